using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Qel.Villagers;

/// <summary>
/// Watches a villager's avatar for its tired pose: entering it shows the tired emotion on the
/// villager's face, leaving it gives the face back its usual look.
/// </summary>
public sealed class EnergyAnimationStateEvents : IStateBehaviour
{
    public const string TiredState = "Tired";
    public const string TiredParameter = "tired";

    /// <summary>The shipped emotion of a tired face (sleepy eyes, a yawn).</summary>
    public const ushort DefaultTiredEmotionId = 7;

    private readonly VillagerReactions _reactions;

    public EnergyAnimationStateEvents(VillagerReactions reactions, ushort tiredEmotionId = DefaultTiredEmotionId)
    {
        _reactions = reactions;
        TiredEmotionId = tiredEmotionId;
    }

    public ushort TiredEmotionId { get; }

    /// <summary>Puts a watcher on the tired pose of <paramref name="animator"/>; none when its machine has no such pose.</summary>
    public static EnergyAnimationStateEvents? Attach(Animator animator, VillagerReactions reactions)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (animator.Machine is not { } machine) return null;
        var tired = machine.Layers.SelectMany(l => l.AllStates).FirstOrDefault(s => s.Name == TiredState);
        if (tired is null) return null;
        var watcher = new EnergyAnimationStateEvents(reactions);
        tired.Behaviours.Add(watcher);
        return watcher;
    }

    public void StateEntered(AnimMachine machine, AnimState state, int layer)
    {
        if (_reactions.IsAlive()) _reactions.DeliverEmotion(TiredEmotionId);
    }

    // Only a villager that has rested leaves the pose for good: while it is still tired, the pose is
    // left only because its body is being made again (a new face), and the new body slumps at once.
    public void StateExited(AnimMachine machine, AnimState state, int layer)
    {
        if (_reactions.IsAlive() && !_reactions.Tired && _reactions.LastEmotionID == TiredEmotionId) _reactions.DeliverEmotion(0);
    }
}
