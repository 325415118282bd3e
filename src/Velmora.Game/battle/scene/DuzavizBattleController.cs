using System.Collections.Immutable;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using AnimationState = Qel.Duzaviz.Battle.DuzavizAnimator.AnimationState;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The state machine every duzaviz model plays in a battle: one state per animator state, reached by
/// the integer "DesiredState" from any state that can still act, each action state leaving for idle at
/// its end, fainting and leaving ending in an empty state. The model's own clips (idle, walk, attack,
/// hit, faint, celebrate) fill the states, with a few more made over the rig's root (entering, using an
/// item, a psychic pulse, a curse's shiver, leaving), and each action clip sends "OnRelease" at the
/// moment the battle may go on.
/// </summary>
public static class DuzavizBattleController
{
    public const string DesiredState = "DesiredState";
    public const string Speed = "Speed";
    public const string Mounted = "Mounted";
    public const string Release = "OnRelease";

    /// <summary>The empty state that fainting and leaving end in (the model is gone by then).</summary>
    public const string Gone = "Gone";

    // State, clip, loops, speed, release time (seconds into the clip, none for looping states).
    private static readonly ImmutableArray<(AnimationState State, string Clip, bool Loops, float Speed, float? ReleaseAt)> States =
    [
        (AnimationState.BeginBattle, "BeginBattle", false, 1f, null),
        (AnimationState.Idle, "Idle", true, 1f, null),
        (AnimationState.UseItem, "UseItem", false, 1f, 0.35f),
        (AnimationState.PhysicalAttack, "Attack", false, 1f, 0.25f),
        (AnimationState.PsychicAttack, "Psychic", false, 1f, 0.4f),
        (AnimationState.Blessing, "Celebrate", false, 1f, 0.6f),
        (AnimationState.Curse, "Curse", false, 1f, 0.4f),
        (AnimationState.HitReact, "Hit", false, 1f, 0.12f),
        (AnimationState.Die, "Faint", false, 0.7f, 0.8f),
        (AnimationState.Run, "Walk", true, 1.8f, null),
        (AnimationState.Walk, "Walk", true, 1f, null),
        (AnimationState.LeaveBattle, "Leave", false, 1f, 0.5f),
    ];

    /// <summary>The states that play once and hold the battle until their release.</summary>
    public static bool IsAction(AnimationState state) => state is not (AnimationState.BeginBattle or AnimationState.Idle or AnimationState.Run or AnimationState.Walk);

    /// <summary>The clip a state plays before any override.</summary>
    public static string ClipOf(AnimationState state) => States.First(s => s.State == state).Clip;

    /// <summary>The battle state machine as data.</summary>
    public static AnimGraph Graph()
    {
        var layer = new AnimGraph.LayerData { Name = "Base Layer", Entry = nameof(AnimationState.BeginBattle) };
        foreach (var (state, clip, loops, speed, releaseAt) in States)
        {
            var data = new AnimGraph.StateData { Name = state.ToString(), Clip = clip, Loops = loops, Speed = speed };
            if (releaseAt is { } at)
                data.Events.Add(new AnimGraph.EventData { Time = at, Method = Release });
            layer.States.Add(data);
        }
        layer.States.Add(new AnimGraph.StateData { Name = Gone, Length = 1f, Loops = true });

        // Fainting and leaving are final: nothing leaves them but their own end.
        var canAct = States.Select(s => s.State).Where(s => s is not (AnimationState.Die or AnimationState.LeaveBattle)).ToArray();
        foreach (var from in canAct)
        {
            foreach (var (to, _, _, _, _) in States)
            {
                if (to == from || to == AnimationState.BeginBattle)
                    continue;
                layer.Transitions.Add(new AnimGraph.TransitionData
                {
                    From = from.ToString(),
                    To = to.ToString(),
                    Duration = to == AnimationState.Idle ? 0.15f : 0.06f,
                    Conditions = [new AnimCondition(DesiredState, ConditionOp.Equals, (int)to)],
                });
            }
        }
        foreach (var (state, _, loops, _, _) in States)
        {
            if (loops)
                continue;
            string to = state is AnimationState.Die or AnimationState.LeaveBattle ? Gone : nameof(AnimationState.Idle);
            layer.Transitions.Add(new AnimGraph.TransitionData { From = state.ToString(), To = to, ExitTime = 1f, Duration = to == Gone ? 0f : 0.15f });
        }
        return new AnimGraph
        {
            Parameters =
            [
                new AnimGraph.ParamData { Name = DesiredState, Kind = AnimParamKind.Int, Initial = (int)AnimationState.Idle },
                new AnimGraph.ParamData { Name = Speed, Kind = AnimParamKind.Float, Initial = 1f },
                new AnimGraph.ParamData { Name = Mounted, Kind = AnimParamKind.Bool },
            ],
            Layers = [layer],
        };
    }

