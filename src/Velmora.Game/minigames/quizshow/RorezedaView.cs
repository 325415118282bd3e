using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Avatar;
using Qel.Core;
using Qel.TownGame.Messages;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Web;
using Qel.Zentrel.Models.Rorezeda;
using Velmora.Engine;

namespace Qel.Rorezeda;

/// <summary>
/// The quiz studio's controller: takes the game's start state from the service, then shows every
/// state its stepper reports (the service's quiz node in a game of several, the client's own in solo
/// play), and plays the child's part: an answer is the spot the child walks to and stays on, graded by
/// the service; trap doors open under wrong answers; the prize ladder climbs until the child takes the
/// prize or falls. Every failure of the game of several goes on as solo play, said once. All timing
/// reads the frame clock, so the studio plays the same on stepped frames.
/// </summary>
public sealed class RorezedaView : Component
{
    /// <summary>Seconds a child stands on a spot before it counts as the answer (walking across does not).</summary>
    public const float DwellSeconds = 0.5f;

    public const float FallSeconds = 3f;

    private readonly RorezedaMessageFilter _filter = new();
    private readonly Action<Qel.ClientBridges.Models.Message, TownMessage> _onMessage;
    private readonly Random _random = new();
    private QuizShowSession _session = null!;
    private IRorezedaControllable? _stepper;
    private LocalRorezedaController? _solo;
    private RorezedaServerStartState? _start;
    private double _nextSend;
    private double _sendInterval = 0.5;
    private double? _watchdog;
    private int _dwellSpot = -1;
    private double _dwellSince;
    private bool _subscribed;
    private bool _placed;
    private bool _removePlayer;
    private int _questionCount;
    private int _questionsCorrect;
    private double? _fallStarted;
    private double? _closeDoorsAt;
    private double? _leaveAt;
    private (double Start, float Spin, float From, float To)? _spin;
    private (double Start, double Wait, float Length)? _lights;
    private string? _soloAlertPending;
    private QuizContestants? _contestants;
    private bool _playAreaStarted;
    private bool _continuing;
    private double? _announcementUntil;
    private int _wheelQuarter = -1;
    private QuizShowSpeaker? _speaker;
    private (bool PlayerRemote, bool RemoteRemote)? _savedCollisions;
    private long? _questionId;
    private bool _onCard;

    public RorezedaView() => _onMessage = (_, m) => OnTownMessage(m);

    public StudioProps Props { get; set; } = new();

    public RorezedaScreens? Screens { get; set; }

    /// <summary>The studio's town presence: the other contestants' characters.</summary>
    public Qel.Adventure.RemotePlayers? Presence { get; set; }

    /// <summary>The other contestants on the stage.</summary>
    public QuizContestants? OnStage => _contestants;

    /// <summary>The local player's progress in this game.</summary>
    public PlayerState Player { get; } = new();

    public GameState Current { get; private set; }

    public bool IsSinglePlayerMode { get; private set; }

    public string? SinglePlayerReason { get; private set; }

    public int RightSpot { get; private set; } = -1;

    public int TrapSpot { get; private set; } = -1;

    public bool LocalGameComplete { get; private set; }

    public bool UserRegisteredValidInput { get; private set; }

    /// <summary>The studio's sounds and music.</summary>
    public QuizShowSpeaker Speaker => _speaker ??= Object.Add<QuizShowSpeaker>();

    /// <summary>The other players heard from and not found gone.</summary>
    public IReadOnlyCollection<long> Contestants => _filter.Players;

    private double Now => Object.Host.Time.Now;

    private double WallSeconds => Object.Host.WallClock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    private RorezedaConfig Config => _start?.Config ?? new RorezedaConfig();

    private IReadOnlyList<RoundType> RoundTypes => _start?.RoundTypes ?? [];

    protected override void Started()
    {
        _session = QuizShowSession.Of(Object.Host);
        _contestants = new QuizContestants(Presence, _random, i => Props.SpotGrids.Count > i ? Props.SpotGrids[i].GetPoint() : QuizStudioScene.SpotAt(i),
            () => Props.StartGrid?.GetPoint() ?? QuizStudioScene.StartSpotAt, () => Props.Host?.Xform.Position);
        _contestants.Announced += Announce;
        if (Screens is { } screens)
        {
            screens.PlayAlone.Clicked += () => SinglePlayerMode(SoloReasons.PlayerSelected);
            screens.Exit.Clicked += ExitBeforePlay;
            screens.TakePrize.Clicked += AskLeaveWithReward;
            screens.KeepPlaying.Clicked += ContinuePlaying;
        }

        if (_session.GameId is not { } gameId)
        {
            CouldNotStart("There is no quiz game to join.");
            return;
        }

        Player.gameId = gameId;
        _filter.GameId = gameId;
        Say("Welcome to the Quiz Show! The game starts soon.");
        Speaker.StartMusic();
        var api = PlatformConnection.Of(Object.Host)?.Client;
        if (api is null)
        {
            CouldNotStart("The quiz show needs the game service.");
            return;
        }

        api.RorezedaApi.GetStartGameState(gameId, new Qel.Zentrel.Client.ReferenceCallback<RorezedaServerStartState>(ReceiveStartState), e => CouldNotStart(e.Message));
    }

