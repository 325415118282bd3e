using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.ClientBridges.Models;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>What the invitation windows share: the player's own wait for an answer and the versus picture.</summary>
public static class BuddyProfileActions
{
    /// <summary>The loading screen's token that holds the versus picture for a moment.</summary>
    public const string VersusToken = "cPvPLoadingToken";

    /// <summary>How long the versus picture stays up, in seconds.</summary>
    public const float VersusSeconds = 5f;

    private sealed class RunState
    {
        public bool IsWaitingOnInviteResponse;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>The local player waits for the answer to an own battle invitation (others then find the player busy).</summary>
    public static bool IsWaitingOnInviteResponse
    {
        get => ThisRun.IsWaitingOnInviteResponse;
        set => ThisRun.IsWaitingOnInviteResponse = value;
    }

    /// <summary>Whether the player of <paramref name="host"/>'s run waits for the answer to an own battle invitation.</summary>
    public static bool IsWaitingOf(GameHost host) => GameContext.For(host).Get<RunState>().IsWaitingOnInviteResponse;

    /// <summary>Starts or ends the wait of <paramref name="host"/>'s run for the answer to an own battle invitation.</summary>
    public static void SetWaitingOf(GameHost host, bool waiting) => GameContext.For(host).Get<RunState>().IsWaitingOnInviteResponse = waiting;

    /// <summary>The two players' names and pictures on the loading screen, which stays up a moment for them.</summary>
    public static void ShowVersusDisplay(string? localName, string? localImageUrl, string? remoteName, string? remoteImageUrl)
    {
        LoadingScreen.SetPvPVisuals(localName, localImageUrl, PeerText.Clean(remoteName, PeerText.NameLimit), remoteImageUrl, false);
        LoadingScreen.SetPrimaryVisuals(LoadingScreen.VisualType.PVP);
        LoadingScreen.Instance?.RegisterLoadingToken(VersusToken);
        VornThread.ExecuteDelayedUpdate(() => LoadingScreen.Instance?.UnregisterLoadingToken(VersusToken), VersusSeconds);
    }

    /// <summary>The local player's area (the scene as decimal text) and place, for the relay's addressing.</summary>
    public static (string Area, Vec3? Pos) LocalPlace()
    {
        var at = SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer")?.Xform.Position;
        return (((int)LoadingManager.ActiveScene).ToString(CultureInfo.InvariantCulture), at is { } p ? new Vec3(p.X, p.Y, p.Z) : null);
    }
}

/// <summary>The profiles' battle part, as the game puts it on the host's services.</summary>
public sealed class ProfileBattleInvites : IProfileBattleInvite
{
    public void Attach(SceneObject profile, long buddyUserId, string? buddyName, BuddyInviteInfo? invite, PlayerLocation? location, Action? onClose) =>
        BuddyBattleInvite.Attach(profile, buddyUserId, buddyName, invite, location, onClose);
}

/// <summary>
/// The battle part of another player's profile: while the other is online it asks every 0.3 s whether
/// they are free, shows "Battle!" only while they are, sends the invitation and waits 16 s for the
/// answer. An answer counts only from the player invited and for the game invited to; an acceptance
/// starts this side's session as host and closes the profile.
/// </summary>
public sealed class BuddyBattleInvite : Component
{
    // The run's gateway, kept from the first call: the tear-down can no longer ask its object for it.
    private PlatformConnection.Gateway? _calls;

    private PlatformConnection.Gateway Calls => _calls ??= PlatformConnection.GatewayOf(Object.Host);

    public const float PollSeconds = 0.3f;
    public const float WaitSeconds = 16f;
    public const string BattleCaption = "Battle!";
    public const string SnowballsCaption = "Snowballs!";
    public const string UnavailableText = "Not free to battle right now";

    /// <summary>Where the battle part sits in the profile (from the content's middle, y up): beside the friendship's button.</summary>
    public const float X = 370, Y = -212, SnowballsX = 400, SnowballsY = 95;

    private readonly Action<Message, TownMessage> _onMessage;
    private long _buddyUserId;
    private string? _buddyName;
    private PlayerLocation? _location;
    private Action? _onClose;
    private Guid _pvpGameId;
    private Routine? _poll;
    private Routine? _waitTimer;
    private bool _listening;
    private bool _pollPending;
    private float _waitLeft;
    private UiLabel? _unavailableText;

