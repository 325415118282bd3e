using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>Opens an external address; the window build hands it to the desktop.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Starts xdg-open (or the platform's opener) with the address as one argument, no shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        var tool = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        psi.ArgumentList.Add(address.AbsoluteUri);
        using var _ = Process.Start(psi);
    }
}

/// <summary>A run without a window has no browser to show an address in; it says so in the log.</summary>
internal sealed class NoBrowserUrlOpener : IUrlOpener
{
    public void Open(Uri address) => EngineLog.Warning("No browser in a run without a window; not opened: " + address.GetLeftPart(UriPartial.Path));
}

/// <summary>Facts about the running application and the few things it can ask of the platform.</summary>
public sealed class AppInfo
{
    private readonly GameHost _host;
    private readonly IUrlOpener _opener;

    internal AppInfo(GameHost host, bool isDevelopment, IUrlOpener opener)
    {
        _host = host;
        IsDevelopment = isDevelopment;
        _opener = opener;
        var asm = Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly;
        Version = asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    public string ProductName => "Velmora";

    public string CompanyName => "Velmora";

    public string Version { get; }

    /// <summary>True with <c>--dev</c>: a development build.</summary>
    public bool IsDevelopment { get; }

    public bool IsEditor => false;

    public string Platform => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : RuntimeInformation.OSDescription;

    public int ProcessorCount => Environment.ProcessorCount;

    public bool HasFocus { get; internal set; } = true;

    public bool KeepRunningUnfocused { get; set; } = true;

    /// <summary>Raised on the main thread when the window gains or loses focus.</summary>
    public event Action<bool>? FocusChanged;

    internal void RaiseFocus(bool focused)
    {
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>
    /// Opens an http or https address in the user's browser. Anything else (file:, javascript:, a bare
    /// command) is refused and logged, so outside text can never start a program.
    /// </summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning($"Refused to open \"{address}\": only http and https addresses are opened.");
            return false;
        }
        try
        {
            _opener.Open(uri);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"Could not open {uri.AbsoluteUri}", ex);
            return false;
        }
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit() => _host.RequestQuit();
}
