using System.Diagnostics.CodeAnalysis;

namespace Qel.Zentrel.Client;

/// <summary>The service client's own logger; the app shell maps it onto the logging facade.</summary>
public interface ILogger
{
    [SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
    void Error(Exception exception);
    void Warning(string message);
    void Info(string message);
    void Debug(string message);
    void Trace(string message);
}
