using Velmora.Engine;

namespace Qel.UI;

/// <summary>One tab of a panel: a head shown while not selected, and objects shown while selected.</summary>
public sealed class Tab : Component
{
    private TabbedPanel? _tabbedPanel;

    /// <summary>The clickable tab head, shown while the tab is not selected; optional.</summary>
    public SceneObject? _selectButton { get; set; }

    public List<SceneObject?> _selectedObjects { get; } = new();

    /// <summary>Raised whenever the display is refreshed in the selected state.</summary>
    public SceneEvent _onSelected { get; } = new();

    public bool _isSelected { get; set; }

    public bool IsSelected => _isSelected;

    public TabbedPanel? TabbedPanel
    {
        get => _tabbedPanel;
        set
        {
            if (_tabbedPanel != value) _tabbedPanel = value;
        }
    }

    public void Select()
    {
        if (_isSelected) return;
        _isSelected = true;
        Refresh(true);
    }

    public void SetIsSelected(bool isSelected, bool notify)
    {
        if (_isSelected == isSelected) return;
        _isSelected = isSelected;
        Refresh(notify);
    }

    public void ForceSetIsSelected(bool isSelected, bool notify)
    {
        _isSelected = isSelected;
        Refresh(notify);
    }

    public void AddSelectedListener(Action callback) => _onSelected.Add(callback);

    public void RemoveSelectedListener(Action callback) => _onSelected.Remove(callback);

    internal void Refresh(bool notify)
    {
        if (_selectButton.IsAlive()) _selectButton!.SetActive(!_isSelected);
        foreach (var o in _selectedObjects)
            if (o.IsAlive()) o!.SetActive(_isSelected);
        if (!_isSelected) return;
        _onSelected.Invoke();
        if (notify && _tabbedPanel is not null) _tabbedPanel.OnTabSelected(this);
    }
}
