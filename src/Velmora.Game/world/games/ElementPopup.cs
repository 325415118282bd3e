/*
 * Fills a popup window with the card of one chemical element and keeps its flat atom picture
 * turning. RegisterFiller registers a callback under Kind; it finds the element by symbol, adds a
 * stretched child to the window's content area and calls SetElement there. SetElement builds the
 * tile, the atom and the text once, and records each drawn electron in _electrons. From then on
 * Tick only moves those recorded dots through Place, so nothing is rebuilt per frame.
 */
using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>
/// The card of one element: its tile (number, symbol, name, mass), a picture of the atom with its
/// electrons on their shells round the nucleus (slowly turning), and the text: what it is, how we
/// use it, and something surprising.
/// </summary>
public sealed class ElementPopup : Component
{
    public const string Kind = "PeriodicTableConceptPopup";

    /// <summary>
    /// Filled by SetElement and read by Place. Radius is the shell's distance from the nucleus,
    /// Phase the starting angle in radians, Speed the radians turned per unit of clock time.
    /// </summary>
    private readonly List<(UiRect Electron, float Radius, float Phase, float Speed)> _electrons = [];

    public ChemicalElement? Element { get; private set; }

    public static void RegisterFiller() => PopupWindowSeam.RegisterFiller(Kind, (seam, data) =>
    {
        // Leaves the window as it is unless the first argument is a ChemicalElementArgument;
        // further arguments are ignored.
        if (seam.ContentArea is not { } area || data is not PopupManager.WindowData { Arguments: [ChemicalElementArgument arg, ..] }) return;
        if (InteractivePeriodicTable.Concepts?.GetElementBySymbol(arg.Symbol) is not { } element) return;
        if (seam.TitleText is { } title) title.Text = element.Title;
        var o = new SceneObject("Element", area);
        o.Add<UiRect>().Stretch();
        o.Add<ElementPopup>().SetElement(element);
    });

    /// <summary>
    /// Call once per component: it adds children and appends to _electrons without removing earlier
    /// ones.
    /// </summary>
    public void SetElement(ChemicalElement e)
    {
        Element = e;
        var theme = UiTheme.Current;
        var tile = ShellArt.Centered(Object, "Tile", -330, 110, 220, 220);
        ShellArt.Card(tile, InteractivePeriodicTable.FamilyColour(e.Number), Color.FromHex("#1E2A44"), 4, 24);
        Line(tile, e.Number.ToString(CultureInfo.InvariantCulture), 28, 70);
        Line(tile, e.Symbol, 84, 0);
        Line(tile, e.ElementName, 26, -62);
        // Shows at most three decimals and no trailing zeros: 4.0026 becomes "4.003" and 97 stays
        // "97".
        Line(tile, e.AtomicMass.ToString("0.###", CultureInfo.InvariantCulture), 20, -92);

        var atom = ShellArt.Centered(Object, "Atom", -330, -120, 220, 220);
        var shells = e.Shells;
        var nucleus = ShellArt.Centered(atom, "Nucleus", 0, 0, 34, 34).Add<UiImage>();
        nucleus.Sprite = ShellArt.Dot;
        nucleus.Color = Color.FromHex("#E8505B");
        for (var s = 0; s < shells.Count; s++)
        {
            // Rings start outside the nucleus (radius 17) and grow by 12: the seventh has radius
            // 98, so it still fits the 220-wide area.
            var radius = 26 + s * 12f;
            var ring = ShellArt.Centered(atom, "Shell " + (s + 1), 0, 0, radius * 2, radius * 2);
            ShellArt.Card(ring, new Color(0, 0, 0, 0), Color.FromHex("#9AA7C7"), 2, radius, shadow: false).HitTarget = false;
            // Many electrons on an outer shell would crowd it: draw up to 12 and let the line below say how many.
            var shown = Math.Min(shells[s], 12);
            for (var i = 0; i < shown; i++)
            {
                var dot = ShellArt.Centered(atom, "Electron", 0, 0, 10, 10);
                var img = dot.Add<UiImage>();
                img.Sprite = ShellArt.Dot;
                img.Color = Color.FromHex("#2F7DE1");
                // Spreads the dots evenly, 12 of them 30 degrees apart, and slows the outer
                // shells: 0.6 for the first, 0.3 for the second.
                _electrons.Add((dot.Get<UiRect>()!, radius, i * MathF.Tau / shown, 0.6f / (s + 1)));
            }
        }
        // Every dot was created at the centre, so this puts them on their rings before the first
        // Tick.
        Place(0);

        var text = ShellArt.Centered(Object, "Text", 130, 0, 620, 440);
        var body = ShellArt.Text(text, Body(e), 26, theme.Ink, global::Velmora.Engine.Text.TextAlign.Left, wrap: true);
        body.Object.Name = "Element text";
    }

    /// <summary>The card's words: description, uses, electrons, and the surprising fact.</summary>
    public static string Body(ChemicalElement e) =>
        e.Description + "\n\nHow we use it:\n- " + string.Join("\n- ", e.HowWeUseIt)
        + "\n\nElectrons: " + string.Join(", ", e.Shells) + "  (" + e.Number + " in all)"
        + "\n\nDid you know? " + e.Trivia;

    protected override void Tick() => Place((float)Clock.RealNow);

    /// <summary>
    /// Works out each angle from the absolute time rather than adding steps, so uneven frames cause
    /// no drift.
    /// </summary>
    private void Place(float t)
    {
        foreach (var (rect, radius, phase, speed) in _electrons)
        {
            var a = phase + t * speed;
            rect.Offset = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
        }
    }

    private static void Line(SceneObject parent, string text, float size, float y)
    {
        var o = ShellArt.Centered(parent, "Line", 0, y, 200, size * 1.3f);
        ShellArt.Text(o, text, size, Color.FromHex("#1E2A44"));
    }
}
