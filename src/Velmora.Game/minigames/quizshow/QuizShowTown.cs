using System.Globalization;
using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Avatar;
using Qel.Core;
using Qel.Overworld;
using Qel.TownGame.Messages;
using Qel.Velmora.Platform;
using Qel.TownGameBridge;
using Qel.Velmora.UI;
using Qel.Villagers;
using Qel.Zentrel.Models.Rorezeda;
using Velmora.Engine;

namespace Qel.Rorezeda;

/// <summary>
/// The quiz show's corner of the town: the little stage the host villager stands on, the spring
/// platform beside him, and the lobby board that shows how many children wait and how soon the game
/// starts.
/// </summary>
public static class QuizShowTown
{
    /// <summary>Where the stage stands: just south of the road east, the host facing the road, clear of the paths and the wild meadows.</summary>
    public static readonly Vector3 StageAt = new(22, 0, -8.5f);

    public const string Grouping = "s_5";

    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color Plum = Color.FromHex("#7B4FA0");

    public static void Build(GameHost host, VelmoraScene scene)
    {
        if (scene != VelmoraScene.RuvaroDiviVived) return;
        var root = new SceneObject("Quiz show stage");
        root.Xform.Position = StageAt;
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Stage", Primitives.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(5, 0.3f, 5), Plum));
        var spring = WorldSceneBuilder.Local(root, "Spring platform", Primitives.Cylinder, new Vector3(2.6f, 0.35f, 1.6f), new Vector3(1.6f, 0.2f, 1.6f), Gold);
        var platform = spring.Add<QuizSpringPlatform>();
        // A big question mark turns slowly over the spring: this is the way up to the show.
        var mark = new SceneObject("Question mark", root);
        mark.Xform.LocalPosition = new Vector3(2.6f, 1.6f, 1.6f);
        var markLabel = mark.Add<WorldLabel>();
        markLabel.Text = "?";
        markLabel.Size = 40;
        markLabel.Plate = SoccerField.HintPlate;
        platform.QuestionMark = mark;
        var boardObject = new SceneObject("Lobby board", root);
        boardObject.Xform.LocalPosition = new Vector3(0, 4.2f, 0);
        var label = boardObject.Add<WorldLabel>();
        label.Text = "Quiz Show";
        label.Plate = SoccerField.HintPlate;
        label.Size = 26;
        label.StepsOverNameTags = true;
        boardObject.Add<LobbyStatsDisplay>().Label = label;
        // At the stage's other side from the spring, the child's own games as the service counted them.
        var stats = new SceneObject("Quiz statistics", root);
        stats.Xform.LocalPosition = new Vector3(-2.6f, 1.4f, 0.8f);
        stats.Add<QuizStatsBoard>();
    }

    /// <summary>The host: a round figure in a plum coat and a gold top hat, facing the square.</summary>
    public static SceneObject Host(SceneObject parent, Vector3 at)
    {
        var host = new SceneObject("Quiz host", parent);
        host.Xform.LocalPosition = at;
        WorldSceneBuilder.Local(host, "Coat", Primitives.Cylinder, new Vector3(0, 0.75f, 0), new Vector3(0.9f, 1.5f, 0.9f), Plum);
        WorldSceneBuilder.Local(host, "Head", Primitives.Sphere, new Vector3(0, 1.85f, 0), new Vector3(0.75f, 0.75f, 0.75f), Color.FromHex("#F2C9A0"));
        WorldSceneBuilder.Local(host, "Hat brim", Primitives.Cylinder, new Vector3(0, 2.2f, 0), new Vector3(0.95f, 0.06f, 0.95f), Color.FromHex("#2E2A3A"));
        WorldSceneBuilder.Local(host, "Hat", Primitives.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.55f, 0.6f, 0.55f), Gold);
        WorldSceneBuilder.Local(host, "Bow tie", Primitives.Sphere, new Vector3(0, 1.45f, 0.4f), new Vector3(0.35f, 0.18f, 0.12f), Color.FromHex("#E4572E"));
        return host;
    }
}

