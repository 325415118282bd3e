using Qel.Adventure;
using Qel.App;

namespace Qel.Villagers;

/// <summary>
/// Counts a villager's talks in the player's statistics: every talk in one, and the villager in a set
/// of the villagers talked to. Talks of the academy's tutorial are part of its lesson and do not count.
/// </summary>
public sealed class ConversationStats : global::Velmora.Engine.Component
{
    /// <summary>Every talk with a villager, and the different villagers talked to.</summary>
    public static readonly PlayerStatId ConversationsStat = (PlayerStatId)107;
    public static readonly PlayerStatId VillagersTalkedToStat = (PlayerStatId)108;

    private InteractionConversation? _conversation;
    private ushort _villagerId;
    private readonly Action _began;

    public ConversationStats() => _began = OnConversationBegin;

    public PlayerStatId TotalConversationsStat { get; set; } = ConversationsStat;

    public PlayerStatId UniqueConversationsStat { get; set; } = VillagersTalkedToStat;

    protected override void Enabled()
    {
        if (Object.Get<Villager>() is not { } villager || Object.Get<InteractionConversation>() is not { } conversation) return;
        _villagerId = villager.ID;
        _conversation = conversation;
        conversation.OnConversationBegin += _began;
    }

    protected override void Disabled()
    {
        if (_conversation is not null) _conversation.OnConversationBegin -= _began;
        _conversation = null;
    }

    /// <summary>Heard as a talk with the villager begins.</summary>
    public void OnConversationBegin()
    {
        if (AcademyTutorialState.Of(Object.Host).IsActive) return;
        if (TotalConversationsStat != PlayerStatId.NONE) PlayerStatsManager.Of(Object.Host)?.AdjustRelative(TotalConversationsStat, 1, false);
        if (UniqueConversationsStat != PlayerStatId.NONE) PlayerStatsManager.Of(Object.Host)?.AddToCompletionSet(UniqueConversationsStat, _villagerId, null, false);
    }
}
