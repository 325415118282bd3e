/*
 * Keeps the labels and the chosen index in a UiOptionList and builds the visible list only while
 * it is open. A click or Submit on the dropdown toggles between Open and Close; a row's click goes
 * to Pick, which closes the list and then sets the value, while a click on the blocker reaches
 * Closer and only closes. The list and blocker are created together in Open and destroyed together
 * in Close. Each opening builds them anew, so changed options, sizes or colours show the next time
 * the list opens.
 */
using System.Numerics;
using Velmora.Engine.Text;

namespace Velmora.Engine.UI;

/// <summary>
/// A choice from a list of labels. Clicking opens the list as its own top layer with a blocker behind
/// it; clicking a row picks it, clicking elsewhere closes the list.
/// </summary>
public sealed class UiDropdown : UiSelectable
{
    /// <summary>
    /// The blocker takes one less, 29999, which puts it behind the list but ahead of roots with
    /// lower orders.
    /// </summary>
    public const int ListDrawOrder = 30000;

    /// <summary>
    /// Holds the labels, value, caption and Changed subscribers; the members that expose them only
    /// forward to it.
    /// </summary>
    private readonly UiOptionList _choice = new();
    private SceneObject? _list;
    private SceneObject? _blocker;

    public IReadOnlyList<string> Options => _choice.Labels;

    /// <summary>Shows the chosen label.</summary>
    public UiLabel? Caption { get => _choice.Caption; set => _choice.Caption = value; }

    /// <summary>
    /// This and the defaults below are read from the theme once, when the dropdown is created,
    /// whereas Open reads the list's shape from the theme current at that moment.
    /// </summary>
    public float RowHeight { get; set; } = UiTheme.Current.MinTarget;

    public float FontSize { get; set; } = UiTheme.Current.TextSize;

    public Color ListColor { get; set; } = UiTheme.Current.Field;

    public Color RowHighlight { get; set; } = UiTheme.Current.RowHighlight;

    public Color TextColor { get; set; } = UiTheme.Current.Ink;

    /// <summary>
    /// The list's columns: a long list (nine grades) laid out in a few columns stays short enough to
    /// open inside the window that holds it; the rows fill each line from left to right.
    /// </summary>
    public int Columns { get; set; } = 1;

    /// <summary>
    /// Also tests that the object is alive, so a list destroyed by other means counts as closed.
    /// </summary>
    public bool IsOpen => _list is not null && _list.IsAlive();

    public event Action<int>? Changed
    {
        add => _choice.Changed += value;
        remove => _choice.Changed -= value;
    }

    public int Value { get => _choice.Value; set => _choice.Value = value; }

    public void SetValueSilently(int value) => _choice.SetValueSilently(value);

    public void Clear() => _choice.Clear();

    public void Add(IEnumerable<string> labels) => _choice.Add(labels);

    /// <summary>Shows the current choice in the caption.</summary>
    public void Redraw() => _choice.Redraw();

    protected internal override void Started() => Redraw();

    public override void PointerClick(PointerInfo p)
    {
        // The parentheses matter: "not" binds tighter than "or", so without them ids of 0 and up
        // would be turned away.
        if (p.PointerId is not (PointerInfo.MouseLeft or >= 0) || !IsInteractable) return;
        if (IsOpen) Close();
        else Open();
    }

