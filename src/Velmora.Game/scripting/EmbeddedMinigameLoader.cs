using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Overworld;
using Qel.Velmora.EmbeddedMinigame.Common;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Minigame;
using Velmora.Engine;

namespace Qel.Velmora.EmbeddedMinigame;

/// <summary>
/// A place in the world that offers a scripted minigame. Using it asks the service for the
/// minigame's details (once), offers it, and on Play downloads the platform's signed bundle (or
/// takes it from the run's cache for that version), remembers where the child stands, opens the
/// bundle's first scene and makes the bridge and the minigame's manager. A missing bundle, one the
/// key does not vouch for, or one without scenes falls back in the world: the child is told and
/// nothing is kept.
/// </summary>
public sealed class EmbeddedMinigameLoader : BlockingInteraction
{
    public const string ManagerInstancingToken = "EmbeddedMinigameManagerInstancing";

    /// <summary>The platform whose bundles the desktop game takes: Linux (16).</summary>
    public const int DesktopPlatform = 16;

    public const string FallbackTitle = "Oh no!";
    public const string FallbackText = "This game could not be opened. Please try again later.";

    private MinigameDetailsResponseData? _details;

    public int MinigameId { get; set; } = -1;

    public int LearningObjectiveId { get; set; } = -1;

    /// <summary>Runs when the minigame cannot start from its bundle (after the child is told).</summary>
    public Action? Fallback { get; set; }

    /// <summary>How many details requests this place has sent.</summary>
    public int DetailsRequests { get; private set; }

    /// <summary>The bundle name of each engine platform number; any other number has none.</summary>
    public static string GetBundleName(int platform) => platform switch
    {
        0 => "macos",
        7 => "windows",
        8 => "ios",
        11 => "android",
        16 => "linux",
        17 => "webgl",
        _ => "",
    };

    /// <summary>The bundle's address: the game's address without its last 10 characters ("index.html"), then the bundle name; none for a shorter address.</summary>
    public static string? BundleAddress(string? gameUrl, string bundleName) =>
        gameUrl is { Length: >= 10 } url ? url[..^10] + bundleName : null;

    protected override void OnInteract()
    {
        base.OnInteract();
        OnPlayMinigameButton();
    }

    public void OnPlayMinigameButton()
    {
        if (_details is not null)
        {
            ShowPopup(_details);
            return;
        }
        DetailsRequests++;
        PlatformConnection.GatewayOf(Object.Host).GetMinigameDetails(MinigameId, LearningObjectiveId, new ReferenceCallback<MinigameDetailsResponseData?>(this, details =>
        {
            if (details is null)
            {
                InteractionComplete();
                return;
            }
            _details = details;
            ShowPopup(details);
        }), e =>
        {
            Log.Error("[EmbeddedMinigameLoader] " + e);
            InteractionComplete();
        }, false);
    }

    private void ShowPopup(MinigameDetailsResponseData details) =>
        PopupManager.Of(Object.Host)?.OfferMinigame(details.Text ?? "Minigame", details.Description ?? "", details.ImageUrl, () =>
        {
            InteractionComplete();
            Load();
        }, InteractionComplete, false);

    /// <summary>Starts the minigame: from the run's cache when this version is there, else downloaded.</summary>
    public void Load()
    {
        if (_details is not { } details) return;
        var run = LuaMinigames.Of(Object.Host);
        // One minigame at a time: a second press while one downloads or plays starts nothing.
        if (run.Loading || run.Playing is not null) return;
        run.Loading = true;
        var version = details.GameVersionId;
        // On the run's dispatcher, which outlives this place's scene.
        var scheduler = GameContext.For(Object.Host).Scheduler;
        if (run.Cache.TryGetValue((MinigameId, version), out var cached)) scheduler.StartRoutine(LoadCached(cached));
        else scheduler.StartRoutine(LoadBundle(details));
    }

    private void Hold(string token) => LoadingScreen.Of(Object.Host)?.RegisterLoadingToken(token);

    private void Release(string token) => LoadingScreen.Of(Object.Host)?.UnregisterLoadingToken(token);

