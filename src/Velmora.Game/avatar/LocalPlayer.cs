using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.BattleHistory;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Avatar;

/// <summary>
/// The one character the player controls, and the hub the game reaches it through: its inventory and
/// saving, input, movement, warping, the ridden duzaviz and the battle history kept on the service.
/// Other parts find it in the shared-object registry under "LocalPlayer".
/// </summary>
public sealed class LocalPlayer : Component
{
    public const string SharedName = "LocalPlayer";

    /// <summary>Seconds between tries of a battle history save that did not go through.</summary>
    public const float HistoryRetrySeconds = 10f;

    private bool _historyDirty;
    private bool _historySaving;
    private double _historyRetryAt;
    private ushort _ridingDuzavizCollectionID = ushort.MaxValue;

    public CharacterInput? Input => Object.Get<CharacterInput>();

    public CharacterMovement? Movement => Object.Get<CharacterMovement>();

    public LocalInventory? LocalInventory => Object.Get<LocalInventory>();

    public Inventory? Inventory => Object.Get<Inventory>();

    public AvatarDisplay? AvatarDisplay => Object.Get<AvatarDisplay>();

    public DuzavizRideController? RideController => Object.Get<DuzavizRideController>();

    /// <summary>The service's id of the player, -1 before sign-in.</summary>
    public long UserId { get; private set; } = -1;

    /// <summary>The session's battle history, or null until it has loaded.</summary>
    public static BattleHistory? History => PlatformConnection.Api?.Store.BattleHistory;

    /// <summary>Whether a change of the battle history is still owed to the service.</summary>
    public bool HistoryUnsaved => _historyDirty || _historySaving;

    public static LocalPlayer? GetSharedObject() => SharedObjectManager.GetSharedObject<SceneObject>(SharedName)?.Get<LocalPlayer>();

    protected override void Started()
    {
        UserId = PlatformConnection.GatewayOf(Object.Host).GetUserId();
        LoadHistory();
        WearDefaultTitle();
        QuestionRewards.Of(Object.Host).RunPendingCheck();
    }

    /// <summary>The reward entry of every question-based activity (a thin forward to <see cref="QuestionRewards"/>).</summary>
    public static void OnQuestionSessionEnded(int questionsCorrect, int coins, TransactionContexts coinRewardContext, Action<bool, Action?>? onCoinsAndXPAwarded) =>
        QuestionRewards.Of(GameContext.Current).OnQuestionSessionEnded(questionsCorrect, coins, coinRewardContext, onCoinsAndXPAwarded);

    public static void CheckIfNeedsSuggestion() => QuestionRewards.Of(GameContext.Current).CheckIfNeedsSuggestion();

    private static void LoadHistory()
    {
        if (History != null || !PlatformConnection.IsReady) return;
        PlatformConnection.LoadUserBattleHistory(1, new Qel.ReferenceCallback<BattleHistory?>(PlatformConnection.Instance!, record =>
        {
            if (PlatformConnection.Api?.Store is { } store) store.BattleHistory = record ?? new BattleHistory();
        }), e => Log.Error(e));
    }

    // A player without a title wears the first one everybody owns.
    private void WearDefaultTitle()
    {
        if (Inventory is not { } inventory || inventory.SetInventoryCount == 0) return;
        if (inventory.GetPaperdollItem(InventoryPaperdoll.TITLE) != ItemType.EMPTY) return;
        var titles = InventoryAssetManager.CatalogueOf(Object.Host)?.GetItemsOwnedByEveryone(ItemCategory.Title);
        if (titles is { Length: > 0 }) inventory.UpdateName(titles[0]);
    }

    public void InventoryToggleSaveOnFrequency(bool autoSaveOn) => LocalInventory?.ToggleSaveOnFrequency(autoSaveOn);

    public void InventoryManualSave(Action<InventoryModel?>? onComplete)
    {
        if (LocalInventory is { } local) local.Save(onComplete);
        else onComplete?.Invoke(null);
    }

