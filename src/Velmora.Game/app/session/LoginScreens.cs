using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.App;

/// <summary>
/// Which panel of the login scene shows, switched by named triggers: "NoCredentials" opens the
/// sign-in panel, "NewAccount" and "SignIn" move between signing in and choosing a new name,
/// "CreateAccount" (the name is free) moves on to choosing a password, "Login" marks a request
/// under way (the panel stops taking input) and "Error" ends it on the same panel.
/// </summary>
public sealed class LoginScreens : Component
{
    public const string SignInPanel = "SignIn";
    public const string NewNamePanel = "NewName";
    public const string NewPasswordPanel = "NewPassword";

    private readonly Dictionary<string, SceneObject> _panels = new(StringComparer.Ordinal);

    /// <summary>The panel shown, or null before the first trigger.</summary>
    public string? Current { get; private set; }

    /// <summary>A request is under way and the panel takes no input.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>Told the panel that has just been shown.</summary>
    public event Action<string>? PanelShown;

    public void AddPanel(string name, SceneObject panel)
    {
        _panels[name] = panel;
        panel.SetActive(false);
    }

    public SceneObject? Panel(string name) => _panels.GetValueOrDefault(name);

    public void SetTrigger(string trigger)
    {
        switch (trigger)
        {
            case "NoCredentials":
            case "SignIn":
                Show(SignInPanel);
                break;
            case "NewAccount":
                Show(NewNamePanel);
                break;
            case "CreateAccount":
                Show(NewPasswordPanel);
                break;
            case "Login":
                SetBusy(true);
                break;
            case "Error":
                SetBusy(false);
                break;
        }
    }

    private void Show(string name)
    {
        SetBusy(false);
        Current = name;
        foreach (var (key, panel) in _panels)
        {
            panel.SetActive(string.Equals(key, name, StringComparison.Ordinal));
        }

        PanelShown?.Invoke(name);
    }

    private void SetBusy(bool busy)
    {
        IsBusy = busy;
        if (Current != null && _panels.TryGetValue(Current, out var panel) && panel.Get<UiGroup>() is { } group)
        {
            group.Interactable = !busy;
        }
    }
}
