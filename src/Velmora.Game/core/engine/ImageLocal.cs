using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel;

/// <summary>
/// Saves a picture to the user's picture gallery: on the desktop the album folder "Quenlar" inside
/// the pictures folder ($XDG_PICTURES_DIR, else ~/Pictures). Outcomes are reported only in the log.
/// </summary>
public static class ImageLocal
{
    public const string Album = "Quenlar";

    /// <summary>The gallery's folder: the one <paramref name="host"/> was given, else the user's.</summary>
    public static string PicturesRootOf(GameHost? host) =>
        host?.Options.PicturesRoot is { Length: > 0 } given
            ? given
            : UserPicturesRoot(Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The user's pictures folder: <paramref name="xdgPictures"/> when it is an absolute path, else "Pictures" in <paramref name="home"/>.</summary>
    public static string UserPicturesRoot(string? xdgPictures, string home) =>
        !string.IsNullOrWhiteSpace(xdgPictures) && Path.IsPathRooted(xdgPictures) ? xdgPictures : Path.Combine(home, "Pictures");

    /// <summary>
    /// Encodes as PNG (content type 0, extension "png") or JPEG (1, "jpeg") and saves under
    /// <paramref name="name"/>, adding the extension when the name has none. Other types are refused.
    /// </summary>
    public static void Save<TContentType>(Texture texture, string name, TContentType contentType) where TContentType : struct, Enum =>
        Save(texture, name, Convert.ToInt32(contentType, System.Globalization.CultureInfo.InvariantCulture));

    public static void Save(Texture texture, string name, int contentType) => SaveIn(GameContext.Current, texture, name, contentType);

    /// <summary>As <see cref="Save(Texture, string, int)"/>, into the gallery of <paramref name="host"/>'s run.</summary>
    public static void SaveOn(GameHost host, Texture texture, string name, int contentType) => SaveIn(GameContext.For(host), texture, name, contentType);

    private static void SaveIn(GameContext run, Texture texture, string name, int contentType)
    {
        string extension;
        switch (contentType)
        {
            case 0:
                extension = "png";
                break;
            case 1:
                extension = "jpeg";
                break;
            default:
                Log.Error("[ImageLocal] Unsupported image type for " + name);
                return;
        }
        // Only a plain file name may reach the album folder, never a path that climbs out of it.
        var fileName = Path.GetFileName(name ?? "");
        if (fileName.Length == 0 || fileName == "." || fileName == ".." || fileName != name)
        {
            Log.Error("[ImageLocal] Error saving local image: " + name + " - not a plain file name");
            return;
        }
        if (!Path.HasExtension(fileName)) fileName += "." + extension;
        var folder = Path.Combine(PicturesRootOf(run.Host), Album);
        var path = Path.Combine(folder, fileName);
        try
        {
            var encoder = run.Get<ImageCoders>().Encoder ?? throw new InvalidOperationException("No image encoder is installed.");
            var bytes = contentType == 0 ? encoder.EncodePng(texture) : encoder.EncodeJpeg(texture, 90);
            Directory.CreateDirectory(folder);
            var temp = path + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            Log.Info("[ImageLocal] Saved local image: " + fileName + " - " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error("[ImageLocal] Error saving local image: " + fileName + " - " + path + " (" + ex.Message + ")");
        }
    }
}
