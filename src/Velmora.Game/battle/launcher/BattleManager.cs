using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz.Simulation;
using Qel.App;
using Qel.Serialization;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Qel.Adventure;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// Launches battles: checks both sides can fight, carries copies of the player's collection and the
/// opponent's into the battle scene and initialises the driver once the scene's combatants exist.
/// The trip there and back is <see cref="BattleScenes"/>'s, the results once the player is back
/// <see cref="BattleResults"/>' (the updated duzavizs, a captured duzaviz, the player's message) and
/// what a win pays <see cref="BattleCoins"/>'.
/// </summary>
/// <remarks>
/// A battle the rules engine could never finish (an empty squad on either side) is refused before
/// anything changes. A battle that fails (the driver gives up on it) returns to the launch scene
/// with the player's message, and the collection stays as it was before the battle.
/// </remarks>
public sealed class BattleManager : Component
{
    public const string ObjectName = "Battle Manager";
    public const string RedPlayerKey = "RedPlayer";
    public const string BluePlayerKey = "BluePlayer";
    public const string SimulationKey = "DuzavizSimulation";
    public const VelmoraScene WildBattleScene = VelmoraScene.CombatSummerForestScene;

    public const string EmptySquadTitle = "No duzavizs!";
    public const string EmptySquadMessage = "Put a duzaviz in your squad first, then you can battle.";
    public const string NoOpponentMessage = "There is nobody to battle here.";

    /// <summary>Holds the loading screen from the launch until every combatant's parts are built.</summary>
    public const string LoadingToken = "_battle_loading_token";

    /// <summary>Combatant parts (each side's duzaviz and look) built before the battle shows: a wild duzaviz has no look.</summary>
    public const int WildCombatantParts = 3, CombatantParts = 4;

    private readonly BattleResults _results = new();
    private readonly BattleScenes _scenes;
    private bool _returned;
    private bool _loading;
    private bool _inBattle;
    private DuzavizCollectionData? _redCollection;
    private DuzavizCollectionData? _blueCollection;
    private bool _isWildDuzavizEncounter;
    private bool _localPlayerWonLastBattle;
    private bool _loserRanAway;
    private bool _failed;
    // The player's collection as the battle left it: applied to the live one, in memory, on the way back.
    private DuzavizCollectionData? _battleResult;
    private BattleSaveState? _lastBattleState;
    private Simulation.Duzaviz? _capturedDuzaviz;
    private DuzavizSimulation? _simulation;
    private AIPlayerController? _opponent;
    private BattleHud? _hud;
    private int _questionsAnsweredCorrectly;
    private ushort _vsVillager;
    private int _atSpawn;
    private Action? _resumeConversation;
    private bool _isPvPBattle;
    private InventoryPaperdoll? _bluePaperdoll;
    private Action<DuzavizSimulation>? _onSimulationLoaded;
    private string? _escapedDuzavizName;
    private TrainerLook? _redLook;
    private TrainerLook? _blueLook;

    public BattleManager() => _scenes = new BattleScenes(() => H);

    public DuzavizWorld? World { get; set; }

    public IBattleLaunchHost? Host { get; set; }

    /// <summary>The local player's collection, where the results go; none while it is not there yet (the results wait).</summary>
    public Func<DuzavizCollection?>? LocalCollection { get; set; }

    /// <summary>The maths question of a recharge; none: the player's side does not recharge.</summary>
    public IRechargeQuestion? Question { get; set; }

    /// <summary>The battle scene's driver, just before its battle is built and its views set to it.</summary>
    public event Action<DuzavizSimulation>? BattleInitializing;

    /// <summary>Told each battle's outcome once it has been applied.</summary>
    public event Action<BattleOutcome>? ResultsApplied;

    public bool IsWildDuzavizEncounter => _isWildDuzavizEncounter;

    public bool IsPvPBattle => _isPvPBattle;

    /// <summary>The other player's outfit in a player-against-player battle.</summary>
    public InventoryPaperdoll? BluePaperdoll => _bluePaperdoll;

    /// <summary>The villager and its spawn of a trainer battle (0 otherwise).</summary>
    public (ushort Villager, int Spawn) Trainer => (_vsVillager, _atSpawn);

