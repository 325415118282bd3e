using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// An icon holder that asks a caller's loader for the sprite of an id, shows a spinner meanwhile and
/// drops answers for an id it no longer shows; a placeholder may stand in when there is no icon.
/// </summary>
public class AddressableIconLoader : Component
{
    private object? _id;
    private bool _isLoadingIcon;

    public UiImage? _iconImage { get; set; }

    public UiImage? _emptyIconImage { get; set; }

    public SceneObject? _loadingSpinner { get; set; }

    public UiImage? IconImage => _iconImage;

    public bool IsLoadingIcon => _isLoadingIcon;

    protected override void Created()
    {
        _iconImage?.Object.SetActive(false);
        _loadingSpinner?.SetActive(false);
    }

    /// <summary>The loader takes the id and a callback, and must call it with the same id, at once or later.</summary>
    public void Set<TId>(TId id, Action<TId, Action<TId, Sprite?>> loader) where TId : notnull
    {
        ArgumentNullException.ThrowIfNull(loader);
        _id = id;
        _iconImage?.Object.SetActive(false);
        _emptyIconImage?.Object.SetActive(false);
        _isLoadingIcon = true;
        loader(id, OnIconLoaded);
        // An answer given during the call leaves the spinner hidden.
        _loadingSpinner?.SetActive(_isLoadingIcon);
    }

    public virtual void OnIconLoaded<TId>(TId id, Sprite? icon) where TId : notnull
    {
        if (_iconImage is null) return;
        // An answer for an earlier request: the spinner keeps running for the current one.
        if (_id is not TId current || Comparer<TId>.Default.Compare(id, current) != 0) return;
        IconImages.Show(_iconImage, icon);
        if (_emptyIconImage is not null) _emptyIconImage.Object.SetActive(icon is null && _emptyIconImage.Sprite is not null);
        _isLoadingIcon = false;
        _loadingSpinner?.SetActive(false);
    }

    public void Clear()
    {
        _id = null;
        _iconImage?.Object.SetActive(false);
        if (_emptyIconImage is not null) _emptyIconImage.Object.SetActive(_emptyIconImage.Sprite is not null);
        _isLoadingIcon = false;
        _loadingSpinner?.SetActive(false);
    }
}