    // On the stage children walk through each other: a contestant never blocks another's way to a spot.
    protected override void Enabled()
    {
        var (player, remote) = (Layers.IndexOf("Player"), Layers.IndexOf("RemotePlayer"));
        if (player < 0 || remote < 0 || _savedCollisions is not null) return;
        var physics = Object.Host.Physics;
        _savedCollisions = (physics.IsPairIgnored(player, remote), physics.IsPairIgnored(remote, remote));
        physics.IgnorePair(player, remote);
        physics.IgnorePair(remote, remote);
    }

    // Off the stage, the world's own rule again.
    protected override void Disabled()
    {
        if (_savedCollisions is not { } saved) return;
        _savedCollisions = null;
        var (player, remote) = (Layers.IndexOf("Player"), Layers.IndexOf("RemotePlayer"));
        var physics = Object.Host.Physics;
        physics.IgnorePair(player, remote, saved.PlayerRemote);
        physics.IgnorePair(remote, remote, saved.RemoteRemote);
    }

    protected override void Destroyed()
    {
        PutCardAway();
        Unsubscribe();
        _session.GameId = null;
        _session.LobbyId = null;
    }

    // The start state: solo for a saved game, else the game of several (solo at once without a lobby).
    public void ReceiveStartState(RorezedaServerStartState start)
    {
        ArgumentNullException.ThrowIfNull(start);
        _start = start;
        _sendInterval = RorezedaSync.SendInterval(Config);
        ShowLadder(-1);
        if (_session.Continue is { } saved && !saved.complete)
        {
            _session.Continue = null;
            _continuing = true;
            Player.originalStartedAt = saved.originalStartedAt;
            Player.questionKey = saved.questionKey;
            var (state, round, questions) = RorezedaRules.ResumePoint(saved.round, RoundTypes);
            (Current, Player.round, _questionCount) = (state, round, questions);
            SinglePlayerMode(SoloReasons.Continuing);
        }
        else if (_session.LobbyId is null)
        {
            SinglePlayerMode(SoloReasons.PlayerSelected);
        }
        else
        {
            Subscribe();
            _stepper = new RemoteStepper(this);
        }

        _nextSend = Now + _sendInterval;
    }

    protected override void Tick()
    {
        var now = Now;
        // The child arrives on the start spot, whichever way the spawner placed them.
        if (!_placed && LocalPlayer.GetSharedObject() is { } arrived)
        {
            _placed = true;
            arrived.Warp(QuizStudioScene.StartSpotAt, Quaternion.Identity);
        }

        if (_start is not null && !LocalGameComplete && now >= _nextSend)
        {
            _nextSend = now + _sendInterval;
            SendStateMessage();
        }

        if (_watchdog is { } dog && WallSeconds >= dog && !IsSinglePlayerMode)
        {
            _watchdog = null;
            SinglePlayerMode(SoloReasons.InactiveHost);
        }

        WatchSpots(now);
        Animate(now);
        _contestants?.Tick(now, Object.Host.Time.Delta);
        if (_announcementUntil is { } until && now >= until && Screens is not null)
        {
            _announcementUntil = null;
            Screens.Announcement.SetActive(false);
        }
    }

    /// <summary>The local player's state to the stepper, with the next revision.</summary>
    public void SendStateMessage()
    {
        Player.revision++;
        var request = new RorezedaPlayerStateRequest
        {
            AnswerIndex = Player.answerIndex >= 0 ? Player.answerIndex : null,
            GameId = Player.gameId,
            LobbyId = _session.LobbyId,
            Round = Player.round,
            QuestionIsCorrect = Player.isCorrect,
            Revision = Player.revision,
            Remove = _removePlayer,
            QuestionKey = Player.questionKey,
            UserDisplay = new UserDisplay(null, StartUpWorld.Of(Object.Host).LocalAvatarName, null),
        };
        _stepper?.PlayerStateUpdate(request);
    }

