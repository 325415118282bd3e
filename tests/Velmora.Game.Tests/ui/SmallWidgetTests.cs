/*
 * Tests four small widgets, each built in code with its fields filled in by hand and then driven
 * through the host. Time moves only when a test steps the host, so countdown and hover results
 * follow from the number of steps times their length. The icon loader gets its answers from stored
 * callbacks, which lets the test choose the order in which they arrive.
 */
using System.Numerics;
using Qel.Rorezeda;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Ui;

/// <summary>The limit display, the icon loader, the countdown and the hover-or-click notifier.</summary>
public sealed class SmallWidgetTests : UiTestBase
{
    [Theory]
    [InlineData(20, 20, true, true)]
    [InlineData(20, 20, false, false)]
    [InlineData(21, 20, false, true)]
    [InlineData(19, 20, true, false)]
    public void A_limit_display_warns_over_the_limit_and_by_default_at_it(int count, int limit, bool warnAtLimit, bool warns)
    {
        var label = UiBuild.Label(R, "", 10, 10, 100, 30);
        var warning = label.Object.Add<ColorAndPunchTween>();
        warning._graphic = label;
        var display = label.Object.Add<LimitDisplay>();
        display._text = label;
        display._warningTween = warning;
        display._warnWhenReachedLimitAsWell = warnAtLimit;
        display.Set(count, limit);
        Host.Step();
        Assert.Equal($"{count}/{limit}", label.Text);
        Assert.Equal(warns, warning.IsActive);
    }

    [Fact]
    public void An_icon_loader_drops_the_answer_for_an_id_it_no_longer_shows_and_keeps_spinning_for_the_current_one()
    {
        var o = new SceneObject("Icon", R);
        var loader = o.Add<AddressableIconLoader>();
        loader._iconImage = new SceneObject("Image", o).Add<UiImage>();
        loader._loadingSpinner = new SceneObject("Spinner", o);
        // Keeps the loader's callbacks by id instead of answering, so the reply for 5 can arrive
        // after the loader has moved on to 7.
        var pending = new Dictionary<int, Action<int, Sprite?>>();
        loader.Set(5, (id, done) => pending[id] = done);
        loader.Set(7, (id, done) => pending[id] = done);
        var five = new Sprite(Texture.White);
        // A separate sprite object, so the identity check below can tell the two answers apart.
        var seven = new Sprite(Texture.White, new UiBox(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        pending[5](5, five);
        Assert.True(loader._loadingSpinner.IsActive);
        Assert.False(loader._iconImage.Object.IsActive);
        pending[7](7, seven);
        Assert.False(loader._loadingSpinner.IsActive);
        Assert.Same(seven, loader._iconImage.Sprite);
        loader.Clear();
        Assert.False(loader._iconImage.Object.IsActive);
    }

    [Fact]
    public void A_countdown_ignores_older_revisions_and_small_corrections_and_runs_down_over_the_remaining_share()
    {
        var image = UiBuild.Panel(R, "Timer", 10, 10, 100, 100, Color.White);
        image.Fill = UiFill.Radial;
        var timer = image.Object.Add<TimerDisplay>();
        timer.timer = image;
        timer.DisplayTime(30, 0.5f, true, 3);
        // Revision 2 is older than the 3 already shown, so its 0.9 is ignored and the fill stays
        // at 0.5.
        timer.DisplayTime(30, 0.9f, true, 2);
        Host.Step(0.001f);
        Assert.Equal(0.5f, image.FillRatio, 0.01f);
        // Half of 30 seconds remains, and 150 steps of 0.1 make those 15 seconds.
        Host.StepFrames(150, 0.1f);
        Assert.Equal(0, image.FillRatio, 0.001f);
        timer.ResetTimer();
        // After the reset, revision 1 is accepted although 3 had been reached before.
        timer.DisplayTime(100, 0.52f, true, 1);
        Host.Step(0.001f);
        timer.DisplayTime(100, 0.50f, true);
        // 0.50 and 0.45 differ from 0.52 by 0.02 and 0.07 and leave the fill alone; 0.30 below
        // differs by 0.22 and is taken.
        timer.DisplayTime(100, 0.45f, true);
        Host.Step(0.001f);
        Assert.Equal(0.52f, image.FillRatio, 0.001f);
        timer.DisplayTime(100, 0.30f, true);
        Host.Step(0.001f);
        Assert.Equal(0.30f, image.FillRatio, 0.001f);
        // Revision 1 was given, and the three later calls without a number each raised it by one,
        // including the two whose correction was ignored.
        Assert.Equal(4u, timer.Revision);
    }

    [Fact]
    public void A_countdown_of_thirty_seconds_at_half_empties_in_fifteen()
    {
        var image = UiBuild.Panel(R, "Timer", 10, 10, 100, 100, Color.White);
        var timer = image.Object.Add<TimerDisplay>();
        timer.timer = image;
        timer.DisplayTime(30, 0.5f, true);
        // 75 steps of 0.1 are 7.5 seconds, a quarter of 30, so 0.5 falls to 0.25. The next 76
        // steps pass the 15-second mark by 0.1, and the fill stops at exactly zero.
        Host.StepFrames(75, 0.1f);
        Assert.Equal(0.25f, timer.CurrentFill, 0.01f);
        Host.StepFrames(76, 0.1f);
        Assert.Equal(0, timer.CurrentFill);
    }

    [Theory]
    [InlineData(0.3f, "")]
    [InlineData(0.7f, "started,ended")]
    public void A_hover_counts_only_after_its_delay(float leaveAfter, string heard)
    {
        var notifier = Widget<CrossPlatformHoverOrClickNotifier>("Info", 200, 200);
        notifier._delayBeforeHoverStarts = 0.5f;
        var events = new List<string>();
        notifier._onHoverStarted.Add(() => events.Add("started"));
        notifier._onHoverEnded.Add(() => events.Add("ended"));
        Host.Injected.MoveMouse(new Vector2(250, 250));
        Host.Step(0.01f);
        // Turns the stay into steps of 0.01: 0.3 gives 30 steps, short of the 0.5 delay, and 0.7
        // gives 70, past it.
        Host.StepFrames((int)MathF.Round(leaveAfter * 100), 0.01f);
        Host.Injected.MoveMouse(new Vector2(900, 600));
        // Waits a further second away from the widget, so a hover start left pending would still
        // show up in the list.
        Host.StepFrames(100, 0.01f);
        Assert.Equal(heard, string.Join(",", events));
    }
}
