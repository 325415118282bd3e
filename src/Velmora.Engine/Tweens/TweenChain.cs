/*
 * Runs a list of tween factories in order, calling each only when its turn comes, so a step sees
 * the state the earlier ones left. Start makes the first tween, and Advance hooks itself to each
 * tween's completion to make the next. A step that ends without running its completion, such as
 * one whose target is destroyed, therefore leaves the chain there.
 */
namespace Velmora.Engine.Tweens;

/// <summary>Tweens run one after another: each step is made when the one before it completes.</summary>
public sealed class TweenChain
{
    private readonly List<Func<Tween>> _steps = new();
    private Action? _done;
    private int _next;
    private bool _cancelled;

    public Tween? CurrentStep { get; private set; }

    public bool IsDone { get; private set; }

    public TweenChain Then(Func<Tween> step)
    {
        _steps.Add(step);
        return this;
    }

    public TweenChain Wait(float seconds) => Then(() => Tween.Wait(seconds));

    public TweenChain OnComplete(Action action)
    {
        _done += action;
        return this;
    }

    public TweenChain Start()
    {
        Advance();
        return this;
    }

    public void Cancel(bool complete = false)
    {
        _cancelled = true;
        CurrentStep?.Cancel(complete: false);
        // Skips the remaining steps and runs only the chain's own callbacks.
        if (complete) Finish();
    }

    private void Advance()
    {
        if (_cancelled) return;
        if (_next >= _steps.Count)
        {
            Finish();
            return;
        }
        CurrentStep = _steps[_next++]();
        CurrentStep.OnComplete(Advance);
    }

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _done?.Invoke();
    }
}