    public BuddyBattleInvite() => _onMessage = OnSendMessageReceived;

    /// <summary>The group with the battle button, shown while the other player is free.</summary>
    public SceneObject? PvPBattle { get; private set; }

    public UiButton? PvPBattleButton { get; private set; }

    public UiButton? PvPSnowballsButton { get; private set; }

    /// <summary>The note shown while the other player is not free (or not answering).</summary>
    public SceneObject? PvPUnavailable { get; private set; }

    /// <summary>The waiting note of a sent invitation, with its countdown.</summary>
    public SceneObject? PvPSentInviteDisplay { get; private set; }

    public UiLabel? RequestText { get; private set; }

    public UiLabel? TimeoutText { get; private set; }

    public Guid PendingGameId => _pvpGameId;

    /// <summary>Puts the battle part under a profile's content, below its friendship action.</summary>
    public static BuddyBattleInvite Attach(SceneObject profile, long buddyUserId, string? buddyName, BuddyInviteInfo? invite, PlayerLocation? location, Action? onClose)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var o = new SceneObject("BattleInvite", profile);
        o.Add<UiRect>().Stretch();
        var part = o.Add<BuddyBattleInvite>();
        part.Build();
        part.ShowRemoteActions(buddyUserId, buddyName, invite, location, onClose);
        return part;
    }

    private void Build()
    {
        var theme = UiTheme.Current;
        PvPBattle = new SceneObject("pvpBattle", Object);
        PvPBattle.Add<UiRect>().Stretch();
        PvPBattleButton = SocialArt.Button(PvPBattle, "PvPBattle", BattleCaption, X, Y, 200, theme.Berry, PvPSendInviteToBattle, 64);
        // A snowball fight is played where both children stand, so it is offered only to one walking
        // here; its button sits at the right beside the name, clear of the friendship's rows.
        PvPSnowballsButton = SocialArt.Button(PvPBattle, "PvPSnowballs", SnowballsCaption, SnowballsX, SnowballsY, 170, theme.Sea, PvPSendInviteToSnowballs, 64);
        PvPUnavailable = ShellArt.Centered(Object, "pvpUnavailable", X, Y, 240, 64);
        _unavailableText = ShellArt.Text(PvPUnavailable, UnavailableText, 22, theme.Shade, wrap: true);
        PvPSentInviteDisplay = ShellArt.Centered(Object, "pvpSentInviteDisplay", X, Y, 240, 92);
        ShellArt.Card(PvPSentInviteDisplay, new Color(1f, 0.93f, 0.8f), theme.Sun, 2, shadow: false);
        RequestText = ShellArt.Text(ShellArt.Centered(PvPSentInviteDisplay, "Request", 0, 14, 224, 56), "", 20, theme.Ink, wrap: true);
        RequestText.Rich = false;
        TimeoutText = ShellArt.Text(ShellArt.Centered(PvPSentInviteDisplay, "Timeout", 0, -30, 224, 26), "", 18, theme.Shade);
        PvPBattle.SetActive(false);
        PvPSentInviteDisplay.SetActive(false);
    }

    /// <summary>Keeps the other player's values and, while they are online, asks whether they are free.</summary>
    public void ShowRemoteActions(long buddyUserId, string? buddyName, BuddyInviteInfo? invite, PlayerLocation? location, Action? onClose)
    {
        _buddyUserId = buddyUserId;
        _buddyName = buddyName;
        _location = location ?? invite?.Location;
        _onClose = onClose;
        TogglePvPBattleButton(false);
        PvPSentInviteDisplay?.SetActive(false);
        // A player walking in this town is online, whatever the last heartbeat the service kept says.
        bool here = Scenes.FindAll<Qel.Adventure.RemotePlayer>().Any(p => p.UserId == buddyUserId);
        if (!here && location?.IsOnline != true && invite?.IsOnline != true) return;
        if (!_listening)
        {
            _listening = true;
            Calls.SubscribeToTownGameV2Updates(_onMessage);
        }

        // The window may still be filling (not yet switched on): the poll starts with its first frame.
        Stop(_poll);
        _poll = null;
        _pollPending = true;
    }

    protected override void Tick()
    {
        if (!_pollPending) return;
        _pollPending = false;
        PvPCheckStatus();
        _poll = Every(PollSeconds, PvPCheckStatus);
    }

