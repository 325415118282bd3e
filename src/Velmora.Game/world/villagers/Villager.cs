using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Overworld;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;

namespace Qel.Villagers;

/// <summary>A villager standing in the world: dressed from its record, doing one job at a time.</summary>
public sealed class Villager : NPC
{
    /// <summary>From here on a villager's floating name grows smaller and fainter (world units from the camera).</summary>
    public const float NameFadeDistance = 14f;

    /// <summary>Beyond here a villager's name is not drawn.</summary>
    public const float NameMaxDistance = 30f;

    private ushort _loadedID = 1;
    private AvatarDisplay? _display;
    private VillagerData? _data;

    public ushort ID
    {
        get => _loadedID;
        set
        {
            _loadedID = value;
            _display ??= Object.Get<AvatarDisplay>();
            LoadVillager();
        }
    }

    public ushort Job { get; private set; }

    public VillagerJobData? JobData { get; private set; }

    /// <summary>The job it does now (an old one is switched off at once and gone at the end of the frame).</summary>
    public VillagerJob? CurrentJob { get; private set; }

    /// <summary>Shown instead of the record's name when set (the teacher's name).</summary>
    public string CustomName { get; set; } = "";

    public VillagerData? Data => _data;

    public override string Name
    {
        get => CustomName.Length > 0 ? CustomName : _data?.Name ?? "Unknown";
        set
        {
            if (_data is not null) _data.Name = value;
        }
    }

    /// <summary>Whether the avatar shows the villager's own look (not, say, a teacher's own avatar), so its faces may change.</summary>
    public bool WearsOwnLook { get; set; }

    public void LoadVillager()
    {
        _data = VillagerAssets.Of(Object.Host).GetVillager(_loadedID);
        if (_data is null || _display is null) return;
        WearsOwnLook = true;
        _display.LoadVillagerData(_data.Look.Items());
    }

    public void ReloadVillager() => LoadVillager();

    /// <summary>The name floating over the villager.</summary>
    public WorldLabel? NameLabel { get; set; }

    /// <summary>Switches the villager's body between a grown-up's and a child's; the name and the talk marker float just over its head.</summary>
    public void SetIsAdult(bool adult)
    {
        var top = adult ? 2.1f : 1.55f;
        if (NameLabel.IsAlive()) NameLabel!.Object.Xform.LocalPosition = new Vector3(0, top, 0);
        if (Object.Get<InteractionConversation>()?.Indicator is { } marker) marker.Xform.LocalPosition = new Vector3(0, top + 0.45f, 0);
        if (_display is null) return;
        _display.Rig = adult ? (ItemType)0xC402 : (ItemType)0xC401;
        _display.Refresh();
    }

    /// <summary>Gives the villager a job: the old one is told and removed, the new one prepared from its record and the spot's settings.</summary>
    public VillagerJob? AssignJob(ushort jobID, SpawnJobData? spawnData)
    {
        Job = jobID;
        JobData = VillagerAssets.Of(Object.Host).GetJob(jobID);
        if (JobData is null) return null;
        SetIsAdult(JobData.IsAdult);
        VillagerJob job = JobData.Kind switch
        {
            JobKind.Speaker => Object.Add<JobSpeaker>(),
            JobKind.Extra => Object.Add<JobExtra>(),
            JobKind.Wanderer => Object.Add<JobWanderer>(),
            JobKind.Healer => Object.Add<JobDuzavizHealer>(),
            JobKind.Merchant => Object.Add<JobMerchant>(),
            JobKind.Pilot => Object.Add<JobPilot>(),
            JobKind.Teacher => Object.Add<JobTeacher>(),
            JobKind.Coach => Object.Add<JobPlaygroundCoach>(),
            JobKind.Battler => Object.Add<JobBattler>(),
            JobKind.Trainer => Object.Add<JobTrainer>(),
            JobKind.FailedBattler => Object.Add<JobFailedBattler>(),
            JobKind.VictoriousBattler => Object.Add<JobVictoriousBattler>(),
            JobKind.GiveFirstDuzaviz => Object.Add<JobGiveFirstDuzaviz>(),
            JobKind.MinigameOffer => Object.Add<JobMinigameOffer>(),
            JobKind.CampPilot => Object.Add<JobPilotToTollard>(),
            JobKind.Welcome => Object.Add<JobWelcome>(),
            JobKind.WildInformer => Object.Add<JobWildDuzavizInformer>(),
            // A game that is not in this run says its first line only.
            JobKind.Hosted => HostedVillagerJobs.Of(Object.Host).Create(JobData.JobMaterials.Hosted, Object) ?? Object.Add<JobSpeaker>(),
            _ => Object.Add<JobVictoriousTrainerBattler>(),
        };
        CurrentJob = job;
        job.PrepareNewJob(JobData, spawnData);
        return job;
    }
}

