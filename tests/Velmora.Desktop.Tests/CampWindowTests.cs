using System.Globalization;
using Qel.App;
using Qel.Tollard;
using Qel.Velmora.Platform;
using Qel.Web.Fluency;
using Velmora.Engine.UI;
using Velmora.LocalService.Faults;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The maths camp's fact rounds in a real window, played with real keys and clicks: a signed-in
/// child opens the camp from the town, types the numbers of the typing check (nothing of it goes to
/// the service), then answers the first assessment the service chose; its trials reach the service
/// carrying the input latency the typing check measured. The screens are saved under
/// artifacts/screenshots/camp.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class CampWindowTests : GameWindowTest
{
    private const string User = "campcara";
    private const string Pass = "camp-cara-5";

    public CampWindowTests()
        : base("camp")
    {
        StartService();
    }

    private static ulong Digit(char c) => (ulong)c;

    [Fact]
    public void The_typing_check_stays_in_the_game_and_the_first_assessment_reaches_the_service_with_the_measured_latency()
    {
        Assert.NotNull(Service.Accounts.CreateStudent(User, Pass, "Cara", "C"));
        var activities = new FaultRule("/zentrel/fluency/get_fluency_session_activity", FaultKind.Delay) { Count = null };
        var trials = new FaultRule("/zentrel/fluency/put_fluency_trials", FaultKind.Delay) { Count = null };
        Service.Faults.Add(activities);
        Service.Faults.Add(trials);
        var host = StartGame("camp");
        SignInToTown(User, Pass);
        Until(() => host.Scenes.FindAll<CampFluencyCard>().Any(c => c.OpenButton!.Object.IsActiveInTree), "the camp button");
        Paced(20);
        var card = host.Scenes.FindAll<CampFluencyCard>().Single();
        var button = card.OpenButton!.Object.Get<UiRect>()!.ScreenRect;
        Assert.True(button.W >= 48 && button.H >= 48, $"The camp button is {button.W} x {button.H} pixels.");
        Shot("1-town");

        RealClick(card.OpenButton.Object);
        Until(() => card.Step == "typing", "the typing check");
        Paced(10);
        Shot("2-typing");

        // The first number by the keypad's keys, as a small hand would; the rest by the keyboard.
        var first = true;
        while (card.Step == "typing")
        {
            var number = card.Prompt;
            if (first)
            {
                foreach (var c in number) RealClick(card.Keypad[c == '0' ? 10 : c - '1'].Object);
                Paced(5);
                Shot("3-typed");
                RealClick(card.OkButton!.Object);
                first = false;
            }
            else
            {
                foreach (var c in number) Tap(Digit(c));
                Tap(Return);
            }

            Until(() => card.Prompt != number || card.Step != "typing", "the next number");
        }

        Until(() => card.Step == "round", "the first assessment");
        var latency = FluencyNetwork.InputLatencyMsOf(host);
        Assert.True(latency > 0, "The typing check measured no latency.");
        Assert.Equal((0, 1), (Service.Faults.Served(trials), Service.Faults.Served(activities)));
        Paced(10);
        Shot("4-fact");

        var answered = 0;
        while (card.Step == "round")
        {
            var fact = card.Prompt;
            var answer = Answer(fact).ToString(CultureInfo.InvariantCulture);
            foreach (var c in answered == 3 ? answer + "1" : answer) Tap(Digit(c)); // the fourth answered wrongly
            Tap(Return);
            answered++;
            Until(() => card.Prompt != fact || card.Step != "round", "the next fact");
        }

        Until(() => card.Step == "done", "the round's end");
        var userId = PlatformConnection.GetUserId();
        Until(() => Service.Store.FluencyTrials(userId).Count == answered, "the trials on the service");
        var stored = Service.Store.FluencyTrials(userId);
        Assert.All(stored, t => Assert.Equal(latency, t.InputLatencyMs));
        // Answered at once, each right answer counts as fluent by the measured latency; the wrong fourth does not.
        Assert.Equal(Enumerable.Range(0, answered).Select(i => i != 3), stored.Select(t => t.Fluent));
        Until(() => card.NextButton!.Object.IsActiveInTree, "the next activity offered");
        Paced(10);
        Shot("5-done");

        // The round's best score is kept in the camp's own record on the service.
        Until(() => Service.Store.GetUserState(userId, "velmora_mobile_camp", 0) is { } camp && camp.Contains("\"FluencyAssessmentHighScore\":\"19\"", StringComparison.Ordinal), "the camp record");

        RealClick(card.BackButton!.Object);
        Until(() => !card.IsOpen, "the way back to the town");
        Paced(10);
        Shot("6-back");
    }

    // The card shows "a op b = ?" with the camp's signs.
    private static int Answer(string prompt)
    {
        var parts = prompt.Split(' ');
        var a = int.Parse(parts[0], CultureInfo.InvariantCulture);
        var b = int.Parse(parts[2], CultureInfo.InvariantCulture);
        return parts[1] switch
        {
            FluencyQuestion.PlusSign => a + b,
            FluencyQuestion.MinusSign => a - b,
            FluencyQuestion.MultiplicationSign => a * b,
            _ => b == 0 ? 0 : a / b,
        };
    }
}
