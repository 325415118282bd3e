/*
 * Runs the service as a separate dotnet process and checks what only a real process can show:
 * signals, exit codes, the lines it prints and what is left on disk. StartAsync is for a service
 * expected to come up: it collects the output and waits for the line that gives the address.
 * Launch is for one expected to end by itself, whose streams the test reads. Some tests then open
 * the same database in process through LocalServiceHost, which works only after the other process
 * has let go of it. Each test has its own folder, and Dispose ends the processes before it deletes
 * that folder.
 */
using System.Diagnostics;
using System.Text;

namespace Velmora.LocalService.Tests.Process;

/// <summary>The console program as a real process: signals stop it cleanly, a second one on the same data ends with code 2.</summary>
public sealed class ServiceProcessTests : IDisposable
{
    /// <summary>
    /// Bounds each wait for a service process to listen or to end, so a hanging service fails the
    /// test instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-proc-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// LaunchFrom enters each service process here, so Dispose can end it even when the test failed
    /// half way.
    /// </summary>
    private readonly List<System.Diagnostics.Process> _processes = [];

    public ServiceProcessTests() => Directory.CreateDirectory(_folder);

    private string Database => Path.Combine(_folder, "service.db");

    /// <summary>
    /// A service that has reported its address. Output and Errors are still appended to by the
    /// process's reader callbacks, so take the builder's lock before reading it.
    /// </summary>
    private sealed record Running(System.Diagnostics.Process Process, string BaseAddress, StringBuilder Output, StringBuilder Errors);

    /// <summary>
    /// Starts the copy of the service beside the tests and returns at once. Nothing reads its
    /// redirected streams, so the caller has to.
    /// </summary>
    private System.Diagnostics.Process Launch(params string[] args) => LaunchFrom(Path.Combine(AppContext.BaseDirectory, "Velmora.LocalService.dll"), args);

    // The service project's own build folder (a sibling of this test project's under the artifacts),
    // which holds the program and what its build put beside it, and nothing this test project copies.
    private static string BuildOutput()
    {
        // From .../Velmora.LocalService.Tests/debug this goes up two levels and down to
        // .../Velmora.LocalService/debug, so the service comes from the same configuration as the
        // tests. The trailing separator is cut so that the last path part is the configuration's
        // name.
        var ours = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var dll = Path.Combine(ours.Parent!.Parent!.FullName, "Velmora.LocalService", ours.Name, "Velmora.LocalService.dll");
        Assert.True(File.Exists(dll), "The service's build output is missing: " + dll);
        return dll;
    }

    private System.Diagnostics.Process LaunchFrom(string dll, params string[] args)
    {
        // Through env, with Ctrl+C's signal set back to its default: a test run started in the
        // background inherits it ignored, and the runtime keeps an inherited ignore.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // env replaces itself with dotnet, so this process id is the service's own and Signal
        // reaches the service directly.
        var process = System.Diagnostics.Process.Start(start)!;
        _processes.Add(process);
        return process;
    }

    /// <summary>
    /// Returns only once the service has printed its address. It throws if the output ends before
    /// that or nothing comes within Patience.
    /// </summary>
    private async Task<Running> StartAsync(string database, string? dll = null, params string[] options)
    {
        // Port 0 lets the system pick a free port, so tests can run side by side; the real port is
        // known only from the service's output.
        var process = LaunchFrom(dll ?? Path.Combine(AppContext.BaseDirectory, "Velmora.LocalService.dll"), ["--port", "0", "--data", database, .. options]);
        var output = new StringBuilder();
        var errors = new StringBuilder();
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // output callback and hold up the reading of further lines.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output. It also comes after a normal run, when the address
            // is already set, and TrySetException then does nothing.
            if (e.Data is null)
            {
                listening.TrySetException(new InvalidOperationException("The service ended before it listened: " + errors));
                return;
            }

            lock (output)
            {
                output.AppendLine(e.Data);
            }

            const string marker = "listening on ";
            var at = e.Data.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                // Everything after the marker is taken as the address, so the service must print
                // nothing behind it on that line.
                listening.TrySetResult(e.Data[(at + marker.Length)..].Trim());
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        // Reading starts after the handlers are attached, so no line is lost. Both streams have to
        // be drained, because a full pipe would block the service in the middle of a write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new Running(process, await listening.Task.WaitAsync(Patience), output, errors);
    }

