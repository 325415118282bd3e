using System.Diagnostics;
using System.Globalization;
using Velmora.LocalService.Storage;

namespace Velmora.Service.Bench;

/// <summary>
/// The PostgreSQL store alone, without HTTP: one thread reading and saving one player's settings
/// record in turn, as a request of the load run does. It times the store's own work with the
/// driver's and the wait for the server, and counts the bytes this thread allocates a call.
/// </summary>
internal static class StoreCalls
{
    private const string Key = "qel.vlm.usr.settings";

    public static void Run(string connectionString, int calls, int rounds)
    {
        using var store = new PostgresServiceStore(connectionString);
        store.Migrate();
        var name = "storecalls" + Guid.NewGuid().ToString("N")[..8];
        var at = DateTimeOffset.UtcNow;
        var user = store.CreateAccount(
            new NewAccount(name, null, null, null, "student", null, null, 0, at, "B" + name),
            new PlayerRow(0, name, 1, 0, 0, 0, 0, "1", false, true)) ?? throw new InvalidOperationException("The bench's account could not be made.");
        var data = "{\"Music\":0.5,\"Sound\":0.8,\"Name\":\"" + new string('a', 150) + "\"}";

        Console.WriteLine($"The PostgreSQL store alone, one thread: a read and a save of one record in turn, {calls} of each a round, {rounds} rounds after one unmeasured");
        for (var round = 0; round <= rounds; round++)
        {
            var process = Process.GetCurrentProcess();
            var cpu = process.TotalProcessorTime;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < calls; i++)
            {
                store.GetUserState(user.Id, Key, 0);
                store.SaveUserState(user.Id, Key, 0, data, 0, DateTimeOffset.UtcNow);
            }

            var wall = clock.Elapsed;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            process.Refresh();
            var used = process.TotalProcessorTime - cpu;
            if (round == 0)
            {
                continue;
            }

            var each = 2.0 * calls;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: {wall.TotalMicroseconds / each:F1} µs a call, the process's CPU {used.TotalMicroseconds / each:F1} µs a call, {allocated / each:F0} bytes a call"));
        }
    }
}
