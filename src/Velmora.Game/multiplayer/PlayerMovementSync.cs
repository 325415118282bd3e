using System.Numerics;
using Qel.Avatar;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// When the local player's movement is sent: often while it moves, rarely while it stands, at once
/// when it stops or when it leaves the straight line the others predict from the last message
/// (the same prediction they make), and never more often than a floor. Times are seconds on one
/// clock; the rule keeps what the last message said.
/// </summary>
public sealed class MovementSendRule
{
    /// <summary>The longest time between two messages.</summary>
    public const float Ceiling = 3;

    /// <summary>The shortest time between two messages sent because the position changed.</summary>
    public const float ChangeInterval = 1;

    /// <summary>How far the real position may drift from the others' prediction before a message goes.</summary>
    public const float DriftThreshold = 1;

    /// <summary>The shortest time between two messages.</summary>
    public const float Floor = 0.05f;

    public const float SpeedDeadZone = 0.03f;

    /// <summary>After this long without movement, messages say the player is not active.</summary>
    public const float StillInactiveAfter = 10;

    public const float MinAxisDelta = 0.001f;

    private double _lastSentTime = double.NegativeInfinity;
    private double _lastMovedTime;

    public Vector3 LastSentPosition { get; private set; } = new(float.NaN);

    public Vector3 LastSentDirection { get; private set; }

    public float LastSentSpeed { get; private set; }

    /// <summary>A shorter change interval while the player stands in an override volume (0: none).</summary>
    public float ChangeIntervalOverride { get; set; }

    /// <summary>The cap of the reported speed: none until the local player sets it.</summary>
    public float MaxSpeed { get; set; } = float.PositiveInfinity;

    /// <summary>Whether a message goes now for a player at <paramref name="position"/> measured at <paramref name="speed"/>; <paramref name="alwaysActive"/> counts a standing player as active (a popup is open).</summary>
    public (bool Send, bool Active, float Speed) Decide(double now, Vector3 position, Vector3 previous, float speed, bool alwaysActive)
    {
        var delta = position - previous;
        if (MathF.Abs(delta.X) > MinAxisDelta || MathF.Abs(delta.Y) > MinAxisDelta || MathF.Abs(delta.Z) > MinAxisDelta) _lastMovedTime = now;
        speed = MathF.Min(speed, MaxSpeed);
        if (speed < SpeedDeadZone) speed = 0;
        var since = now - _lastSentTime;
        if (since < Floor) return (false, false, speed);
        bool send;
        if (since > Ceiling)
        {
            if (alwaysActive) _lastMovedTime = now;
            send = true;
        }
        else
        {
            var interval = ChangeIntervalOverride > 0 ? ChangeIntervalOverride : ChangeInterval;
            var changed = !(Vector3.DistanceSquared(position, LastSentPosition) <= 3 * MinAxisDelta * MinAxisDelta);
            var stopped = speed == 0 && LastSentSpeed >= SpeedDeadZone;
            send = (since > interval && changed) || stopped || Vector3.DistanceSquared(Predicted(now), position) > DriftThreshold * DriftThreshold;
        }

        if (!send) return (false, false, speed);
        LastSentPosition = position;
        LastSentSpeed = speed;
        _lastSentTime = now;
        return (true, now - _lastMovedTime < StillInactiveAfter, speed);
    }

    /// <summary>Keeps the direction the last message said (the others predict along it).</summary>
    public void Sent(Vector3 direction) => LastSentDirection = direction;

    /// <summary>Where the others predict the player from the last message, as <see cref="RemotePlayer"/> does.</summary>
    public Vector3 Predicted(double now) =>
        float.IsNaN(LastSentPosition.X) ? LastSentPosition
            : LastSentPosition + LastSentDirection * LastSentSpeed * RemotePlayer.PredictionWeight * (float)Math.Min(now - _lastSentTime, RemotePlayer.PredictionSeconds);
}

/// <summary>
/// Sends the local player's movement to the town game by <see cref="MovementSendRule"/>, checking
/// twenty times a second: about once a second while it walks straight, once more when it stops,
/// at once when it turns away from its line, and every three seconds while it stands.
/// </summary>
public sealed class PlayerMovementSync : Component
{
    public const float Interval = 0.05f;

    private readonly MovementSendRule _rule = new();
    private Vector3 _last = new(float.NaN);
    private double _now;
    private float _due;
    private float _interval = Interval;
    private bool _alwaysActive;

    public MovementSendRule Rule => _rule;

