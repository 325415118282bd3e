namespace Velmora.Engine.UI;

/// <summary>Keyboard focus of one host's UI: the selected element, Tab and Shift+Tab through the draw order.</summary>
public sealed class UiFocusState
{
    private readonly UiSystem _system;

    internal UiFocusState(UiSystem system) => _system = system;

    public UiSelectable? Current { get; private set; }

    public event Action<UiSelectable?>? Changed;

    public void Set(UiSelectable? target)
    {
        if (Current is { } c && !c.IsAlive()) Current = null;
        if (target == Current) return;
        var old = Current;
        Current = target;
        if (old is not null && old.IsAlive()) old.FocusLost();
        target?.FocusGained();
        Changed?.Invoke(target);
    }

    public void Next() => Step(+1);

    public void Previous() => Step(-1);

    private void Step(int dir)
    {
        var nav = _system.Navigation;
        if (nav.Count == 0) return;
        var start = Current is null ? -1 : IndexOf(nav, Current);
        if (start < 0) start = dir > 0 ? -1 : 0;
        for (var k = 1; k <= nav.Count; k++)
        {
            var i = ((start + dir * k) % nav.Count + nav.Count) % nav.Count;
            var s = nav[i];
            if (s.IsAlive() && s.IsEnabledInTree && s.IsInteractable && s.Navigable)
            {
                Set(s);
                return;
            }
        }
    }

    private static int IndexOf(IReadOnlyList<UiSelectable> list, UiSelectable s)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == s) return i;
        return -1;
    }
}

/// <summary>A facade over the focus of the host running on this thread (<see cref="GameHost.Ui"/>).</summary>
public static class UiFocus
{
    public static UiSelectable? Current => EngineContext.Require().Ui.Focus.Current;

    public static void Set(UiSelectable? target) => EngineContext.Require().Ui.Focus.Set(target);
}

/// <summary>A facade over the hit tests and pointer settings of the host running on this thread.</summary>
public static class UiInput
{
    public static List<UiHit> HitAll(System.Numerics.Vector2 screen) => EngineContext.Require().Ui.HitAll(screen);

    public static bool IsOverUi(System.Numerics.Vector2 screen) => EngineContext.Require().Ui.IsOverUi(screen);

    public static float DragThreshold
    {
        get => EngineContext.Require().Ui.DragThreshold;
        set => EngineContext.Require().Ui.DragThreshold = value;
    }
}
