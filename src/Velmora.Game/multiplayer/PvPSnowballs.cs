using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Qel.Adventure;
using Qel.App;
using Qel.Avatar;
using Qel.Core;
using Qel.Overworld;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.PvP.Snowballs;

/// <summary>
/// The client's snowballs that hit the host. <see cref="Hits"/>, the client's running count, was
/// added later: a lost message is made good by the next one, and a message without it (from a
/// game that does not know it) counts one hit.
/// </summary>
public sealed class ClientHitMessage
{
    [JsonProperty(DefaultValueHandling = DefaultValueHandling.Ignore)]
    public int Hits { get; set; }
}

/// <summary>Both scores, as the host counts them.</summary>
public sealed class ScoreMessage
{
    [JsonProperty("hostScore")]
    public int HostScore { get; set; }

    [JsonProperty("clientScore")]
    public int ClientScore { get; set; }
}

/// <summary>
/// The session's processor of a snowball fight: the host keeps both scores and sends them every
/// 0.3 s; the client tells its hits and keeps the link alive. The fight itself is the window
/// <see cref="SnowballFight"/>, opened when the session starts.
/// </summary>
public sealed class SnowballsProcessor : IPvPProcessor
{
    public static readonly PvPPayloads Payloads = new(
        ("Qel.PvP.Snowballs.ClientHitMessage", typeof(ClientHitMessage)),
        ("Qel.PvP.Snowballs.ScoreMessage", typeof(ScoreMessage)));

    private PvPBase? _session;

    public SnowballFight? Fight { get; private set; }

    public bool ShouldSendPingPong => _session is { IsHost: false };

    public void Init(PvPSender sender, PvPBase pvpBase)
    {
        _session = pvpBase ?? throw new ArgumentNullException(nameof(pvpBase));
        Fight = SnowballFight.Open(pvpBase);
    }

    public bool Process(long remoteUserId, PvPStateMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (Payloads.Read(message.Payload))
        {
            case PingMsg:
                return true;
            case ClientHitMessage hit:
                Fight?.ClientScoredHits(hit.Hits);
                return true;
            case ScoreMessage score:
                Fight?.ClientUpdateScore(score);
                return true;
            default:
                Log.Warning("[PvP Snowballs Processor] Unknown Payload");
                return false;
        }
    }

    public string GetPingPongPayload(PingMsg.MsgType type) => Payloads.Write(new PingMsg { Msg = type });

    /// <summary>The session settings of a snowball fight: a peer silent for 100 s loses.</summary>
    public static PvPConfig Config() => new(new RevisionValidator(), new SnowballsProcessor(), 100, 120);
}

/// <summary>
/// A snowball fight in the town, on the session's object: a pile of snowballs at the child's feet,
/// a window with both scores and a leave button, and the hits of the child's own snowballs on the
/// other child's avatar. The host counts: its own hits at once, the client's from the client's
/// running count; the first to <see cref="WinningScore"/> wins and is paid on confirming the end.
/// </summary>
public sealed class SnowballFight : Component
{
    public const int WinningScore = 10;
    public const int WinnerCoins = 100;
    public const float ScoreSeconds = 0.3f;
    public const string LeaveCaption = "Leave";

    /// <summary>How often the fighters' moves are checked for sending during a fight.</summary>
    public const float FightCheckSeconds = 0.03f;

    /// <summary>The width of the field around the pile where moves are told more often, in metres.</summary>
    public const float FieldSize = 16f;

    private PvPBase? _session;
    private ScoreMessage _score = new();
    private int _ownHits;
    private bool _isComplete;
    private UiLabel? _hostLine;
    private UiLabel? _clientLine;
    private SceneObject? _pile;
    private SceneObject? _window;
    private PlayerPhysicsInteract? _thrower;

    public bool IsHost => _session?.IsHost == true;

    public bool IsComplete => _isComplete;

    public ScoreMessage Score => _score;

    public string HostLine => _hostLine?.Text ?? "";

    public string ClientLine => _clientLine?.Text ?? "";

    public UiButton? LeaveButton { get; private set; }

    /// <summary>The award source the winner's coins name: this game, which the service paired.</summary>
    public string AwardSource => "snowball:" + (_gameId == Guid.Empty ? "none" : _gameId.ToString());

    private Guid _gameId;

    /// <summary>Opens the fight of <paramref name="session"/> on its object; a second one while one is open removes itself.</summary>
    public static SnowballFight? Open(PvPBase session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (session.Object.Host.Scenes.FindAll<SnowballFight>().Any(f => f.IsAlive() && !ReferenceEquals(f._session, session)))
        {
            Log.Warning("[PvP Snowballs] A snowball fight is on already.");
            return null;
        }

        var fight = session.Object.Add<SnowballFight>();
        fight.Begin(session);
        return fight;
    }

