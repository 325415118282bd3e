using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// The announcement list of a new release or a game event: one row per item, scrolled to the top,
/// and on closing the alert is marked as seen so it does not show again. An alert without items
/// opens nothing, calls nobody back and leaves no copy under the hub.
/// </summary>
public sealed class WhatsNewPopup : PopupContent
{
    private string _id = "";

    public UiLabel? TitleText { get; set; }
    public UiLabel? DateAndVersionText { get; set; }
    public PopupTemplate? ReleasePrefab { get; set; }
    public PopupTemplate? EventPrefab { get; set; }
    public SceneObject? ItemParent { get; set; }
    public UiScrollPane? ScrollRect { get; set; }

    /// <summary>Marks an alert as seen: (release?, id, done, failed); the gateway's saves unless set.</summary>
    public Action<bool, string, Action<bool>, Action<string>> SaveSeen
    {
        get => _saveSeen ?? SaveSeenOnService;
        set => _saveSeen = value;
    }

    private Action<bool, string, Action<bool>, Action<string>>? _saveSeen;

    private void SaveSeenOnService(bool release, string id, Action<bool> done, Action<string> failed)
    {
        if (release) PlatformConnection.GatewayOf(Object.Host).SaveUserGameAlertsReleaseData(0, id, new Qel.ReferenceCallback<bool>(done), failed);
        else PlatformConnection.GatewayOf(Object.Host).SaveUserGameAlertsEventData(0, id, new Qel.ReferenceCallback<bool>(done), failed);
    }

    public void Show(GameAlertData gameAlertData, Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime, Action? onDismiss)
    {
        if (gameAlertData.items is not { Length: > 0 } items)
        {
            Object.Destroy();
            return;
        }

        _id = gameAlertData.id ?? "";
        if (TitleText != null) TitleText.Text = gameAlertData.title ?? "";
        if (DateAndVersionText != null) DateAndVersionText.Text = gameAlertData.subTitle ?? "";
        var row = gameAlertData.Type == AlertType.EVENT ? EventPrefab : ReleasePrefab;
        if (row != null && ItemParent != null)
        {
            foreach (var item in items) row(ItemParent).Get<WhatsNewItem>()?.Set(item);
        }

        Action? closing = gameAlertData.Type switch
        {
            AlertType.EVENT => SaveLatestEvent,
            AlertType.RELEASE => SaveLatestRelease,
            _ => null,
        };
        Show(initialPosition, targetPosition, popupTransitionTime, () =>
        {
            onDismiss?.Invoke();
            closing?.Invoke();
        });
        GameContext.For(Object.Host).Scheduler.After(() =>
        {
            if (ScrollRect.IsAlive()) ScrollRect!.Normalized = new Vector2(ScrollRect.Normalized.X, 1);
        }, 0.1f, realTime: false);
    }

    public void SaveLatestRelease() => SaveSeen(true, _id, _ => Log.Info("Game Release viewed " + _id), error => Log.Error(error));

    public void SaveLatestEvent() => SaveSeen(false, _id, _ => Log.Info("Game Event viewed " + _id), error => Log.Error(error));
}

/// <summary>One announcement row: its title, body and picture.</summary>
public sealed class WhatsNewItem : Component
{
    public UiLabel? Title { get; set; }
    public UiLabel? Body { get; set; }

    /// <summary>Where the row's picture comes from; the remote picture loader fills it in once it is built.</summary>
    public string? PictureUrl { get; private set; }

    public void Set(GameAlertItemData item)
    {
        if (Title != null) Title.Text = item.title ?? "";
        if (Body != null) Body.Text = item.body ?? "";
        PictureUrl = item.remoteSprite?.imageUrl;
        Object.SetActive(true);
    }
}
