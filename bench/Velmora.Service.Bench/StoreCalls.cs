using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Velmora.LocalService.Storage;

namespace Velmora.Service.Bench;

/// <summary>
/// The PostgreSQL store alone, without HTTP: one thread reading and saving one player's settings
/// record in turn, as a request of the load run does. It times the store's own work with the
/// driver's and the wait for the server, and counts the bytes this thread allocates a call. With
/// several threads at once it sets the store beside the driver alone, on the store's statements and
/// on the peer's, so the calls of the load run can be told apart from the rest of its requests.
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
                store.SaveUserState(user.Id, Key, 0, data, null, DateTimeOffset.UtcNow);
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

    // The store's two statements in the server's form, as the store sends them.
    private const string OurGet = "SELECT data FROM user_state WHERE user_id = $1 AND key = $2 AND version = $3";
    private const string OurSave = """
        INSERT INTO user_state (user_id, key, version, data, updated_at, revision) VALUES ($1, $2, $3, $4, $5, 0)
        ON CONFLICT (user_id, key, version) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at, revision = 0
        """;

    private static readonly string[] Ways = ["store", "driver", "peer"];

    /// <summary>
    /// <paramref name="threads"/> threads at once, each reading and saving its own new player's
    /// record in turn, three ways in interleaved rounds of <paramref name="seconds"/>: through the
    /// store; the store's statements through the driver alone (a connection of each thread's own,
    /// its commands prepared, as the peer holds them); and the peer's statements on its table.
    /// </summary>
    public static void RunThreads(string connectionString, int threads, double seconds, int rounds)
    {
        using var store = new PostgresServiceStore(connectionString);
        store.Migrate();
        using var peer = PeerService.OpenPostgresStore(connectionString);
        using var source = NpgsqlDataSource.Create(connectionString);
        var data = "{\"Music\":0.5,\"Sound\":0.8,\"Name\":\"" + new string('a', 150) + "\"}";
        var users = new long[threads];
        for (var t = 0; t < threads; t++)
        {
            var name = "storethreads" + Guid.NewGuid().ToString("N")[..8];
            users[t] = (store.CreateAccount(
                new NewAccount(name, null, null, null, "student", null, null, 0, DateTimeOffset.UtcNow, "B" + name),
                new PlayerRow(0, name, 1, 0, 0, 0, 0, "1", false, true)) ?? throw new InvalidOperationException("The bench's account could not be made.")).Id;
        }

        Console.WriteLine($"Reads and saves of one record in turn, {threads} threads at once, each its own player; {rounds} rounds of {seconds} s each way after one unmeasured");
        var results = Ways.ToDictionary(w => w, _ => new List<(double Calls, double Cpu, double Database)>());
        for (var round = 0; round <= rounds; round++)
        {
            // The way that goes first turns, so a change in the machine's load falls on each.
            foreach (var way in Ways.Skip(round % Ways.Length).Concat(Ways.Take(round % Ways.Length)))
            {
                var result = TimeWay(way, threads, seconds, users, data, store, peer, source);
                if (round > 0) results[way].Add(result);
            }
        }

        foreach (var way in Ways)
        {
            var calls = results[way].Select(r => r.Calls).Order().ToList();
            var cpu = results[way].Select(r => r.Cpu).Order().ToList();
            var database = results[way].Select(r => r.Database).Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{way,-7} {calls[calls.Count / 2],8:F0} calls/s (median; each {string.Join(' ', calls.Select(c => c.ToString("F0", CultureInfo.InvariantCulture)))}), the process's CPU {cpu[cpu.Count / 2]:F1} µs a call{(double.IsNaN(database[0]) ? "" : $", the server's {database[database.Count / 2]:F1}")}"));
        }
    }

    private static (double Calls, double Cpu, double Database) TimeWay(string way, int threads, double seconds, long[] users, string data, PostgresServiceStore store, PeerService.Store peer, NpgsqlDataSource source)
    {
        long total = 0;
        var stop = false;
        using var ready = new Barrier(threads + 1);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var (step, done) = StepOf(way, users[t], data, store, peer, source);
            try
            {
                step();
                ready.SignalAndWait();
                long n = 0;
                while (!Volatile.Read(ref stop))
                {
                    step();
                    n++;
                }

                Interlocked.Add(ref total, n);
            }
            finally
            {
                done();
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        ready.SignalAndWait();
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var server = DatabaseCpu.Take();
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref stop, true);
        workers.ForEach(w => w.Join());
        var wall = clock.Elapsed;
        process.Refresh();
        var serverAfter = server is null ? null : DatabaseCpu.Take();
        var calls = 2.0 * Interlocked.Read(ref total);
        var serverCpu = server is not null && serverAfter is not null ? serverAfter.Since(server).TotalMicroseconds / calls : double.NaN;
        return (calls / wall.TotalSeconds, (process.TotalProcessorTime - cpu).TotalMicroseconds / calls, serverCpu);
    }

    // One read and one save of the thread's player, and what to let go of after its last.
    private static (Action Step, Action Done) StepOf(string way, long user, string data, PostgresServiceStore store, PeerService.Store peer, NpgsqlDataSource source)
    {
        switch (way)
        {
            case "store":
                return (() =>
                {
                    store.GetUserState(user, Key, 0);
                    store.SaveUserState(user, Key, 0, data, null, DateTimeOffset.UtcNow);
                }, () => { });
            case "peer":
                return (() =>
                {
                    var connection = peer.Rent();
                    try
                    {
                        connection.GetUser.Value = user;
                        connection.GetKey.Value = Key;
                        connection.Get.ExecuteScalar();
                        connection.SaveUser.Value = user;
                        connection.SaveKey.Value = Key;
                        connection.SaveData.Value = data;
                        connection.SaveTime.Value = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
                        connection.Save.ExecuteNonQuery();
                    }
                    finally
                    {
                        peer.Return(connection);
                    }
                }, () => { });
            default:
                var own = source.OpenConnection();
                var get = new NpgsqlCommand(OurGet, own) { Parameters = { new() { Value = user }, new() { Value = Key }, new() { Value = 0 } } };
                get.Prepare();
                var save = new NpgsqlCommand(OurSave, own) { Parameters = { new() { Value = user }, new() { Value = Key }, new() { Value = 0 }, new() { Value = data }, new() { Value = "" } } };
                save.Prepare();
                return (() =>
                {
                    get.ExecuteScalar();
                    save.Parameters[4].Value = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
                    save.ExecuteNonQuery();
                }, () =>
                {
                    get.Dispose();
                    save.Dispose();
                    own.Dispose();
                });
        }
    }
}
