/*
 * Turns a scene name into a filled UI tree for a screenshot. Build makes the root and a full-size
 * backdrop, then passes control to one scene method, which places widgets by fixed layout
 * coordinates through the imported UiBuild helpers and StandardButton. Most motion is started
 * directly by calls such as Throb or DisplayTime while the scene is built. The slots and
 * procedural scenes also depend on later frames: each adds an Update hook to the host, one to play
 * touch input and one to hold keyboard focus. Several widgets are wired while their object is
 * inactive and switched on last, and that order has to be kept when they are changed.
 */
using System.Numerics;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Rorezeda;
using Qel.UI;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.VisualTests.Gallery;

/// <summary>
/// Scenes of the game's own widget families (buttons and effects, tabs, slots with a drag under way,
/// countdowns), laid out at 1280 x 720 and scaled with the window. Motions are caught part-way by
/// scripted input and stepped time, so a screenshot shows them.
/// </summary>
public static class GameWidgetScenes
{
    /// <summary>
    /// Each name here needs a case in Build's switch, because a name without one ends in an
    /// ArgumentException.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = ["buttons", "tabs", "slots", "timers", "procedural"];

    /// <summary>
    /// Read once, when the class is initialised. A later change of theme does not reach these two
    /// colours, while the shapes below ask UiTheme.Current on each build.
    /// </summary>
    private static readonly Color Backdrop = UiTheme.Current.Page;
    private static readonly Color DarkInk = UiTheme.Current.Ink;
    // Faces dark enough for white text to stand out.
    private static readonly ColorGradient Blue = new(new Color(0.20f, 0.42f, 0.86f), new Color(0.10f, 0.26f, 0.66f));
    private static readonly ColorGradient Green = new(new Color(0.12f, 0.52f, 0.22f), new Color(0.06f, 0.38f, 0.14f));
    private static readonly ColorGradient Orange = new(new Color(0.82f, 0.36f, 0.05f), new Color(0.66f, 0.24f, 0.02f));

    /// <summary>
    /// Returns the root with its scene already in place. The backdrop is created before the switch
    /// so that it is the root's first child and the scene's widgets come after it. An unknown name
    /// throws only after the root and backdrop exist, so a caller that catches the exception still
    /// has those objects about.
    /// </summary>
    public static UiRoot Build(string name, GameHost host)
    {
        VornCoreSetup.Initialize();
        // The whole 1280 x 720 layout fits any window (the root's default scaling).
        var root = Root(name, new Vector2(1280, 720));
        var bg = new SceneObject("Background", root.Object);
        bg.Add<UiRect>().Stretch();
        bg.Add<UiImage>().Color = Backdrop;
        switch (name)
        {
            case "buttons": Buttons(root.Object); break;
            case "tabs": Tabs(root.Object); break;
            case "slots": Slots(root, host); break;
            case "timers": Timers(root.Object); break;
            case "procedural": Procedural(root.Object, host); break;
            default: throw new ArgumentException($"No game widget scene \"{name}\".");
        }
        return root;
    }

    private static void Title(SceneObject parent, string text) => Label(parent, text, 40, 24, 1200, 44, 30).Color = DarkInk;

    /// <summary>
    /// Makes a button on a panel of the given size, with its shape taken from the gradient's end
    /// colour. The text serves as both object name and caption. The object is inactive while its
    /// components are added and set, so it first becomes active with its durations, throb frame and
    /// label filled in. The default size of 260 by 64 is also relied on by the flash overlay in
    /// Buttons.
    /// </summary>
    private static VelmoraButton StandardButton(SceneObject parent, string text, float x, float y, ColorGradient face, float w = 260, float h = 64)
    {
        var image = Panel(parent, text, x, y, w, h, Color.White);
        image.Shape = UiTheme.Current.ButtonShape(face.To);
        var o = image.Object;
        o.SetActive(false);
        var gradient = o.Add<UiGradient>();
        face.ApplyTo(gradient);
        o.Add<ProcedurallyAnimatingWidget>();
        var b = o.Add<VelmoraButton>();
        (b.DownDuration, b.DownMagnitude, b.UpDuration, b.UpMagnitude, b.DarkenOnPressPercentage) = (0.1f, 0.92f, 0.2f, 1.06f, 0.8f);
        (b.FrameToThrob, b.ThrobMagnitude, b.ThrobSpeed) = (image.RectNode, 1.06f, 0.6f);
        b.Label = Caption(o, text, 26);
        b.Label.Color = Color.White;
        o.SetActive(true);
        return b;
    }

