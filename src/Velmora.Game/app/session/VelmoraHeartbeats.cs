using System.Collections.Frozen;
using System.Globalization;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.App;

/// <summary>The play areas whose time the service measures; a flags set.</summary>
[Flags]
#pragma warning disable CA1711 // The area names are the service's.
public enum VelmoraHeartbeatArea
#pragma warning restore CA1711
{
    NONE = 0,
    MINIGAME = 2,
    DUZAVIZ_BATTLE = 4,
    TOWN = 8,
    FLUENCY_TYPING = 16,
    FLUENCY_ASSESS = 32,
    FLUENCY_ESTABLISH = 64,
    FLUENCY_PRACTICE = 128,
    ACADEMY = 256,
    ROREZEDA = 512,
    EMBEDDED_VLM_MINIGAME = 1024,
    TEMP_EXCLUDE = 2048,
#pragma warning disable CA1069 // The service names the excluded areas by the one bit they share.
    EXCLUDED_AREAS = 2048,
#pragma warning restore CA1069
}

/// <summary>
/// Reports play time per activity: while an area runs, a heartbeat every 30 s (10 s in minigames)
/// carries the activity's active play time so far. Counting stops while the application has no
/// focus (and, on web builds, 90 s after the last input), and while tracking is paused.
/// </summary>
public sealed class VelmoraHeartbeats : LastingSingleton<VelmoraHeartbeats>
{
    // The run's one behind the class-wide calls: a thin facade over the asking thread's run (code that
    // has a host asks Of(host)), declared here so what reaches the run through it is seen as such.
    private static new VelmoraHeartbeats? Instance => In(GameContext.Current);

    public const float IdleLimitSeconds = 90f;
    public const float DefaultIntervalSeconds = 30f;
    public const float MinigameIntervalSeconds = 10f;

    private static readonly FrozenDictionary<VelmoraHeartbeatArea, (string Type, ActivityContext Context)> ActivityTypes = new Dictionary<VelmoraHeartbeatArea, (string Type, ActivityContext Context)>
    {
        [VelmoraHeartbeatArea.MINIGAME] = ("mini_game", ActivityContext.none),
        [VelmoraHeartbeatArea.DUZAVIZ_BATTLE] = ("duzaviz_challenge", ActivityContext.none),
        [VelmoraHeartbeatArea.TOWN] = ("velmora_v3_overworld", ActivityContext.none),
        [VelmoraHeartbeatArea.FLUENCY_TYPING] = ("fluency_typing", ActivityContext.fluency),
        [VelmoraHeartbeatArea.FLUENCY_ASSESS] = ("fluency_assess", ActivityContext.fluency),
        [VelmoraHeartbeatArea.FLUENCY_ESTABLISH] = ("fluency_establish", ActivityContext.fluency),
        [VelmoraHeartbeatArea.FLUENCY_PRACTICE] = ("fluency_practice", ActivityContext.fluency),
        [VelmoraHeartbeatArea.ACADEMY] = ("velmora_academy", ActivityContext.academy),
        [VelmoraHeartbeatArea.ROREZEDA] = ("velmora_rorezeda", ActivityContext.none),
        [VelmoraHeartbeatArea.EMBEDDED_VLM_MINIGAME] = ("velmora_embd_mini_game", ActivityContext.none),
    }.ToFrozenDictionary();


    private VelmoraHeartbeatArea _previousArea = VelmoraHeartbeatArea.TOWN;
    private float _currentHeartbeatSeconds;
    private double _lastHeartbeatTime;
    private float _intervalSeconds = DefaultIntervalSeconds;
    private float _idleSeconds;


    /// <summary>Counts as the player's input: the question display calls it every frame a maths question shows.</summary>
    public void KeepActive() => _idleSeconds = 0;

    public static float GetCurrentHeartbeatSeconds => Instance?._currentHeartbeatSeconds ?? 0f;

    public VelmoraHeartbeatArea VelmoraArea { get; private set; } = VelmoraHeartbeatArea.TOWN;

    public long PlayerActivityId { get; private set; } = -1;

    public float IntervalSeconds => _intervalSeconds;

    public static void ForceSendHeartbeat() => Instance?.ForceSend();

    /// <summary>Nothing is counted or sent until tracking resumes (assignment screens keep their own time).</summary>
    public static void PauseTrackingHeartbeats() => Instance?.PauseTracking();

    public static void ResumeTrackingHeartbeats() => Instance?.ResumeTracking();

    /// <summary>Nothing of this run is counted or sent until tracking resumes.</summary>
    public void PauseTracking() => VelmoraArea = VelmoraHeartbeatArea.TEMP_EXCLUDE;

    public void ResumeTracking() => VelmoraArea = _previousArea;

    /// <summary>Seconds of play as the heartbeat's milliseconds, clamped to what the request can carry.</summary>
    public static uint ToMilliseconds(double seconds)
    {
        var ms = seconds * 1000.0;
        if (ms >= 4_294_967_296.0) return uint.MaxValue;
        return ms <= 0 ? 0u : (uint)Math.Round(ms);
    }

