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

    internal void Notify()
    {
        foreach (var l in listeners) l();
    }
}