    /// <summary>
    /// Lays out three rows by hand: button states at y 110, the switch, count and badge from y 240,
    /// and the choices at y 420. Effects are started only after the fields they use have been set.
    /// </summary>
    private static void Buttons(SceneObject o)
    {
        Title(o, "Buttons and effects: resting, pressed, throbbing, flashing, a switch and a warning");
        StandardButton(o, "Play", 60, 110, Blue);
        var pressed = StandardButton(o, "Pressed", 360, 110, Green);
        // No release follows, so the button is left in its pressed state for the picture.
        pressed.ClickDown();
        var throbbing = StandardButton(o, "Throbbing", 660, 110, Orange);
        throbbing.AlwaysThrob = true;
        throbbing.Throb();

        // A flash streak part-way across a button.
        var flashed = StandardButton(o, "Shiny", 960, 110, Blue);
        // The overlay is a sibling of the button, not its child, so it repeats the button's place
        // and default size. Move or resize the two together, or the streak will no longer line up
        // with the face.
        var overlay = Node(o, "Flash", 960, 110, 260, 64);
        overlay.SetActive(false);
        overlay.Add<UiClip>();
        overlay.Add<ProcedurallyAnimatingWidget>();
        var flash = overlay.Add<ButtonFlash>();
        var streak = Panel(overlay, "Streak", 0, 0, 36, 64, new Color(1, 1, 1, 0.55f));
        (flash.WidgetRoot, flash.FlashRoot, flash.FlashSpeed, flash.Angle) = (flashed.Object.Get<UiRect>(), streak.RectNode, 500, 0.35f);
        (flash.FlashIntervalMin, flash.FlashIntervalMax) = (0.6f, 1.2f);
        flash.Flashes.Add(streak);
        overlay.SetActive(true);
        // Started after the overlay is active and its roots, speed and streak are set, since the
        // flash works on those.
        flash.StartFlashing();

        // A switch that is on, its knob slid across.
        var trackImage = Panel(o, "Track", 60, 240, 200, 64, new Color(0.82f, 0.86f, 0.93f));
        trackImage.Shape = UiTheme.Current.FieldShape(32);
        var track = trackImage.Object;
        var knobImage = Panel(track, "Knob", 70, 6, 52, 52, Color.White);
        // A radius of 26 is half the knob's 52, which makes the square panel round.
        knobImage.Shape = UiTheme.Current.ButtonShape(Color.White) with { Radius = 26 };
        var knob = knobImage.RectNode;
        var switchButton = StandardButton(o, "Off", 280, 240, Green, 180);
        var toggleObject = new SceneObject("Toggle", o);
        toggleObject.Add<ProcedurallyAnimatingWidget>();
        var toggle = toggleObject.Add<Qel.Velmora.UI.Toggle>();
        (toggle._toggleButton, toggle._toggleToAnimate, toggle.OnPosition, toggle.OffPosition, toggle.SlideDuration) = (switchButton, knob, 60, -60, 0.2f);
        (toggle.OnLabel, toggle.OffLabel, toggle.OnGradient, toggle.OffGradient) = ("Sound on", "Sound off", Green, Orange);
        // Called last because it needs the button, knob, positions, labels and gradients assigned
        // above. It also puts the switch in its on state, for which the label is "Sound on" in
        // place of the "Off" given at creation.
        toggle.SetState(true);

        // A count over its limit, warning.
        var count = Label(o, "", 520, 250, 220, 44, 32);
        count.Color = DarkInk;
        var warning = count.Object.Add<ColorAndPunchTween>();
        warning._graphic = count;
        warning._color = new Color(0.75f, 0.15f, 0.10f);
        var limit = count.Object.Add<LimitDisplay>();
        (limit._text, limit._warningTween) = (count, warning);
        // The tween is given its graphic and colour first and initialised before Set, because Set
        // is what can trigger the warning.
        warning.Initialize();
        // 31 against a limit of 30 is one over, the smallest whole count that exceeds it. The
        // label was created empty and gets its text through this display.
        limit.Set(31, 30);
        Label(o, "Duzavizs", 520, 296, 220, 30, 20).Color = DarkInk;

        // A badge pulsing for ever.
        var badge = Panel(o, "Badge", 800, 240, 96, 96, new Color(0.78f, 0.16f, 0.24f));
        // Half of 96 gives a full circle, so the radius must change with the badge's size.
        badge.Shape = UiTheme.Current.ButtonShape(badge.Color) with { Radius = 48 };
        Caption(badge.Object, "New!", 26).Color = Color.White;
        badge.Object.Add<ProcedurallyAnimatingWidget>();
        var pulse = badge.Object.Add<LoopingThrob>();
        (pulse.FrameToThrob, pulse.ThrobMagnitude, pulse.ThrobSpeed) = (badge.RectNode, 1.12f, 0.5f);
        pulse.Throb();

        for (var i = 0; i < 4; i++)
        {
            // Left edges fall at 60, 360, 660 and 960. Even indexes are blue and odd ones orange,
            // so the disabled fourth choice is an orange one.
            var b = StandardButton(o, $"Choice {i + 1}", 60 + i * 300, 420, i % 2 == 0 ? Blue : Orange);
            if (i == 3) b.Disable();
        }
        Label(o, "The fourth choice is disabled: it ignores presses until enabled again.", 60, 500, 1100, 32, 22).Color = DarkInk;
    }

