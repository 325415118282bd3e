namespace Qel.Core.Vorn;

/// <summary>The installed profiler; samples cost one call and record nothing in the player.</summary>
public sealed class VornProfiler : IProfiler
{
    public void BeginSample(string message) { }

    public void EndSample() { }
}
