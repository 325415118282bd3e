using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Velmora.Engine.Diagnostics;

namespace Velmora.Desktop;

/// <summary>
/// Where the program's log goes: every line to a file in the profile's own folder (a few files of
/// bounded size, the oldest dropped), and to the console only what a person running the game needs:
/// warnings, errors and the status lines ("Shown:", "Service:", "Ready:"), or everything with
/// --verbose. Rich-text colour tags of the game's log are taken out of every line. With a start-up
/// timeline on, every line also goes to the status console as "Timeline: 123 ms [Info] ...", timed
/// from the process's start, so a measurement can see where the start's time goes.
/// </summary>
internal sealed partial class DesktopLog : ILogSink, IDisposable
{
    public const string FileName = "velmora.log";

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly TextWriter _statusConsole;
    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private readonly Func<double>? _sinceStart;
    private StreamWriter? _file;
    private long _size;
    private bool _fileFailed;

    /// <param name="folder">The log folder (made owner-only); null writes no file.</param>
    /// <param name="sinceStart">When given, the clock of the start-up timeline: milliseconds since the process started.</param>
    public DesktopLog(string? folder, bool verbose, TextWriter console, TextWriter statusConsole, long maxBytes = 1_000_000, int keptFiles = 3,
        Func<double>? sinceStart = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfLessThan(keptFiles, 1);
        Folder = folder;
        Verbose = verbose;
        _console = console;
        _statusConsole = statusConsole;
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
        _sinceStart = sinceStart;
    }

    /// <summary>The environment variable that turns the start-up timeline on ("1").</summary>
    public const string TimelineVariable = "VELMORA_TIMELINE";

    /// <summary>The timeline's clock when <see cref="TimelineVariable"/> asks for one: milliseconds since this process started.</summary>
    public static Func<double>? TimelineClock(string? variable)
    {
        if (variable != "1") return null;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var started = self.StartTime.ToUniversalTime();
        return () => (DateTime.UtcNow - started).TotalMilliseconds;
    }

    public string? Folder { get; }

    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);

    public bool Verbose { get; }

    /// <summary>The log folder of a profile's data folder.</summary>
    public static string FolderFor(string profileDataFolder) => Path.Combine(profileDataFolder, "logs");

    public void Write(LogKind kind, string message, Exception? exception)
    {
        var text = StripRichText(exception is null ? message : message + ": " + exception);
        var label = kind.ToString();
        lock (_gate)
        {
            ToFile(label, text);
            if (Verbose || kind != LogKind.Info) _console.WriteLine("[" + label + "] " + text);
            ToTimeline(label, text);
        }
    }

    /// <summary>A status line for scripts and people: always on the console, and in the file.</summary>
    public void Status(string line)
    {
        lock (_gate)
        {
            ToFile("Status", line);
            _statusConsole.WriteLine(line);
            ToTimeline("Status", line);
        }
    }

    private void ToTimeline(string label, string text)
    {
        if (_sinceStart is null) return;
        _statusConsole.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Timeline: {_sinceStart():F0} ms [{label}] {text}"));
    }

    /// <summary>Lines of the in-process service's own logging, at its level.</summary>
    public ILoggerProvider ServiceLogger() => new Provider(this);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            // Lines that come later (a thread still ending) reach the console only.
            _fileFailed = true;
        }
    }

    /// <summary>Takes out rich-text markup such as "&lt;color=#EF3400&gt;" and "&lt;/b&gt;"; other angle brackets stay.</summary>
    public static string StripRichText(string text) => RichTextTag().Replace(text, "");

    [GeneratedRegex(@"</?(color|b|i|u|s|size|material|quad|sprite|mark|sup|sub|font|align)(=[^<>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex RichTextTag();

    private void ToFile(string label, string text)
    {
        if (Folder is null || _fileFailed) return;
        try
        {
            var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " [" + label + "] " + text;
            var bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            if (_file is not null && _size + bytes > _maxBytes) Rotate();
            _file ??= Open();
            _file.WriteLine(line);
            _file.Flush();
            _size += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on without its file; the console still says what matters.
            _fileFailed = true;
            _console.WriteLine("[Warning] The log file cannot be written: " + e.Message);
        }
    }

    private StreamWriter Open()
    {
        if (!Directory.Exists(Folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder!);
            else Directory.CreateDirectory(Folder!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var stream = new FileStream(FilePath!, options);
        _size = stream.Length;
        return new StreamWriter(stream);
    }

    // velmora.log becomes velmora.1.log, and so on; the oldest beyond the kept number goes.
    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        string Numbered(int n) => Path.Combine(Folder!, n == 0 ? FileName : $"velmora.{n.ToString(CultureInfo.InvariantCulture)}.log");
        File.Delete(Numbered(_keptFiles - 1));
        for (var n = _keptFiles - 2; n >= 0; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1));
        _size = 0;
    }

    private sealed class Provider(DesktopLog log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ServiceLines(log, categoryName);

        public void Dispose()
        {
        }
    }

    private sealed class ServiceLines(DesktopLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var kind = logLevel >= LogLevel.Error ? LogKind.Error : LogKind.Warning;
            log.Write(kind, "[Service] " + category + ": " + formatter(state, exception), exception);
        }
    }
}
