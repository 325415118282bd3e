using System.Globalization;
using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;

namespace Qel.Overworld;

public enum PlaygroundHuntGameState
{
    Uninitialized = 0,
    Idle = 1,
    Playing = 2,
    TimeToTurnIn = 3,
    Completed = 4,
    Canceled = 5,
}

/// <summary>A finishing time below which a hunt pays its coins.</summary>
public sealed record TimeRewardTier(int TimeInSeconds, int RewardInNumberOfCoins);

/// <summary>The hunt's rules, apart from the scene: the pay for a time, the clock's text and where the next star shows.</summary>
public static class PlaygroundHuntRules
{
    public const int DefaultCoins = 100;

    /// <summary>Draws of a spawn point far enough from the last before the last draw is kept.</summary>
    public const int MaxSpawnDraws = 16;

    /// <summary>The coins of the quickest tier the time beats; 100 when it beats none.</summary>
    public static int RewardCoins(IEnumerable<TimeRewardTier> tiers, float elapsed) =>
        tiers.OrderBy(t => t.TimeInSeconds).FirstOrDefault(t => elapsed < t.TimeInSeconds)?.RewardInNumberOfCoins ?? DefaultCoins;

    /// <summary>Whole minutes and seconds, two digits each at least ("01:05" after 65.3 s).</summary>
    public static string TimerText(float seconds)
    {
        var s = Math.Max(0, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", MathF.Floor(s / 60), MathF.Floor(s % 60));
    }

    /// <summary>
    /// A spawn point drawn at random, drawn again while it is nearer than <paramref name="minDistance"/>
    /// to <paramref name="current"/>; after <see cref="MaxSpawnDraws"/> draws the last one is kept, so
    /// a set with no point far enough still gives one.
    /// </summary>
    public static Vector3 ChooseSpawn(IReadOnlyList<Vector3> points, Vector3 current, float minDistance, Func<int, int> next)
    {
        if (points.Count == 0) return current;
        var pick = points[next(points.Count)];
        for (var draw = 1; points.Count >= 2 && draw < MaxSpawnDraws && Vector3.Distance(pick, current) < minDistance; draw++) pick = points[next(points.Count)];
        return pick;
    }
}

/// <summary>
/// The playground hunt: a star shows at one of the playground's spawn points; running into it asks a
/// maths question, and a right answer collects it (a wrong one moves it elsewhere). After the stars
/// needed the coach pays coins by the time taken, and experience for the right answers. The coach
/// starts, cancels, cleans up and pays; leaving the playground or the Exit button tells the coach.
/// </summary>
public sealed class PlaygroundHuntController : Component, Qel.Villagers.IPlaygroundHunt
{
    public const string SharedName = Qel.Villagers.JobPlaygroundCoach.HuntSharedName;
    public const string InputToken = "PlaygroundHunt";
    public const string HudToken = "PlaygroundHuntController";

    private SceneObject? _target;
    private SceneObject? _overlay;
    private UiLabel? _scoreText;
    private UiLabel? _timerText;
    private bool _wasInside;
    private bool _asking;
    private bool _inputHeld;
    // The run's input holds this holds one of, kept for the release from its tear-down (a destroyed
    // component can no longer ask its object).
    private Qel.Velmora.UI.CharacterInput? _heldInput;

    public event Action? ReadyToTurnIn;

    public event Action? ExitTriggered;

    public WaypointSystem? SpawnPoints { get; set; }

    public Zone? Playground { get; set; }

    public int TargetsNeeded { get; set; } = 5;

    public float MinimumDistanceBetweenTargetSpawns { get; set; } = 5;

    public IReadOnlyList<TimeRewardTier> TimeRewardTiers { get; set; } = [new(60, 200), new(120, 150), new(180, 120)];

    public PlaygroundHuntGameState GameState { get; private set; } = PlaygroundHuntGameState.Uninitialized;

    public int TargetsCollected { get; private set; }

    public float ElapsedGameTime { get; private set; }

    public Vector3 CurrentTargetPosition { get; private set; }

    public SceneObject? Target => _target;

    public string ScoreText => _scoreText?.Text ?? "";

    public string TimerText => _timerText?.Text ?? "";

    // The run's shared objects, kept for the removal (a destroyed component can no longer ask its object).
    private SharedObjects? _shared;

    // The run's heads-up display, through the host kept with the shared objects (for the tear-down too).
    private GameHost? _host;

    private AdventureHUD? Hud => _host is { IsDisposed: false } host ? AdventureHUD.Of(host) : null;