    /// <summary>The name of a wild duzaviz that ran away; set by the computer opponent.</summary>
    public string? EscapedDuzavizName
    {
        get => _escapedDuzavizName;
        set => _escapedDuzavizName = value;
    }

    /// <summary>Combatant parts built since the battle scene loaded.</summary>
    public int CombatantLoadCount => _scenes.PartsBuilt;

    public bool PlayerWonLastBattle => _localPlayerWonLastBattle;

    public bool LoserRanAwayLastBattle => _loserRanAway;

    public Simulation.Duzaviz? CapturedDuzaviz
    {
        get => _capturedDuzaviz;
        set => _capturedDuzaviz = value;
    }

    /// <summary>A battle is under way (launched and not yet returned).</summary>
    public bool IsBusy => _loading || _inBattle || _returned;

    public DuzavizSimulation? Simulation => _simulation;

    public BattleSaveState? LastBattleState => _lastBattleState;

    private DuzavizWorld W => World ?? throw new InvalidOperationException("The battle launcher has no duzaviz world.");

    private IBattleLaunchHost H => Host ?? throw new InvalidOperationException("The battle launcher has no host.");

    /// <summary>
    /// Launches a battle against a wild duzaviz met in the world: the duzaviz becomes the one member
    /// of a collection of its own. False (and the player's message) when the battle cannot start.
    /// </summary>
    public bool LaunchWildDuzavizBattle(DuzavizCollection redPlayer, Simulation.Duzaviz wildDuzaviz)
    {
        ArgumentNullException.ThrowIfNull(redPlayer);
        ArgumentNullException.ThrowIfNull(wildDuzaviz);
        var wild = new DuzavizCollectionData();
        var holder = new SceneObject("Wild Duzaviz Collection");
        try
        {
            var collection = holder.Add<DuzavizCollection>();
            collection.World = W;
            collection.Load(wild, false);
            collection.AddDuzavizToCollection(DuzavizJson.CloneBinary(wildDuzaviz));
            return Launch(redPlayer, collection.Data, isWild: true, WildBattleScene);
        }
        finally
        {
            holder.DestroyNow();
        }
    }

    /// <summary>
    /// Launches a battle against a computer-controlled trainer's collection. A villager trainer names
    /// itself and its spawn, and <paramref name="resumeConversation"/> picks its conversation up again
    /// once the player is back and the results are in; <paramref name="opponentLook"/> dresses the
    /// trainer standing on the other side of the arena.
    /// </summary>
    public bool LaunchBattle(DuzavizCollection redPlayer, DuzavizCollectionData bluePlayer, VelmoraScene scene,
        ushort villagerID = 0, int atSpawn = 0, Action? resumeConversation = null, TrainerLook? opponentLook = null)
    {
        ArgumentNullException.ThrowIfNull(redPlayer);
        ArgumentNullException.ThrowIfNull(bluePlayer);
        if (!Launch(redPlayer, bluePlayer, isWild: false, scene))
            return false;
        _blueLook = opponentLook;
        _vsVillager = villagerID;
        _atSpawn = atSpawn;
        _resumeConversation = resumeConversation;
        return true;
    }

    /// <summary>
    /// Launches a battle against another player: their collection and their outfit (the tagged
    /// binary form of their paperdoll). <paramref name="onSimulationLoaded"/> gets the driver as soon
    /// as the battle scene has it, before its battle is built, so the invitation can hand it its
    /// battle processor. An outfit that cannot be read is refused, and nothing changes.
    /// </summary>
    public bool LaunchPvPBattle(DuzavizCollection redPlayer, DuzavizCollectionData bluePlayerCollection, byte[] bluePaperdoll, VelmoraScene scene,
        Action<DuzavizSimulation>? onSimulationLoaded)
    {
        ArgumentNullException.ThrowIfNull(redPlayer);
        ArgumentNullException.ThrowIfNull(bluePlayerCollection);
        ArgumentNullException.ThrowIfNull(bluePaperdoll);
        InventoryPaperdoll paperdoll;
        try
        {
            paperdoll = BinarySerializer.DeSerialize<InventoryPaperdoll>(bluePaperdoll);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or InvalidCastException or OverflowException or NotSupportedException)
        {
            Log.Error("[BattleManager] The other player's outfit could not be read: " + e.Message);
            H.ShowMessage("Oh no!", DuzavizSimulation.BattleErrorMessage);
            return false;
        }
        if (!Launch(redPlayer, bluePlayerCollection, isWild: false, scene, pvp: true))
            return false;
        _bluePaperdoll = paperdoll;
        _blueLook = new TrainerLook(paperdoll, ItemType.EMPTY);
        _onSimulationLoaded = onSimulationLoaded;
        return true;
    }