    private void Begin(PvPBase session)
    {
        _session = session;
        _gameId = session.GameId;
        session.onSessionEnd += OnSessionEnd;
        BuildWindow();
        PlacePile();
        // Every throw and dodge counts: the moves go more often, and a child waiting to throw is not taken for gone.
        LocalPlayer.GetSharedObject()?.Object.Get<PlayerMovementSync>()?.SetSendMode(true, FightCheckSeconds);
        if (IsHost) Every(ScoreSeconds, HostSendScore);
        // The client says its running count again until the host's scores show it arrived.
        else Every(ScoreSeconds, () =>
        {
            if (!_isComplete && _score.ClientScore < _ownHits) SendHits();
        });
        UpdateScoreDisplay();
    }

    private void BuildWindow()
    {
        var theme = UiTheme.Current;
        // A window of the screen's own, not under the avatar it rides with: the bottom middle, clear of the heads-up rows and the name tags.
        _window = new SceneObject("Snowball fight window");
        var root = ShellArt.Root(_window, "Snowball fight", 700);
        var panel = ShellArt.Centered(root.Object, "Scores", 0, 0, 420, 150);
        var rect = panel.Get<UiRect>()!;
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 0f);
        rect.Offset = new Vector3(0, 95, 0);
        ShellArt.Card(panel, theme.Cream, theme.Sea, 4);
        _hostLine = ShellArt.Text(ShellArt.Centered(panel, "HostScore", 0, 44, 400, 36), "", 28, theme.Ink);
        _clientLine = ShellArt.Text(ShellArt.Centered(panel, "ClientScore", 0, 4, 400, 36), "", 28, theme.Ink);
        LeaveButton = SocialArt.Button(panel, "SnowballsLeave", LeaveCaption, 0, -44, 200, theme.Berry, OnLeave, 52);
    }

    // The pile at the child's feet, and the child's hands told to mark each snowball thrown.
    private void PlacePile()
    {
        var player = LocalPlayer.GetSharedObject();
        var at = player?.Xform.Position ?? Vector3.Zero;
        var pile = PhysicsObjGroup.Build(new FixtureRecord { Kind = "snow", At = [at.X, at.Y, at.Z], AmountOnGrab = 20 });
        _pile = pile.Pile;
        // The field around the pile, where a change of place is told ten times a second.
        CampfireInteraction.Trigger(pile.Pile!, new Vector3(FieldSize, 4, FieldSize)).Add<MovementSyncOverride>();
        if (player != null)
        {
            _thrower = PlayerPhysicsInteract.AddTo(player.Object);
            if (!_thrower.ThrownWith.Contains(typeof(SnowballHit))) _thrower.ThrownWith.Add(typeof(SnowballHit));
        }
    }

    /// <summary>One of this child's snowballs hit <paramref name="userId"/>'s avatar.</summary>
    public void Hit(long userId)
    {
        if (_session is null || _isComplete || userId != _session.RemoteUserId) return;
        if (IsHost)
        {
            _score.HostScore++;
            UpdateScoreDisplay();
            GameCompleteCheck();
        }
        else
        {
            _ownHits++;
            SendHits();
        }
    }

    private void SendHits() => _session?.Send(SnowballsProcessor.Payloads.Write(new ClientHitMessage { Hits = _ownHits }), true);

    /// <summary>The host heard the client's running count of hits (0 from a game that sends no count: one hit).</summary>
    public void ClientScoredHits(int hits)
    {
        if (!IsHost || _isComplete) return;
        var counted = hits > 0 ? Math.Min(hits, WinningScore) : _score.ClientScore + 1;
        if (counted <= _score.ClientScore) return;
        _score.ClientScore = counted;
        UpdateScoreDisplay();
        GameCompleteCheck();
    }

    /// <summary>The client heard the host's scores: they are the count.</summary>
    public void ClientUpdateScore(ScoreMessage score)
    {
        ArgumentNullException.ThrowIfNull(score);
        if (IsHost) return;
        _score = new ScoreMessage { HostScore = Math.Clamp(score.HostScore, 0, WinningScore), ClientScore = Math.Clamp(score.ClientScore, 0, WinningScore) };
        UpdateScoreDisplay();
        GameCompleteCheck();
    }

    public void HostSendScore()
    {
        if (IsHost) _session?.Send(SnowballsProcessor.Payloads.Write(_score), true);
    }

    private void GameCompleteCheck()
    {
        if (_isComplete || _session is null) return;
        if (_score.HostScore < WinningScore && _score.ClientScore < WinningScore) return;
        _isComplete = true;
        HostSendScore();
        var own = IsHost ? _score.HostScore : _score.ClientScore;
        var session = _session;
        // The host's last scores are repeated until the client says it has ended too.
        if (IsHost) session.EndSessionAwaitingPeer(own >= WinningScore, 5);
        else session.LeaveSession(own >= WinningScore, PvPBase.SessionCompleteReason.PlayerWon);
    }

    private void UpdateScoreDisplay()
    {
        if (_hostLine != null) _hostLine.Text = Line(IsHost ? "Your" : "Their", _score.HostScore);
        if (_clientLine != null) _clientLine.Text = Line(IsHost ? "Their" : "Your", _score.ClientScore);
    }

    private static string Line(string whose, int score) =>
        string.Format(CultureInfo.InvariantCulture, "{0} Score: {1} / {2}", whose, score, WinningScore);

    public void OnLeave() => _session?.LeaveSession(false, PvPBase.SessionCompleteReason.LocalPlayerLeft);

    /// <summary>What the end message says, by why the fight ended.</summary>
    public static (string Title, string Body) EndMessage(PvPBase.SessionCompleteReason reason, bool won) => reason switch
    {
        PvPBase.SessionCompleteReason.LocalForceQuit => ("Snowballs Inactive", "You haven't sent a message in a while, we removed you from the PvP session"),
        PvPBase.SessionCompleteReason.LocalPlayerLeft => ("Snowballs Ended", "You left the PvP session"),
        PvPBase.SessionCompleteReason.PlayerWon => ("Snowballs Ended", won ? "You win! Congrats!" : "You lost, better luck next time."),
        PvPBase.SessionCompleteReason.RemotePlayerLeft => ("Snowballs Ended", "The other player left the game, you win!"),
        _ => ("Snowballs Ended", "The PvP Session completed"),
    };

    private void OnSessionEnd((bool LocalPlayerWon, PvPBase.SessionCompleteReason Reason) end)
    {
        var (title, body) = EndMessage(end.Reason, end.LocalPlayerWon);
        var source = AwardSource;
        Log.Info("[PvP Snowballs] The fight ended: " + end.Reason + (end.LocalPlayerWon ? ", won" : ""));
        PopupManager.Of(Object.Host)?.ShowMessage(title, body, end.LocalPlayerWon ? () => PayWinner(source) : null, launchFromMouse: false);
        Close();
    }

    // The service pays the game's winner once, from its own record of the pair.
    private static void PayWinner(string source)
    {
        using (Qel.Zentrel.Client.AwardSource.Naming(source))
            PlatformConnection.AdjustCoins(WinnerCoins, e => Log.Warning("[PvP Snowballs] The winner's coins were not paid: " + e));
        PopupManager.ShowCoinRewardPopup(WinnerCoins, null, launchFromMouse: false);
    }

    private void Close()
    {
        if (_window.IsAlive()) _window!.Destroy();
        if (_pile.IsAlive()) _pile!.Destroy();
        _pile = null;
        if (_thrower.IsAlive()) _thrower!.ThrownWith.Remove(typeof(SnowballHit));
        if (this.IsAlive()) Destroy();
    }

    protected override void Destroyed()
    {
        LocalPlayer.GetSharedObject()?.Object.Get<PlayerMovementSync>()?.ClearSendMode();
        if (_session != null) _session.onSessionEnd -= OnSessionEnd;
        if (_window.IsAlive()) _window!.Destroy();
        if (_pile.IsAlive()) _pile!.Destroy();
        if (_thrower.IsAlive()) _thrower!.ThrownWith.Remove(typeof(SnowballHit));
    }
}

