namespace Qel.Core.Vorn;

/// <summary>
/// The developer switches of one run: all off in a normal game and changed by nothing the game does.
/// The run's <see cref="GameContext"/> owns them (<c>GameContext.For(host).Get&lt;DeveloperSwitches&gt;()</c>);
/// the classes that act on them read them through get-only facades, so no caller flips another run's.
/// </summary>
public sealed class DeveloperSwitches
{
    /// <summary>Every asset completion waits 5 to 9 seconds of real time (for trying slow loads by hand).</summary>
    public bool DelayAssetCallbacks { get; set; }

    /// <summary>Every asset load and instantiation is logged before it starts.</summary>
    public bool VerboseAssetLogging { get; set; }

    /// <summary>Every popup's show, dismissal and destruction is logged.</summary>
    public bool VerbosePopupLogging { get; set; }

    /// <summary>Every pointer event a drag-and-click widget takes is logged with the widget's name.</summary>
    public bool VerbosePointerLogging { get; set; }

    /// <summary>The loading overlay is never drawn, while its tokens still keep it up.</summary>
    public bool HideLoadingScreen { get; set; }

    /// <summary>In-app play tests run: focus handling and the game alerts stay quiet, analytics sends nothing.</summary>
    public bool PlayModeTesting { get; set; }
}