    public void TogglePvPBattleButton(bool available)
    {
        PvPSnowballsButton?.Object.SetActive(Scenes.FindAll<Qel.Adventure.RemotePlayer>().Any(p => p.UserId == _buddyUserId && p.IsAlive()));
        PvPBattle?.SetActive(available && !BuddyProfileActions.IsWaitingOf(Object.Host));
        PvPUnavailable?.SetActive(!available && !BuddyProfileActions.IsWaitingOf(Object.Host));
    }

    /// <summary>Asks whether the other player is free for a battle; the answer toggles the button.</summary>
    public void PvPCheckStatus()
    {
        var (toArea, toPos, fromArea, fromPos) = Places();
        Calls.SubmitTownGameV2Request(new PvPInviteStatusRequest
        {
            UserId = Calls.GetUserId(), ToUserId = _buddyUserId, ToArea = toArea, ToPos = toPos, FromArea = fromArea, FromPos = fromPos,
        }, true);
    }

    // Where the other player was last seen and where the local player stands, for the relay's addressing.
    private (string? ToArea, Vec3? ToPos, string FromArea, Vec3? FromPos) Places()
    {
        var (area, pos) = BuddyProfileActions.LocalPlace();
        return (_location is { Scene: >= 0 } l ? l.Scene.ToString(CultureInfo.InvariantCulture) : null, _location?.Pos, area, pos);
    }

    public void PvPSendInviteToBattle()
    {
        var own = Qel.Adventure.AvatarNameDisplay.LocalAvatarNameOf(Object.Host);
        own = string.IsNullOrWhiteSpace(own) ? "Another player" : own.Trim();
        PvPSendInvite("Battle", own + " wants to battle!", PvPInviteType.Battle);
    }

    public void PvPSendInviteToSnowballs()
    {
        var own = Qel.Adventure.AvatarNameDisplay.LocalAvatarNameOf(Object.Host);
        own = string.IsNullOrWhiteSpace(own) ? "Another player" : own.Trim();
        PvPSendInvite("Snowballs", own + " wants a snowball fight!", PvPInviteType.Snowballs);
    }

    private void PvPSendInvite(string title, string message, PvPInviteType type)
    {
        if (BuddyProfileActions.IsWaitingOf(Object.Host) || PvPBase.IsActiveOf(Object.Host)) return;
        BuddyProfileActions.SetWaitingOf(Object.Host, true);
        _pvpGameId = Guid.NewGuid();
        var name = string.IsNullOrEmpty(_buddyName) ? "other player" : _buddyName;
        if (RequestText != null) RequestText.Text = "Waiting for response from " + name;
        PvPBattle?.SetActive(false);
        PvPUnavailable?.SetActive(false);
        PvPSentInviteDisplay?.SetActive(true);
        _waitLeft = WaitSeconds;
        ShowTimeout();
        var display = Calls.GetExtendedUserDisplayData();
        var (toArea, toPos, fromArea, fromPos) = Places();
        Calls.SubmitTownGameV2Request(new PvPInviteRequest
        {
            UserId = Calls.GetUserId(), ToUserId = _buddyUserId, ToArea = toArea, ToPos = toPos, FromArea = fromArea, FromPos = fromPos,
            Payload = new PvPInvitePayload(_pvpGameId, title, message, display.AvatarName, display.AvatarHeadshotUrl, display.avatarHalfResFullshotUrl, (byte)type,
                PvPFactory.Of(Object.Host)?.GetInviteRequestPayload(type)),
        }, true);
        VidiruzOradorova.Of(Object.Host).PvPInviteSent(_buddyUserId, type);
        Stop(_waitTimer);
        _waitTimer = Every(1f, () =>
        {
            _waitLeft -= 1f;
            ShowTimeout();
            if (_waitLeft > 0) return;
            // The game id stays: an answer that comes later still counts.
            BuddyProfileActions.SetWaitingOf(Object.Host, false);
            PvPSentInviteDisplay?.SetActive(false);
            PvPUnavailable?.SetActive(true);
            Stop(_waitTimer);
        });
    }

    private void ShowTimeout()
    {
        if (TimeoutText != null) TimeoutText.Text = "Timeout in " + Math.Max(0, (int)_waitLeft).ToString(CultureInfo.InvariantCulture);
    }

