/*
 * Runs the service's DLL as a child dotnet process, learns its address from its standard output
 * and reads its CPU time. StartAsync hands out an instance only once that address has arrived, so
 * BaseAddress is usable from the start. DisposeAsync ends the process, so whoever started it must
 * dispose it.
 */
using System.Diagnostics;

namespace Velmora.Service.Bench;

/// <summary>One service as its own process on a PostgreSQL store, as each machine of a district runs it.</summary>
internal sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServiceProcess(Process process, string baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }

    /// <summary>The CPU time the process has used so far.</summary>
    public TimeSpan Cpu
    {
        get
        {
            // Drops the values Process has cached, so two reads around a stretch of work give its
            // CPU time.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public static async Task<ServiceProcess> StartAsync(string store, string? redis, IReadOnlyList<KeyValuePair<string, string>> environment, string folder)
    {
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.LocalService.dll"));
        foreach (var arg in new[] { "--port", "0", "--data", Path.Combine(folder, "files.db") }) start.ArgumentList.Add(arg);
        if (redis is not null)
        {
            start.ArgumentList.Add("--redis");
            start.ArgumentList.Add(redis);
        }

        start.Environment["VELMORA_STORE"] = store;
        // The service's processes alone: a runtime setting tried on them leaves the peer as it is.
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var process = Process.Start(start)!;
        // Without this option the awaiting code could run inside the output callback and hold up
        // further reading.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            const string marker = "listening on ";
            // Null marks the end of the output. Once an address has been set, the Try call changes
            // nothing, so a later exit does no harm.
            if (e.Data is null) listening.TrySetException(new InvalidOperationException("The service process ended before it listened."));
            else if (e.Data.IndexOf(marker, StringComparison.Ordinal) is var at and >= 0) listening.TrySetResult(e.Data[(at + marker.Length)..].Trim());
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) Console.Error.WriteLine("service: " + e.Data);
        };
        // Both redirected streams must be read throughout, or a full pipe would block the service.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ServiceProcess(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false));
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill only asks for the end; the wait makes sure the process is gone.
            await _process.WaitForExitAsync().ConfigureAwait(false);
        }

        _process.Dispose();
    }
}
