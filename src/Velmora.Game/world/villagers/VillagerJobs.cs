using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Adventure;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Qel.Villagers;

/// <summary>
/// What a villager's jobs need of the game beyond the world: the player's duzavizs and battles, the
/// battle launcher and the rewards. The game hands it to the villager manager when it builds a scene.
/// </summary>
public interface IVillagerBattles
{
    DuzavizWorld? World { get; }

    /// <summary>The local player's collection, or none while it is not there.</summary>
    DuzavizCollection? LocalCollection { get; }

    /// <summary>Starts a battle against the villager's squad; false (with the player told why) when it cannot start.</summary>
    bool Launch(Villager villager, DuzavizCollection squad, int spawnID);

    /// <summary>Whether the losing side ran away in the last battle.</summary>
    bool LoserRanAwayLastBattle { get; }

    /// <summary>When a battler the player beat began to rest (UTC ticks), or none.</summary>
    long? GetBattlerCooldownStartTime(ushort villagerID);

    /// <summary>The player beat this battler without being given an egg: it rests from now.</summary>
    void OnBattleWonWithoutGettingADuzaviz(ushort villagerID);

    void OnBattlerCooldownComplete(ushort villagerID);

    bool HasDefeatedTrainer(ushort villagerID);

    void OnTrainerDefeated(ushort villagerID);

    /// <summary>Opens the duzavizs screen to train with this trainer.</summary>
    void OpenTraining(JobTrainer trainer);
}

/// <summary>
/// The store a merchant opens when the player says yes: the trade screen attaches here through
/// <see cref="Use"/>; without one the merchant says the stall opens soon.
/// </summary>
public interface IMerchantStore
{
    void ShowStoreDisplay(Villager merchant, string stock, Action onClosed);
}

public static class MerchantStores
{
    private sealed class RunState
    {
        public IMerchantStore? Store;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public static IMerchantStore? Store => ThisRun.Store;

    /// <summary>Puts the run's trade screen behind every merchant.</summary>
    public static void Use(IMerchantStore? store) => ThisRun.Store = store;
}

/// <summary>
/// A villager's job: chooses the conversation each talk plays, answers its questions and acts on
/// its outcome. It listens to the villager's conversation while it is switched on; a villager has
/// one job at a time.
/// </summary>
public abstract class VillagerJob : Component
{
    private InteractionConversation? _interaction;

    public ushort JobID { get; private set; }

    protected InteractionConversation? Interaction => _interaction;

    protected Villager? Villager => Object.Get<Villager>();

    protected IVillagerBattles? Battles => VillagerManager.Find()?.Battles;

    protected override void Enabled()
    {
        _interaction = Object.Get<InteractionConversation>();
        if (_interaction is null) return;
        _interaction.OnConversationBegin += SelectConversation;
        _interaction.OnDuzavizEvent += DetermineDuzavizReaction;
        _interaction.OnItemEvent += DetermineItemReaction;
        _interaction.OnCustomEvent += DetermineCustomReaction;
        _interaction.OnConversationEnd += ConversationDone;
        _interaction.OnCustomTransition += CustomTransition;
    }

    protected override void Disabled()
    {
        if (_interaction is null) return;
        _interaction.OnConversationBegin -= SelectConversation;
        _interaction.OnDuzavizEvent -= DetermineDuzavizReaction;
        _interaction.OnItemEvent -= DetermineItemReaction;
        _interaction.OnCustomEvent -= DetermineCustomReaction;
        _interaction.OnConversationEnd -= ConversationDone;
        _interaction.OnCustomTransition -= CustomTransition;
    }

    /// <summary>Takes the job: every other job of the villager is told and removed, then this one copies its settings.</summary>
    public void PrepareNewJob(VillagerJobData jobData, SpawnJobData? positionalData)
    {
        ArgumentNullException.ThrowIfNull(jobData);
        JobID = jobData.JobID;
        foreach (var old in Object.GetAll<VillagerJob>().Where(j => j != this).ToList()) DestroyOldJob(old);
        PrepareNewJob(jobData.JobMaterials, positionalData);
    }

    public virtual void JobLost() { }

    protected virtual void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData) { }

