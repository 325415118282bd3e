using Qel.App;
using Qel.Core;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>The parent e-mail window's words and the rules of its states.</summary>
public static class ParentEmailRules
{
    public const int StaleDays = 7;
    public const string UnverifiedTemplate = "We sent a link to {address}. Ask your grown-up to open it!";
    public const string StaleTemplate = "{address} still hasn't been verified. Would you like to enter a new parent email?";
    public const string InvalidAddress = "That doesn't look like an e-mail address. Please check it.";
    public const string FetchFailed = "We couldn't check your grown-up's e-mail just now.";
    public const string SendFailed = "The e-mail to your grown-up could not be sent. Please try again later.";

    /// <summary>The unverified state's text: the fixed one once the address has waited more than <see cref="StaleDays"/> days.</summary>
    public static string UnverifiedText(string? address, bool overDays) => (overDays ? StaleTemplate : UnverifiedTemplate).Replace("{address}", address ?? "", StringComparison.Ordinal);

    /// <summary>Submit shows once the field is shown and holds something other than white space.</summary>
    public static bool ShowsSubmit(bool fieldShown, string? value) => fieldShown && !string.IsNullOrWhiteSpace(value);

    /// <summary>The address to send (trimmed), or null when it is not an address.</summary>
    public static string? Submittable(string? typed)
    {
        var address = typed?.Trim();
        return EmailUtils.IsEmailAddressValid(address) ? address : null;
    }
}

/// <summary>
/// Links a parent's e-mail to the account: shows the verified address, the unverified one with an
/// offer to enter another, or an empty field. A fetch that fails says so and offers to try again;
/// a link request that fails after the window closed is told in a message, not only logged.
/// </summary>
public sealed class ParentEmailPopup : Component
{
    public const string Kind = "ParentEmailPopup";

    private Action<string>? _onSubmit;
    private Action? _close;
    private UiTextField? _field;
    private UiLabel? _text;
    private UiLabel? _error;
    private UiButton? _submit, _change, _ok, _cancel, _retry;

    public string Showing { get; private set; } = "";

    /// <summary>The error line's text; empty while no error shows.</summary>
    public string ErrorShown => _error?.Text ?? "";

    public string Text => _text?.Text ?? "";

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<ParentEmailWindow>(Kind, (seam, window) =>
    {
        if (seam.ContentArea is not { } area) return;
        var submitted = window.OnSubmitted;
        var o = new SceneObject("ParentEmail", area);
        o.Add<UiRect>().Stretch();
        o.Add<ParentEmailPopup>().Show(submitted, () => seam.Object.Get<Popup>()?.Dismiss());
    });

    public void Show(Action<string>? onSubmit, Action close)
    {
        _onSubmit = onSubmit;
        _close = close;
        var theme = UiTheme.Current;
        _text = ShellArt.Text(ShellArt.Centered(Object, "StateText", 0, 120, 720, 120), "", 28, theme.Ink);
        _text.Wrap = true;
        _field = ShellArt.Field(ShellArt.Centered(Object, "EmailField", 0, 30, 560, 60), "Your grown-up's e-mail", TextFieldKind.Email, 120);
        _field.Changed += OnEmailFieldValueChanged;
        _error = ShellArt.Text(ShellArt.Centered(Object, "ErrorText", 0, -30, 720, 40), "", 22, theme.Berry);
        _submit = SocialArt.Button(Object, "Submit", "Send", 150, -110, 220, theme.Leaf, OnSubmitClicked, 64);
        _change = SocialArt.Button(Object, "Change", "Change", 150, -110, 220, theme.Sky, OnChangeClicked, 64);
        _ok = SocialArt.Button(Object, "Ok", "OK", 0, -110, 220, theme.Leaf, () => _close?.Invoke(), 64);
        _cancel = SocialArt.Button(Object, "Cancel", "Cancel", -150, -110, 220, theme.Berry, () => _close?.Invoke(), 64);
        _retry = SocialArt.Button(Object, "Retry", "Try Again", 150, -110, 220, theme.Sun, Fetch, 64);
        VidiruzOradorova.Of(Object.Host).ParentEmailPopup();
        if (PlatformConnection.GatewayOf(Object.Host).HasVerifiedParent()) Setup();
        else Fetch();
    }

    private void Only(params UiButton?[] shown)
    {
        foreach (var b in new[] { _submit, _change, _ok, _cancel, _retry }) b?.Object.SetActive(shown.Contains(b));
    }

    private void Fetch()
    {
        Showing = "loading";
        Only(_cancel);
        _field!.Object.SetActive(false);
        _error!.Text = "";
        _text!.Text = "Checking...";
        PlatformConnection.GatewayOf(Object.Host).GetParentsData(new ReferenceCallback<ParentData[]?>(this, _ => Setup()), e =>
        {
            Log.Exception(e);
            if (!this.IsAlive()) return;
            Showing = "error";
            _text.Text = "";
            _error.Text = ParentEmailRules.FetchFailed;
            Only(_cancel, _retry);
        });
    }

    public void Setup()
    {
        _error!.Text = "";
        if (PlatformConnection.GatewayOf(Object.Host).HasVerifiedParent())
        {
            Showing = "verified";
            _text!.Text = "Your grown-up's e-mail: " + PlatformConnection.GatewayOf(Object.Host).GetVerifiedParentEmail();
            _field!.Object.SetActive(false);
            Only(_ok);
        }
        else if (PlatformConnection.GatewayOf(Object.Host).HasUnverifiedParent())
        {
            Showing = "unverified";
            var (address, overDays) = PlatformConnection.GatewayOf(Object.Host).GetUnverifiedParentEmail(ParentEmailRules.StaleDays);
            _text!.Text = ParentEmailRules.UnverifiedText(address, overDays);
            _field!.Object.SetActive(false);
            Only(_change, _cancel);
        }
        else
        {
            OnChangeClicked();
        }
    }

    public void OnChangeClicked()
    {
        Showing = "entry";
        _text!.Text = "Type your grown-up's e-mail, and we'll send them a link.";
        _field!.Object.SetActive(true);
        Only(_cancel);
        OnEmailFieldValueChanged(_field.Text);
    }

    public void OnEmailFieldValueChanged(string value)
    {
        _error!.Text = "";
        _submit!.Object.SetActive(ParentEmailRules.ShowsSubmit(_field!.Object.IsActive, value));
    }

    public void OnSubmitClicked()
    {
        if (ParentEmailRules.Submittable(_field?.Text) is not { } address)
        {
            _error!.Text = ParentEmailRules.InvalidAddress;
            return;
        }

        var onSubmit = _onSubmit;
        // The window closes at once, before the service answers: the answer reaches the run through the host kept here.
        var host = Object.Host;
        PlatformConnection.GatewayOf(host).SendParentLinkRequest(address, () =>
        {
            VidiruzOradorova.Of(host).ParentEmailSubmitted();
            onSubmit?.Invoke(address);
        }, e =>
        {
            Log.Error("[ParentEmail] " + e.Message);
            PopupManager.Of(host)?.ShowMessage("Parent E-mail", ParentEmailRules.SendFailed, null, false);
        });
        _close?.Invoke();
    }
}
