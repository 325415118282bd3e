using System.Globalization;
using System.Reflection;

namespace Qel.Debug;

/// <summary>The build record: the version's name, the build's number, the CI run's number and when it was built.</summary>
public sealed record BuildInfo(string VersionName, int BuildNumber, int CiBuildNumber, string BuildTimeString)
{
    /// <summary>The environment variable a CI run sets to its run number when it builds.</summary>
    public const string CiBuildVariable = "VELMORA_CI_BUILD";

    /// <summary>
    /// The record of the running program: its version and build number from the game assembly's
    /// version, the CI run from <see cref="CiBuildVariable"/> (0 outside CI) and the build time from
    /// the assembly file's time.
    /// </summary>
    public static BuildInfo OfProgram(string versionName, string? ciVariable)
    {
        var game = typeof(Qel.App.AppInfo).Assembly;
        var build = game.GetName().Version?.Build ?? 0;
        _ = int.TryParse(ciVariable, NumberStyles.None, CultureInfo.InvariantCulture, out var ci);
        var built = File.Exists(game.Location) ? File.GetLastWriteTimeUtc(game.Location) : DateTime.UnixEpoch;
        return new BuildInfo(versionName, Math.Max(build, 0), ci, built.ToString("G", CultureInfo.InvariantCulture));
    }

    internal static string? Informational(Assembly a) => a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
}
