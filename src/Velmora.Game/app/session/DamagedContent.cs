using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// A content file the game ships that cannot be read or does not check out. The game cannot go on
/// without it (a world with a file missing is an empty field with no way on), so the file and its
/// fault go to the log once and the child is told, in words they can read, that the game needs
/// installing again; the message's one button quits.
/// </summary>
public static class DamagedContent
{
    public const string Title = "The game is broken";

    public const string Message = "Some of the game's files are damaged. Ask a grown-up to install the game again.";

    public const string Button = "Exit";

    /// <summary>Logs <paramref name="logLine"/> (it names the file and the fault) and shows the message.</summary>
    public static void Refuse(string logLine)
    {
        Log.Error(logLine);
        // A host given no content folder (a bare test world) has no install to be damaged.
        if (GameContext.Current.Host?.Assets.ContentRoot is null) return;
        CriticalMessagePopup.ShowPopup(Title, Message, null, null, Button, VornEditorUtils.Quit);
    }

    /// <summary>The same for code that has its host: the message shows on that host's run.</summary>
    public static void Refuse(GameHost host, string logLine)
    {
        ArgumentNullException.ThrowIfNull(host);
        Log.Error(logLine);
        if (host.Assets.ContentRoot is null) return;
        if (CriticalMessagePopup.Of(host) is { } popup) popup.Show(Title, Message, null, null, Button, VornEditorUtils.Quit);
        else Log.Warning("CriticalMessagePopup isn't initialized!");
    }
}
