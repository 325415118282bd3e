/*
 * Draws a popup of a child's fact families as a pyramid of hexagons, with a table of one operation
 * as the other view. Build makes the view once and leaves it hidden; Show sets the focus, title,
 * colours and captions, then asks IPyramidCalls for the statuses. When they arrive, Fill turns
 * them into FactGroups, which both Draw and FillTable read, so the groups must be current before
 * either runs. ShownFocus ties the parts together: it picks the palette, the operations behind the
 * toggles and whether late statuses are still wanted. Hide closes the popup but keeps the hexagons
 * and cells for the next Show.
 */
using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Fluency;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard.Pyramid;

/// <summary>Where the pyramid finds the child's focus and the statuses of its facts.</summary>
public interface IPyramidCalls
{
    /// <summary>The focus the child's fluency teacher set (addition to 10 when none is known).</summary>
    FluencyFocusType InstructorFocus { get; }

    /// <summary>
    /// The popup passes itself as the owner and only logs the text given to failed, so a failed
    /// load leaves its last contents in place.
    /// </summary>
    void GetStatuses(object owner, FluencyFocusType focus, Action<List<FluencyFactStatus>> done, Action<string> failed);
}

/// <summary>The pyramid's calls through the gateway.</summary>
public sealed class GatewayPyramidCalls : IPyramidCalls
{
    public FluencyFocusType InstructorFocus => PlatformConnection.GetFluencyInstructorFocus();

    /// <summary>
    /// Only done is tied to the owner through the ReferenceCallback; failed is handed on as it is.
    /// </summary>
    public void GetStatuses(object owner, FluencyFocusType focus, Action<List<FluencyFactStatus>> done, Action<string> failed) =>
        PlatformConnection.GetFluencyFactProgressStatuses(focus, new ReferenceCallback<List<FluencyFactStatus>>(owner, done), failed);
}

/// <summary>
/// The fluency data pyramid: a popup over the camp that shows every fact family of the child's focus
/// as a hexagon, the largest at the top, each cut into the statuses of its facts. Tapping a hexagon
/// shows its facts and their statuses in words; the toggles switch to a table of all facts of one
/// operation. The pyramid, the table and the selection stay between showings, so showing the same
/// focus again reuses the hexagons and only those whose statuses changed pop in.
/// </summary>
public sealed class FluencyDataPyramid : Component
{
    public const int DrawOrder = 160;
    public const float Spacing = 0.5f;
    public const float TopPadding = 8;
    public const float BottomPadding = 8;
    /// <summary>
    /// The pyramid and the table share this area. Both place their children from its centre, so x
    /// runs from -310 to 310 and y from -250 to 250.
    /// </summary>
    public static readonly Vector2 PyramidSize = new(620, 500);
    /// <summary>
    /// The starting size given to PyramidLayout.ItemSize; the size a hexagon is drawn at is what
    /// that method returns for the number of rows.
    /// </summary>
    public static readonly Vector2 HexTemplate = new(64, 74);

    public static readonly HexPalette AdditionPalette = new() { Fluent = Color.FromHex("#3AA655"), NotFluent = Color.FromHex("#F5A623"), Border = Color.FromHex("#1F6B35") };
    public static readonly HexPalette MultiplicationPalette = new() { Fluent = Color.FromHex("#4A7BDF"), NotFluent = Color.FromHex("#E8643C"), Border = Color.FromHex("#233E8B") };

    /// <summary>
    /// Ordered by place in the pyramid, not by index in FactGroups; PyramidLayout.GroupIndex
    /// translates between the two.
    /// </summary>
    private readonly List<FluencyHex> _hexes = [];
    /// <summary>
    /// In the order of FactTable.Cells, so entry i can be filled again from new cell i.
    /// </summary>
    private readonly List<(UiImage Back, UiLabel Text, FactCell Cell)> _cells = [];
    private IPyramidCalls _calls = new GatewayPyramidCalls();
    private SceneObject? _canvas;
    private SceneObject? _hint;
    private SceneObject? _pyramid;
    private SceneObject? _table;
    private UiLabel? _title;
    private Action? _onClose;
    /// <summary>
    /// The focus the cells were last filled for; null means the next FillTable must run whatever
    /// the operation is.
    /// </summary>
    private FluencyFocusType? _tableFocus;
    private FluencyFactOperation _tableOperation = FluencyFactOperation.MATCH;