    public static PlaygroundHuntController? Find() => SharedObjectManager.GetSharedObject<PlaygroundHuntController>(SharedName);

    /// <summary>A hunt is running or waiting to be handed in (energy is not spent meanwhile).</summary>
    public static bool IsPlaying => Find() is { GameState: PlaygroundHuntGameState.Playing or PlaygroundHuntGameState.TimeToTurnIn };

    protected override void Created()
    {
        if (Find() is { } other && other != this)
        {
            Destroy();
            return;
        }

        _host = Object.Host;
        (_shared = SharedObjectManager.Of(_host)).SetSharedObject(SharedName, this);
    }

    public void Initialize() => GameState = PlaygroundHuntGameState.Idle;

    public void StartPlaygroundHunt()
    {
        if (GameState is PlaygroundHuntGameState.Playing or PlaygroundHuntGameState.TimeToTurnIn) return;
        Hud?.SetDisabledOwn(true, HudToken, false);
        _target = new SceneObject("Hunt star", Object);
        WorldSceneBuilder.Local(_target, "Star", Primitives.Sphere, new Vector3(0, 1.1f, 0), new Vector3(0.8f, 0.8f, 0.8f), Color.FromHex("#F5C542"));
        WorldSceneBuilder.Local(_target, "Star glow", Primitives.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(1.6f, 0.04f, 1.6f), Color.FromHex("#FFE7A3"));
        var trigger = _target.Add<SphereShape>();
        trigger.Radius = 0.9f;
        trigger.Center = new Vector3(0, 1, 0);
        trigger.TriggerOnly = true;
        _target.Add<SimplePlayerTrigger>().OnEnter = _ => TargetAcquired();
        CurrentTargetPosition = _target.Xform.Position;
        BuildOverlay();
        TargetsCollected = 0;
        ElapsedGameTime = 0;
        UpdateTexts();
        // The first star is drawn away from the child (who stands by the coach), as later ones are
        // drawn away from the star just found; one under the child would ask before a step is taken.
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        if (player is not null) CurrentTargetPosition = player.Xform.Position;
        SpawnTarget();
        _wasInside = Playground is null || player is null || Playground.Contains(player.Xform.Position);
        GameState = PlaygroundHuntGameState.Playing;
        // The service records the hunt's start and, at the hand-in, its end: what the coach pays
        // names that activity, which the service checks.
        _playActivity = null;
        PlatformConnection.GatewayOf(Object.Host).CreatePlayerActivity(ActivityType, Qel.Zentrel.Models.ActivityContext.none, id => _playActivity = id);
    }

    /// <summary>The activity type of a hunt on the service.</summary>
    public const string ActivityType = "velmora_playground_hunt";

    private long? _playActivity;

    private void BuildOverlay()
    {
        var root = ShellArt.Root(new SceneObject("Hunt overlay"), "HuntCanvas", 5);
        _overlay = root.Object;
        var card = new SceneObject("Hunt card", _overlay);
        var rect = card.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // A little right of the middle, so the energy bar at the top left stays in full view.
        rect.Offset = new Vector3(40, -16, 0);
        rect.ExtraSize = new Vector2(520, 96);
        ShellArt.Card(card, UiTheme.Current.Cream, UiTheme.Current.Gold, 4);
        _scoreText = ShellArt.Text(ShellArt.Centered(card, "Score", -120, 0, 240, 80), "", 36, UiTheme.Current.Ink);
        _timerText = ShellArt.Text(ShellArt.Centered(card, "Time", 40, 0, 120, 80), "", 36, UiTheme.Current.Night);
        var exit = ShellArt.Button(ShellArt.Centered(card, "ExitButton", 185, 0, 130, 64), "Stop", UiTheme.Current.Berry);
        exit.Button.Clicked += () => ExitTriggered?.Invoke();
    }

    private void UpdateTexts()
    {
        if (_scoreText is not null) _scoreText.Text = string.Format(CultureInfo.InvariantCulture, "Stars {0} / {1}", TargetsCollected, TargetsNeeded);
        if (_timerText is not null) _timerText.Text = PlaygroundHuntRules.TimerText(ElapsedGameTime);
    }

    private void SpawnTarget()
    {
        if (_target is null) return;
        var points = SpawnPoints?.Points ?? [];
        var host = Object.Host;
        var at = PlaygroundHuntRules.ChooseSpawn(points, CurrentTargetPosition, MinimumDistanceBetweenTargetSpawns, n => SharedRandom.RangeOf(host.Random, 0, n));
        _target.Xform.Position = at;
        _target.SetActive(true);
        CurrentTargetPosition = at;
    }

