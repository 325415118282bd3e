using System.Collections;
using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Rendering;

/// <summary>
/// Shows objects by game mode: the free-play town, school during or after school hours, or the maths
/// camp. A set re-applies itself one second after the next change (school starting or ending, else
/// local midnight), so a scene left open across the bell changes with it.
/// </summary>
public class GameModeSpecificGameObjects : ConditionalGameObjects<GameModeSpecificGameObjects.GameModeCondition>
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public readonly List<GameModeSpecificGameObjects> _SceneModeObjs = new();
    }


    /// <summary>Every live set, in the order they were made.</summary>

    private Routine? _pendingCheck;
    private GameHost? _host;
    private RunState? _run;

    /// <summary>The live sets of <paramref name="host"/>'s run.</summary>
    public static IReadOnlyList<GameModeSpecificGameObjects> LiveSetsOf(GameHost host) => GameContext.For(host).Get<RunState>()._SceneModeObjs;

    /// <summary>Re-applies every live set at once (the player has just chosen home or school).</summary>
    public static void InvokeApply()
    {
        var run = GameContext.Current;
        if (run.RunsOnThisThread && run.Host is { } host) ApplyAllOf(host);
    }

    /// <summary>Re-applies every live set of <paramref name="host"/>'s run at once.</summary>
    public static void ApplyAllOf(GameHost host)
    {
        // Only that host's sets: one left behind by an ended host (a test's) is not this game's.
        foreach (var set in GameContext.For(host).Get<RunState>()._SceneModeObjs.ToArray())
            if (set.IsAlive() && ReferenceEquals(set._host, host)) set.Apply();
    }

    /// <summary>When the next check after <paramref name="now"/> falls due, less the one second of grace.</summary>
    public static TimeSpan DelayUntilNextChange(DateTime now)
    {
        var schedule = VelmoraClientConfig.SchoolSchedule;
        if (schedule != null && schedule.IsInSchool(now)) return schedule.UntilSchoolEnds(now);
        if (schedule != null && schedule.UntilSchoolStarts(now) > TimeSpan.Zero) return schedule.UntilSchoolStarts(now);
        return now.Date.AddDays(1) - now;
    }

    /// <summary>Whether a check is waiting to re-apply this set.</summary>
    public bool HasPendingCheck => _pendingCheck is { IsRunning: true };

    protected override void Created()
    {
        _host = Object.Host;
        _run = GameContext.For(_host).Get<RunState>();
        _run._SceneModeObjs.Add(this);
    }

    protected override void Destroyed() => _run?._SceneModeObjs.Remove(this);

    public override void Apply()
    {
        ApplyPairs();
        ScheduleCheck();
    }

    /// <summary>The switching step; the heads-up display variant hides its buttons instead.</summary>
    protected virtual void ApplyPairs() => base.Apply();

    private void ScheduleCheck()
    {
        if (!Object.IsActiveInTree) return;
        // At most one re-apply waits: whatever this set had scheduled before is dropped.
        StopRoutines();
        _pendingCheck = null;
        var delay = DelayUntilNextChange(SchoolSchedule.LocalNow(Object.Host));
        // Past the boundary by a second, so the re-applied condition reads the new side of it.
        _pendingCheck = Run(ReapplyAfter(Math.Max(0, delay.TotalSeconds) + 1));
    }

    private IEnumerator ReapplyAfter(double seconds)
    {
        yield return Wait.RealSeconds(seconds);
        _pendingCheck = null;
        Apply();
    }

    /// <summary>In which game modes an object is shown.</summary>
    public sealed record class GameModeCondition : ICondition
    {
        public bool _visibleInTown;
        public bool _visibleInSchoolDuringSchoolHours;
        public bool _visibleInSchoolAfterSchoolHours;
        public bool _visibleInTollard;

        public bool Evaluate()
        {
            var scene = LoadingManager.TargetScene;
            var school = PlatformConnection.IsSchoolScene();
            var camp = VelmoraScenes.IsCampScene(scene);
            var schoolTime = VelmoraClientConfig.IsInSchool;
            return (_visibleInTown && !school && !camp)
                || (_visibleInSchoolDuringSchoolHours && school && schoolTime)
                || (_visibleInSchoolAfterSchoolHours && school && !schoolTime)
                || (_visibleInTollard && camp);
        }
    }
}
