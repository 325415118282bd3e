using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Qel.Adventure;
using Qel.App;
using Qel.Web;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.WebView;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A signed-in player in the town: the energy bar and the Practice button in the heads-up area, and
/// a maths question over the town in the real web view, answered with real clicks (a choice on the
/// card, or the keypad's keys and the card's Check). At two window sizes, each screen saved under
/// artifacts/screenshots/questions for a person to look at.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class QuestionWindowTests : GameWindowTest
{
    private const string Password = "practice1pass";
    private readonly LocalServiceHost _service;

    public QuestionWindowTests()
        : base("questions")
    {
        _service = LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(Dir, "service.db"), TestMode = true }).GetAwaiter().GetResult();
    }

    protected override void Dispose(bool disposing)
    {
        Host?.Dispose();
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose(disposing);
    }

    // This host's own (an earlier test's host may still be registered in the process).
    private QuestionDisplayRecovery Recovery => Host!.Scenes.FindAll<QuestionDisplayRecovery>().Single();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_practice_button_asks_a_question_over_the_town_answered_with_clicks_and_the_keypad(int width, int height)
    {
        RequireDisplay();
        var size = $"{width}x{height}";
        var user = "practice" + width;
        Register(user);
        var platform = new RaylibPlatform(width, height, "Velmora questions", vsync: false);
        Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = Input, Seed = 1,
            Profile = user, ConfigRoot = Path.Combine(Dir, "config"), WebViews = ChromiumWebViews.Factory,
        });
        VelmoraApp.Install(Host, new AppStart { ServiceHost = _service.BaseAddress, DeepLink = $"velmora://open?user={user}&pass={Password}" });
        // The link signs in the first game of a process only; a later one signs in at the login scene.
        Until(() => LoadingManager.ActiveScene is VelmoraScene.RuvaroDiviVived or VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the town or the login scene");
        if (LoadingManager.ActiveScene == VelmoraScene.LoginScene)
            Qel.Velmora.Platform.PlatformConnection.Login(user, Password, Qel.Velmora.Platform.PlatformConnection.StartVelmora, null);
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Recovery.Display is not { Status: LoadingStatus.QuestionReadyForDisplay })
        {
            Assert.True(watch.Elapsed < StepLimit, "No question ready: " + (Recovery.Display?.Status.ToString() ?? "no display: " + Recovery.UnavailableReason) + ", signed in " + Qel.Velmora.Platform.PlatformConnection.HasLoggedIn());
            Host.RunFrame();
            Thread.Sleep(1);
        }

        var bar = Host.Scenes.FindAll<EnergyDisplay>().Single();
        var store = Qel.Velmora.Platform.PlatformConnection.Api!.Store;
        Frames(5);
        Shot("1-town-hud-" + size);
        // Big enough for small fingers at every window size.
        Assert.True(bar.PracticeButtonRect.H >= 48 && bar.BarRect.H >= 48, $"The practice button ({bar.PracticeButtonRect.H} px) or the bar ({bar.BarRect.H} px) is smaller than 48 px.");

        var results = new List<(bool Correct, bool Forced)>();
        Recovery.OnPersistentAnswerResult += (c, f) => results.Add((c, f));
        var kinds = new HashSet<bool>();
        for (var round = 0; round < 10 && kinds.Count < 2; round++)
        {
            var display = Recovery.Display!;
            Until(() => display.Status == LoadingStatus.QuestionReadyForDisplay, "the next question");
            var typed = display.UsesKeypad;
            var question = display.LastQuestion!;
            var view = (ChromiumWebView)display.Browser.View;
            store.SetEnergy(0);
            Input.Click(bar.PracticeButtonRect.Center);
            var shown = view.FramesShown;
            Until(() => display.IsShowingQuestion, "the question asked");
            Until(() => view.FramesShown > shown && view.Frame is { } f && (f.Width, f.Height) == view.Viewport, "the question's frames");
            Until(() => CardShows(view), "the question on the card");
            Frames(5);
            if (kinds.Add(typed)) Shot("2-question-" + (typed ? "typed-" : "choice-") + size);

            if (typed)
            {
                Until(() => display.FocusedInput.Name == "answer", "the typed box taking the keypad");
                foreach (var digit in RightNumber(question.QuestionText!).ToString(CultureInfo.InvariantCulture))
                {
                    Input.Click(Recovery.Keyboard.KeyCentre(digit.ToString())!.Value);
                    Frames(3);
                }

                Until(() => InCard(view, "return d.getElementById('input-answer').value;") == RightNumber(question.QuestionText!).ToString(CultureInfo.InvariantCulture), "the keypad's number in the box");
                Frames(10);
                Shot("3-typed-" + size);
                Input.Click(Centre(view, "check"));
            }
            else
            {
                Input.Click(Centre(view, "answer-" + question.CorrectAnswerId.ToString(CultureInfo.InvariantCulture)));
            }

            // The card shows its feedback for a moment before it hides.
            Until(() => !display.IsShowingQuestion || InCard(view, "return d.getElementById('feedback').textContent;") is { Length: > 0 }, "the card's feedback");
            Frames(10);
            if (display.IsShowingQuestion) Shot("4-right-" + (typed ? "typed-" : "choice-") + size);
            Until(() => !display.IsShowingQuestion, "the question hidden");
            Assert.Equal((true, false), results[^1]);
            // A right answer fills the bar again.
            Until(() => bar.FillShown > 0.99f, "the bar refilled");
            Assert.Equal(store.MaxEnergy, store.Energy);
        }

        Assert.Equal(2, kinds.Count);
        Frames(3);
        Shot("5-town-after-" + size);
    }

    private void Register(string user)
    {
        using var http = new HttpClient();
        var body = "{\"Fields\":{\"Username\":\"" + user + "\",\"Password\":\"" + Password + "\",\"PasswordConfirmation\":\"" + Password + "\",\"FirstName\":\"Robin\",\"LastInitial\":\"x\"},\"ApiRequirement\":\"0.1\"}";
        var reply = http.PostAsync(_service.BaseAddress + "/api/services/auth/register_student", new StringContent(body, System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode);
    }

    private static int RightNumber(string text)
    {
        var p = text.Split(' ');
        var (a, b) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture));
        return p[1] switch { "+" => a + b, "−" => a - b, "×" => a * b, _ => a / b };
    }

    private bool CardShows(ChromiumWebView view) => InCard(view, "return d.getElementById('card') && d.getElementById('card').className === 'shown' && document.fonts.status === 'loaded' ? 'yes' : 'no';") == "yes";

    private string? InCard(ChromiumWebView view, string script)
    {
        string? answer = null;
        var done = false;
        view.Evaluate("(function () { var d = document.getElementById('activity-frame').contentWindow.document; " + script + " })()", a => { answer = a; done = true; });
        Until(() => done, "the card's answer");
        return answer;
    }

    // The centre of an element of the card on the screen (the card's frame fills the page).
    private Vector2 Centre(ChromiumWebView view, string id)
    {
        var json = InCard(view, "var r = d.getElementById('" + id + "').getBoundingClientRect(); return JSON.stringify([r.left + r.width / 2, r.top + r.height / 2]);")!;
        var xy = JsonSerializer.Deserialize<float[]>(json)!;
        var box = view.ScreenRect;
        var (w, h) = view.Viewport;
        return new Vector2(box.X + xy[0] * box.W / w, box.Y + xy[1] * box.H / h);
    }
}
