using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.ClientBridges.Models;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.PlayerDetails;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>
/// The visit part of a friend's profile: go to where the friend is (or say why not), visit the
/// friend's house (or say why it is closed), and, while the friend can be visited, ask the town
/// game once a second where exactly the friend stands, so the warp lands beside them.
/// </summary>
public sealed class BuddyVisitPanel : Component
{
    /// <summary>How often the friend's spot is asked for while the profile is open, in seconds.</summary>
    public const float PositionInterval = 1f;

    /// <summary>The position poll ends by itself after this many asks, so a forgotten window does not ask for ever.</summary>
    public const int MaxPositionRequests = 600;

    private readonly Action<Message, TownMessage> _onMessage;
    private long _userId;
    private string _name = "this player";
    private string? _houseEncoding;
    private PlayerLocation? _location;
    private BuddyInviteInfo? _invite;
    private UiButton? _visitFriend;
    private UiButton? _visitHouse;
    private UiLabel? _offline;
    private UiLabel? _closedHouse;
    private bool _subscribed;
    private bool _polling;
    private Routine? _poll;
    private bool _fetchingHouse;

    public BuddyVisitPanel() => _onMessage = OnTownMessage;

    /// <summary>Whether the friend's spot is being asked for.</summary>
    public bool IsPolling => _polling;

    /// <summary>How many times the friend's spot has been asked for.</summary>
    public int PositionRequests { get; private set; }

    /// <summary>Where the friend was last known to be.</summary>
    public PlayerLocation? Location => _invite?.Location ?? _location;

    public string OfflineText => _offline is { } l && l.Object.Parent!.IsActive ? l.Text : "";

    public string ClosedHouseText => _closedHouse is { } l && l.Object.Parent!.IsActive ? l.Text : "";

    public void Build(long userId, string? name, string? houseEncoding, PlayerLocation? location, float x, float y)
    {
        _userId = userId;
        _name = string.IsNullOrEmpty(name) ? "this player" : name;
        _houseEncoding = houseEncoding;
        _location = location;
        var theme = UiTheme.Current;
        _visitFriend = SocialArt.Button(Object, "VisitFriend", "Visit", x - 140, y, 260, theme.Sky, VisitFriend, 64);
        _offline = Note("OfflineFriend", x - 140, y);
        _visitHouse = SocialArt.Button(Object, "VisitHouse", "Visit House", x + 140, y, 260, theme.Sea, VisitRemoteHouse, 64);
        _closedHouse = Note("ClosedHouse", x + 140, y);
        Hide();
    }

    private UiLabel Note(string name, float x, float y)
    {
        var box = ShellArt.Centered(Object, name, x, y, 260, 64);
        ShellArt.Card(box, UiTheme.Current.Field, UiTheme.Current.Border, 2, shadow: false);
        var label = ShellArt.Text(box, "", 22, UiTheme.Current.Shade);
        label.Wrap = true;
        return label;
    }

    private void Hide()
    {
        _visitFriend?.Object.SetActive(false);
        _visitHouse?.Object.SetActive(false);
        _offline?.Object.Parent!.SetActive(false);
        _closedHouse?.Object.Parent!.SetActive(false);
    }

    /// <summary>Shows what the friendship allows: nothing before it is confirmed, then visiting or the words that say why not.</summary>
    public void SetStatus(BuddyInviteInfo? info)
    {
        _invite = info;
        if (info?.Location is null && _location is not null && info is not null) info.Location = _location;
        Hide();
        if (info is null || !(info.UserInviteStatus == UserInviteStatus.ACCEPTED || info.ReceivedInviteStatus == ReceivedInviteStatus.ACCEPTED))
        {
            StopPolling();
            return;
        }

        var online = info.IsBuddyOnlineAt(DateTime.UtcNow);
        // Already here: the friend walks in this very scene, so there is nowhere to go.
        var together = online && Scenes.FindAll<Qel.Adventure.RemotePlayer>().Any(p => p.UserId == _userId && p.IsAlive());
        var canVisit = online && !together;
        _visitFriend!.Object.SetActive(canVisit);
        _offline!.Text = together ? "You are already together!" : "Currently offline";
        _offline.Object.Parent!.SetActive(!canVisit);
        var (open, text) = BuddyVisitRules.House(info.OpenedHouse, StartUpWorld.Of(Object.Host).IsInSchool());
        _visitHouse!.Object.SetActive(open);
        _closedHouse!.Text = text;
        _closedHouse.Object.Parent!.SetActive(!open);
        if (canVisit) StartPolling();
        else StopPolling();
    }

