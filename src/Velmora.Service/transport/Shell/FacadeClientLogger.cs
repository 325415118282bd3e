using Qel.Core;

namespace Qel.Zentrel.Client;

/// <summary>
/// The service client's logger over the logging facade. At TRACE, debug and trace lines go to the
/// facade's info level; at every other level they are dropped. Warnings and errors always pass.
/// </summary>
public sealed class FacadeClientLogger : Qel.Core.ILogger
{
    private readonly bool _trace;

    public FacadeClientLogger(LogLevel level)
    {
        _trace = level == LogLevel.TRACE;
    }

    public void Exception(Exception exception) => Log.Exception(exception);

    public void Error(string message) => Log.Error(message);

    public void Assert(string message) => Log.Assert(message);

    public void Warning(string message) => Log.Warning(message);

    public void Info(string message) => Log.Info(message);

    public void Debug(string message)
    {
        if (_trace)
        {
            Log.Info(message);
        }
    }

    public void Trace(string message)
    {
        if (_trace)
        {
            Log.Info(message);
        }
    }
}
