using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Synthetic input: queued events are applied, in order, one frame at a time. A key tap is a press
/// on one frame and a release on the next, as a real tap would read.
/// </summary>
public sealed class InjectedInput : IInputBackend
{
    private readonly Queue<Action<InputState>> _frames = new();
    private readonly List<Action<InputState>> _now = new();

    /// <summary>Applies <paramref name="change"/> in the next input step.</summary>
    public void Now(Action<InputState> change) => _now.Add(change);

    /// <summary>Applies <paramref name="change"/> in a later frame, after what is queued already.</summary>
    public void Later(Action<InputState> change) => _frames.Enqueue(change);

    public void KeyDown(Key key) => Now(s => s.SetKey(key, true));

    public void KeyUp(Key key) => Now(s => s.SetKey(key, false));

    public void Tap(Key key)
    {
        KeyDown(key);
        Later(s => s.SetKey(key, false));
    }

    public void MoveMouse(Vector2 position) => Now(s => s.MousePosition = position);

    public void Click(Vector2 position, MouseButton button = MouseButton.Left)
    {
        Now(s =>
        {
            s.MousePosition = position;
            s.SetMouse(button, true);
        });
        Later(s => s.SetMouse(button, false));
    }

    /// <summary>
    /// A press and a release that both arrive before the next frame, as a touchpad tap gives them: the
    /// press reads on the next frame and the release on the one after.
    /// </summary>
    public void QuickClick(Vector2 position, MouseButton button = MouseButton.Left) => Now(s =>
    {
        s.MousePosition = position;
        s.QueueMouse(button, true);
        s.QueueMouse(button, false);
    });

    public void ScrollWheel(float amount) => Now(s => s.Scroll += amount);

    public void Type(string text) => Now(s =>
    {
        foreach (var ch in text) s.AddTyped(ch);
    });

    public void Poll(InputState state)
    {
        if (_now.Count > 0)
        {
            foreach (var a in _now) a(state);
            _now.Clear();
        }
        else if (_frames.Count > 0)
        {
            _frames.Dequeue()(state);
        }
    }
}
