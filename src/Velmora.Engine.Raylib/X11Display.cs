using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Raylib;

/// <summary>
/// A connection of the window's own to the X server, made before the window opens and closed after it
/// closes. Raylib's window library opens the display itself, but when it cannot, Raylib carries on
/// setting up drawing through a GL driver that was never loaded (or was unloaded with the last window)
/// and the process dies inside <c>InitWindow</c> with no word of why. So the window opens only once this
/// connection stands, and a display that is not there is a plain error instead.
/// An X server whose last client has just gone starts afresh (Xvfb and most servers do unless told
/// <c>-noreset</c>) and for a moment turns new clients away: a program that closes one window and opens
/// the next would meet that moment now and then. The connection is therefore tried again for a few
/// seconds, and while it stays open the server keeps its clients and cannot start afresh under the window.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    // Ample for a server starting afresh on a busy machine (tens of milliseconds on an idle one); a
    // person whose display is gone reads why after these few seconds.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(20);

    private nint _display;

    private X11Display(nint display) => _display = display;

    /// <summary>
    /// Connects to <paramref name="name"/> (the <c>DISPLAY</c> environment's display when null), trying
    /// again while the server turns clients away. Null where windows are not X windows (not Linux).
    /// </summary>
    /// <exception cref="InvalidOperationException">No display is named, X is not installed, or the display never answered.</exception>
    public static X11Display? Hold(string? name = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var shown = name ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(shown)) throw new InvalidOperationException("The window could not be opened: no display is set (DISPLAY is empty).");
        try
        {
            var waited = Stopwatch.StartNew();
            while (true)
            {
                var display = XOpenDisplay(name);
                if (display != 0) return new X11Display(display);
                if (waited.Elapsed >= Patience) break;
                Thread.Sleep(Pause);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new InvalidOperationException("The window could not be opened: the X library (libX11) is not installed.", ex);
        }
        throw new InvalidOperationException($"The window could not be opened: the display {shown} does not answer.");
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
