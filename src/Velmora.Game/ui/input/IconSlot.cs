using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>
/// A selectable slot showing the icon of one content asset, with a spinner while the family's
/// <see cref="LoadIcon"/> fetches it.
/// </summary>
public abstract class IconSlot<T> : Component where T : class
{
    private T? _asset;
    private bool _isLoadingIcon;
    private bool _isSelected;

    public UiImage? _iconImage { get; set; }

    public SceneObject? _loadingSpinner { get; set; }

    public SceneObject? _selectedIndicator { get; set; }

    /// <summary>Whether <see cref="Toggle"/> may deselect.</summary>
    public bool _canBeSwitchedOff { get; set; }

    /// <summary>Raised on notified changes with the slot and its new state.</summary>
    public event Action<IconSlot<T>, bool>? OnSelectedStateChanged;

    public T? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            _asset = value;
            OnAssetChanged();
        }
    }

    public bool IsEmpty => !EngineObjects.IsAlive(_asset);

    public bool IsSelected => _isSelected;

    public bool IsLoadingIcon => _isLoadingIcon;

    protected override void Created()
    {
        OnAssetChanged();
        ShowState(false);
    }

    protected virtual void OnAssetChanged()
    {
        _iconImage?.Object.SetActive(false);
        if (_asset is not null)
        {
            _isLoadingIcon = true;
            LoadIcon(_asset);
            // An icon delivered during the load leaves the spinner hidden.
            _loadingSpinner?.SetActive(_isLoadingIcon);
        }
        else
        {
            _loadingSpinner?.SetActive(false);
            _isLoadingIcon = false;
        }
    }

    /// <summary>The family fetches the icon and calls <see cref="OnIconLoaded"/> with it, at once or later.</summary>
    protected abstract void LoadIcon(T asset);

    public void OnIconLoaded(Sprite? icon)
    {
        if (_iconImage is null) return;
        IconImages.Show(_iconImage, icon);
        _isLoadingIcon = false;
        _loadingSpinner?.SetActive(false);
    }

    public void Toggle()
    {
        if (!_isSelected) SetIsSelected(true, true);
        else if (_canBeSwitchedOff) SetIsSelected(false, true);
    }

    public void Select()
    {
        if (!_isSelected) SetIsSelected(true, true);
    }

    public void SetIsSelected(bool isSelected, bool notify)
    {
        if (_isSelected == isSelected) return;
        _isSelected = isSelected;
        ShowState(notify);
    }

    private void ShowState(bool notify)
    {
        _selectedIndicator?.SetActive(_isSelected);
        if (notify) OnSelectedStateChanged?.Invoke(this, _isSelected);
    }
}
