using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Overworld;
using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Qel.Villagers;

/// <summary>
/// The villager who hands a new player a first duzaviz: the offered duzavizs stand in a row beside
/// it, its talk names each in turn (the camera moves to the one named) and a yes takes that one home
/// into the player's collection, which saves it through the service like every other change. A
/// player who has duzavizs already hears how they are doing instead.
/// </summary>
public sealed class JobGiveFirstDuzaviz : VillagerJob
{
    /// <summary>Where the offered duzavizs stand, beside the villager in its own space.</summary>
    public static readonly IReadOnlyList<Vector3> SpotPlaces = [new(-1.7f, 0, 0.9f), new(-3.3f, 0, 0.3f), new(-4.9f, 0, -0.3f)];

    private ushort _giving, _finished;
    private SceneObject? _holder;
    private readonly List<SceneObject> _spots = [];
    private readonly List<SceneObject> _views = [];
    private readonly List<DuzavizModel?> _spawns = [];
    private int _selection = -1;
    private bool _updated;
    private bool _playingGiving;

    /// <summary>The duzavizs still on offer, or none before the job is prepared.</summary>
    public DuzavizCollection? Offered { get; private set; }

    /// <summary>The index of the duzaviz the talk named last, or −1.</summary>
    public int Selection => _selection;

    /// <summary>The shown duzaviz of each offered one (none once given away or hidden).</summary>
    public IReadOnlyList<DuzavizModel?> Shown => _spawns;

    /// <summary>The camera's framing of each offered duzaviz.</summary>
    public IReadOnlyList<SceneObject> Views => _views;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        (_giving, _finished) = (payload.Giving, payload.Finished);
        _holder = new SceneObject("Offered duzavizs", Object);
        Offered = _holder.Add<DuzavizCollection>();
        Offered.World = Battles?.World;
        Offered.Load(new DuzavizCollectionData(), false);
        if (Battles?.World is { } world) AddMembers(Offered, world, payload.Offer.Take(SpotPlaces.Count));
        for (var i = 0; i < Offered.GetTotalDuzavizsCount(); i++)
        {
            var spot = new SceneObject("Offered duzaviz " + (i + 1).ToString(CultureInfo.InvariantCulture), Object);
            spot.Xform.LocalPosition = SpotPlaces[i];
            _spots.Add(spot);
            var view = new SceneObject("Offered duzaviz view " + (i + 1).ToString(CultureInfo.InvariantCulture), Object);
            view.Xform.LocalPosition = SpotPlaces[i] + new Vector3(0.6f, 1.5f, 3.2f);
            view.Xform.LookAt(spot.Xform.TransformPoint(new Vector3(0, 0.5f, 0)));
            view.Add<Qel.Rendering.CameraTarget>().TransitionSpeed = 3f;
            _views.Add(view);
            var d = Offered.GetDuzavizByIndex(i);
            _spawns.Add(d is not null && Battles?.World?.Content is { } content && content.GetDuzavizAsset(d.DuzavizID) is { } species
                ? DuzavizModelFactory.Build(species, d.VariationID, content, spot) : null);
        }
    }

    // Once the player's duzavizs are there, a species the player owns already is not shown on offer.
    protected override void Tick()
    {
        if (_updated || Offered is null || Battles?.LocalCollection is not { } local) return;
        _updated = true;
        for (var i = 0; i < Offered.GetTotalDuzavizsCount() && i < _spawns.Count; i++)
        {
            if (Offered.GetDuzavizByIndex(i) is not { } d || local.GetSpeciesCount(d.DuzavizID) < 1) continue;
            Hide(i);
            break;
        }
    }

    private void Hide(int index)
    {
        if (_spawns[index] is { } model && model.Root.IsAlive()) model.Root.DestroyNow();
        _spawns[index] = null;
    }

    public override void SelectConversation()
    {
        _playingGiving = false;
        if (LocalCollection() is not { } local || Interaction is null) return;
        _selection = -1;
        _playingGiving = local.GetTotalDuzavizsCount() == 0;
        Interaction.NextConversation = _playingGiving ? _giving : _finished;
        // The talk names the offered duzavizs: "duzaviz_1" to "duzaviz_3".
        var names = new List<Conversation.ConversationVariable>();
        for (var i = 0; Offered is not null && i < Offered.GetTotalDuzavizsCount(); i++)
            if (Offered.GetDuzavizByIndex(i) is { } d)
                names.Add(new("duzaviz_" + (i + 1).ToString(CultureInfo.InvariantCulture), Battles?.World?.Content.GetDuzavizAsset(d.DuzavizID)?.Name ?? "this duzaviz"));
        Interaction.CustomVariables = names;
    }

    /// <summary>A node naming offered duzaviz n (1 to 3) records it as the choice and frames it.</summary>
    public override void CustomTransition(ushort data)
    {
        if (data == 0 || data > _views.Count) return;
        _selection = data - 1;
        DialogDisplay.Of(Object.Host)?.Frame(_views[_selection].Xform);
    }

    public override void ConversationDone(bool result)
    {
        if (!result || !_playingGiving || LocalCollection() is not { } local || Offered is null) return;
        if (Offered.GetDuzavizByIndex(_selection) is not { } chosen) return;
        var index = _selection;
        // Off the offer first: the player's collection gives it an id of its own.
        Offered.RemoveDuzaviz(chosen);
        if (local.AddDuzavizToCollection(chosen) == DuzavizCollection.AddFailed)
        {
            Log.Error("[JobGiveFirstDuzaviz] The first duzaviz could not be added to the player's collection.");
            Offered.AddDuzavizToCollection(chosen);
            return;
        }
        Hide(index);
        _spawns.RemoveAt(index);
        _selection = -1;
    }

    private DuzavizCollection? LocalCollection()
    {
        if (StartUpWorld.LocalPlayerOf(Object.Host) is null)
        {
            Log.Error("Couldn't find a LocalPlayer and you're trying to talk to an NPC who wants to give out duzavizs.");
            return null;
        }
        if (Battles?.LocalCollection is { } local) return local;
        Log.Error("The LocalPlayer doesn't have a duzaviz collection!");
        return null;
    }

    public override void JobLost()
    {
        for (var i = 0; i < _spawns.Count; i++) Hide(i);
        foreach (var o in _spots.Concat(_views).Append(_holder))
            if (o.IsAlive()) o!.DestroyNow();
        _spots.Clear();
        _views.Clear();
        _spawns.Clear();
        _holder = null;
        Offered = null;
    }
}