    public void SetRotation(Quaternion rotation) => Movement?.SetRotation(rotation);

    /// <summary>Moves the character there at once.</summary>
    public void Warp(Vector3 position, Quaternion rotation)
    {
        if (Movement is { } movement) movement.Warp(position, rotation, true);
        else
        {
            Xform.Position = position;
            Xform.Rotation = rotation;
        }
    }

    public void DisableInput(bool disable, string token)
    {
        if (Input is { } input) input.DisableInput(disable, token);
        else Qel.Velmora.UI.CharacterInput.Of(Object.Host).Disable(disable, token);
    }

    public void MoveTowardsTarget(Vector3 target) => Movement?.SetMovementTarget(target);

    public void SetFasterRunningSpeedIncrease(float speedIncrease) => Movement?.SetFasterRunningSpeedIncrease(speedIncrease);

    public void SetRidingDuzaviz(RiddenDuzaviz? value)
    {
        RideController?.SetRidingDuzaviz(value);
        if (value == null) _ridingDuzavizCollectionID = ushort.MaxValue;
    }

    /// <summary>Follows the duzaviz collection's ridden duzaviz (after a change of the collection or a rebuild).</summary>
    public void UpdateRidingDuzaviz(ushort collectionID, ushort duzavizID, byte variationID, byte trailID)
    {
        var shown = RideController?.RidingDuzaviz;
        var trail = trailID == byte.MaxValue ? (byte?)null : trailID;
        if (shown is { } s ? collectionID == _ridingDuzavizCollectionID && s.DuzavizID == duzavizID && s.TrailID == trail : duzavizID == ushort.MaxValue) return;
        _ridingDuzavizCollectionID = collectionID;
        SetRidingDuzaviz(duzavizID == ushort.MaxValue ? null : new RiddenDuzaviz(duzavizID, variationID, trail));
    }

    public bool HasDefeatedTrainer(ushort trainerID) => History?.DefeatedTrainersIDs.Contains(trainerID) ?? false;

    public void OnTrainerDefeated(ushort trainerID)
    {
        if (History is not { } h || h.DefeatedTrainersIDs.Contains(trainerID)) return;
        h.DefeatedTrainersIDs.Add(trainerID);
        SaveHistory();
    }

    public void ClearDefeatedTrainers()
    {
        if (History is not { } h) return;
        h.DefeatedTrainersIDs.Clear();
        SaveHistory();
    }

    /// <summary>When a battler's rest began (UTC ticks); a negative stored time ends the rest.</summary>
    public long? GetBattlerCooldownStartTime(ushort battlerVillagerID)
    {
        if (History is not { } h || !h.BattlersInCooldown.TryGetValue(battlerVillagerID, out var ticks)) return null;
        if (ticks >= 0) return ticks;
        h.BattlersInCooldown.Remove(battlerVillagerID);
        SaveHistory();
        return null;
    }

    public void OnBattlerCooldownComplete(ushort battlerVillagerID)
    {
        if (History is { } h && h.BattlersInCooldown.Remove(battlerVillagerID)) SaveHistory();
    }

    public DateTime? GetBattlerAwaitingRefreshStartTimeLocal(ushort battlerVillagerID) =>
        History is { } h && h.BattlersAwaitingRefresh.TryGetValue(battlerVillagerID, out var ticks) ? new DateTime(ticks, DateTimeKind.Utc).ToLocalTime() : null;

    public void OnDuzavizAwardedAfterBattle(ushort battlerVillagerID)
    {
        if (History is not { } h) return;
        h.BattlersAwaitingRefresh[battlerVillagerID] = DateTime.UtcNow.Ticks;
        h.BattlesWonSinceLastDuzavizAward = 0;
        SaveHistory();
    }

    public void OnBattleWonWithoutGettingADuzaviz(ushort battlerVillagerID)
    {
        if (History is not { } h) return;
        h.BattlersInCooldown[battlerVillagerID] = DateTime.UtcNow.Ticks;
        h.BattlesWonSinceLastDuzavizAward++;
        SaveHistory();
    }