    // Only the player whose profile this is speaks here: the relay stamps every sender.
    private void OnSendMessageReceived(Message bridge, TownMessage message)
    {
        if (!this.IsAlive()) return;
        switch (message)
        {
            case PvPInviteStatusResponseMessageV2 status when status.UserId == _buddyUserId:
                if (status.Status != PvPInviteStatusType.Available && _unavailableText != null) _unavailableText.Text = PvPInviteDisplay.WhyNotFree(status.Status);
                TogglePvPBattleButton(status.Status == PvPInviteStatusType.Available);
                break;
            case PvPInviteResponseMessage answer when answer.UserId == _buddyUserId:
                OnInviteAnswered(answer);
                break;
        }
    }

    private void OnInviteAnswered(PvPInviteResponseMessage answer)
    {
        PvPSentInviteDisplay?.SetActive(false);
        Stop(_waitTimer);
        BuddyProfileActions.SetWaitingOf(Object.Host, false);
        if (PvPBase.IsActiveOf(Object.Host) || _pvpGameId == Guid.Empty || answer.GameId != _pvpGameId)
        {
            TogglePvPBattleButton(false);
            return;
        }

        _pvpGameId = Guid.Empty;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Pvp game id: {0} for {1} accepts '{2}'", answer.GameId, answer.Type, answer.IsAccepted));
        if (!answer.IsAccepted)
        {
            TogglePvPBattleButton(false);
            PopupManager.Of(Object.Host)?.ShowMessage(PeerText.Clean(answer.Title, PeerText.NameLimit), PeerText.Clean(answer.Message, PeerText.MessageLimit), null, null, launchFromMouse: false);
            return;
        }

        PvPBase.SetActiveOf(Object.Host, true);
        CancelMessaging();
        var display = Calls.GetExtendedUserDisplayData();
        // The versus picture covers the way into the arena; a snowball fight is played where the children stand.
        if (answer.Type == PvPInviteType.Battle) BuddyProfileActions.ShowVersusDisplay(display.AvatarName, display.avatarFullshotUrl, answer.AvatarName, answer.AvatarFullshotUrl);
        var start = PvPFactory.Of(Object.Host)?.GetAcceptCallback(answer.UserId, answer.GameId, answer.Type, true, answer.Payload?.Payload);
        if (start != null) GameContext.For(Object.Host).Scheduler.After(start, 0.3f, realTime: false);
        else PvPBase.SetActiveOf(Object.Host, false);
        _onClose?.Invoke();
    }

    /// <summary>Stops the polls and the listening; a wait for an answer is over for this window.</summary>
    public void CancelMessaging()
    {
        BuddyProfileActions.SetWaitingOf(Object.Host, false);
        _pollPending = false;
        Stop(_poll);
        Stop(_waitTimer);
        _poll = _waitTimer = null;
        if (_listening) Calls.UnsubscribeToTownGameUpdates(_onMessage);
        _listening = false;
    }

    protected override void Destroyed() => CancelMessaging();
}

/// <summary>
/// The town's answer to other players' battle invitations: it tells an asking player whether the local
/// player is free, shows an invitation with the inviter's level and squad, and sends the acceptance
/// or the refusal. A refused player is answered busy for 20 s. An unanswered invitation closes by
/// itself after 15 s.
/// </summary>
public sealed class PvPInviteDisplay : Component
{
    // The run's gateway, kept from the first call: the tear-down can no longer ask its object for it.
    private PlatformConnection.Gateway? _calls;

    private PlatformConnection.Gateway Calls => _calls ??= PlatformConnection.GatewayOf(Object.Host);

    /// <summary>Above the town's heads-up rows, below the windows.</summary>
    public const int DrawOrder = 800;

    /// <summary>The window's middle, from the screen's middle (y up).</summary>
    public static readonly Vector2 PanelOffset = new(0, 40);

    /// <summary>The accept button's middle, from the window's middle (y up).</summary>
    public static readonly Vector2 AcceptOffset = new(-130, -96);

    public const float DeclineCooldown = 20f;
    public const float ShowSeconds = 15f;
    public const string AcceptCaption = "Let's battle!";
    public const string DeclineCaption = "Not now";
    public static readonly (string Title, string Body) DeclineMsg = ("Maybe later...", "I decline your invite.");
    public static readonly (string Title, string Body) AcceptMsg = ("Let's Go!", "I accept your invite!");

