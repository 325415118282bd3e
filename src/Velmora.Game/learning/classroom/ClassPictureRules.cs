using System.Globalization;
using Qel.Zentrel.Models.TeacherData;

namespace Qel.Classroom;

/// <summary>
/// The class picture's rules, headless: the group list ("NONE" for the whole class, then each group
/// by its roster), which choice asks the service again, how many students stand on the grid of
/// places (the rest are left out, and the log says how many), and the picture's file: a name made
/// only of lower-case letters, digits, "_" and "-" from the teacher's user name ("teacher" without
/// one), the time to the millisecond, and a counter when a picture of that name is already there,
/// so no picture ever replaces another; always inside the picture album.
/// </summary>
public sealed class ClassPictureRules
{
    public const string WholeClass = "NONE";
    public const int Width = 1366;
    public const int Height = 768;

    /// <summary>The longest user-name part of a file name.</summary>
    public const int NameLimit = 40;

    private bool _initialized;

    /// <summary>The group shown (null: the whole class).</summary>
    public long? GroupId { get; private set; }

    /// <summary>The list's options: "NONE", then each group's roster in the reply's order.</summary>
    public static IReadOnlyList<string> Options(TeacherGroupDataResponse? reply) =>
        [WholeClass, .. (reply?.Groups ?? []).Select(g => g?.Roster ?? "")];

    /// <summary>Whether choosing option <paramref name="index"/> asks the service for that class; the group already shown asks nothing once a class was asked for.</summary>
    public bool Choose(int index, TeacherGroupDataResponse? reply)
    {
        var groups = reply?.Groups ?? [];
        long? id = index <= 0 || index > groups.Length ? null : groups[index - 1]?.Id;
        if (id == GroupId && _initialized) return false;
        GroupId = id;
        _initialized = true;
        return true;
    }

    /// <summary>How many of <paramref name="students"/> stand on a grid of <paramref name="columns"/> by <paramref name="rows"/>, and the warning when some are left out.</summary>
    public static (int Placed, string? Warning) Place(int students, int columns, int rows)
    {
        var capacity = Math.Max(0, columns) * Math.Max(0, rows);
        if (students <= capacity) return (Math.Max(0, students), null);
        return (capacity, string.Format(CultureInfo.InvariantCulture, "[ClassroomSnapshot] More students ({0}) than available spots ({1}). Ignored ({2})", students, capacity, students - capacity));
    }

    /// <summary>The user name as a file name's first part: lower case, every other character "_", at most <see cref="NameLimit"/> long.</summary>
    public static string SafeName(string? username)
    {
        var name = new string((username ?? "").ToLowerInvariant().Select(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-' ? c : '_').ToArray());
        if (name.Length > NameLimit) name = name[..NameLimit];
        return name.Length == 0 ? "teacher" : name;
    }

    /// <summary>
    /// The picture's path in <paramref name="album"/>: "name_classroom_SECONDS_MILLIS.jpeg", with
    /// "_2", "_3"... before the extension while such a file exists.
    /// </summary>
    public static string PicturePath(string album, string? username, DateTimeOffset at)
    {
        var folder = Path.GetFullPath(album);
        var stem = string.Format(CultureInfo.InvariantCulture, "{0}_classroom_{1}_{2:000}", SafeName(username), at.ToUnixTimeSeconds(), at.Millisecond);
        var path = Path.Combine(folder, stem + ".jpeg");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".jpeg");
        // The name holds no separator or dot run, so this never fails; it is checked all the same.
        if (!Path.GetFullPath(path).StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException("A picture name left the album: " + path);
        return path;
    }
}