    /// <summary>
    /// Builds a plain head, an open head and a page for each name, then ties them together through
    /// a Tab. The heads and pages hang from the scene object, not from the panel object, so the
    /// panel being inactive during set-up does not hide them. Only the Tab components live under
    /// the panel.
    /// </summary>
    private static void Tabs(SceneObject o)
    {
        Title(o, "Tabs: one page shows at a time");
        var panelObject = new SceneObject("Tabs", o);
        panelObject.SetActive(false);
        var panel = panelObject.Add<TabbedPanel>();
        var names = new[] { "Duzavizs", "Eggs", "Trails" };
        for (var i = 0; i < names.Length; i++)
        {
            var tab = new SceneObject(names[i], panelObject).Add<Tab>();
            var head = StandardButton(o, names[i], 60 + i * 280, 100, Blue, 260, 60);
            tab._selectButton = head.Object;
            // Uses the same rectangle as the plain head, so the open look appears in exactly the
            // same place when the tab is selected.
            var selectedHead = Panel(o, names[i] + " (open)", 60 + i * 280, 100, 260, 60, Color.White);
            selectedHead.Shape = UiTheme.Current.ButtonShape(UiTheme.Current.Border);
            Caption(selectedHead.Object, names[i], 26).Color = DarkInk;
            var page = Card(o, names[i] + " page", 60, 172, 1160, 500, Color.White).Object;
            Label(page, $"The {names[i].ToLowerInvariant()} page.", 30, 30, 1100, 40, 28).Color = DarkInk;
            // The last card starts at 30 + 5 * 185 = 955 and ends at 1120, inside the page's 1160.
            // Dividing by 5 makes the colour blend run from exactly 0 to exactly 1 over the six
            // cards.
            for (var k = 0; k < 6; k++)
                Panel(page, $"Card {k}", 30 + k * 185, 110, 165, 200, Color.Lerp(new Color(0.80f, 0.88f, 1f), new Color(1f, 0.86f, 0.75f), k / 5f), UiTheme.Current.ControlRadius);
            tab._selectedObjects.Add(selectedHead.Object);
            tab._selectedObjects.Add(page);
            var t = tab;
            // The delegate is bound to this pass's tab, so each head selects its own page.
            head.OnClick.Add(t.Select);
            panel._tabs.Add(tab);
        }
        // Marks the second tab, "Eggs", as the open one before the panel becomes active.
        panel._tabs[1]._isSelected = true;
        panelObject.SetActive(true);
        // Applies the selected flag to every tab by force, so the heads and pages of unselected
        // tabs are brought into line too, not just those of the open one.
        foreach (var tab in panel._tabs) tab.ForceSetIsSelected(tab.IsSelected, false);
    }

