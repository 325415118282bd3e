using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Adventure;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Navigation;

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

    /// <summary>The local player's eggs, or none while they are not there.</summary>
    DuzavizEggCollection? LocalEggs { get; }

    /// <summary>Battles the player has won since a battler last gave an egg.</summary>
    int BattlesWonSinceLastDuzavizAward { get; }

    /// <summary>A battler gave the player an egg: it waits for its next squad from now.</summary>
    void OnDuzavizAwardedAfterBattle(ushort villagerID);

    /// <summary>When a battler gave the player an egg (local clock), or none.</summary>
    DateTime? GetBattlerAwaitingRefreshStartTimeLocal(ushort villagerID);

    /// <summary>The battler's squad was drawn anew: it no longer waits.</summary>
    void OnBattlerDuzavizsRefreshed(ushort villagerID);
}

/// <summary>
/// The store a merchant opens when the player says yes: the trade screen attaches here through
/// <see cref="Use"/>; without one the merchant says the stall opens soon.
/// </summary>
public interface IMerchantStore
{
    void ShowStoreDisplay(Villager merchant, string stock, Action onClosed);
}

public sealed class MerchantStores
{
    /// <summary>The stores of <paramref name="host"/>'s run.</summary>
    public static MerchantStores Of(GameHost host) => GameContext.For(host).Get<MerchantStores>();

    public IMerchantStore? Store { get; private set; }

    /// <summary>Puts the run's trade screen behind every merchant.</summary>
    public void Use(IMerchantStore? store) => Store = store;
}

/// <summary>
/// The makers of the jobs that games outside the world bring to villagers (the quiz show's host):
/// a game registers its maker under the name its job's record gives, before the villagers stand.
/// </summary>
public sealed class HostedVillagerJobs
{
    private readonly Dictionary<string, Func<SceneObject, VillagerJob>> _makers = new(StringComparer.Ordinal);

    /// <summary>The makers of <paramref name="host"/>'s run.</summary>
    public static HostedVillagerJobs Of(GameHost host) => GameContext.For(host).Get<HostedVillagerJobs>();

    public void Register(string name, Func<SceneObject, VillagerJob> make)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(make);
        _makers[name] = make;
    }

    /// <summary>The job made on <paramref name="villager"/> by the maker of <paramref name="name"/>, or none when no game registered it.</summary>
    public VillagerJob? Create(string? name, SceneObject villager) =>
        name is not null && _makers.TryGetValue(name, out var make) ? make(villager) : null;
}

/// <summary>
/// The teachers' quests a teacher villager opens after a talk: the quests card attaches here
/// through <see cref="Use"/>; without one the teacher only talks (and stands only for a child
/// whose teacher is chosen, dressed as that teacher).
/// </summary>
public interface ITeacherQuests
{
    /// <summary>The child is in a teacher's class, so a teacher stands in the world for them.</summary>
    bool HasTeacher(GameHost host);

    void OpenQuests(GameHost host);
}

public sealed class TeacherQuestsHook
{
    /// <summary>The hook of <paramref name="host"/>'s run.</summary>
    public static TeacherQuestsHook Of(GameHost host) => GameContext.For(host).Get<TeacherQuestsHook>();

    public ITeacherQuests? Quests { get; private set; }

    public void Use(ITeacherQuests? quests) => Quests = quests;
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

    /// <summary>Adds duzavizs of fixed species and levels to a villager's collection, as computer-controlled duzavizs.</summary>
    protected static void AddMembers(DuzavizCollection collection, DuzavizWorld world, IEnumerable<SquadMember> members)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(members);
        foreach (var m in members)
        {
            if (world.Content.GetSpeciesDef(m.Species) is not { } species) continue;
            collection.AddDuzavizToCollection(world.BattleUtil.GenerateUniqueDuzaviz(species, m.Level, m.Level, SharedRandom.Range(int.MinValue, int.MaxValue)));
        }
    }

    /// <summary>The next talk is <paramref name="conversationId"/>, the player on <paramref name="playerPosition"/> and the camera on <paramref name="cameraTarget"/> (or the villager's own).</summary>
    protected void SetUpTalk(ushort conversationId, Xform? playerPosition, Xform? cameraTarget)
    {
        if (Interaction is null) return;
        Interaction.NextConversation = conversationId;
        Interaction.PlayerPositionOverride = playerPosition;
        Interaction.CameraTargetOverride = cameraTarget;
    }

    protected void Play(ushort conversation)
    {
        if (Interaction is not null && conversation != 0) Interaction.NextConversation = conversation;
    }

    protected void PlayRandom(Conversation.ConversationType type)
    {
        if (DialogAssets.Of(Object.Host).GetRandomConversation(type) is { } c) Play(c.ConversationID);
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
        if (_overrideConversations.Count > 0 && DialogAssets.Of(Object.Host).GetConversation(_overrideConversations[SharedRandom.Range(0, _overrideConversations.Count)]) is { } c)
        {
            Play(c.ConversationID);
            return;
        }
        PlayRandom(_conversationType);
    }
}