    private bool Launch(DuzavizCollection redPlayer, DuzavizCollectionData blue, bool isWild, VelmoraScene scene, bool pvp = false)
    {
        if (IsBusy)
        {
            Log.Warning("[BattleManager] A battle is already under way; the new one is not launched.");
            return false;
        }
        // The rules engine can never finish a battle in which one side has nobody able to fight.
        if (!HasFighter(redPlayer.Data))
        {
            H.ShowMessage(EmptySquadTitle, EmptySquadMessage);
            return false;
        }
        if (!HasFighter(blue))
        {
            Log.Error("[BattleManager] Refused a battle against an opponent without a duzaviz able to fight.");
            H.ShowMessage(EmptySquadTitle, NoOpponentMessage);
            return false;
        }
        _vsVillager = 0;
        _atSpawn = 0;
        _resumeConversation = null;
        _isPvPBattle = pvp;
        _bluePaperdoll = null;
        _onSimulationLoaded = null;
        _escapedDuzavizName = null;
        // The player's look as it is now goes into the arena with them (the town's avatar stays behind).
        _redLook = Avatars?.LocalPlayerLook;
        _blueLook = null;
        _redCollection = DuzavizJson.Copy(redPlayer.Data);
        _blueCollection = DuzavizJson.Copy(blue);
        _capturedDuzaviz = null;
        _isWildDuzavizEncounter = isWild;
        _failed = false;
        _loading = false;
        _inBattle = true;
        _scenes.Go(scene, isWild ? WildCombatantParts : CombatantParts, () => _loading = true, reason =>
        {
            Log.Error("[BattleManager] The battle scene could not be loaded: " + reason);
            _inBattle = false;
            H.ShowMessage("Oh no!", DuzavizSimulation.BattleErrorMessage);
        });
        return true;
    }

    private bool HasFighter(DuzavizCollectionData record)
    {
        var holder = new SceneObject("Squad Check");
        try
        {
            var collection = holder.Add<DuzavizCollection>();
            collection.World = W;
            collection.Load(DuzavizJson.Copy(record), false);
            for (int i = 0; i < collection.GetSquadSize(); i++)
            {
                if (collection.GetSquadDuzaviz(i) is { HP: > 0 })
                    return true;
            }
            return false;
        }
        finally
        {
            holder.DestroyNow();
        }
    }

    // The session events of this launcher's run, kept for the removal.
    private Qel.Velmora.Platform.PlatformConnection.SessionEvents? _session;

    protected override void Created()
    {
        _session = Qel.Velmora.Platform.PlatformConnection.EventsOf(Object.Host);
        _session.OnLoggedOut += EndWithSession;
    }

    protected override void Destroyed()
    {
        if (_session is not null)
            _session.OnLoggedOut -= EndWithSession;
        if (_simulation != null)
            _simulation.BattleFailed -= OnBattleFailed;
        _scenes.Release();
    }

    // The session ended (signed out, the hub or the service lost), perhaps mid-battle: the battle is
    // dropped unapplied (the service takes nothing more from that session) and the launcher with it,
    // so the next session's first battle starts from a new one as in a fresh game.
    private void EndWithSession()
    {
        if (IsBusy)
            Log.Info("[BattleManager] The session ended during a battle; the battle is dropped.");
        Object.Destroy();
    }