    private void StartPolling()
    {
        if (!_subscribed)
        {
            PlatformConnection.GatewayOf(Object.Host).SubscribeToTownGameV2Updates(_onMessage);
            _subscribed = true;
        }

        if (_polling) return;
        _polling = true;
        // A profile is filled before its window shows: the poll starts once the panel is active.
        if (IsEnabledInTree) _poll = Run(PollPosition());
    }

    protected override void Enabled()
    {
        if (_polling && _poll is null) _poll = Run(PollPosition());
    }

    private void StopPolling()
    {
        _polling = false;
        if (_poll is not null && this.IsAlive()) Stop(_poll);
        _poll = null;
        if (!_subscribed) return;
        _subscribed = false;
        PlatformConnection.GatewayOf(Object.Host).UnsubscribeToTownGameUpdates(_onMessage);
    }

    private IEnumerator PollPosition()
    {
        while (_polling && PositionRequests < MaxPositionRequests)
        {
            if (Location is { Pos: { } pos } location)
            {
                PositionRequests++;
                PlatformConnection.RequestRemotePlayerPosition(_userId, location.Scene.ToString(CultureInfo.InvariantCulture), pos);
            }

            yield return Wait.Seconds(PositionInterval);
        }

        _polling = false;
        _poll = null;
    }

    // The town game's answer: where the friend stands now.
    private void OnTownMessage(Message bridge, TownMessage message)
    {
        if (!this.IsAlive() || message is not PlayerPositionMessage { Mov.Pos: { } pos } answer || answer.UserId != _userId) return;
        if (Location is { } location) location.Pos = pos;
    }

    protected override void Destroyed() => StopPolling();

    public void VisitFriend()
    {
        var decision = BuddyVisitRules.Decide(_invite, PlatformConnection.Of(Object.Host)?.Client?.Store.SchoolId, StartUpWorld.Of(Object.Host).IsInSchool(), DateTime.UtcNow);
        var name = PeerText.Clean(_invite?.AvatarName ?? _name, PeerText.NameLimit);
        if (!decision.Warps)
        {
            PopupManager.Of(Object.Host)?.ShowMessage(decision.Message, name, null, launchFromMouse: false);
            return;
        }

        var location = _invite!.Location!;
        var scene = (VelmoraScene)location.Scene;
        _visitFriend!.Interactable = false;
        PopupManager.Of(Object.Host)?.ShowConfirmation(decision.Message, name, BuddyVisitRules.SceneToMessageName(scene), () =>
        {
            if (_visitFriend.IsAlive()) _visitFriend.Interactable = true;
            BuddyVisit.GoTo(scene, BuddyVisitRules.Landing(location.Pos!));
        }, () =>
        {
            if (_visitFriend.IsAlive()) _visitFriend.Interactable = true;
        }, launchFromMouse: false);
    }

    /// <summary>The profile's Visit House: asks, fetches the friend's house if the profile came without it, and goes in.</summary>
    public void VisitRemoteHouse()
    {
        if (_visitHouse is null || _fetchingHouse) return;
        _visitHouse.Interactable = false;
        PopupManager.Of(Object.Host)?.ShowConfirmation(BuddyVisitRules.VisitHouseConfirmation, () =>
        {
            if (!string.IsNullOrEmpty(_houseEncoding))
            {
                Go(_houseEncoding);
                return;
            }

            // The house text comes with the friend's details; the service shares it only with friends of an open house.
            _fetchingHouse = true;
            PlatformConnection.GatewayOf(Object.Host).GetBuddyPlayerDetails(_userId, new ReferenceCallback<GetBuddyPlayerDetailResponse?>(this, reply =>
            {
                _fetchingHouse = false;
                Go(reply?.House?.Encoded);
            }), error =>
            {
                Log.Error("[Buddies] The friend's house could not be loaded: " + error);
                if (!this.IsAlive()) return;
                _fetchingHouse = false;
                _visitHouse.Interactable = true;
            });
        }, () =>
        {
            if (_visitHouse.IsAlive()) _visitHouse.Interactable = true;
        }, launchFromMouse: false);
    }