/// <summary>A villager out for a stroll between the scene's villager waypoints: it stops to chat about small things.</summary>
public sealed class JobWanderer : VillagerJob
{
    private MovingVillager? _mover;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        var agent = Object.Get<NavAgent>() ?? Object.Add<NavAgent>();
        agent.Speed = 1.3f;
        agent.AngularSpeed = 240f;
        agent.StoppingDistance = 0.15f;
        agent.Priority = MovingVillager.NextAvoidancePriority(Object.Host);
        _mover = Object.Add<MovingVillager>();
        // Its legs walk as it moves.
        Object.GetOrAdd<Qel.Avatar.SimpleCharacterAnimator>();
        // A villager on the move never pins the player against a wall: the player walks through it.
        if (Object.Get<global::Velmora.Engine.Physics.CapsuleShape>() is { } body) body.TriggerOnly = true;
    }

    public override void SelectConversation()
    {
        if (_mover is not null) _mover.PauseMovement = true;
        PlayRandom(Conversation.ConversationType.SmallTalk);
    }

    public override void ConversationDone(bool result)
    {
        if (_mover is not null) _mover.PauseMovement = false;
    }

    public override void JobLost()
    {
        _mover?.Destroy();
        Object.Get<Qel.Avatar.SimpleCharacterAnimator>()?.ResetAndRemove();
        Object.Get<NavAgent>()?.Destroy();
        if (Object.Get<global::Velmora.Engine.Physics.CapsuleShape>() is { } body) body.TriggerOnly = false;
    }
}

/// <summary>
/// Walks its villager from one of the scene's "Villagers" waypoints to another, picked at random,
/// on the scene's walking grid (made from the scenery once, the first time a villager walks).
/// </summary>
public sealed class MovingVillager : Component
{
    public const string WaypointSetName = "Villagers";

    private sealed class RunState
    {
        public int NextPriority;
    }

    private NavAgent? _agent;
    private IReadOnlyList<System.Numerics.Vector3> _points = [];

    /// <summary>The agents of <paramref name="host"/>'s run take the avoidance priorities 0 to 99 in turn, so two never tie for long.</summary>
    public static int NextAvoidancePriority(GameHost host)
    {
        var run = GameContext.For(host).Get<RunState>();
        var p = run.NextPriority;
        run.NextPriority = (p + 1) % 100;
        return p;
    }

    public bool PauseMovement
    {
        set
        {
            if (_agent is not null) _agent.IsStopped = value;
        }
    }

    protected override void Started()
    {
        _agent = Object.Get<NavAgent>();
        _points = Waypoints();
        if (_agent is null || _points.Count == 0) return;
        _agent.Surface = EnsureSurface();
        Next();
    }

    protected override void Tick()
    {
        if (_agent is null || _points.Count == 0 || _agent.IsStopped) return;
        if (!_agent.HasPath) Next();
    }

    private void Next()
    {
        for (var tries = 0; tries < 4; tries++)
            if (_agent!.SetDestination(_points[SharedRandom.Range(0, _points.Count)])) return;
    }

    private static IReadOnlyList<System.Numerics.Vector3> Waypoints() =>
        Scenes.FindAll<Qel.Overworld.WaypointSystem>().FirstOrDefault(w => w.Name == WaypointSetName)?.Points ?? [];

    /// <summary>
    /// The scene's walking grid, made from the scenery the first time it is needed (the manager asks
    /// before any villager stands, so villagers are not taken for walls); none without waypoints.
    /// </summary>
    public static NavSurface? EnsureSurface()
    {
        if (NavSurface.Find() is { } found) return found;
        var points = Waypoints();
        return points.Count == 0 ? null : Bake(points);
    }

