using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;

namespace Velmora.Service.Bench;

/// <summary>One client of a load run: its cookie header and the two requests it alternates.</summary>
internal sealed record LoadClient(string Cookie, Uri GetUri, byte[] GetBody, Uri SaveUri, Func<int, byte[]> SaveBody);

/// <summary>What one bounded load run measured.</summary>
internal sealed record LoadResult(int Requests, int Failures, TimeSpan Elapsed, double[] LatenciesMs, TimeSpan ProcessCpu, long AllocatedBytes, TimeSpan? DatabaseCpu, TimeSpan? ServiceCpu = null)
{
    public double Throughput => Requests / Elapsed.TotalSeconds;
}

/// <summary>
/// Closed-loop load: each connection is one client sending its next request when the last one has
/// answered, alternating a get and a save of its own record, for a fixed time after a short warm-up.
/// </summary>
internal static class LoadRun
{
    private static readonly MediaTypeHeaderValue Json = new("application/json") { CharSet = "utf-8" };

    /// <summary>
    /// A measured run; <paramref name="otherCpu"/> reads the CPU time of the side's other processes,
    /// counted with this one's; with <paramref name="countDatabase"/> the database server's is counted apart.
    /// </summary>
    public static async Task<LoadResult> RunAsync(IReadOnlyList<LoadClient> clients, TimeSpan warmUp, TimeSpan duration, Action? measuring = null, Func<TimeSpan>? otherCpu = null, bool countDatabase = false)
    {
        using var handler = new SocketsHttpHandler { UseCookies = false, MaxConnectionsPerServer = clients.Count, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };

        // Warm-up: connections opened, code compiled; nothing counted.
        await RunPhaseAsync(http, clients, warmUp, record: false).ConfigureAwait(false);

        measuring?.Invoke();
        var otherBefore = otherCpu?.Invoke();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime + (otherBefore ?? TimeSpan.Zero);
        var databaseBefore = countDatabase ? DatabaseCpu.Take() : null;
        var allocatedBefore = GC.GetTotalAllocatedBytes();
        var watch = Stopwatch.StartNew();
        var perClient = await RunPhaseAsync(http, clients, duration, record: true).ConfigureAwait(false);
        watch.Stop();
        var otherAfter = otherCpu?.Invoke();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime + (otherAfter ?? TimeSpan.Zero) - cpuBefore;
        var allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
        var databaseCpu = databaseBefore is not null && DatabaseCpu.Take() is { } databaseAfter ? databaseAfter.Since(databaseBefore) : (TimeSpan?)null;

        var latencies = perClient.SelectMany(c => c.Latencies).ToArray();
        return new LoadResult(latencies.Length, perClient.Sum(c => c.Failures), watch.Elapsed, latencies, cpu, allocated, databaseCpu, otherAfter - otherBefore);
    }

    /// <summary>Load that is not measured: each side's processes run their code until it is compiled in its optimised form.</summary>
    public static async Task SettleAsync(IReadOnlyList<LoadClient> clients, TimeSpan duration)
    {
        using var handler = new SocketsHttpHandler { UseCookies = false, MaxConnectionsPerServer = clients.Count };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
        await RunPhaseAsync(http, clients, duration, record: false).ConfigureAwait(false);
    }

    private sealed record ClientTally(List<double> Latencies, int Failures);

    private static async Task<ClientTally[]> RunPhaseAsync(HttpClient http, IReadOnlyList<LoadClient> clients, TimeSpan duration, bool record)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var tasks = clients.Select(client => Task.Run(async () =>
        {
            var latencies = new List<double>(4096);
            var failures = 0;
            var n = 0;
            while (Stopwatch.GetTimestamp() < end)
            {
                var save = (n & 1) == 1;
                using var request = new HttpRequestMessage(HttpMethod.Post, save ? client.SaveUri : client.GetUri)
                {
                    Content = new ByteArrayContent(save ? client.SaveBody(n) : client.GetBody),
                };
                request.Content.Headers.ContentType = Json;
                request.Headers.TryAddWithoutValidation("Cookie", client.Cookie);
                var started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                var reply = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (!response.IsSuccessStatusCode || !Succeeded(reply)) failures++;
                else if (record) latencies.Add(ms);
                n++;
            }

            return new ClientTally(latencies, failures);
        })).ToArray();
        return await Task.WhenAll(tasks).ConfigureAwait(false);
    }

    private static readonly byte[] SuccessMark = Encoding.UTF8.GetBytes("\"Success\":true");

    private static bool Succeeded(byte[] reply) => reply.AsSpan().IndexOf(SuccessMark) >= 0;

    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
