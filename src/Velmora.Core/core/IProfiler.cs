namespace Qel.Core;

/// <summary>Named samples that nest; every <see cref="BeginSample"/> is closed by one <see cref="EndSample"/>.</summary>
public interface IProfiler
{
    void BeginSample(string message);
    void EndSample();
}
