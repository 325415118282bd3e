/*
 * Records profiler calls as text: Capture installs the shared instance and gives the current async
 * flow a fresh list, to which begin and end marks are added in call order. Without a list they are
 * dropped.
 */
using Qel.Core;

namespace Velmora.Core.Tests.TestSupport;

/// <summary>Counts samples per async flow, so parallel tests keep apart.</summary>
public sealed class TestProfiler : IProfiler
{
    public static readonly TestProfiler Instance = new();
    private static readonly AsyncLocal<List<string>?> Events = new();

    private TestProfiler() { }

    public static List<string> Capture()
    {
        ProfileUtils.Initialize(Instance);
        var list = new List<string>();
        Events.Value = list;
        return list;
    }

    public void BeginSample(string message) => Events.Value?.Add("begin:" + message);
    public void EndSample() => Events.Value?.Add("end");
}
