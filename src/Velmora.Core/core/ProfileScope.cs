namespace Qel.Core;

/// <summary>
/// A profiler sample that closes on every way out of a <c>using</c> block. Disposing twice ends one
/// sample; a default-constructed scope ends nothing.
/// </summary>
public struct ProfileScope : IDisposable
{
    private bool initialized;

    public ProfileScope(string name)
    {
        ProfileUtils.BeginSample(name);
        initialized = true;
    }

    public void Dispose()
    {
        if (!initialized)
            return;
        initialized = false;
        ProfileUtils.EndSample();
    }
}