    private readonly Dictionary<long, double> _declinedInviteCooldown = [];
    private readonly Action<Message, TownMessage> _onMessage;
    private readonly List<SceneObject> _typeChips = [];
    private PvPInviteMessage? _inviteMsg;
    private SceneObject? _panel;
    private SceneObject? _squad;
    private UiLabel? _title;
    private UiLabel? _message;
    private UiLabel? _level;
    private Routine? _autoHide;

    public PvPInviteDisplay() => _onMessage = OnMessage;

    public bool IsShowing => _inviteMsg != null;

    public PvPInviteMessage? Invitation => _inviteMsg;

    public UiButton? JoinButton { get; private set; }

    public UiButton? CloseButton { get; private set; }

    public string TitleText => _title?.Text ?? "";

    public string MessageText => _message?.Text ?? "";

    /// <summary>Builds the hidden window under a root of its own, above the town's interface.</summary>
    public static PvPInviteDisplay Build(SceneObject parent)
    {
        var root = ShellArt.Root(parent, "PvP invite root", DrawOrder);
        var display = root.Object.Add<PvPInviteDisplay>();
        display.BuildPanel(root.Object);
        return display;
    }

    private void BuildPanel(SceneObject root)
    {
        var theme = UiTheme.Current;
        _panel = new SceneObject("PvPInvite", root);
        var rect = _panel.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Offset = new Vector3(PanelOffset, 0);
        rect.ExtraSize = new Vector2(560, 300);
        ShellArt.Card(_panel, theme.Cream, theme.Berry, 4);
        _title = ShellArt.Text(ShellArt.Centered(_panel, "Title", 0, 112, 520, 48), "", 34, theme.Berry);
        _title.Rich = false;
        _message = ShellArt.Text(ShellArt.Centered(_panel, "Message", 0, 66, 520, 40), "", 26, theme.Ink);
        _message.Rich = false;
        _level = ShellArt.Text(ShellArt.Centered(_panel, "Level", 0, 24, 520, 34), "", 24, theme.Sea);
        _squad = ShellArt.Centered(_panel, "Squad", 0, -22, 520, 44);
        JoinButton = SocialArt.Button(_panel, "PvPAccept", AcceptCaption, AcceptOffset.X, AcceptOffset.Y, 230, theme.Leaf, OnAccept, 64);
        CloseButton = SocialArt.Button(_panel, "PvPDecline", DeclineCaption, 130, -96, 230, theme.Berry, OnDecline, 64);
        _panel.SetActive(false);
    }

    protected override void Started() => Calls.SubscribeToTownGameV2Updates(_onMessage);

    protected override void Destroyed() => _calls?.UnsubscribeToTownGameUpdates(_onMessage);

    /// <summary>
    /// Whether the local player is free for an invitation of <paramref name="userId"/>, else why not,
    /// and whether that player is in a refusal's cooldown. Only what the child is doing now counts: a
    /// child standing in the town is not in the tutorial, whatever the stored tutorial flag says.
    /// </summary>
    public (PvPInviteStatusType Status, bool InCooldown) GetUserAvailabilityStatus(long userId)
    {
        // A player never refused is not in a cooldown (the time of a refusal, not the scene's start, counts).
        bool inCooldown = _declinedInviteCooldown.TryGetValue(userId, out var at) && Clock.SceneTime - at <= DeclineCooldown;
        var status = PvPBase.IsActiveOf(Object.Host) ? PvPInviteStatusType.InBattle
            : WebActivities.Find() is { IsPlaying: true } ? PvPInviteStatusType.InMinigame
            : AcademyTutorialState.Of(Object.Host).IsRunning || LoadingManager.Of(Object.Host).ActiveScene is VelmoraScene.AcademyIntro ? PvPInviteStatusType.InTutorial
            : IsShowing || BuddyProfileActions.IsWaitingOf(Object.Host) ? PvPInviteStatusType.Answering
            : inCooldown || !InteractionBase.AreLocalPlayerInteractionsEnabledOf(Object.Host) ? PvPInviteStatusType.Busy
            : PvPInviteStatusType.Available;
        return (status, inCooldown);
    }

    /// <summary>What the asking child reads when the other is not free.</summary>
    public static string WhyNotFree(PvPInviteStatusType status) => status switch
    {
        PvPInviteStatusType.InBattle => "In a battle right now",
        PvPInviteStatusType.InMinigame => "Playing a game right now",
        PvPInviteStatusType.InTutorial => "Still learning in the academy",
        PvPInviteStatusType.Answering => "Busy with another invite",
        _ => BuddyBattleInvite.UnavailableText,
    };

