using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Villagers;

/// <summary>One villager: an id, a name, the job it likes best and the avatar kit's items it wears.</summary>
public sealed class VillagerData
{
    [JsonProperty("id", Required = Required.Always)] public ushort ID { get; set; }
    [JsonProperty("name", Required = Required.Always)] public string Name { get; set; } = "";
    [JsonProperty("preferredJob")] public ushort PreferredJob { get; set; }
    [JsonProperty("onlyPreferredJob")] public bool WillOnlyDoPreferredJob { get; set; }
    [JsonProperty("look")] public VillagerLook Look { get; set; } = new();
}

/// <summary>The items of a villager's paperdoll, as item codes ("0xC402"); a new record is a grown-up with the round head and glasses.</summary>
public sealed class VillagerLook
{
    [JsonProperty("rig")] public string Rig { get; set; } = "0xC402";
    [JsonProperty("head")] public string Head { get; set; } = "0xC501";
    [JsonProperty("body")] public string? Body { get; set; }
    [JsonProperty("legs")] public string? Legs { get; set; }
    [JsonProperty("feet")] public string? Feet { get; set; }
    [JsonProperty("skin")] public string? Skin { get; set; }
    [JsonProperty("hair")] public string? Hair { get; set; }
    [JsonProperty("eyes")] public string? Eyes { get; set; }
    [JsonProperty("nose")] public string? Nose { get; set; }
    [JsonProperty("mouth")] public string? Mouth { get; set; }
    [JsonProperty("hat")] public string? Hat { get; set; }
    [JsonProperty("extras")] public string Extras { get; set; } = "0xC602";
    [JsonProperty("hairColor")] public string? HairColor { get; set; }

    /// <summary>Each worn item with the paperdoll slot it goes in (the hat in the head slot; the rig, head shape and extras have none).</summary>
    public IEnumerable<(int Slot, string? Code)> Slots() =>
    [
        (InventoryPaperdoll.HEAD, Hat), (InventoryPaperdoll.BODY, Body), (InventoryPaperdoll.LEGS, Legs), (InventoryPaperdoll.FEET, Feet),
        (InventoryPaperdoll.SKIN, Skin), (InventoryPaperdoll.HAIR, Hair), (InventoryPaperdoll.EYES, Eyes), (InventoryPaperdoll.NOSE, Nose),
        (InventoryPaperdoll.MOUTH, Mouth), (InventoryPaperdoll.HAIR_COLOR, HairColor),
    ];

    /// <summary>The 13 items of the avatar's slots in their order: rig, head shape, clothes, face, hat, extras, hair colour.</summary>
    public IReadOnlyList<ItemType> Items() =>
        new[] { Rig, Head, Body, Legs, Feet, Skin, Hair, Eyes, Nose, Mouth, Hat, Extras, HairColor }.Select(Code).ToArray();

    public IEnumerable<string?> Codes() => Slots().Select(s => s.Code).Append(Rig).Append(Head).Append(Extras);

    public static ItemType Code(string? text) =>
        text is { Length: > 2 } && text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
        && ushort.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v) ? (ItemType)v : ItemType.EMPTY;

    /// <summary>The paperdoll this look dresses an avatar in.</summary>
    public InventoryPaperdoll ToPaperdoll()
    {
        var paperdoll = new InventoryPaperdoll();
        foreach (var (slot, code) in Slots())
            if (Code(code) is var item && item != ItemType.EMPTY) paperdoll.Set(slot, item, 1);
        return paperdoll;
    }
}

/// <summary>The kinds of job a villager can do; each is a component of its own.</summary>
public enum JobKind
{
    Speaker, Extra, Wanderer, Healer, Merchant, Pilot, Teacher, Coach, Battler, Trainer, FailedBattler, VictoriousBattler, VictoriousTrainer,
    GiveFirstDuzaviz, MinigameOffer, CampPilot, Welcome, WildInformer,

    /// <summary>A job a game outside the world brings (the quiz show's host), made by the maker it registered under the payload's name.</summary>
    Hosted,
}