/// <summary>One place a villager may stand, from the scene's villager data.</summary>
public sealed class VillagerSpawnPoint : Component
{
    public SpawnPointRecord Record { get; set; } = new();

    public Vector3 Position => Object.Xform.Position;

    public Quaternion Rotation => Object.Xform.Rotation;

    /// <summary>The spot's identity across a scene reload, from its place (it does not move).</summary>
    public int LocationID => LocationOf(Position);

    public static int LocationOf(Vector3 p)
    {
        static int H(float v) => v == 0 ? 0 : BitConverter.SingleToInt32Bits(v);
        return H(p.X) ^ (H(p.Y) << 2) ^ (H(p.Z) >> 2);
    }

    public SpawnJobData? GetSupportingData(ushort jobID) => Record.Data.FirstOrDefault(d => d.SupportsJob == jobID);

    public bool ContainsJob(ushort jobID) => jobID == Record.RequiredJob || Record.SupportedJobs.Contains(jobID);
}

/// <summary>
/// Fills the scene's spots with villagers when the scene starts, each drawn from its spot's
/// candidates, dressed and given a job; finds them again by spot, id or index; and after a battle
/// against a villager puts that villager back at its spot with the winner's or loser's job and
/// reopens the talk. Shared as "VillagerManager".
/// </summary>
public sealed class VillagerManager : Component
{
    public const string SharedName = "VillagerManager";

    public sealed class SpawnHistory(VillagerSpawnPoint spawn)
    {
        public VillagerSpawnPoint Spawn { get; } = spawn;
        public Villager? CurrentVillager { get; set; }
    }

    private readonly List<SpawnHistory> _fullHistory = [];
    private readonly Dictionary<ushort, SpawnHistory> _villagerFinder = [];
    private bool _isInitialized;

    /// <summary>How the jobs reach the battle launcher and the player's duzavizs; the game gives it when it builds the scene.</summary>
    public IVillagerBattles? Battles { get; set; }

    public int VillagerCount => _fullHistory.Count;

    public IReadOnlyList<SpawnHistory> History => _fullHistory;

    /// <summary>The manager of the scene now, or none.</summary>
    public static VillagerManager? Find() => SharedObjectManager.GetSharedObject<VillagerManager>(SharedName);

    // The run's shared objects, kept for the removal (a destroyed component can no longer ask its object).
    private SharedObjects? _shared;

    protected override void Created() => (_shared = SharedObjectManager.Of(Object.Host)).SetSharedObject(SharedName, this);

    protected override void Destroyed() => _shared?.RemoveSharedObject(SharedName, this);

    protected override void Started() => Initialize();

