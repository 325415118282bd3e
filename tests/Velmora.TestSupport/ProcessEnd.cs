using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>Waits for a process of this machine to end, for tests that check nothing outlives the game.</summary>
public static class ProcessEnd
{
    /// <summary>True once the process <paramref name="pid"/> has ended (reaped or not) within 20 seconds.</summary>
    public static bool Waited(int pid)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            // A process that has ended but not yet been reaped still has its folder; its state says so.
            var stat = $"/proc/{pid}/stat";
            if (!File.Exists(stat)) return true;
            try
            {
                var fields = File.ReadAllText(stat);
                if (fields[(fields.LastIndexOf(')') + 2)..].StartsWith('Z')) return true;
            }
            catch (IOException)
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
    }
}
