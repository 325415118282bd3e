/*
 * Builds the default database path from the environment alone; it neither creates the folder nor
 * checks that the file exists.
 */
namespace Velmora.LocalService.Storage;

/// <summary>Where the service keeps its database when no path is given.</summary>
public static class DataPaths
{
    public const string DatabaseFileName = "localservice.db";

    /// <summary>$XDG_DATA_HOME/velmora/localservice.db, else ~/.local/share/velmora/localservice.db.</summary>
    public static string DefaultDatabasePath()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value such as "data" is treated like an unset one, since it would make the
        // location depend on the working directory.
        if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }

        return Path.Combine(dataHome, "velmora", DatabaseFileName);
    }
}