    /// <summary>
    /// Goes through the kill command because Process.Kill cannot send TERM or INT. The wait is for
    /// that command alone; the caller still has to wait for the service to end.
    /// </summary>
    private static void Signal(System.Diagnostics.Process process, string signal)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-s", signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_stops_the_service_and_closes_the_database_cleanly(string signal)
    {
        var running = await StartAsync(Database);
        using (var client = new ServiceClient(running.BaseAddress))
        {
            Assert.True((await client.RegisterAsync("mila")).Success);
        }

        Signal(running.Process, signal);
        using var timeout = new CancellationTokenSource(Patience);
        // With asynchronous reading this also waits for the end of both streams, so the last line,
        // "stopped", has arrived before it is looked for.
        await running.Process.WaitForExitAsync(timeout.Token);

        Assert.Equal(0, running.Process.ExitCode);
        lock (running.Output)
        {
            Assert.Contains("stopped", running.Output.ToString(), StringComparison.Ordinal);
        }

        // The last connection closed checkpoints the journal into the file and removes it.
        Assert.False(File.Exists(Database + "-wal") && new FileInfo(Database + "-wal").Length > 0);
        // Opening the same file here shows that the ended process holds it no longer and that the
        // account was kept.
        await using var again = await LocalServiceHost.StartAsync(new LocalServiceOptions { DatabasePath = Database, PasswordIterations = 100_000 });
        Assert.NotNull(again.Store.FindAccountByUsername("mila"));
    }

