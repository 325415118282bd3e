using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// Which platform and kind of build is running. The desktop game is built for the machine it runs
/// on, so exactly one platform test is true; the mobile and web tests are always false here.
/// </summary>
public static class AppInfo
{
    public static bool IsEditor => false;

    /// <summary>A development build (started with --dev).</summary>
    public static bool IsDevelopmentBuild => global::Velmora.Engine.App.IsDevelopment;

    /// <summary>The developer debug windows may be opened (development builds only).</summary>
    public static bool IsDebugWindowAvailable => IsDevelopmentBuild;

    public static bool IsAndroid => false;

    public static bool IsIOS => false;

    public static bool IsWebGL => false;

    public static bool IsWebGL1 => false;

    public static bool IsWebGL2 => false;

    public static bool IsOSX => OperatingSystem.IsMacOS();

    public static bool IsWindows => OperatingSystem.IsWindows();

    public static bool IsLinux => OperatingSystem.IsLinux();

    /// <summary>The application's version, for example "1.4.0".</summary>
    public static string Version => global::Velmora.Engine.App.Version;
}