/// <summary>
/// The quiz show's host, a villager on his stage: his talk offers a game, or to carry on with a saved
/// one that is recent enough; a yes sends the child up from the spring into the lobby and the studio.
/// Back from the studio he says goodbye by how far the child got and, when the goodbye ends however it
/// ends, pays the prize through the service, once for the game.
/// </summary>
public sealed class JobRorezedaHost : VillagerJob
{
    /// <summary>The name the host's job record gives for this job.</summary>
    public const string JobName = "quizHost";

    private ushort _playConversation, _continueConversation, _lostFirstRoundConversation, _leftEarlyConversation, _leftMiddleConversation, _leftLateConversation, _finishedConversation;
    private PlayerState? _continueState;
    private ushort _current;
    private bool _showContinueOption;
    private bool _exiting;
    private bool _farewellLooked;
    private bool _joining;
    private QuizShowSession.Prize? _prize;
    private QuizSpringPlatform? _spring;

    /// <summary>The talk his next start plays.</summary>
    public ushort CurrentConversation => _current;

    public ushort PlayConversation => _playConversation;

    /// <summary>Whether the saved game is offered to carry on with.</summary>
    public bool ShowsContinueOption => _showContinueOption;

    /// <summary>Whether his goodbye (and the prize after it) is under way.</summary>
    public bool Exiting => _exiting;

    /// <summary>Lets the villagers of <paramref name="host"/>'s run take this job; done before they stand.</summary>
    public static void Register(GameHost host) => HostedVillagerJobs.Of(host).Register(JobName, o => o.Add<JobRorezedaHost>());

    /// <summary>The goodbye for a game that ended so, from the job's seven talks.</summary>
    public ushort FarewellConversation(bool finished, int round) => RorezedaRules.FarewellFor(finished, round) switch
    {
        Farewell.Finished => _finishedConversation,
        Farewell.LostFirstRound => _lostFirstRoundConversation,
        Farewell.LeftEarly => _leftEarlyConversation,
        Farewell.LeftMiddle => _leftMiddleConversation,
        _ => _leftLateConversation,
    };