    // The grid covers the waypoints with room around them; it is kept with the scene.
    private static NavSurface Bake(IReadOnlyList<System.Numerics.Vector3> points)
    {
        var min = points.Aggregate(System.Numerics.Vector3.Min) - new System.Numerics.Vector3(6, 0, 6);
        var max = points.Aggregate(System.Numerics.Vector3.Max) + new System.Numerics.Vector3(6, 0, 6);
        var surface = new SceneObject("Villager walking grid").Add<NavSurface>();
        surface.Area = new Bounds(((min + max) / 2) with { Y = 0 }, ((max - min) / 2) with { Y = 0 });
        surface.CellSize = 0.5f;
        surface.Bake();
        return surface;
    }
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
        if ((PlayerLevelController.Of(Object.Host)?.DisplayedLevel ?? 0) < _levelRequirement)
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
        if (MerchantStores.Of(Object.Host).Store is { } store) store.ShowStoreDisplay(me, _stock, () => { });
        else PopupManager.Of(Object.Host)?.ShowMessage("Stall", me.Name + "'s stall opens very soon. Come back later!", null, null);
    }
}

/// <summary>Flies the player to another place when the player says yes.</summary>
public class JobPilot : VillagerJob
{
    private ushort _rideOfferConversation;
    private VelmoraScene _loadingScene;
    private string _spawnKey = "";

    public VelmoraScene Destination => _loadingScene;

    protected ushort RideOffer => _rideOfferConversation;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        _rideOfferConversation = payload.RideOffer;
        _loadingScene = Enum.Parse<VelmoraScene>(payload.Scene!);
        _spawnKey = payload.SpawnKey!;
    }

    private Action? _onDefaultConversationBegin, _onDefaultConversationDone, _onConversationDone;

    /// <summary>
    /// A place's own talk for the pilot (the camp's): played from now on, the player on
    /// <paramref name="playerPosition"/>, with callbacks at each start and each end without a ride.
    /// </summary>
    public void SetDefaultConversation(ushort conversationId, Xform? playerPosition, Xform? cameraTarget, Action? onConversationBegin, Action? onConversationDone)
    {
        _rideOfferConversation = conversationId;
        (_onDefaultConversationBegin, _onDefaultConversationDone) = (onConversationBegin, onConversationDone);
        SetUpTalk(conversationId, playerPosition, cameraTarget);
    }

    /// <summary>Starts a talk now, wherever the player is; <paramref name="onConversationDone"/> is called once if it ends without a ride.</summary>
    public void StartConversation(ushort conversationId, Xform? playerPosition, Xform? cameraTarget, Action? onConversationDone)
    {
        if (Interaction is null) return;
        _onConversationDone = onConversationDone;
        SetUpTalk(conversationId, playerPosition, cameraTarget);
        Interaction.Interact(true);
    }

    public override void SelectConversation()
    {
        if (Interaction is { NextConversation: 0 }) Play(_rideOfferConversation);
        _onDefaultConversationBegin?.Invoke();
    }

    public override void ConversationDone(bool result)
    {
        if (result)
        {
            PlatformConnection.TriggerTownGameChangeScene(_loadingScene, _spawnKey);
            return;
        }
        _onDefaultConversationDone?.Invoke();
        var done = _onConversationDone;
        _onConversationDone = null;
        done?.Invoke();
    }
}

/// <summary>
/// Dresses as the player's selected teacher (the teacher's own avatar from the service, the
/// teacher's name over the villager) and talks about the teacher's work. Without a teacher to show
/// (none selected, or the player is a teacher) the villager is not there.
/// </summary>
public sealed class JobTeacher : VillagerJob
{
    private ushort _defaultConversation;
    private ushort _incompleteAssignmentConversation;

