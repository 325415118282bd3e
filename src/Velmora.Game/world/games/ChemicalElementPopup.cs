using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>
/// The card of one element: its tile (number, symbol, name, mass), a turning 3D model of the atom
/// (its nucleus, and the electrons of each shell on their orbits), and the text: what it is, how we
/// use it, and something surprising.
/// </summary>
public sealed class ChemicalElementPopup : Component
{
    public const string Kind = "PeriodicTableConceptPopup";

    /// <summary>Where the atom's studio stands: far below the ground, out of every other camera's sight.</summary>
    public static readonly Vector3 StudioPosition = new(0, -300, 0);

    /// <summary>How much of the picture the outer orbit fills.</summary>
    public const float FitShare = 0.6f;

    private SceneObject? _studio;
    private RenderTexture? _render;

    /// <summary>The turning model of the element.</summary>
    public Atom? Atom { get; private set; }

    public ChemicalElement? Element { get; private set; }

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<ChemicalElementArgument>(Kind, (seam, arg) =>
    {
        if (seam.ContentArea is not { } area) return;
        if (InteractivePeriodicTable.ConceptsOf(seam.Object.Host)?.GetElementBySymbol(arg.Symbol) is not { } element) return;
        if (seam.TitleText is { } title) title.Text = element.Title;
        var o = new SceneObject("Element", area);
        o.Add<UiRect>().Stretch();
        o.Add<ChemicalElementPopup>().SetElement(element);
    });

    public void SetElement(ChemicalElement e)
    {
        Element = e;
        var theme = UiTheme.Current;
        var tile = ShellArt.Centered(Object, "Tile", -330, 110, 220, 220);
        ShellArt.Card(tile, InteractivePeriodicTable.FamilyColour(e.Number), Color.FromHex("#1E2A44"), 4, 24);
        Line(tile, e.Number.ToString(CultureInfo.InvariantCulture), 28, 70);
        Line(tile, e.Symbol, 84, 0);
        Line(tile, e.ElementName, 26, -62);
        Line(tile, e.AtomicMass.ToString("0.###", CultureInfo.InvariantCulture), 20, -92);

        // The atom turns in a little studio of its own, drawn into the card's picture every frame.
        var picture = ShellArt.Centered(Object, "Atom", -330, -120, 230, 230);
        ShellArt.Card(picture, Color.FromHex("#1E2A44"), Color.FromHex("#9AA7C7"), 3, 20, shadow: false).HitTarget = false;
        var view = ShellArt.Centered(picture, "Atom view", 0, 0, 214, 214).Add<UiImage>();
        _studio?.DestroyNow();
        _studio = new SceneObject("Atom studio");
        _studio.Xform.Position = StudioPosition;
        Atom = new SceneObject("Atom", _studio).Add<Atom>();
        Atom.SetParticleConfig(e);
        _studio.SetLayerRecursive(Layers.IndexOf("Snapshot"));
        var reach = global::Qel.Overworld.Atom.FirstOrbitRadius + (Math.Min(e.Shells.Count, global::Qel.Overworld.Atom.OrbitCount) - 1) * global::Qel.Overworld.Atom.OrbitSpacing + 0.2f;
        var distance = reach / (FitShare * MathF.Tan(20 * MathF.PI / 180));
        var camera = new SceneObject("Atom camera", _studio);
        // From well above the orbits' plane, so each orbit shows as a round path from the start.
        camera.Xform.Position = StudioPosition + new Vector3(0, distance * 0.77f, -distance * 0.64f);
        camera.Xform.LookAt(StudioPosition);
        var cam = camera.Add<Camera>();
        cam.Fov = 40;
        cam.Near = 0.1f;
        cam.Far = distance * 2;
        cam.Mask = Layers.Mask("Snapshot");
        cam.Background = Color.FromHex("#1E2A44");
        _render?.Release();
        _render = new RenderTexture(256, 256, "atom");
        cam.Target = _render;
        view.Sprite = new Sprite(_render.Texture);
        // Dragging over the picture turns the atom; a tap puts it back.
        view.Object.Add<Qel.Adventure.HumanInteraction.PreviewRotator>().Target = Atom.Xform;

        var text = ShellArt.Centered(Object, "Text", 130, 0, 620, 440);
        var body = ShellArt.Text(text, Body(e), 26, theme.Ink, global::Velmora.Engine.Text.TextAlign.Left, wrap: true);
        body.Object.Name = "Element text";
    }

    /// <summary>The card's words: description, uses, electrons, and the surprising fact.</summary>
    public static string Body(ChemicalElement e) =>
        e.Description + "\n\nHow we use it:\n- " + string.Join("\n- ", e.HowWeUseIt)
        + "\n\nElectrons: " + string.Join(", ", e.Shells) + "  (" + e.Number + " in all)"
        + "\n\nDid you know? " + e.Trivia;

    protected override void Destroyed()
    {
        _studio?.DestroyNow();
        _render?.Release();
    }

    private static void Line(SceneObject parent, string text, float size, float y)
    {
        var o = ShellArt.Centered(parent, "Line", 0, y, 200, size * 1.3f);
        ShellArt.Text(o, text, size, Color.FromHex("#1E2A44"));
    }
}
