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

    /// <summary>Logs <paramref name="logLine"/> (it names the file and the fault) and shows the message in the thread's run.</summary>
    public static void Refuse(string logLine) => RefuseIn(GameContext.Current, logLine);

    /// <summary>As <see cref="RefuseOf"/>, for the callers written before it (shares a name with the thread's facade).</summary>
    public static void Refuse(GameHost host, string logLine) => RefuseOf(host, logLine);

    /// <summary>The same for code that has its host: the message shows on that host's run.</summary>
    public static void RefuseOf(GameHost host, string logLine)
    {
        ArgumentNullException.ThrowIfNull(host);
        RefuseIn(GameContext.For(host), logLine);
    }

    /// <summary>The same for code that holds its run: the message shows on the run's host.</summary>
    public static void RefuseIn(GameContext run, string logLine)
    {
        ArgumentNullException.ThrowIfNull(run);
        Log.Error(logLine);
        // A host given no content folder (a bare test world) has no install to be damaged.
        if (run.Host is not { Assets.ContentRoot: not null } host) return;
        if (CriticalMessagePopup.Of(host) is { } popup) popup.Show(Title, Message, null, null, Button, VornEditorUtils.Quit);
        else Log.Warning("CriticalMessagePopup isn't initialized!");
    }
}