    protected virtual void DestroyOldJob(VillagerJob oldJob)
    {
        ArgumentNullException.ThrowIfNull(oldJob);
        oldJob.JobLost();
        // Off at once, so it hears no more talk, and gone at the end of the frame.
        oldJob.IsEnabled = false;
        oldJob.Destroy();
    }

    public virtual void SelectConversation()
    {
        if (_interaction is not null) _interaction.NextConversation = 1;
    }

    public virtual void DetermineItemReaction(ushort item, Action<bool> onDecisionMade) => onDecisionMade?.Invoke(false);

    public virtual void DetermineDuzavizReaction(ushort duzaviz, Action<bool> onDecisionMade) => onDecisionMade?.Invoke(false);

    public virtual void DetermineCustomReaction(ushort data, Action<bool> onDecisionMade) => onDecisionMade?.Invoke(false);

    public virtual void ConversationDone(bool result) { }

    public virtual void CustomTransition(ushort data) { }

    protected void Play(ushort conversation)
    {
        if (Interaction is not null && conversation != 0) Interaction.NextConversation = conversation;
    }

    protected void PlayRandom(Conversation.ConversationType type)
    {
        if (DialogAssetManager.GetRandomConversation(type) is { } c) Play(c.ConversationID);
    }
}

/// <summary>Says its list of conversations in order, then repeats the last one; a spot may give its own list.</summary>
public sealed class JobSpeaker : VillagerJob
{
    private List<ushort> _conversations = [];
    private int _current;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        _conversations = positionalData is { ConversationPool.Count: > 0 } ? [.. positionalData.ConversationPool] : [.. payload.Conversations];
        _current = 0;
    }

    public override void SelectConversation()
    {
        if (_conversations.Count == 0) return;
        Play(_conversations[_current]);
        if (_current < _conversations.Count - 1) _current++;
    }
}

/// <summary>Chats: a conversation drawn from the spot's own pool, else one of its type.</summary>
public class JobExtra : VillagerJob
{
    private Conversation.ConversationType _conversationType;
    private List<ushort> _overrideConversations = [];

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        _conversationType = payload.ConversationType;
        _overrideConversations = positionalData is { } d ? [.. d.ConversationPool] : [];
    }

    public override void SelectConversation()
    {
        if (_overrideConversations.Count > 0 && DialogAssetManager.GetConversation(_overrideConversations[SharedRandom.Range(0, _overrideConversations.Count)]) is { } c)
        {
            Play(c.ConversationID);
            return;
        }
        PlayRandom(_conversationType);
    }
}

/// <summary>A villager out for a stroll: it chats about small things.</summary>
public sealed class JobWanderer : VillagerJob
{
    public override void SelectConversation() => PlayRandom(Conversation.ConversationType.SmallTalk);
}

/// <summary>Heals the player's duzavizs: its question is answered yes when the player has a collection, and then every duzaviz is rested to full.</summary>
public sealed class JobDuzavizHealer : VillagerJob
{
    public int Heals { get; private set; }

    public override void SelectConversation() => PlayRandom(Conversation.ConversationType.DuzavizHeal);

    public override void DetermineCustomReaction(ushort data, Action<bool> onDecisionMade)
    {
        var local = Battles?.LocalCollection;
        if (local is not null && Battles?.World is { } world)
        {
            HealAll(local, world);
            Heals++;
        }
        onDecisionMade?.Invoke(local is not null);
    }

    /// <summary>Every duzaviz of the collection back to its full energy.</summary>
    public static void HealAll(DuzavizCollection local, DuzavizWorld world)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(world);
        for (var i = 0; i < local.GetTotalDuzavizsCount(); i++)
        {
            if (local.GetDuzavizByIndex(i) is not { } d || world.Content.GetSpeciesDef(d.DuzavizID) is not { } species) continue;
            var full = Qel.Duzaviz.Simulation.Participant.CalculateMaxHP(d.Level, species, d.InnerHP);
            if (d.HP == full) continue;
            d.HP = full;
            local.UpdateDuzavizInCollection(d);
        }
    }
}

/// <summary>Sells things: below its level it says come back later; a yes to its pitch opens its store.</summary>
public sealed class JobMerchant : VillagerJob
{
    private ushort _pitchConversation;
    private ushort _levelRequirementNotMetConversation;
    private int _levelRequirement;
    private string _stock = "";