/// <summary>
/// Offers a minigame: a yes to its pitch opens the minigame the job names (the service's details,
/// then Play). A launch point that made the villager may give its own talk and action instead.
/// </summary>
public sealed class JobMinigameOffer : VillagerJob
{
    private ushort _offer;
    private int _minigame;
    private Action? _onAccept;

    public int Minigame => _minigame;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        _offer = payload.Pitch;
        _minigame = payload.Minigame;
        _onAccept = OpenMinigame;
    }

    /// <summary>The talk that offers the game and what a yes does.</summary>
    public void Set(ushort minigameOfferConversation, Action? onAccept)
    {
        _offer = minigameOfferConversation;
        _onAccept = onAccept;
    }

    public override void SelectConversation()
    {
        if (Interaction is { NextConversation: 0 }) Play(_offer);
    }

    public override void ConversationDone(bool result)
    {
        if (result) _onAccept?.Invoke();
    }

    private void OpenMinigame()
    {
        if (_minigame > 0) MinigameOffer.Show(_minigame, 0, false, false, this, _ => { });
    }
}

/// <summary>
/// Whether this player has been to the maths camp since signing in; the camp's scenes note it when
/// they open, and a new sign-in of another player starts without it.
/// </summary>
public sealed class CampVisits
{
    private long? _visitor;

    /// <summary>The visits of <paramref name="host"/>'s run.</summary>
    public static CampVisits Of(GameHost host) => GameContext.For(host).Get<CampVisits>();

    public bool VisitedCamp => _visitor is { } who && who == PlatformConnection.GetUserId();

    public void NoteVisit() => _visitor = PlatformConnection.GetUserId();

    /// <summary>Whether a scene is one of the camp's.</summary>
    public static bool IsCamp(VelmoraScene scene) => scene is VelmoraScene.TollardWelcomeScene or VelmoraScene.TollardSiteScene or VelmoraScene.TollardPracticeScene;
}

/// <summary>The pilot who flies to the maths camp: a player who has not been there since signing in hears the first-ride offer.</summary>
public sealed class JobPilotToTollard : JobPilot
{
    private ushort _firstRideOffer;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        base.PrepareNewJob(payload, positionalData);
        _firstRideOffer = payload.FirstRideOffer;
    }

    // The talk is chosen anew each time, so the first-ride offer is not heard again after a visit.
    public override void SelectConversation() => Play(CampVisits.Of(Object.Host).VisitedCamp ? RideOffer : _firstRideOffer);
}

/// <summary>
/// A welcome: plays the conversation a place gives it (the camp's greeting when the player arrives),
/// with the player on its spot, and tells the place when the talk is over.
/// </summary>
public sealed class JobWelcome : VillagerJob
{
    private ushort _conversation;
    private Action? _onConversationDone;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData) => _conversation = payload.ConversationID;

    /// <summary>The welcome's own conversation, the player on its talking spot.</summary>
    public void Greet(Action? onConversationDone) => StartConversation(_conversation, null, null, onConversationDone);

    public void StartConversation(ushort conversationId, Xform? playerPosition, Xform? cameraTarget, Action? onConversationDone)
    {
        if (Interaction is null) return;
        _onConversationDone = onConversationDone;
        SetUpTalk(conversationId, playerPosition, cameraTarget);
        Interaction.Interact(true);
    }

    // Nothing to choose: the conversation given to the start is the one played.
    public override void SelectConversation() { }

    public override void ConversationDone(bool result)
    {
        var done = _onConversationDone;
        _onConversationDone = null;
        done?.Invoke();
    }
}

/// <summary>
/// The camp's greeting: once the arriving player stands in the camp and the loading screen has
/// gone, the welcome villager there greets them; then this goes.
/// </summary>
public sealed class CampWelcome : Component
{
    protected override void Tick()
    {
        if (StartUpWorld.LocalPlayerOf(Object.Host) is null || LoadingScreen.Of(Object.Host) is { IsAnyVisible: true }) return;
        if (Scenes.FindAll<JobWelcome>().FirstOrDefault(j => j.IsEnabledInTree) is { } welcome) welcome.Greet(null);
        Destroy();
    }
}

/// <summary>
/// The villager at a wild duzavizs' den who tells a player new to the wilds about them; once the talk
/// is over the player counts as having met wild duzavizs, so the informer stays quiet after that.
/// </summary>
public sealed class JobWildDuzavizInformer : VillagerJob
{
    private ushort _conversationID;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData) => _conversationID = payload.ConversationID;

    public override void SelectConversation() => Play(_conversationID);

    public override void ConversationDone(bool result)
    {
        if (Battles?.LocalCollection is { HasEncounteredWildDuzavizs: false } local) local.HasEncounteredWildDuzavizs = true;
    }
}
