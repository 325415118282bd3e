using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Velmora.Platform;

// Coins, experience and level: every award, charge and level change, and the listeners of every
// display of them. The players client changes its cache at once and reconciles it with the reply.
public sealed partial class PlatformConnection
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class ProgressRunState
    {
        public Action<int>? OnCoinsAdjusted;
        public Action? OnPlayerLevelChanged;
        public bool CoinsNotKnownLogged;
    }

    private static ProgressRunState ProgressRun => GameContext.Current.Get<ProgressRunState>();

    // The asking run's coin balance, behind the class-wide coin calls.
    private static CoinBalance ThreadCoins => GameContext.Current.Get<CoinBalance>();

    public const string TownGameSessionNotInitialized = "Town Game Session API Not Initialized";

    private static readonly CallVariant CoinsVariant = new(CallGate.ReadyReply, CallGuard.None, CallFailure.Report, TownGameSessionNotInitialized);

    /// <summary>A confirmed coin adjustment, with the requested change (not the new balance).</summary>
    public static event Action<int>? OnCoinsAdjusted
    {
        add => ProgressRun.OnCoinsAdjusted += value;
        remove => ProgressRun.OnCoinsAdjusted -= value;
    }

    /// <summary>A confirmed level change (also one that changed nothing).</summary>
    public static event Action? OnPlayerLevelChanged
    {
        add => ProgressRun.OnPlayerLevelChanged += value;
        remove => ProgressRun.OnPlayerLevelChanged -= value;
    }

    /// <summary>The coin balance of <paramref name="host"/>'s run, the one value every display of coins binds to.</summary>
    public static CoinBalance CoinsOf(GameHost host) => GatewayOf(host).Coins;

    public static void ListenToCoinsUpdated(Action<int>? callback, bool callImmediately) => ThreadGateway.ListenToCoinsUpdated(callback, callImmediately);

    public static void StopListeningToCoinsUpdated(Action<int>? callback) => ThreadGateway.StopListeningToCoinsUpdated(callback);

    public static void ListenToXpUpdated(Action<int, RequestVersionData>? callback, bool callImmediately) => ThreadGateway.ListenToXpUpdated(callback, callImmediately);

    public static void StopListeningToXpUpdated(Action<int, RequestVersionData>? callback) => ThreadGateway.StopListeningToXpUpdated(callback);

    public static void ListenToLevelUpdated(Action<int, RequestVersionData>? callback, bool callImmediately) => ThreadGateway.ListenToLevelUpdated(callback, callImmediately);

    public static void StopListeningToLevelUpdated(Action<int, RequestVersionData>? callback) => ThreadGateway.StopListeningToLevelUpdated(callback);

    public static void ListenToLearningUpdated(Action<(SubjectAreaSelection? Standard, string? GradeLevel)>? callback, bool callImmediately) => ThreadGateway.ListenToLearningUpdated(callback, callImmediately);

    public static void StopListeningToLearningUpdated(Action<(SubjectAreaSelection? Standard, string? GradeLevel)>? callback) => ThreadGateway.StopListeningToLearningUpdated(callback);

    public static void AdjustCoins(int delta, Qel.ReferenceCallback<int>? callback, Action<string>? onError) => ThreadGateway.AdjustCoins(delta, callback, onError);

    public static void AdjustCoins(int delta, Action<int>? callback, Action<string>? onError) => ThreadGateway.AdjustCoins(delta, callback, onError);

    public static void AdjustCoins(int delta, Action<string>? onError) => ThreadGateway.AdjustCoins(delta, onError);

    public static void AdjustCoins(int delta, Action<int>? callback, CallErrorSink onRefused) => ThreadGateway.AdjustCoins(delta, callback, onRefused);

    public const string CoinsNotKnown = "[PlatformConnection] The coins were asked for before the session told them; 0 is answered (bind to the coin balance to hear them when they come)";

    public static int GetCoins() => ThreadGateway.GetCoins();

    public static void SetXp(int xp, Qel.ReferenceCallback? callback, Action<string>? onError) => ThreadGateway.SetXp(xp, callback, onError);

    public static int? GetXp() => ThreadGateway.GetXp();

    public static void SetLevel(int level, Qel.ReferenceCallback? callback, Action<string>? onError) => ThreadGateway.SetLevel(level, callback, onError);

    public static int? GetLevel() => ThreadGateway.GetLevel();

    public sealed partial class Gateway
    {
        /// <summary>
        /// Hears the balance on every change; with <paramref name="callImmediately"/> also now, or, before
        /// the session is ready, as soon as it brings the balance.
        /// </summary>
        public void ListenToCoinsUpdated(Action<int>? callback, bool callImmediately)
        {
            if (callback is null) return;
            var coins = Coins;
            if (callImmediately) coins.Bind(callback);
            else coins.Listen(callback);
        }

        public void StopListeningToCoinsUpdated(Action<int>? callback) => Coins.Unbind(callback);

        public void ListenToLevelUpdated(Action<int, RequestVersionData>? callback, bool callImmediately)
        {
            if (callback is null || !Admits(CallGate.AliveReadySilent)) return;
            Run._api!.PlayersApi.OnLevelUpdated += callback;
            if (callImmediately) callback(Run._api.PlayersApi.GetLevel() ?? 0, new RequestVersionData(0, 0));
        }

        public void StopListeningToLevelUpdated(Action<int, RequestVersionData>? callback)
        {
            if (Live is not null && Run._api is not null) Run._api.PlayersApi.OnLevelUpdated -= callback;
        }

        public void ListenToLearningUpdated(Action<(SubjectAreaSelection? Standard, string? GradeLevel)>? callback, bool callImmediately)
        {
            if (callback is null || !Admits(CallGate.AliveReadySilent)) return;
            Run._api!.PlayersApi.OnLearningUpdated += callback;
            if (callImmediately) callback((Run._api.Store.GetCurrentStandard(), Run._api.Store.GradeLevelData?.CurrentGradeLevel));
        }

        public void StopListeningToLearningUpdated(Action<(SubjectAreaSelection? Standard, string? GradeLevel)>? callback)
        {
            if (Live is not null && Run._api is not null) Run._api.PlayersApi.OnLearningUpdated -= callback;
        }

        public void ListenToXpUpdated(Action<int, RequestVersionData>? callback, bool callImmediately)
        {
            if (callback is null || !Admits(CallGate.AliveReadySilent)) return;
            Run._api!.PlayersApi.OnXpUpdated += callback;
            if (callImmediately) callback(Run._api.PlayersApi.GetXp() ?? 0, new RequestVersionData(0, 0));
        }

        public void StopListeningToXpUpdated(Action<int, RequestVersionData>? callback)
        {
            if (Live is not null && Run._api is not null) Run._api.PlayersApi.OnXpUpdated -= callback;
        }

        /// <summary>Adjusts the balance; nothing happens after the reply once the callback's owner is gone.</summary>
        public void AdjustCoins(int delta, Qel.ReferenceCallback<int>? callback, Action<string>? onError) =>
            AdjustCoins(delta, callback is null
                ? OnGateway<int>(_ => ProgressRun.OnCoinsAdjusted?.Invoke(delta))
                : OnOwnerOf<int, int>(callback, balance =>
                {
                    ProgressRun.OnCoinsAdjusted?.Invoke(delta);
                    callback.Invoke(balance);
                }), onError);

        public void AdjustCoins(int delta, Action<int>? callback, Action<string>? onError) =>
            AdjustCoins(delta, OnGateway<int>(balance =>
            {
                ProgressRun.OnCoinsAdjusted?.Invoke(delta);
                callback?.Invoke(balance);
            }), onError);

        public void AdjustCoins(int delta, Action<string>? onError) => AdjustCoins(delta, (Action<int>?)null, onError);

        /// <summary>
        /// A change whose refusal reaches <paramref name="onRefused"/> in the form it was given (the failure
        /// itself with <see cref="CallErrorSink.Failure"/>), so a payment can tell a short balance from a
        /// connection that went away.
        /// </summary>
        public void AdjustCoins(int delta, Action<int>? callback, CallErrorSink onRefused) =>
            AdjustCoins(delta, OnGateway<int>(balance =>
            {
                ProgressRun.OnCoinsAdjusted?.Invoke(delta);
                callback?.Invoke(balance);
            }), onRefused);

        private void AdjustCoins(int delta, Qel.Zentrel.Client.ReferenceCallback<int> adapter, Action<string>? onError) =>
            AdjustCoins(delta, adapter, CallErrorSink.Text(onError));

        private void AdjustCoins(int delta, Qel.Zentrel.Client.ReferenceCallback<int> adapter, CallErrorSink onError) =>
            Call(CoinsVariant, onError, (api, fail) => api.PlayersApi.AdjustCoins(delta, adapter, fail));

        /// <summary>The balance now; asked before the session has told it, it answers 0 and logs an error once in the run.</summary>
        public int GetCoins()
        {
            if (Coins.Value is { } coins) return coins;
            var told = ProgressRun;
            if (!told.CoinsNotKnownLogged)
            {
                told.CoinsNotKnownLogged = true;
                Log.Error(CoinsNotKnown);
            }
            return 0;
        }

        public void SetXp(int xp, Qel.ReferenceCallback? callback, Action<string>? onError) =>
            Call(ReadyNoneReport, onError, (api, fail) => api.PlayersApi.SetXp(xp, Svc(callback), fail));

        public int? GetXp() => Admits(CallGate.ReadySilent) ? Run._api!.PlayersApi.GetXp() : null;

        public void SetLevel(int level, Qel.ReferenceCallback? callback, Action<string>? onError) =>
            Call(ReadyNoneReport, onError, (api, fail) => api.PlayersApi.SetLevel(level, callback is null
                // Without a caller to outlive, the change is still announced while the gateway lives.
                ? OnGateway(() => ProgressRun.OnPlayerLevelChanged?.Invoke())
                : OnOwnerOf(callback, () =>
                {
                    ProgressRun.OnPlayerLevelChanged?.Invoke();
                    callback.Invoke();
                }), fail));

        public int? GetLevel() => Admits(CallGate.ReadySilent) ? Run._api!.PlayersApi.GetLevel() : null;
    }
}
