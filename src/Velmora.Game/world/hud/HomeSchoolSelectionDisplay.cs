using Qel.App;
using Qel.Rendering;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>
/// Asks whether the child plays at home or at school. Home (where the class allows it) ends school
/// hours for this session and switches the scene's school-only pieces at once; school keeps the
/// schedule. The window closes only through one of the two answers.
/// </summary>
public sealed class HomeSchoolSelectionDisplay : Component
{
    public const string Kind = "HomeSchoolSelectionPopup";

    private Action<bool>? _onSelected;
    private Popup? _window;

    public UiButton? HomeButton { get; private set; }

    public UiButton? SchoolButton { get; private set; }

    /// <summary>Shown instead of the home button when the class does not offer home play.</summary>
    public SceneObject? DisabledText { get; private set; }

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<HomeSchoolWindow>(Kind, (seam, window) =>
    {
        if (seam.ContentArea is not { } area) return;
        var onSelected = window.OnSelected;
        // Only an answer closes this window.
        foreach (var close in seam.Object.FindAllInChildren<VelmoraButton>(includeInactive: true).Where(b => b.Object.Name == "Close")) close.Object.SetActive(false);
        var o = new SceneObject("Home or school", area);
        o.Add<UiRect>().Stretch();
        o.Add<HomeSchoolSelectionDisplay>().Show(onSelected, seam.Object.Get<Popup>());
    });

    public void Show(Action<bool>? onSelected, Popup? window)
    {
        _onSelected = onSelected;
        _window = window;
        var theme = UiTheme.Current;
        var question = ShellArt.Centered(Object, "Question", 0, 130, 700, 60);
        ShellArt.Text(question, "Where are you playing today?", 34, theme.Ink);

        var home = ShellArt.Centered(Object, "Home", -180, -20, 300, 150);
        var (homeButton, homeCaption) = ShellArt.Button(home, "At Home", Color.FromHex("#69DB7C"));
        homeCaption.Size = 36;
        HomeButton = homeButton;
        var off = ShellArt.Centered(Object, "Home not offered", -180, -20, 300, 150);
        ShellArt.Text(off, "Your class plays at school today.", 26, theme.Ink, wrap: true);
        DisabledText = off;
        if (VelmoraClientConfig.Of(Object.Host).EnableUserSchoolHomeSelection)
        {
            homeButton.Clicked += SelectHome;
            off.SetActive(false);
        }
        else home.SetActive(false);

        var school = ShellArt.Centered(Object, "School", 180, -20, 300, 150);
        var (schoolButton, schoolCaption) = ShellArt.Button(school, "At School", theme.Sea);
        schoolCaption.Size = 36;
        SchoolButton = schoolButton;
        schoolButton.Clicked += SelectSchool;
    }

    public void SelectHome()
    {
        VelmoraClientConfig.Of(Object.Host).UserSelectedHomeMode();
        GameModeSpecificGameObjects.ApplyAllOf(Object.Host);
        _onSelected?.Invoke(true);
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).HomeSchoolModeSelected("home");
        Close();
    }

    public void SelectSchool()
    {
        VelmoraClientConfig.Of(Object.Host).UserSelectedSchoolMode();
        _onSelected?.Invoke(false);
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).HomeSchoolModeSelected("school");
        Close();
    }

    private void Close()
    {
        _onSelected = null;
        if (_window.IsAlive()) _window!.Dismiss();
    }
}
