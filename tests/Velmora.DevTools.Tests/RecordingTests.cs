/*
 * Feeds a RuntimeTestInputRecorder hand-made positions, velocities and frame times on a headless
 * host, then checks the samples it keeps and the JSON it saves. That JSON is read back through
 * RuntimeTestMovementStep, so recorder and step have to agree on one format. The host and the log
 * are made anew for each test case, and the log has to be in place before a recorder saves,
 * because the tests read its warnings.
 */
using System.Numerics;
using Newtonsoft.Json;
using Qel.Core.UnitTests;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.DevTools.Tests;

/// <summary>The input recorder's samples and JSON, and the movement step's finish rule.</summary>
public sealed class RecordingTests : IDisposable
{
    private readonly TestHost _host = new(development: true);
    private readonly TestLog _log = new();

    public RecordingTests() => GameContext.For(_host).Logger = _log;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The limit itself is outside: 0.99 passes and 1.0 fails.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.99f, true)]
    [InlineData(1.0f, false)]
    [InlineData(3f, false)]
    public void A_walk_ends_within_1_unit_of_its_end_or_fails(float distance, bool passes) =>
        Assert.Equal(passes, RuntimeMovementStep.Ends(distance));

    private RuntimeTestInputRecorder Recorder()
    {
        var recorder = new SceneObject("recorder").Add<RuntimeTestInputRecorder>();
        _host.Step();
        return recorder;
    }

    [Fact]
    public void A_waypoint_recording_samples_the_moving_player_with_its_height_and_nothing_while_it_stands()
    {
        var recorder = Recorder();
        var v = new Vector3(1, 0, 0);
        recorder.Sample(_host, new Vector3(1, 0.5f, 2), Vector3.Zero, 0.1f);
        // Five seconds at zero velocity must not count as recorded time; if they did, the first
        // moving call below would already produce a sample at x = 2.
        recorder.Sample(_host, new Vector3(1, 0.5f, 2), Vector3.Zero, 5f);
        Assert.Empty(recorder.Directions);
        recorder.Sample(_host, new Vector3(2, 0.5f, 2), v, 0.2f);
        recorder.Sample(_host, new Vector3(3, 0.75f, 2), v, 0.15f);
        recorder.Sample(_host, new Vector3(4, 0.75f, 2), v, 0.1f);
        // Moving time reaches 0.2 s, then 0.35 s, which yields one sample at the second call's
        // position. It carries 0.3 s, not the 0.35 s that had passed, and the last 0.1 s is too
        // short for another.
        var sample = Assert.Single(recorder.Directions);
        Assert.Equal(new Vector3(3, 0.75f, 2), sample.pos);
        Assert.Equal(0.3f, sample.seconds);
    }

    [Fact]
    public void The_recorder_s_json_loads_back_as_the_movement_step_it_recorded()
    {
        var recorder = Recorder();
        var v = new Vector3(0, 0, 1);
        // Each call brings a full 0.3 s, so each gives one sample, and the first one is also the
        // step's start position.
        recorder.Sample(_host, new Vector3(0, 0.03f, -5.5f), v, 0.3f);
        recorder.Sample(_host, new Vector3(0, 0.03f, -4f), v, 0.3f);
        recorder.Save();
        var json = recorder.LastJson!;
        Assert.Equal(json, _host.Window.GetClipboardText());
        Assert.Contains("[RuntimeTestInputRecorder] Recorded input data copied to clipboard:\n" + json, _log.Of("warning"));
        var step = RuntimeTestMovementStep.FromJson(json);
        Assert.Equal(RuntimeTestMovementStep.RecordingType.WAYPOINTS, step.Recording);
        Assert.Equal(new Vector3(0, 0.03f, -5.5f), step.startPlayerPos);
        Assert.Equal([new Vector3(0, 0.03f, -5.5f), new Vector3(0, 0.03f, -4f)], step.endingTouchPositions.Select(d => d.pos));
        Assert.Equal(json, step.ToJson());
        // Pasted over another step's settings, every setting is the recording's.
        var other = new RuntimeTestMovementStep { Recording = RuntimeTestMovementStep.RecordingType.JOYSTICK, endPlayerPos = Vector3.One };
        // The other step starts with a different recording type and end position, so a setting the
        // override left alone would show up in the JSON compared next.
        other.OverrideFromJson(json);
        Assert.Equal(json, other.ToJson());
        // Saved, the recorder starts afresh and a second save without samples writes nothing.
        Assert.Empty(recorder.Directions);
        recorder.Save();
        Assert.Single(_log.Of("warning"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"recordingType\": 1, \"teleport\": true}")]
    public void Text_that_is_no_recording_is_refused_with_a_json_error(string json) =>
        Assert.ThrowsAny<JsonException>(() => RuntimeTestMovementStep.FromJson(json));
}
