using System.Numerics;
using Qel.Core;
using Qel.Velmora.Platform;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// Account deletion: "Ok" shows only while the entry reads exactly "delete", and pressing it sends
/// the request with the controls locked. Success logs the session out, which ends the popup with it;
/// a refusal is logged and gives the controls back.
/// </summary>
public class PlayerConfirmDeletePopup : MessagePopup
{
    public const string ConfirmCode = "delete";

    private string _code = "";

    public UiTextField? ConfirmInput { get; set; }

    /// <summary>Sends the deletion with the typed code; the gateway's call unless set.</summary>
    public Action<string, Action<string>> DeleteAccount
    {
        get => _deleteAccount ?? PlatformConnection.GatewayOf(Object.Host).DeleteVelmoraPlayer;
        set => _deleteAccount = value;
    }

    private Action<string, Action<string>>? _deleteAccount;

    protected override void Created()
    {
        base.Created();
        SetIsAffirmativeButtonActive(false);
    }

    protected override void Enabled()
    {
        base.Enabled();
        if (ConfirmInput != null) ConfirmInput.Changed += OnCodeChanged;
    }

    protected override void Disabled()
    {
        if (ConfirmInput != null) ConfirmInput.Changed -= OnCodeChanged;
        base.Disabled();
    }

    public void Show(string title, string body, Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime) =>
        ShowConfirmationMessage(title, body, null, initialPosition, targetPosition, popupTransitionTime, null, null);

    public override void OnAffirmativeButton()
    {
        SetControlsInteractable(false);
        DeleteAccount(_code, error =>
        {
            Log.Error(error);
            SetControlsInteractable(true);
        });
    }

    private void OnCodeChanged(string text)
    {
        _code = text;
        SetIsAffirmativeButtonActive(string.Equals(text, ConfirmCode, StringComparison.Ordinal));
    }

    private void SetControlsInteractable(bool interactable)
    {
        SetIsAffirmativeButtonInteractable(interactable);
        if (ConfirmInput != null) ConfirmInput.Interactable = interactable;
    }
}
