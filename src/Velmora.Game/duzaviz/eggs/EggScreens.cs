/*
 * Shows the player's eggs as rows of clickable slots and reports which one is chosen. A collection
 * change refills every slot in order, then keeps the chosen egg or falls back to the first. A
 * click runs the other way: the slot marks itself and raises its event, and the row unmarks the
 * other slots, records the egg, tells the collection it was looked at and calls the owner's
 * callback. Slots hold only their own look, while the row holds the choice. The info panel at the
 * end is separate and shows whatever egg type it is given.
 */
using System.Globalization;
using Qel.App;
using Qel.UI;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>One egg's place in an egg row: its type's icon, a badge while the egg is new, a rim while chosen.</summary>
public sealed class DuzavizEggSlot : Component
{
    private DuzavizEggData? _egg;

    public UiButton? Button { get; private set; }
    public UiImage? Face { get; private set; }
    public UiImage? Icon { get; private set; }
    public DuzavizHUDBadge? Badge { get; private set; }
    public DuzavizWorld? World { get; set; }

    public bool IsSelected { get; private set; }

    public DuzavizEggData? Egg => _egg;

    public bool IsEmpty => _egg == null;

    /// <summary>The slot and whether it is now chosen (not raised for quiet changes).</summary>
    public event Action<DuzavizEggSlot, bool>? SelectionChanged;

    public static DuzavizEggSlot Build(SceneObject parent, string name, float x, float y, float size)
    {
        var box = ShellArt.Centered(parent, name, x, y, size, size);
        var slot = box.Add<DuzavizEggSlot>();
        slot.Face = ShellArt.Card(box, ShellArt.Cream, ShellArt.Shade, 3, 18, shadow: false);
        slot.Button = box.Add<UiButton>();
        slot.Button.Target = slot.Face;
        var icon = new SceneObject("Icon", box);
        icon.Add<UiRect>().Insets(10, 10, 10, 10);
        slot.Icon = icon.Add<UiImage>();
        slot.Icon.KeepAspect = true;
        // The icon lies over the face, so it must not catch the pointer meant for the button.
        slot.Icon.HitTarget = false;
        slot.Badge = DuzavizHUDBadge.Build(box);
        slot.Badge.SetVisibility(false);
        // Clicking a chosen slot keeps it chosen and raises the event again; a click never
        // unselects.
        slot.Button.Clicked += () => slot.Select(true, notify: true);
        slot.Clear(false);
        return slot;
    }

    /// <summary>Shows the egg, with the badge exactly when it is still to be looked at.</summary>
    public void SetEgg(DuzavizEggData egg, bool needsToBeCheckedOut)
    {
        // The egg is kept even when no icon is found, so such a slot looks blank but is not empty
        // and can still be chosen. The chosen state is left alone, so a caller that refills a slot
        // must set it too.
        _egg = egg;
        var texture = egg == null ? null : DuzavizAssetManager.Find()?.Icons?.GetEggIcon(egg.TypeID);
        if (Icon != null)
        {
            Icon.Sprite = texture == null ? null : new Sprite(texture);
            Icon.Color = texture == null ? new Color(0, 0, 0, 0) : Color.White;
        }
        Badge?.SetVisibility(egg != null && needsToBeCheckedOut);
    }

    /// <summary>No egg, not chosen; the selection event fires only when <paramref name="notify"/>.</summary>
    public void Clear(bool notify)
    {
        _egg = null;
        if (Icon != null)
        {
            Icon.Sprite = null;
            Icon.Color = new Color(0, 0, 0, 0);
        }
        Badge?.SetVisibility(false);
        Select(false, notify);
    }

    /// <summary>
    /// Does not check for an egg: the row's handler turns down an empty slot. The state and colour
    /// are set before the event so that the handler can undo them.
    /// </summary>
    public void Select(bool selected, bool notify)
    {
        IsSelected = selected;
        if (Face != null) Face.Color = selected ? ShellArt.Sun : ShellArt.Cream;
        if (notify) SelectionChanged?.Invoke(this, selected);
    }
}

