namespace Qel.Core;

/// <summary>Plain lines to standard output, used until the engine logger is installed.</summary>
public sealed class DefaultLogger : ILogger
{
    public void Info(string message) => Console.Out.WriteLine(message);
    public void Warning(string message) => Console.Out.WriteLine(message);
    public void Error(string message) => Console.Out.WriteLine(message);
    public void Assert(string message) => Console.Out.WriteLine(message);
    public void Exception(Exception exception) => Console.Out.WriteLine(exception.ToString());
}
