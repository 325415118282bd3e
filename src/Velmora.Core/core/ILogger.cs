using System.Diagnostics.CodeAnalysis;

namespace Qel.Core;

/// <summary>
/// The one logging interface of the code above the engine: behind <see cref="Log"/>, and handed to
/// the service client (whose debug and trace lines only a tracing logger keeps). The engine's own
/// output is its log sink, which the game's logger writes to.
/// </summary>
public interface ILogger
{
    void Info(string message);
    void Warning(string message);
    [SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
    void Error(string message);
    void Assert(string message);
    void Exception(Exception exception);

    /// <summary>Detail for following a request; dropped unless the logger traces.</summary>
    void Debug(string message)
    {
    }

    /// <summary>Finer detail than <see cref="Debug"/>; dropped unless the logger traces.</summary>
    void Trace(string message)
    {
    }
}