/// <summary>A job: which component does it, whether its villager is a grown-up, and the settings the new job copies.</summary>
public sealed class VillagerJobData
{
    [JsonProperty("id", Required = Required.Always)] public ushort JobID { get; set; }
    [JsonProperty("name", Required = Required.Always)] public string JobName { get; set; } = "";
    [JsonProperty("kind", Required = Required.Always)] public JobKind Kind { get; set; }
    [JsonProperty("adult")] public bool IsAdult { get; set; }
    [JsonProperty("payload")] public JobPayload JobMaterials { get; set; } = new();

    public bool LaunchesBattle() => Kind is JobKind.Battler or JobKind.Trainer;

    public bool TriggersConversation() => Kind is JobKind.Extra or JobKind.Speaker;

    public bool SupportsAdditionalData() => LaunchesBattle() || TriggersConversation();
}

/// <summary>A job's preset settings: each kind reads the ones it needs (the checks make sure they are there).</summary>
public sealed class JobPayload
{
    [JsonProperty("conversations")] public List<ushort> Conversations { get; set; } = [];
    [JsonProperty("conversationType")] public Conversation.ConversationType ConversationType { get; set; }
    [JsonProperty("pitch")] public ushort Pitch { get; set; }
    [JsonProperty("levelRequirement")] public int LevelRequirement { get; set; }
    [JsonProperty("levelRequirementNotMet")] public ushort LevelRequirementNotMet { get; set; }
    [JsonProperty("stock")] public string? Stock { get; set; }
    [JsonProperty("rideOffer")] public ushort RideOffer { get; set; }
    [JsonProperty("scene")] public string? Scene { get; set; }
    [JsonProperty("spawnKey")] public string? SpawnKey { get; set; }
    [JsonProperty("defaultConversation")] public ushort DefaultConversation { get; set; }
    [JsonProperty("incompleteAssignment")] public ushort IncompleteAssignment { get; set; }
    [JsonProperty("keepGoing")] public ushort KeepGoing { get; set; }
    [JsonProperty("completed")] public ushort Completed { get; set; }
    [JsonProperty("cantFight")] public ushort CantFight { get; set; }
    [JsonProperty("safeType")] public Conversation.ConversationType SafeType { get; set; } = Conversation.ConversationType.Battle;
    [JsonProperty("warningType")] public Conversation.ConversationType WarningType { get; set; } = Conversation.ConversationType.BattleMedium;
    [JsonProperty("dangerType")] public Conversation.ConversationType DangerType { get; set; } = Conversation.ConversationType.BattleHard;
    [JsonProperty("cooldownGiven")] public ushort CooldownGiven { get; set; }
    [JsonProperty("cooldownNotGiven")] public ushort CooldownNotGiven { get; set; }
    [JsonProperty("autoLevel")] public bool AutoLevel { get; set; } = true;
    [JsonProperty("difficultyOffset")] public int DifficultyOffset { get; set; } = -2;
    [JsonProperty("squad")] public List<SquadMember> Squad { get; set; } = [];
    [JsonProperty("canFight")] public ushort CanFight { get; set; }
    [JsonProperty("requirementsMet")] public ushort RequirementsMet { get; set; }
    [JsonProperty("tier")] public int Tier { get; set; }
    [JsonProperty("defeatedTrainer")] public ushort DefeatedTrainer { get; set; }
    [JsonProperty("overrideVictoriousJob")] public ushort OverrideVictoriousJob { get; set; }
    [JsonProperty("goBackToPreviousJob")] public bool GoBackToPreviousJob { get; set; } = true;
    [JsonProperty("giving")] public ushort Giving { get; set; }
    [JsonProperty("finished")] public ushort Finished { get; set; }
    /// <summary>The duzavizs a first-duzaviz giver offers, in the order its talk names them.</summary>
    [JsonProperty("offer")] public List<SquadMember> Offer { get; set; } = [];
    /// <summary>The service's id of the minigame an offer opens.</summary>
    [JsonProperty("minigame")] public int Minigame { get; set; }
    /// <summary>The name a hosted job's game registered its maker under.</summary>
    [JsonProperty("hosted")] public string? Hosted { get; set; }
    [JsonProperty("firstRideOffer")] public ushort FirstRideOffer { get; set; }
    /// <summary>The one conversation a welcome or a wild informer plays.</summary>
    [JsonProperty("conversation")] public ushort ConversationID { get; set; }
    [JsonProperty("firstEggReward")] public ushort FirstEggReward { get; set; }
    [JsonProperty("eggReward")] public ushort EggReward { get; set; }
    [JsonProperty("noRoomForEgg")] public ushort NoRoomForEgg { get; set; }
    /// <summary>The chance of an egg from a beaten battler by battles won since the last one (the last entry for more).</summary>
    [JsonProperty("eggChances")] public List<float> EggChances { get; set; } = [0.01f, 0.05f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f];