    private void Go(string? encoding)
    {
        if (_visitHouse.IsAlive()) _visitHouse!.Interactable = true;
        // Closing the popups may take this profile away with them: the message asks the host kept here.
        var popups = PopupManager.Of(Object.Host);
        popups?.CloseAll();
        // No house text means the service does not share it (closed since, or not buddies yet): no empty house is shown.
        if (string.IsNullOrEmpty(encoding))
        {
            popups?.ShowMessage(BuddyVisitRules.HouseNotShared, PeerText.Clean(_name, PeerText.NameLimit), null, launchFromMouse: false);
            return;
        }

        HouseInteriorDoorExitTrigger.VisitHouseOn(Object.Host, _userId, encoding);
    }
}

/// <summary>Taking the local player to a friend: at once in this scene, after the scene change in another.</summary>
public static class BuddyVisit
{
    /// <summary>How long a warp after a scene change waits for the local player to arrive, in seconds.</summary>
    public const float ArrivalBound = 30f;

    public static void GoTo(VelmoraScene scene, Vector3 at)
    {
        if (LoadingManager.ActiveScene == scene)
        {
            Warp(at);
            return;
        }

        PopupManager.DismissAll();
        PlatformConnection.TriggerTownGameChangeScene(scene, null, () => VornThread.ExecuteCoroutine(WarpOnArrival(at)));
    }

    private static IEnumerator WarpOnArrival(Vector3 at)
    {
        var waited = 0f;
        // The spawner places the player first; the warp follows once the player stands in the new scene.
        while (Player() is null && waited < ArrivalBound)
        {
            waited += Clock.RealDelta;
            yield return null;
        }

        yield return null;
        Warp(at);
    }

    private static SceneObject? Player() => SharedObjectManager.GetSharedObject<SceneObject>(StartUpWorld.LocalPlayerName) is { } p && p.IsAlive() ? p : null;

    private static void Warp(Vector3 at)
    {
        PopupManager.DismissAll();
        if (Player() is not { } player)
        {
            Log.Warning("[Buddies] No local player to take to the friend.");
            return;
        }

        if (player.GetAll<Component>().OfType<IScriptedMover>().FirstOrDefault() is { } mover) mover.Warp(at, Quaternion.Identity, true);
        else player.Xform.Position = at;
        Log.Info("[Buddies] Warped to a friend.");
    }
}

/// <summary>
/// The house scene's caption during a visit: whose house it is ("Bodhi's House"), with the name the
/// service gives the friend; the own house keeps the scene's own caption.
/// </summary>
public sealed class HouseVisitCaption : Component
{
    private Action<string>? _setTitle;

    public static void Build(SceneObject parent, Action<string> setTitle)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var house = HouseOwner.Of(parent.Host);
        if (house.IsOwnHouse || house.OwnerUserId is not { } owner) return;
        var caption = parent.Add<HouseVisitCaption>();
        caption._setTitle = setTitle;
        PlatformConnection.GetBuddyStatus(owner, new ReferenceCallback<BuddyInfoResponseData?>(caption, reply =>
        {
            if (reply?.BuddyInviteInfo?.AvatarName is { Length: > 0 } name) caption._setTitle?.Invoke(Title(name));
        }), e => Log.Warning("[Buddies] The visited house's owner could not be named: " + e));
    }

    /// <summary>The caption for a friend's house, the name cut to what a label holds.</summary>
    public static string Title(string name) => PeerText.Clean(name, PeerText.NameLimit) + "'s House";
}
