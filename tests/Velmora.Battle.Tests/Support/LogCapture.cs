/*
 * Routes the static log into a list per test: Start installs the one shared logger and ties a
 * fresh list to the current async flow, and each log call appends to the list its own flow sees.
 * Lines logged where no list was started are dropped.
 */
using Qel.Core;

namespace Velmora.Battle.Tests.Support;

/// <summary>Installs one logger for the run and keeps each test's lines apart (tests run in parallel).</summary>
public sealed class LogCapture : ILogger
{
    private static readonly LogCapture Shared = new();
    private static readonly AsyncLocal<List<string>?> Current = new();

    public static List<string> Start()
    {
        Log.Initialize(Shared);
        var lines = new List<string>();
        Current.Value = lines;
        return lines;
    }

    private static void Keep(string level, string message) => Current.Value?.Add(level + message);

    public void Info(string message) => Keep("I:", message);
    public void Warning(string message) => Keep("W:", message);
    public void Error(string message) => Keep("E:", message);
    public void Assert(string message) => Keep("A:", message);
    public void Exception(Exception exception) => Keep("X:", exception.Message);
}