    // The last answer given to each asking player: a change is written to the log (the asks come every 0.3 s).
    private readonly Dictionary<long, PvPInviteStatusType> _answered = [];

    /// <summary>The answer to <paramref name="userId"/>'s question whether the local player is free; a change of answer is logged with its reason.</summary>
    public PvPInviteStatusType AnswerFor(long userId)
    {
        var (status, _) = GetUserAvailabilityStatus(userId);
        if (!_answered.TryGetValue(userId, out var before) || before != status)
        {
            _answered[userId] = status;
            Log.Info(status == PvPInviteStatusType.Available ? "[PvP] Free to battle; told the asking player"
                : "[PvP] Not free to battle (" + status + "); told the asking player");
        }

        return status;
    }

    private void OnMessage(Message bridge, TownMessage message)
    {
        if (!this.IsAlive()) return;
        switch (message)
        {
            case PvPInviteStatusRequestMessage ask:
                var status = AnswerFor(ask.UserId);

                Calls.SubmitTownGameV2Request(new PvPInviteStatusResponseRequestV2
                {
                    UserId = Calls.GetUserId(),
                    VelmoraClientVersion = Qel.App.AppInfo.Version,
                    ToUserId = ask.UserId,
                    StatusType = (byte)status,
                    ToArea = ask.Mov?.Area,
                    ToPos = ask.Mov?.Pos,
                }, true);
                ForgetCooldown(ask.UserId);
                break;
            case PvPInviteMessage invite:
                if (GetUserAvailabilityStatus(invite.UserId).Status == PvPInviteStatusType.Available && invite.Payload != null) Show(invite);
                ForgetCooldown(invite.UserId);
                break;
        }
    }

    private void ForgetCooldown(long userId)
    {
        if (_declinedInviteCooldown.TryGetValue(userId, out var at) && Clock.SceneTime - at > DeclineCooldown) _declinedInviteCooldown.Remove(userId);
    }

    /// <summary>Shows one invitation (its texts are another player's: plain and cut short) and closes it after 15 s.</summary>
    public void Show(PvPInviteMessage invitation)
    {
        ArgumentNullException.ThrowIfNull(invitation);
        _inviteMsg = invitation;
        var payload = invitation.Payload;
        if (_title != null) _title.Text = PeerText.Clean(payload?.Title, PeerText.NameLimit);
        if (_message != null) _message.Text = PeerText.Clean(payload?.Message, PeerText.MessageLimit);
        foreach (var chip in _typeChips) chip.Destroy();
        _typeChips.Clear();
        var described = PvPFactory.Of(Object.Host)?.DescribeInvite(payload?.Type ?? PvPInviteType.None, payload?.Payload);
        if (_level != null)
        {
            _level.Object.Parent!.SetActive(described is { Level: > 0 });
            _level.Text = described is { } d ? "Level " + d.Level.ToString(CultureInfo.InvariantCulture) : "";
        }

        var types = described?.SquadTypes ?? [];
        for (int i = 0; i < types.Count && _squad != null; i++)
        {
            var chip = ShellArt.Centered(_squad, "Type" + i, (i - (types.Count - 1) / 2f) * 150, 0, 140, 40);
            ShellArt.Card(chip, types[i].Colour, Color.Lerp(types[i].Colour, Color.Black, 0.3f), 2, 20, shadow: false);
            ShellArt.Text(chip, types[i].Name, 22, Color.White);
            _typeChips.Add(chip);
        }

        _panel?.SetActive(true);
        Log.Info("[PvP] A battle invitation is on show");
        Stop(_autoHide);
        _autoHide = After(ShowSeconds, Hide);
    }

    public void Hide()
    {
        _inviteMsg = null;
        Stop(_autoHide);
        _autoHide = null;
        _panel?.SetActive(false);
    }