/// <summary>
/// On a snowball this child threw during a fight: it hits the other child when it passes through
/// their avatar's body, and then goes. Each side finds only its own hits.
/// </summary>
public sealed class SnowballHit : Component
{
    /// <summary>The body a snowball hits: this far across from the avatar's middle, up to this high.</summary>
    public const float BodyRadius = 0.55f, BodyHeight = 1.9f;

    private bool _done;

    protected override void Tick()
    {
        if (_done || Object.Host.Scenes.FindAll<SnowballFight>().FirstOrDefault(f => f.IsAlive()) is not { } fight) return;
        var at = Xform.Position;
        foreach (var player in Object.Host.Scenes.FindAll<RemotePlayer>())
        {
            if (!player.IsAlive() || !Hits(player.Xform.Position, at)) continue;
            _done = true;
            fight.Hit(player.UserId);
            Object.Destroy();
            return;
        }
    }

    /// <summary>Whether a ball at <paramref name="ball"/> is inside the body of an avatar standing at <paramref name="feet"/>.</summary>
    public static bool Hits(Vector3 feet, Vector3 ball)
    {
        var across = new Vector2(ball.X - feet.X, ball.Z - feet.Z).Length();
        return across <= BodyRadius && ball.Y >= feet.Y && ball.Y <= feet.Y + BodyHeight;
    }
}
