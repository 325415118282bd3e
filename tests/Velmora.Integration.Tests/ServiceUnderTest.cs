using Velmora.LocalService;

namespace Velmora.Integration.Tests;

/// <summary>
/// The real local service on 127.0.0.1 and a free port, with its database in a temporary file that
/// outlives a restart. Methods block: the clients' main thread is the test's own thread.
/// </summary>
public sealed class ServiceUnderTest : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-e2e-" + Guid.NewGuid().ToString("N"));

    public ServiceUnderTest(TimeProvider? clock = null)
    {
        Clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(_folder);
        // A content folder with the spoken-text clip the service hands out.
        Directory.CreateDirectory(Path.Combine(ContentPath, "tts"));
        File.WriteAllBytes(Path.Combine(ContentPath, "tts", "sample.mp3"), [0xFF, 0xFB, 0x90, 0x44, 0x00, 0x00]);
        Host = Start();
    }

    /// <summary>The clock every decision of the service reads.</summary>
    public TimeProvider Clock { get; }

    public LocalServiceHost Host { get; private set; }

    public string DatabasePath => Path.Combine(_folder, "service.db");

    public string ContentPath => Path.Combine(_folder, "content");

    /// <summary>Stops the service and starts a fresh one on the same database file (a new port).</summary>
    public void Restart()
    {
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Host = Start();
    }

    /// <summary>Sends a client-bridge system message to every hub connection of a user.</summary>
    public void PushSystemMessage(long userId, string key) => Host.PushSystemMessageAsync(userId, key).GetAwaiter().GetResult();

    private LocalServiceHost Start() => LocalServiceHost.StartAsync(new LocalServiceOptions
    {
        Port = 0,
        DatabasePath = DatabasePath,
        PasswordIterations = 100_000,
        TestMode = true,
        Clock = Clock,
        ContentPath = ContentPath,
    }).GetAwaiter().GetResult();

    public void Dispose()
    {
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Real time moved forward by <see cref="Shift"/>: lets a test age the service's sessions.</summary>
public sealed class ShiftedClock : TimeProvider
{
    public TimeSpan Shift { get; set; }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Shift;
}