    protected override void Tick()
    {
        if (_loading)
        {
            var shared = SharedObjectManager.Of(Object.Host);
            var red = shared.GetSharedObject<DuzavizCollection>(RedPlayerKey);
            var blue = shared.GetSharedObject<DuzavizCollection>(BluePlayerKey);
            var simulation = shared.GetSharedObject<DuzavizSimulation>(SimulationKey);
            if (red != null && blue != null && simulation != null)
            {
                _loading = false;
                _onSimulationLoaded?.Invoke(simulation);
                InitializeBattle(red, blue, simulation);
            }
        }
        if (_returned && LocalCollection?.Invoke() is { } local && (_scenes.PlayerPlace is not { } place || H.PlaceLocalPlayer(place)))
        {
            _returned = false;
            ApplyResults(local);
        }
    }

    /// <summary>Loads the combatants' collections in the battle scene and starts the battle there.</summary>
    public void InitializeBattle(DuzavizCollection red, DuzavizCollection blue, DuzavizSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(red);
        ArgumentNullException.ThrowIfNull(blue);
        ArgumentNullException.ThrowIfNull(simulation);
        red.World = W;
        blue.World = W;
        red.Load(_redCollection!, true);
        blue.Load(_blueCollection!, false);
        blue.InitializeUnassignedVariables();
        simulation.World = W;
        simulation.BattleFailed += OnBattleFailed;
        // Each side's duzaviz counts when its spawner has put it on its mark, each trainer when it is
        // dressed; a wild duzaviz comes without one.
        foreach (var spawner in Scenes.FindAll<DuzavizBattleSpawner>())
            spawner.OnDuzavizSpawned += CombatantPartBuilt;
        var energySettings = EnergyDisplay.Of(Object.Host)?.Settings ?? new Qel.Adventure.EnergySettings();
        var arena = Scenes.FindAll<BattleArena>().FirstOrDefault();
        var emotes = (energySettings.GetRechargeEmote(true), energySettings.GetRechargeEmote(false));
        PlaceTrainer(arena, 0, _redLook, emotes, countOnceBuilt: true);
        if (!_isWildDuzavizEncounter)
            PlaceTrainer(arena, 1, _blueLook, emotes, countOnceBuilt: !_isPvPBattle);
        _simulation = simulation;
        // The battle screen is set to the battle as it is built (its views restore from its state).
        _hud = BattleHud.Build(simulation, this, H, Question);
        BattleInitializing?.Invoke(simulation);
        var spec = simulation.InitializeSimulation(red, blue, _isWildDuzavizEncounter);
        // The computer plays the other side unless a player does; its draws are seeded from the set-up.
        if (!_isPvPBattle)
        {
            _opponent = new AIPlayerController(simulation, 1, _isWildDuzavizEncounter, H.MaxEnergy, H.IsTutorialComplete,
                energySettings.QuestionGainPercentage, energySettings.QuestionIncorrectPercentage, () => Question?.LastAnsweredCorrectly ?? null, this);
        }
        H.BattleStarted(spec);
        if (_isPvPBattle)
            H.RefillEnergy();
        else if (H.Energy is { } energy)
            H.SetEnergy(BattleStartEnergy(energy, CheapestMoveCost(W.Content), H.IsTutorialComplete));
    }

    /// <summary>The game's avatar kit for the arena's trainers (none: the arena shows the duzavizs alone).</summary>
    private IBattleAvatars? Avatars => Object.Host.Services.Get<IBattleAvatars>();

    /// <summary>
    /// Dresses the trainer of a side; its part counts once the avatar is built (or at once where no
    /// trainer can stand, so the loading screen never waits for one). Both players walk off with
    /// their duzaviz when they run.
    /// </summary>
    private void PlaceTrainer(BattleArena? arena, int side, TrainerLook? look, (ushort, ushort) rechargeEmotes, bool countOnceBuilt)
    {
        if (arena == null || look == null || Avatars is not { } avatars)
        {
            CombatantPartBuilt();
            return;
        }
        var trainer = arena.PlaceTrainer(side, avatars, look, walksAwayWhenRunning: true, rechargeEmotes);
        if (!countOnceBuilt || trainer.Avatar is not { } avatar || avatar.IsReady)
        {
            CombatantPartBuilt();
            return;
        }
        void Built()
        {
            avatar.Built -= Built;
            CombatantPartBuilt();
        }
        avatar.Built += Built;
    }