    // The talks in the record's order: play, carry on, lost in the first round, left early, in the middle, late, finished.
    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        var ids = payload.Conversations;
        ushort At(int i) => i < ids.Count ? ids[i] : ids[0];
        (_playConversation, _continueConversation, _lostFirstRoundConversation) = (At(0), At(1), At(2));
        (_leftEarlyConversation, _leftMiddleConversation, _leftLateConversation, _finishedConversation) = (At(3), At(4), At(5), At(6));
        _current = _playConversation;
        // The saved game is asked for once; a failure only means no offer to carry on.
        var now = Object.Host.WallClock.GetUtcNow().UtcDateTime;
        PlatformConnection.Of(Object.Host)?.Client?.RorezedaApi.Load(0, new Qel.Zentrel.Client.ReferenceCallback<PlayerState?>(s =>
        {
            _continueState = s;
            _showContinueOption = RorezedaRules.CanContinue(s, now);
        }), e => Log.Error("[Rorezeda] The saved quiz could not be loaded: " + e.Message));
    }

    // Back from the studio: the goodbye starts as soon as the villager can talk.
    protected override void Tick()
    {
        if (_farewellLooked || Interaction is null) return;
        _farewellLooked = true;
        var session = QuizShowSession.Of(Object.Host);
        if (session.Pending is not { } prize) return;
        session.Pending = null;
        StartExitDialog(prize);
    }

    public void StartExitDialog(QuizShowSession.Prize prize)
    {
        ArgumentNullException.ThrowIfNull(prize);
        _prize = prize;
        _exiting = true;
        _current = FarewellConversation(prize.Finished, prize.Round);
        Interaction?.Interact(true);
    }

    public override void SelectConversation()
    {
        if (Interaction is null) return;
        Interaction.CustomVariables = [new("coins", (_prize?.Coins ?? 0).ToString("N0", CultureInfo.InvariantCulture))];
        Play(_current);
    }

    public override void ConversationDone(bool result)
    {
        if (_exiting)
        {
            _exiting = false;
            _current = _playConversation;
            Pay();
            return;
        }

        if (_current == _playConversation)
        {
            if (!result || _joining) return;
            if (_showContinueOption)
            {
                _current = _continueConversation;
                Interaction?.ChainConversation();
                return;
            }

            Guarded(Join);
        }
        else if (_current == _continueConversation)
        {
            _current = _playConversation;
            if (!_joining) Guarded(result ? Resume : Join);
        }
    }

    // A hunt under way is asked about first: leaving it lets the show begin.
    private void Guarded(Action action) => PlayingGuard.Of(Object.Host).PromptIfPlaying(action);

    // The spring beside his stage, found once it stands (the stage may be built after the villagers).
    private QuizSpringPlatform? Spring => _spring.IsAlive() ? _spring : _spring = Object.Host.Scenes.FindAll<QuizSpringPlatform>().FirstOrDefault(s => s.IsAlive());

    // Up on the spring first, then on into the show a moment later.
    private void Launched(Action then)
    {
        _joining = true;
        if (Spring is not { } spring)
        {
            then();
            return;
        }

        spring.Launch();
        After(QuizSpringPlatform.WindUpSeconds + QuizSpringPlatform.RiseSeconds * 0.5f, then);
    }

    private void Resume()
    {
        var saved = _continueState;
        Launched(() =>
        {
            if (QuizShowSession.Of(Object.Host).EnterSaved(Object.Host, saved)) return;
            Failed();
        });
    }

    // The quiz lobby of this place: the game it opens with is entered at once, the others meet in the studio.
    private void Join() => Launched(JoinLobby);

    private void JoinLobby()
    {
        var host = Object.Host;
        var lobby = new LobbyJoinData("rorezeda", QuizShowTown.Grouping, null, ids => QuizShowSession.Of(host).Enter(host, ids.GameId, ids.LobbyId), autoJoinGame: true, leaveLobbyOnGameJoin: false)
        {
            OnError = e =>
            {
                if (e.Contains("Auto joining lobby timed out", StringComparison.Ordinal)) Log.Warning(e);
                else Log.Error(e);
                Failed();
            },
        };
        LobbyController.Obtain(host).JoinLobby(lobby);
    }

    // The way into the show failed: the child comes back down where they stood.
    private void Failed()
    {
        _joining = false;
        if (Spring is { } spring) spring.Unlaunch();
    }

    // The service pays what its own grading of the game allows, once for the game.
    private void Pay()
    {
        if (_prize is not { } prize) return;
        _prize = null;
        if (prize.Coins <= 0 && prize.QuestionsCorrect <= 0) return;
        using var source = Qel.Zentrel.Client.AwardSource.Naming("quiz:" + prize.GameId.ToString("N"));
        QuestionRewards.Of(Object.Host).OnQuestionSessionEnded(prize.QuestionsCorrect, prize.Coins, TransactionContexts.ROREZEDA, null);
    }
}

/// <summary>
/// The spring platform beside the host: when the child agrees to play it winds up, then throws the
/// child high into the air, hands off the controls, and the show's studio opens while they fly. If
/// the way in fails the child is set back down where they stood, the controls theirs again.
/// </summary>
public sealed class QuizSpringPlatform : Component
{
    public const string Token = "RorezedaSpringPlatform";

    /// <summary>The wind-up before the throw.</summary>
    public const float WindUpSeconds = 0.5f;

    /// <summary>How long the rise takes (easing out at the top).</summary>
    public const float RiseSeconds = 1f;

    /// <summary>How high the child flies.</summary>
    public const float LaunchHeight = 30f;

    /// <summary>Degrees a second the question mark turns.</summary>
    public const float QuestionMarkSpinSpeed = 100f;

    private (Vector3 Position, Quaternion Rotation)? _from;
    private double _launchedAt;
    private LocalPlayer? _player;

    public SceneObject? QuestionMark { get; set; }

    public bool IsLaunched => _from is not null;

