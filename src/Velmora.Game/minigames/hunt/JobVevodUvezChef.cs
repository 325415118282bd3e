using Qel.TownGame.Hunt;
using Qel.Villagers;
using Velmora.Engine;

namespace Qel.VevodUvez;

/// <summary>
/// The chef at the pizza truck: what she says follows the child's hunt (waiting for friends, running
/// for ingredients, the pizza served) or, outside one, the truck (closed, open for hunters, serving).
/// A yes to her offer while the truck is open queues the child for a hunt, as the truck's post does.
/// </summary>
public sealed class JobVevodUvezChef : VillagerJob
{
    public ushort ClosedConversation { get; private set; }

    public ushort ReadyConversation { get; private set; }

    public ushort PreGameConversation { get; private set; }

    public ushort ActiveConversation { get; private set; }

    public ushort ServingConversation { get; private set; }

    /// <summary>The talk chosen last (kept while the truck counts down, when no other fits).</summary>
    public ushort CurrentConversation { get; private set; }

    /// <summary>Makes the town's chefs this job (the hunt's place does it when it builds the truck).</summary>
    /// <summary>The name the chef's job record gives its hosted job.</summary>
    public const string HostedName = "pizzaChef";

    public static void Register(GameHost host) => HostedVillagerJobs.Of(host).Register(HostedName, o => o.Add<JobVevodUvezChef>());

    // The job's record lists its talks in this order; the content check makes sure all five are there.
    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var talks = payload.Conversations;
        if (talks.Count < 5) return;
        (ClosedConversation, ReadyConversation, PreGameConversation, ActiveConversation, ServingConversation) = (talks[0], talks[1], talks[2], talks[3], talks[4]);
        CurrentConversation = ReadyConversation;
    }

    public override void SelectConversation()
    {
        CurrentConversation = Choose(VevodUvez.Find(Object.Host));
        Play(CurrentConversation);
    }

    /// <summary>The talk for the hunt as it stands: by the child's game while they hunt, else by the truck.</summary>
    public ushort Choose(VevodUvez? hunt)
    {
        if (hunt?.Truck is not { } truck) return ClosedConversation;
        if (hunt.IsJoined)
        {
            return hunt.CurrentGameState switch
            {
                VevodUvezGameState.GAME_START or VevodUvezGameState.ROUND_ACTIVE or VevodUvezGameState.ROUND_END => ActiveConversation,
                VevodUvezGameState.COMPLETE => ServingConversation,
                _ => PreGameConversation,
            };
        }

        return truck.TruckState switch
        {
            VevodUvezTruckState.Closed => ClosedConversation,
            VevodUvezTruckState.Ready or VevodUvezTruckState.Active => ReadyConversation,
            VevodUvezTruckState.Serving => ServingConversation,
            _ => CurrentConversation,
        };
    }

    public override void ConversationDone(bool result)
    {
        if (result && CurrentConversation == ReadyConversation && VevodUvez.Find(Object.Host) is { Truck: not null } hunt) hunt.JoinHunt();
    }
}
