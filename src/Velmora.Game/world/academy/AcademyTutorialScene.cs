using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using Qel.App;
using Qel.Core;
using Qel.Villagers;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Overworld;

/// <summary>
/// The academy's first-time tutorial as data ("world/tutorial.json"): who guides, who walks with the
/// player, whom the player battles and who sells the uniform, the talks of each step, the rope
/// barriers that open step by step, the place in front of the first battle, and the paths the
/// guidance follows. Checked at load against the villager and conversation content.
/// </summary>
public sealed class AcademyTutorialContent
{
    public const string Address = "world/tutorial.json";

    /// <summary>The path names every tutorial needs.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> PathNames = ["toPeer", "battler", "store", "schoolyard", "overlook"];

    public sealed class Place
    {
        [JsonProperty("villager")] public ushort Villager { get; set; }
        [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
        [JsonProperty("yaw")] public float Yaw { get; set; }
    }

    public sealed class Box
    {
        [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
        [JsonProperty("size", Required = Required.Always)] public float[] Size { get; set; } = [];
    }

    /// <summary>A camera framing: where it stands and the point it looks at.</summary>
    public sealed class View
    {
        [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
        [JsonProperty("lookAt", Required = Required.Always)] public float[] LookAt { get; set; } = [];
    }

    public sealed class Talks
    {
        [JsonProperty("welcome", Required = Required.Always)] public ushort Welcome { get; set; }
        [JsonProperty("greet", Required = Required.Always)] public ushort Greet { get; set; }
        [JsonProperty("greetButAlreadyHaveDuzaviz", Required = Required.Always)] public ushort GreetButAlreadyHaveDuzaviz { get; set; }
        [JsonProperty("getDuzaviz", Required = Required.Always)] public ushort GetDuzaviz { get; set; }
        [JsonProperty("storeFollow", Required = Required.Always)] public ushort StoreFollow { get; set; }
        [JsonProperty("battler", Required = Required.Always)] public ushort Battler { get; set; }
        [JsonProperty("battleWon", Required = Required.Always)] public ushort BattleWon { get; set; }
        [JsonProperty("battleLoss", Required = Required.Always)] public ushort BattleLoss { get; set; }
        [JsonProperty("gotoStore", Required = Required.Always)] public ushort GotoStore { get; set; }
        [JsonProperty("storePurchase", Required = Required.Always)] public ushort StorePurchase { get; set; }
        [JsonProperty("schoolFollow", Required = Required.Always)] public ushort SchoolFollow { get; set; }
        [JsonProperty("schoolExplained", Required = Required.Always)] public ushort SchoolExplained { get; set; }
        [JsonProperty("gotoSchoolyard", Required = Required.Always)] public ushort GotoSchoolyard { get; set; }
        [JsonProperty("overlookFollow", Required = Required.Always)] public ushort OverlookFollow { get; set; }
        [JsonProperty("reward", Required = Required.Always)] public ushort Reward { get; set; }

        public IEnumerable<(string Name, ushort Id)> All() =>
        [
            ("welcome", Welcome), ("greet", Greet), ("greetButAlreadyHaveDuzaviz", GreetButAlreadyHaveDuzaviz), ("getDuzaviz", GetDuzaviz),
            ("storeFollow", StoreFollow), ("battler", Battler), ("battleWon", BattleWon), ("battleLoss", BattleLoss), ("gotoStore", GotoStore),
            ("storePurchase", StorePurchase), ("schoolFollow", SchoolFollow), ("schoolExplained", SchoolExplained),
            ("gotoSchoolyard", GotoSchoolyard), ("overlookFollow", OverlookFollow), ("reward", Reward),
        ];
    }