    /// <summary>
    /// The list object stays the same while Fill replaces its contents.
    /// </summary>
    public List<FluencyFactGroup> FactGroups { get; } = [];

    public IReadOnlyList<FluencyHex> Hexes => _hexes;

    /// <summary>
    /// A new list on each read, so a caller holding one does not see later refills.
    /// </summary>
    public IReadOnlyList<FactCell> TableCells => _cells.Select(c => c.Cell).ToList();

    /// <summary>
    /// Holds a value before anything has been shown, which is why Show also checks that hexagons
    /// exist before it reuses them.
    /// </summary>
    public FluencyFocusType ShownFocus { get; private set; } = FluencyFocusType.ADD10;

    public FluencyHex? SelectedHex { get; private set; }

    public FluencySelectedHex? SelectedDisplay { get; private set; }

    public bool IsShown => _canvas is { IsActive: true };

    public string Title => _title?.Text ?? "";

    public UiButton? CloseButton { get; private set; }

    public UiButton? FamilyToggle { get; private set; }

    public UiButton? LeftToggle { get; private set; }

    public UiButton? RightToggle { get; private set; }

    /// <summary>Whether the table (not the pyramid) is on screen.</summary>
    public bool ShowingTable => _table is { IsActive: true };

    private readonly Dictionary<FluencyFactProgressStatusType, FluencyHex> _legend = [];

    /// <summary>The colour keys by status; "not assigned" shows only for the smallest addition focus.</summary>
    public IReadOnlyDictionary<FluencyFactProgressStatusType, FluencyHex> Legend => _legend;

    /// <summary>Makes the popup, hidden, in the current scene.</summary>
    public static FluencyDataPyramid Build(IPyramidCalls? calls = null)
    {
        var root = new SceneObject("FluencyDataPyramid");
        var pyramid = root.Add<FluencyDataPyramid>();
        // With no calls given, the gateway ones set on the field stay in use.
        if (calls is not null) pyramid._calls = calls;
        pyramid.BuildView(root);
        return pyramid;
    }

