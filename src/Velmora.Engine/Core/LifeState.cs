namespace Velmora.Engine;

/// <summary>
/// Where an object or component is in its life. States only move forward; a disabled component keeps
/// its state and only loses its enabled flag.
/// </summary>
public enum LifeState
{
    /// <summary>Constructed; no hook has run (its object has not yet been active).</summary>
    Created,

    /// <summary><c>Created</c> hook has run.</summary>
    Awake,

    /// <summary><c>Enabled</c> hook has run at least once; <c>Started</c> has not.</summary>
    Enabled,

    /// <summary><c>Started</c> hook has run; ticks may follow.</summary>
    Started,

    /// <summary>Gone; any further use throws.</summary>
    Destroyed,
}

/// <summary>Thrown when code touches an object or component after it was destroyed.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(string what)
        : base($"{what} was destroyed and can no longer be used.")
    {
    }
}
