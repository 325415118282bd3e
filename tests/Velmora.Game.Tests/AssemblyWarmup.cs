/*
 * Calls the thread pool warm-up before other code in this assembly runs.
 */
using System.Runtime.CompilerServices;
using Velmora.TestSupport;

namespace Velmora.Game.Tests;

internal static class AssemblyWarmup
{
    [ModuleInitializer]
    internal static void Initialize() => ThreadPoolWarmup.Ensure();
}
