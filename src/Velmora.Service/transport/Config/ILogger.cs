namespace Qel.Zentrel.Client;

/// <summary>The service client's own logger; the app shell maps it onto the logging facade.</summary>
public interface ILogger
{
    void Error(Exception exception);
    void Warning(string message);
    void Info(string message);
    void Debug(string message);
    void Trace(string message);
}
