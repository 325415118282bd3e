using System.Diagnostics;
using System.Net;
using System.Text;

namespace Velmora.LocalService.Tests.Cluster;

/// <summary>One service as its own `dotnet` process on a shared PostgreSQL store and Redis, as a machine of a district would run it.</summary>
public sealed class ServiceNode : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly System.Diagnostics.Process _process;
    private readonly StringBuilder _errors = new();
    private readonly string _folder;

    private ServiceNode(System.Diagnostics.Process process, string folder)
    {
        _process = process;
        _folder = folder;
    }

    public string BaseAddress { get; private set; } = "";

    public string Errors
    {
        get
        {
            lock (_errors) return _errors.ToString();
        }
    }

    public static async Task<ServiceNode> StartAsync(string storeConnection, string redis, string? publicAddress = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-node-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.LocalService.dll"), "--port", "0", "--data", Path.Combine(folder, "files.db"), "--redis", redis, "--no-first-visit" })
        {
            start.ArgumentList.Add(arg);
        }

        // The store comes from the environment, as a deployment would hand it its password.
        start.Environment["VELMORA_STORE"] = storeConnection;
        if (publicAddress is not null) start.Environment["VELMORA_PUBLIC_ADDRESS"] = publicAddress;
        var node = new ServiceNode(System.Diagnostics.Process.Start(start)!, folder);
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        node._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                listening.TrySetException(new InvalidOperationException("The service ended before it listened: " + node.Errors));
                return;
            }

            const string marker = "listening on ";
            var at = e.Data.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) listening.TrySetResult(e.Data[(at + marker.Length)..].Trim());
        };
        node._process.ErrorDataReceived += (_, e) =>
        {
            lock (node._errors) node._errors.AppendLine(e.Data);
        };
        node._process.BeginOutputReadLine();
        node._process.BeginErrorReadLine();
        try
        {
            node.BaseAddress = await listening.Task.WaitAsync(Patience);
        }
        catch
        {
            await node.DisposeAsync();
            throw;
        }

        return node;
    }

    /// <summary>Ends the process at once, as a crash or a pulled plug would: SIGKILL, no shutdown of any kind.</summary>
    public void KillHard()
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-9", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        _process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Clients of the cluster tests.</summary>
internal static class ClusterClients
{
    /// <summary>A client of another process that carries the same session cookie (the load balancer sent the player elsewhere).</summary>
    public static ServiceClient SameSessionAt(this ServiceClient client, string baseAddress)
    {
        var other = new ServiceClient(baseAddress);
        foreach (Cookie cookie in client.Cookies.GetCookies(new Uri(client.BaseAddress)))
        {
            other.Cookies.Add(new Uri(baseAddress), new Cookie(cookie.Name, cookie.Value, cookie.Path));
        }

        return other;
    }
}
