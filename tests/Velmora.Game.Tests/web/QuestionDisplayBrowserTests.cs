using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Adventure;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Web;
using Velmora.Engine.WebView;
using Velmora.Game.Tests.App.Gateway;

namespace Velmora.Game.Tests.Web;

/// <summary>
/// The question display in the real browser against the local service: the block, the handshake,
/// choice and typed questions answered right and wrong (a click on the card, the keypad), graded by
/// the service; the success rate saved and read back at the next session; a lost page recovered.
/// </summary>
public sealed class QuestionDisplayBrowserTests() : GatewayFixture(webViews: ChromiumWebViews.Factory)
{
    private const string User = "quizzy";
    private const string Password = "quizzy1pass";

    private static QuestionDisplayRecovery Recovery => SharedObjectManager.GetSharedObject<QuestionDisplayRecovery>(QuestionDisplayRecovery.SharedKey)!;

    private void SignIn(bool register = true)
    {
        if (register)
        {
            RegisterAccount(User, Password);
            RegisterLoginScene();
            Boot(new Velmora.Game.App.AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={User}&pass={Password}" });
        }
        else
        {
            PlatformConnection.Login(User, Password, PlatformConnection.StartVelmora, null);
        }

        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.HasLoggedIn(), "the town");
    }

    private QuestionDisplay Ready()
    {
        StepUntil(() => Recovery.Display is { Status: LoadingStatus.QuestionReadyForDisplay }, "a question ready on the card", 40);
        return Recovery.Display!;
    }

    // Runs script in the card (the wrapper's frame, on the same site) and waits for its answer.
    private string? InCard(QuestionDisplay display, string script)
    {
        string? answer = null;
        var done = false;
        display.Browser.View.Evaluate("(function () { var d = document.getElementById('activity-frame').contentWindow.document; " + script + " })()", a => { answer = a; done = true; });
        StepUntil(() => done, "the card's answer to a script");
        return answer;
    }

