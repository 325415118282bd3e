using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Zentrel;
using Velmora.Engine;
using Velmora.Engine.Diagnostics;

namespace Qel.Duzaviz;

/// <summary>
/// The desktop's crash reporter: an exception that the game's code let escape (into the frame loop,
/// which logs it and goes on, or out of the program) is written as a small JSON report into the
/// profile's data folder, labelled with the metadata the game sets ("api-env", "userId"). Reports
/// are readable by their owner only, hold no query parts of addresses (where codes and passwords
/// travel), and are kept to a few per run and on disk.
/// </summary>
public static partial class CrashReports
{
    public const string FolderName = "crash-reports";

    /// <summary>Reports written in one run at most; the same failure is written once.</summary>
    public const int MaxPerRun = 10;

    /// <summary>Reports kept on disk; older ones are removed.</summary>
    public const int KeepOnDisk = 20;

    private static readonly object s_gate = new();

    private static readonly string AppVersion = (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(GameHost).Assembly).GetName().Version?.ToString(3) ?? "0.0.0";
    private static readonly Dictionary<string, string> s_metadata = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_written = new(StringComparer.Ordinal);
    private static bool s_processHandlers;

    /// <summary>Where reports go; none are written while unset.</summary>
    public static string? Folder { get; private set; }

    /// <summary>The labels the next report carries.</summary>
    public static IReadOnlyDictionary<string, string> Metadata
    {
        get
        {
            lock (s_gate)
            {
                return new Dictionary<string, string>(s_metadata, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>
    /// Writes reports under <paramref name="dataFolder"/> from now on, also for exceptions that end
    /// the process on any thread.
    /// </summary>
    public static void Install(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        lock (s_gate)
        {
            Folder = Path.Combine(dataFolder, FolderName);
            s_written.Clear();
            if (s_processHandlers)
            {
                return;
            }

            s_processHandlers = true;
        }

        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                Write(ex, "The game stopped on an unhandled exception", fatal: true);
            }
        };
    }

    /// <summary>
    /// The game's crash reporting for a host about to be made: reports go under
    /// <paramref name="dataFolder"/>, and the host's log reports every exception it is given.
    /// </summary>
    public static HostOptions ForHost(HostOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        Install(dataFolder);
        return options with { Log = Sink(options.Log ?? EngineLog.Fallback) };
    }

    /// <summary>A log sink that passes everything to <paramref name="inner"/> and reports the exceptions it is given.</summary>
    public static ILogSink Sink(ILogSink inner) => new ReportingSink(inner ?? throw new ArgumentNullException(nameof(inner)));

    public static void SetUserMetadata(string key, string value)
    {
        lock (s_gate)
        {
            s_metadata[key] = value;
        }
    }

    /// <summary>Stops writing and forgets the labels (tests).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            Folder = null;
            s_metadata.Clear();
            s_written.Clear();
        }
    }

    /// <summary>
    /// Writes a report of <paramref name="exception"/>; returns its path, or null when none was written
    /// (no folder, already reported in this run, the run's share used up, or the disk refused).
    /// A fatal report is always written while a folder is set.
    /// </summary>
    public static string? Write(Exception exception, string context, bool fatal)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string folder;
        Dictionary<string, string> metadata;
        lock (s_gate)
        {
            if (Folder is null)
            {
                return null;
            }

            var signature = Signature(exception);
            if (!fatal && (s_written.Count >= MaxPerRun || !s_written.Add(signature)))
            {
                return null;
            }

            folder = Folder;
            metadata = new Dictionary<string, string>(s_metadata, StringComparer.Ordinal);
        }

        try
        {
            var now = DateTime.UtcNow;
            var report = new JObject
            {
                ["kind"] = fatal ? "crash" : "exception",
                ["time"] = now.ToString("O", CultureInfo.InvariantCulture),
                // The program's own version, as its hosts report it: a report may come before any host
                // exists, after the last one went, or on a thread that runs none.
                ["app"] = AppVersion,
                ["os"] = Environment.OSVersion.VersionString,
                ["metadata"] = JObject.FromObject(metadata),
                ["context"] = Scrub(context),
                ["exception"] = Describe(exception, 0),
            };
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"crash-{now:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid().ToString("N")[..8]}.json"));
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var file = new FileStream(path, options))
            {
                var bytes = Encoding.UTF8.GetBytes(report.ToString(Formatting.Indented));
                file.Write(bytes);
            }

            Prune(folder);
            return path;
        }
        catch (Exception e)
        {
            // The reporter never adds a failure of its own to the one it reports, whatever it is.
            Console.Error.WriteLine("A crash report could not be written: " + e.Message);
            return null;
        }
    }

    /// <summary>The text with every address cut after its path: queries and fragments carry sign-in codes and passwords.</summary>
    public static string Scrub(string? text) => string.IsNullOrEmpty(text) ? "" : AddressTail().Replace(text, "$1");

    // A service's refusal is answered by the game (a message, a retry), so it is no crash.
    private static bool IsServiceFailure(Exception e) => e is ApiException or NoServerPoolAvailableException;

    private static string Signature(Exception e)
    {
        var stack = e.StackTrace ?? "";
        var firstFrame = stack.Split('\n', 2)[0].Trim();
        return e.GetType().FullName + "|" + e.Message + "|" + firstFrame;
    }

    private static JObject Describe(Exception e, int depth)
    {
        var o = new JObject
        {
            ["type"] = e.GetType().FullName,
            ["message"] = Scrub(e.Message),
            ["stack"] = Scrub(e.StackTrace),
        };
        if (e.InnerException is { } inner && depth < 5)
        {
            o["inner"] = Describe(inner, depth + 1);
        }

        return o;
    }

    private static void Prune(string folder)
    {
        var reports = new DirectoryInfo(folder).GetFiles("crash-*.json").OrderByDescending(f => f.Name, StringComparer.Ordinal).Skip(KeepOnDisk);
        foreach (var old in reports)
        {
            old.Delete();
        }
    }

    [GeneratedRegex(@"([A-Za-z][A-Za-z0-9+.-]*://[^\s?#""']*|velmora:[^\s?#""']*)[?#][^\s""']*")]
    private static partial Regex AddressTail();

    private sealed class ReportingSink : ILogSink
    {
        private readonly ILogSink _inner;

        public ReportingSink(ILogSink inner) => _inner = inner;

        public void Write(LogKind kind, string message, Exception? exception)
        {
            _inner.Write(kind, message, exception);
            if (kind == LogKind.Exception && exception is not null && !IsServiceFailure(exception))
            {
                CrashReports.Write(exception, message, fatal: false);
            }
        }
    }
}
