using Velmora.Engine;

namespace Qel.Velmora.UI;

/// <summary>
/// Builds one popup's object under the given parent and returns it; the popup's look and its
/// components are the template's.
/// </summary>
public delegate SceneObject PopupTemplate(SceneObject parent);

/// <summary>
/// The hub's table of popup templates, one per kind of popup. A table made with
/// <see cref="Standard"/> holds the game's own looks; a scene or a test may replace any entry.
/// </summary>
public sealed class PopupPrefabs
{
    public PopupTemplate? MessagePopupPrefab { get; init; }
    public PopupTemplate? EnergyEmptyPopupPrefab { get; init; }
    public PopupTemplate? InputPopupPrefab { get; init; }
    public PopupTemplate? RewardPopupPrefab { get; init; }
    public PopupTemplate? OptionsPopupPrefab { get; init; }
    public PopupTemplate? ConfirmDeletePopupPrefab { get; init; }
    public PopupTemplate? FullscreenBlockerPrefab { get; init; }
    public PopupTemplate? WhatsNewPopupPrefab { get; init; }

    /// <summary>
    /// Windows whose contents other parts of the game fill: keyed by the window's kind (the show
    /// entry's name without "Show"), each built as a titled window with an empty content area.
    /// </summary>
    public PopupTemplate? WindowPrefab { get; init; }

    /// <summary>The game's own templates.</summary>
    public static PopupPrefabs Standard() => new()
    {
        MessagePopupPrefab = PopupViews.MessagePopup,
        EnergyEmptyPopupPrefab = PopupViews.EnergyEmptyPopup,
        InputPopupPrefab = PopupViews.InputPopup,
        OptionsPopupPrefab = PopupViews.OptionsPopup,
        RewardPopupPrefab = PopupViews.RewardPopup,
        ConfirmDeletePopupPrefab = PopupViews.ConfirmDeletePopup,
        FullscreenBlockerPrefab = PopupViews.FullscreenBlocker,
        WhatsNewPopupPrefab = PopupViews.WhatsNewPopup,
        WindowPrefab = PopupViews.Window,
    };
}