    public void ForceSend()
    {
        _lastHeartbeatTime = 0;
        _idleSeconds = 0;
    }

    protected override void Started()
    {
        if (IsInstance) PlatformConnection.EventsIn(RunContext).OnLoggedOut += HandleLoggedOut;
    }

    protected override void Released() => PlatformConnection.EventsIn(RunContext).OnLoggedOut -= HandleLoggedOut;

    protected override void AppFocusChanged(bool focused)
    {
        if (focused && DeepLinkManager.Of(Object.Host)?.IsRestartingApp != true) _idleSeconds = 0;
    }

    protected override void Tick()
    {
        if (!PlatformConnection.GatewayOf(Object.Host).HasLoggedIn() || DeepLinkManager.Of(Object.Host)?.IsRestartingApp == true) return;
        var host = Object.Host;
        var delta = host.Time.RealDelta;
        if (host.Input.AnyPressed) _idleSeconds = 0;
        else if (!host.Input.AnyHeld && _idleSeconds <= IdleLimitSeconds) _idleSeconds += delta;

        // Only web builds stop on idle time; elsewhere only a lost focus stops the count.
        var inactive = AppInfo.IsWebGL && _idleSeconds > IdleLimitSeconds;
        if (inactive || PlayerActivityId == -1 || (VelmoraArea & VelmoraHeartbeatArea.TEMP_EXCLUDE) != 0 || !host.Window.IsFocused) return;

        _currentHeartbeatSeconds += delta;
        var now = host.Time.RealNow;
        if (now - _lastHeartbeatTime > _intervalSeconds)
        {
            _lastHeartbeatTime = now;
            SendHeartbeat(ToMilliseconds(_currentHeartbeatSeconds), null);
        }
    }

    /// <summary>Asks the service for a new activity of <paramref name="area"/>; heartbeats start on it once it exists.</summary>
    public void StartNewArea(VelmoraHeartbeatArea area, ActivityContext contextOverride = ActivityContext.none, Dictionary<string, object>? optionalData = null)
    {
        if ((area & VelmoraHeartbeatArea.DUZAVIZ_BATTLE) != 0) return;
        if (!ActivityTypes.TryGetValue(area, out var activity))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Velmora area not aligned with player activity type: {0}", area));
            return;
        }

        var context = contextOverride != ActivityContext.none ? contextOverride : activity.Context;
        // Until the service has made the new activity, the current one goes on being reported.
        PlatformConnection.GatewayOf(Object.Host).CreatePlayerActivity(activity.Type, context, id => StartNewArea(id, area), optionalData, Log.Error);
    }

    /// <summary>Switches to an activity the service has made; the first heartbeat follows one interval later.</summary>
    public void StartNewArea(long playerActivityId, VelmoraHeartbeatArea area)
    {
        _lastHeartbeatTime = Object.Host.Time.RealNow;
        _idleSeconds = 0;
        _currentHeartbeatSeconds = 0;
        PlayerActivityId = playerActivityId;
        _intervalSeconds = area == VelmoraHeartbeatArea.MINIGAME ? MinigameIntervalSeconds : DefaultIntervalSeconds;
        _previousArea = area;
        VelmoraArea = area;
    }

    /// <summary>
    /// Sends the final heartbeat of the current activity (<paramref name="overrideFinalHeartbeat"/>
    /// milliseconds, or the measured time when 0) and then calls back with its id, also when the
    /// heartbeat fails or tracking is paused, so an area is always completed.
    /// </summary>
    public void EndCurrentArea(uint overrideFinalHeartbeat = 0, Action<long>? callback = null)
    {
        var id = PlayerActivityId;
        var ms = overrideFinalHeartbeat != 0 ? overrideFinalHeartbeat : ToMilliseconds(_currentHeartbeatSeconds);
        if (id == -1 || VelmoraArea == VelmoraHeartbeatArea.TEMP_EXCLUDE)
        {
            callback?.Invoke(id);
            return;
        }

        SendHeartbeat(ms, callback is null ? null : () => callback(id));
    }

    private void SendHeartbeat(uint milliseconds, Action? whenAnswered)
    {
        if (PlayerActivityId == -1 || VelmoraArea == VelmoraHeartbeatArea.TEMP_EXCLUDE) return;
        PlatformConnection.GatewayOf(Object.Host).SendHeartbeat(PlayerActivityId, milliseconds, whenAnswered);
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).PositionalMarker();
    }

    private void HandleLoggedOut()
    {
        PlayerActivityId = -1;
        VelmoraArea = VelmoraHeartbeatArea.TOWN;
        _previousArea = VelmoraHeartbeatArea.TOWN;
        _intervalSeconds = DefaultIntervalSeconds;
        _currentHeartbeatSeconds = 0;
        _idleSeconds = 0;
    }
}
