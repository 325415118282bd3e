namespace Velmora.TestSupport;

public static class ThreadPoolWarmup
{
    /// <summary>
    /// Many tests block a thread while they stand in for the game's main thread and wait for replies.
    /// With every test class doing so in parallel on a busy machine, the pool's slow thread injection
    /// can starve the very socket and timer callbacks those tests wait for; start with enough threads.
    /// Test assemblies whose classes run in parallel call this from their own module initializer, so
    /// it holds before their first test.
    /// </summary>
    public static void Ensure()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