    private IEnumerator LoadBundle(MinigameDetailsResponseData details)
    {
        Hold(IVelmoraEmbeddedMinigameBridge.LoadingToken);
        var run = LuaMinigames.Of(Object.Host);
        var address = BundleAddress(details.GameUrl, GetBundleName(DesktopPlatform));
        var uri = GameAddress.Check(address, GameAddress.ConfiguredHosts());
        if (uri is null)
        {
            RunFallback("Launching fallback. Failed to load AssetBundle! The address is not the service's");
            yield break;
        }
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(40));
        var download = Task.Run(() => run.Download(uri, cancel.Token));
        while (!download.IsCompleted) yield return null;
        if (download.IsFaulted || download.IsCanceled)
        {
            RunFallback("Launching fallback. Failed to load AssetBundle! " + (download.Exception?.GetBaseException().Message ?? "the download timed out"));
            yield break;
        }
        var (status, bytes) = download.Result;
        if (Accept(status, bytes, run.TrustedKey, MinigameId, out var warning) is not { } bundle)
        {
            // Nothing is kept: the next press downloads again.
            RunFallback(warning);
            yield break;
        }
        run.Cache[(MinigameId, details.GameVersionId)] = bundle;
        yield return LoadCached(bundle);
    }

    /// <summary>
    /// The downloaded bundle to play, or none with the warning to log: a failed download, a bundle
    /// the trusted key does not vouch for (or no key), one of another minigame, or one without scenes.
    /// </summary>
    public static MinigameBundle? Accept(int status, byte[]? bytes, System.Security.Cryptography.ECDsa? trusted, int minigameId, out string warning)
    {
        warning = "";
        if (status != 200 || bytes is null)
        {
            warning = "Launching fallback. Failed to load AssetBundle! " + status.ToString(CultureInfo.InvariantCulture);
            return null;
        }
        MinigameBundle bundle;
        try
        {
            bundle = MinigameBundle.Read(bytes, trusted ?? throw new InvalidDataException("no key to check it with"));
        }
        catch (InvalidDataException e)
        {
            warning = "Launching fallback. Failed to load AssetBundle! " + e.Message;
            return null;
        }
        if (bundle.Id != minigameId)
        {
            warning = "Launching fallback. Failed to load AssetBundle! It holds another minigame";
            return null;
        }
        if (bundle.Scenes.Count == 0)
        {
            warning = "Launching fallback. No scenes in the bundle!";
            return null;
        }
        return bundle;
    }

    private void RunFallback(string warning)
    {
        LuaMinigames.Of(Object.Host).Loading = false;
        Log.Warning("[EmbeddedMinigameLoader] " + warning);
        Release(IVelmoraEmbeddedMinigameBridge.LoadingToken);
        PopupManager.Of(Object.Host)?.ShowMessage(FallbackTitle, FallbackText, null, launchFromMouse: false);
        Fallback?.Invoke();
    }

    private IEnumerator LoadCached(MinigameBundle bundle)
    {
        var host = Object.Host;
        var run = LuaMinigames.Of(host);
        var bridge = new EmbeddedMinigameBridge(host, bundle);
        ScriptBridgeSlot.Of(host).Bridge = bridge;
        // Where the child stands, to come back to the same spot.
        var player = Qel.Avatar.LocalPlayer.GetSharedObject();
        run.RestorePoint = (LoadingManager.Of(Object.Host).ActiveScene, player?.Object.Xform.Position ?? default, player?.Object.Xform.Rotation ?? System.Numerics.Quaternion.Identity);
        run.Playing = bundle;
        Hold(IVelmoraEmbeddedMinigameBridge.LoadingToken);
        Hold(ManagerInstancingToken);
        var loaded = false;
        string? failed = null;
        LoadingManager.Of(Object.Host).LoadSceneAsync(VelmoraScene.LuaMinigameScene, () => loaded = true, e => failed = e);
        while (!loaded && failed is null) yield return null;
        run.Loading = false;
        if (failed is not null)
        {
            run.Playing = null;
            Release(ManagerInstancingToken);
            Release(IVelmoraEmbeddedMinigameBridge.LoadingToken);
            PopupManager.Of(Object.Host)?.ShowMessage(FallbackTitle, FallbackText, null, launchFromMouse: false);
            yield break;
        }
        bridge.OnEmbeddedMinigameSceneLoaded();
        run.LastLaunched = bundle.Id;
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).MinigameStart(bundle.Id);
    }

    /// <summary>Leaves the minigame behind the loading overlay and returns the child to where they stood.</summary>
    public static void Exit(GameHost host, float progress, Action? onBackToVelmora)
    {
        ArgumentNullException.ThrowIfNull(host);
        var run = LuaMinigames.Of(host);
        Qel.Duzaviz.VidiruzOradorova.MinigameEnd(run.LastLaunched, progress);
        run.OnBackToVelmora = onBackToVelmora;
        LoadingScreen.Of(host)?.RegisterLoadingToken(IVelmoraEmbeddedMinigameBridge.LoadingToken);
        GameContext.For(host).Scheduler.StartRoutine(UnloadBundle(host));
    }

    private static IEnumerator UnloadBundle(GameHost host)
    {
        var run = LuaMinigames.Of(host);
        var screen = LoadingScreen.Of(host);
        while (screen.IsAlive() && !screen!.IsFullyVisible) yield return null;
        run.Playing = null;
        ScriptBridgeSlot.Of(host).Bridge = null;
        var (scene, position, rotation) = run.RestorePoint ?? (VelmoraScene.RuvaroDiviVived, default, System.Numerics.Quaternion.Identity);
        var hadPose = run.RestorePoint is not null;
        run.RestorePoint = null;
        var loaded = false;
        Qel.TownGameBridge.TownGameInterface.TriggerChangeSceneOf(host, scene, null, () => loaded = true);
        while (!loaded) yield return null;
        // The scene's spawner places the player first; then back to the very spot.
        for (var i = 0; i < 600 && Qel.Avatar.LocalPlayer.GetSharedObject() is null; i++) yield return null;
        yield return null;
        yield return null;
        if (hadPose && Qel.Avatar.LocalPlayer.GetSharedObject() is { } player) player.Warp(position, rotation);
        OnBackToVelmora(host);
    }

    private static void OnBackToVelmora(GameHost host)
    {
        var run = LuaMinigames.Of(host);
        LoadingScreen.Of(host)?.UnregisterLoadingToken(IVelmoraEmbeddedMinigameBridge.LoadingToken);
        var back = run.OnBackToVelmora;
        run.OnBackToVelmora = null;
        back?.Invoke();
    }
}

