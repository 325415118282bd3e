using Qel.Duzaviz;
using Qel.Zentrel;
using Qel.Zentrel.Models;

namespace Velmora.Game.Tests.App.Analytics;

/// <summary>The own sink under the manual clock: when batches leave, how refusals are retried, and parking.</summary>
public sealed class AnalyticsSinkTests : AnalyticsFixture
{
    private static void AddRecords(int count, string name = "e")
    {
        for (var i = 0; i < count; i++) VidiruzOradorova_Qel.Add(name + i, null);
    }

    private static void Refuse(Upload u) => u.Fail(new ApiException("Send Analytics failed. Message: refused"));

    [Fact]
    public void A_sink_keeps_to_its_own_runs_world_while_another_run_is_current()
    {
        var sink = Sink;
        var othersUploads = new List<AnalyticsEventRecord>();
        using var other = new Velmora.Engine.TestHost();
        other.Services.Add<AnalyticsWorld>(new FakeAnalyticsWorld { UserId = 7, Uploading = (records, ok, _) => { othersUploads.AddRange(records); ok(); } });
        other.MakeCurrent();

        // A callback of this run arriving while the other game runs on this thread (as parallel games do).
        sink.Add("mine", null);
        sink.Send();

        Assert.Equal(["mine"], Sent.Select(r => r.Event));
        Assert.Equal(World.UserId, Sent.Single().UserId);
        Assert.Empty(othersUploads);
        Host.MakeCurrent();
    }

    [Fact]
    public void The_twentieth_record_uploads_at_once_and_a_lone_record_waits_for_more_than_sixty_seconds_of_frames()
    {
        StartHub();
        AddRecords(19);
        Assert.Empty(Uploads);
        AddRecords(1, "last");
        Assert.Single(Uploads);
        Assert.Equal(20, Uploads[0].Records.Length);
        Assert.Empty(Pending);

        // The batch reset the clock; a new record waits for frames of more than 60 s in all.
        VidiruzOradorova_Qel.Add("lone", null);
        Host.StepFrames(240, 0.25f);
        Assert.Single(Uploads);
        Assert.Equal(60f, Sink.SecondsSinceLastSave, 3);
        Host.Step(0.05f);
        Assert.Equal(2, Uploads.Count);
        Assert.Equal(["lone"], Uploads[1].Events);
        Assert.Equal(0f, Sink.SecondsSinceLastSave);

        // A quiet spell of more than 60 s: the first record afterwards leaves on the next frame.
        Host.StepFrames(300, 0.25f);
        Assert.Equal(2, Uploads.Count);
        VidiruzOradorova_Qel.Add("after quiet", null);
        Host.Step(0.01f);
        Assert.Equal(["after quiet"], Uploads[2].Events);
    }

    [Fact]
    public void Refused_batches_are_retried_five_times_then_dropped_then_parked_once_for_the_next_run_and_sent_once()
    {
        StartHub();
        AutoAnswer = Refuse;
        for (var batch = 1; batch <= 5; batch++)
        {
            VidiruzOradorova_Qel.Add("b" + batch, null);
            VidiruzOradorova_Qel.Send();
            // Each refusal puts the batch back; the next batch carries it again with the new record.
            Assert.Equal(batch, Sink.ErrorCount);
            Assert.Equal(batch, Pending.Count);
        }

        // The sixth refusal drops its batch.
        VidiruzOradorova_Qel.Add("b6", null);
        VidiruzOradorova_Qel.Send();
        Assert.Equal(6, Sink.ErrorCount);
        Assert.Empty(Pending);
        Assert.True(Logger.Has("error", "Send Analytics failed. Message: refused"));

        // The seventh batch goes to the device, not the service.
        VidiruzOradorova_Qel.Add("parked", null);
        VidiruzOradorova_Qel.Send();
        Assert.Equal(6, Uploads.Count);
        Assert.True(Logger.Has("warning", VidiruzOradorova_Qel.ParkingWarning));
        Assert.Equal(["parked"], Parking.Read(World.UserId).Select(r => r.Event));

        // The next run: the parked record rejoins at the first record, leaves with it, and is gone from the device.
        VidiruzOradorova_Qel.Reset();
        AutoAnswer = u => u.Succeed();
        VidiruzOradorova_Qel.Add("next run", null);
        Assert.Empty(Parking.Read(World.UserId));
        VidiruzOradorova_Qel.Send();
        Assert.Equal(["parked", "next run"], Uploads[^1].Events);
        var parkedRecord = Uploads[^1].Records[0];
        Assert.Equal(World.UserId, parkedRecord.UserId);

        // A run after that sends it no more.
        VidiruzOradorova_Qel.Reset();
        VidiruzOradorova_Qel.Add("third run", null);
        VidiruzOradorova_Qel.Send();
        Assert.Equal(["third run"], Uploads[^1].Events);
    }