    /// <summary>
    /// Builds five slots and then replays a touch over them in later frames. The first four hold an
    /// item and the fifth is empty. The drag is still under way when the script runs out.
    /// </summary>
    private static void Slots(UiRoot root, GameHost host)
    {
        var o = root.Object;
        Title(o, "Slots: a drag from the first slot, over the second");
        var gateway = new SceneObject("Gateway").Add<PlatformConnection>();
        gateway.IsEnabled = false;
        var template = new SceneObject("Display");
        // The template stays inactive throughout this method. It serves only as the drag prefab
        // that all five slots share.
        template.SetActive(false);
        template.Add<UiRect>();
        var templateImage = template.Add<UiImage>();
        // The same colour as the first entry of colours below. OnSlotBeginDrag copies nothing to
        // the floating display, so the two must match for the dragged item to look like the first
        // slot's content.
        templateImage.Color = new Color(0.98f, 0.78f, 0.35f);
        templateImage.Shape = UiTheme.Current.PanelShape() with { Radius = 14 };
        var templateSlot = template.Add<GallerySlot>();
        templateSlot._eventCatcher = templateImage;

        var colours = new[] { new Color(0.98f, 0.78f, 0.35f), new Color(0.55f, 0.80f, 0.98f), new Color(0.70f, 0.90f, 0.60f), new Color(0.95f, 0.60f, 0.70f), new Color(0.80f, 0.80f, 0.85f) };
        for (var i = 0; i < 5; i++)
        {
            var frame = Panel(o, $"Slot {i + 1}", 100 + i * 220, 200, 180, 180, new Color(0.75f, 0.80f, 0.90f), 18);
            var slotObject = frame.Object;
            slotObject.SetActive(false);
            // Starts 8 units outside the 180-unit frame and is 196 wide, which leaves an 8-unit
            // rim on each side.
            var highlight = Panel(slotObject, "Highlight", -8, -8, 196, 196, new Color(1f, 0.85f, 0.2f), 24);
            highlight.HitTarget = false;
            highlight.Object.Xform.SiblingIndex = 0;
            var content = Panel(slotObject, "Content", 20, 20, 140, 140, i == 4 ? new Color(0, 0, 0, 0) : colours[i], 14);
            // Highlight and content take no hits, so the pointer reaches the frame, which is the
            // slot's event catcher.
            content.HitTarget = false;
            var gray = slotObject.Add<Grayscale>();
            gray._greyscale = "Grayscale";
            var slot = slotObject.Add<GallerySlot>();
            (slot._eventCatcher, slot._grayscale, slot._dragPrefab, slot._selectedIndicator) = (frame, gray, templateSlot, highlight);
            slot.Empty = i == 4;
            slotObject.SetActive(true);
            Label(o, i == 4 ? "Empty" : $"Item {i + 1}", 100 + i * 220, 390, 180, 30, 22, TextAlign.Center).Color = DarkInk;
        }
        var dragRoot = Node(o, "DragRoot", 0, 0, 1280, 720).GetOrAdd<UiRect>();
        // Registered under the key belonging to this slot family, before the hook below can start
        // a drag that looks for it.
        SharedObjectManager.SetSharedObject(SlotDragHandler<GallerySlot>.DragRootName, dragRoot);
        Label(o, "The first slot is dimmed while its content floats; the slot under the finger is highlighted.", 100, 470, 1100, 32, 22).Color = DarkInk;

        // A finger presses the first slot and moves onto the second, then holds; it starts once the
        // root has been laid out at the window's scale. (The window's resting mouse lies over the
        // middle of the screen, and a slot hovered by it takes no second hover pointer.)
        var script = new Queue<Vector2>([new(190, 290), new(230, 300), new(300, 300), new(360, 300), new(400, 295), new(410, 290), new(415, 285)]);
        var wait = 3;
        // Three updates pass with no input (wait is 3, 2, then 1), and each later one sends a
        // single point until all seven are used. Points are in layout units and are multiplied by
        // the root's scale: at scale 2, (190, 290) becomes (380, 580). The first slot spans x 100
        // to 280 and the second 320 to 500, so the touch crosses the gap at 300 and ends inside
        // the second. The pressed flag is true for every point, so the finger is never lifted.
        host.AddFrameHook(FramePhase.Update, () =>
        {
            if (wait-- > 0 || script.Count == 0) return;
            host.Ui.SetTouch(0, script.Dequeue() * root.Scale, true);
        });
    }