/// <summary>
/// What the app does for a minigame's scripts: loading tokens, the log (prefixed and cut), the grade,
/// the assignment, the avatar, popups, the payload and leaving. Requests for the manager made before
/// it exists wait for it, in order.
/// </summary>
public sealed class EmbeddedMinigameBridge : IVelmoraEmbeddedMinigameBridge
{
    /// <summary>Scripts may hold their own loading tokens, kept apart from the game's by this prefix.</summary>
    public const string ScriptTokenPrefix = "minigame:";

    private readonly GameHost _host;
    private readonly MinigameBundle _bundle;
    private readonly Queue<Action<EmbeddedMinigameManager>> _waiting = new();

    public EmbeddedMinigameBridge(GameHost host, MinigameBundle bundle)
    {
        _host = host;
        _bundle = bundle;
    }

    public EmbeddedMinigameManager? Manager { get; private set; }

    private static string Token(string token) =>
        token == IVelmoraEmbeddedMinigameBridge.LoadingToken ? token : ScriptTokenPrefix + (token.Length > 40 ? token[..40] : token);

    public void RegisterLoadingToken(string token) => LoadingScreen.Of(_host)?.RegisterLoadingToken(Token(token ?? ""));

    public void UnregisterLoadingToken(string token) => LoadingScreen.Of(_host)?.UnregisterLoadingToken(Token(token ?? ""));

    public void LogInfo(string message) => Log.Info(LuaSandbox.ForLog("[Minigame " + _bundle.Name + "] ", message));

    public void LogWarning(string message) => Log.Warning(LuaSandbox.ForLog("[Minigame " + _bundle.Name + "] ", message));

    public void LogError(string message) => Log.Error(LuaSandbox.ForLog("[Minigame " + _bundle.Name + "] ", message));

    public void GetGradeLevel(Component target, Action<string>? onSuccess, Action? onError) =>
        PlatformConnection.GatewayOf(_host).GetGradeLevel(new ReferenceCallback<Qel.Zentrel.Models.Players.GetGradeLevelResponseData?>(target, reply =>
        {
            if (reply?.CurrentGradeLevel is { } grade) onSuccess?.Invoke(grade);
            else onError?.Invoke();
        }), e =>
        {
            onError?.Invoke();
            Log.Error("[EmbeddedMinigameBridge] " + e);
        });