    /// <summary>
    /// One part of a combatant is built (a side's duzaviz shown, a player's look made); once all are
    /// (three in a wild encounter, four otherwise) the loading screen goes.
    /// </summary>
    public void CombatantPartBuilt() => _scenes.PartBuilt();

    /// <summary>The smallest energy cost of a move tier; 60 when the content has no tiers.</summary>
    public static float CheapestMoveCost(DuzavizAssetDataCollection content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return content.GetMoveEnergyFloorTierByCost()?.EnergyCost ?? 60f;
    }

    /// <summary>
    /// The player's energy as a battle starts: whole moves' worth of the cheapest move, rounded up
    /// (so a battle never starts with a sliver that buys nothing), or two of them before the tutorial
    /// is done; rounded half to even.
    /// </summary>
    public static float BattleStartEnergy(float energy, float cheapestCost, bool tutorialComplete)
    {
        double value = tutorialComplete ? cheapestCost * Math.Ceiling(energy / cheapestCost) : 2 * cheapestCost;
        return (float)Math.Round(value, MidpointRounding.ToEven);
    }

    /// <summary>The computer's side of the battle under way (none against another player).</summary>
    public AIPlayerController? Opponent => _opponent;

    /// <summary>The battle screen of the battle under way.</summary>
    public BattleHud? Hud => _hud;

    /// <summary>The battle is over (the summary was dismissed): keep the outcome and go back to where it was launched.</summary>
    public void OnBattleComplete(bool localPlayerWon, bool loserRanAway)
    {
        if (!_inBattle || _simulation == null)
            return;
        _inBattle = false;
        _localPlayerWonLastBattle = localPlayerWon;
        _loserRanAway = loserRanAway;
        _lastBattleState = _simulation.BattleState;
        _battleResult = _simulation.RedPlayerCollection?.Data;
        _questionsAnsweredCorrectly = Question?.ConsumeQuestionsAnsweredCorrectly() ?? 0;
        ReturnToLaunchScene();
    }

    private void OnBattleFailed(string reason)
    {
        if (!_inBattle)
            return;
        _inBattle = false;
        _failed = true;
        _lastBattleState = _simulation?.BattleState;
        _battleResult = null;
        ReturnToLaunchScene();
    }

    /// <summary>After a failed player-against-player start: back to the launch scene, then <paramref name="onReturned"/>.</summary>
    public void OnErrorReturnToLaunchScene(Action? onReturned)
    {
        _inBattle = false;
        _loading = false;
        _failed = true;
        _battleResult = null;
        ReturnToLaunchScene(onReturned);
    }

    private void ReturnToLaunchScene(Action? then = null)
    {
        if (_opponent != null)
            _opponent.Enabled = false;
        _hud?.Collector.Disable();
        if (_simulation != null)
            _simulation.BattleFailed -= OnBattleFailed;
        _scenes.Back(() =>
        {
            _returned = true;
            then?.Invoke();
        });
    }

    private void ApplyResults(DuzavizCollection local)
    {
        var ended = new EndedBattle(_lastBattleState, _battleResult, _failed, _isWildDuzavizEncounter, _localPlayerWonLastBattle, _loserRanAway, _capturedDuzaviz, _questionsAnsweredCorrectly);
        _battleResult = null;
        if (_results.Apply(ended, local, W, H) is not { } outcome)
            return;
        // A trainer's conversation goes on after the battle, whatever its outcome (a failed one resumes nothing).
        var resume = outcome.Failed ? null : _resumeConversation;
        if (!outcome.Failed)
            _resumeConversation = null;
        Finish(outcome);
        resume?.Invoke();
    }

    private void Finish(BattleOutcome outcome)
    {
        _redLook = null;
        _blueLook = null;
        _simulation = null;
        _opponent = null;
        _hud = null;
        _capturedDuzaviz = null;
        // The battle's summary told the outcome already; back in the world only a failure and a new
        // team member are news.
        if (outcome.Failed || outcome.CapturedDuzaviz != null)
            H.ShowMessage(outcome.Title, outcome.Message);
        ResultsApplied?.Invoke(outcome);
    }

}
