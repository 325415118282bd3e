using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The pointer to the moves button in a child's first battle: a "Tap here!" bubble beside the button,
/// swinging toward it and back while it shows, so a child who has never fought sees where to start.
/// </summary>
public sealed class FirstBattlePointer : Component
{
    /// <summary>How far the bubble swings toward the button, in interface units.</summary>
    public const float Swing = -40f;

    /// <summary>The seconds of one swing.</summary>
    public const float SwingSeconds = 0.3f;

    private Xform? _bubble;
    private float _time;

    /// <summary>A first battle: the tutorial is not done yet, or no battle has been completed before.</summary>
    public static bool IsFirstBattle(IBattleLaunchHost? host)
    {
        if (host is { IsTutorialComplete: false })
            return true;
        var completed = Scenes.FindAll<ProgressCatalogueSetup>().FirstOrDefault()?.Catalogue?.Stats.GetValueOrDefault(BattlePlayerStats.BattlesCompletedName) ?? PlayerStatId.NONE;
        return completed != PlayerStatId.NONE && PlayerStatsManager.GetLifetimeStat(completed) is null or 0;
    }

    /// <summary>Puts the pointer beside <paramref name="button"/>, on its left, facing it.</summary>
    public static FirstBattlePointer Build(SceneObject button)
    {
        var theme = UiTheme.Current;
        var box = BattleArt.Box(button, "First battle callout", new Vector2(0, 0.5f), new Vector2(-12, 0), new Vector2(200, 64));
        box.Get<UiRect>()!.Pivot = new Vector2(1, 0.5f);
        var bubble = ShellArt.Centered(box, "Bubble", 0, 0, 200, 64);
        ShellArt.Card(bubble, theme.Sun, theme.Night, 3, theme.ControlRadius).HitTarget = false;
        ShellArt.Text(bubble, "Tap here!  >", 28, theme.Ink).HitTarget = false;
        var pointer = box.Add<FirstBattlePointer>();
        pointer._bubble = bubble.Xform;
        return pointer;
    }

    // Back and forth without end: out to the swing with an ease-in curve, then back.
    protected override void Tick()
    {
        if (_bubble == null)
            return;
        _time += Clock.Delta;
        float phase = _time / SwingSeconds % 2f;
        float t = phase <= 1 ? phase : 2 - phase;
        _bubble.LocalPosition = new Vector3(Swing * t * t, 0, 0);
    }
}
