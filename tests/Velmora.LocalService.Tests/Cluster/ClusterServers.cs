using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Velmora.LocalService.Tests.Cluster;

/// <summary>
/// A private PostgreSQL server and a private Redis server for the tests, each started as the tests'
/// own process on a free loopback port and stopped (with its folder removed) when the tests end,
/// also when they fail (the end of the test collection, or of the test process); the servers and
/// folders of a test process that was killed before it could stop them are removed by the next run.
/// PostgreSQL refuses to run as root, so it runs as the system's "postgres" account (made by its
/// package). Started once, on first use, for every test.
/// </summary>
public sealed class ClusterServers : IDisposable
{
    private static readonly Lazy<ClusterServers?> Shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static string? _whyNot;

    private readonly string _folder;
    private readonly string[] _postgresCommand;
    private readonly string[] _redisCommand;
    private readonly Lock _servers = new();
    private System.Diagnostics.Process _postgres;
    private System.Diagnostics.Process _redis;
    private int _databases;
    private int _disposed;

    private ClusterServers(string folder, string[] postgresCommand, int postgresPort, string[] redisCommand, int redisPort)
    {
        _folder = folder;
        _postgresCommand = postgresCommand;
        _redisCommand = redisCommand;
        _postgres = LaunchPostgres(postgresCommand);
        _redis = Launch([], redisCommand[0], redisCommand[1..]);
        PostgresPort = postgresPort;
        RedisPort = redisPort;
        // The servers go with the test process, however it ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    public int PostgresPort { get; }

    public int RedisPort { get; }

    public string RedisConfiguration => "127.0.0.1:" + RedisPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>Why the servers cannot run here (their packages are missing), or null when they can.</summary>
    public static string? WhyUnavailable
    {
        get
        {
            if (FindPostgresBin() is null) return "PostgreSQL (Debian package postgresql) is not installed";
            if (FindOnPath("redis-server") is null) return "redis-server (Debian package redis-server) is not installed";
            if (!File.Exists("/usr/bin/setpriv")) return "setpriv is missing";
            if (!File.ReadLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal))) return "the postgres account (made by the postgresql package) is missing";
            return null;
        }
    }

    /// <summary>The running servers; a test that needs them is skipped when <see cref="WhyUnavailable"/> says so, so reaching here without them is a failure.</summary>
    public static ClusterServers Instance => Shared.Value ?? throw new InvalidOperationException("The test servers did not start: " + _whyNot);

    /// <summary>A connection string to a new, empty database of its own.</summary>
    public string NewDatabase()
    {
        var name = "velmora_t" + Interlocked.Increment(ref _databases).ToString(CultureInfo.InvariantCulture) + "_" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        // Unpooled: a kept connection would be a dead one after a test stopped and started the server.
        using (var admin = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false"))
        {
            admin.Open();
            using var create = new NpgsqlCommand("CREATE DATABASE " + name + ";", admin);
            create.ExecuteNonQuery();
        }

        return ConnectionString(name);
    }

    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={PostgresPort.ToString(CultureInfo.InvariantCulture)};Username=velmora;Database={database};Pooling=true;Maximum Pool Size=40;Timeout=30";

    private static ClusterServers? Start()
    {
        if (WhyUnavailable is { } why)
        {
            _whyNot = why;
            return null;
        }

        RemoveLeftovers();
        var folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var bin = FindPostgresBin()!;
        var data = Path.Combine(folder, "pg");
        Directory.CreateDirectory(data);
        Run("/usr/bin/chown", "postgres:postgres", data);
        AsPostgres(Path.Combine(bin, "initdb"), "-D", data, "-U", "velmora", "--auth=trust", "--no-sync", "-E", "UTF8");
        var pgPort = FreePort();
        string[] postgres =
        [
            Path.Combine(bin, "postgres"), "-D", data,
            "-c", "listen_addresses=127.0.0.1",
            "-c", "port=" + pgPort.ToString(CultureInfo.InvariantCulture),
            "-c", "unix_socket_directories=" + data,
            "-c", "max_connections=300",
            "-c", "shared_buffers=64MB",
        ];
        var redisPort = FreePort();
        string[] redis = [FindOnPath("redis-server")!, "--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder];
        var servers = new ClusterServers(folder, postgres, pgPort, redis, redisPort);
        servers.WritePids();
        WaitForPort(pgPort);
        WaitForPort(redisPort);
        return servers;
    }

    private static System.Diagnostics.Process LaunchPostgres(string[] command) =>
        Launch(["--reuid=postgres", "--regid=postgres", "--init-groups"], command[0], command[1..]);

    private void WritePids() =>
        File.WriteAllText(Path.Combine(_folder, "servers.pid"), _postgres.Id.ToString(CultureInfo.InvariantCulture) + "\n" + _redis.Id.ToString(CultureInfo.InvariantCulture) + "\n");

    /// <summary>
    /// Stops PostgreSQL (its fast shutdown: sessions cut, as an administrator's stop or a failing
    /// machine would) and, when the returned value is disposed, starts it again on the same data and
    /// port. The same for Redis with <see cref="StopRedis"/> (killed: it keeps nothing).
    /// </summary>
    public IDisposable StopPostgres() => Stop(postgres: true, "INT", PostgresPort);

    public IDisposable StopRedis() => Stop(postgres: false, "KILL", RedisPort);

    private Stopped Stop(bool postgres, string signal, int port)
    {
        lock (_servers)
        {
            var server = postgres ? _postgres : _redis;
            Run("/usr/bin/kill", "-s", signal, server.Id.ToString(CultureInfo.InvariantCulture));
            if (!server.WaitForExit(60_000)) throw new InvalidOperationException("A test server did not stop.");
            return new Stopped(this, postgres, port);
        }
    }

    private sealed class Stopped(ClusterServers servers, bool postgres, int port) : IDisposable
    {
        private int _started;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _started, 1) == 1) return;
            lock (servers._servers)
            {
                if (postgres) servers._postgres = LaunchPostgres(servers._postgresCommand);
                else servers._redis = Launch([], servers._redisCommand[0], servers._redisCommand[1..]);
                servers.WritePids();
            }

            WaitForPort(port);
        }
    }

    private const string FolderPrefix = "velmora-cluster-";

    // setpriv execs the server, so the process started here is the server itself.
    private static System.Diagnostics.Process Launch(string[] identity, string program, params string[] args)
    {
        var start = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = "/" };
        foreach (var arg in identity) start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(program);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = System.Diagnostics.Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // Folders of earlier runs whose test process is gone (killed before it could clean up).
    private static void RemoveLeftovers()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            var name = Path.GetFileName(folder)[FolderPrefix.Length..];
            var dash = name.IndexOf('-', StringComparison.Ordinal);
            if (dash > 0 && int.TryParse(name[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && !Directory.Exists("/proc/" + name[..dash]) && pid != Environment.ProcessId)
            {
                var pids = Path.Combine(folder, "servers.pid");
                foreach (var line in File.Exists(pids) ? File.ReadAllLines(pids) : [])
                {
                    // Only a server of ours: the id may have gone to another program since.
                    var cmdline = "/proc/" + line.Trim() + "/cmdline";
                    if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out _) && File.Exists(cmdline) && File.ReadAllText(cmdline).Contains(folder, StringComparison.Ordinal))
                    {
                        Run("/usr/bin/kill", "-s", "KILL", line.Trim());
                    }
                }

                TryDelete(folder);
            }
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Stops the servers if they were started (the end of the test collection).</summary>
    public static void StopIfStarted()
    {
        if (Shared.IsValueCreated)
        {
            Shared.Value?.Dispose();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        // PostgreSQL's immediate shutdown (SIGQUIT) ends and collects its own workers first.
        foreach (var (server, signal) in new[] { (_postgres, "QUIT"), (_redis, "KILL") })
        {
            try
            {
                if (!server.HasExited)
                {
                    Run("/usr/bin/kill", "-s", signal, server.Id.ToString(CultureInfo.InvariantCulture));
                }

                if (!server.WaitForExit(20_000)) server.Kill();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
        }

        TryDelete(_folder);
    }

    private static void AsPostgres(string program, params string[] args) =>
        Run("/usr/bin/setpriv", ["--reuid=postgres", "--regid=postgres", "--init-groups", "--", program, .. args]);

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = "/" };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed: {output.Result}{errors.Result}");
        }
    }

    private static string? FindPostgresBin() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "pg_ctl"))).Order(StringComparer.Ordinal).LastOrDefault()
            : null;

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void WaitForPort(int port)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        throw new InvalidOperationException("The server on port " + port.ToString(CultureInfo.InvariantCulture) + " did not come up.");
    }
}

