using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// Where the action panel's parts stand: the column of buttons on the right, the header above it and
/// the action timer's bar between them, sized so the buttons stay big targets at every window size.
/// </summary>
public static class ActionPanelLayout
{
    /// <summary>The buttons: big enough for small fingers at every window size (72 of 720 stays 48 px at 480).</summary>
    public static readonly Vector2 ButtonSize = new(270, 72);
    public const float ButtonGap = 12;

    /// <summary>Buttons stand two to a row, so the list stays low and leaves the duzavizs in view.</summary>
    public const int Columns = 2;

    public static readonly Vector2 PanelSize = new(Columns * ButtonSize.X + (Columns - 1) * ButtonGap, 2 * ButtonSize.Y + ButtonGap + 64);

    /// <summary>The panel's fixed parts, made under its object.</summary>
    public sealed record Parts(SceneObject HeaderBox, UiLabel Header, SceneObject TimerBox, UiImage TimerBar);

    /// <summary>Makes the header and the timer's bar under <paramref name="panel"/>, both hidden.</summary>
    public static Parts Build(SceneObject panel, UiTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var headerBox = BattleArt.Box(panel, "Header", new Vector2(1, 1), Vector2.Zero, new Vector2(PanelSize.X, 52));
        ShellArt.Card(headerBox, theme.Night, theme.Night, 0, theme.ControlRadius).HitTarget = false;
        var header = ShellArt.Text(headerBox, "", 26, Color.White);
        headerBox.SetActive(false);
        var timerBox = BattleArt.Box(panel, "Timer", new Vector2(1, 1), new Vector2(0, -56), new Vector2(PanelSize.X, 8));
        var timerBar = BattleArt.Bar(timerBox, "Timer bar", Vector2.Zero, new Vector2(PanelSize.X, 8), theme.Sun);
        timerBox.SetActive(false);
        return new Parts(headerBox, header, timerBox, timerBar);
    }

    /// <summary>The empty column the buttons slide into, under the header and the timer.</summary>
    public static SceneObject Column(SceneObject panel) =>
        BattleArt.Box(panel, "Button column", new Vector2(1, 1), new Vector2(0, -64), new Vector2(PanelSize.X, 2 * ButtonSize.Y + ButtonGap));
}