    /// <summary>How many messages this sender has sent.</summary>
    public int Sent { get; private set; }

    /// <summary>How often the sending check runs now.</summary>
    public float CheckInterval => _interval;

    /// <summary>
    /// A game in play asks for its own sending: <paramref name="alwaysActive"/> counts a standing
    /// player's keep-alives as active (the others must not take a child waiting for a throw for
    /// gone), and the check runs at least every <paramref name="interval"/> seconds (a mode only
    /// ever shortens it).
    /// </summary>
    public void SetSendMode(bool alwaysActive, float interval)
    {
        _alwaysActive = alwaysActive;
        if (interval > 0 && interval < _interval - float.Epsilon) _interval = _due = interval;
    }

    /// <summary>The game is over: back to the town's own sending.</summary>
    public void ClearSendMode()
    {
        _alwaysActive = false;
        _interval = Interval;
    }

    protected override void Tick()
    {
        var dt = Clock.RealDelta;
        _now += dt;
        var at = Xform.Position;
        var measured = float.IsNaN(_last.X) ? 0 : Vector3.Distance(at, _last) / MathF.Max(dt, 1e-5f);
        var previous = float.IsNaN(_last.X) ? at : _last;
        _last = at;
        _due -= dt;
        if (_due > 0) return;
        _due = _interval;
        if (Object.Get<CharacterMovement>() is { } movement) _rule.MaxSpeed = movement.CurrentMaxSpeed;
        // In the quiz studio a child standing on an answer spot is still playing: the others must not take them for gone.
        var inStudio = Qel.App.LoadingManager.TargetSceneOf(Object.Host) == Qel.App.VelmoraScene.RorezedaScene;
        var (send, active, speed) = _rule.Decide(_now, at, previous, measured, _alwaysActive || inStudio || PopupManager.Of(Object.Host) is { HasOpenPopup: true });
        if (!send) return;
        var forward = speed > 0 && at != previous ? Vector3.Normalize(at - previous) : Xform.Forward;
        _rule.Sent(forward);
        Sent++;
        // What the player rides goes with every move, so the others see a mount (or a dismount) at once.
        (ushort, byte, byte?)? riding = Object.Get<DuzavizRideController>()?.RidingDuzaviz is { } r ? (r.DuzavizID, r.VariationID, r.TrailID) : null;
        Qel.TownGameBridge.TownGameInterface.PresenceOf(Object.Host)?.TranslatePlayer(at, forward, speed, active, null, riding, DisableYWarpThreshold);
    }

    /// <summary>While set, the others do not jump this player to a reported height (a ride up a slope, a jump pad).</summary>
    public bool DisableYWarpThreshold { get; set; }
}

/// <summary>
/// A place where the local player's moves are told more often: while the player stands inside,
/// a change of place goes after <see cref="ChangeInterval"/> seconds instead of a whole second, so
/// the others see a dodge or a quick turn at once. Leaving it restores the town's own pace.
/// </summary>
public sealed class MovementSyncOverride : Component, global::Velmora.Engine.Physics.ITriggerListener
{
    public float ChangeInterval { get; set; } = 0.1f;

    /// <summary>Whether the others should follow the player's height inside smoothly rather than jump to it.</summary>
    public bool DisableYWarpThreshold { get; set; }

    private PlayerMovementSync? _inside;

    void global::Velmora.Engine.Physics.ITriggerListener.TriggerEntered(global::Velmora.Engine.Physics.Shape other)
    {
        if (Sender(other) is not { } sync) return;
        sync.Rule.ChangeIntervalOverride = ChangeInterval;
        sync.DisableYWarpThreshold = DisableYWarpThreshold;
        _inside = sync;
    }

    void global::Velmora.Engine.Physics.ITriggerListener.TriggerExited(global::Velmora.Engine.Physics.Shape other)
    {
        if (Sender(other) is { } sync) Restore(sync);
    }

    // A place that goes while the player stands in it (a game's field) gives the pace back too.
    protected override void Destroyed()
    {
        if (_inside.IsAlive()) Restore(_inside!);
    }

    private void Restore(PlayerMovementSync sync)
    {
        sync.Rule.ChangeIntervalOverride = 0;
        sync.DisableYWarpThreshold = false;
        _inside = null;
    }

    private static PlayerMovementSync? Sender(global::Velmora.Engine.Physics.Shape other) =>
        other.IsAlive() && other.Object.Tag == Qel.Overworld.InteractionBase.PlayerTag ? other.Object.Get<PlayerMovementSync>() : null;
}
