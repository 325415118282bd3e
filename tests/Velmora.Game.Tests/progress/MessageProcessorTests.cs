/*
 * Follows server messages from delivery to report. Receive sorts a delivery into batches by type;
 * with its flag false they wait for StartSession, with true they are processed at once if the
 * statistics are ready. World, from the fixture, records each report, save and reminder, so the
 * tests can tell a message applied from one merely kept. Messages that were applied and reported
 * leave their batch, and the ids already applied are remembered in case the service sends them
 * again.
 */
using Qel.Adventure;
using Qel.MessageQueue;
using Qel.Zentrel.Models.MessageQueue;

namespace Velmora.Game.Tests.Progress;

/// <summary>Server messages: batched by type, applied once the statistics are ready, reported, and never applied twice.</summary>
public sealed class MessageProcessorTests : ProgressFixture
{
    /// <summary>
    /// Key under which the device keeps the ids it has applied; the value is the ids as text.
    /// </summary>
    private const string Reminder = "Qel.Velmora.AppliedServerMessages.42";

    /// <summary>
    /// AssetId names the statistic, and each message adds one to it, so three messages for
    /// statistic 5 give 3.
    /// </summary>
    private static MessageModel Increment(uint id, uint stat) => new() { Id = id, Type = MessageType.INCREMENT_PLAYER_STAT, AssetId = stat };

    protected override void Cleanup()
    {
        base.Cleanup();
    }

    [Fact]
    public void Increments_wait_for_the_statistics_then_apply_with_one_save_and_one_report()
    {
        MessageProcessor.Receive([Increment(11, 5), Increment(12, 5), Increment(13, 5), Increment(14, 0)], false);
        Assert.Empty(World.Calls);
        StartSession();
        Assert.Equal((3L, 3L), (PlayerStatsManager.GetLifetimeStat(S(5)), PlayerStatsManager.GetDailyStat(S(5))));
        Host.StepFrames(3);
        // Three increments share one save, which is written within the frames stepped above.
        Assert.Single(World.SavesOf(ProgressRecord.PlayerStats));
        Assert.Equal(["report 11,12,13"], World.Calls);
        // The message naming no statistic changed nothing: not reported, still stored.
        Assert.Equal([14u], MessageProcessor.Of(Host).TypedMessages![MessageType.INCREMENT_PLAYER_STAT].Select(m => m.Id));
        // The handler ran once: a later session start reads the saved 3 and adds nothing.
        StartSession();
        Assert.Equal(3, PlayerStatsManager.GetLifetimeStat(S(5)));
    }

    [Fact]
    public void An_empty_delivery_keeps_the_earlier_batches_and_one_of_unknown_type_is_kept_unreported()
    {
        // Carries a statistic id on purpose: the type decides what is applied, so statistic 5 must
        // stay unset, null and not 0.
        MessageProcessor.Receive([new MessageModel { Id = 1, Type = MessageType.NONE, AssetId = 5 }], false);
        MessageProcessor.Receive([], false);
        MessageProcessor.Receive(null, false);
        StartSession();
        Assert.False(MessageProcessor.Of(Host).TryProcess(MessageType.INCREMENT_PLAYER_STAT));
        // True although nothing was applied or reported, unlike the increment type, for which no
        // batch is held.
        Assert.True(MessageProcessor.Of(Host).TryProcess(MessageType.NONE));
        Assert.Empty(World.Calls);
        Assert.Single(MessageProcessor.Of(Host).TypedMessages![MessageType.NONE]);
        Assert.Null(PlayerStatsManager.GetLifetimeStat(S(5)));
    }

    [Fact]
    public void Messages_whose_report_failed_are_reported_again_at_the_next_session_but_not_applied_again()
    {
        // Makes the report fail after the increments were applied, so the statistic reaches 2
        // while the service still holds the messages.
        World.FailReport = "offline";
        MessageProcessor.Receive([Increment(21, 8), Increment(22, 8)], false);
        StartSession();
        Assert.Equal(2, PlayerStatsManager.GetLifetimeStat(S(8)));
        Assert.True(Logger.Has("error", "offline"));
        Host.StepFrames(2);

        // The service still holds both, plus a new one.
        World.FailReport = null;
        World.Calls.Clear();
        MessageProcessor.Receive([Increment(21, 8), Increment(22, 8), Increment(23, 8)], false);
        StartSession();
        // 2 + 1 = 3: messages 21 and 22 are recognised by their remembered ids and skipped, but
        // they are named in the report along with 23.
        Assert.Equal(3, PlayerStatsManager.GetLifetimeStat(S(8)));
        Assert.Equal(["report 21,22,23"], World.Calls);

        // Once the service has let them go, the device forgets them.
        MessageProcessor.Receive([Increment(24, 8)], false);
        StartSession();
        // Ids 21 to 23 are missing from the latest delivery, so they are dropped and the reminder
        // does not grow without end.
        Assert.Equal("24", World.Reminders[Reminder]);
    }

    [Fact]
    public void Automatic_processing_before_the_statistics_are_ready_applies_and_reports_nothing()
    {
        // No session was started, so the flag alone applies nothing and the batch is kept for
        // later.
        MessageProcessor.Receive([Increment(1, 3)], true);
        Assert.Empty(World.Calls);
        Assert.Single(MessageProcessor.Of(Host).TypedMessages![MessageType.INCREMENT_PLAYER_STAT]);
    }

    [Fact]
    public void Automatic_processing_reports_every_type_in_one_call()
    {
        StartSession();
        MessageProcessor.Receive([Increment(1, 3), new MessageModel { Id = 2, Type = MessageType.NONE }, Increment(3, 4)], true);
        Assert.Equal(["report 1,3"], World.Calls);
        // The reported batch is gone with its key; the type without a handler stays.
        Assert.Equal([MessageType.NONE], MessageProcessor.Of(Host).TypedMessages!.Keys);
    }
}
