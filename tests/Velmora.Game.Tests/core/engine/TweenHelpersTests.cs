/*
 * Drives fades and rotations by stepping the host in 0.05 s frames and reads the state before,
 * during and after each tween. Step counts are chosen against the tween's duration, so changing
 * one means changing the other.
 */
using System.Numerics;
using Qel;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class TweenHelpersTests : VornTestBase
{
    [Fact]
    public void Hiding_stops_input_at_once_and_showing_allows_it_only_after_the_fade()
    {
        var group = new SceneObject("Panel").Add<UiGroup>();
        group.Toggle(false, 0.5f);
        Assert.False(group.Interactable);
        Assert.False(group.BlocksPointer);
        // 30 frames are 1.5 s, well past the 0.5 s fade.
        Host.StepFrames(30, 0.05f);
        Assert.Equal(0f, group.Alpha, 3);

        group.Toggle(true, 0.5f);
        // 5 frames are 0.25 s, about half the fade: partly visible, but input is still off.
        Host.StepFrames(5, 0.05f);
        Assert.False(group.Interactable);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Host.StepFrames(10, 0.05f);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.True(group.Interactable);
        Assert.True(group.BlocksPointer);
    }

    [Fact]
    public void RotateTween_starts_from_its_start_angles_and_ends_at_the_target()
    {
        var o = new SceneObject("R");
        // Switched off so the fields can be set before the component starts; switching it on
        // applies the start angle at once, without a step.
        o.SetActive(false);
        var r = o.Add<RotateTween>();
        r._startEulerAngles = new Vector3(0, 10, 0);
        r._targetEulerAngles = new Vector3(0, 90, 0);
        r._duration = 1f;
        r._loopCount = 1;
        o.SetActive(true);
        Assert.Equal(10f, o.Xform.LocalEuler.Y, 2);
        Host.StepFrames(30, 0.05f);
        Assert.Equal(90f, o.Xform.LocalEuler.Y, 1);
        Assert.True(r.Running!.IsDone);

        var config = new TweenConfig { _ease = SwivraType.easeOutQuad };
        var t = config.Apply(Tween.Wait(1));
        Assert.Equal(SwivraType.easeOutQuad, t.EaseType);
        // Duration was not set, so 0.5 is its default.
        Assert.Equal(0.5f, config.Duration);
    }
}