    /// <summary>Every conversation id the payload names, for the checks.</summary>
    public IEnumerable<ushort> ConversationIds() =>
        Conversations.Concat([Pitch, LevelRequirementNotMet, RideOffer, DefaultConversation, IncompleteAssignment, KeepGoing, Completed, CantFight,
            CooldownGiven, CooldownNotGiven, CanFight, RequirementsMet, DefeatedTrainer, Giving, Finished, FirstRideOffer, ConversationID,
            FirstEggReward, EggReward, NoRoomForEgg]).Where(id => id != 0);
}

/// <summary>A member of a fixed squad: a species and its level.</summary>
public sealed class SquadMember
{
    [JsonProperty("species", Required = Required.Always)] public ushort Species { get; set; }
    [JsonProperty("level", Required = Required.Always)] public byte Level { get; set; }
}

/// <summary>Per-job settings of one spot: a battler's squad and zone, or a talker's own conversations.</summary>
public sealed class SpawnJobData
{
    [JsonProperty("job", Required = Required.Always)] public ushort SupportsJob { get; set; }
    [JsonProperty("squadSize")] public byte SquadSize { get; set; } = 3;
    [JsonProperty("difficultyOffset")] public int DifficultyOffset { get; set; } = -2;
    [JsonProperty("zone")] public int Zone { get; set; }
    [JsonProperty("squad")] public List<SquadMember> Squad { get; set; } = [];
    [JsonProperty("pool")] public List<ushort> ConversationPool { get; set; } = [];
}

/// <summary>A place in a scene where a villager stands: who may stand there and which jobs are done there.</summary>
public sealed class SpawnPointRecord
{
    [JsonProperty("scene", Required = Required.Always)] public string Scene { get; set; } = "";
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("yaw")] public float Yaw { get; set; }
    [JsonProperty("villagers", Required = Required.Always)] public List<ushort> PotentialVillagers { get; set; } = [];
    [JsonProperty("jobs")] public List<ushort> SupportedJobs { get; set; } = [];
    [JsonProperty("requiredJob")] public ushort RequiredJob { get; set; }
    [JsonProperty("data")] public List<SpawnJobData> Data { get; set; } = [];
    [JsonProperty("enabled")] public bool Enabled { get; set; } = true;

    [JsonIgnore] public VelmoraScene SceneId { get; internal set; }
}

/// <summary>The villager who stands at a wild duzavizs' den (named by the wild places) and tells a player new to the wilds about them.</summary>
public sealed class InformerRecord
{
    [JsonProperty("scene", Required = Required.Always)] public string Scene { get; set; } = "";
    [JsonProperty("den", Required = Required.Always)] public string Den { get; set; } = "";
    [JsonProperty("villager", Required = Required.Always)] public ushort Villager { get; set; }
    [JsonProperty("job", Required = Required.Always)] public ushort Job { get; set; }
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("yaw")] public float Yaw { get; set; }
    /// <summary>How near the player comes before the informer starts talking.</summary>
    [JsonProperty("radius")] public float Radius { get; set; } = 3;

    [JsonIgnore] public VelmoraScene SceneId { get; internal set; }
}