    private void BuildView(SceneObject root)
    {
        var canvas = ShellArt.Root(root, "PyramidCanvas", DrawOrder).Object;
        _canvas = canvas;
        var scrim = new SceneObject("Scrim", canvas);
        scrim.Add<UiRect>().Stretch();
        scrim.Add<UiImage>().Color = new Color(0.1f, 0.12f, 0.25f, 0.5f);
        var card = ShellArt.Centered(canvas, "Card", 0, 0, 1220, 690);
        ShellArt.Card(card, ShellArt.Cream, ShellArt.Sea, 5, 36);
        _title = ShellArt.Text(ShellArt.Centered(card, "Title", -120, 300, 760, 56), "", 36, ShellArt.Ink);
        (CloseButton, _) = ShellArt.Button(ShellArt.Centered(card, "Close", 520, 296, 150, 72), "Close", ShellArt.Berry);
        CloseButton.Clicked += Hide;
        (FamilyToggle, _) = ShellArt.Button(ShellArt.Centered(card, "Fact Family", -470, 230, 220, 64), "Fact Family", ShellArt.Leaf);
        FamilyToggle.Clicked += () => ShowPyramid(true);
        (LeftToggle, _) = ShellArt.Button(ShellArt.Centered(card, "Left table", -240, 230, 220, 64), "Addition", ShellArt.Leaf);
        // The operation is worked out at the tap, not when the button is made, so one button
        // serves ADD or MUL depending on the focus shown by then.
        LeftToggle.Clicked += () => ShowDataTable(IsAdditionShown ? FluencyFactOperation.ADD : FluencyFactOperation.MUL, true);
        (RightToggle, _) = ShellArt.Button(ShellArt.Centered(card, "Right table", -10, 230, 220, 64), "Subtraction", ShellArt.Leaf);
        RightToggle.Clicked += () => ShowDataTable(IsAdditionShown ? FluencyFactOperation.SUB : FluencyFactOperation.DIV, true);

        // The pyramid and the table take the same place on the card, so switching views means
        // turning one on and the other off.
        _pyramid = ShellArt.Centered(card, "Pyramid", -250, -88, PyramidSize.X, PyramidSize.Y);
        _table = ShellArt.Centered(card, "Table", -250, -88, PyramidSize.X, PyramidSize.Y);
        _table.SetActive(false);

        // The display sits where the hint does: the hint gives way at the first selection and
        // comes back in Hide.
        SelectedDisplay = FluencyHex.Build<FluencySelectedHex>(ShellArt.Centered(card, "Selected", 330, 90, 10, 10), "Selected display", 220, 254, tappable: false);
        SelectedDisplay.Object.SetActive(false);
        var hint = ShellArt.Text(ShellArt.Centered(card, "Hint", 330, 90, 420, 120), "Tap a hexagon to see its facts!", 28, ShellArt.Ink, wrap: true);
        hint.HitTarget = false;
        _hint = hint.Object;

        var keys = new (FluencyFactProgressStatusType Status, string Words)[]
        {
            (FluencyFactProgressStatusType.FLUENT, "Fluent"),
            (FluencyFactProgressStatusType.NOT_FLUENT, "Not fluent yet"),
            (FluencyFactProgressStatusType.UNASSESSED, "Not checked yet"),
            (FluencyFactProgressStatusType.NOT_ASSIGNED, "Not in your facts"),
        };
        for (var i = 0; i < keys.Length; i++)
        {
            // Two keys to a row, 250 apart, with rows 70 apart: keys 0 and 1 land at (190, -210)
            // and (440, -210), keys 2 and 3 at (190, -280) and (440, -280).
            var (x, y) = (190 + (i % 2) * 250, -210 - (i / 2) * 70);
            var box = ShellArt.Centered(card, "Key " + keys[i].Words, x, y, 240, 60);
            var key = FluencyHex.Build<FluencyHex>(ShellArt.Centered(box, "Swatch", -90, 0, 10, 10), "Key hexagon", 40, 46, tappable: false);
            // The same status in all four regions makes the hexagon a plain swatch of one colour.
            key.Regions = new HexRegions(keys[i].Status, keys[i].Status, keys[i].Status, keys[i].Status);
            // A colour key stands for no fact family, so its number labels are turned off.
            foreach (var label in key.Object.FindAllInChildren<UiLabel>(includeInactive: true)) label.Object.SetActive(false);
            ShellArt.Text(ShellArt.Centered(box, "Words", 30, 0, 190, 50), keys[i].Words, 24, ShellArt.Ink, global::Velmora.Engine.Text.TextAlign.Left).HitTarget = false;
            _legend[keys[i].Status] = key;
        }

        canvas.SetActive(false);
    }

    private bool IsAdditionShown => FluencyFactGroups.IsAddition(ShownFocus);

    /// <summary>Shows the focus of the child's teacher, calling <paramref name="onClose"/> when the popup is hidden.</summary>
    public void Show(Action? onClose)
    {
        _onClose = onClose;
        var focus = _calls.InstructorFocus;
        // The teacher's focus wins if FluencyFactGroups knows it, then addition to 10; if neither
        // is known, the teacher's focus is used as it came.
        Show(FluencyFactGroups.IsKnown(focus) ? focus : FluencyFactGroups.IsKnown(FluencyFocusType.ADD10) ? FluencyFocusType.ADD10 : focus);
    }

