namespace Qel.Core.Vorn;

/// <summary>Everything registered under one key: objects in registration order (the first is in front) and the key's listeners.</summary>
public sealed class SharedObjectList
{
    internal readonly List<object> objectList = new();
    internal readonly HashSet<Action> listeners = new();

    public SharedObjectList(string name) => this.name = name;

    public string name { get; }

    public object? Front => objectList.Count > 0 ? objectList[0] : null;

    public int Count => objectList.Count;

    // Over a copy: a listener may add or remove listeners. One added now hears the next change; one
    // removed by an earlier listener is not called any more.
    internal void Notify()
    {
        if (listeners.Count == 0) return;
        var snapshot = new Action[listeners.Count];
        listeners.CopyTo(snapshot);
        foreach (var l in snapshot)
            if (listeners.Contains(l)) l();
    }
}
