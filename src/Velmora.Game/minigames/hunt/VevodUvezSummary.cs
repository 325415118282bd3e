using System.Globalization;
using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.VevodUvez;

/// <summary>What a duzaviz took from a hunt, as the summary shows it.</summary>
public sealed record VevodUvezDuzavizGain(string Name, Texture? Picture, int LevelFrom, int LevelTo, uint XpFrom, uint XpTo)
{
    public uint Gained => XpTo - XpFrom;

    /// <summary>How full the level's bar is at <paramref name="xp"/>: the share of its level's span (full once a level is reached).</summary>
    public static float Fill(uint xp, int level)
    {
        var from = Cube(level);
        var to = Cube(level + 1);
        return to <= from ? 1 : (float)Math.Clamp((xp - from) / (to - from), 0, 1);
    }

    private static double Cube(int level) => (double)level * level * level;
}

/// <summary>
/// The card a hunt ends with when the child's duzaviz grew: its picture and name, "+N XP", its level
/// (with "Level up!" when it rose) and a bar that fills from where it was to where it is now; the OK
/// button closes it and then the coins are counted out. It stands above the hunt's display, which
/// has gone by then.
/// </summary>
public sealed class VevodUvezSummary : Component
{
    private const float BarWidth = 440;
    private const float FillTime = 1.2f;

    private SceneObject _root = null!;
    private UiImage _picture = null!;
    private UiLabel _name = null!;
    private UiLabel _gained = null!;
    private UiLabel _level = null!;
    private UiRect _bar = null!;
    private VevodUvezDuzavizGain? _gain;
    private Action? _onClose;
    private float _filling;

    public bool IsShowing => _root.IsActive;

    public string Gained => _gained.Text;

    public string Level => _level.Text;

    public SceneObject OkButton { get; private set; } = null!;

    public static VevodUvezSummary Build(SceneObject parent)
    {
        var root = ShellArt.Root(new SceneObject("Hunt summary", parent), "HuntSummaryCanvas", 120);
        var summary = root.Object.Add<VevodUvezSummary>();
        summary._root = root.Object;
        var card = ShellArt.Centered(root.Object, "Summary card", 0, 0, 560, 420);
        ShellArt.Card(card, UiTheme.Current.Cream, Color.FromHex("#E8553F"), 5);
        ShellArt.Text(ShellArt.Centered(card, "Title", 0, 170, 500, 56), "Hunt Over", 40, UiTheme.Current.Night);

        var frame = ShellArt.Centered(card, "Picture frame", -150, 60, 150, 150);
        ShellArt.Card(frame, Color.FromHex("#FFF4D6"), UiTheme.Current.Gold, 4);
        summary._picture = ShellArt.Centered(frame, "Picture", 0, 0, 130, 130).Add<UiImage>();
        summary._name = ShellArt.Text(ShellArt.Centered(card, "Name", 80, 100, 300, 48), "", 32, UiTheme.Current.Ink);
        summary._gained = ShellArt.Text(ShellArt.Centered(card, "Gained", 80, 44, 300, 56), "", 44, Color.FromHex("#2E9E5B"));
        summary._level = ShellArt.Text(ShellArt.Centered(card, "Level", 0, -50, 500, 44), "", 30, UiTheme.Current.Night);

        var track = ShellArt.Centered(card, "Bar", 0, -100, BarWidth + 8, 36);
        ShellArt.Card(track, Color.FromHex("#E9DFC9"), Color.FromHex("#B9A77E"), 3, 18, false);
        var fill = new SceneObject("Fill", track);
        summary._bar = fill.Add<UiRect>();
        summary._bar.AnchorLo = summary._bar.AnchorHi = new Vector2(0, 0.5f);
        summary._bar.Pivot = new Vector2(0, 0.5f);
        summary._bar.Offset = new Vector3(4, 0, 0);
        summary._bar.ExtraSize = new Vector2(0, 28);
        ShellArt.Card(fill, Color.FromHex("#4CC26F"), Color.FromHex("#2E9E5B"), 2, 14, false);

        summary.OkButton = ShellArt.Centered(card, "HuntSummaryOk", 0, -170, 200, 64);
        var (ok, _) = ShellArt.Button(summary.OkButton, "OK", UiTheme.Current.Leaf);
        ok.Clicked += summary.Close;
        root.Object.SetActive(false);
        return summary;
    }

    /// <summary>Shows what the duzaviz took; <paramref name="onClose"/> runs once, when the child closes the card.</summary>
    public void Show(VevodUvezDuzavizGain gain, Action onClose)
    {
        ArgumentNullException.ThrowIfNull(gain);
        _gain = gain;
        _onClose = onClose;
        _picture.Sprite = gain.Picture is null ? null : new Sprite(gain.Picture);
        _picture.Object.SetActive(gain.Picture is not null);
        _name.Text = gain.Name;
        _gained.Text = "+" + gain.Gained.ToString(CultureInfo.InvariantCulture) + " XP";
        _level.Text = gain.LevelTo > gain.LevelFrom
            ? "Level up! Level " + gain.LevelTo.ToString(CultureInfo.InvariantCulture)
            : "Level " + gain.LevelTo.ToString(CultureInfo.InvariantCulture);
        _filling = 0;
        SetBar(VevodUvezDuzavizGain.Fill(gain.XpFrom, gain.LevelFrom));
        _root.SetActive(true);
    }

    public void Close()
    {
        if (!IsShowing) return;
        _root.SetActive(false);
        var done = _onClose;
        _onClose = null;
        done?.Invoke();
    }

    protected override void Tick()
    {
        if (_gain is not { } gain || !IsShowing || _filling >= FillTime) return;
        _filling = Math.Min(FillTime, _filling + Clock.RealDelta);
        var t = _filling / FillTime;
        var xp = (uint)(gain.XpFrom + (gain.XpTo - (double)gain.XpFrom) * t);
        // The bar runs to the end of the old level first when the level rose, then on in the new one.
        var level = xp >= Math.Pow(gain.LevelFrom + 1, 3) ? gain.LevelTo : gain.LevelFrom;
        SetBar(VevodUvezDuzavizGain.Fill(xp, level));
    }

    private void SetBar(float fill) => _bar.ExtraSize = new Vector2(BarWidth * fill, 28);
}
