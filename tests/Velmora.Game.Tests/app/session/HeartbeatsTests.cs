using Qel.App;
using Qel.Fluency;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Game.Tests.App.Calls;
using Velmora.LocalService.Endpoints;
using Velmora.LocalService.Faults;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.App.Session;

/// <summary>
/// Heartbeats under the test host's manual clock. Frames that wait for the service's replies step
/// no time, so only the frames a test steps on purpose count as play.
/// </summary>
public sealed class HeartbeatsTests : CallsFixture
{
    private static VelmoraHeartbeats Beats => VelmoraHeartbeats.Instance!;

    private long _user = -1;

    // Beats that go out in quick succession may reach the service in either order; within one
    // activity the play time only grows, so that order is the order they were sent in.
    private IReadOnlyList<PlayTimeBeat> Beaten => Service.PlayTime.Of(_user).OrderBy(b => b.PlayerActivityId).ThenBy(b => b.RawClientRuntimeMs).ToList();

    private IReadOnlyList<uint> Sent => Beaten.Select(b => b.RawClientRuntimeMs).ToList();

    /// <summary>Steps frames of no time until <paramref name="condition"/> holds (replies arrive in real time).</summary>
    private void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"Timed out waiting for {what}. Log:\n{LogText}");
            Host.Step(0f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Plays <paramref name="seconds"/> in frames of 0.1 s.</summary>
    private void Play(double seconds) => Host.StepFrames((int)Math.Round(seconds * 10), 0.1f);

    private void StartArea(VelmoraHeartbeatArea area)
    {
        _user = PC.GetUserId();
        var before = Beats.PlayerActivityId;
        PC.StartNewArea(area);
        WaitFor(() => Beats.PlayerActivityId != before && Beats.VelmoraArea == area, "the " + area + " activity");
    }

    [Fact]
    public void Minigames_beat_every_10_seconds_and_other_areas_every_30_as_the_service_records()
    {
        SignIn();
        StartArea(VelmoraHeartbeatArea.MINIGAME);
        Play(30.5);
        WaitFor(() => Sent.Count == 3, "three minigame heartbeats (" + Sent.Count + ")");
        var minigame = Beaten;
        Assert.All(minigame, b => Assert.Equal(Beats.PlayerActivityId, b.PlayerActivityId));
        for (var i = 0; i < 3; i++) Assert.InRange(minigame[i].RawClientRuntimeMs, 10_000u * (i + 1), 10_000u * (i + 1) + 400);

        StartArea(VelmoraHeartbeatArea.TOWN);
        Play(61);
        WaitFor(() => Sent.Count == 5, "two town heartbeats (" + Sent.Count + ")");
        Assert.InRange(Sent[3], 30_000u, 30_200u);
        Assert.InRange(Sent[4], 60_000u, 60_400u);
    }

    [Fact]
    public void Pausing_stops_counting_and_sending_resuming_goes_on_from_the_count_before_and_ending_while_paused_still_completes()
    {
        SignIn();
        StartArea(VelmoraHeartbeatArea.MINIGAME);
        Play(5);
        VelmoraHeartbeats.PauseTrackingHeartbeats();
        Play(40);
        Assert.InRange(VelmoraHeartbeats.GetCurrentHeartbeatSeconds, 4.95f, 5.05f);

        // The interval has long passed: the first frame after resuming beats with the count of before.
        VelmoraHeartbeats.ResumeTrackingHeartbeats();
        Play(0.1);
        WaitFor(() => Sent.Count == 1, "the heartbeat after resuming");
        Assert.InRange(Sent[0], 5_000u, 5_200u);

        VelmoraHeartbeats.PauseTrackingHeartbeats();
        var counter = new FaultRule("/zentrel/velmora/complete_activity", FaultKind.Delay) { Count = null };
        Service.Faults.Add(counter);
        PC.CompleteArea(true, new Dictionary<string, object> { ["score"] = 3 });
        WaitFor(() => Service.Faults.Served(counter) == 1, "the completed activity");
        Assert.Single(Sent);
    }

    [Fact]
    public void Without_focus_nothing_is_counted_while_idle_time_alone_stops_nothing_off_the_web()
    {
        SignIn();
        StartArea(VelmoraHeartbeatArea.MINIGAME);
        var window = (NullWindow)Host.Window;
        window.IsFocused = false;
        Play(25);
        Assert.Equal(0f, VelmoraHeartbeats.GetCurrentHeartbeatSeconds);
        window.IsFocused = true;
        // The interval passed while away: the first counted frame beats, with only that frame's time.
        Play(0.1);
        WaitFor(() => Sent.Count == 1, "the first heartbeat back in focus");
        Assert.InRange(Sent[0], 100u, 200u);
        // No input at all for more than 90 s: a desktop still counts and beats.
        Play(100);
        WaitFor(() => Sent.Count >= 10 && Sent[^1] >= 99_000, "heartbeats without input (" + string.Join(", ", Sent) + ")");
    }

    [Fact]
    public void Completing_an_area_sends_the_final_heartbeat_then_completes_its_activity_and_logout_resets_everything()
    {
        SignIn();
        StartArea(VelmoraHeartbeatArea.ACADEMY);
        Play(12);
        var completions = new FaultRule("/zentrel/velmora/complete_activity", FaultKind.Delay) { Count = null };
        Service.Faults.Add(completions);
        PC.CompleteArea(false);
        WaitFor(() => Sent.Count == 1, "the final heartbeat");
        Assert.InRange(Sent[0], 12_000u, 12_100u);
        PC.CompleteArea(true, null, 45_000);
        WaitFor(() => Service.Faults.Served(completions) == 1, "the completion");
        Assert.Equal(45_000u, Sent[1]);

        // A battle area makes no activity of its own.
        var creations = new FaultRule("/zentrel/velmora/create_and_activate_activity", FaultKind.Delay) { Count = null };
        Service.Faults.Add(creations);
        PC.StartNewArea(VelmoraHeartbeatArea.DUZAVIZ_BATTLE);
        Host.StepFrames(3, 0f);
        Assert.Equal(0, Service.Faults.Served(creations));

        PC.Logout();
        WaitFor(() => !PC.HasLoggedIn(), "the logout");
        Assert.Equal((-1L, VelmoraHeartbeatArea.TOWN, 30f, 0f), (Beats.PlayerActivityId, Beats.VelmoraArea, Beats.IntervalSeconds, VelmoraHeartbeats.GetCurrentHeartbeatSeconds));
        Play(40);
        Assert.Equal(2, Sent.Count);
    }

    [Theory]
    [InlineData(0.0, 0u)]
    [InlineData(10.0, 10_000u)]
    [InlineData(1.2344, 1_234u)]
    [InlineData(1.2346, 1_235u)]
    [InlineData(4_294_967.2954, 4_294_967_295u)]
    [InlineData(4_294_967.296, uint.MaxValue)]
    [InlineData(1e9, uint.MaxValue)]
    public void Play_time_is_sent_in_whole_milliseconds_clamped_to_what_the_request_holds(double seconds, uint milliseconds) =>
        Assert.Equal(milliseconds, VelmoraHeartbeats.ToMilliseconds(seconds));

    [Theory]
    [InlineData(GameType.PRACTICE, "417", VelmoraHeartbeatArea.FLUENCY_PRACTICE, 417)]
    [InlineData(GameType.ASSESS, "x17", VelmoraHeartbeatArea.FLUENCY_ASSESS, null)]
    [InlineData(GameType.TYPING, null, VelmoraHeartbeatArea.FLUENCY_TYPING, null)]
    [InlineData(GameType.NONE, "5", VelmoraHeartbeatArea.FLUENCY_TYPING, 5)]
    public void A_camp_area_starts_in_the_fluency_context_with_the_instructor_as_teacher(GameType type, string? instructor, VelmoraHeartbeatArea area, int? teacher)
    {
        SignIn();
        PC.SetFluencyInstructorId(instructor);
        var data = new Dictionary<string, object>();
        var before = Beats.PlayerActivityId;
        PC.StartNewTollardArea(type, data);
        WaitFor(() => Beats.PlayerActivityId != before, "the camp activity");
        Assert.Equal(area, Beats.VelmoraArea);
        if (teacher is null) Assert.Empty(data);
        else Assert.Equal(teacher, Assert.Single(data).Value);
    }
}