    /// <summary>Accepts the invitation on show: the answer goes (and is repeated until the host's game speaks), the session starts a moment later.</summary>
    public void OnAccept()
    {
        if (_inviteMsg is not { Payload: { } payload } invite || PvPBase.IsActiveOf(Object.Host)) return;
        PvPBase.SetActiveOf(Object.Host, true);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Load Pvp game id: {0} for {1}", payload.GameId, payload.Type));
        var response = PvPFactory.Of(Object.Host)?.GetInviteAcceptedResponsePayload(payload.Type);
        var display = Calls.GetExtendedUserDisplayData();
        var request = new PvPInviteResponseRequest(AcceptMsg.Title, AcceptMsg.Body, display.AvatarName, display.avatarHalfResFullshotUrl, invite, response, true);
        PvPInviteAcceptedMsg.Init(request, invite.UserId);
        if (payload.Type == PvPInviteType.Battle) BuddyProfileActions.ShowVersusDisplay(display.AvatarName, display.avatarFullshotUrl, payload.AvatarName, payload.AvatarFullshotUrl);
        var start = PvPFactory.Of(Object.Host)?.GetAcceptCallback(invite.UserId, payload.GameId, payload.Type, false, payload.Payload);
        if (start != null) GameContext.For(Object.Host).Scheduler.After(start, 0.3f, realTime: false);
        VidiruzOradorova.Of(Object.Host).PvPInviteAccepted(invite.UserId, payload.Type);
        Hide();
    }

    /// <summary>Refuses the invitation on show; its sender is answered busy for a while.</summary>
    public void OnDecline()
    {
        if (_inviteMsg is not { } invite) return;
        _declinedInviteCooldown[invite.UserId] = Clock.SceneTime;
        Calls.SubmitTownGameV2Request(new PvPInviteResponseRequest(DeclineMsg.Title, DeclineMsg.Body, false, invite), true);
        Hide();
    }
}

/// <summary>
/// Repeats an acceptance every 0.3 s until the host's game sends its first message, for at most 10 s;
/// then, if the host never spoke, the player is taken back with an error message.
/// </summary>
public sealed class PvPInviteAcceptedMsg : Component
{
    // The run's gateway, kept from the first call: the tear-down can no longer ask its object for it.
    private PlatformConnection.Gateway? _calls;

    private PlatformConnection.Gateway Calls => _calls ??= PlatformConnection.GatewayOf(Object.Host);

    public const float AutoDestroySeconds = 10f;
    public const float RepeatSeconds = 0.3f;
    public const string ErrorTitle = "PvP Error";
    public const string ErrorBody = "Oops, something went wrong.\nPlease try again later.";

    private readonly Action<Message, TownMessage> _onMessage;
    private PvPInviteResponseRequest? _acceptRequest;
    private long _host;
    private bool _pvpStateReceived;

    // The host this watch runs on, kept at creation: the tear-down can no longer ask its object.
    private GameHost? _gameHost;

    public PvPInviteAcceptedMsg() => _onMessage = OnMessage;

    protected override void Created() => _gameHost = Object.Host;

    public static PvPInviteAcceptedMsg Init(PvPInviteResponseRequest request, long host)
    {
        ArgumentNullException.ThrowIfNull(request);
        var o = new SceneObject(string.Format(CultureInfo.InvariantCulture, "{0}:{1}", nameof(PvPInviteAcceptedMsg), request.GameId));
        Scenes.KeepAcrossLoads(o);
        var watch = o.Add<PvPInviteAcceptedMsg>();
        watch._acceptRequest = request;
        watch._host = host;
        PlatformConnection.SubscribeToTownGameV2Updates(watch._onMessage);
        watch.SendAcceptRequest();
        watch.Every(RepeatSeconds, watch.SendAcceptRequest);
        watch.After(AutoDestroySeconds, o.Destroy);
        return watch;
    }

    public void SendAcceptRequest()
    {
        if (_acceptRequest != null) Calls.SubmitTownGameV2Request(_acceptRequest, true);
    }

    private void OnMessage(Message bridge, TownMessage message)
    {
        if (message is PvPStateMessage state && _acceptRequest != null && state.GameId == _acceptRequest.GameId && state.UserId == _host && this.IsAlive())
        {
            _pvpStateReceived = true;
            Object.Destroy();
        }
    }

    protected override void Destroyed()
    {
        _calls?.UnsubscribeToTownGameUpdates(_onMessage);
        if (_pvpStateReceived) return;
        if (_gameHost is not { } host) return;
        PvPBase.SetActiveOf(host, false);
        LoadingScreen.SetVisualsOf(host, LoadingScreen.VisualType.PRIMARY);
        PvPFactory.ReturnAfterFailedStart(host, () => PopupManager.Of(host)?.ShowMessage(ErrorTitle, ErrorBody, null, null, launchFromMouse: false));
    }
}