/// <summary>A test that needs the private PostgreSQL and Redis servers; skipped, saying why, only where they cannot be installed.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (ClusterServers.WhyUnavailable is { } why)
        {
            Skip = "Needs the PostgreSQL and Redis test servers: " + why;
        }
    }
}

/// <summary>
/// The rows of a table of cases for one store ("sqlite", or "postgres": skipped, saying why, where
/// its server cannot run), each row the store and a case's name.
/// </summary>
public abstract class StoreCasesAttributeBase : Xunit.Sdk.DataAttribute
{
    private readonly string _backend;

    protected StoreCasesAttributeBase(string backend)
    {
        _backend = backend;
        if (backend == "postgres" && ClusterServers.WhyUnavailable is { } why)
        {
            Skip = "Needs the PostgreSQL test server: " + why;
        }
    }

    protected abstract IEnumerable<string> CaseNames { get; }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => CaseNames.Select(name => new object[] { _backend, name });
}

/// <summary>The tests that use the servers run as one collection, which stops them at its end.</summary>
[CollectionDefinition(Name)]
public sealed class ClusterCollection : ICollectionFixture<ClusterCollection.Lifetime>
{
    public const string Name = "cluster servers";

    public sealed class Lifetime : IDisposable
    {
        public void Dispose() => ClusterServers.StopIfStarted();
    }
}