    /// <summary>
    /// Each column has a ring of 20 seconds and a bar of 10 seconds. The image to be filled is
    /// assigned to the timer before DisplayTime is called, because that call sets the fill.
    /// </summary>
    private static void Timers(SceneObject o)
    {
        Title(o, "Countdowns: radial and bar fills run down from their last synchronisation");
        for (var i = 0; i < 4; i++)
        {
            var ring = Panel(o, $"Ring {i}", 80 + i * 290, 120, 200, 200, new Color(0.86f, 0.89f, 0.95f), 100);
            var fill = Panel(ring.Object, "Fill", 0, 0, 200, 200, i % 2 == 0 ? new Color(0.20f, 0.45f, 0.90f) : new Color(0.90f, 0.45f, 0.15f), 100);
            fill.Fill = UiFill.Radial;
            fill.HitTarget = false;
            var timer = ring.Object.Add<TimerDisplay>();
            timer.timer = fill;
            // The fractions left are 1, 0.75, 0.5 and 0.25, which the labels show as 20, 15 and 10
            // s. The fourth is not running, so it stays at a quarter.
            timer.DisplayTime(20, 1f - i * 0.25f, running: i != 3);
            Label(o, i == 3 ? "Paused at a quarter" : $"{20 * (1 - i * 0.25f):0} s of 20 s", 40 + i * 290, 330, 280, 30, 22, TextAlign.Center).Color = DarkInk;

            var track = Panel(o, $"Track {i}", 80 + i * 290, 420, 200, 28, new Color(0.86f, 0.89f, 0.95f), 14);
            var bar = Panel(track.Object, "Bar", 0, 0, 200, 28, new Color(0.25f, 0.65f, 0.35f), 14);
            bar.Fill = UiFill.Bar;
            bar.HitTarget = false;
            var barTimer = track.Object.Add<TimerDisplay>();
            barTimer.timer = bar;
            // Starts at 0.9, 0.7, 0.5 and 0.3 of 10 seconds, so 9, 7, 5 and 3 seconds are left.
            // All four bars run, including the one below the paused ring.
            barTimer.DisplayTime(10, 0.9f - i * 0.2f, running: true);
        }
    }

