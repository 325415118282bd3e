using System.Diagnostics.CodeAnalysis;

namespace Velmora.Engine;

public enum LoadMode
{
    /// <summary>Unloads every loaded scene (kept objects stay) and makes the new one active.</summary>
    [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The engine's design gives this name; scene code across the game reaches it by this name.")]
    Single,

    /// <summary>Adds the scene beside those loaded.</summary>
    Additive,
}

/// <summary>A pending scene load or unload. It finishes at the earliest on a later frame.</summary>
public sealed class SceneOp : IPending
{
    internal SceneOp(string name, LoadMode mode)
    {
        Name = name;
        Mode = mode;
    }

    public string Name { get; }

    public LoadMode Mode { get; }

    public bool Finished { get; private set; }

    /// <summary>0 while queued, 0.5 while building, 1 when finished.</summary>
    public float Progress { get; internal set; }

    public bool Ok => Finished && Error is null;

    public string? Error { get; private set; }

    public Scene? Scene { get; internal set; }

    /// <summary>Raised once, on the main thread, when the operation finishes.</summary>
    public event Action<SceneOp>? Completed;

    bool IPending.IsDone => Finished;

    internal void Finish(string? error)
    {
        if (Finished) return;
        Error = error;
        Progress = 1f;
        Finished = true;
        Completed?.Invoke(this);
    }
}