/// <summary>
/// The row of the player's eggs outside nests: the base slots then the further ones in one order,
/// badges on new eggs, one egg chosen at a time (choosing it counts as looking at it). Serves the nest
/// window and the collection screen's eggs tab.
/// </summary>
public sealed class DuzavizEggCollectionDisplay : Component
{
    private DuzavizEggSlot[] _baseSlots = [];
    private DuzavizEggSlot[] _extraSlots = [];
    private Action<DuzavizEggData?>? _onEggSelected;

    public DuzavizEggCollection? Collection { get; private set; }

    public DuzavizEggData? SelectedEgg { get; private set; }

    public IReadOnlyList<DuzavizEggSlot> BaseSlots => _baseSlots;

    public IReadOnlyList<DuzavizEggSlot> ExtraSlots => _extraSlots;

    public IEnumerable<DuzavizEggSlot> Slots => _baseSlots.Concat(_extraSlots);

    /// <summary>A row of <paramref name="baseCount"/> slots and a second of <paramref name="extraCount"/> under <paramref name="parent"/>.</summary>
    public static DuzavizEggCollectionDisplay Build(SceneObject parent, int baseCount, int extraCount, float size = 96, float gap = 12)
    {
        var o = new SceneObject("Eggs", parent);
        o.Add<UiRect>().Stretch();
        var display = o.Add<DuzavizEggCollectionDisplay>();
        // Centres the row on x = 0. Four slots of 88 with a gap of 12 sit at -150, -50, 50 and
        // 150, the base row at y = 50 and the further row at -50.
        DuzavizEggSlot[] Row(int count, float y, string name) =>
            Enumerable.Range(0, count).Select(i => DuzavizEggSlot.Build(o, name + " " + i.ToString(CultureInfo.InvariantCulture), (i - (count - 1) / 2f) * (size + gap), y, size)).ToArray();
        display._baseSlots = Row(baseCount, (size + gap) / 2, "Egg slot");
        display._extraSlots = Row(extraCount, -(size + gap) / 2, "More egg slot");
        return display;
    }

    /// <summary>
    /// Slots are subscribed before the first fill, because that fill may choose the first egg
    /// through their event. Each call adds handlers, so call OnDismiss before initializing again.
    /// </summary>
    public void Initialize(DuzavizEggCollection collection, Action<DuzavizEggData?>? onEggSelected)
    {
        ArgumentNullException.ThrowIfNull(collection);
        Collection = collection;
        collection.OnCollectionChanged += OnCollectionChanged;
        foreach (var slot in Slots) slot.SelectionChanged += OnSlotSelectionChanged;
        OnCollectionChanged(collection);
        // Told only of choices from now on, not of the one made while setting up.
        _onEggSelected = onEggSelected;
    }

    /// <summary>
    /// May run more than once, as the window calls it and so does this component's own destruction;
    /// removing a handler that is already gone does nothing.
    /// </summary>
    public void OnDismiss()
    {
        if (Collection.IsAlive()) Collection!.OnCollectionChanged -= OnCollectionChanged;
        foreach (var slot in Slots) slot.SelectionChanged -= OnSlotSelectionChanged;
        _onEggSelected = null;
    }

    protected override void Destroyed() => OnDismiss();

    public void OnCollectionChanged(DuzavizEggCollection collection)
    {
        // The single | is deliberate: || would skip filling the second row whenever the chosen egg
        // is found in the first.
        var found = AssignSlots(_baseSlots, 0) | AssignSlots(_extraSlots, _baseSlots.Length);
        if (found) return;
        // The chosen egg is gone, for instance placed in a nest, or none was chosen yet. With eggs
        // left the first becomes the choice; with none left the old choice is cleared and the
        // callback gets null. If nothing was chosen and there are no eggs, the empty first slot is
        // turned down and the choice stays null.
        if (SelectedEgg == null || Collection?.GetEggNotInNestCount() > 0)
        {
            if (_baseSlots.Length > 0) _baseSlots[0].Select(true, notify: true);
        }
        else OnEggSelected(null);
    }