    [JsonProperty("scene", Required = Required.Always)] public string Scene { get; set; } = "";
    [JsonProperty("guide", Required = Required.Always)] public Place Guide { get; set; } = new();
    [JsonProperty("peer", Required = Required.Always)] public ushort Peer { get; set; }
    [JsonProperty("battler", Required = Required.Always)] public ushort Battler { get; set; }
    [JsonProperty("shopKeeper", Required = Required.Always)] public ushort ShopKeeper { get; set; }
    [JsonProperty("battlerNewJob", Required = Required.Always)] public ushort BattlerNewJob { get; set; }
    [JsonProperty("conversations", Required = Required.Always)] public Talks Conversations { get; set; } = new();
    [JsonProperty("doorLocks", Required = Required.Always)] public List<Box> DoorLocks { get; set; } = [];
    /// <summary>The barrier over the way out through the gate: closed while the tutorial runs, open at its end.</summary>
    [JsonProperty("gateLock", Required = Required.Always)] public Box GateLock { get; set; } = new();
    [JsonProperty("battleTrigger", Required = Required.Always)] public Box BattleTrigger { get; set; } = new();
    [JsonProperty("waypoints", Required = Required.Always)] public Dictionary<string, List<float[]>> Waypoints { get; set; } = [];
    [JsonProperty("overlookPlayer", Required = Required.Always)] public Place OverlookPlayer { get; set; } = new();
    [JsonProperty("overlookCamera", Required = Required.Always)] public View OverlookCamera { get; set; } = new();
    [JsonProperty("yardCamera", Required = Required.Always)] public View YardCamera { get; set; } = new();
    [JsonProperty("transitionSchoolyardCamera")] public bool TransitionSchoolyardCamera { get; set; } = true;
    [JsonProperty("hideRemotePlayers")] public bool HideRemotePlayers { get; set; } = true;
    [JsonProperty("rewardCoins")] public int RewardCoins { get; set; } = 500;
    /// <summary>The progress catalogue's statistic, by name, set to 1 when the tutorial is done (empty: none).</summary>
    [JsonProperty("completionStat")] public string CompletionStat { get; set; } = "";

    [JsonIgnore] public VelmoraScene SceneId { get; private set; }

    // Made for each read: a settings object kept in a static would be one mutable object every run shares.
    private static JsonSerializerSettings Strict => new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
    };

