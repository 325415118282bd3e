using Qel.App;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Velmora.Engine;
using Velmora.Game.Tests.App.Calls;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.Ui.Popups;

/// <summary>The options popup signed in to the local service: every change reaches the service and reads back.</summary>
public sealed class OptionsPopupServiceTests : CallsFixture
{
    protected override void Cleanup() => CharacterInput.Of(Host).Reset();

    [Fact]
    public void Grade_subject_focus_parent_email_and_full_screen_end_to_end()
    {
        SignIn();
        var focusSet = false;
        PC.SetSelfFluencyFocus(FluencyFocusType.ADD9, Owned(() => focusSet = true), null);
        StepUntil(() => focusSet, "the player's own focus");
        FluencyFocusList? listed = null;
        PC.ListFluencyFocuses(l => listed = l, null);
        StepUntil(() => listed != null, "the focus list");
        Store.FluencyFocusList = listed;

        // The town the player reached has its own popup hub; the options open there.
        Assert.True(PopupManager.Exists);
        PopupManager.ShowOptionsPopup(null, launchFromMouse: false);
        var options = PopupManager.Of(Host)!.Rect!.Object.FindInChildren<PlayerOptionsPopup>()!;
        Assert.NotNull(options);
        StepUntil(() => options.AccountName!.Text == User && options.GradeSelector!.Options.Count > 1 && options.SubjectSelector!.Options.Count > 1, "the options filled from the service");

        // Grade: pick another one and read it back from the service.
        var grade = options.GradeSelector!.Value == 0 ? 1 : 0;
        var sent = options.GradeOptions[grade];
        options.GradeSelector.Value = grade;
        StepUntil(() => Logged("Changed grade to: " + sent), "the grade change");
        GetGradeLevelResponseData? gradeNow = null;
        PC.GetGradeLevel(Owned<GetGradeLevelResponseData?>(r => gradeNow = r), null);
        StepUntil(() => gradeNow != null, "the grade read back");
        Assert.Equal(sent, gradeNow!.CurrentGradeLevel);

        // Subject.
        var subject = options.SubjectSelector!.Value == 0 ? 1 : 0;
        options.SubjectSelector.Value = subject;
        SubjectAreaSelection[]? areas = null;
        StepUntil(() =>
        {
            if (areas == null) PC.GetSubjectArea(Owned<SubjectAreaSelection[]?>(r => areas = r), null);
            var done = areas != null && areas[subject].IsSelected;
            if (!done) areas = null;
            return done;
        }, "the subject read back");

        // Focus: the player's own, so editable; the service takes the new one.
        Assert.True(options.TollardFocusSelector!.Interactable);
        Assert.Equal(FluencyFocusType.ADD9, options.FocusTypes[options.TollardFocusSelector.Value]);
        options.TollardFocusSelector.Value = 2;
        StepUntil(() => Logged("Tollard self focus successfully changed"), "the focus change");
        listed = null;
        PC.ListFluencyFocuses(l => listed = l, null);
        StepUntil(() => listed != null, "the focus list read back");
        Assert.Equal(FluencyFocusType.MUL10, listed!.Entries!.Single(f => f.InstructorUser?.Id == PC.GetUserId().ToString(System.Globalization.CultureInfo.InvariantCulture)).Focus);
        Assert.Equal(2, options.SelectedTollardFocus);

        // Parent e-mail opens its window.
        options.ParentEmailButton!.OnClick.Invoke();
        Assert.Contains(PopupManager.Of(Host)!.Rect!.Object.FindAllInChildren<PopupWindowSeam>(), s => s.Kind == "ParentEmailPopup");

        // Full screen: the switch writes and applies the device option.
        var device = PopupManager.Of(Host)!.Rect!.Object.FindInChildren<GameOptionsPopup>()!;
        Assert.False(device.FullScreenToggle!.IsOn);
        device.FullScreenToggle.ToggleState();
        Assert.True(GameOptions.FullScreen);
        Assert.True(((NullWindow)Host.Window).FullScreen);
        Assert.Equal(1, Host.Settings.GetInt(GameOptions.FullScreenKey, 0));

        // Switched back outside the game (the window's own key), the toggle follows the window.
        ((NullWindow)Host.Window).FullScreen = false;
        Host.StepFrames(2);
        Assert.False(device.FullScreenToggle.IsOn);
    }
}