    public override void Submit()
    {
        if (!IsInteractable) return;
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>
    /// The blocker hangs under the outermost root, not under this object, so it has to be removed
    /// explicitly or it would go on catching clicks.
    /// </summary>
    protected internal override void Disabled() => Close();

    public void Open()
    {
        // The empty check also protects the Math.Clamp below, which throws when its upper bound of
        // zero is less than one.
        if (IsOpen || Options.Count == 0) return;
        var top = Object.FindInParents<UiRoot>();
        // Climbs to the outermost root, so that from a root nested in another the blocker still
        // covers the whole UI and not just the inner part.
        for (var r = top; r?.Object.Parent?.FindInParents<UiRoot>() is { } up; r = up) top = up;
        if (top is null) return;

        _blocker = new SceneObject("Dropdown Blocker", top.Object);
        var br = _blocker.Add<UiRoot>();
        br.OverrideOrder = true;
        br.DrawOrder = ListDrawOrder - 1;
        // No rect is added here: the code relies on adding a UiRoot to bring one, as it does again
        // for the list.
        _blocker.Get<UiRect>()!.Stretch();
        _blocker.Add<UiImage>().Color = Color.Clear;
        _blocker.Add<Closer>().Dropdown = this;

        _list = new SceneObject("Dropdown List", Object);
        var lr = _list.Add<UiRoot>();
        lr.OverrideOrder = true;
        lr.DrawOrder = ListDrawOrder;
        var rect = _list.Get<UiRect>()!;
        // Anchored to the dropdown's bottom edge with the pivot at the top, so the list hangs just
        // below it at the same width.
        rect.AnchorLo = new Vector2(0, 0);
        rect.AnchorHi = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.Offset = Vector3.Zero;
        // A little padding keeps the list's border and round corners clear of the rows.
        const float pad = 4;
        var columns = Math.Clamp(Columns, 1, Options.Count);
        // Division rounded up: 9 options in 4 columns give (9 + 3) / 4 = 3 lines, the last holding
        // a single row.
        var lines = (Options.Count + columns - 1) / columns;
        rect.ExtraSize = new Vector2(0, RowHeight * lines + 2 * pad);
        var listImage = _list.Add<UiImage>();
        listImage.Color = ListColor;
        listImage.Shape = UiTheme.Current.PanelShape(UiTheme.Current.Border) with { Radius = UiTheme.Current.ControlRadius };
        var layout = _list.Add<UiLayoutGroup>();
        layout.Padding = new Vector4(pad, pad, pad, pad);
        if (columns == 1)
        {
            layout.Kind = UiLayoutKind.Column;
            layout.StretchAcross = true;
        }
        else
        {
            layout.Kind = UiLayoutKind.Grid;
            layout.Columns = columns;
            // Shares out the width left inside the padding: a dropdown 308 wide with 3 columns
            // gets cells of 100.
            layout.CellSize = new Vector2((Object.Get<UiRect>()!.Rect.W - 2 * pad) / columns, RowHeight);
        }
        for (var i = 0; i < Options.Count; i++)
        {
            var row = new SceneObject($"Item {i}: {Options[i]}", _list);
            row.Add<UiRect>().ExtraSize = new Vector2(100, RowHeight);
            var rowImage = row.Add<UiImage>();
            rowImage.Color = i == Value ? RowHighlight : ListColor;
            rowImage.Shape = UiTheme.Current.Plain(UiTheme.Current.ControlRadius * 0.5f);
            var button = row.Add<UiButton>();
            // A copy for each row: the handler would otherwise capture the loop variable itself,
            // and every row would pick Options.Count.
            var index = i;
            button.Clicked += () => Pick(index);
            var text = new SceneObject("Label", row);
            text.Add<UiRect>().Insets(14, 0, 14, 0);
            var label = text.Add<UiLabel>();
            label.Text = Options[i];
            label.Size = FontSize;
            label.Color = TextColor;
            label.Align = columns == 1 ? TextAlign.Left : TextAlign.Center;
            label.Rich = false;
        }
    }

    public void Close()
    {
        // Does nothing for objects already gone, so Close can be called when the list is not open,
        // as Disabled may do.
        if (_list.IsAlive()) _list!.DestroyNow();
        if (_blocker.IsAlive()) _blocker!.DestroyNow();
        _list = _blocker = null;
    }

    private void Pick(int index)
    {
        // Closes before setting the value, so Changed handlers run with the list gone and may open
        // it again without this call closing it.
        Close();
        Value = index;
    }

    /// <summary>Closes the list when the blocker behind it is clicked.</summary>
    private sealed class Closer : Component, IPointerReceiver
    {
        public UiDropdown? Dropdown { get; set; }

        public PointerEvents Accepts => PointerEvents.Press;

        public void PointerClick(PointerInfo p) => Dropdown?.Close();
    }
}
