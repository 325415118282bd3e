using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using static Qel.App.ShellArt;

namespace Qel.App;

/// <summary>
/// Builds the loading overlay: a full-window backdrop with the game's name, a turning ring of dots
/// and a tip line (the primary visual), a maths camp variant, and the versus frame of a battle
/// between two players. The overlay draws above every other interface but the critical message.
/// </summary>
public static class LoadingScreenView
{
    /// <summary>Above the game's interface and popups; the critical message draws above this.</summary>
    public const int DrawOrder = 1000;

    /// <summary>Builds the overlay's parts under the component's object and hands them to it.</summary>
    public static void Build(LoadingScreen screen)
    {
        var o = screen.Object;
        var canvas = ShellArt.Root(o, "LoadingCanvas", DrawOrder);
        var fader = canvas.Object.Add<UiGroup>();

        var primary = Visual(canvas.Object, "PrimaryVisual", Night, Sea, "Velmora", "Getting things ready");
        var tipBox = BottomCentered(primary, "Tip", 48, 960, 120);
        Card(tipBox, Shade, new Color(1, 1, 1, 0.25f), 2);
        var tip = Text(tipBox, "", 28, Cream, TextAlign.Center, wrap: true);
        tip.Object.Get<UiRect>()!.Stretch(16);

        var camp = Visual(canvas.Object, "CampVisual", Color.FromHex("#2E7D4F"), Color.FromHex("#E0A030"), "Maths Camp", "Get ready to practise");
        var pvp = Versus(canvas.Object);

        screen.Canvas = canvas.Object;
        screen.Fader = fader;
        screen.PrimaryVisualRoot = primary;
        screen.SecondaryVisualRoot = camp;
        screen.PvpVisualRoot = pvp;
        screen.TipText = tip;
        screen.TipLine = tipBox;
    }

    private static SceneObject Visual(SceneObject canvas, string name, Color top, Color bottom, string title, string caption)
    {
        var visual = new SceneObject(name, canvas);
        visual.Add<UiRect>().Stretch();
        Backdrop(visual, top, bottom);
        Text(Centered(visual, "Title", 0, 130, 900, 120), title, 96, Cream);
        var line = Text(Centered(visual, "Caption", 0, 40, 900, 50), caption, 36, Sun);
        line.Object.Add<LoadingDots>().Caption = caption;
        Spinner(Centered(visual, "Spinner", 0, -70, 120, 120));
        return visual;
    }

    private static LoadingPvPFrame Versus(SceneObject canvas)
    {
        var visual = new SceneObject("PvpVisual", canvas);
        visual.Add<UiRect>().Stretch();
        Backdrop(visual, Color.FromHex("#3A1F5C"), Night);
        Text(Centered(visual, "Title", 0, 250, 900, 80), "Duzaviz battle!", 60, Cream);
        Text(Centered(visual, "Versus", 0, 20, 200, 120), "VS", 96, Sun);
        var frame = visual.Add<LoadingPvPFrame>();
        (frame.RedPlayerImage, frame.RedPlayerName) = Player(visual, "Red", -340, Berry);
        (frame.BluePlayerImage, frame.BluePlayerName) = Player(visual, "Blue", 340, Sky);
        return frame;
    }

    private static (UiImage Picture, UiLabel Name) Player(SceneObject visual, string side, float x, Color colour)
    {
        var card = Centered(visual, side + "Player", x, 20, 300, 340);
        Card(card, new Color(1, 1, 1, 0.12f), colour, 6);
        var picture = Centered(card, side + "Picture", 0, 30, 240, 240).Add<UiImage>();
        picture.Color = Color.White;
        picture.Object.SetActive(false);
        var name = Text(Centered(card, side + "Name", 0, -135, 280, 50), "", 32, Cream);
        return (picture, name);
    }

    // Eight dots round a circle; the brightest one goes round, so something moves however long it takes.
    private static void Spinner(SceneObject box)
    {
        var ring = box.Add<LoadingSpinner>();
        for (var i = 0; i < LoadingSpinner.DotCount; i++)
        {
            var angle = i * MathF.Tau / LoadingSpinner.DotCount;
            var dot = Centered(box, "Dot", MathF.Sin(angle) * 44, MathF.Cos(angle) * 44, 22, 22).Add<UiImage>();
            dot.Sprite = DotOf(box.Host);
            dot.Color = Cream;
            dot.HitTarget = false;
            ring.Dots.Add(dot);
        }
    }
}

/// <summary>Runs the brightest dot round the ring, on real time so it turns while the game is paused.</summary>
public sealed class LoadingSpinner : Component
{
    public const int DotCount = 8;

    /// <summary>Turns per second.</summary>
    public const float Speed = 1.2f;

    public List<UiImage> Dots { get; } = [];

    protected override void Tick()
    {
        var lead = (float)(Clock.RealNow * Speed % 1.0) * Dots.Count;
        for (var i = 0; i < Dots.Count; i++)
        {
            // How far behind the lead this dot is, 0 (lead) to almost 1 (just ahead of it).
            var behind = ((lead - i) % Dots.Count + Dots.Count) % Dots.Count / Dots.Count;
            Dots[i].Color = Dots[i].Color with { A = 1f - 0.8f * behind };
        }
    }
}

/// <summary>Adds one to three dots after a caption, on real time.</summary>
public sealed class LoadingDots : Component
{
    public string Caption { get; set; } = "";

    protected override void Tick()
    {
        var label = Object.Get<UiLabel>();
        if (label == null)
        {
            return;
        }

        var dots = 1 + (int)(Clock.RealNow * 2 % 3);
        // Padded to a fixed length so centred text does not jump as the dots change.
        label.Text = Caption + new string('.', dots) + new string(' ', 3 - dots);
    }
}