    protected override void Tick()
    {
        if (GameState != PlaygroundHuntGameState.Playing) return;
        ElapsedGameTime += Clock.Delta;
        UpdateTexts();
        if (_target is not null) _target.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ElapsedGameTime * 2f);
        // Walking out of the playground tells the coach, once per leaving.
        if (Playground is not null && StartUpWorld.LocalPlayerOf(Object.Host) is { } player)
        {
            var inside = Playground.Contains(player.Xform.Position);
            if (_wasInside && !inside) ExitTriggered?.Invoke();
            _wasInside = inside;
        }
    }

    private void TargetAcquired()
    {
        if (GameState != PlaygroundHuntGameState.Playing || _asking) return;
        if (QuestionAsking.AskerOf(Object.Host) is not { } asker)
        {
            Log.Warning("[PlaygroundHunt] No question display; the star stays");
            return;
        }

        _asking = true;
        HoldInput(true);
        asker.Ask(outcome => Answer(outcome.Correct));
    }

    /// <summary>The answer to a star's question: a right one collects it, a wrong one moves it.</summary>
    public void Answer(bool correct)
    {
        _asking = false;
        HoldInput(false);
        if (GameState != PlaygroundHuntGameState.Playing) return;
        if (correct) TargetsCollected++;
        UpdateTexts();
        if (TargetsCollected >= TargetsNeeded)
        {
            _target?.SetActive(false);
            GameState = PlaygroundHuntGameState.TimeToTurnIn;
            ReadyToTurnIn?.Invoke();
            return;
        }

        SpawnTarget();
    }

    public void EndHuntUnsuccessfully()
    {
        if (GameState is not (PlaygroundHuntGameState.Playing or PlaygroundHuntGameState.TimeToTurnIn)) return;
        GameState = PlaygroundHuntGameState.Canceled;
        CleanupGame();
        HandIn(0);
    }

    /// <summary>Removes the star and the overlay and gives the heads-up display back; from any state.</summary>
    public void CleanupGame()
    {
        HoldInput(false);
        _asking = false;
        _target?.Destroy();
        _target = null;
        _overlay?.Destroy();
        _overlay = null;
        _scoreText = _timerText = null;
        Hud?.SetDisabledOwn(false, HudToken, true);
        GameState = PlaygroundHuntGameState.Completed;
    }

    void Qel.Villagers.IPlaygroundHunt.RewardPlayer() => RewardPlayer();

    /// <summary>Pays a finished hunt by its time, and experience for the right answers.</summary>
    public int RewardPlayer()
    {
        var coins = PlaygroundHuntRules.RewardCoins(TimeRewardTiers, ElapsedGameTime);
        HandIn(coins);
        return coins;
    }

    // The coach's coins go with the right answers' reward, so the reward window the child confirms
    // states all that was paid; paid on their own they only made the counter rise.
    private void HandIn(int coins)
    {
        var right = QuestionAsking.AskerOf(Object.Host)?.ConsumeQuestionsAnsweredCorrectly() ?? 0;
        void Pay(string? source)
        {
            using var named = Qel.Zentrel.Client.AwardSource.Naming(source);
            ProgressActions.Of(Object.Host).RightAnswers(right, null, coins, TransactionContexts.PLAYER_LEVEL_REWARD);
        }

        if (_playActivity is not { } activity)
        {
            Pay(null);
            return;
        }

        // Paid once the service has the hunt's end, so the activity it checks is complete.
        _playActivity = null;
        PlatformConnection.GatewayOf(Object.Host).CompletePlayerActivity(activity, new ReferenceCallback<Qel.Zentrel.Models.ActivityCompleteResponseData?>(this,
            _ => Pay("activity:" + activity.ToString(CultureInfo.InvariantCulture))));
    }

    private void HoldInput(bool hold)
    {
        if (_inputHeld == hold) return;
        _inputHeld = hold;
        (_heldInput ??= Qel.Velmora.UI.CharacterInput.Of(Object.Host)).Disable(hold, InputToken);
    }

    protected override void Destroyed()
    {
        HoldInput(false);
        if (GameState is PlaygroundHuntGameState.Playing or PlaygroundHuntGameState.TimeToTurnIn) Hud?.SetDisabledOwn(false, HudToken, false);
        _overlay?.Destroy();
        if (_shared?.GetSharedObject<PlaygroundHuntController>(SharedName) == this) _shared.RemoveSharedObject(SharedName, this);
    }
}
