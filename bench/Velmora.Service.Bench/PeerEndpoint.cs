using System.Diagnostics;
using System.Globalization;

namespace Velmora.Service.Bench;

/// <summary>
/// The peer as the load generator reaches it: in this process (the default), or as a process of its
/// own (this program with "--serve-peer"), so that it crosses the same process boundary as the
/// service's own processes and its CPU can be counted apart from the load generator's.
/// </summary>
internal sealed class PeerEndpoint : IAsyncDisposable
{
    private const string ServeFlag = "--serve-peer";
    private const string SessionMark = "peer session ";
    private const string ListeningMark = "peer listening on ";

    private readonly PeerService? _inProcess;
    private readonly Process? _process;
    private readonly List<string> _secrets;

    private PeerEndpoint(PeerService? inProcess, Process? process, string baseAddress, List<string> secrets)
    {
        _inProcess = inProcess;
        _process = process;
        BaseAddress = baseAddress;
        _secrets = secrets;
    }

    public string BaseAddress { get; }

    public bool OwnProcess => _process is not null;

    /// <summary>The CPU time of the peer's own process, when it has one.</summary>
    public Func<TimeSpan>? ProcessCpu => _process is not { } process ? null : () =>
    {
        process.Refresh();
        return process.TotalProcessorTime;
    };

    /// <summary>The cookie secret of user <paramref name="user"/> (1 and up) of the peer.</summary>
    public string Secret(int user) => _inProcess?.OpenSession(user) ?? _secrets[user - 1];

    public static bool IsServeCommand(string[] args) => args.Length == 3 && args[0] == ServeFlag;

    /// <summary>The peer on a PostgreSQL connection string or a SQLite file, here or in a process of its own with <paramref name="sessions"/> users signed in.</summary>
    public static async Task<PeerEndpoint> StartAsync(string target, bool ownProcess, int sessions)
    {
        if (!ownProcess)
        {
            var peer = await StartPeerAsync(target).ConfigureAwait(false);
            return new PeerEndpoint(peer, null, peer.BaseAddress, []);
        }

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.Service.Bench.dll"), ServeFlag, target, sessions.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        var secrets = new List<string>();
        while (await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false) is { } line)
        {
            if (line.StartsWith(SessionMark, StringComparison.Ordinal)) secrets.Add(line[SessionMark.Length..]);
            else if (line.StartsWith(ListeningMark, StringComparison.Ordinal)) return new PeerEndpoint(null, process, line[ListeningMark.Length..], secrets);
        }

        process.Kill();
        process.Dispose();
        throw new InvalidOperationException("The peer process ended before it listened.");
    }

    /// <summary>The peer process's own side: serves until its input closes.</summary>
    public static async Task<int> ServeAsync(string[] args)
    {
        await using var peer = await StartPeerAsync(args[1]).ConfigureAwait(false);
        var sessions = int.Parse(args[2], CultureInfo.InvariantCulture);
        for (var user = 1; user <= sessions; user++)
        {
            Console.WriteLine(SessionMark + peer.OpenSession(user));
        }

        Console.WriteLine(ListeningMark + peer.BaseAddress);
        await Console.In.ReadToEndAsync().ConfigureAwait(false);
        return 0;
    }

    private static Task<PeerService> StartPeerAsync(string target) =>
        target.Contains('=', StringComparison.Ordinal) ? PeerService.StartOnPostgresAsync(target) : PeerService.StartAsync(target);

    public async ValueTask DisposeAsync()
    {
        if (_inProcess is not null)
        {
            await _inProcess.DisposeAsync().ConfigureAwait(false);
        }

        if (_process is not null)
        {
            // Its input closing is its signal to stop; a peer that does not is stopped all the same.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                _process.Kill();
                await _process.WaitForExitAsync().ConfigureAwait(false);
            }

            _process.Dispose();
        }
    }
}