    /// <summary>Shows the pyramid of a focus: the title, colours and keys at once, the hexagons when the statuses arrive.</summary>
    public void Show(FluencyFocusType focus)
    {
        // Must be worked out before ShownFocus changes, or the focus would always seem to be the
        // same. The count check rejects a pyramid that was never filled or has another number of
        // groups.
        var reuse = focus == ShownFocus && _hexes.Count == FluencyFactGroups.GroupCount(focus) && _hexes.Count > 0;
        ShownFocus = focus;
        // Hide does not switch back to the pyramid, so the popup can open on a table, and then the
        // table's title stays.
        if (_title is not null && !ShowingTable) _title.Text = FluencyFactGroups.Title(focus);
        var palette = PaletteOf(focus);
        foreach (var key in _legend.Values) key.Palette = palette;
        // Two parents up from the hexagon, past its swatch, is the box that also holds the words,
        // so the whole key goes. Another layer between them would break this.
        if (_legend.TryGetValue(FluencyFactProgressStatusType.NOT_ASSIGNED, out var notAssigned)) notAssigned.Object.Parent!.Parent!.SetActive(focus == FluencyFocusType.ADD5);
        if (LeftToggle is not null) Caption(LeftToggle, IsAdditionShown ? "Addition" : "Multiplication");
        if (RightToggle is not null) Caption(RightToggle, IsAdditionShown ? "Subtraction" : "Division");
        _canvas?.SetActive(true);
        // The popup is already up while the statuses load. An answer for a focus that has since
        // been replaced is dropped, as Fill would read it against the new ShownFocus; one that
        // arrives after Hide still fills the hidden view.
        _calls.GetStatuses(this, focus, statuses =>
        {
            if (this.IsAlive() && focus == ShownFocus) Fill(statuses, reuse);
        }, error => Log.Error("[FluencyDataPyramid] The statuses could not be loaded: " + error));
    }

    private static void Caption(UiButton button, string text)
    {
        // Inactive labels are searched too because Show sets the captions before it turns the
        // canvas on.
        if (button.Object.FindAllInChildren<UiLabel>(includeInactive: true).FirstOrDefault() is { } label) label.Text = text;
    }

    public static HexPalette PaletteOf(FluencyFocusType focus) => FluencyFactGroups.IsAddition(focus) ? AdditionPalette : MultiplicationPalette;

    /// <summary>Fills the pyramid from the statuses that arrived.</summary>
    public void Fill(IEnumerable<FluencyFactStatus> statuses, bool reuse)
    {
        // Statuses are matched against ShownFocus, so a caller must have set that focus through
        // Show first.
        var lookup = FluencyFactGroups.Lookup(statuses);
        FactGroups.Clear();
        FactGroups.AddRange(FluencyFactGroups.Groups(ShownFocus, lookup));
        Draw(FactGroups.Count, reuse);
        // A table on screen shows the new statuses too.
        if (ShowingTable && _tableFocus is not null)
        {
            var op = _tableOperation;
            // FillTable returns early when focus and operation are unchanged. Clearing the focus
            // gets past that check, and also makes it build new cells instead of reusing the old
            // ones.
            _tableFocus = null;
            FillTable(op);
        }
    }

    private void Draw(int count, bool reuse)
    {
        if (_pyramid is null) return;
        // Even when reuse is asked for, a different count means a rebuild, so place i and hexagon
        // i stay matched.
        if (!reuse || _hexes.Count != count)
        {
            foreach (var hex in _hexes) hex.Object.Destroy();
            _hexes.Clear();
            // The selected hexagon was among those just destroyed, so the reference must go too.
            SelectedHex = null;
        }

        var rows = PyramidLayout.Rows(count);
        var item = PyramidLayout.ItemSize(rows, PyramidSize.Y, HexTemplate, Spacing, TopPadding, BottomPadding);
        // The layout starts from the top edge of the area, 500 / 2 = 250.
        var places = PyramidLayout.Place(count, 0, PyramidSize.Y / 2, item, Spacing, TopPadding);
        for (var i = 0; i < count; i++)
        {
            // After a rebuild the list is empty and AddHex appends one hexagon per pass, so index
            // i is right in both cases.
            var hex = i < _hexes.Count ? _hexes[i] : AddHex(i, item);
            hex.RectNode.ExtraSize = item;
            hex.RectNode.Offset = new Vector3(places[i], 0);
            hex.Object.SetActive(true);
            SetData(hex, PyramidLayout.GroupIndex(count, i));
        }
    }

