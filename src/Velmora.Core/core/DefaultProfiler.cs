namespace Qel.Core;

/// <summary>Profiler that measures nothing.</summary>
public sealed class DefaultProfiler : IProfiler
{
    public void BeginSample(string message) { }
    public void EndSample() { }
}