    /// <summary>A game state from the stepper: the checks a game of several needs, then what it shows.</summary>
    public void ProcessState(RorezedaGameStateMessage message, int remotePlayerCount)
    {
        ArgumentNullException.ThrowIfNull(message);
        // The host's silence is the network's, so it is measured on the wall clock, not in frames.
        if (!IsSinglePlayerMode) _watchdog = WallSeconds + RorezedaSync.RemoteServerTimeout;
        if (LocalGameComplete) return;
        if (!Enum.TryParse<GameState>(message.State, true, out var server) || !Enum.IsDefined(server))
        {
            Log.Error("[RorezedaView] Game state not valid: " + message.State);
            return;
        }

        var remaining = message.Timer?.RemainingNormalized ?? 0;
        UpdateCountdown(message, server);
        if (!IsSinglePlayerMode && Current == GameState.RISK_OR_REWARD && Player.round < Config.rounds.Count - 1 && !UserRegisteredValidInput && !(remaining > float.Epsilon))
        {
            ContinuePlaying();
            return;
        }

        var scene = new RorezedaSync.SceneView(Current, Player.round, _session.LobbyId is not null, UserRegisteredValidInput, Config, RoundTypes);
        var (alone, reason) = RorezedaSync.ShouldSwitchToSinglePlayer(IsSinglePlayerMode, server, remaining, remotePlayerCount, scene);
        if (alone)
        {
            SinglePlayerMode(reason!);
            return;
        }

        if (server == Current) return;
        Show(server, message);
    }

    private void Show(GameState server, RorezedaGameStateMessage message)
    {
        Player.round = message.Round;
        Current = server;
        UserRegisteredValidInput = false;
        _dwellSpot = -1;
        Screens?.StartButtons.SetActive(server is GameState.NONE or GameState.GAME_START && !IsSinglePlayerMode);
        Screens?.RewardButtons.SetActive(false);
        switch (server)
        {
            case GameState.NONE or GameState.GAME_START:
                Say("Welcome to the Quiz Show! Answer right, dodge the trap doors and win coins!");
                break;
            case GameState.ROUND_START:
                RoundReset();
                _contestants?.RoundReset();
                StartPlayArea();
                break;
            case GameState.PRE_ASK_QUESTION:
                Say(string.Format(CultureInfo.InvariantCulture, "Here comes the {0} question!", RorezedaRules.QuestionOrderText(_questionCount)));
                FetchQuestion();
                break;
            case GameState.ASK_QUESTION:
                _questionCount++;
                Say("Walk to the spot with the right answer!");
                AskOnCard();
                break;
            case GameState.PRE_ASK_CHANCE:
                TrapSpot = RorezedaRules.GetChanceIndexes(_start?.ChanceRounds, Player.round) is var trap && trap >= 0 ? trap : message.ChoiceIndexes;
                Title("Chance round! One spot is a trap door.");
                Say("Feeling lucky? Pick a spot, any spot!");
                foreach (var spot in Props.Spots) spot.Label.Text = QuizStudioScene.SpotLetters[Props.Spots.IndexOf(spot)];
                break;
            case GameState.ASK_CHANCE:
                Say("Walk to a spot and stay there!");
                break;
            case GameState.PRE_REVEAL_CHANCE_ANSWER:
                Suspense();
                StartWheel(message.ChoiceIndexes >= 0 ? message.ChoiceIndexes : TrapSpot);
                _contestants?.LockPositions();
                Say("Round and round the wheel goes...");
                break;
            case GameState.PRE_REVEAL_QUESTION_ANSWER:
                // The time to answer is over: the question goes from the card.
                PutCardAway();
                Suspense();
                if (RightSpot < 0) RightSpot = _random.Next(4);
                var (sound, total) = (3f, Config.revealPreQuestionTimer);
                _lights = (Now, RorezedaStage.QuestionBuildUpWait(sound, total), Math.Min(sound, Math.Max(0.1f, total)));
                Say("Is it right? Let's see...");
                _contestants?.LockPositions();
                break;
            case GameState.REVEAL_ANSWER:
                RevealAnswer(message.ChoiceIndexes);
                _contestants?.Reveal(Now);
                break;
            case GameState.RISK_OR_REWARD:
                RiskOrReward();
                break;
        }

        if (Object.Host.App.IsDevelopment) ShowDeveloperText();
    }