    private FluencyHex AddHex(int index, Vector2 item)
    {
        var hex = FluencyHex.Build<FluencyHex>(_pyramid!, "Hex " + index, item.X, item.Y, tappable: true);
        hex.OnSelected += OnGroupSelected;
        _hexes.Add(hex);
        return hex;
    }

    private void SetData(FluencyHex hex, int groupIndex)
    {
        var (group, interactable) = FluencyFactGroups.Shown(FactGroups[groupIndex], ShownFocus);
        hex.IsInteractable = interactable;
        // Compares with the group the hexagon still holds, so this must come before FactGroup is
        // replaced; afterwards nothing would count as changed and no hexagon would pop in.
        hex.UpdatedData = FluencyFactGroups.Changed(hex.FactGroup, group);
        hex.FactGroup = group;
        Copy(group, hex);
        if (hex.UpdatedData) hex.PopIn(0.25f, 0.4f, 0, 1.2f, true);
    }

    private void Copy(FluencyFactGroup group, FluencyHex hex)
    {
        hex.LeftDigit = group.a;
        hex.RightDigit = group.b;
        hex.TopDigit = group.outcome;
        hex.Palette = PaletteOf(ShownFocus);
        // When no regions can be made for the group, the hexagon keeps those it had. Layout comes
        // last, once digits, colours and regions are set.
        if (FluencyFactGroups.Regions(group) is { } regions) hex.Regions = regions;
        hex.Layout();
    }

    /// <summary>Shows a tapped hexagon's family in the selected display; the one selected before is let go.</summary>
    public void OnGroupSelected(FluencyHex hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        // Tapping the same hexagon again must not clear its own mark. This method only clears the
        // earlier one and leaves setting Selected on the tapped one to others.
        if (SelectedHex is { } before && !ReferenceEquals(before, hex)) before.Selected = false;
        SelectedHex = hex;
        if (SelectedDisplay is not { } display || hex.FactGroup is not { } group) return;
        Copy(group, display);
        display.Set(group);
        display.Object.SetActive(true);
        _hint?.SetActive(false);
    }

    /// <summary>The fact-family toggle: the pyramid back in place of a table.</summary>
    public void ShowPyramid(bool show)
    {
        if (show && _title is not null) _title.Text = FluencyFactGroups.Title(ShownFocus);
        _pyramid?.SetActive(show);
        // Passing false only hides the pyramid; it does not bring up the table.
        if (show) _table?.SetActive(false);
    }

    /// <summary>An operation toggle: the table of that operation in place of the pyramid.</summary>
    public void ShowDataTable(FluencyFactOperation operation, bool show)
    {
        if (show && _title is not null) _title.Text = FactTable.Title(operation);
        // The table is filled even when show is false, and before it is turned on, so old cells do
        // not appear first.
        FillTable(operation);
        _table?.SetActive(show);
        if (show) _pyramid?.SetActive(false);
    }

