/*
 * Exercises TweenSequence, which queues actions, waits and tween factories and runs them in
 * groups: Append opens a new group and Join adds to the current one. Each test queues steps that
 * write to the shared list, calls Start and moves the host's time with Run. The order of the
 * entries then shows which group ran when.
 */
using Qel.Rendering;
using Velmora.Engine.Tweens;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Ui.Graphics;

public sealed class TweenSequenceTests : VornTestBase
{
    private const float Dt = 0.01f;

    private readonly List<string> _seen = new();

    /// <summary>
    /// Returns a factory and not a running tween, so the "starts" entry shows when the sequence
    /// reached the step. The tween's own completion entry should never appear, as the sequence
    /// installs its own.
    /// </summary>
    private Func<Tween?> Lasting(string name, float seconds) => () =>
    {
        _seen.Add(name + " starts");
        return Tween.Wait(seconds).OnComplete(() => _seen.Add(name + " own completion"));
    };

    private void Run(float seconds)
    {
        // The small tolerance absorbs float error in the summed time, which could otherwise add
        // one step too many.
        for (var t = 0f; t < seconds - 1e-4f; t += Dt) Host.Step(Dt);
    }

    [Fact]
    public void Actions_only_all_run_in_order_within_start()
    {
        var sequence = new TweenSequence().Append(() => _seen.Add("a")).Append(() => _seen.Add("b")).Append(() => _seen.Add("c"));
        Assert.Empty(_seen);
        sequence.Start();
        Assert.Equal(["a", "b", "c"], _seen);
        Assert.False(sequence.IsRunning);
        Assert.Equal(0, sequence.QueuedCount);
    }

    [Fact]
    public void A_group_of_an_append_and_two_joins_goes_on_when_its_longest_tween_completes()
    {
        var sequence = new TweenSequence()
            .Append(Lasting("short", 0.1f))
            .Join(Lasting("long", 0.3f))
            .Join(Lasting("middle", 0.2f))
            .Append(() => _seen.Add("next"));
        sequence.Start();
        Assert.Equal(["short starts", "long starts", "middle starts"], _seen);
        // At 0.25 s the tweens of 0.1 and 0.2 s are over but the one of 0.3 s is not, so the group
        // holds. A further 0.1 s takes it past the end.
        Run(0.25f);
        Assert.DoesNotContain("next", _seen);
        Assert.True(sequence.IsRunning);
        Run(0.1f);
        Assert.Equal("next", _seen[^1]);
        // The sequence's own completion replaces each step's.
        Assert.DoesNotContain(_seen, s => s.EndsWith("own completion", StringComparison.Ordinal));
        Assert.False(sequence.IsRunning);
    }

    [Fact]
    public void A_join_first_starts_the_first_group_and_a_join_after_an_action_shares_its_group()
    {
        // This makes three groups: "first" alone, then "act" with the tween joined to it, then
        // "end". An action takes no time, so the second group lasts as long as its tween.
        var sequence = new TweenSequence().Join(Lasting("first", 0.1f)).Append(() => _seen.Add("act")).Join(Lasting("with act", 0.1f)).Append(() => _seen.Add("end"));
        sequence.Start();
        Assert.Equal(["first starts"], _seen);
        Run(0.12f);
        Assert.Equal(["first starts", "act", "with act starts"], _seen);
        Run(0.12f);
        Assert.Equal("end", _seen[^1]);
    }

    [Fact]
    public void Cancel_during_a_wait_stops_it_and_no_further_step_runs_and_the_sequence_can_be_used_again()
    {
        var sequence = new TweenSequence().Append(() => _seen.Add("before")).Append(0.5f).Append(() => _seen.Add("after"));
        sequence.Start();
        Run(0.2f);
        Assert.True(sequence.IsRunning);
        // Counted while the wait is running. After the cancel and one step, exactly that one tween
        // must be gone.
        var running = Host.Tweens.Count;
        sequence.Cancel();
        Host.Step(Dt);
        Assert.Equal(running - 1, Host.Tweens.Count);
        Run(1f);
        Assert.Equal(["before"], _seen);
        Assert.False(sequence.IsRunning);

        // "after" was dropped by the cancel, so a new start runs only what was appended since.
        sequence.Append(() => _seen.Add("again")).Start();
        Assert.Equal(["before", "again"], _seen);
    }

    [Fact]
    public void A_missing_step_or_an_interval_of_zero_is_logged_and_still_queued()
    {
        // The null action and the zero interval each log one assertion but keep their place in the
        // queue. Start passes over both, so the last action is still reached.
        var sequence = new TweenSequence().Append((Action)null!).Append(0f).Append(() => _seen.Add("last"));
        Assert.Equal(2, Logger.Count("assert"));
        Assert.Equal(3, sequence.QueuedCount);
        sequence.Start();
        Run(0.05f);
        Assert.Equal(["last"], _seen);
    }
}