/// <summary>The villager content file: villagers, jobs, the jobs after a battle, and the spots in the scenes.</summary>
public sealed class VillagerContent
{
    public const string Address = "world/villagers.json";

    [JsonProperty("villagers", Required = Required.Always)] public List<VillagerData> Villagers { get; set; } = [];
    [JsonProperty("jobs", Required = Required.Always)] public List<VillagerJobData> Jobs { get; set; } = [];
    [JsonProperty("battleWinnerJob", Required = Required.Always)] public ushort JobBattleWinner { get; set; }
    [JsonProperty("battleLoserJob", Required = Required.Always)] public ushort JobBattleLoser { get; set; }
    [JsonProperty("spawns", Required = Required.Always)] public List<SpawnPointRecord> Spawns { get; set; } = [];
    [JsonProperty("informers")] public List<InformerRecord> Informers { get; set; } = [];

    // Made for each read: a settings object kept in a static would be one mutable object every run shares.
    private static JsonSerializerSettings Strict => new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
    };

    public static VillagerContent Parse(string json)
    {
        try
        {
            return JsonConvert.DeserializeObject<VillagerContent>(json, Strict) ?? throw new InvalidDataException(Address + ": empty file");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(Address + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// Ids unique and not 0, names given, every worn item in the avatar catalogue, every job, villager
    /// and conversation a record names there, each kind's own settings set, spots in known scenes at
    /// finite places with candidates and a job.
    /// </summary>
    public void Validate(Func<ItemType, bool>? itemExists, Func<ushort, Conversation.ConversationType?> conversationType, Func<ushort, bool>? speciesExists)
    {
        ArgumentNullException.ThrowIfNull(conversationType);
        bool conversationExists(ushort id) => conversationType(id) is not null;
        // The types some job draws at random: a conversation a job plays by its id must be of none of
        // them, or a chatter could draw the pilot's offer, or a battler its own "come back later".
        var drawn = new HashSet<Conversation.ConversationType>
        {
            Conversation.ConversationType.SmallTalk, Conversation.ConversationType.DuzavizHeal, Conversation.ConversationType.ScienceTalk,
            Conversation.ConversationType.BattleWinner, Conversation.ConversationType.BattleLoser, Conversation.ConversationType.FormerBattler,
            Conversation.ConversationType.BattleRanAwayFrom,
        };
        foreach (var j in Jobs)
        {
            if (j.Kind is JobKind.Extra) drawn.Add(j.JobMaterials.ConversationType);
            if (j.Kind is JobKind.Battler) drawn.UnionWith([j.JobMaterials.SafeType, j.JobMaterials.WarningType, j.JobMaterials.DangerType]);
        }
        static void fail(string m) => throw new InvalidDataException(Address + ": " + m);
        if (Villagers.Any(v => v.ID == 0) || Villagers.Select(v => v.ID).Distinct().Count() != Villagers.Count) fail("villager ids must be unique and not 0");
        if (Jobs.Any(j => j.JobID == 0) || Jobs.Select(j => j.JobID).Distinct().Count() != Jobs.Count) fail("job ids must be unique and not 0");
        var jobs = Jobs.ToDictionary(j => j.JobID);
        var villagers = Villagers.Select(v => v.ID).ToHashSet();
        foreach (var v in Villagers)
        {
            if (string.IsNullOrWhiteSpace(v.Name)) fail("villager " + v.ID + " has no name");
            if (v.PreferredJob != 0 && !jobs.ContainsKey(v.PreferredJob)) fail("villager " + v.ID + " prefers unknown job " + v.PreferredJob);
            foreach (var code in v.Look.Codes())
            {
                if (code is null) continue;
                var item = VillagerLook.Code(code);
                if (item == ItemType.EMPTY || (itemExists is not null && !itemExists(item))) fail("villager " + v.ID + " wears unknown item " + code);
            }
        }
        foreach (var j in Jobs)
        {
            var at = "job " + j.JobID;
            if (!Enum.IsDefined(j.Kind)) fail(at + " has an unknown kind");
            var p = j.JobMaterials;
            foreach (var id in p.ConversationIds())
            {
                if (conversationType(id) is not { } type) fail(at + " names unknown conversation " + id);
                else if (drawn.Contains(type)) fail(at + " plays conversation " + id + " by its id, but its type " + type + " is drawn at random by some job");
            }
            if (p.OverrideVictoriousJob != 0 && !jobs.ContainsKey(p.OverrideVictoriousJob)) fail(at + " names unknown job " + p.OverrideVictoriousJob);
            foreach (var m in p.Squad.Concat(p.Offer))
                if (speciesExists is not null && !speciesExists(m.Species) || m.Level == 0) fail(at + " has an unknown squad member " + m.Species);
            if (p.EggChances.Count == 0 || p.EggChances.Any(c => !(c >= 0 && c <= 1))) fail(at + " has egg chances outside 0 to 1");
            var missing = j.Kind switch
            {
                JobKind.Speaker when p.Conversations.Count == 0 => "conversations",
                JobKind.Merchant when p.Pitch == 0 || p.LevelRequirementNotMet == 0 => "pitch and levelRequirementNotMet",
                JobKind.Pilot when p.RideOffer == 0 || p.Scene is null || p.SpawnKey is null => "rideOffer, scene and spawnKey",
                JobKind.Pilot when !Enum.TryParse<VelmoraScene>(p.Scene, out _) => "a known scene",
                JobKind.Teacher when p.DefaultConversation == 0 || p.IncompleteAssignment == 0 => "defaultConversation and incompleteAssignment",
                JobKind.Coach when p.Pitch == 0 || p.KeepGoing == 0 || p.Completed == 0 => "pitch, keepGoing and completed",
                JobKind.Battler when p.CantFight == 0 || p.CooldownGiven == 0 || p.CooldownNotGiven == 0 => "cantFight and both cooldown conversations",
                JobKind.Trainer when p.CantFight == 0 || p.CanFight == 0 || p.RequirementsMet == 0 || p.LevelRequirementNotMet == 0 => "cantFight, canFight, requirementsMet and levelRequirementNotMet",
                JobKind.VictoriousTrainer when p.DefeatedTrainer == 0 => "defeatedTrainer",
                JobKind.VictoriousBattler when (p.FirstEggReward == 0) != (p.EggReward == 0) || (p.EggReward == 0) != (p.NoRoomForEgg == 0) => "all three egg conversations or none",
                JobKind.GiveFirstDuzaviz when p.Giving == 0 || p.Finished == 0 || p.Offer.Count is 0 or > 3 => "giving, finished and an offer of 1 to 3 duzavizs",
                JobKind.MinigameOffer when p.Pitch == 0 || p.Minigame <= 0 => "pitch and a minigame",
                JobKind.CampPilot when p.RideOffer == 0 || p.FirstRideOffer == 0 || p.Scene is null || p.SpawnKey is null => "rideOffer, firstRideOffer, scene and spawnKey",
                JobKind.CampPilot when !Enum.TryParse<VelmoraScene>(p.Scene, out _) => "a known scene",
                JobKind.Welcome or JobKind.WildInformer when p.ConversationID == 0 => "conversation",
                JobKind.Hosted when string.IsNullOrWhiteSpace(p.Hosted) || p.Conversations.Count == 0 => "hosted and conversations",
                _ => null,
            };
            if (missing is not null) fail(at + " (" + j.Kind + ") needs " + missing);
        }
        foreach (var id in new[] { JobBattleWinner, JobBattleLoser })
            if (!jobs.TryGetValue(id, out var j) || j.Kind is not (JobKind.VictoriousBattler or JobKind.FailedBattler)) fail("the after-battle job " + id + " is no former-battler job");
        for (var i = 0; i < Spawns.Count; i++)
        {
            var s = Spawns[i];
            var at = "spot " + i;
            if (!Enum.TryParse<VelmoraScene>(s.Scene, out var scene) || scene == VelmoraScene.None) fail(at + " is in unknown scene " + s.Scene);
            s.SceneId = scene;
            if (s.At is not { Length: 3 } || s.At.Any(f => !float.IsFinite(f)) || !float.IsFinite(s.Yaw)) fail(at + " needs a finite place of three numbers");
            if (s.PotentialVillagers.Count == 0) fail(at + " has no villagers");
            foreach (var v in s.PotentialVillagers)
                if (!villagers.Contains(v)) fail(at + " names unknown villager " + v);
            if (s.RequiredJob == 0 && s.SupportedJobs.Count == 0) fail(at + " has no job");
            foreach (var job in s.SupportedJobs.Append(s.RequiredJob).Where(x => x != 0))
                if (!jobs.ContainsKey(job)) fail(at + " names unknown job " + job);
            foreach (var d in s.Data)
            {
                if (!jobs.TryGetValue(d.SupportsJob, out var job) || !job.SupportsAdditionalData()) fail(at + " has settings for job " + d.SupportsJob + ", which takes none");
                foreach (var id in d.ConversationPool)
                    if (!conversationExists(id)) fail(at + " names unknown conversation " + id);
                if (d.SquadSize is 0 or > 6) fail(at + " has a squad size outside 1 to 6");
            }
        }
        foreach (var r in Informers)
        {
            var at = "the informer at " + r.Den;
            if (!Enum.TryParse<VelmoraScene>(r.Scene, out var scene) || scene == VelmoraScene.None) fail(at + " is in unknown scene " + r.Scene);
            r.SceneId = scene;
            if (!villagers.Contains(r.Villager)) fail(at + " names unknown villager " + r.Villager);
            if (!jobs.TryGetValue(r.Job, out var job) || job.Kind != JobKind.WildInformer) fail(at + " needs a wild informer's job, not " + r.Job);
            if (r.At is not { Length: 3 } || r.At.Any(f => !float.IsFinite(f)) || !float.IsFinite(r.Yaw) || !(r.Radius > 0) || !float.IsFinite(r.Radius)) fail(at + " needs a finite place and a radius above 0");
        }
    }
}

/// <summary>
/// The villagers, jobs and spots of one run (<see cref="Of(GameHost)"/>), read and checked once (after
/// the conversations, whose ids they name); <see cref="VillagerAssetManager"/>'s lookups read them.
/// </summary>
public sealed class VillagerAssets
{
    private GameContext? _run;

    internal VillagerContent? Content { get; private set; }

    internal Dictionary<ushort, VillagerData>? Villagers { get; private set; }

    internal Dictionary<ushort, VillagerJobData>? Jobs { get; private set; }

    /// <summary>The villagers of <paramref name="host"/>'s run.</summary>
    public static VillagerAssets Of(GameHost host)
    {
        var run = GameContext.For(host);
        var assets = run.Get<VillagerAssets>();
        assets._run ??= run;
        return assets;
    }

    public bool IsInitialized => Content is not null;

    public IReadOnlyList<SpawnPointRecord> Spawns(VelmoraScene scene) => Content?.Spawns.Where(s => s.SceneId == scene).ToList() ?? [];

    /// <summary>The wild dens' informers of a scene.</summary>
    public IReadOnlyList<InformerRecord> Informers(VelmoraScene scene) => Content?.Informers.Where(s => s.SceneId == scene).ToList() ?? [];

    /// <summary>The villager with that id; a missing one (or no villagers read) is logged and answers none.</summary>
    public VillagerData? GetVillager(ushort id) => Lookup(Villagers, id, "Villager", "AllVillagers");

    /// <summary>The job with that id; a missing one (or no jobs read) is logged and answers none.</summary>
    public VillagerJobData? GetJob(ushort id) => Lookup(Jobs, id, "Job", "AllJobs");

    /// <summary>The job a battled villager takes after the player beat it.</summary>
    public ushort BattleWinnerJobID => Content?.JobBattleWinner ?? 0;

    /// <summary>The job a battled villager takes after it beat the player.</summary>
    public ushort BattleLoserJobID => Content?.JobBattleLoser ?? 0;

    // A lookup that says in the log what is missing: the whole collection, or the one record.
    private static T? Lookup<T>(Dictionary<ushort, T>? all, ushort id, string kind, string collection) where T : class
    {
        if (all is null)
        {
            Log.Warning("Failed to get " + collection + ". VillagerAssetManager not initialized or missing.");
            return null;
        }
        if (all.TryGetValue(id, out var found)) return found;
        Log.Error(kind + " " + id + " was not found in the cache!");
        return null;
    }

    /// <summary>The job with that id, or none, without a word in the log (a spot's 0 is no job).</summary>
    public VillagerJobData? FindJob(ushort id) => Jobs?.GetValueOrDefault(id);

    /// <summary>Installs checked content; throws <see cref="InvalidDataException"/> when it is not valid.</summary>
    public void Use(VillagerContent content, Func<ItemType, bool>? itemExists, Func<ushort, bool>? speciesExists)
    {
        ArgumentNullException.ThrowIfNull(content);
        var dialog = _run is null ? null : DialogAssets.Of(_run);
        content.Validate(itemExists, id => dialog is { IsInitialized: true } ? dialog.FindConversation(id)?.ConversationType : null, speciesExists);
        Content = content;
        Villagers = content.Villagers.ToDictionary(v => v.ID);
        Jobs = content.Jobs.ToDictionary(j => j.JobID);
        _run?.Get<DialogueNameSources>().Villagers ??= new NameSource(this);
    }

    /// <summary>Reads the conversations, then the villagers (stepped once a frame until done); a fault is logged and no villager stands anywhere.</summary>
    public IEnumerator Load(Func<ushort, bool>? speciesExists)
    {
        var dialog = _run is null ? null : DialogAssets.Of(_run);
        var reading = dialog?.Load();
        while (reading?.MoveNext() == true) yield return null;
        if (IsInitialized || dialog is not { IsInitialized: true }) yield break;
        var handle = Assets.Load<string>(VillagerContent.Address);
        while (!handle.IsDone) yield return null;
        try
        {
            var items = _run is null ? null : InventoryAssetManager.CatalogueOf(_run);
            Use(VillagerContent.Parse(handle.Asset ?? throw new InvalidDataException(VillagerContent.Address + ": could not be read (" + handle.Error + ")")),
                items is null ? null : code => items.GetInventoryAsset(code) is not null, speciesExists);
        }
        catch (InvalidDataException e)
        {
            if (_run is { } run) Qel.App.DamagedContent.RefuseIn(run, "[Villagers] " + e.Message);
            else Log.Error("[Villagers] " + e.Message);
        }
        finally
        {
            Assets.Release(handle);
        }
    }

    private sealed class NameSource(VillagerAssets assets) : IVillagerNameSource
    {
        public string? GetVillagerName(ushort villagerId) => assets.Villagers is { } all && all.TryGetValue(villagerId, out var v) ? v.Name : null;
    }
}

/// <summary>
/// The class-wide lookups of the running game's villagers and jobs by id; lookups of what is not there
/// log and answer none.
/// </summary>
public static class VillagerAssetManager
{
    private static VillagerAssets ThisRun => GameContext.Current.Get<VillagerAssets>();

    public static VillagerData? GetVillager(ushort id) => ThisRun.GetVillager(id);

    public static VillagerJobData? GetJob(ushort id) => ThisRun.GetJob(id);

    public static EmotionData? GetEmotion(ushort id) => DialogAssets.Of(GameContext.Current).GetEmotion(id);

    public static ushort GetBattleWinnerJobID() => ThisRun.BattleWinnerJobID;

    public static ushort GetBattleLoserJobID() => ThisRun.BattleLoserJobID;
}
