namespace Qel.Core;

/// <summary>The one sink behind <see cref="Log"/>; the engine installs its own at start-up.</summary>
public interface ILogger
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
    void Assert(string message);
    void Exception(Exception exception);
}