    private static void Procedural(SceneObject o, GameHost host)
    {
        Title(o, "Rounded panels drawn from vertex data, and the themed controls");
        var theme = UiTheme.Current;
        // Sets the shared radius and gradient first and calls setUp after them, so a sample can
        // override either. The fourth one, for example, replaces radius 24 with 30.
        QelProceduralImage Sample(string caption, float x, float y, Action<QelProceduralImage> setUp)
        {
            var image = Node(o, caption, x, y, 260, 130).Add<QelProceduralImage>();
            image.Radius = 24;
            image.BackgroundColor = new QelProceduralImage.ColorData { TopLeft = new Color(0.35f, 0.6f, 1f), TopRight = new Color(0.35f, 0.6f, 1f), BottomLeft = new Color(0.16f, 0.36f, 0.8f), BottomRight = new Color(0.16f, 0.36f, 0.8f) };
            setUp(image);
            Label(o, caption, x, y + 136, 260, 32, 20, TextAlign.Center).Color = DarkInk;
            return image;
        }
        Sample("Rounded, gradient", 40, 90, _ => { });
        Sample("Outline and shadow", 340, 90, i =>
        {
            (i.IncludeOutline, i.OutlineThickness, i.OutlineSizeDelta) = (true, 5, new Vector2(0, 0));
            i.OutlineColor = new UiCornerColors(new Color(1f, 0.8f, 0.2f));
            (i.IncludeShadow, i.ShadowBlur, i.ShadowOffset, i.ShadowSizeDelta) = (true, 0.6f, new Vector2(6, -8), new Vector2(28, 28));
            i.ShadowColor = new UiCornerColors(new Color(0.05f, 0.08f, 0.2f, 0.45f));
        });
        Sample("Turned gradient, soft edge", 640, 90, i =>
        {
            i.BackgroundColor = new QelProceduralImage.ColorData { TopLeft = new Color(1f, 0.55f, 0.2f), TopRight = new Color(0.95f, 0.3f, 0.5f), BottomLeft = new Color(1f, 0.85f, 0.3f), BottomRight = new Color(0.6f, 0.3f, 0.9f), Rotation = 45 };
            i.Blur = 0.3f;
        });
        Sample("Frame with inner ring", 940, 90, i =>
        {
            (i.Radius, i.InnerRadius) = (30, 12);
            (i.IncludeOutline, i.OutlineThickness) = (true, 4);
            i.OutlineColor = new UiCornerColors(new Color(0.1f, 0.15f, 0.35f));
        });

        // The engine's controls as every screen gets them.
        var panel = Card(o, "Controls", 40, 300, 1200, 390, theme.Surface, theme.Border).Object;
        Label(panel, "Name", 30, 20, 300, 32, theme.TextSize);
        var name = Field(panel, "Type your name", 30, 56, 340);
        // Filled without raising the field's change notice, as a preset value and not as typing.
        Field(panel, "Answer", 30, 130, 340).SetTextSilently("42");
        Button(panel, "Check answer", 30, 210, 220, 56, theme.Accent);
        Button(panel, "Skip", 264, 210, 106, 56);
        Toggle(panel, "Read aloud", 420, 56, on: true);
        Toggle(panel, "Music", 420, 112);
        Label(panel, "Volume", 420, 176, 300, 32, theme.TextSize);
        Slider(panel, 420, 210, 300, 0.65f);
        Label(panel, "Grade", 780, 20, 300, 32, theme.TextSize);
        Dropdown(panel, 780, 56, 380, "Grade 3", "Grade 4", "Grade 5");
        var list = Scroll(panel, 780, 130, 380, 230);
        for (var r = 0; r < 12; r++)
        {
            // Every row is given position 0, 0, so arranging them one below another is left to the
            // list's content.
            var row = Panel(list.Content!.Object, $"Row {r}", 0, 0, 300, theme.MinTarget, r % 2 == 0 ? theme.Field : theme.Page, 8);
            Caption(row.Object, $"Times table of {r + 1}", theme.TextSize * 0.9f, TextAlign.Left, 12);
        }
        // Set after the rows are added, because a scroll position only has meaning once there is
        // content taller than the view.
        list.VerticalNormalized = 0.7f;
        Label(panel, "The name field has the keyboard focus (its orange ring); a bar shows the list scrolls.", 30, 300, 720, 64, 20).Color = theme.InkSoft;
        // Checked on every update, so focus comes back to the name field whenever nothing holds
        // it. Focus that has moved to another control is left alone.
        host.AddFrameHook(FramePhase.Update, () =>
        {
            if (host.Ui.Focus.Current is null) host.Ui.Focus.Set(name);
        });
    }

    /// <summary>A slot of the gallery's own family, with an item colour as its content.</summary>
    private sealed class GallerySlot : SlotDragHandler<GallerySlot>
    {
        /// <summary>
        /// Set by Slots while the slot is still inactive, and handed to the base class through
        /// IsEmpty.
        /// </summary>
        public bool Empty { get; set; }

        public override bool IsEmpty => Empty;

        /// <summary>
        /// Leaves the floating display as the template made it.
        /// </summary>
        protected override void OnSlotBeginDrag(GallerySlot dragDisplay, PointerInfo eventData) { }

        /// <summary>
        /// Moves nothing between slots. The target is null when there is no slot to receive the
        /// drop.
        /// </summary>
        protected override void OnSlotEndDrag(GallerySlot sourceSlot, GallerySlot? targetSlot, PointerInfo eventData) { }
    }
}