    public void OnBattlerDuzavizsRefreshed(ushort battlerVillagerID)
    {
        if (History is { } h && h.BattlersAwaitingRefresh.Remove(battlerVillagerID)) SaveHistory();
    }

    /// <summary>
    /// Saves the whole record. A save that fails (or cannot start before the service is ready) stays
    /// owed and is tried again at the next change or after <see cref="HistoryRetrySeconds"/>.
    /// </summary>
    private void SaveHistory()
    {
        _historyDirty = true;
        TrySaveHistory();
    }

    private void TrySaveHistory()
    {
        if (!_historyDirty || _historySaving || History is not { } record || !PlatformConnection.GatewayOf(Object.Host).IsReady) return;
        _historyDirty = false;
        _historySaving = true;
        PlatformConnection.GatewayOf(Object.Host).SaveUserBattleHistory(1, record, new Qel.ReferenceCallback<bool>(this, ok =>
        {
            _historySaving = false;
            Log.Info("Battle History saved: " + ok);
            if (!ok) Owe();
        }), e =>
        {
            _historySaving = false;
            Log.Error(e);
            Owe();
        });
    }

    private void Owe()
    {
        _historyDirty = true;
        _historyRetryAt = Clock.RealNow + HistoryRetrySeconds;
    }

    /// <summary>How far below the ground a falling player is brought back to the scene's default point.</summary>
    public const float FallLimit = -30f;

    protected override void Tick()
    {
        if (_historyDirty && !_historySaving && Clock.RealNow >= _historyRetryAt) TrySaveHistory();
        // Off the edge of the world (or through a gap): back to the arrival point rather than falling for ever.
        if (Xform.Position.Y < FallLimit && SpawnPointSet.Of(Object.Host).Default() is { } point)
        {
            Log.Warning($"[LocalPlayer] Fell out of the world at {Xform.Position}; back to the arrival point.");
            LocalPlayerSpawner.WarpToSpawnPoint(this, point);
        }
    }
}

/// <summary>
/// Brings the local player into a scene: the first time it builds the player, then it places it at
/// the spawn point the pending key names (the default point when none does). Code that waits for the
/// player registers here; the waiting one-shots run once at the next spawn.
/// </summary>
public sealed class LocalPlayerSpawner : Component
{
    private sealed class RunState
    {
        public Action<LocalPlayer>? _oneShot;
        public Action<LocalPlayer>? _persistent;
        public bool ListensToLogout;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private SceneObject? _root;
    private LocalPlayer? _player;

    /// <summary>Spawn (or move) when the scene starts.</summary>
    public bool SpawnAtStart { get; set; } = true;

    /// <summary>What builds the player; the game's own character unless a scene gives another.</summary>
    public Func<SceneObject> Template { get; set; } = () => LocalPlayerFactory.Build();

    public LocalPlayer? SpawnedPlayer => _player;

    public bool IsPlayerSpawned => _player != null && _player.IsAlive();

    /// <summary>The key of the spawn point the next spawn or move arrives at; consumed by it (the scene change's key).</summary>
    public static string? SpawnToKey
    {
        get => SpawnPoints.SpawnToKey;
        set => SpawnPoints.SpawnToKey = value;
    }

    public static void ClearSpawnToKey() => SpawnPoints.SpawnToKey = null;

    /// <summary>Calls back with the local player now, or at its next spawn.</summary>
    public static void GetSpawnedLocalPlayer(Action<LocalPlayer> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (LocalPlayer.GetSharedObject() is { } player) callback(player);
        else RegisterOnLocalPlayerSpawnedOneShot(callback);
    }

    /// <summary>Calls <paramref name="action"/> once at the next spawn of the local player.</summary>
    public static void RegisterOnLocalPlayerSpawnedOneShot(Action<LocalPlayer> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ThisRun._oneShot += action;
    }