    public void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        if (CampVisits.IsCamp(LoadingManager.Of(Object.Host).TargetScene))
        {
            CampVisits.Of(Object.Host).NoteVisit();
            Object.Add<CampWelcome>();
        }
        // The spots switched on now, in the order of the scene's tree; each record's index is the spot's.
        foreach (var spot in Object.FindAllInChildren<VillagerSpawnPoint>())
            _fullHistory.Add(new SpawnHistory(spot));
        if (_fullHistory.Any(h => h.Spawn.Record.SupportedJobs.Append(h.Spawn.Record.RequiredJob).Any(j => VillagerAssets.Of(Object.Host).FindJob(j)?.Kind == JobKind.Wanderer)))
            MovingVillager.EnsureSurface();
        for (var i = 0; i < _fullHistory.Count; i++) SpawnVillager(i);
    }

    private void SpawnVillager(int index)
    {
        var spot = _fullHistory[index].Spawn;
        var candidates = spot.Record.PotentialVillagers.ToList();
        while (candidates.Count > 0)
        {
            if (!spot.IsEnabledInTree || !spot.Record.Enabled) return;
            var i = SharedRandom.Range(0, candidates.Count);
            var id = candidates[i];
            candidates.RemoveAt(i);
            if (_villagerFinder.ContainsKey(id)) continue;
            if (VillagerAssets.Of(Object.Host).GetVillager(id) is not { } data) continue;
            var job = ChooseJob(spot.Record, data);
            if (job == 0)
            {
                Log.Error("Could not find a job for the villager to do in this spot index " + index + " in VillagerAssetManager!");
                return;
            }
            var villager = Spawn(id, index);
            villager.AssignJob(job, spot.GetSupportingData(job));
            return;
        }
    }

    private static ushort ChooseJob(SpawnPointRecord spot, VillagerData data)
    {
        if (spot.RequiredJob != 0) return spot.RequiredJob;
        if (spot.SupportedJobs.Count == 0) return 0;
        if (data.PreferredJob != 0 && spot.SupportedJobs.Contains(data.PreferredJob)) return data.PreferredJob;
        return spot.SupportedJobs[SharedRandom.Range(0, spot.SupportedJobs.Count)];
    }

    private Villager Spawn(ushort id, int index)
    {
        var history = _fullHistory[index];
        var villager = Spawn(id, history.Spawn.Position, history.Spawn.Rotation, history.Spawn.Object);
        history.CurrentVillager = villager;
        _villagerFinder[id] = history;
        return villager;
    }

    /// <summary>A villager at a place, dressed and able to talk, without a job and not recorded by any manager.</summary>
    public static Villager Spawn(ushort villagerID, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        var o = parent is null ? new SceneObject("Villager") : new SceneObject("Villager", parent);
        o.SetActive(false);
        o.Xform.Position = position;
        o.Xform.Rotation = rotation;
        // A villager far across the town is dressed the first time it is seen.
        o.Add<AvatarDisplay>().InitializeWhenOffscreen = false;
        var body = o.Add<CapsuleShape>();
        body.Center = new Vector3(0, 0.9f, 0);
        body.Radius = 0.35f;
        body.Height = 1.8f;
        var range = new SceneObject("Talk range", o);
        var trigger = range.Add<SphereShape>();
        trigger.TriggerOnly = true;
        trigger.Center = new Vector3(0, 1, 0);
        trigger.Radius = 2.4f;
        var participant = o.Add<VillagerConversationParticipant>();
        var spot = new SceneObject("Talking spot", o);
        spot.Xform.LocalPosition = new Vector3(0, 0, 1.6f);
        spot.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        participant.PlayerPosition = spot.Xform;
        participant.CameraPosition = TalkView(o, new Vector3(3f, 2.1f, 3.6f)).Xform;
        var villager = o.Add<Villager>();
        var interaction = range.Add<InteractionRelay>();
        var talk = o.Add<InteractionConversation>();
        interaction.Target = talk;
        talk.DisablePlayerDuringInteraction = true;
        talk.DisableHUDDuringInteraction = true;
        talk.Indicator = SoccerField.Indicator(o, "E: talk");
        o.Add<VillagerReactions>();
        villager.ID = villagerID;
        o.Add<ConversationStats>();
        o.Name = villager.Name;
        villager.NameLabel = new SceneObject("Name", o).Add<WorldLabel>();
        villager.NameLabel.Text = villager.Name;
        villager.NameLabel.IsName = true;
        // Far villagers' names grow small and faint, and past the square's far side they go, so the
        // names crowded near the horizon do not run into each other over the near ones.
        villager.NameLabel.FadeDistance = Villager.NameFadeDistance;
        villager.NameLabel.MaxDistance = Villager.NameMaxDistance;
        villager.SetIsAdult(VillagerLook.Code(villager.Data?.Look.Rig) == (ItemType)0xC402);
        o.SetActive(true);
        return villager;
    }

    /// <summary>
    /// The camera's framing of a talk with the villager: from <paramref name="at"/> (in the villager's
    /// own space, the talking spot in front of it) over the player's shoulder at both faces.
    /// </summary>
    public static SceneObject TalkView(SceneObject villager, Vector3 at)
    {
        ArgumentNullException.ThrowIfNull(villager);
        var view = new SceneObject("Talk view", villager);
        view.Xform.LocalPosition = at;
        view.Xform.LookAt(villager.Xform.TransformPoint(new Vector3(0, 1.25f, 0.8f)));
        view.Add<Qel.Rendering.CameraTarget>().TransitionSpeed = 3f;
        return view;
    }

    public Villager? GetVillager(int index) => index >= 0 && index < _fullHistory.Count && _fullHistory[index].CurrentVillager.IsAlive() ? _fullHistory[index].CurrentVillager : null;

    public VillagerSpawnPoint? GetVillagerSpawnPoint(int index) => index >= 0 && index < _fullHistory.Count ? _fullHistory[index].Spawn : null;

    public Villager? GetVillagerBySpawnPoint(VillagerSpawnPoint spawnPoint) => _fullHistory.FirstOrDefault(h => h.Spawn == spawnPoint)?.CurrentVillager is { } v && v.IsAlive() ? v : null;

    public Villager? GetVillagerById(ushort villagerId) => _villagerFinder.TryGetValue(villagerId, out var h) && h.CurrentVillager.IsAlive() ? h.CurrentVillager : null;

    public int GetSpawnIdentifier(ushort villagerID)
    {
        if (_villagerFinder.TryGetValue(villagerID, out var h)) return h.Spawn.LocationID;
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "A spawn identifier was requested for villager {0} and the VillagerManager doesn't have a record of that villager!", villagerID));
        return 0;
    }

    /// <summary>
    /// Back from a battle against a villager: that villager stands at the battled spot again, takes
    /// the job for the outcome (the winner's or the loser's), hears the results and talks at once.
    /// </summary>
    public void AttemptToResumeConversation(ushort villagerID, int spawnID, bool localPlayerWon, int defeatedDuzavizsByLocalPlayer, int questionsCorrect)
    {
        var index = _fullHistory.FindIndex(h => h.Spawn.IsAlive() && h.Spawn.LocationID == spawnID);
        if (index < 0) return;
        var history = _fullHistory[index];
        var assets = VillagerAssets.Of(Object.Host);
        // A villager whose object has gone since (the scene took it) counts as not standing there.
        var villager = history.CurrentVillager.IsAlive() ? history.CurrentVillager : null;
        if (villager is null || villager.ID != villagerID)
        {
            if (_villagerFinder.TryGetValue(villagerID, out var elsewhere) && elsewhere.CurrentVillager is { } other)
            {
                if (other.IsAlive()) other.Object.DestroyNow();
                elsewhere.CurrentVillager = null;
                _villagerFinder.Remove(villagerID);
            }
            if (villager is not null)
            {
                _villagerFinder.Remove(villager.ID);
                villager.Object.DestroyNow();
            }
            // The battled villager takes its spot's battle job again first, so the outcome has a battler to replace.
            villager = Spawn(villagerID, index);
            if (assets.GetVillager(villagerID) is { } data && ChooseJob(history.Spawn.Record, data) is var job and not 0)
                villager.AssignJob(job, history.Spawn.GetSupportingData(job));
        }
        if (villager.CurrentJob is not JobBattlerBase battler) return;
        var previous = history.Spawn.GetSupportingData(battler.JobID);
        var newJob = localPlayerWon
            ? (battler.OverrideVictoriousJobID != 0 ? battler.OverrideVictoriousJobID : assets.BattleWinnerJobID)
            : assets.BattleLoserJobID;
        var oldJob = battler.JobID;
        var assigned = villager.AssignJob(newJob, history.Spawn.GetSupportingData(newJob));
        if (assigned is JobFormerBattler former)
        {
            former.PreviousJob = (oldJob, previous);
            former.UpdateRewardsFromBattle(defeatedDuzavizsByLocalPlayer, questionsCorrect);
        }
        villager.Object.Get<InteractionConversation>()?.Interact(true);
    }

    /// <summary>Builds the manager and its spots for a scene from the villager content, or nothing when the scene has none.</summary>
    public static VillagerManager? Build(GameHost host, VelmoraScene scene, IVillagerBattles? battles)
    {
        // The camp's scenes are built from the town's data until they have their own: the camp's own
        // spots (its welcome) stand there beside the town's.
        // (The scene being built is the load's target; it becomes the active one once built.)
        var building = LoadingManager.TargetScene;
        var assets = VillagerAssets.Of(host);
        var spots = assets.Spawns(scene).Concat(CampVisits.IsCamp(building) && building != scene ? assets.Spawns(building) : []).ToList();
        if (spots.Count == 0) return null;
        var o = new SceneObject("Villagers");
        o.SetActive(false);
        foreach (var record in spots)
        {
            var s = new SceneObject("Villager spot", o);
            s.Xform.Position = new Vector3(record.At[0], record.At[1], record.At[2]);
            s.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, record.Yaw * MathF.PI / 180f);
            s.Add<VillagerSpawnPoint>().Record = record;
        }
        // Active first: the manager lists the spots that are switched on when it is made.
        o.SetActive(true);
        var manager = o.Add<VillagerManager>();
        manager.Battles = battles;
        return manager;
    }
}

