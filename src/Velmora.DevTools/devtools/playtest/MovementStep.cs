using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using Qel.Avatar;
using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Qel.Core.UnitTests;

/// <summary>
/// A recorded walk of the local player: put at <see cref="startPlayerPos"/>, then driven through its
/// directions (screen touches, or world points walked to), and checked to end within 1 unit of
/// <see cref="endPlayerPos"/>. Its JSON is what the input recorder writes.
/// </summary>
public sealed class RuntimeTestMovementStep : RuntimeTestStepBase
{
    public enum RecordingType
    {
        JOYSTICK = 0,
        WAYPOINTS = 1,
    }

    [JsonProperty("recordingType")]
    public RecordingType Recording { get; set; } = RecordingType.WAYPOINTS;

    public Vector2 startTouchPos { get; set; }

    public Vector3 startPlayerPos { get; set; }

    public Vector3 endPlayerPos { get; set; }

    public List<Direction> endingTouchPositions { get; set; } = new();

    public override ITestSteppable CreateStep() => new RuntimeMovementStep(this);

    public string ToJson() => JsonConvert.SerializeObject(this, Settings);

    /// <summary>The settings of a recording's JSON; a text that is no recording throws <see cref="JsonException"/>.</summary>
    public static RuntimeTestMovementStep FromJson(string json) =>
        JsonConvert.DeserializeObject<RuntimeTestMovementStep>(json, Settings) ?? throw new JsonException("The recording is empty.");

    /// <summary>Overwrites every setting from a recording's JSON (pasted into a play test's data).</summary>
    public void OverrideFromJson(string json)
    {
        var read = FromJson(json);
        Recording = read.Recording;
        startTouchPos = read.startTouchPos;
        startPlayerPos = read.startPlayerPos;
        endPlayerPos = read.endPlayerPos;
        endingTouchPositions = read.endingTouchPositions;
    }

    private static readonly JsonSerializerSettings Settings = new()
    {
        Converters = { new VectorConverter() },
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Error,
    };

    public sealed class Direction
    {
        public float seconds { get; set; }

        public Vector3 pos { get; set; }
    }

    // Vectors as {"x":..,"y":..,"z":..}, the way the engine's JSON utility writes them.
    private sealed class VectorConverter : JsonConverter
    {
        public override bool CanConvert(Type objectType) => objectType == typeof(Vector2) || objectType == typeof(Vector3);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            var o = Newtonsoft.Json.Linq.JObject.Load(reader);
            float F(string k) => o[k] is { } v ? v.ToObject<float>() : 0f;
            return objectType == typeof(Vector2) ? new Vector2(F("x"), F("y")) : new Vector3(F("x"), F("y"), F("z"));
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            writer.WriteStartObject();
            if (value is Vector2 v2)
            {
                writer.WritePropertyName("x");
                writer.WriteValue(v2.X);
                writer.WritePropertyName("y");
                writer.WriteValue(v2.Y);
            }
            else if (value is Vector3 v3)
            {
                writer.WritePropertyName("x");
                writer.WriteValue(v3.X);
                writer.WritePropertyName("y");
                writer.WriteValue(v3.Y);
                writer.WritePropertyName("z");
                writer.WriteValue(v3.Z);
            }

            writer.WriteEndObject();
        }
    }
}

public sealed class RuntimeMovementStep(RuntimeTestMovementStep settings) : RuntimeStepBase
{
    public const string InputToken = "RuntimeTestMovementStep";

    /// <summary>How near the end point the walk must finish.</summary>
    public const float Tolerance = 1f;

    private float _endingDistance = float.NaN;

    public override string StepName => "RuntimeMovementStep";

    public float EndingDistance => _endingDistance;

    protected override bool Succeeded => Ends(_endingDistance);

    protected override object? Data => new { distance = _endingDistance, at = _endedAt, windows = _windows };

    private float[]? _endedAt;
    private string[]? _windows;

    /// <summary>Whether a walk that stopped <paramref name="distance"/> from its end passes: below 1 unit.</summary>
    public static bool Ends(float distance) => distance < Tolerance;

    public override IEnumerator GetStep(GameHost host)
    {
        LocalPlayer? player = null;
        yield return PlayWait.ForCondition(() => (player = StartUpWorld.LocalPlayerOf(host)?.Get<LocalPlayer>()) is not null);
        yield return PlayWait.ForCondition(() => player!.AvatarDisplay?.IsBuilt != false);
        player!.Warp(settings.startPlayerPos, Quaternion.Identity);
        yield return PlayWait.ForSeconds(0.5);
        switch (settings.Recording)
        {
            case RuntimeTestMovementStep.RecordingType.JOYSTICK when player.Input is { } input:
                input.EnableAIMovementControl(true);
                var size = host.ScreenSize;
                var start = settings.startTouchPos * size;
                input.TouchMovement(CharacterInput.TouchPhase.Began, start, 0);
                foreach (var d in settings.endingTouchPositions)
                {
                    var at = new Vector2(d.pos.X, d.pos.Y) * size;
                    var until = host.Time.RealNow + d.seconds;
                    // A touch held still is fed each frame, as a finger stays on the glass.
                    while (host.Time.RealNow < until)
                    {
                        input.TouchMovement(CharacterInput.TouchPhase.Moved, at, 0);
                        yield return null;
                    }
                }

                input.TouchMovement(CharacterInput.TouchPhase.Ended, start, 0);
                input.EnableAIMovementControl(false);
                break;
            case RuntimeTestMovementStep.RecordingType.WAYPOINTS:
                player.DisableInput(true, InputToken);
                try
                {
                    foreach (var d in settings.endingTouchPositions) yield return WalkTo(host, player, d.pos, d.seconds);
                    var last = settings.endingTouchPositions.Count > 0 ? settings.endingTouchPositions[^1].seconds : 0;
                    player.MoveTowardsTarget(settings.endPlayerPos);
                    if (last > 0) yield return WalkTo(host, player, settings.endPlayerPos, last);
                }
                finally
                {
                    player.DisableInput(false, InputToken);
                }

                break;
        }

        _endingDistance = Vector3.Distance(settings.endPlayerPos, player.Xform.Position);
        // Where the walk ended and what windows were open then, so a failed walk says what held it.
        _endedAt = [player.Xform.Position.X, player.Xform.Position.Y, player.Xform.Position.Z];
        _windows = [.. host.Scenes.FindAll<Qel.Velmora.UI.Popup>().Where(p => p.IsEnabledInTree).Select(p => p.Object.Name)];
        if (!Ends(_endingDistance)) Log.Error("Player is further than expected from finish position");
    }

    /// <summary>How near a waypoint counts as reached, in metres across the ground.</summary>
    public const float WaypointReach = 0.35f;

    // Walks to the point for at most the given seconds. A target the movement let go of before the
    // player got there (it gives up on a target while it cannot yet move, as just after a warp) is
    // asked for again.
    private static IEnumerator WalkTo(GameHost host, LocalPlayer player, Vector3 point, float seconds)
    {
        var until = host.Time.RealNow + seconds;
        player.MoveTowardsTarget(point);
        while (host.Time.RealNow < until && player.IsAlive())
        {
            var gap = player.Xform.Position - point;
            if (new Vector2(gap.X, gap.Z).Length() < WaypointReach) yield break;
            if (player.Movement?.MovementTarget is null) player.MoveTowardsTarget(point);
            yield return null;
        }
    }
}