    [Fact]
    public async Task The_service_started_alone_from_its_build_output_trades_at_the_market_and_starts_a_new_account_at_its_first_visit()
    {
        // Uses the service's own build folder, so a file that only the test project copies cannot
        // hide a gap in what the service ships.
        var running = await StartAsync(Database, BuildOutput());
        using (var client = new ServiceClient(running.BaseAddress))
        {
            Assert.True((await client.RegisterAsync("mila")).Success);
            var start = await client.StartAsync();
            var keys = start.Data!["StartData"]!.Select(e => e.Value<string>("key")).ToList();
            // No tutorial record and no inventory: the game takes the child to the character creator.
            Assert.DoesNotContain("qel.vlm.quest", keys);
            Assert.DoesNotContain("velmora_mobile_inventory", keys);

            // The town market's sand shorts (40, bought back at half) with the catalogue built into the service.
            const int shorts = 0x3004;
            Assert.True((await client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = 100, DeltaValue = 100 })).Success);
            // The balance goes from 100 to 60 with the purchase at 40, and the sale at half price
            // adds 20, which gives the 80 checked below. The trades carry revisions 1 and 2, since
            // a later trade needs a higher revision.
            var bought = await client.PostAsync("/zentrel/inventory/purchase_then_save", TradeBodies.Trade(1, TradeBodies.Holding(shorts), 100, -40, shorts, merchant: "town-stall"));
            var sold = await client.PostAsync("/zentrel/inventory/purchase_then_save", TradeBodies.Trade(2, TradeBodies.Holding(), 60, 20, shorts, sale: true, merchant: "town-stall"));
            Assert.True(bought.Success, bought.Text);
            Assert.Equal((true, 80), (sold.Success, sold.Data!.Value<int>("NewValue")));
        }

        // Scripted set-ups keep accounts that start in the town.
        var straight = await StartAsync(Path.Combine(_folder, "scripted.db"), BuildOutput(), "--no-first-visit");
        // This second service runs beside the first one, which is possible because it has its own
        // database and port.
        using (var client = new ServiceClient(straight.BaseAddress))
        {
            Assert.True((await client.RegisterAsync("tom")).Success);
            var start = await client.StartAsync();
            Assert.Contains(start.Data!["StartData"]!, e => e.Value<string>("key") == "qel.vlm.quest");
        }
    }

    [Fact]
    public async Task Every_answered_change_survives_the_process_being_killed()
    {
        var running = await StartAsync(Database);
        long userId;
        using (var client = new ServiceClient(running.BaseAddress))
        {
            userId = (await client.RegisterAsync("mila")).Data!.Value<long>("UserId");
            // Each save overwrites the same key, so only the last value, 20, can be found
            // afterwards. An older number would mean that an answered save was lost.
            for (var i = 1; i <= 20; i++)
            {
                var saved = await client.PostAsync("/zentrel/dynamic_state/save_user_state",
                    new { ApiRequirement = "0.0.1", Key = "qel.vlm.usr.settings", Version = 0, Data = new { saves = i } });
                Assert.True(saved.Success, saved.Text);
            }
        }

        // No chance to close anything: the write-ahead log holds the answered commits.
        Signal(running.Process, "KILL");
        using var timeout = new CancellationTokenSource(Patience);
        await running.Process.WaitForExitAsync(timeout.Token);

        await using var again = await LocalServiceHost.StartAsync(new LocalServiceOptions { DatabasePath = Database, PasswordIterations = 100_000 });
        Assert.NotNull(again.Store.FindAccountByUsername("mila"));
        // Compares the stored text exactly, so the service has to keep the data's compact JSON
        // form.
        Assert.Equal("""{"saves":20}""", again.Store.GetUserState(userId, "qel.vlm.usr.settings", 0));
    }

    [Fact]
    public async Task A_second_service_on_the_same_file_or_port_ends_with_one_line_and_code_2()
    {
        // This service stays up during the whole loop, holding both the file and the port that the
        // others ask for.
        var first = await StartAsync(Database);
        var link = Path.Combine(_folder, "other-name.db");
        // A symbolic and a hard link give the database two further names. The service has to
        // recognise the file itself, since comparing paths would let a second one in.
        File.CreateSymbolicLink(link, Database);
        var hardLink = Path.Combine(_folder, "hard-link.db");
        HardLink(Database, hardLink);
        var port = new Uri(first.BaseAddress).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The first two cases share only the file, as port 0 rules out a clash of ports. The last
        // shares only the port, as its database is new.
        foreach (var args in new[] { new[] { "--port", "0", "--data", link }, ["--port", "0", "--data", hardLink], ["--port", port, "--data", Path.Combine(_folder, "second.db")] })
        {
            var second = Launch(args);
            // Reading starts before the wait, so the process cannot block on a full error pipe and
            // never exit.
            var errors = second.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(Patience);
            await second.WaitForExitAsync(timeout.Token);

            Assert.Equal(2, second.ExitCode);
            Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    /// <summary>
    /// The exit code is checked so that a file system without hard links fails here, and not later
    /// as a service that wrongly seemed to accept the file.
    /// </summary>
    private static void HardLink(string target, string link)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [target, link])!;
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }

    [Fact]
    public async Task A_database_with_a_second_name_is_refused_even_with_no_service_on_it()
    {
        // Starts and stops a service once, just to leave a finished database that no process has
        // open. The refusal below can then come only from the file's second name.
        await (await LocalServiceHost.StartAsync(new LocalServiceOptions { DatabasePath = Database, PasswordIterations = 100_000 })).DisposeAsync();
        HardLink(Database, Path.Combine(_folder, "copy.db"));

        var refused = await Assert.ThrowsAsync<Velmora.LocalService.Storage.DatabaseInUseException>(() =>
            LocalServiceHost.StartAsync(new LocalServiceOptions { DatabasePath = Path.Combine(_folder, "copy.db"), PasswordIterations = 100_000 }));
        Assert.Contains("hard link", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_database_open_to_others_is_tightened_at_open_and_its_journal_follows()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        await (await LocalServiceHost.StartAsync(new LocalServiceOptions { DatabasePath = Database, PasswordIterations = 100_000 })).DisposeAsync();
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // Mode 0644 stands for a database that everyone on the machine can read; the next start
        // has to bring it back to 0600.
        File.SetUnixFileMode(Database, open);

        await using var host = await LocalServiceHost.StartAsync(new LocalServiceOptions { DatabasePath = Database, PasswordIterations = 100_000 });
        using (var client = new ServiceClient(host.BaseAddress))
        {
            // The registration writes to the database, so the -wal and -shm files exist when their
            // modes are checked while the host is still running.
            Assert.True((await client.RegisterAsync("mila")).Success);
        }

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Database));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Database + "-wal"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Database + "-shm"));
    }

    [Theory]
    [InlineData("damaged", "is damaged or is not a Velmora database")]
    [InlineData("read-only folder", "cannot be written")]
    [InlineData("read-only new folder", "cannot be written")]
    public async Task Data_the_service_cannot_use_ends_it_with_one_line_naming_the_problem_and_code_2(string data, string expected)
    {
        // Null for the damaged case, which a using declaration accepts and disposes of as nothing.
        // Otherwise the mount lasts until the end of the test, after the process has exited.
        using var readOnly = data.StartsWith("read-only", StringComparison.Ordinal) ? Velmora.TestSupport.ScratchMount.ReadOnly() : null;
        string database;
        if (data == "damaged")
        {
            database = Database;
            // Two pages' worth of patterned bytes starting with 0, 37, 74, which is not the header
            // of an SQLite file.
            await File.WriteAllBytesAsync(database, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray());
        }
        else
        {
            // In the first case the folder exists and only the file cannot be created; in the
            // second the service already fails at creating the "profile" folder.
            database = data == "read-only folder" ? Path.Combine(readOnly!.Folder, "service.db") : Path.Combine(readOnly!.Folder, "profile", "service.db");
        }

        // Launch and not StartAsync, because this process is expected to end without ever
        // listening.
        var process = Launch("--port", "0", "--data", database);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Patience);
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(2, process.ExitCode);
        var line = Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Contains(database, line, StringComparison.Ordinal);
        // " at " is how a line of a .NET stack trace begins, so the message must be written for
        // the user and not be a dumped exception.
        Assert.DoesNotContain(" at ", line, StringComparison.Ordinal);
        Assert.Equal("", await output);
    }

    [Fact]
    public void The_database_and_its_folder_are_readable_by_the_owner_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var database = Path.Combine(_folder, "nested", "profile", "service.db");
        // The store is closed at the end of this block, and Migrate is what makes it write the new
        // file. No service process is needed, as the modes are set by the store.
        using (var store = new Velmora.LocalService.Storage.SqliteServiceStore(database))
        {
            store.Migrate();
        }

        // The special bits are masked out, so that only the read, write and execute permissions
        // are compared.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(database) & ~(UnixFileMode.SetUser | UnixFileMode.SetGroup | UnixFileMode.StickyBit));
        Assert.Equal(Velmora.LocalService.Storage.OwnerOnlyFiles.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(database)!));
        // Opening the store creates two folders, "nested" and "profile". The outer one must be
        // closed to others as well, not just the one holding the file.
        Assert.Equal(Velmora.LocalService.Storage.OwnerOnlyFiles.FolderMode, File.GetUnixFileMode(Path.Combine(_folder, "nested")));
    }

    /// <summary>
    /// Processes are ended and waited for first, because a running service would still be using
    /// files in the folder. A folder that cannot be deleted for an IOException is left behind
    /// without failing the test.
    /// </summary>
    public void Dispose()
    {
        foreach (var process in _processes)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
