using Qel.Adventure;
using Qel.App;
using Qel.Avatar;
using Qel.Tollard;
using Qel.Tollard.Site;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine.UI;
using Velmora.Game.App;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A child new to the game whose first visit is the maths camp makes their character in the camp's
/// welcome, with real clicks in a real window: the pilot greets them, the look, the name and the grade
/// follow one window after the other beside the helicopter, and then the pilot leads on to the typing
/// check. The made character is the service's. The screens are saved under
/// artifacts/screenshots/camp-welcome.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class CampWelcomeWindowTests : GameWindowTest
{
    private const string Pass = "camp-new-7";

    public CampWelcomeWindowTests()
        : base("camp-welcome")
    {
        StartService(firstVisit: true);
    }

    private CampTalkCard Talk() => Host!.Scenes.FindAll<CampTalkCard>().Single();

    private void WaitFor(string clickable, string what)
    {
        try
        {
            Until(() => Host!.Scenes.FindAll<UiSelectable>().Any(s => s.Object.Name == clickable && s.IsInteractable)
                || Host.Scenes.FindAll<VelmoraButton>().Any(b => b.Object.Name == clickable && b.IsEnabledInTree && b.IsInteractable), what);
        }
        catch (Xunit.Sdk.XunitException)
        {
            Shot("failed-waiting-for-" + what.Replace(' ', '-'));
            throw;
        }
    }

    private void ListenToThePilot(string shot)
    {
        Until(() => Host!.Scenes.FindAll<CampTalkCard>() is [{ IsTalking: true }] && !LoadingScreen.Instance!.IsAnyVisible, "the pilot talking");
        Paced(15);
        Shot(shot);
        while (Talk().IsTalking)
        {
            RealClick(Talk().NextButton!.Object);
            Paced(3);
        }
    }

    [Fact]
    public void A_child_new_to_the_game_makes_their_look_name_and_grade_in_the_camp_welcome_and_goes_on_to_the_typing_check()
    {
        var student = Service.Accounts.CreateStudent("campnew", Pass, "Nell", "N")!;
        var owl = Service.Accounts.CreateAccount("mrowl", "night-owl-44", "teacher", "Owl")!;
        Service.Store.JoinTeacher(student.Id, owl.Id, DateTimeOffset.UtcNow);
        var host = StartGame("camp-welcome", dev: true);
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=campnew&pass=" + Pass + "&math-tollard=true" });

        Until(() => InScene(VelmoraScene.TollardWelcomeScene), "the camp welcome");
        ListenToThePilot("1-greeting");
        var welcome = host.Scenes.FindAll<TollardWelcome>().Single();
        Assert.Equal(WelcomeState.APPEARANCE_DIALOG, welcome.CurrentState);

        Until(() => host.Scenes.FindAll<AppearancePopup>().SingleOrDefault()?.Editor != null, "the appearance editor");
        WaitFor("Option Curly Hair", "the hair options");
        Paced(30);
        Shot("2-look");
        RealClick("Option Curly Hair");
        Paced(10);
        RealClick("Done");

        WaitFor("Next First name", "the name set-up");
        Paced(20);
        var names = host.Scenes.FindAll<NameSetupPopup>().Single();
        RealClick("Next First name");
        var chosen = names.ShownName;
        Paced(5);
        Shot("3-name");
        RealClick("Done");

        WaitFor("Grade 2", "the grade choice");
        Paced(20);
        Shot("4-grade");
        RealClick("Grade 2");

        // The pilot takes over again and leads on to the typing check; the character is made.
        ListenToThePilot("5-after-making");
        Until(() => host.Scenes.FindAll<TollardSceneSteps>().Single().Current is TollardTypingAssessment, "the typing check");
        Paced(20);
        Shot("6-typing");
        Assert.True(FTUE_Variables.Instance.GetValueForKey(QuestVariableKey.CHARACTER_CREATED));
        Assert.Equal(chosen, AvatarNameDisplay.LocalAvatarName);
        Until(() => Service.Store.GetUserState(student.Id, "qel.vlm.quest", 2)?.Contains("{\"key\":-5,\"Value\":true}", StringComparison.Ordinal) == true, "the saved tutorial state");
        // The child stood still in the welcome the whole time: the camp holds their input.
        Assert.True(host.Scenes.FindAll<CampWelcomeScene>().Single().Player!.Input!.IsInputDisabled);
    }
}