    [Fact]
    public void A_refusal_with_more_than_a_hundred_pending_is_not_queued_again_and_a_full_device_cache_takes_nothing()
    {
        StartHub();
        AutoAnswer = Refuse;
        AnalyticsEventRecord[] Batch(string name, int count) => [.. Enumerable.Range(0, count).Select(i => new AnalyticsEventRecord { UserId = World.UserId, Event = name + i })];

        // A refused batch of 101 comes back whole; with 101 pending the next refused batch stays out.
        VidiruzOradorova_Qel.Send(Batch("big", 101));
        Assert.Equal(101, Pending.Count);
        VidiruzOradorova_Qel.Send(Batch("late", 1));
        Assert.Equal(101, Pending.Count);
        Assert.DoesNotContain(Pending, r => r.Event == "late0");

        // Parking: a device cache that already holds 102 records takes nothing more.
        while (Sink.ErrorCount < 6) VidiruzOradorova_Qel.Send(Batch("x", 1));
        Parking.Write(World.UserId, Batch("old", 102));
        VidiruzOradorova_Qel.Send(Batch("parked", 1));
        Assert.Equal(102, Parking.Read(World.UserId).Count);
        Parking.Write(World.UserId, Batch("old", 101));
        VidiruzOradorova_Qel.Send(Batch("parked", 1));
        Assert.Equal("parked0", Parking.Read(World.UserId)[^1].Event);
    }

    [Fact]
    public void Parked_records_are_the_owners_alone_and_never_leave_in_another_players_session()
    {
        StartHub();
        AutoAnswer = null;
        VidiruzOradorova_Qel.Add("alice", null);
        VidiruzOradorova_Qel.Send();
        var alices = Uploads[0];

        // Bob signs in before Alice's batch is refused: it waits under Alice, not in Bob's list.
        World.UserId = 77;
        VidiruzOradorova_Qel.Add("bob", null);
        alices.Fail(new ApiException("Send Analytics failed. Message: busy"));
        Assert.Equal(["bob"], Pending.Select(r => r.Event));
        Assert.Equal(["alice"], Parking.Read(42).Select(r => r.Event));

        // Records still pending when another player signs in wait under their player too.
        World.UserId = 42;
        VidiruzOradorova_Qel.Add("alice again", null);
        Assert.Equal(["alice", "alice again"], Pending.Select(r => r.Event));
        Assert.Equal(["bob"], Parking.Read(77).Select(r => r.Event));
        Assert.Empty(Parking.Read(42));

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Parking.FileOf(77)));
        }
    }

    [Fact]
    public void A_batch_that_comes_back_after_its_session_ended_is_parked_instead_of_lost_at_the_next_upload()
    {
        StartHub();
        AutoAnswer = null;
        VidiruzOradorova_Qel.Add("late", null);
        VidiruzOradorova_Qel.Send();
        World.LoggedIn = false;
        Uploads[0].Fail(new IOException("connection refused"));
        Assert.Single(Pending);
        Host.StepFrames(250, 0.25f);
        Assert.Single(Uploads);
        Assert.Empty(Pending);
        Assert.Equal(["late"], Parking.Read(42).Select(r => r.Event));
    }

    [Fact]
    public void A_damaged_parking_file_is_set_aside_and_the_session_goes_on()
    {
        StartHub();
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Parking.FileOf(World.UserId), "[{\"UserId\": ");
        VidiruzOradorova_Qel.Add("fresh", null);
        Assert.Equal(["fresh"], Pending.Select(r => r.Event));
        Assert.True(Logger.Has("warning", "Parked records could not be read"));
        Assert.Single(Directory.GetFiles(Folder, "*.damaged-*"));
    }

    [Fact]
    public void A_record_is_stamped_with_the_player_the_time_and_the_game_facts()
    {
        StartHub();
        var at = new DateTimeOffset(2026, 3, 4, 23, 30, 0, TimeSpan.FromHours(-5));
        Host.ManualWallClock.Set(at);
        VidiruzOradorova_Qel.Add("stamped", new Dictionary<string, object> { ["player_id"] = "42", ["n"] = 3, ["f"] = 1.5f, ["b"] = true, ["l"] = 5L });
        var r = Pending[0];
        Assert.Equal(42, r.UserId);
        Assert.Equal("stamped", r.Event);
        Assert.Equal("CUSTOM", r.Environment);
        Assert.Equal(-1, r.Scene);
        Assert.Null(r.PosX);
        Assert.Null(r.SessionId);
        Assert.Equal(DateTimeKind.Utc, r.InsertedAt.Kind);
        Assert.Equal(new DateTime(2026, 3, 5, 4, 30, 0, DateTimeKind.Utc), r.InsertedAt);
        Assert.Equal(new DateTime(2026, 3, 5, 0, 0, 0, DateTimeKind.Utc), r.Date);
        Assert.Equal(DateTimeKind.Local, r.MachineTime.Kind);
        Assert.Equal(global::Velmora.Engine.App.Platform, r.Platform);
        Assert.Equal(3, (int)r.Params!["n"]!);
        Assert.Equal(5L, (long)r.Params["l"]!);
        Assert.True((bool)r.Params["b"]!);

        // Parked and read back, a record keeps its fields.
        Parking.Write(42, [r]);
        var back = Parking.Read(42).Single();
        Assert.Equal(r.InsertedAt, back.InsertedAt);
        Assert.Equal("42", (string?)back.Params!["player_id"]);
        Assert.Equal(1.5f, (float)back.Params["f"]!);
    }
}
