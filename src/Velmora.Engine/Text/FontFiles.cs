namespace Velmora.Engine.Text;

/// <summary>
/// Finds the bundled font: <c>content/fonts/Andika-Regular.ttf</c> (Andika, a face drawn for
/// beginning readers, under the SIL Open Font License beside it) beside the program or above it. The
/// family's other faces ship in the same folder under the names <see cref="FaceFileName"/> gives.
/// </summary>
public static class FontFiles
{
    public const string DefaultRelative = "fonts/Andika-Regular.ttf";

    /// <summary>File name of one face of the bundled family.</summary>
    public static string FaceFileName(FontFace face) => face switch
    {
        FontFace.Bold => "Andika-Bold.ttf",
        FontFace.Italic => "Andika-Italic.ttf",
        FontFace.BoldItalic => "Andika-BoldItalic.ttf",
        _ => "Andika-Regular.ttf",
    };

    /// <summary>Where <paramref name="face"/> sits beside the regular file at <paramref name="regularPath"/> (it may be absent).</summary>
    public static string FacePath(string regularPath, FontFace face) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(regularPath)) ?? "", FaceFileName(face));

    /// <summary>
    /// The bundled regular face: under <paramref name="contentRoot"/> (a host's content folder) when it
    /// holds one, else under <c>VELMORA_CONTENT</c>, else in a <c>content</c> folder beside or above the program.
    /// </summary>
    public static string DefaultPath(string? contentRoot = null)
    {
        if (contentRoot is not null && File.Exists(Path.Combine(contentRoot, DefaultRelative))) return Path.Combine(contentRoot, DefaultRelative);
        var env = Environment.GetEnvironmentVariable("VELMORA_CONTENT");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, DefaultRelative))) return Path.Combine(env, DefaultRelative);
        // Builds may go to a separate artifacts folder, so the source tree is the last place to look.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory(), SourceDir() })
        {
            var dir = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start);
            while (dir is not null)
            {
                var candidate = Path.Combine(dir.FullName, "content", DefaultRelative);
                if (File.Exists(candidate)) return candidate;
                dir = dir.Parent;
            }
        }
        throw new FileNotFoundException($"The bundled font content/{DefaultRelative} was not found above {AppContext.BaseDirectory}.");
    }

    private static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string file = "") =>
        Path.GetDirectoryName(file) ?? "";
}
