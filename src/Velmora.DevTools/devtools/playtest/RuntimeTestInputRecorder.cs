using System.Numerics;
using Qel.Avatar;
using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Qel.Core.UnitTests;

/// <summary>
/// Records a walk of the local player for a movement step to replay: <see cref="RecordKey"/> starts
/// and stops recording (F7: R alone, with or without Shift, is the game's ride key, and a developer's
/// recording must not put the player on a duzaviz); while the player moves, a sample is taken every <see cref="timeBetweenSteps"/>
/// (a waypoint holds the player's position, its height included; a joystick sample the pointer as
/// screen fractions). Stopping, or <see cref="Save"/>, writes the recording as JSON to the clipboard
/// and the log; that JSON loads back with <see cref="RuntimeTestMovementStep.FromJson"/>.
/// </summary>
public sealed class RuntimeTestInputRecorder : Component
{
    public const Key RecordKey = Key.F7;

    private readonly List<RuntimeTestMovementStep.Direction> _directions = new();
    private float _currentTime;
    private Vector2 _startingTouchPos;
    private Vector3 _startingPlayerPos;
    private LocalPlayer? _localPlayer;

    public RuntimeTestMovementStep.RecordingType Recording { get; set; } = RuntimeTestMovementStep.RecordingType.WAYPOINTS;

    public bool IsRecording { get; private set; }

    public float timeBetweenSteps { get; set; } = 0.3f;

    public IReadOnlyList<RuntimeTestMovementStep.Direction> Directions => _directions;

    /// <summary>The last recording written, as JSON.</summary>
    public string? LastJson { get; private set; }

    protected override void Tick()
    {
        var host = Object.Host;
        if (!_localPlayer.IsAlive())
        {
            _localPlayer = StartUpWorld.LocalPlayerOf(host)?.Get<LocalPlayer>();
            return;
        }

        if (Keys.Pressed(RecordKey))
        {
            IsRecording = !IsRecording;
            Log.Warning("[RuntimeTestInputRecorder] RECORDING ACTIVE: " + (IsRecording ? "True" : "False"));
            if (!IsRecording)
            {
                Save();
                return;
            }
        }

        if (!IsRecording) return;
        Sample(host, _localPlayer!.Xform.Position, _localPlayer.Movement?.CurrentVelocity ?? Vector3.Zero, Clock.SmoothDelta);
    }

    /// <summary>One frame of recording: the player at <paramref name="position"/> moving at <paramref name="velocity"/>.</summary>
    internal void Sample(GameHost host, Vector3 position, Vector3 velocity, float frameTime)
    {
        if (_startingPlayerPos.LengthSquared() < 1e-10f) _startingPlayerPos = position;
        // Nothing is sampled, and the clock does not run, while the player stands.
        if (velocity.LengthSquared() < 1e-10f) return;
        var size = host.ScreenSize;
        var touching = host.Input.Held(MouseButton.Left);
        if (Recording == RuntimeTestMovementStep.RecordingType.JOYSTICK && _startingTouchPos.LengthSquared() < 1e-10f && touching)
            _startingTouchPos = host.Input.MousePosition / size;
        _currentTime += frameTime;
        if (_currentTime < timeBetweenSteps) return;
        _currentTime = 0;
        Vector3 sample;
        switch (Recording)
        {
            case RuntimeTestMovementStep.RecordingType.WAYPOINTS:
                sample = position;
                break;
            case RuntimeTestMovementStep.RecordingType.JOYSTICK:
                if (!touching) return;
                var at = host.Input.MousePosition / size;
                sample = new Vector3(at.X, at.Y, 0);
                break;
            default:
                sample = Vector3.Zero;
                break;
        }

        _directions.Add(new RuntimeTestMovementStep.Direction { seconds = timeBetweenSteps, pos = sample });
    }

    /// <summary>Writes what was recorded (when anything was) to the clipboard and the log, and starts afresh.</summary>
    public void Save()
    {
        if (_directions.Count > 0)
        {
            var step = new RuntimeTestMovementStep
            {
                Recording = Recording,
                startTouchPos = _startingTouchPos,
                startPlayerPos = _startingPlayerPos,
                endPlayerPos = _localPlayer.IsAlive() ? _localPlayer!.Xform.Position : _directions[^1].pos,
                endingTouchPositions = [.. _directions],
            };
            LastJson = step.ToJson();
            Object.Host.Window.SetClipboardText(LastJson);
            Log.Warning("[RuntimeTestInputRecorder] Recorded input data copied to clipboard:\n" + LastJson);
        }

        _directions.Clear();
        IsRecording = false;
        _startingTouchPos = Vector2.Zero;
        _startingPlayerPos = Vector3.Zero;
        _currentTime = 0;
    }
}
