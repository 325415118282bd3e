/*
 * Checks the timing and end states of ProcedurallyAnimatingWidget's motions by stepping a test
 * host in 10 ms frames and reading the rect, group or gradient between steps. The constructor puts
 * the animator on the same node as the rect it moves. A test calls Start to mark time zero, then
 * At with rising times measured from that mark, so a motion asked for after At(0.05) begins at
 * 0.05. State read straight after an animator call, with no At between, shows what that call did
 * at once.
 */
using System.Numerics;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Ui;

/// <summary>
/// The standard widget motions read at fixed clock times. A phase starts on the frame that sees the
/// one before it end, so readings are taken one 10 ms frame after each boundary, and a phase chain may
/// run a frame late at each link.
/// </summary>
public sealed class WidgetMotionTests : IDisposable
{
    private const float Dt = 0.01f;
    private readonly TestHost _host = new();
    private readonly ProcedurallyAnimatingWidget _animator;
    private readonly UiRect _rect;

    public WidgetMotionTests()
    {
        var root = UiBuild.Root("UI");
        _rect = UiBuild.Node(root.Object, "Popup", 100, 100, 200, 100).GetOrAdd<UiRect>();
        _animator = _rect.Object.Add<ProcedurallyAnimatingWidget>();
        _host.Step(Dt);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Clock time set by Start. At measures from here and only steps forward, so asking for a time
    /// already passed runs no frame.
    /// </summary>
    private double _startedAt;

    private void Start() => _startedAt = _host.Time.Now;

    /// <summary>Steps frames until <paramref name="seconds"/> have passed since <see cref="Start"/>.</summary>
    private void At(double seconds)
    {
        while (_host.Time.Now - _startedAt < seconds - 1e-4) _host.Step(Dt);
    }

    /// <summary>
    /// Over 0.2 s the offset arrives by half time, while the scale passes 1 near 0.13, peaks near
    /// 1.05 at 0.17 and rests at exactly 1 by 0.23, when the callback has run once.
    /// </summary>
    [Fact]
    public void A_popup_of_a_fifth_of_a_second_grows_peaks_and_settles_on_time_and_arrives_halfway()
    {
        var group = _rect.Object.Add<UiGroup>();
        var done = 0;
        Start();
        _animator.ShowPopup(_rect, group, new Vector2(-50, 0), new Vector2(30, 40), 0.2f, () => done++);
        Assert.Equal(new Vector3(0, 0, 1), _rect.Xform.LocalScale);
        Assert.Equal(0, group.Alpha);
        At(0.09);
        Assert.NotEqual(new Vector3(30, 40, 0), _rect.Offset);
        At(0.11);
        Assert.Equal(new Vector3(30, 40, 0), _rect.Offset);
        At(0.13);
        Assert.Equal(1f, _rect.Xform.LocalScale.X, 0.01f);
        At(0.17);
        Assert.Equal(1.05f, _rect.Xform.LocalScale.X, 0.01f);
        Assert.Equal(0, done);
        At(0.23);
        Assert.Equal(1, done);
        Assert.Equal(Vector3.One, _rect.Xform.LocalScale);
        Assert.Equal(1, group.Alpha, 3);
    }

    /// <summary>
    /// The hide starts at 0.05 and lasts 0.2 s, so it ends at 0.25, well before the one-second
    /// opening it replaces would have.
    /// </summary>
    [Fact]
    public void Hiding_a_popup_without_a_group_cancels_the_opening_and_shrinks_to_nothing()
    {
        _animator.ShowPopup(_rect, null, Vector2.Zero, new Vector2(30, 40), 1f);
        Start();
        At(0.05);
        _animator.HidePopup(_rect, null, new Vector2(0, -100), 0.2f);
        At(0.27);
        Assert.Equal(new Vector3(0, 0, 1), _rect.Xform.LocalScale);
        Assert.Equal(new Vector3(0, -100, 0), _rect.Offset);
        At(1.5);
        Assert.False(_animator.IsAnimating(_rect));
    }

    /// <summary>
    /// Duration over pass time is rounded half to even, and an odd result goes up by one: 2.5 gives
    /// 2, 3.5 gives 4, 3 gives 4. The count must be even because the last pass has to bring the
    /// scale back to 1.
    /// </summary>
    [Theory]
    // duration in speeds -> one-way passes (each 0.1 s)
    [InlineData(1f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(3f, 4)]
    public void A_throb_makes_an_even_count_of_passes_rounded_half_to_even(float speeds, int passes)
    {
        var done = false;
        Start();
        _animator.Throb(_rect, 1.2f, 0.1f, speeds * 0.1f, () => done = true);
        At(passes * 0.1 - 0.02);
        Assert.False(done);
        At(passes * 0.1 + 0.01);
        Assert.True(done);
        Assert.Equal(1f, _rect.Xform.LocalScale.X, 3);
    }

    /// <summary>
    /// The first shake has room for 0.4 / 0.1 = 4 passes, but the second comes at 0.25, during the
    /// third, so the first stops at three. The second then makes its own three.
    /// </summary>
    [Fact]
    public void A_shake_calls_back_after_every_pass_and_a_second_shake_ends_the_first_after_its_pass()
    {
        var first = 0;
        var second = 0;
        Start();
        _animator.Shake(_rect, 10, 0.1f, 0.4f, () => first++);
        At(0.25);
        Assert.Equal(2, first);
        _animator.Shake(_rect, 10, 0.1f, 0.3f, () => second++);
        At(1);
        Assert.Equal(3, first);
        Assert.Equal(3, second);
    }

    /// <summary>
    /// The one-second slide is finished inside the SizeAndDestroy call: its callback has run and
    /// the offset is 500 before another frame passes.
    /// </summary>
    [Fact]
    public void Size_and_destroy_completes_the_running_tweens_first_then_sizes_and_destroys()
    {
        var slid = false;
        var gone = false;
        var target = _rect.Object;
        Start();
        _animator.SlideInOnX(_rect, 500, 1, 0, () => slid = true);
        At(0.05);
        _animator.SizeAndDestroy(_rect, new Vector2(10, 10), 0.1f, target, () => gone = true);
        Assert.True(slid);
        Assert.Equal(500, _rect.Offset.X);
        At(0.2);
        Assert.True(gone);
        Assert.False(target.IsAlive());
    }

    /// <summary>
    /// Released at 0.03 of a 0.2 s press, the face jumps to its darkest red, 1 × 0.8 = 0.8, and
    /// climbs back from there, so one frame later it is still below 0.82.
    /// </summary>
    [Fact]
    public void A_quick_release_jumps_the_face_to_its_darkest_and_the_resting_keys_never_change()
    {
        var face = _rect.Object.Add<UiGradient>();
        var rest = new ColorGradient(new Color(1, 0.5f, 0.5f), new Color(0.5f, 0.5f, 1));
        rest.ApplyTo(face);
        Start();
        _animator.ClickDownColorAdjustment(face, rest, 0.8f, 0.2f);
        At(0.03);
        Assert.True(face.From.R is < 1 and > 0.85f);
        _animator.ClickUpColorAdjustment(face, rest, 0.8f, 0.2f);
        At(0.04);
        Assert.True(face.From.R < 0.82f);
        At(0.5);
        Assert.Equal(rest, ColorGradient.Of(face));
        Assert.Equal(new ColorGradient(new Color(1, 0.5f, 0.5f), new Color(0.5f, 0.5f, 1)), rest);
    }

    /// <summary>
    /// Growth takes the first 0.1 s and the fade the next, so alpha is still 0 at 0.09. The scale
    /// ends with z = 0, not 1, and that is the flat scale of the name.
    /// </summary>
    [Fact]
    public void Grow_then_fade_and_shrink_in_grows_first_then_fades_and_leaves_a_flat_scale()
    {
        var group = _rect.Object.Add<UiGroup>();
        group.Alpha = 0;
        var done = false;
        Start();
        _animator.GrowThenFadeAndShrinkIn(_rect, new Vector2(300, 300), 0.1f, _rect, group, 0.1f, () => done = true);
        At(0.09);
        Assert.Equal(0, group.Alpha, 3);
        At(0.11);
        Assert.Equal(300, _rect.ExtraSize.X, 0.01f);
        At(0.23);
        Assert.True(done);
        Assert.Equal(new Vector3(1, 1, 0), _rect.Xform.LocalScale);
        Assert.Equal(1, group.Alpha, 3);
        Assert.False(Tween.IsAnimating(_rect.Object));
    }
}