    public long GetAssignmentId() => PlatformConnection.GatewayOf(_host).GetAssignmentId();

    public void InstantiateAvatar(Xform parent, Action<SceneObject?>? onSuccess) => WithManager(m => m.InstantiateAvatar(parent, onSuccess));

    public void ShowConfirmationPopup(string title, string message, string confirmButtonText, Action? onConfirm, string cancelButtonText, Action? onCancel) =>
        WithManager(m => m.ShowConfirmationPopup(title, message, confirmButtonText, onConfirm, cancelButtonText, onCancel));

    public void SetVelmoraPayload(string payload) => WithManager(m => m.SetVelmoraPayload(payload ?? ""));

    private bool _exiting;

    /// <summary>Leaves the minigame, once however often the script asks.</summary>
    public void Exit() => WithManager(m =>
    {
        if (_exiting) return;
        _exiting = true;
        m.DestroyUI();
        EmbeddedMinigameLoader.Exit(_host, m.Progress, m.OnBackToVelmora);
    });

    private void WithManager(Action<EmbeddedMinigameManager> action)
    {
        if (Manager is { } manager) action(manager);
        else _waiting.Enqueue(action);
    }

    /// <summary>Makes the minigame's manager (the kind its bundle names), kept across the return to the world.</summary>
    public void OnEmbeddedMinigameSceneLoaded()
    {
        var o = new SceneObject("EmbeddedMinigameManager");
        _host.Scenes.KeepAcrossLoads(o);
        EmbeddedMinigameManager manager = _bundle.Manager == LuaMathsManager.Kind ? o.Add<LuaMathsManager>()
            : _host.Services.Get<EmbeddedMinigameManagerKinds>()?.Make(_bundle.Manager, o) ?? o.Add<EmbeddedMinigameManager>();
        manager.Bundle = _bundle;
        LoadingScreen.Of(_host)?.UnregisterLoadingToken(EmbeddedMinigameLoader.ManagerInstancingToken);
        Manager = manager;
        manager.Begin();
        while (_waiting.TryDequeue(out var action)) action(manager);
    }
}

/// <summary>
/// Managers of the kinds the layers above the scripting bring (the academy's scripted maths cards),
/// on the host's services: a bundle naming one of them gets it.
/// </summary>
public sealed class EmbeddedMinigameManagerKinds
{
    private readonly Dictionary<string, Func<SceneObject, EmbeddedMinigameManager>> _kinds = new(StringComparer.Ordinal);

    public void Add(string kind, Func<SceneObject, EmbeddedMinigameManager> make) => _kinds[kind] = make;

    /// <summary>The manager of <paramref name="kind"/> made on <paramref name="on"/>, or none for a kind not added.</summary>
    public EmbeddedMinigameManager? Make(string? kind, SceneObject on) => kind is not null && _kinds.TryGetValue(kind, out var make) ? make(on) : null;
}

/// <summary>The manager of one play of a scripted minigame; the bundle names its kind.</summary>
public class EmbeddedMinigameManager : Component
{
    public MinigameBundle? Bundle { get; set; }

    /// <summary>How much of the minigame was played (0 to 1), for the end's analytics.</summary>
    public virtual float Progress => 0;

    /// <summary>Called once the minigame's scene is open.</summary>
    public virtual void Begin()
    {
    }

    public virtual void SetVelmoraPayload(string payload)
    {
    }

    /// <summary>Runs after the return to the world; the base removes the manager.</summary>
    public virtual void OnBackToVelmora() => Object.Destroy();

    private readonly List<SceneObject> _avatars = [];
    private SceneObject? _ui;

    /// <summary>
    /// Stands the child's own avatar under <paramref name="parent"/>, dressed as the service keeps them,
    /// and calls back with it once it is first built; without a parent, or with no stored look yet,
    /// at once with none. An avatar still being dressed when the manager goes goes with it.
    /// </summary>
    public void InstantiateAvatar(Xform? parent, Action<SceneObject?>? callback)
    {
        var look = PlatformConnection.GatewayOf(Object.Host).Api?.Store.InventoryPaperdoll;
        if (parent is null || !parent.Object.IsAlive() || look is null)
        {
            callback?.Invoke(null);
            return;
        }
        var avatar = new SceneObject("Avatar", parent.Object);
        _avatars.Add(avatar);
        var display = avatar.Add<Qel.Adventure.AvatarDisplay>();
        display.OnAvatarBuilt_Initial += d =>
        {
            if (!this.IsAlive() || !avatar.IsAlive()) return;
            callback?.Invoke(avatar);
        };
        display.ReloadFromInventoryModel(look);
    }

