using System.Numerics;
using Qel.App;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// A scrolling grid of slot views of one kind over a container that grows and shrinks (the backpack,
/// the vault, a shop's stock): one view per slot, and empty views after them to fill the rows, so a
/// child always sees where things can go. The area behind the views is the grid's background slot
/// (index -1): dropping there puts an item into this container.
/// </summary>
public sealed class ItemGrid : Component
{
    private readonly List<InventorySlotDisplay> _slots = new();
    private SceneObject? _content;
    private InventorySlotDisplay? _template;

    public InventoryDisplay? Display { get; set; }

    public SlotTypes SlotType { get; set; }

    public int Columns { get; set; } = 6;

    public int MinimumSlots { get; set; } = 18;

    public bool Priced { get; set; }

    /// <summary>The views name their items under the icon (emotes, whose icons look alike).</summary>
    public bool Titled { get; set; }

    /// <summary>Whether an empty row follows the shown views; a fixed set of places (the six emotes) has none.</summary>
    public bool GrowsRow { get; set; } = true;

    /// <summary>The views show the level lock of items the player cannot buy yet.</summary>
    public bool CheckUnlockLevel { get; set; }

    public InventorySlotDisplay? BackgroundSlot { get; private set; }

    public IReadOnlyList<InventorySlotDisplay> Slots => _slots;

    /// <summary>Told of every tap on one of the grid's views (the background's too).</summary>
    public event Action<InventorySlotDisplay>? Tapped;

    /// <summary>A grid filling a <paramref name="w"/> by <paramref name="h"/> box centred at (x, y) of <paramref name="parent"/>.</summary>
    public static ItemGrid Build(SceneObject parent, string name, float x, float y, float w, float h, InventoryDisplay display, SlotTypes kind,
        InventorySlotDisplay dragTemplate, bool priced = false)
    {
        ArgumentNullException.ThrowIfNull(display);
        var box = ShellArt.Centered(parent, name, x, y, w, h);
        var background = InventorySlotDisplay.Build(box, "Background slot", 0, null);
        var backgroundRect = background.Object.Get<UiRect>()!;
        backgroundRect.AnchorLo = Vector2.Zero;
        backgroundRect.AnchorHi = Vector2.One;
        backgroundRect.ExtraSize = Vector2.Zero;
        background.Face!.Color = ShellArt.Cream;
        background.Display = display;
        background.SlotType = kind;
        background.SlotIndex = -1;
        var pane = UiBuild.Scroll(box, 6, 6, w - 12, h - 12);
        var layout = pane.Content!.Object.Get<UiLayoutGroup>()!;
        layout.Kind = UiLayoutKind.Grid;
        var size = priced ? InventorySlotDisplay.SlotSize + 8 : InventorySlotDisplay.SlotSize;
        var columns = Math.Max(1, (int)((w - 40) / (size + 6)));
        layout.Columns = columns;
        layout.CellSize = new Vector2(size, size);
        layout.Spacing = 6;
        layout.RowSpacing = 6;
        var grid = box.Add<ItemGrid>();
        grid.Display = display;
        grid.SlotType = kind;
        grid.Columns = columns;
        grid.MinimumSlots = columns * 3;
        grid.Priced = priced;
        grid._content = pane.Content.Object;
        grid._template = dragTemplate;
        grid.BackgroundSlot = background;
        background.OnTapped += s => grid.Tapped?.Invoke(s);
        return grid;
    }

    /// <summary>Which items the grid shows (a tab of the backpack); none shows every slot.</summary>
    public Func<ItemType, bool>? Filter { get; set; }

    /// <summary>
    /// Keeps one view per slot of the container (<paramref name="used"/> slots; with a filter, per slot
    /// whose item <paramref name="itemAt"/> passes it) plus empty ones to fill the rows, and redraws them all.
    /// </summary>
    public void Show(int used, Func<int, ItemType>? itemAt = null)
    {
        if (_content == null || Display == null) return;
        var shown = Enumerable.Range(0, used).Where(i => Filter == null || itemAt == null || Filter(itemAt(i))).ToList();
        var wanted = Math.Max(MinimumSlots, (shown.Count + (GrowsRow ? Columns : Columns - 1)) / Columns * Columns);
        while (_slots.Count < wanted)
        {
            var size = Priced ? InventorySlotDisplay.SlotSize + 8 : InventorySlotDisplay.SlotSize;
            var slot = InventorySlotDisplay.Build(_content, "Slot " + _slots.Count, size, _template, Priced);
            slot.Display = Display;
            slot.SlotType = SlotType;
            slot.SlotIndex = _slots.Count;
            slot.CheckUnlockLevel = CheckUnlockLevel;
            if (Titled) slot.AddTitle();
            slot.OnTapped += s => Tapped?.Invoke(s);
            _slots.Add(slot);
        }

        while (_slots.Count > wanted)
        {
            _slots[^1].Object.Destroy();
            _slots.RemoveAt(_slots.Count - 1);
        }

        // The empty views after the shown ones stand for places past the container's end.
        for (var k = 0; k < _slots.Count; k++) _slots[k].SlotIndex = k < shown.Count ? shown[k] : used + k - shown.Count;
        foreach (var slot in _slots) slot.Refresh();
    }
}
