/*
 * Builds a selection panel over an inactive slot template, fills it with three named slots and
 * checks selection and icon loading. Slots report state changes into one shared list, which shows
 * which changes raise the event and which are made quietly. Icon loading is steered by a static
 * sprite on ThemeSlot: when set, the icon arrives during Add, otherwise the test delivers it by
 * hand.
 */
using Qel.Duzaviz;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Ui;

/// <summary>Icon slots made by a selection panel: one selected at a time, and the icon spinner.</summary>
public sealed class SlotSelectionPanelTests : UiTestBase
{
    private readonly Panel _panel;
    private readonly List<string> _notified = new();

    public SlotSelectionPanelTests()
    {
        var template = new SceneObject("SlotTemplate");
        template.SetActive(false);
        var slot = template.Add<ThemeSlot>();
        slot._iconImage = new SceneObject("Icon", template).Add<UiImage>();
        slot._loadingSpinner = new SceneObject("Spinner", template);
        slot._selectedIndicator = new SceneObject("Selected", template);
        slot._canBeSwitchedOff = true;
        _panel = new SceneObject("Panel", R).Add<Panel>();
        _panel._slotPrefab = slot;
        _panel._slotParent = UiBuild.Node(R, "Slots", 0, 0, 600, 100).GetOrAdd<UiRect>();
        _panel.Initialize();
        // Listeners are attached after Add returns, so changes made while a slot is being created
        // are not recorded.
        foreach (var name in new[] { "sea", "forest", "desert" }) _panel.Add(name)!.OnSelectedStateChanged += (s, on) => _notified.Add($"{s.Asset} {on}");
    }

    [Fact]
    public void Selecting_one_slot_deselects_the_others_quietly_and_switching_it_off_leaves_none()
    {
        var (sea, forest, desert) = (_panel.Slots[0], _panel.Slots[1], _panel.Slots[2]);
        sea.Select();
        forest.Toggle();
        Assert.Equal([false, true, false], _panel.Slots.Select(s => s.IsSelected));
        // Selecting forest also unselects sea, but "sea False" is missing because the panel makes
        // that change without raising the event.
        Assert.Equal(["sea True", "forest True"], _notified);
        Assert.Same(forest, _panel.Selected);
        Assert.True(forest._selectedIndicator!.IsActive);
        Assert.False(sea._selectedIndicator!.IsActive);
        forest.Toggle();
        Assert.Null(_panel.Selected);
        desert.Select();
        _panel.ClearSelection();
        Assert.All(_panel.Slots, s => Assert.False(s.IsSelected));
        // ClearSelection unselects the slots yet leaves Selected on the last one, unlike switching
        // a slot off, which sets it to null.
        Assert.Same(desert, _panel.Selected);
    }

    [Fact]
    public void The_spinner_shows_until_the_icon_arrives_and_an_icon_given_at_once_never_shows_it()
    {
        var waiting = _panel.Slots[0];
        Assert.True(waiting._loadingSpinner!.IsActive);
        Assert.False(waiting._iconImage!.Object.IsActive);
        var sprite = new Sprite(Texture.White);
        waiting.OnIconLoaded(sprite);
        Assert.False(waiting._loadingSpinner.IsActive);
        Assert.True(waiting._iconImage.Object.IsActive);
        ThemeSlot.Immediate = sprite;
        var quick = _panel.Add("meadow")!;
        // Reset straight after Add, because the sprite is static and would reach slots made later,
        // in other tests as well.
        ThemeSlot.Immediate = null;
        Assert.False(quick._loadingSpinner!.IsActive);
        Assert.Same(sprite, quick._iconImage!.Sprite);
    }

    internal sealed class ThemeSlot : IconSlot<string>
    {
        public static Sprite? Immediate { get; set; }

        protected override void LoadIcon(string asset)
        {
            if (Immediate is { } icon) OnIconLoaded(icon);
        }
    }

    internal sealed class Panel : SlotSelectionPanel<ThemeSlot, string>;
}