    /// <summary>
    /// Fills one row with the eggs from offset on and returns whether the chosen egg is among them.
    /// </summary>
    private bool AssignSlots(DuzavizEggSlot[] slots, int offset)
    {
        if (Collection == null) return false;
        // Goes negative when the eggs end before this row: 3 eggs at offset 4 give -1, hence the
        // Math.Max below, and the whole row is cleared. With 6 eggs a further row of four gets 2.
        var count = Math.Min(slots.Length, Collection.GetEggNotInNestCount() - offset);
        var found = false;
        for (var i = 0; i < Math.Max(count, 0); i++)
        {
            var egg = Collection.GetEggNotInNest(offset + i)!;
            slots[i].SetEgg(egg, Collection.IsEggToCheckOut(egg));
            // Matched by identity, so an equal copy of the egg would not keep the choice.
            if (ReferenceEquals(egg, SelectedEgg))
            {
                slots[i].Select(true, notify: false);
                // The slot was marked quietly, so the choice is reported here directly; the
                // callback therefore hears the same egg again on each refill.
                OnEggSelected(egg);
                found = true;
            }
            else slots[i].Select(false, notify: false);
        }
        for (var i = Math.Max(count, 0); i < slots.Length; i++) slots[i].Clear(false);
        return found;
    }

    public void OnEggSelected(DuzavizEggData? egg)
    {
        // Set before the calls below, so code they run already reads the new choice.
        SelectedEgg = egg;
        if (egg != null) Collection?.OnEggCheckedOut(egg);
        _onEggSelected?.Invoke(egg);
    }

    private void OnSlotSelectionChanged(DuzavizEggSlot slot, bool selected)
    {
        if (selected && slot.IsEmpty)
        {
            // Undone quietly, which leaves the previous slot's rim and the chosen egg as they
            // were.
            slot.Select(false, notify: false);
            return;
        }
        foreach (var other in Slots)
            if (other != slot) other.Select(false, notify: false);
        if (selected) OnEggSelected(slot.Egg);
    }
}

/// <summary>The chosen egg type's name and incubation hours, or a line saying there is no egg.</summary>
public sealed class DuzavizEggInfoDisplay : Component
{
    public const string NoEggText = "No egg here yet. Find eggs in the town!";

    public UiLabel? TypeText { get; private set; }
    public UiLabel? TimeText { get; private set; }
    public UiLabel? NoEggLabel { get; private set; }

    public static DuzavizEggInfoDisplay Build(SceneObject parent, float x, float y, float w)
    {
        var box = ShellArt.Centered(parent, "Egg info", x, y, w, 70);
        var info = box.Add<DuzavizEggInfoDisplay>();
        info.TypeText = ShellArt.Text(ShellArt.Centered(box, "Egg type", 0, 16, w, 36), "", 28, ShellArt.Night);
        info.TimeText = ShellArt.Text(ShellArt.Centered(box, "Egg time", 0, -18, w, 30), "", 22, ShellArt.Ink);
        info.NoEggLabel = ShellArt.Text(ShellArt.Centered(box, "No egg", 0, 0, w, 36), NoEggText, 24, ShellArt.Ink);
        info.Show(null);
        return info;
    }

    /// <summary>
    /// The no-egg line overlaps the other two labels, so only one set is active at a time. The
    /// hours are the type's own, with no nest multiplier applied, so a nest's countdown can differ.
    /// </summary>
    public void Show(DuzavizEggType? type)
    {
        Object.SetActive(true);
        TypeText?.Object.SetActive(type != null);
        TimeText?.Object.SetActive(type != null);
        NoEggLabel?.Object.SetActive(type == null);
        if (type == null) return;
        TypeText!.Text = type.Name;
        TimeText!.Text = type.IncubationTimeInHours.ToString(CultureInfo.InvariantCulture) + " hours";
    }
}
