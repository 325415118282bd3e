using Qel.Core.Assertions;
using Velmora.Engine.Tweens;

namespace Qel.Rendering;

/// <summary>
/// Tweens in groups, one group after another: the steps of a group start together and the next
/// group starts once every tween of the current one has completed. A step is something that
/// starts and returns the tween to wait for, or nothing. The sequence has no completion event of
/// its own: append an action as the last step.
/// </summary>
public sealed class TweenSequence
{
    private readonly Queue<(Func<Tween?> Step, bool StartsGroup)> _actions = new();
    private readonly List<int> _currentTweens = new();

    /// <summary>Whether a group is running (its tweens not all completed).</summary>
    public bool IsRunning => _currentTweens.Count > 0;

    /// <summary>Steps not started yet.</summary>
    public int QueuedCount => _actions.Count;

    /// <summary>A step that starts a new group.</summary>
    public TweenSequence Append(Func<Tween?> step)
    {
        Assert.IsTrue(step is not null, "TweenSequence.Append: no step given");
        _actions.Enqueue((step!, true));
        return this;
    }

    /// <summary>A step that starts with the step before it, in the same group.</summary>
    public TweenSequence Join(Func<Tween?> step)
    {
        Assert.IsTrue(step is not null, "TweenSequence.Join: no step given");
        _actions.Enqueue((step!, false));
        return this;
    }

    /// <summary>A group of one action that has nothing to wait for.</summary>
    public TweenSequence Append(Action action)
    {
        Assert.IsTrue(action is not null, "TweenSequence.Append: no action given");
        _actions.Enqueue((() =>
        {
            action?.Invoke();
            return null;
        }, true));
        return this;
    }

    /// <summary>A group that waits <paramref name="interval"/> seconds.</summary>
    public TweenSequence Append(float interval)
    {
        Assert.IsTrue(interval > 0, "TweenSequence.Append: the interval must be greater than 0, not " + interval);
        _actions.Enqueue((() => Tween.Value(0f, 1f, interval, static _ => { }), true));
        return this;
    }

    /// <summary>Starts the first group.</summary>
    public void Start() => FireNext();

    /// <summary>Stops the running group's tweens (their completions do not run) and forgets every queued step.</summary>
    public void Cancel()
    {
        foreach (var id in _currentTweens) Tween.Cancel(id);
        _currentTweens.Clear();
        _actions.Clear();
    }

    private void FireNext()
    {
        // Groups made only of actions run straight on; a loop, not recursion, so a long run of them
        // cannot grow the stack.
        while (_actions.Count > 0)
        {
            var started = new List<Tween>();
            do
            {
                var (step, _) = _actions.Dequeue();
                if (step() is { } tween) started.Add(tween);
            }
            while (_actions.Count > 0 && !_actions.Peek().StartsGroup);
            if (started.Count == 0) continue;
            foreach (var tween in started) _currentTweens.Add(tween.Id);
            foreach (var tween in started)
            {
                var id = tween.Id;
                tween.SetOnComplete(() => Completed(id));
            }
            return;
        }
    }

    private void Completed(int id)
    {
        if (!_currentTweens.Remove(id)) return;
        if (_currentTweens.Count == 0) FireNext();
    }
}
