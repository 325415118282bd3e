using System.Diagnostics.CodeAnalysis;

namespace Qel.Core;

/// <summary>The one sink behind <see cref="Log"/>; the engine installs its own at start-up.</summary>
public interface ILogger
{
    void Info(string message);
    void Warning(string message);
    [SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
    void Error(string message);
    void Assert(string message);
    void Exception(Exception exception);
}