    // A developer's build shows what the stage knows of the round (a child's never does).
    private void ShowDeveloperText()
    {
        if (Screens is null) return;
        static string Letter(int spot) => spot is >= 0 and <= 3 ? QuizStudioScene.SpotLetters[spot] : "A";
        Screens.Developer.SetActive(true);
        Screens.DeveloperText.Text = string.Join("\n",
            "Game " + Player.gameId.ToString("N")[..8],
            Current.ToString(),
            RightSpot >= 0 ? string.Format(CultureInfo.InvariantCulture, "Question Answer: {0}", Letter(RightSpot)) : "Unknown Answer",
            string.Format(CultureInfo.InvariantCulture, "Choice Answer TO AVOID: {0}", Letter(TrapSpot)));
    }

    private void RoundReset()
    {
        _questionId = null;
        Player.answerIndex = -1;
        Player.isCorrect = null;
        RightSpot = TrapSpot = -1;
        Props.LightOnly(-1);
        foreach (var spot in Props.Spots) spot.Door.ToggleOpen(false);
        Save();
        Title(string.Format(CultureInfo.InvariantCulture, "Round {0} for {1:n0} coins", Player.round + 1, RorezedaRules.PrizeFor(Config.rounds, Player.round)));
        Say("");
        ShowLadder(Player.round);
        Jump(QuizStudioScene.StartSpotAt);
    }

    // The question of the round, for the child's key, from the service's bank: its choices stand on the spots.
    private void FetchQuestion()
    {
        var round = Player.round;
        PlatformConnection.Of(Object.Host)?.Client?.RorezedaApi.Question(Player.gameId, round, Player.questionKey, new Qel.Zentrel.Client.ReferenceCallback<RorezedaQuestionResponse?>(q =>
        {
            if (q is null || Player.round != round) return;
            Title(q.Text ?? "");
            // The card loads it now, so it shows at once when the round asks.
            _questionId = q.QuestionId;
            Card?.PreloadQuestion(q.QuestionId);
            for (var i = 0; i < Props.Spots.Count; i++) Props.Spots[i].Label.Text = q.Choices is { } c && i < c.Length ? QuizStudioScene.SpotLetters[i] + ": " + c[i] : QuizStudioScene.SpotLetters[i];
        }), e => Log.Warning("[RorezedaView] The question could not be fetched: " + e.Message));
    }

    // Which spot the child stands on, while a round asks; staying there a moment makes it the answer.
    private void WatchSpots(double now)
    {
        if (Current is not (GameState.ASK_QUESTION or GameState.ASK_CHANCE) || LocalGameComplete) return;
        if (Current == GameState.ASK_QUESTION && UserRegisteredValidInput) return;
        if (LocalPlayer.GetSharedObject() is not { } player) return;
        var at = player.Object.Xform.Position;
        var standing = -1;
        for (var i = 0; i < Props.Spots.Count; i++)
        {
            var d = at - QuizStudioScene.SpotAt(i);
            if (new Vector2(d.X, d.Z).Length() < QuizStudioScene.SpotRadius) standing = i;
        }

        if (standing != _dwellSpot)
        {
            (_dwellSpot, _dwellSince) = (standing, now);
            return;
        }

        if (standing < 0 || now - _dwellSince < DwellSeconds || standing == Player.answerIndex) return;
        if (Current == GameState.ASK_QUESTION) OnQuestionAnswered(standing);
        else MoveToChoice(standing);
    }

    // The session's question card, when this game can show one (there is a web view).
    private QuestionDisplayRecovery? Card => QuestionDisplayRecovery.Of(Object.Host) is { Display: not null } card ? card : null;

    /// <summary>Whether the round's question is on the question card.</summary>
    public bool QuestionOnCard => _onCard;

