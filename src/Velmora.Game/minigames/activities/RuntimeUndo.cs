using Velmora.Engine;

namespace Qel.Activities;

/// <summary>
/// A history of moves, each entry a list of actions that take one move back. A move that takes
/// time (a combination of two cards) fills a staged entry as it goes, so undoing it half-way takes
/// back what it did so far. Objects a move removes are hidden in the graveyard instead of being
/// destroyed, so its undo can bring them back; they are destroyed for good only by <see cref="Clear"/>.
/// </summary>
public sealed class RuntimeUndo : Component
{
    public const string GraveyardName = "Graveyard";

    public sealed class Entry
    {
        public List<Action?> Actions { get; } = [];
    }

    private readonly Stack<Entry> _undoStack = new();
    private Entry? _stagedEntry;
    private SceneObject? _graveyard;

    /// <summary>Committed entries.</summary>
    public int Count => _undoStack.Count;

    /// <summary>Whether an entry is being filled.</summary>
    public bool Staging => _stagedEntry is not null;

    /// <summary>Where removed objects wait, hidden; none before the first.</summary>
    public SceneObject? Graveyard => _graveyard;

    /// <summary>Adds an action to the staged entry, starting one when none is staged.</summary>
    public void Push(Action action)
    {
        _stagedEntry ??= new Entry();
        _stagedEntry.Actions.Add(action);
    }

    /// <summary>Puts the staged entry on the history.</summary>
    public void Commit()
    {
        if (_stagedEntry is null) return;
        _undoStack.Push(_stagedEntry);
        _stagedEntry = null;
    }

    /// <summary>Takes back the last move whole (a staged one first is committed), its actions last to first.</summary>
    public void Undo()
    {
        Commit();
        if (_undoStack.Count == 0) return;
        var entry = _undoStack.Pop();
        for (var i = entry.Actions.Count - 1; i >= 0; i--) entry.Actions[i]?.Invoke();
    }

    /// <summary>Forgets the history and destroys what the graveyard holds.</summary>
    public void Clear()
    {
        _graveyard?.DestroyChildren();
        _undoStack.Clear();
        _stagedEntry = null;
    }

    /// <summary>Hides <paramref name="obj"/> in the graveyard (its local placement kept) and pushes the action that brings it back where it was.</summary>
    public void DestroyGameObject(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_graveyard is null || !_graveyard.IsAlive())
        {
            _graveyard = new SceneObject(GraveyardName, Object);
            _graveyard.SetActive(true);
        }

        var wasActive = obj.IsActive;
        var parent = obj.Xform.Parent;
        obj.SetActive(false);
        obj.Xform.Reparent(_graveyard.Xform, keepWorld: false);
        Push(() =>
        {
            obj.Xform.Reparent(parent, keepWorld: false);
            obj.SetActive(wasActive);
        });
    }
}