    public string Stock => _stock;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        _pitchConversation = payload.Pitch;
        _levelRequirementNotMetConversation = payload.LevelRequirementNotMet;
        _levelRequirement = payload.LevelRequirement;
        _stock = payload.Stock ?? "";
    }

    public override void SelectConversation()
    {
        if (Interaction is null) return;
        if (PlayerLevelController.DisplayedLevelNumber < _levelRequirement)
        {
            Interaction.NextConversation = _levelRequirementNotMetConversation;
            Interaction.CustomVariables = [new("target_player_level", _levelRequirement.ToString(System.Globalization.CultureInfo.InvariantCulture))];
            return;
        }
        Interaction.CustomVariables = null;
        Interaction.NextConversation = _pitchConversation;
    }

    public override void ConversationDone(bool result)
    {
        if (!result || Interaction?.NextConversation != _pitchConversation || Villager is not { } me) return;
        if (MerchantStores.Store is { } store) store.ShowStoreDisplay(me, _stock, () => { });
        else PopupManager.ShowMessagePopup("Stall", me.Name + "'s stall opens very soon. Come back later!", null, null);
    }
}

/// <summary>Flies the player to another place when the player says yes.</summary>
public sealed class JobPilot : VillagerJob
{
    private ushort _rideOfferConversation;
    private VelmoraScene _loadingScene;
    private string _spawnKey = "";

    public VelmoraScene Destination => _loadingScene;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        _rideOfferConversation = payload.RideOffer;
        _loadingScene = Enum.Parse<VelmoraScene>(payload.Scene!);
        _spawnKey = payload.SpawnKey!;
    }

    public override void SelectConversation() => Play(_rideOfferConversation);

    public override void ConversationDone(bool result)
    {
        if (result) PlatformConnection.TriggerTownGameChangeScene(_loadingScene, _spawnKey);
    }
}

/// <summary>Dresses as the player's selected teacher (its name on the villager) and talks about the teacher's work.</summary>
public sealed class JobTeacher : VillagerJob
{
    private ushort _defaultConversation;
    private ushort _incompleteAssignmentConversation;

    // Whether the selected teacher has work waiting (completed work not counted, camp work counted).
    private static bool HasAssignments() => StartUpWorld.Current.SelectedTeacherHasAssignments(false, true);

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        _defaultConversation = payload.DefaultConversation;
        _incompleteAssignmentConversation = payload.IncompleteAssignment;
        if (PlatformConnection.Api?.Store is { IsTeacher: true }) Object.SetActive(false);
    }

    public override void SelectConversation()
    {
        var store = PlatformConnection.Api?.Store;
        var teacher = store?.SelectedTeacher;
        if (Villager is { } me) me.CustomName = teacher is null ? "" : (teacher.GivenName + " " + teacher.FamilyName).Trim() is { Length: > 0 } n ? n : "Teacher";
        Play(HasAssignments() ? _incompleteAssignmentConversation : _defaultConversation);
    }
}

/// <summary>
/// The playground coach: offers the playground hunt, cheers the player on while it runs and rewards
/// a finished one; without the hunt in the scene it offers the pitch and says the hunt starts soon.
/// </summary>
public sealed class JobPlaygroundCoach : VillagerJob
{
    private ushort _pitch;
    private ushort _keepGoing;
    private ushort _completed;
    private ushort _current;

    public ushort CurrentConversation => _current;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        _pitch = payload.Pitch;
        _keepGoing = payload.KeepGoing;
        _completed = payload.Completed;
        _current = _pitch;
    }

    public override void SelectConversation() => Play(_current);

    public override void ConversationDone(bool result)
    {
        if (_current == _pitch && result)
        {
            _current = _keepGoing;
        }
        else if (_current == _keepGoing && !result)
        {
            _current = _pitch;
        }
        else if (_current == _completed)
        {
            // A finished hunt is rewarded whatever the last answer was.
            PlatformConnection.AdjustCoins(25, (Action<int>?)null, null);
            _current = _pitch;
        }
    }

    /// <summary>The hunt was finished: the next talk is the reward.</summary>
    public void HuntCompleted() => _current = _completed;
}