    /// <summary>Puts the battle machine on a model's animator, keeping the model's own clips and adding the battle's.</summary>
    public static AnimMachine Install(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var clips = new Dictionary<string, AnimClip>(StringComparer.Ordinal);
        if (animator.Machine is { } own)
        {
            foreach (var (name, clip) in own.Clips)
                clips[name] = clip;
        }
        foreach (var clip in RootClips())
            clips.TryAdd(clip.Name, clip);
        // A model without some of the shared clips still passes through every state (each lasts its own length).
        foreach (var (_, clip, loops, _, _) in States)
            clips.TryAdd(clip, new AnimClip(clip, 0.6f, loops));
        // A root clip cut short (an attack asked for while the model still pops in) must not leave the
        // model small or turned: every clip holds the root at rest where it does not move it itself.
        foreach (var clip in clips.Values)
        {
            var root = clip.Track("Root");
            if (root.Positions.Length == 0) root.Positions = [new(0, Vector3.Zero)];
            if (root.Rotations.Length == 0) root.Rotations = [new(0, Quaternion.Identity)];
            if (root.Scales.Length == 0) root.Scales = [new(0, Vector3.One)];
        }
        return animator.Use(Graph(), clips);
    }

    // Clips over the rig's root bone, so they fit every body plan.
    private static IEnumerable<AnimClip> RootClips()
    {
        const string root = "Root";
        var begin = new AnimClip("BeginBattle", 0.7f);
        begin.Track(root).Scales = [new(0, new Vector3(0.3f)), new(0.35f, new Vector3(1.12f)), new(0.7f, Vector3.One)];
        begin.Track(root).Positions = [new(0, Vector3.Zero), new(0.3f, new Vector3(0, 0.55f, 0)), new(0.7f, Vector3.Zero)];
        yield return begin;

        var item = new AnimClip("UseItem", 0.7f);
        item.Track(root).Positions = [new(0, Vector3.Zero), new(0.35f, new Vector3(0, 0.35f, 0)), new(0.7f, Vector3.Zero)];
        item.Track(root).Rotations = [new(0, Quaternion.Identity), new(0.35f, Rotations.FromEuler(0, 180, 0)), new(0.7f, Rotations.FromEuler(0, 359, 0))];
        yield return item;

        var psychic = new AnimClip("Psychic", 0.8f);
        psychic.Track(root).Scales = [new(0, Vector3.One), new(0.4f, new Vector3(1.18f)), new(0.8f, Vector3.One)];
        psychic.Track(root).Positions = [new(0, Vector3.Zero), new(0.4f, new Vector3(0, 0.25f, 0)), new(0.8f, Vector3.Zero)];
        yield return psychic;

        var curse = new AnimClip("Curse", 0.8f);
        curse.Track(root).Rotations = Enumerable.Range(0, 9).Select(i => new Key<Quaternion>(i * 0.1f, Rotations.FromEuler(0, 0, i is 0 or 8 ? 0 : (i % 2 == 0 ? 9 : -9)))).ToArray();
        curse.Track(root).Scales = [new(0, Vector3.One), new(0.4f, new Vector3(1.1f, 0.85f, 1.1f)), new(0.8f, Vector3.One)];
        yield return curse;

        var leave = new AnimClip("Leave", 0.5f);
        leave.Track(root).Scales = [new(0, Vector3.One), new(0.15f, new Vector3(1.1f)), new(0.5f, new Vector3(0.05f))];
        leave.Track(root).Positions = [new(0, Vector3.Zero), new(0.5f, new Vector3(0, 0.4f, 0))];
        yield return leave;
    }
}