    public static AcademyTutorialContent Parse(string json)
    {
        try
        {
            return JsonConvert.DeserializeObject<AcademyTutorialContent>(json, Strict) ?? throw new InvalidDataException(Address + ": empty file");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(Address + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// A known scene; the guide, the peer, the battler and the shopkeeper are villagers of the villager
    /// content, the battler's later job a job there; every talk a conversation; three barriers and
    /// every path of two points or more; every number finite and the reward not negative; the
    /// completion statistic one of the progress catalogue's.
    /// </summary>
    public void Validate(Func<ushort, bool> villagerExists, Func<ushort, bool> jobExists, Func<ushort, bool> conversationExists, Func<string, bool> statExists)
    {
        ArgumentNullException.ThrowIfNull(statExists);
        ArgumentNullException.ThrowIfNull(villagerExists);
        ArgumentNullException.ThrowIfNull(jobExists);
        ArgumentNullException.ThrowIfNull(conversationExists);
        var faults = new List<string>();
        if (!Enum.TryParse<VelmoraScene>(Scene, out var scene) || scene == VelmoraScene.None) faults.Add("scene \"" + Scene + "\" is not a scene");
        SceneId = scene;
        foreach (var (name, id) in new[] { ("guide", Guide.Villager), ("peer", Peer), ("battler", Battler), ("shopKeeper", ShopKeeper) })
            if (!villagerExists(id)) faults.Add(name + " " + id + " is not a villager");
        if (!jobExists(BattlerNewJob)) faults.Add("battlerNewJob " + BattlerNewJob + " is not a job");
        foreach (var (name, id) in Conversations.All())
            if (!conversationExists(id)) faults.Add("conversations." + name + " " + id + " is not a conversation");
        if (DoorLocks.Count != 3) faults.Add("doorLocks needs 3 barriers, not " + DoorLocks.Count);
        foreach (var name in PathNames)
            if (!Waypoints.TryGetValue(name, out var points) || points.Count < 2) faults.Add("waypoints." + name + " needs two points or more");
        var vectors = new List<(string, float[])> { ("guide.at", Guide.At), ("battleTrigger.at", BattleTrigger.At), ("battleTrigger.size", BattleTrigger.Size),
            ("overlookPlayer.at", OverlookPlayer.At), ("overlookCamera.at", OverlookCamera.At), ("overlookCamera.lookAt", OverlookCamera.LookAt),
            ("yardCamera.at", YardCamera.At), ("yardCamera.lookAt", YardCamera.LookAt) };
        vectors.AddRange(DoorLocks.SelectMany((b, i) => new[] { ($"doorLocks[{i}].at", b.At), ($"doorLocks[{i}].size", b.Size) }));
        vectors.AddRange([("gateLock.at", GateLock.At), ("gateLock.size", GateLock.Size)]);
        vectors.AddRange(Waypoints.SelectMany(p => p.Value.Select((v, i) => ($"waypoints.{p.Key}[{i}]", v))));
        foreach (var (name, v) in vectors)
            if (v.Length != 3 || v.Any(f => !float.IsFinite(f))) faults.Add(name + " needs three finite numbers");
        if (!float.IsFinite(Guide.Yaw) || !float.IsFinite(OverlookPlayer.Yaw)) faults.Add("a yaw is not a finite number");
        foreach (var (name, view) in new[] { ("overlookCamera", OverlookCamera), ("yardCamera", YardCamera) })
            if (view.At.Length == 3 && view.LookAt.Length == 3 && V(view.At) == V(view.LookAt)) faults.Add(name + " looks at the point it stands on");
        if (RewardCoins < 0) faults.Add("rewardCoins is negative");
        if (CompletionStat.Length > 0 && !statExists(CompletionStat)) faults.Add("completionStat \"" + CompletionStat + "\" is not a statistic of the progress catalogue");
        if (faults.Count > 0) throw new InvalidDataException(Address + ": " + string.Join("; ", faults));
    }

    internal static Vector3 V(float[] v) => new(v[0], v[1], v[2]);

    internal static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}

/// <summary>
/// Puts the first-time tutorial into its scene while the player has not finished it: the guide, the
/// rope barriers, the place in front of the first battle, the paths, the follow markers' pattern,
/// and the controller that leads through the steps.
/// </summary>
internal static class AcademyTutorialScene
{
    public static IEnumerator Build(GameHost host, VelmoraScene scene)
    {
        var villagers = VillagerAssets.Of(host);
        if (FTUE_Variables.HasFinishedFtue() || !villagers.IsInitialized) yield break;
        var handle = Assets.Load<string>(AcademyTutorialContent.Address);
        while (!handle.IsDone) yield return null;
        AcademyTutorialContent content;
        try
        {
            content = AcademyTutorialContent.Parse(handle.Asset ?? throw new InvalidDataException(AcademyTutorialContent.Address + ": could not be read (" + handle.Error + ")"));
            content.Validate(id => villagers.GetVillager(id) is not null, id => villagers.FindJob(id) is not null,
                id => DialogAssets.Of(host).FindConversation(id) is not null,
                // Checked against the progress catalogue once it is read (it is, before any world scene in the game).
                name => Qel.Adventure.ProgressCatalogue.AppliedOf(host) is not { } catalogue || catalogue.Stats.ContainsKey(name));
        }
        catch (InvalidDataException e)
        {
            DamagedContent.Refuse("[FTUE] " + e.Message);
            yield break;
        }
        finally
        {
            Assets.Release(handle);
        }
        if (content.SceneId != scene) yield break;
        Place(content);
    }

    /// <summary>Builds the tutorial's pieces and its controller from checked content.</summary>
    public static FTUE_Academy Place(AcademyTutorialContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var root = new SceneObject("FTUE_Academy");
        root.SetActive(false);
        var ftue = root.Add<FTUE_Academy>();
        ftue.Content = content;

        var guideData = content.Guide;
        var guide = VillagerManager.Spawn(guideData.Villager, AcademyTutorialContent.V(guideData.At), AcademyTutorialContent.Yaw(guideData.Yaw), root);
        ftue.Tuto = guide.Object.Add<SimpleNPC>();

        for (var i = 0; i < content.DoorLocks.Count; i++) ftue.DoorLocks.Add(Barrier(root, "Rope barrier " + i, content.DoorLocks[i]));
        // Last of the locks: over the gate's doorway, so the way to the town opens with the tutorial's end.
        ftue.DoorLocks.Add(Barrier(root, "Gate barrier", content.GateLock));

        var triggerObject = new SceneObject("Battle trigger", root);
        triggerObject.Xform.Position = AcademyTutorialContent.V(content.BattleTrigger.At) + new Vector3(0, content.BattleTrigger.Size[1] / 2, 0);
        var box = triggerObject.Add<BoxShape>();
        box.Size = AcademyTutorialContent.V(content.BattleTrigger.Size);
        box.TriggerOnly = true;
        ftue.Triggers.Add(triggerObject.Add<SimplePlayerTrigger>());
        triggerObject.SetActive(false);

        foreach (var name in AcademyTutorialContent.PathNames)
        {
            var holder = new SceneObject("Waypoints " + name, root);
            foreach (var p in content.Waypoints[name])
                new SceneObject("Waypoint", holder).Xform.Position = AcademyTutorialContent.V(p);
            ftue.Paths[name] = holder.Xform;
        }

        var overlook = new SceneObject("Overlook player position", root);
        overlook.Xform.Position = AcademyTutorialContent.V(content.OverlookPlayer.At);
        overlook.Xform.Rotation = AcademyTutorialContent.Yaw(content.OverlookPlayer.Yaw);
        ftue.OverlookPlayerPosition = overlook.Xform;
        ftue.OverlookCameraTarget = Spot(root, "Overlook camera", content.OverlookCamera);
        ftue.YardCameraTarget = Spot(root, "Yard camera", content.YardCamera);
        ftue.TransitionSchoolyardCamera = content.TransitionSchoolyardCamera;
        ftue.HideRemotePlayers = content.HideRemotePlayers;

        var markers = new SceneObject("Follow markers", root);
        ftue.FollowMarker = FollowMarkerShape(markers);
        ftue.FollowMarker.SetActive(false);
        root.SetActive(true);
        return ftue;
    }

    // A low rope between two posts: the way on opens when the step that needs it begins.
    private static SceneObject Barrier(SceneObject root, string name, AcademyTutorialContent.Box box)
    {
        var at = AcademyTutorialContent.V(box.At);
        var size = AcademyTutorialContent.V(box.Size);
        var o = new SceneObject(name, root);
        o.Xform.Position = at;
        var alongX = size.X >= size.Z;
        var half = (alongX ? size.X : size.Z) / 2;
        foreach (var side in new[] { -1f, 1f })
        {
            var offset = alongX ? new Vector3(side * half, 0, 0) : new Vector3(0, 0, side * half);
            WorldSceneBuilder.Local(o, "Post", Primitives.Cylinder, offset + new Vector3(0, size.Y / 2, 0), new Vector3(0.3f, size.Y, 0.3f), Color.FromHex("#C9A227"));
        }
        WorldSceneBuilder.Local(o, "Rope", Primitives.Cube, new Vector3(0, size.Y * 0.75f, 0), alongX ? new Vector3(size.X, 0.12f, 0.12f) : new Vector3(0.12f, 0.12f, size.Z), Color.FromHex("#D64550"));
        var wall = o.Add<BoxShape>();
        wall.Size = size;
        wall.Center = new Vector3(0, size.Y / 2, 0);
        return o;
    }

    // A camera framing: the talk's camera glides there and turns to look at the view's point.
    private static Xform Spot(SceneObject root, string name, AcademyTutorialContent.View view)
    {
        var o = new SceneObject(name, root);
        o.Xform.Position = AcademyTutorialContent.V(view.At);
        o.Xform.LookAt(AcademyTutorialContent.V(view.LookAt));
        return o.Xform;
    }

    // A bright ball at knee height that runs ahead along the path the player should take.
    internal static SceneObject FollowMarkerShape(SceneObject parent)
    {
        var marker = new SceneObject("Follow marker", parent);
        WorldSceneBuilder.Local(marker, "Glow", Primitives.Sphere, new Vector3(0, 0.5f, 0), new Vector3(0.45f, 0.45f, 0.45f), Color.FromHex("#FFE45C"));
        WorldSceneBuilder.Local(marker, "Halo", Primitives.Sphere, new Vector3(0, 0.5f, 0), new Vector3(0.7f, 0.7f, 0.7f), new Color(1f, 0.95f, 0.5f, 0.35f));
        return marker;
    }
}

/// <summary>Where a player goes while the first-time tutorial is not done.</summary>
internal static class FirstVisit
{
    /// <summary>
    /// The academy, wherever the change was going, until the tutorial is done (a camp scene, a scene
    /// loaded directly and any change made inside the academy itself go where they were going).
    /// </summary>
    public static VelmoraScene AcademyUntilTutorialDone(VelmoraScene scene)
    {
        if (scene is VelmoraScene.AssignmentPlayScene or VelmoraScene.AssignmentActivityPlayScene or VelmoraScene.AcademyIntro || VelmoraScenes.IsCampScene(scene)
            || FTUE_Variables.HasFinishedFtue() || LoadingManager.ActiveScene == VelmoraScene.Academy || !Qel.TownGameBridge.TownGameInterface.IsTownScene(scene))
            return scene;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "TownGameInterface TriggerChangeScene FTUE has not been completed. Changing loadingScene to: {0}.", VelmoraScene.Academy));
        return VelmoraScene.Academy;
    }
}
