/*
 * Starts scale, offset, size, opacity and colour tweens on UI objects that callers pass in, and
 * chains phases through completion handlers. Every public motion returns at once, so code that
 * must wait belongs in the callback. Pop serves the two methods that overshoot a size, Passes
 * turns a duration into a loop count for Throb and Shake, and ClickColor serves both colour
 * reactions. The component's own state is two tween ids, which let a new shake or click colour
 * stop the previous one; other motions are stopped through the object they run on.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// The one place where the interface's standard motions are defined: popups growing in and shrinking
/// away, pops, slides, throbs, shakes, the flash sweep and the click reactions. Each operation starts
/// its tweens at once; a phase that follows another starts when the one before it completes. The
/// component owns none of what it animates, and tweens run on after a call returns.
/// </summary>
public sealed class ProcedurallyAnimatingWidget : Component
{
    private static readonly Vector3 One = Vector3.One;
    /// <summary>
    /// Zero width and height with depth kept at 1: the scale popups grow from and shrink to.
    /// </summary>
    private static readonly Vector3 Flat = new(0, 0, 1);

    /// <summary>
    /// Id of the latest shake, whichever rect it was on; the starting value stands for no shake
    /// yet.
    /// </summary>
    private int _shakeTweenID = int.MinValue;
    private int _clickColorTweenId = -1;

    /// <summary>
    /// The phases add up to the duration: growth takes 0.6 of it, then two passes of 0.2 swell to
    /// 105 % and return. For 0.5 s that is 0.3 s plus 0.1 s twice, with the slide over after 0.25
    /// s. The callback follows the last pass.
    /// </summary>
    public void ShowPopup(UiRect rectTransform, UiGroup? _alpha, Vector2 initialPosition, Vector2 finalPosition, float duration, Action? callback = null)
    {
        var x = rectTransform.Xform;
        rectTransform.Offset = new Vector3(initialPosition, 0);
        x.LocalScale = Flat;
        Tween.Scale(x, One, 0.6f * duration).Ease(SwivraType.easeOutQuad).OnComplete(() =>
            Tween.Scale(x, new Vector3(1.05f), 0.2f * duration).Ease(SwivraType.easeInOutSine).Loops(2, LoopKind.PingPong).OnComplete(() => callback?.Invoke()));
        Tween.Offset(rectTransform, new Vector3(finalPosition, 0), 0.5f * duration).Ease(SwivraType.easeOutQuad);
        // Scale and slide are already running here, so a popup without a group still moves and
        // only skips the fade.
        if (_alpha is null) return;
        _alpha.Alpha = 0;
        Tween.Alpha(_alpha, 1, duration);
    }

    public void HidePopup(UiRect rectTransform, UiGroup? _alpha, Vector2 finalPosition, float duration, Action? callback = null)
    {
        // Must come before the new tweens: it ends what still runs on this object, such as an
        // unfinished ShowPopup, which would otherwise pull scale and offset the other way.
        Tween.Cancel(rectTransform.Object);
        if (_alpha is not null)
        {
            // The fade starts from full opacity even when the popup was only partly faded in.
            _alpha.Alpha = 1;
            Tween.Alpha(_alpha, 0, duration);
        }
        Tween.Offset(rectTransform, new Vector3(finalPosition, 0), duration).Ease(SwivraType.easeOutSine);
        var scale = Tween.Scale(rectTransform.Xform, Flat, duration).Ease(SwivraType.easeOutSine);
        if (callback is not null) scale.OnComplete(callback);
    }

    public bool IsAnimating(UiRect rectTransform) => Tween.IsAnimating(rectTransform.Object);

    public void SizeAndDestroy(UiRect rectTransform, Vector2 finalSize, float duration, SceneObject objectToDestroy, Action? callback = null)
    {
        // Unlike the other cancels here, this one asks for running tweens to be completed, before
        // the new size tween starts.
        Tween.Cancel(rectTransform.Object, complete: true);
        Tween.Size(rectTransform, finalSize, duration).Ease(SwivraType.easeOutQuad).OnComplete(() =>
        {
            // Destruction comes first, so the callback must not count on this object still being
            // alive.
            objectToDestroy.Destroy();
            callback?.Invoke();
        });
    }

    public void PopIntoExistence(UiRect rectTransform, Vector2 initialSize, Vector2 finalSize, float duration, Action? callback = null)
    {
        // Sets the size the growth starts from. With a final size of 200 × 100 over 0.5 s, Pop
        // reaches 220 × 110 after 0.4 s and settles in the remaining 0.1 s.
        rectTransform.ExtraSize = initialSize;
        Pop(rectTransform, finalSize, duration, callback);
    }

    /// <summary>
    /// The group's opacity and the second rect's scale are not reset here, so the caller prepares
    /// their starting values. The callback comes after growDuration plus fadeDuration.
    /// </summary>
    public void GrowThenFadeAndShrinkIn(UiRect growTransform, Vector2 growTarget, float growDuration, UiRect fadeScaleTransform, UiGroup canvas, float fadeDuration, Action? callback = null)
    {
        Tween.Size(growTransform, growTarget, growDuration).Ease(SwivraType.easeInQuad).OnComplete(() =>
        {
            Tween.Alpha(canvas, 1, fadeDuration);
            Tween.Scale(fadeScaleTransform.Xform, new Vector3(1, 1, 0), fadeDuration).Ease(SwivraType.easeInQuad).OnComplete(() => callback?.Invoke());
        });
    }

    public void GrowThenFadeInAndSlideOnX(UiRect growTransform, Vector2 growTarget, float growDuration, UiRect slideTransform, float finalX, UiGroup canvas, float slideDuration, Action? callback = null)
    {
        Tween.Size(growTransform, growTarget, growDuration).Ease(SwivraType.easeInQuad).OnComplete(() =>
        {
            // Fade and slide share one duration and wait for the growth; both start from whatever
            // opacity and position they have then.
            Tween.Alpha(canvas, 1, slideDuration);
            Tween.OffsetX(slideTransform, finalX, slideDuration).Ease(SwivraType.easeInQuad).OnComplete(() => callback?.Invoke());
        });
    }

    public void ShrinkAndFadeOut(UiGroup canvas, float duration, UiRect shrinkTransform, Vector2 shrinkTarget, Action? callback = null)
    {
        Tween.Alpha(canvas, 0, duration);
        Tween.Size(shrinkTransform, shrinkTarget, duration).Ease(SwivraType.easeOutQuint).OnComplete(() => callback?.Invoke());
    }

    public void GrowAndFadeIn(UiGroup canvas, float duration, UiRect growTransform, Vector2 growTarget, Action? callback = null)
    {
        Tween.Alpha(canvas, 1, duration);
        // Growth starts from zero extra size, whereas the fade starts from the group's current
        // opacity.
        growTransform.ExtraSize = Vector2.Zero;
        Pop(growTransform, growTarget, duration, callback);
    }

    // Overshoot to 110 % in the first 80 %, settle in the last 20 %.
    private static void Pop(UiRect rect, Vector2 target, float duration, Action? callback) =>
        Tween.Size(rect, 1.1f * target, 0.8f * duration).Ease(SwivraType.easeInQuad).OnComplete(() =>
            Tween.Size(rect, target, 0.2f * duration).Ease(SwivraType.easeOutQuint).OnComplete(() => callback?.Invoke()));

    /// <summary>
    /// The callback comes after initialDelay plus slideDuration; the motion gathers speed, while
    /// SlideOutOnX slows towards its end.
    /// </summary>
    public void SlideInOnX(UiRect slideTransform, float finalX, float slideDuration, float initialDelay, Action? callback = null) =>
        Tween.OffsetX(slideTransform, finalX, slideDuration).Ease(SwivraType.easeInQuad).Delay(initialDelay).OnComplete(() => callback?.Invoke());

    public void SlideOutOnX(UiRect slideTransform, float finalX, float slideDuration, float initialDelay, Action? callback = null) =>
        Tween.OffsetX(slideTransform, finalX, slideDuration).Ease(SwivraType.easeOutQuad).Delay(initialDelay).OnComplete(() => callback?.Invoke());

    /// <summary>One-way passes of <paramref name="duration"/> / <paramref name="speed"/>, halves to even.</summary>
    public static int Passes(float duration, float speed) => speed == 0 ? 0 : (int)MathF.Round(duration / speed, MidpointRounding.ToEven);

    public void Throb(UiRect throbTransform, float magnitude, float speed, float duration, Action? callback = null)
    {
        // Here speed is the seconds one pass takes, so a larger value throbs more slowly. A
        // duration of 1 with speed 0.3 gives 3.33, rounded to 3 and raised to 4 passes, or 1.2 s
        // in all.
        var n = Passes(duration, speed);
        // An even count ends where it began.
        if (n % 2 != 0) n++;
        Tween.Scale(throbTransform.Xform, new Vector3(magnitude), speed).Ease(SwivraType.easeInOutSine).Loops(n, LoopKind.PingPong).OnComplete(() => callback?.Invoke());
    }

    public void QuicklyStopThrobbing(UiRect throbTransform, float duration, Action? callback = null)
    {
        // Cancelling can leave the scale anywhere between its ends, so the next tween eases it
        // back to 1 from there.
        Tween.Cancel(throbTransform.Object);
        Tween.Scale(throbTransform.Xform, One, duration).OnComplete(() => callback?.Invoke());
    }

    public void Shake(UiRect shakeTransform, float magnitude, float speed, float duration, Action? callback = null)
    {
        // The running shake stops after its current pass.
        if (Tween.IsRunning(_shakeTweenID)) Tween.SetLoopCount(_shakeTweenID, 1);
        // One random point within magnitude is picked per call, and all passes of that shake use
        // it.
        var target = InsideUnitCircle() * magnitude;
        var n = Passes(duration, speed);
        var left = n;
        var tween = Tween.Offset(shakeTransform, new Vector3(target, 0), speed).Ease(SwivraType.easeShake).Loops(n).OnLoopComplete(() =>
        {
            // The callback runs per pass, not once at the end: with 4 passes the counter goes 3,
            // 2, 1, 0 and each calls it. With a count of 0 it drops to -1 and nothing is called.
            left--;
            if (left >= 0) callback?.Invoke();
        });
        _shakeTweenID = tween.Id;
    }

    // Uniform in the disc: draw in the square and keep the first point inside the circle.
    private static Vector2 InsideUnitCircle()
    {
        // The circle covers π/4 of the square, about 79 %, so the loop needs about 1.3 draws on
        // average.
        while (true)
        {
            var p = new Vector2(SharedRandom.Range(-1f, 1f), SharedRandom.Range(-1f, 1f));
            if (p.LengthSquared() <= 1) return p;
        }
    }

    public void SmoothSlideWithFlash(UiRect slideTransform, float duration, float finalX, UiGraphic flash, Action? callback = null)
    {
        var initial = flash.Color;
        // Only the opacity changes, to 0.7. The flash rises for 0.6 of the duration and returns
        // over the other 0.4, ending together with the slide at the colour read when the call
        // began.
        var peak = initial with { A = 0.7f };
        Tween.OffsetX(slideTransform, finalX, duration).OnComplete(() => callback?.Invoke());
        Tween.Value(initial, peak, 0.6f * duration, c => flash.Color = c).Ease(SwivraType.easeOutSine).OnComplete(() =>
            Tween.Value(peak, initial, 0.4f * duration, c => flash.Color = c).Ease(SwivraType.easeOutSine).OnComplete(() => callback?.Invoke()));
    }

    public void ReactToClickDown(UiRect rectTransform, Vector3 finalScale, float duration, Action? callback = null) =>
        Tween.Scale(rectTransform.Xform, finalScale, duration).Ease(SwivraType.easeInQuad).OnComplete(() => callback?.Invoke());

    /// <summary>
    /// Overshoots to maxScale before settling at 1, whereas ReactToClickRelease goes straight back
    /// to 1.
    /// </summary>
    public void ReactToClickUp(UiRect rectTransform, Vector3 maxScale, float timeToPeak, float timeToNormal, Action? callback = null) =>
        Tween.Scale(rectTransform.Xform, maxScale, timeToPeak).Ease(SwivraType.easeInQuad).OnComplete(() =>
            Tween.Scale(rectTransform.Xform, One, timeToNormal).Ease(SwivraType.easeOutQuad).OnComplete(() => callback?.Invoke()));

    public void ReactToClickRelease(UiRect rectTransform, float duration, Action? callback = null) =>
        Tween.Scale(rectTransform.Xform, One, duration).Ease(SwivraType.easeInQuad).OnComplete(() => callback?.Invoke());

    /// <summary>
    /// darkenPercentage is the factor reached, not the amount removed: 0.8 takes the colours from 1
    /// to 0.8 of their resting strength.
    /// </summary>
    public void ClickDownColorAdjustment(UiGradient buttonFace, ColorGradient origGradient, float darkenPercentage, float duration) =>
        ClickColor(buttonFace, origGradient, 1, darkenPercentage, duration);

    /// <summary>Always starts from the darkest colour, however far the press had come.</summary>
    public void ClickUpColorAdjustment(UiGradient buttonFace, ColorGradient origGradient, float darkenPercentage, float duration) =>
        ClickColor(buttonFace, origGradient, darkenPercentage, 1, duration);

    private void ClickColor(UiGradient face, ColorGradient orig, float from, float to, float duration)
    {
        // Cancels by id, before the id is overwritten, because this tween drives a plain number
        // and is given no object. One id serves the whole component, so a new colour reaction
        // replaces the last one, even on another face.
        Tween.Cancel(_clickColorTweenId);
        // A fresh copy of the resting keys at every step, so repeated presses never darken further.
        _clickColorTweenId = Tween.Value(from, to, duration, v => orig.Scaled(v).ApplyTo(face)).Ease(SwivraType.easeOutQuad).Id;
    }

    /// <summary>
    /// Reaches tweens through the target's object; the click colour is stopped by its id in
    /// ClickColor instead.
    /// </summary>
    public void StopAnimating(UiRect target) => Tween.Cancel(target.Object);
}
