using System.Globalization;
using System.Net;
using System.Text;
using Velmora.LocalService;

namespace Velmora.Service.Bench;

/// <summary>
/// Load benchmark of the local service's per-user state calls (get_user_state and save_user_state,
/// alternating, each client its own signed-in user) at 1, 16 and 64 connections, against a minimal
/// ASP.NET Core + SQLite peer doing the same work with the same durability settings. Both run in
/// this process with one load generator; their runs are interleaved round by round so a change in
/// the machine's load falls on both. With --store the service runs on that PostgreSQL database as
/// --processes service processes of its own (the clients spread over them), and the peer in this
/// process on the same database; with --peer-process the peer runs as a process of its own.
/// </summary>
internal static class Program
{
    private const string StateKey = "qel.vlm.usr.settings";

    private static async Task<int> Main(string[] args)
    {
        if (PeerEndpoint.IsServeCommand(args))
        {
            return await PeerEndpoint.ServeAsync(args).ConfigureAwait(false);
        }

        var seconds = 5.0;
        var warmUp = 1.0;
        var settle = 5.0;
        var rounds = 3;
        int[] connections = [1, 16, 64];
        string? only = null;
        string? store = null;
        string? redis = null;
        var serviceEnvironment = new List<KeyValuePair<string, string>>();
        var processes = 1;
        var allocations = false;
        var peerProcess = false;
        var storeCalls = 0;
        var storeThreads = 0;
        for (var i = 0; i < args.Length; i++)
        {
            var ok = i + 1 < args.Length;
            switch (args[i])
            {
                case "--seconds" when ok: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup" when ok: warmUp = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--settle" when ok: settle = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds" when ok: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--only" when ok && args[i + 1] is "ours" or "peer": only = args[++i]; break;
                case "--connections" when ok: connections = [.. args[++i].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture))]; break;
                case "--store" when ok: store = args[++i]; break;
                case "--redis" when ok: redis = args[++i]; break;
                case "--processes" when ok: processes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--allocations": allocations = true; break;
                case "--peer-process": peerProcess = true; break;
                case "--store-calls" when ok: storeCalls = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--store-threads" when ok: storeThreads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--service-env" when ok && args[i + 1].IndexOf('=', StringComparison.Ordinal) > 0:
                    var setting = args[++i];
                    var equals = setting.IndexOf('=', StringComparison.Ordinal);
                    serviceEnvironment.Add(new(setting[..equals], setting[(equals + 1)..]));
                    break;
                default:
                    Console.Error.WriteLine("Usage: Velmora.Service.Bench [--seconds 5] [--warmup 1] [--settle 5] [--rounds 3] [--connections 1,16,64] [--only ours|peer] [--allocations] [--peer-process] [--store POSTGRESQL_CONNECTION [--processes N] [--redis CONFIGURATION] [--service-env NAME=VALUE ...] [--store-calls N] [--store-threads N]]");
                    return 2;
            }
        }

        if (storeCalls > 0 || storeThreads > 0)
        {
            if (store is null)
            {
                Console.Error.WriteLine("--store-calls and --store-threads time the PostgreSQL store: give its --store.");
                return 2;
            }

            if (storeCalls > 0) StoreCalls.Run(store, storeCalls, rounds);
            else StoreCalls.RunThreads(store, storeThreads, seconds, rounds);
            return 0;
        }

        var folder = Path.Combine(Path.GetTempPath(), "velmora-service-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var maxClients = connections.Max();
            await using var ours = store is null
                ? await LocalServiceHost.StartAsync(new LocalServiceOptions
                {
                    Port = 0,
                    DatabasePath = Path.Combine(folder, "ours.db"),
                    PasswordIterations = 100_000,
                }).ConfigureAwait(false)
                : null;
            var nodes = new List<ServiceProcess>();
            try
            {
                for (var n = 0; store is not null && n < processes; n++)
                {
                    nodes.Add(await ServiceProcess.StartAsync(store, redis, serviceEnvironment, Path.Combine(folder, "node" + n.ToString(CultureInfo.InvariantCulture))).ConfigureAwait(false));
                }

                await using var peer = await PeerEndpoint.StartAsync(store ?? Path.Combine(folder, "peer.db"), peerProcess, maxClients).ConfigureAwait(false);
                var ourClients = await RegisterAsync(ours is not null ? [ours.BaseAddress] : [.. nodes.Select(n => n.BaseAddress)], maxClients).ConfigureAwait(false);
                var peerClients = Enumerable.Range(1, maxClients).Select(i => PeerClient(peer.BaseAddress, peer.Secret(i))).ToArray();

                // Every process of either side starts cold, its code compiled first for a quick start and
                // only later in its optimised form (after a few thousand calls and a background pass):
                // the first rounds would measure the compiler, the service's longer path worst. Both sides
                // run at the largest connection count for a while first, unmeasured.
                for (var side = 0; side < 2 && settle > 0; side++)
                {
                    var settleOurs = side == 0;
                    if (only is not null && settleOurs != (only == "ours")) continue;
                    await LoadRun.SettleAsync(settleOurs ? ourClients : peerClients, TimeSpan.FromSeconds(settle)).ConfigureAwait(false);
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Local service vs minimal ASP.NET Core peer on {(store is null ? "one SQLite file each" : $"one PostgreSQL database ({processes} service process{(processes == 1 ? "" : "es")})")}, the peer {(peer.OwnProcess ? "in a process of its own" : "in this process, with the load generator")}: get/save of one per-user record, {rounds} interleaved rounds of {seconds:F0} s (+{warmUp:F0} s warm-up) per side and connection count, after {settle:F0} s of each side at {maxClients} connections unmeasured; {Environment.ProcessorCount} cores, load average {LoadAverage()}"));
                // On PostgreSQL the server's own CPU is a column of each side, where it can be seen from here.
                var countDatabase = store is not null && DatabaseCpu.Take() is not null;
                var db = countDatabase ? "   db ms/req" : "";
                Console.WriteLine($"conns | ours req/s   p50 ms   p99 ms  cpu ms/req  svc ms/req{db}  KB/req | peer req/s   p50 ms   p99 ms  cpu ms/req  svc ms/req{db}  KB/req | ratio req/s (median of rounds; each round)");
                foreach (var count in connections)
                {
                    var oursRuns = new List<LoadResult>();
                    var peerRuns = new List<LoadResult>();
                    for (var round = 0; round < rounds; round++)
                    {
                        // Alternate which side goes first, so neither always gets the quieter slot.
                        var first = round % 2 == 0;
                        for (var side = 0; side < 2; side++)
                        {
                            var runOurs = (side == 0) == first;
                            if (only is not null && runOurs != (only == "ours")) continue;
                            var clients = runOurs ? ourClients[..count] : peerClients[..count];
                            using var sampler = allocations ? new AllocationSampler() : null;
                            var result = await LoadRun.RunAsync(clients, TimeSpan.FromSeconds(warmUp), TimeSpan.FromSeconds(seconds), sampler is null ? null : sampler.Reset,
                                runOurs ? (nodes.Count > 0 ? () => nodes.Aggregate(TimeSpan.Zero, (sum, node) => sum + node.Cpu) : null) : peer.ProcessCpu, countDatabase).ConfigureAwait(false);
                            if (sampler is not null)
                            {
                                Console.WriteLine(runOurs ? "ours:" : "peer:");
                                sampler.Print(result.Requests);
                            }
                            (runOurs ? oursRuns : peerRuns).Add(result);
                        }
                    }

                    // The ratio is the median of each round's own ratio, so a burst of load in one round
                    // does not weigh on the whole, as pooling every round's requests would.
                    var ratios = oursRuns.Zip(peerRuns, (a, b) => a.Throughput / b.Throughput).Order().ToArray();
                    var ratio = ratios.Length == 0 ? double.NaN : ratios.Length % 2 == 1 ? ratios[ratios.Length / 2] : (ratios[ratios.Length / 2 - 1] + ratios[ratios.Length / 2]) / 2;
                    var o = Summary.Of(oursRuns);
                    var p = Summary.Of(peerRuns);
                    if (only is not null)
                    {
                        var s = only == "ours" ? o : p;
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count,5} | {only} {s.Throughput:F0} req/s, p50 {s.P50:F2} ms, p99 {s.P99:F2} ms, cpu {s.CpuPerRequest:F3} ms/req, svc {s.ServicePerRequest:F3} ms/req{(countDatabase ? $", db {s.DatabasePerRequest:F3} ms/req" : "")}, {s.KbPerRequest:F1} KB/req"));
                        continue;
                    }

                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{count,5} | {o.Throughput,10:F0} {o.P50,8:F2} {o.P99,8:F2} {o.CpuPerRequest,11:F3} {o.ServicePerRequest,11:F3}{(countDatabase ? $"{o.DatabasePerRequest,12:F3}" : "")} {o.KbPerRequest,7:F1} | {p.Throughput,10:F0} {p.P50,8:F2} {p.P99,8:F2} {p.CpuPerRequest,11:F3} {p.ServicePerRequest,11:F3}{(countDatabase ? $"{p.DatabasePerRequest,12:F3}" : "")} {p.KbPerRequest,7:F1} | {ratio,10:F2}x ({InTurn(oursRuns, peerRuns)}){(o.Failures + p.Failures > 0 ? $"  failures {o.Failures}/{p.Failures}" : "")}"));
                }

                Console.WriteLine($"Load average at the end: {LoadAverage()}. CPU is each side's processes' with the load generator's (this process's) per request, svc the side's own processes' alone where they run apart{(countDatabase ? "; db is the PostgreSQL server's processes' during that side's rounds" : "")}; allocated KB is this process's alone{(store is null && !peerProcess ? " (service and load generator)" : "")}.");
                return 0;
            }
            finally
            {
                foreach (var node in nodes) await node.DisposeAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Summary(double Throughput, double P50, double P99, double CpuPerRequest, int Failures, double KbPerRequest, double DatabasePerRequest, double ServicePerRequest)
    {
        public static Summary Of(List<LoadResult> runs)
        {
            if (runs.Count == 0) return new Summary(double.NaN, double.NaN, double.NaN, double.NaN, 0, double.NaN, double.NaN, double.NaN);
            var latencies = runs.SelectMany(r => r.LatenciesMs).ToArray();
            var requests = runs.Sum(r => r.Requests);
            var seconds = runs.Sum(r => r.Elapsed.TotalSeconds);
            var cpu = runs.Sum(r => r.ProcessCpu.TotalMilliseconds);
            var allocated = runs.Sum(r => (double)r.AllocatedBytes);
            var database = runs.All(r => r.DatabaseCpu is not null) ? runs.Sum(r => r.DatabaseCpu!.Value.TotalMilliseconds) / Math.Max(1, requests) : double.NaN;
            var service = runs.All(r => r.ServiceCpu is not null) ? runs.Sum(r => r.ServiceCpu!.Value.TotalMilliseconds) / Math.Max(1, requests) : double.NaN;
            return new Summary(requests / seconds, LoadRun.Percentile(latencies, 50), LoadRun.Percentile(latencies, 99), cpu / Math.Max(1, requests), runs.Sum(r => r.Failures), allocated / 1024 / Math.Max(1, requests), database, service);
        }
    }

    // Each client registers (which signs it in, as a new player) with one of the services, in turn.
    private static async Task<LoadClient[]> RegisterAsync(string[] addresses, int count)
    {
        using var handler = new SocketsHttpHandler { UseCookies = false };
        using var http = new HttpClient(handler);
        var clients = new LoadClient[count];
        var run = Guid.NewGuid().ToString("N")[..6];
        await Parallel.ForAsync(0, count, async (i, cancellation) =>
        {
            var address = addresses[i % addresses.Length];
            var name = "b" + run + i.ToString(CultureInfo.InvariantCulture);
            var register = $$$"""{"ApiRequirement":"0.1","RememberMe":false,"DeviceId":"{{{Guid.NewGuid()}}}","Fields":{"Username":"{{{name}}}","Password":"bench-tiger-77","PasswordConfirmation":"bench-tiger-77","FirstName":"Bench","LastInitial":"B"}}""";
            using var content = new StringContent(register, Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(address + "/api/services/auth/register_student", content, cancellation).ConfigureAwait(false);
            var cookie = response.Headers.TryGetValues("Set-Cookie", out var values)
                ? values.Select(v => v.Split(';')[0]).FirstOrDefault(v => v.StartsWith("qel_session=", StringComparison.Ordinal))
                : null;
            if (response.StatusCode != HttpStatusCode.OK || cookie is null) throw new InvalidOperationException("The bench registration failed.");
            clients[i] = StateClient(cookie, address + "/api/services/zentrel/dynamic_state/");
        }).ConfigureAwait(false);
        return clients;
    }

    private static LoadClient StateClient(string cookie, string services) => new(cookie,
        new Uri(services + "get_user_state"),
        Encoding.UTF8.GetBytes($$"""{"ApiRequirement":"0.0.1","Key":"{{StateKey}}","Version":0,"IgnoreCamelCase":false}"""),
        new Uri(services + "save_user_state"),
        n => Encoding.UTF8.GetBytes($$"""{"ApiRequirement":"0.0.1","Key":"{{StateKey}}","Version":0,"Data":{{SampleState(n)}}}"""));

    private static LoadClient PeerClient(string baseAddress, string secret)
    {
        var cookie = PeerService.CookieName + "=" + secret;
        return new LoadClient(cookie,
            new Uri(baseAddress + "/get"),
            Encoding.UTF8.GetBytes($$"""{"ApiRequirement":"0.0.1","Key":"{{StateKey}}","Version":0,"IgnoreCamelCase":false}"""),
            new Uri(baseAddress + "/save"),
            n => Encoding.UTF8.GetBytes($$"""{"ApiRequirement":"0.0.1","Key":"{{StateKey}}","Version":0,"Data":{{SampleState(n)}}}"""));
    }

    // A settings record of the game's size (a few hundred bytes), changing on every save.
    private static string SampleState(int n) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"musicVolume":0.{{n % 10}},"soundVolume":0.8,"language":"en","textSpeed":2,"colourBlindMode":false,"lastScene":"TownScene","saves":{{n}},"tutorials":{"town":true,"battle":true,"shop":false,"house":true},"keyBindings":[32,87,65,83,68,69,81]}""");

    // Each round's ratio in the order run, marked with the side that went first ("o" ours, "p" the
    // peer): an order that favours one side, or a side that speeds up or slows down over the run
    // (a thread pool still growing), shows here where a sorted list would hide it.
    private static string InTurn(List<LoadResult> ours, List<LoadResult> peer) =>
        string.Join(' ', ours.Zip(peer, (a, b) => a.Throughput / b.Throughput)
            .Select((ratio, round) => ratio.ToString("F2", CultureInfo.InvariantCulture) + (round % 2 == 0 ? "o" : "p")));

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