    private void FillTable(FluencyFactOperation operation)
    {
        if (_table is null || (_tableFocus == ShownFocus && _tableOperation == operation)) return;
        var cells = FactTable.Cells(ShownFocus, operation, FactGroups);
        // Another operation of the same focus with as many cells keeps the objects and changes
        // only their contents.
        var reuse = _tableFocus == ShownFocus && _cells.Count == cells.Count;
        _tableFocus = ShownFocus;
        _tableOperation = operation;
        if (!reuse)
        {
            foreach (var (back, _, _) in _cells) back.Object.Destroy();
            _cells.Clear();
        }

        var (columns, first) = FactTable.Columns(ShownFocus, operation);
        var rows = FluencyFactGroups.HighestOperand(ShownFocus) + 1;
        // With a highest operand of 10 there are 11 rows of 500 / 11 = 45.5. If there are also 11
        // columns, each is 620 / 11 = 56.4 wide, and the text size is the least of 22, 19.1 and
        // 12.8, so 12.8.
        var (w, h) = (PyramidSize.X / columns, PyramidSize.Y / rows);
        var palette = PaletteOf(ShownFocus);
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            UiImage back;
            UiLabel text;
            if (reuse)
            {
                (back, text, _) = _cells[i];
            }
            else
            {
                var box = new SceneObject("Cell " + i, _table);
                box.Add<UiRect>();
                back = box.Add<UiImage>();
                back.HitTarget = false;
                // "10 − 10" fits its cell: the size follows the narrower of the cell's sides.
                text = ShellArt.Text(box, "", MathF.Min(22, MathF.Min(h * 0.42f, w / 4.4f)), ShellArt.Ink);
                text.HitTarget = false;
                _cells.Add((back, text, cell));
            }

            // A reused entry still holds its former cell, so it is written back for TableCells to
            // report the new one.
            _cells[i] = (back, text, cell);
            var rect = back.Object.Get<UiRect>()!;
            rect.ExtraSize = new Vector2(w - 2, h - 2);
            // Subtracting first puts the leftmost column at 0, and the half step aims at the
            // cell's centre. With 11 rows and 11 columns the first cell is at about (-281.8,
            // 227.3).
            rect.Offset = new Vector3(-PyramidSize.X / 2 + (cell.Column - first + 0.5f) * w, PyramidSize.Y / 2 - (cell.Row + 0.5f) * h, 0);
            back.Color = cell.Empty ? Color.White : cell.Fact.status switch
            {
                FluencyFactProgressStatusType.FLUENT => palette.Fluent,
                FluencyFactProgressStatusType.NOT_FLUENT => palette.NotFluent,
                _ => Color.White,
            };
            back.Shape = CornerShape(cell.Corners);
            text.Text = cell.Text;
            // White text goes with the fluent colour; cells with a white back need the dark ink.
            text.Color = cell.Fact.status == FluencyFactProgressStatusType.FLUENT && !cell.Empty ? Color.White : ShellArt.Ink;
        }
    }

    // A table's four outer corners are rounded; a cell may round only some of its corners, so the
    // rounding is shown on the whole cell where one of them is asked for.
    private static UiShape? CornerShape(CellCorners corners) =>
        corners == CellCorners.None ? new UiShape { Radius = 2, Border = 1, BorderColor = Color.FromHex("#D8CFB8") } : new UiShape { Radius = FactCell.CornerRadius, Border = 1, BorderColor = Color.FromHex("#D8CFB8") };

    /// <summary>Hides the popup: the close callback, the selected display away, the selected hexagon let go.</summary>
    public void Hide()
    {
        _canvas?.SetActive(false);
        var close = _onClose;
        // Cleared before the call, so the callback runs once per showing and a new one set by a
        // Show from inside it is not wiped.
        _onClose = null;
        close?.Invoke();
        SelectedDisplay?.Object.SetActive(false);
        _hint?.SetActive(true);
        if (SelectedHex is { } selected) selected.Selected = false;
        SelectedHex = null;
    }

    protected override void Tick()
    {
        if (!IsShown) return;
        // With no manager only Escape closes the popup. The check above keeps either key from
        // running Hide while it is closed.
        if (Keys.Pressed(Key.Escape) || (TollardManager.Of(Object.Host) is { } manager && manager.Debug_IsSkipActivityHotkey())) Hide();
    }
}
