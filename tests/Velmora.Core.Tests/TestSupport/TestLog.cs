using Qel.Core;

namespace Velmora.Core.Tests.TestSupport;

/// <summary>
/// One logger for the whole test run; lines are kept per async flow so tests running in parallel
/// only see their own.
/// </summary>
public sealed class TestLog : ILogger
{
    public static readonly TestLog Instance = new();
    private static readonly AsyncLocal<List<string>?> Lines = new();

    private TestLog() { }

    /// <summary>Installs the logger and starts capturing for the calling test.</summary>
    public static List<string> Capture()
    {
        Log.Initialize(Instance);
        var list = new List<string>();
        Lines.Value = list;
        return list;
    }

    private static void Add(string line)
    {
        var list = Lines.Value;
        if (list == null)
            return;
        lock (list)
            list.Add(line);
    }

    public void Info(string message) => Add("I:" + message);
    public void Warning(string message) => Add("W:" + message);
    public void Error(string message) => Add("E:" + message);
    public void Assert(string message) => Add("A:" + message);
    public void Exception(Exception exception) => Add("X:" + exception.Message);
}
