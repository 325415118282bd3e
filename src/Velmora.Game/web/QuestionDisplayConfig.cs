using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Web;

/// <summary>
/// One screen's layout for the session's question display: while it is switched on, the display
/// uses its margins (and whether a question hides as soon as it is answered) and shows its countdown
/// with the question, on the backdrop beside the web view; switched off, the countdown comes back
/// under this object and the display's layout is cleared. A screen that asks questions against a
/// clock (the player battle's action timer) switches one on while its question is out.
/// </summary>
public sealed class QuestionDisplayConfig : Component
{
    /// <summary>Take the display over as soon as this is switched on.</summary>
    public bool assignOnEnable = true;

    public QuestionDisplayConfigData displayConfig = new();

    /// <summary>The screen's countdown, shown with the question; none for a layout only.</summary>
    public SceneObject? timer;

    private bool _assigned;

    /// <summary>Whether the display uses this layout now.</summary>
    public bool IsAssigned => _assigned;

    protected override void Enabled()
    {
        if (assignOnEnable) Assign();
    }

    protected override void Disabled() => Release();

    protected override void Destroyed() => Release();

    /// <summary>Gives the display this layout and countdown.</summary>
    public void Assign()
    {
        if (Recovery() is not { } recovery) return;
        recovery.DisplayConfig = displayConfig;
        recovery.ParentQuestionTimer(timer);
        _assigned = true;
    }

    private void Release()
    {
        if (!_assigned) return;
        _assigned = false;
        if (Recovery() is not { } recovery) return;
        recovery.UnparentQuestionTimer(timer, Object.State == LifeState.Destroyed ? null : Object);
        if (ReferenceEquals(recovery.DisplayConfig, displayConfig)) recovery.DisplayConfig = null;
    }

    private static QuestionDisplayRecovery? Recovery() => SharedObjectManager.GetSharedObject<QuestionDisplayRecovery>(QuestionDisplayRecovery.SharedKey);
}