    public static void RegisterOnLocalPlayerSpawned(Action<LocalPlayer> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ThisRun._persistent += action;
    }

    public static void UnregisterOnLocalPlayerSpawned(Action<LocalPlayer> action) => ThisRun._persistent -= action;

    public static void WarpToDefaultSpawnPoint()
    {
        if (LocalPlayer.GetSharedObject() is { } player) WarpToDefaultSpawnPoint(player);
    }

    public static void WarpToDefaultSpawnPoint(LocalPlayer localPlayer)
    {
        if (SpawnPoint.GetDefault() is { } point) WarpToSpawnPoint(localPlayer, point);
    }

    public static void WarpToSpawnPoint(LocalPlayer localPlayer, SpawnPoint spawnPoint)
    {
        ArgumentNullException.ThrowIfNull(localPlayer);
        ArgumentNullException.ThrowIfNull(spawnPoint);
        localPlayer.Warp(spawnPoint.Xform.Position, spawnPoint.ArrivalRotation);
    }

    /// <summary>Registers a player built elsewhere as "LocalPlayer" and tells (then forgets) everyone of its run waiting for it.</summary>
    public static void Spawned(LocalPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        SharedObjectManager.SetSharedObject(LocalPlayer.SharedName, player.Object);
        var run = GameContext.For(player.Object.Host).Get<RunState>();
        Tell(run._persistent, player);
        var waiting = run._oneShot;
        run._oneShot = null;
        Tell(waiting, player);
    }

    private static void Tell(Action<LocalPlayer>? list, LocalPlayer player)
    {
        if (list == null) return;
        foreach (var d in list.GetInvocationList())
        {
            try
            {
                ((Action<LocalPlayer>)d)(player);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>Forgets every action of <paramref name="host"/>'s run waiting for a spawn (a new session or test).</summary>
    public static void Reset(GameHost host) => Forget(GameContext.For(host).Get<RunState>());

    private static void Forget(RunState run)
    {
        run._oneShot = null;
        run._persistent = null;
    }

    protected override void Created()
    {
        var run = GameContext.For(Object.Host).Get<RunState>();
        if (run.ListensToLogout) return;
        run.ListensToLogout = true;
        PlatformConnection.EventsOf(Object.Host).OnLoggedOut += () => Forget(run);
    }

    protected override void Started()
    {
        if (SpawnAtStart) SpawnOrMovePlayerToSpawnPoint();
    }

    /// <summary>Builds the player the first time, then places it at the pending key's spawn point.</summary>
    public void SpawnOrMovePlayerToSpawnPoint()
    {
        var created = false;
        if (_root == null || !_root.IsAlive())
        {
            if (IsPlayerSpawned) Log.Warning("[LocalPlayerSpawner] A local player exists without its root.");
            _root = Template();
            _player = _root.Get<LocalPlayer>() ?? _root.FindInChildren<LocalPlayer>();
            created = true;
        }

        var key = SpawnToKey;
        // Taking the arrival consumes the key, found or not.
        if (SpawnPointSet.Of(Object.Host).TakeArrivalPoint() is { } point && _player != null)
        {
            Log.Info($"LocalPlayerSpawner Moving player \"{_player.Object.Name}\" to SpawnPoint \"{key}\" at {point.Xform.Position})");
            WarpToSpawnPoint(_player, point);
        }

        if (created && _player != null) Spawned(_player);
    }

    public void RemoveLocalPlayer()
    {
        if (_player != null) SharedObjectManager.Of(Object.Host).RemoveSharedObject(LocalPlayer.SharedName, _player.Object);
        _root?.Destroy();
        _root = null;
        _player = null;
    }

    protected override void Destroyed()
    {
        if (_player != null && _player.IsAlive()) SharedObjectManager.Of(_player.Object.Host).RemoveSharedObject(LocalPlayer.SharedName, _player.Object);
    }
}