    /// <summary>Throws the local player up from the spring (once until <see cref="Unlaunch"/>).</summary>
    public void Launch()
    {
        if (_from is not null || LocalPlayer.GetSharedObject() is not { } player) return;
        _from = (player.Object.Xform.Position, player.Object.Xform.Rotation);
        _player = player;
        _launchedAt = Object.Host.Time.Now;
        player.DisableInput(true, Token);
        if (player.Movement is { } movement) movement.IsEnabled = false;
        player.Warp(Top, player.Object.Xform.Rotation);
        // The boing as the wind-up lets go.
        After(WindUpSeconds, () => Object.GetOrAdd<global::Velmora.Engine.Audio.SoundPlayer>().PlayOnce(QuizShowSounds.Make(QuizShowSound.Spring)));
    }

    /// <summary>Back down where the child stood, the controls theirs again.</summary>
    public void Unlaunch()
    {
        if (_from is not { } from) return;
        _from = null;
        if (!_player.IsAlive()) return;
        Release(_player!);
        _player!.Warp(from.Position, from.Rotation);
    }

    /// <summary>Where the child stands at <paramref name="seconds"/> after the launch: on the spring while it winds up, then rising fast and slowing at the top.</summary>
    public static float HeightAt(double seconds)
    {
        var t = Math.Clamp((float)((seconds - WindUpSeconds) / RiseSeconds), 0, 1);
        return LaunchHeight * (1 - (1 - t) * (1 - t));
    }

    private Vector3 Top => Object.Xform.Position + new Vector3(0, 0.15f, 0);

    protected override void Tick()
    {
        if (QuestionMark is not null) QuestionMark.Xform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, QuestionMarkSpinSpeed * MathF.PI / 180 * Object.Host.Time.Delta);
        if (_from is null || !_player.IsAlive()) return;
        _player!.Object.Xform.Position = Top + new Vector3(0, HeightAt(Object.Host.Time.Now - _launchedAt), 0);
    }

    // The town goes while the child flies: the controls are theirs again in the studio.
    protected override void Destroyed()
    {
        if (_from is null) return;
        _from = null;
        if (_player.IsAlive()) Release(_player!);
    }

    private static void Release(LocalPlayer player)
    {
        player.DisableInput(false, Token);
        if (player.Movement is { } movement && movement.IsAlive()) movement.IsEnabled = true;
    }
}

/// <summary>The lobby board: how many children wait and how soon the game starts; hidden while the lobby is closed or empty.</summary>
public sealed class LobbyStatsDisplay : Component
{
    private LobbyListenerData? _listener;
    private LobbyController? _lobbies;
    private uint _messageRevision;

    public WorldLabel? Label { get; set; }

    public bool DisplayIfEmpty { get; set; }

    public uint MessageRevision => _messageRevision;

    protected override void Started()
    {
        _listener = new LobbyListenerData("rorezeda", QuizShowTown.Grouping, OnLobbyFound);
        _lobbies = LobbyController.Obtain(Object.Host);
        _lobbies.AddListenerToLobby(_listener);
        Hide();
    }

    protected override void Destroyed()
    {
        // The controller outlives the town; when the run ends first it is already gone.
        if (_listener is not null && _lobbies.IsAlive()) _lobbies!.RemoveListenerToLobby(_listener);
    }

    public void OnLobbyFound(LobbyNotificationMessage notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        if (notice.IsClosed || (notice.MemberCount == 0 && !DisplayIfEmpty))
        {
            Hide();
            return;
        }

        _messageRevision++;
        var seconds = notice.Timer is { } t ? (int)MathF.Ceiling(t.RemainingNormalized * t.MaxSeconds) : 0;
        if (Label is not null) Label.Text = string.Format(CultureInfo.InvariantCulture, "Quiz Show  ●  {0} waiting  ●  starts in {1}", notice.MemberCount, seconds);
    }

    private void Hide()
    {
        _messageRevision = 0;
        if (Label is not null) Label.Text = "Quiz Show";
    }
}