    private static int RightNumber(string text)
    {
        var p = text.Split(' ');
        var (a, b) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture));
        return p[1] switch { "+" => a + b, "−" => a - b, "×" => a * b, _ => a / b };
    }

    [Fact]
    public void Questions_are_shown_answered_by_click_and_keypad_graded_by_the_service_and_the_rate_is_kept()
    {
        SignIn();
        var names = new List<string>();
        var display = Ready();
        // The handshake with the real pages, in order: wrapper, block, card ("question-display-ready"), question, "ask-question-ack".
        var statuses = Lines.Select(l => l.IndexOf("SetLoadingStatus(", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 17)..].TrimEnd(')') : null).OfType<string>().Distinct().ToList();
        Assert.Equal(["LoadingIFrameWrapper", "RequestingBlankURL", "LoadingBlankURL", "RequestingNewQuestion", "LoadingNewQuestion", "QuestionReadyForDisplay"], statuses);
        display.Browser.AddTypeValueListener(QuestionDisplay.PostMessageType, d => names.Add((string?)d?["messageName"] ?? "?"));

        var wanted = new HashSet<(bool Typed, bool Right)> { (false, true), (false, false), (true, true), (true, false) };
        var outcomes = new List<(bool Typed, bool Right, QuestionOutcome Outcome)>();
        for (var round = 0; round < 24 && wanted.Count > 0; round++)
        {
            display = Ready();
            var question = display.LastQuestion!;
            var typed = display.UsesKeypad;
            var right = wanted.Contains((typed, true));
            if (!wanted.Contains((typed, right)))
            {
                // A kind already done both ways: answer it anyway to move on.
                right = true;
            }

            QuestionOutcome? outcome = null;
            Recovery.Ask(o => outcome = o);
            StepUntil(() => display.IsShowingQuestion && display.Browser.View.Visible, "the question on screen");
            if (typed)
            {
                StepUntil(() => display.FocusedInput.Name == "answer", "the typed box taking the keypad");
                var number = RightNumber(question.QuestionText!) + (right ? 0 : 1);
                foreach (var digit in number.ToString(CultureInfo.InvariantCulture)) Recovery.Keyboard.Press(digit.ToString());
                StepUntil(() => InCard(display, "return d.getElementById('input-answer').value;") == number.ToString(CultureInfo.InvariantCulture), "the keypad's number in the box");
                Assert.True(Recovery.Keyboard.KeypadShown);
                InCard(display, "d.getElementById('check').click(); return 'ok';");
            }
            else
            {
                var id = right ? question.CorrectAnswerId : question.Answers!.First(a => a.Id != question.CorrectAnswerId).Id;
                InCard(display, "d.getElementById('answer-" + id.ToString(CultureInfo.InvariantCulture) + "').click(); return 'ok';");
            }

            StepUntil(() => outcome is not null, "the graded answer", 30);
            outcomes.Add((typed, right, outcome!.Value));
            wanted.Remove((typed, right));
            Assert.False(display.IsShowingQuestion);
            Assert.False(display.Browser.View.Visible);
        }

        Assert.Empty(wanted);
        Assert.All(outcomes, o => Assert.Equal((o.Right, false), (o.Outcome.Correct, o.Outcome.Forced)));
        // Each round: the card asks for the answer's grading, confirms it, and acknowledges the next question.
        Assert.Equal(["onAnswerSubmitted", "onAnswerConfirmed", "ask-question-ack"], names.Where(n => n != "onInputFocus").Take(3));

        // The rate is the player's own: stored on the service under its key and read back at the next session.
        var answers = PlatformConnection.Api!.Store.QuestionSuccessRate!.Answers!;
        Assert.Equal(outcomes.Select(o => o.Right), answers);
        StepUntil(() => Service.Store.GetUserState(PlatformConnection.GetUserId(), "qel.vlm.usr.qstn.scs.rate", 1) is { } json && JObject.Parse(json)["Answers"] is JArray a && a.Count == answers.Count, "the saved rate");
        PlatformConnection.Logout();
        StepUntil(() => !PlatformConnection.HasLoggedIn(), "the sign-out");
        SignIn(register: false);
        StepUntil(() => PlatformConnection.Api!.Store.QuestionSuccessRate is { AnswerCount: > 0 }, "the rate read back");
        Assert.Equal(outcomes.Select(o => o.Right), PlatformConnection.Api!.Store.QuestionSuccessRate!.Answers!);
    }

    [Fact]
    public void A_lost_page_is_answered_as_forced_and_the_display_recovers_with_a_new_question()
    {
        SignIn();
        var display = Ready();

        // The page goes away (a crash, a navigation): the display starts again from the wrapper.
        display.Browser.View.Load(Service.BaseAddress.TrimEnd('/') + "/google_sso_identity");
        StepUntil(() => display.Status == LoadingStatus.Uninitialized, "the display noticing the lost page");
        QuestionOutcome? outcome = null;
        Recovery.Ask(o => outcome = o);
        Assert.Equal(new QuestionOutcome(true, true), outcome);

        display = Ready();
        outcome = null;
        Recovery.Ask(o => outcome = o);
        StepUntil(() => display.IsShowingQuestion, "the new question on screen");
        Assert.Null(outcome);
    }

    [Fact]
    public void A_killed_browser_is_started_again_for_the_next_question_card()
    {
        SignIn();
        var before = Ready();
        var views = (ChromiumWebViews)Host.WebViews;
        var pid = views.BrowserProcessId!.Value;
        System.Diagnostics.Process.GetProcessById(pid).Kill(entireProcessTree: true);
        StepUntil(() => views.BrowserProcessId is null, "the game noticing its browser ended");
        StepUntil(() => before.Status != LoadingStatus.QuestionReadyForDisplay, "the card noticing its page is gone");

        // The next ask shows the card, in a new browser.
        var display = Ready();
        QuestionOutcome? outcome = null;
        Recovery.Ask(o => outcome = o);
        StepUntil(() => display.IsShowingQuestion || outcome is not null, "the card on screen");
        Assert.True(display.IsShowingQuestion, "The card did not show after the browser was killed: " + outcome);
        StepUntil(() => views.BrowserProcessId is not null, "a new browser for the card", 20);
        Assert.NotEqual(pid, views.BrowserProcessId);
        // The card the child sees is a live page with its question.
        Assert.False(string.IsNullOrEmpty(InCard(display, "return d.body ? d.body.innerText : '';")), "The card's page is empty.");
        Assert.DoesNotContain(Lines, l => l.Contains("NullReference", StringComparison.Ordinal) || l.Contains("null reference", StringComparison.OrdinalIgnoreCase));
    }
}