    public void ShowConfirmationPopup(string title, string message, string confirmationButtonText, Action? onConfirm, string cancelButtonText, Action? onCancel)
    {
        // The minigame's own layer for its windows, under the manager, gone with it or at the exit.
        _ui ??= new SceneObject("Minigame interface", Object);
        PopupManager.Of(Object.Host)?.ShowConfirmation(title, message, null, confirmationButtonText, onConfirm, cancelButtonText, onCancel, false);
    }

    /// <summary>Takes the minigame's interface layer away (on the way out), forgetting it.</summary>
    public void DestroyUI()
    {
        if (_ui.IsAlive()) _ui!.Destroy();
        _ui = null;
    }

    protected override void Destroyed()
    {
        foreach (var avatar in _avatars)
            if (avatar.IsAlive()) avatar.Destroy();
        _avatars.Clear();
    }
}

/// <summary>
/// The manager of the maths minigames: the service starts and times the play when the scene opens,
/// the script hands over how many answers were right, and on the way back the service is asked for
/// 100 coins a right answer under the play it timed, which pays at most what that time allows.
/// </summary>
public sealed class LuaMathsManager : EmbeddedMinigameManager
{
    public const string Kind = "maths";
    public const int CoinsPerRightAnswer = 100;
    public const int MaxQuestions = 20;

    private int _playId = -1;
    private DateTime _started;

    public int RightAnswers { get; private set; }

    public int Questions { get; private set; }

    public bool Finished { get; private set; }

    public override float Progress => Finished ? 1 : 0;

    /// <summary>The coins asked for: 100 a right answer of a finished game (the service caps them by the time it measured).</summary>
    public int CoinsAsked => Finished ? RightAnswers * CoinsPerRightAnswer : 0;

    public override void Begin()
    {
        _started = DateTime.UtcNow;
        var id = Bundle?.Id ?? -1;
        PlatformConnection.GatewayOf(Object.Host).PlayMinigame(id, -1, ActivityContext.arcade, new ReferenceCallback<MinigamePlayResponseData?>(this, reply =>
        {
            if (reply is not null) _playId = reply.PlayerActivityId;
        }), e => Log.Error("[LuaMathsManager] " + e));
    }

    /// <summary>The script's result: {"RightAnswers": n, "Questions": m}; anything else counts nothing.</summary>
    public override void SetVelmoraPayload(string payload)
    {
        try
        {
            var o = JObject.Parse(payload);
            var questions = Math.Clamp(o.Value<int?>("Questions") ?? 0, 0, MaxQuestions);
            Questions = questions;
            RightAnswers = Math.Clamp(o.Value<int?>("RightAnswers") ?? 0, 0, questions);
            Finished = questions > 0;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidCastException or FormatException or OverflowException)
        {
            Log.Warning("[LuaMathsManager] The minigame's payload is not its result; nothing is paid");
        }
    }

    public override void OnBackToVelmora()
    {
        var playId = _playId;
        var coins = CoinsAsked;
        var right = RightAnswers;
        var questions = Questions;
        var ms = (uint)Math.Clamp((DateTime.UtcNow - _started).TotalMilliseconds, 0, uint.MaxValue);
        if (playId < 0)
        {
            Log.Warning("[LuaMathsManager] The service started no play; nothing is paid");
            base.OnBackToVelmora();
            return;
        }
        PlatformConnection.GatewayOf(Object.Host).EndMinigamePlay(playId, ms, Finished, null, e => Log.Error("[LuaMathsManager] " + e));
        if (coins > 0 && Qel.Adventure.PlayerLevelController.Of(Object.Host) is { } levels)
        {
            using (Qel.Zentrel.Client.AwardSource.Naming("minigame:" + playId.ToString(CultureInfo.InvariantCulture)))
                levels.AddCoinsAndXPBasedOnEmbeddedMinigameCorrectAnswers(coins, right, questions);
        }
        base.OnBackToVelmora();
    }
}
