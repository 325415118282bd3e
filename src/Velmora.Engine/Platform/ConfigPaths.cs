namespace Velmora.Engine;

/// <summary>Where per-user files live: $XDG_CONFIG_HOME/velmora, else ~/.config/velmora.</summary>
public static class ConfigPaths
{
    public const string DefaultProfile = "default";

    /// <summary>The config folder from the environment (not created).</summary>
    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "velmora");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "velmora");
    }

    /// <summary>
    /// True for a profile name safe to use as a file name: 1 to 64 letters, digits, '-' or '_'.
    /// Anything else (slashes, dots, spaces) could reach outside the config folder.
    /// </summary>
    public static bool IsValidProfile(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }

    /// <summary>The settings file of a profile.</summary>
    public static string SettingsFile(string root, string profile)
    {
        if (!IsValidProfile(profile)) throw new ArgumentException($"Profile name \"{profile}\" may hold only letters, digits, '-' and '_' (1 to 64).", nameof(profile));
        return Path.Combine(root, "profiles", profile, "settings.json");
    }
}