    /// <summary>Whether the villager wears the teacher's own avatar.</summary>
    public bool HasCustomInventory { get; private set; }

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        _defaultConversation = payload.DefaultConversation;
        _incompleteAssignmentConversation = payload.IncompleteAssignment;
        var store = PlatformConnection.Of(Object.Host)?.Client?.Store;
        ApplyTeacher(store is { IsTeacher: true } ? null : store?.SelectedTeacher);
    }

    private void ApplyTeacher(Qel.Zentrel.Models.Assignments.Teacher? teacher)
    {
        if (teacher?.User?.Id is not { } id || !long.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var userId))
        {
            // A child in a class meets the class teacher in the villager's own look, the quests behind them.
            if (TeacherQuestsHook.Of(Object.Host).Quests is { } quests && quests.HasTeacher(Object.Host)) Dress(null);
            else Object.SetActive(false);
            return;
        }
        HasCustomInventory = false;
        PlatformConnection.GatewayOf(Object.Host).GetRemotePlayerPaperdollInventory(userId, new ReferenceCallback<Qel.Zentrel.Models.Inventory.InventoryModel?>(this, Dress), error =>
        {
            Log.Error("[JobTeacher] The teacher's avatar could not be fetched: " + error);
            if (this.IsAlive()) Dress(null);
        });
    }

    private void Dress(Qel.Zentrel.Models.Inventory.InventoryModel? inventory)
    {
        if (Object.Get<AvatarDisplay>() is not { } display) return;
        HasCustomInventory = inventory?.Encoded is { Length: > 0 };
        if (HasCustomInventory)
        {
            var container = new Qel.Zentrel.Models.Inventory.InventoryContainer();
            try
            {
                container.SetInventory(inventory!.Encoded!, inventory.Version);
                display.Show(container);
                if (Villager is { } me) me.WearsOwnLook = false;
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or EndOfStreamException)
            {
                Log.Warning("[JobTeacher] The teacher's avatar could not be read: " + e.Message);
                HasCustomInventory = false;
            }
        }
        if (!HasCustomInventory) Villager?.LoadVillager();
        Villager?.SetIsAdult(true);
        Object.SetActive(true);
    }

    public override void SelectConversation()
    {
        var teacher = PlatformConnection.Of(Object.Host)?.Client?.Store.SelectedTeacher;
        if (Villager is { } me) me.CustomName = !HasCustomInventory ? "" : teacher is null ? "Teacher" : (teacher.GivenName + " " + teacher.FamilyName).Trim() is { Length: > 0 } n ? n : "Teacher";
        Play(HasAssignments() ? _incompleteAssignmentConversation : _defaultConversation);
    }

    // A talk to its end opens the quests.
    public override void ConversationDone(bool result)
    {
        if (result) TeacherQuestsHook.Of(Object.Host).Quests?.OpenQuests(Object.Host);
    }

    // Whether the selected teacher has work waiting (completed work not counted, camp work counted).
    private bool HasAssignments() => StartUpWorld.Of(Object.Host).SelectedTeacherHasAssignments(false, true);
}

/// <summary>
/// The playground hunt as the coach runs it: the scene's hunt registers itself under the shared name
/// "PlaygroundHuntController" and tells the coach when the player is ready to turn the hunt in, or
/// has walked out of the playground.
/// </summary>
public interface IPlaygroundHunt
{
    event Action? ReadyToTurnIn;

    event Action? ExitTriggered;

    void Initialize();

    void StartPlaygroundHunt();

    void EndHuntUnsuccessfully();

    void CleanupGame();

    void RewardPlayer();
}

/// <summary>
/// The playground coach: offers the playground hunt, cheers the player on while it runs and rewards
/// a finished one. Without a hunt in the scene it still makes its offer, and a yes does nothing more.
/// </summary>
public sealed class JobPlaygroundCoach : VillagerJob
{
    public const string HuntSharedName = "PlaygroundHuntController";

    private ushort _pitch;
    private ushort _keepGoing;
    private ushort _completed;
    private ushort _current;
    private IPlaygroundHunt? _hunt;

    public ushort CurrentConversation => _current;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        _pitch = payload.Pitch;
        _keepGoing = payload.KeepGoing;
        _completed = payload.Completed;
        _current = _pitch;
        _hunt = SharedObjectManager.Of(Object.Host).GetSharedObject<IPlaygroundHunt>(HuntSharedName);
        if (_hunt is null) return;
        _hunt.Initialize();
        _hunt.ReadyToTurnIn += HuntCompleted;
        _hunt.ExitTriggered += ExitTriggered;
    }

    public override void SelectConversation() => Play(_current);

    public override void ConversationDone(bool result)
    {
        if (_current == _pitch)
        {
            if (!result) return;
            _hunt?.StartPlaygroundHunt();
            _current = _keepGoing;
        }
        else if (_current == _keepGoing)
        {
            if (result) return;
            _hunt?.EndHuntUnsuccessfully();
            _current = _pitch;
        }
        else if (_current == _completed)
        {
            // A finished hunt is rewarded whatever the last answer was.
            _hunt?.CleanupGame();
            _hunt?.RewardPlayer();
            _current = _pitch;
        }
    }

    public override void JobLost()
    {
        if (_hunt is null) return;
        _hunt.CleanupGame();
        _hunt.ReadyToTurnIn -= HuntCompleted;
        _hunt.ExitTriggered -= ExitTriggered;
        _hunt = null;
    }

    // Leaving the playground mid-hunt brings the coach's question whether to go on (in range only).
    private void ExitTriggered() => Interaction?.Interact(false);

    /// <summary>The hunt was finished: the next talk is the reward.</summary>
    public void HuntCompleted() => _current = _completed;
}
