using System.Text.RegularExpressions;

namespace Qel.Editor;

public enum ImageContentType
{
    PNG = 0,
    JPEG = 1,
    EXR = 2,
    TGA = 3,
}

/// <summary>
/// The rules of a camera capture: its size (no side below 4 pixels), the file it goes to (the
/// "Temp" folder, the capture's name and the format's extension) and which formats can be written.
/// </summary>
public static partial class SaveCameraRenderToFile
{
    public const string Folder = "Temp";

    /// <summary>A side of 3 pixels or less is raised to 4.</summary>
    public static (int Width, int Height) Resolution(int width, int height) => (Math.Max(width, 4), Math.Max(height, 4));

    /// <summary>
    /// The capture's path under <paramref name="root"/>: "Temp/NAME.ext". A name is letters, digits,
    /// '-' and '_' only, so no capture can be written outside the folder; anything else throws
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public static string PathFor(string root, string saveFileName, ImageContentType type)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrEmpty(saveFileName) || !SafeName().IsMatch(saveFileName))
            throw new ArgumentException("A capture's name may hold only letters, digits, '-' and '_' (1 to 64): \"" + saveFileName + "\".", nameof(saveFileName));
        return Path.Combine(root, Folder, saveFileName + "." + type.ToString().ToLowerInvariant());
    }

    /// <summary>The formats this game's encoders write: PNG and JPEG.</summary>
    public static bool CanWrite(ImageContentType type) => type is ImageContentType.PNG or ImageContentType.JPEG;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeName();
}

/// <summary>Which of a row of display objects is looked at: stepping left of the first gives the last, right of the last the first.</summary>
public sealed class MaterialPreview(int templates)
{
    private int _current;

    public int Current
    {
        get => _current;
        set => _current = templates <= 0 ? 0 : value < 0 ? templates - 1 : value >= templates ? 0 : value;
    }

    public void Left() => Current--;

    public void Right() => Current++;
}

/// <summary>The analytics event shown over a play-tester's player: its name, and its parameters behind a button shown only with a name.</summary>
public sealed class AnalyticsEventDisplay
{
    public bool ParamsButtonShown { get; private set; }

    public string EventText { get; private set; } = "";

    public string ParamsTitleText { get; private set; } = "";

    public string ParamsText { get; private set; } = "";

    public void SetEventDisplay(string eventName, string eventParams)
    {
        ParamsButtonShown = !string.IsNullOrEmpty(eventName);
        EventText = eventName ?? "";
        ParamsTitleText = EventText + " Parameters";
        ParamsText = eventParams ?? "";
    }
}