/// <summary>Passes the talk range's trigger on to the villager's conversation, which sits on the villager itself.</summary>
public sealed class InteractionRelay : Component, ITriggerListener
{
    public InteractionConversation? Target { get; set; }

    void ITriggerListener.TriggerEntered(Shape other) => ((ITriggerListener?)Target)?.TriggerEntered(other);

    void ITriggerListener.TriggerStayed(Shape other) => ((ITriggerListener?)Target)?.TriggerStayed(other);

    void ITriggerListener.TriggerExited(Shape other) => ((ITriggerListener?)Target)?.TriggerExited(other);
}

/// <summary>
/// A villager's answer to the emotions its talk delivers: the avatar's move, the face (eyes and
/// mouth from the kit) and a short sound; 0 gives the usual face back. An emotion given before the
/// avatar is built is shown once it is.
/// </summary>
public sealed class VillagerReactions : Component
{
    private AvatarDisplay? _avatar;
    private ConversationParticipant? _participant;
    private SoundPlayer? _voice;

    public ushort LastEmotionID { get; private set; }

    protected override void Created()
    {
        _avatar = Object.Get<AvatarDisplay>();
        _participant = Object.Get<ConversationParticipant>();
        _voice = Object.Add<SoundPlayer>();
        _voice.Group = MixerGroup.SFX;
        if (_avatar is not null) _avatar.Rebuilt += Rebuilt;
        if (_participant is not null) _participant.OnDeliverEmotion += DeliverEmotion;
    }