    // The round's question on the question card, its four answers marked with the spots' letters and
    // colours: a choice there is an answer as walking to its spot is, and the child is taken to that spot.
    private void AskOnCard()
    {
        if (_questionId is not { } id || Card is not { } card) return;
        card.MarkAnswers([.. Enumerable.Range(0, 4).Select(i => (QuizStudioScene.SpotLetters[i], Hex(QuizStudioScene.SpotColours[i])))]);
        _onCard = true;
        Say("Tap the right answer, or walk to its spot!");
        var round = Player.round;
        card.Ask(id, (outcome, selected, _) =>
        {
            if (!_onCard) return;
            _onCard = false;
            card.MarkAnswers(null);
            // A question that could not be shown, or one hidden by the game, leaves the answer to the spots.
            if (outcome.Forced || selected is not (>= 0 and <= 3) || Current != GameState.ASK_QUESTION || Player.round != round || UserRegisteredValidInput) return;
            var spot = selected.Value;
            OnQuestionAnswered(spot);
            if (LocalPlayer.GetSharedObject() is { } player)
            {
                var at = Props.SpotGrids.Count > spot ? Props.SpotGrids[spot].GetPoint() : QuizStudioScene.SpotAt(spot);
                var look = (Props.Host?.Xform.Position ?? at) - at;
                player.Warp(at, look.LengthSquared() > 0.01f ? Quaternion.CreateFromYawPitchRoll(MathF.Atan2(look.X, look.Z), 0, 0) : Quaternion.Identity);
            }
        });
    }

    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture, $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}");

    // The card goes (the time ran out, the child walked to a spot, the studio closes) and its marks with it.
    private void PutCardAway()
    {
        if (!_onCard) return;
        _onCard = false;
        if (QuestionDisplayRecovery.Of(Object.Host) is not { } card) return;
        card.MarkAnswers(null);
        if (card.IsShowingQuestion) card.HideQuestion();
    }

    /// <summary>The child's answer to the question: the service grades it; the spot it names lights.</summary>
    public void OnQuestionAnswered(int spot)
    {
        PutCardAway();
        Player.answerIndex = spot;
        UserRegisteredValidInput = true;
        Props.LightOnly(spot);
        Say("Good choice! Let's wait for the others...");
        var round = Player.round;
        PlatformConnection.Of(Object.Host)?.Client?.RorezedaApi.Answer(Player.gameId, round, spot, Player.questionKey, new Qel.Zentrel.Client.ReferenceCallback<RorezedaAnswerResponse?>(verdict =>
        {
            if (verdict is null || Player.round != round) return;
            Player.isCorrect = verdict.IsCorrect;
            RightSpot = verdict.Spot;
            if (verdict.IsCorrect) _questionsCorrect++;
        }), e => Log.Warning("[RorezedaView] The answer could not be graded: " + e.Message));
        if (_soloAlertPending is { } reason)
        {
            _soloAlertPending = null;
            Alert(SoloReasons.AlertPrefix + reason);
        }
    }

    /// <summary>The spot the child picks in a chance round (solo play has the service grade it too).</summary>
    public void MoveToChoice(int index)
    {
        Player.isCorrect = index != TrapSpot;
        Player.answerIndex = index;
        UserRegisteredValidInput = true;
        Props.LightOnly(index);
        if (IsSinglePlayerMode)
        {
            PlatformConnection.Of(Object.Host)?.Client?.RorezedaApi.Answer(Player.gameId, Player.round, index, null, null, e => Log.Warning("[RorezedaView] The pick could not be graded: " + e.Message));
        }
    }

    // The music stops for the hush before a reveal.
    private void Suspense()
    {
        Speaker.StopMusic();
        Speaker.Play(QuizShowSound.PreReveal);
    }

    private void StartWheel(int trap)
    {
        _wheelQuarter = -1;
        var (wait, spin, _) = RorezedaStage.ChanceBuildUp(3, Config.revealPreChanceTimer, 4);
        _spin = (Now + wait, spin, Props.WheelAngle % 360, RorezedaStage.SpinTarget(Math.Max(0, trap), 6, (float)(_random.NextDouble() * 40 - 20)));
    }

    private void RevealAnswer(int choiceIndex)
    {
        _spin = null;
        _lights = null;
        for (var i = 0; i < Props.Spots.Count; i++)
        {
            var (lit, open) = RorezedaStage.SpotAtReveal(i, choiceIndex, RightSpot);
            Props.Spots[i].ToggleLight(lit);
            Props.Spots[i].Door.ToggleOpen(open);
        }

        if (Props.Spots.Any(spot => spot.Door.IsOpen)) Speaker.Play(QuizShowSound.TrapDoors);
        var answered = Player.answerIndex;
        Player.answerIndex = -1;
        _closeDoorsAt = Now + RorezedaStage.TrapDoorOpenSeconds(1, Config.revealTimer);
        var survived = RorezedaRules.SurvivesReveal(Player.isCorrect, !IsSinglePlayerMode) && !(choiceIndex >= 0 && answered == choiceIndex);
        if (survived)
        {
            Speaker.Play(QuizShowSound.Correct);
            Speaker.Play(QuizShowSound.Cheer);
            Say("Hooray! You are safe!");
            return;
        }

        LocalPlayerLost();
    }

    /// <summary>The child falls through the trap door; after a moment the game is left with the round before's prize.</summary>
    public void LocalPlayerLost()
    {
        LocalGameComplete = true;
        Player.complete = true;
        Say("Whoops! Down the trap door!");
        Speaker.Play(QuizShowSound.Incorrect);
        Speaker.Play(QuizShowSound.Fall);
        _fallStarted = Now;
        _leaveAt = Now + FallSeconds;
        if (LocalPlayer.GetSharedObject() is { } player) player.DisableInput(true, "Rorezeda");
    }

    private void RiskOrReward()
    {
        _contestants?.UnlockPositions();
        Props.ResetGrids();
        Props.LightOnly(-1);
        foreach (var spot in Props.Spots) spot.Door.ToggleOpen(false);
        Speaker.Play(QuizShowSound.RiskOrReward);
        // The tune comes back once the fanfare has rung out.
        Speaker.StartMusic(0.8f);
        var (title, text, last) = RorezedaStage.RewardTexts(Config.rounds, Player.round);
        Title(title);
        Say(text.Replace("\n\n", " ", StringComparison.Ordinal));
        ShowLadder(Player.round);
        if (Screens is { } screens)
        {
            screens.RewardButtons.SetActive(true);
            screens.KeepPlaying.Object.Parent?.SetActive(!last);
            screens.TakePrizeCaption.Text = last ? "Collect!" : "Take prize";
        }

        // In the last round there is nothing more to step: the game is complete.
        if (last) LocalGameComplete = true;
    }

    /// <summary>Keep playing: back to the start spot for the next round.</summary>
    public void ContinuePlaying()
    {
        if (Current != GameState.RISK_OR_REWARD || UserRegisteredValidInput) return;
        UserRegisteredValidInput = true;
        Player.answerIndex = 1;
        Screens?.RewardButtons.SetActive(false);
        Say("Brave! On to the next round...");
        Jump(QuizStudioScene.StartSpotAt);
        _stepper?.TryProgressState();
    }

    /// <summary>Take the prize (collect in the last round, without asking).</summary>
    public void AskLeaveWithReward()
    {
        if (Current != GameState.RISK_OR_REWARD) return;
        if (RorezedaRules.IsFinished(Config.rounds, Player.round))
        {
            LeaveWithReward();
            return;
        }

        PopupManager.Of(Object.Host)?.ShowConfirmation("Quit Rorezeda?", "Are you sure you want to quit the game and leave with your prize?", null, "Take it!", LeaveWithReward, "Keep playing", null);
    }

    /// <summary>Leaves with the prize of the round the child stands in (lowered by one after a fall).</summary>
    public void LeaveWithReward()
    {
        UserRegisteredValidInput = true;
        Player.answerIndex = 0;
        Player.round = Math.Min(Player.round, Config.rounds.Count - 1);
        var reward = RorezedaRules.PrizeFor(Config.rounds, Player.round);
        var finished = RorezedaRules.IsFinished(Config.rounds, Player.round);
        _session.Pending = new QuizShowSession.Prize(Player.gameId, finished, Player.round, _questionsCorrect, reward);
        Complete();
    }

    // The time in the show counts as the show's from its first round, for the child's play time and the teacher's reports.
    private void StartPlayArea()
    {
        if (_playAreaStarted) return;
        _playAreaStarted = true;
        var school = _session.LaunchedFrom is VelmoraScene.SchoolMainScene or VelmoraScene.Academy;
        PlatformConnection.Of(Object.Host)?.Heartbeats?.StartNewArea(VelmoraHeartbeatArea.ROREZEDA, school ? Qel.Zentrel.Models.ActivityContext.academy : Qel.Zentrel.Models.ActivityContext.none, new Dictionary<string, object>
        {
            ["rorezeda_game_id"] = Player.gameId.ToString(),
            ["continuing"] = _continuing,
            ["start_in_single_player"] = IsSinglePlayerMode,
        });
    }

    // Leaving the show: its time ends, and the time back in the town (or the school) begins.
    private void EndPlayArea()
    {
        if (PlatformConnection.Of(Object.Host)?.Heartbeats is not { } heartbeats) return;
        if (_playAreaStarted) heartbeats.EndCurrentArea();
        var school = _session.LaunchedFrom is VelmoraScene.SchoolMainScene or VelmoraScene.Academy;
        heartbeats.StartNewArea(school ? VelmoraHeartbeatArea.ACADEMY : VelmoraHeartbeatArea.TOWN);
    }

    // The end: saved as complete, one last request with Remove, back where the child came from.
    private void Complete()
    {
        if (_session.LobbyId is { } lobby) LobbyController.Of(Object.Host)?.LeaveLobby(lobby);
        LocalGameComplete = true;
        Player.complete = true;
        Save();
        _removePlayer = true;
        SendStateMessage();
        Unsubscribe();
        EndPlayArea();
        if (LocalPlayer.GetSharedObject() is { } player) player.DisableInput(false, "Rorezeda");
        var (destination, _) = QuizShowSession.ReturnOf(_session.LaunchedFrom);
        StartUpWorld.Of(Object.Host).EnterScene(destination, null, null);
    }

    /// <summary>Before the game: the door's question, then back without a game.</summary>
    public void ExitBeforePlay()
    {
        var (_, word) = QuizShowSession.ReturnOf(_session.LaunchedFrom);
        PopupManager.Of(Object.Host)?.ShowConfirmation("Exit Rorezeda?", "This will take you back to the " + word + ".", null, "Leave", () =>
        {
            if (_session.LobbyId is { } lobby) LobbyController.Of(Object.Host)?.LeaveLobby(lobby);
            LocalGameComplete = true;
            _removePlayer = true;
            SendStateMessage();
            Unsubscribe();
            StartUpWorld.Of(Object.Host).EnterScene(QuizShowSession.ReturnOf(_session.LaunchedFrom).Destination, null, null);
        }, "Stay", null);
    }

    /// <summary>Goes on alone, once: the lobby is left, the last request says Remove, and the client steps the game.</summary>
    public void SinglePlayerMode(string reason)
    {
        if (IsSinglePlayerMode) return;
        if (_session.LobbyId is { } lobby) LobbyController.Of(Object.Host)?.LeaveLobby(lobby);
        IsSinglePlayerMode = true;
        SinglePlayerReason = reason;
        Screens?.StartButtons.SetActive(false);
        if (_start is null) return;
        _start.Round = Player.round;
        _start.State = Current;
        if (_start.QuestionRounds is null or { Length: 0 } && _start.RoundTypes is { } types)
        {
            (_start.QuestionRounds, _start.ChanceRounds) = RorezedaSync.MakeRounds(types, Config.chanceRoundRemoval, _random);
        }

        if (_stepper is not null)
        {
            _removePlayer = true;
            SendStateMessage();
            _removePlayer = false;
            _stepper.Destroy();
        }

        Unsubscribe();
        // Alone on the stage: the others are gone from it, and this child's moves are nobody's business.
        _contestants?.Clear();
        if (LocalPlayer.GetSharedObject()?.Object.Get<Qel.Adventure.PlayerMovementSync>() is { } sync) sync.IsEnabled = false;
        _solo = new LocalRorezedaController(() => Now);
        _stepper = _solo.Init(_start, ProcessState);
        Log.Info(SoloReasons.AlertPrefix + reason);
        if (reason is SoloReasons.PlayerSelected or SoloReasons.Continuing) return;
        if (Current == GameState.ASK_QUESTION && !UserRegisteredValidInput) _soloAlertPending = reason;
        else Alert(SoloReasons.AlertPrefix + reason);
    }

    private void CouldNotStart(string why)
    {
        Log.Warning("[RorezedaView] The quiz could not start: " + why);
        Title("The quiz show could not start");
        Say("Sorry! Press Exit to go back.");
        Screens?.StartButtons.SetActive(true);
        Screens?.PlayAlone.Object.Parent?.SetActive(false);
    }

    private void OnTownMessage(TownMessage message)
    {
        if (IsSinglePlayerMode) return;
        switch (message)
        {
            case RorezedaGameStateMessage state when _filter.AcceptGameState(state):
                ProcessState(state, _filter.Players.Count);
                if (RorezedaMessageFilter.SilenceCheckDue(state.Revision))
                {
                    foreach (var gone in _filter.TakeSilent(Object.Host.WallClock.GetUtcNow().UtcDateTime)) _contestants?.Remove(gone);
                }

                break;
            case RorezedaRemotePlayerStateMessage remote when remote.GameId == Player.gameId && _filter.AcceptRemote(remote, Object.Host.WallClock.GetUtcNow().UtcDateTime):
                if (!IsSinglePlayerMode) _contestants?.Update(remote, Current);
                break;
        }
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        PlatformConnection.Of(Object.Host)?.Client?.TownGameApi.SubscribeToTownGameUpdates(_onMessage);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        PlatformConnection.Of(Object.Host)?.Client?.TownGameApi.UnsubscribeToTownGameUpdates(_onMessage);
    }

    private void Save()
    {
        Player.originalStartedAt ??= Object.Host.WallClock.GetUtcNow().UtcDateTime;
        PlatformConnection.Of(Object.Host)?.Client?.RorezedaApi.Save(Player, 0, null, e => Log.Warning("[RorezedaView] The quiz could not be saved: " + e.Message));
    }

    private void Animate(double now)
    {
        if (_spin is { } spin && now >= spin.Start)
        {
            var t = Math.Clamp((float)((now - spin.Start) / Math.Max(0.01f, spin.Spin)), 0, 1);
            var eased = 1 - (1 - t) * (1 - t) * (1 - t);
            Props.WheelAngle = spin.From + (spin.To - spin.From) * eased;
            var quarter = RorezedaStage.Quarter(Props.WheelAngle);
            Props.LightOnly(quarter);
            // A click each time the wheel turns past a quarter.
            if (quarter != _wheelQuarter && _wheelQuarter >= 0) Speaker.Play(QuizShowSound.Ratchet);
            _wheelQuarter = quarter;
            if (t >= 1) _spin = null;
        }

        if (_lights is { } lights && now >= lights.Start + lights.Wait && RightSpot >= 0)
        {
            var t = (float)((now - lights.Start - lights.Wait) / lights.Length);
            Props.LightOnly(RorezedaStage.RunningLight(RightSpot, 1 - (1 - Math.Min(t, 1)) * (1 - Math.Min(t, 1)), 6));
            if (t >= 1) _lights = null;
        }

        if (_closeDoorsAt is { } close && now >= close && _fallStarted is null)
        {
            _closeDoorsAt = null;
            foreach (var spot in Props.Spots) spot.Door.ToggleOpen(false);
        }

        if (_fallStarted is { } fell && LocalPlayer.GetSharedObject() is { } player)
        {
            var t = Math.Clamp((float)((now - fell) / FallSeconds), 0, 1);
            var at = player.Object.Xform.Position;
            player.Object.Xform.Position = new Vector3(at.X, -12 * t * t, at.Z);
        }

        if (_leaveAt is { } leave && now >= leave)
        {
            _leaveAt = null;
            _fallStarted = null;
            Player.round -= 1;
            var reward = RorezedaRules.PrizeFor(Config.rounds, Player.round);
            _session.Pending = new QuizShowSession.Prize(Player.gameId, false, Player.round, _questionsCorrect, reward);
            Complete();
        }
    }

    private void UpdateCountdown(RorezedaGameStateMessage message, GameState server)
    {
        if (Screens is null) return;
        // Those on the stage: a contestant who fell or left is no longer counted.
        var players = IsSinglePlayerMode ? "Playing alone" : ((_contestants?.Count ?? _filter.Players.Count) + 1).ToString(CultureInfo.InvariantCulture) + " playing";
        var seconds = message.Timer is { } t && _stepper?.ShouldShowTimer == true ? ((int)MathF.Ceiling(t.RemainingNormalized * t.MaxSeconds)).ToString(CultureInfo.InvariantCulture) + " s" : "";
        Screens.Status.Text = seconds.Length == 0 ? players : players + ", " + (server == GameState.GAME_START ? "starts in " : "") + seconds;
    }

    private void ShowLadder(int round)
    {
        if (Screens is null) return;
        var ladder = Config.rounds;
        for (var i = 0; i < Screens.Ladder.Count; i++)
        {
            var (face, amount) = Screens.Ladder[i];
            amount.Text = i < ladder.Count ? ladder[i].amount.ToString("n0", CultureInfo.InvariantCulture) : "";
            face.Color = i == round ? Color.FromHex("#FFC93C") : i < round ? Color.FromHex("#44BBA4") : Color.FromHex("#4A3470");
            amount.Color = i == round ? ShellArt.Ink : Color.White;
        }
    }

    private void Jump(Vector3 to)
    {
        if (LocalPlayer.GetSharedObject() is { } player) player.Warp(to + new Vector3((float)(_random.NextDouble() - 0.5) * 2, 0, 0), Quaternion.Identity);
    }

    private void Title(string text)
    {
        if (Screens is not null) Screens.Title.Text = text;
    }

    private void Say(string text)
    {
        if (Screens is not null) Screens.Line.Text = text;
    }

    // A short word on the studio's screen that does not stop the game (who joined, who fell, who left).
    private void Announce(string text)
    {
        if (Screens is null) return;
        Screens.AnnouncementText.Text = text;
        Screens.Announcement.SetActive(true);
        _announcementUntil = Now + 3;
    }

    private void Alert(string text) => PopupManager.Of(Object.Host)?.ShowMessage("Quiz Show", text, null, launchFromMouse: false);

    /// <summary>The game of several: the local state goes to the service's quiz node, which steps the game.</summary>
    private sealed class RemoteStepper(RorezedaView view) : IRorezedaControllable
    {
        public bool ShouldShowTimer => true;

        public void PlayerStateUpdate(RorezedaPlayerStateRequest request)
        {
            if (view._subscribed) PlatformConnection.Of(view.Object.Host)?.Client?.TownGameApi.SendPlayerMessage(request, true, null);
        }

        public void Destroy() => view.Unsubscribe();

        public bool TryProgressState() => false;
    }
}
