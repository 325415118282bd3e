using Velmora.Engine;

namespace Qel.UI;

/// <summary>A group of tabs of which exactly one is selected once the panel exists.</summary>
public sealed class TabbedPanel : Component
{
    /// <summary>In display order.</summary>
    public List<Tab> _tabs { get; } = new();

    protected override void Created() => EnsureOneSelected();

    /// <summary>Every other selected tab becomes unselected, without raising its events.</summary>
    public void OnTabSelected(Tab selectedTab)
    {
        foreach (var tab in _tabs)
            if (tab != selectedTab && tab.IsSelected) tab.SetIsSelected(false, false);
    }

    /// <summary>Keeps the first selected tab, unselects later ones, and selects the first when none is.</summary>
    public void EnsureOneSelected()
    {
        if (_tabs.Count == 0) return;
        Tab? kept = null;
        foreach (var tab in _tabs)
        {
            tab.TabbedPanel = this;
            if (!tab.IsSelected) continue;
            if (kept is null) kept = tab;
            else tab.SetIsSelected(false, false);
        }
        if (kept is null) _tabs[0].SetIsSelected(true, false);
    }
}