    // The object is gone by now and cannot be asked for its parts, so the ones found at the start are let go.
    protected override void Destroyed()
    {
        if (_avatar is not null) _avatar.Rebuilt -= Rebuilt;
        if (_participant is not null) _participant.OnDeliverEmotion -= DeliverEmotion;
    }

    private void Rebuilt(AvatarModel model)
    {
        // Each villager breathes and walks at a pace of its own, so a crowd never moves in step.
        model.Root.GetOrAdd<Qel.Avatar.AvatarSpeedRandomizer>();
        EnergyAnimationStateEvents.Attach(model.Animator, this);
        model.Animator.SetBool(EnergyAnimationStateEvents.TiredParameter, _tired);
        Animate();
    }

    private bool _tired;

    // Held while tired: a walk's end or a warp puts the body back to rest, which would wake it.
    protected override void LateTick()
    {
        if (_tired) _avatar?.Model?.Animator.SetBool(EnergyAnimationStateEvents.TiredParameter, true);
    }

    /// <summary>
    /// Whether the villager stands worn out (a battler just beaten by the player): its body slumps in
    /// the tired pose and its face shows the tired emotion until it rests again.
    /// </summary>
    public bool Tired
    {
        get => _tired;
        set
        {
            _tired = value;
            _avatar?.Model?.Animator.SetBool(EnergyAnimationStateEvents.TiredParameter, value);
            // Rested, the face is its own again at once, wherever the body is in its pose.
            if (!value && LastEmotionID == EnergyAnimationStateEvents.DefaultTiredEmotionId) DeliverEmotion(0);
        }
    }

    public void DeliverEmotion(ushort emotionID)
    {
        LastEmotionID = emotionID;
        Face();
        Animate();
        if (emotionID != 0 && DialogAssets.Of(Object.Host).GetEmotion(emotionID) is { Sounds.Count: > 0 } e && _voice is not null)
            _voice.PlayOnce(VillagerSounds.Make(e.Sounds[SharedRandom.Range(0, e.Sounds.Count)]), 0.6f);
    }

    private void Animate()
    {
        if (LastEmotionID == 0 || _avatar?.Model is null) return;
        if (DialogAssets.Of(Object.Host).GetEmotion(LastEmotionID)?.Emote is { Length: > 0 } move) _avatar.PlayMove(move);
    }

    // The face is the avatar's own eyes and mouth, with the emotion's shapes put over them while it
    // lasts (a trainer in the arena as much as a villager). A villager dressed in someone else's
    // look (a teacher wearing its player's avatar) keeps that face.
    private void Face()
    {
        if (_avatar is null || Object.Get<Villager>() is { WearsOwnLook: false }) return;
        var f = LastEmotionID != 0 ? DialogAssets.Of(Object.Host).GetEmotion(LastEmotionID)?.FacialExpression : null;
        var catalogue = InventoryAssetManager.CatalogueOf(Object.Host);
        _avatar.SetSlotOverride(InventoryPaperdoll.EYES, f is null ? null : Shape(catalogue, 0xC0, f.Eyes));
        _avatar.SetSlotOverride(InventoryPaperdoll.MOUTH, f is null ? null : Shape(catalogue, 0xC2, f.Mouth));
    }

    /// <summary>The kit's item of a code family (0xC0 eyes, 0xC2 mouths) whose shape is <paramref name="model"/> ("happy"), or none.</summary>
    public static ItemType? Shape(InventoryAssetDataCollection? catalogue, int family, string? model)
    {
        if (model is null || catalogue is null) return null;
        return catalogue.Assets.FirstOrDefault(i => i is not null && (ushort)i.ItemType >> 8 == family && i.Model == model)?.ItemType;
    }
}
