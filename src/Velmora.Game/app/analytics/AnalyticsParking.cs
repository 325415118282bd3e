using System.Globalization;
using System.Text;
using Qel.Core;
using Qel.Zentrel;
using Qel.Zentrel.Models;

namespace Qel.Duzaviz;

/// <summary>
/// Analytics records that could not be uploaded, kept for a later run: one JSON array per player
/// (the same form as the request bodies) in the profile's own analytics folder. The records name a
/// child, their teacher, school and position, so the folder is the owner's alone (0700) and so is
/// each file (0600); and a player's records are only ever sent again in that player's own session.
/// </summary>
public sealed class AnalyticsParking
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Made for each use (parking is rare): a codec kept in a static would share its settings object with every run.
    private static JexonSerializer Serializer => new();
    private static JexonDeserializer Deserializer => new();

    public AnalyticsParking(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>The file of one player; the name is made from the numeric id alone.</summary>
    public string FileOf(long userId) => Path.Combine(Folder, "parked-" + userId.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>The records parked for <paramref name="userId"/>; a missing file reads as none, a damaged one is set aside.</summary>
    public List<AnalyticsEventRecord> Read(long userId)
    {
        var path = FileOf(userId);
        if (!File.Exists(path)) return [];
        try
        {
            return Deserializer.FromString<List<AnalyticsEventRecord>>(File.ReadAllText(path, Encoding.UTF8)) ?? [];
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Analytics] Parked records could not be read (" + e.Message + "); the file is kept aside.");
            SetAside(path);
            return [];
        }
    }

    /// <summary>Reads the player's parked records and removes them from the device, so they are sent once.</summary>
    public List<AnalyticsEventRecord> Take(long userId)
    {
        var records = Read(userId);
        if (records.Count > 0) Delete(userId);
        return records;
    }

    /// <summary>Writes the player's whole list, replacing the file in one step.</summary>
    public void Write(long userId, IReadOnlyList<AnalyticsEventRecord> records)
    {
        EnsureFolder();
        var path = FileOf(userId);
        var tmp = path + ".tmp";
        var bytes = Serializer.ToBytes(records);
        if (OperatingSystem.IsWindows())
        {
            File.WriteAllBytes(tmp, bytes);
        }
        else
        {
            using var stream = new FileStream(tmp, new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write, UnixCreateMode = FileMode });
            stream.Write(bytes);
        }

        // A file left by an older run may have wider rights; the replacement carries ours.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, FileMode);
        File.Move(tmp, path, overwrite: true);
    }

    public void Delete(long userId)
    {
        try
        {
            File.Delete(FileOf(userId));
        }
        catch (IOException e)
        {
            Log.Warning("[Analytics] Parked records could not be removed: " + e.Message);
        }
    }

    private void EnsureFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Folder);
            return;
        }

        if (!Directory.Exists(Folder)) Directory.CreateDirectory(Folder, FolderMode);
        else File.SetUnixFileMode(Folder, FolderMode);
    }

    private static void SetAside(string path)
    {
        try
        {
            File.Move(path, path + ".damaged-" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture), overwrite: true);
        }
        catch (IOException)
        {
            // Left where it is; it is read again, and set aside again, next time.
        }
    }
}
