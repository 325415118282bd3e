using Qel.App;
using Qel.Core;

namespace Qel.Rendering;

/// <summary>Platforms as flags, so one condition can name several.</summary>
[Flags]
public enum PlatformMask
{
    None = 0,
    Editor = 1,
    Android = 2,
    IOS = 4,
    WebGL = 8,
    Windows = 16,
    OSX = 32,
    Linux = 64,
}

/// <summary>Shows objects only on the platforms their condition names.</summary>
public sealed class PlatformSpecificGameObjects : ConditionalGameObjects<PlatformSpecificGameObjects.PlatformCondition>
{
    /// <summary>
    /// The running platform's flag from the app's platform facts, first match in the order editor,
    /// Android, iOS, web, Windows, macOS, Linux (so inside the editor only editor objects show); none
    /// when no fact holds. The build runs on one platform, so this never changes during a run; the
    /// other platforms' rules are checked through <see cref="PlatformCondition.IsPlatform(PlatformMask, PlatformMask)"/>.
    /// </summary>
    public static PlatformMask RunningPlatform => FromAppInfo();

    public static PlatformMask FromAppInfo() =>
        AppInfo.IsEditor ? PlatformMask.Editor
        : AppInfo.IsAndroid ? PlatformMask.Android
        : AppInfo.IsIOS ? PlatformMask.IOS
        : AppInfo.IsWebGL ? PlatformMask.WebGL
        : AppInfo.IsWindows ? PlatformMask.Windows
        : AppInfo.IsOSX ? PlatformMask.OSX
        : AppInfo.IsLinux ? PlatformMask.Linux
        : PlatformMask.None;

    /// <summary>On which platforms an object is shown.</summary>
    public sealed record class PlatformCondition : ICondition
    {
        public PlatformMask _enabledPlatforms;

        public bool Evaluate() => IsPlatform(_enabledPlatforms);

        /// <summary>Whether the running platform is one of <paramref name="platforms"/>; an unknown platform is in no set.</summary>
        public static bool IsPlatform(PlatformMask platforms) => IsPlatform(platforms, RunningPlatform);

        /// <summary>Whether <paramref name="running"/> is one of <paramref name="platforms"/>; an unknown platform (none) is in no set.</summary>
        public static bool IsPlatform(PlatformMask platforms, PlatformMask running)
        {
            if (running == PlatformMask.None)
            {
                Log.Warning("[RenderSetup] Unhandled platform " + global::Velmora.Engine.App.Platform);
                return false;
            }
            return (platforms & running) != 0;
        }
    }
}
