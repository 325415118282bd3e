namespace Qel.Core;

/// <summary>Knows which thread is the main thread (the one that ran <see cref="Initialize"/>).</summary>
public static class ThreadUtils
{
    [ThreadStatic]
    private static bool isMainThread;

    public static void Initialize() => isMainThread = true;

    public static bool IsMainThread => isMainThread;
}
