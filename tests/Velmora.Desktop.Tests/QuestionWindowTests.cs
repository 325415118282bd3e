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
using Rl = Raylib_cs.Raylib;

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

    public QuestionWindowTests()
        : base("questions")
    {
        StartService(testMode: true);
    }

    // Practice asks a question. A right answer's reward window can arrive from the service a moment
    // later and cover the town (the button then takes no click): a child closes it with its Ok and
    // presses Practice again.
    private void AskByPractice(EnergyDisplay bar, QuestionDisplay display)
    {
        for (var tries = 0; ; tries++)
        {
            ConfirmRewards();
            RealClickAt(bar.PracticeButtonRect.Center);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!display.IsShowingQuestion && watch.Elapsed < TimeSpan.FromSeconds(10)) Paced(1);
            if (display.IsShowingQuestion) return;
            Assert.True(tries < 3 && TopReward() is not null, "Practice asked no question and no reward window covers it.");
        }
    }

    // This host's own (an earlier test's host may still be registered in the process).
    private QuestionDisplayRecovery Recovery => Host!.Scenes.FindAll<QuestionDisplayRecovery>().Single();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_practice_button_asks_a_question_over_the_town_answered_with_clicks_and_the_keypad(int width, int height)
    {
        var size = $"{width}x{height}";
        var user = "practice" + width;
        Register(user, Password);
        var host = StartGame(user, width, height, webViews: true);
        SignInToTown(user, Password);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Recovery.Display is not { Status: LoadingStatus.QuestionReadyForDisplay })
        {
            Assert.True(watch.Elapsed < StepLimit, "No question ready: " + (Recovery.Display?.Status.ToString() ?? "no display: " + Recovery.UnavailableReason) + ", signed in " + Qel.Velmora.Platform.PlatformConnection.HasLoggedIn());
            host.RunFrame();
            Thread.Sleep(1);
        }

        var bar = host.Scenes.FindAll<EnergyDisplay>().Single();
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
            var view = (ChromiumWebView)display.Browser.View;
            store.SetEnergy(0);
            // Counted before the click: a real click takes frames, and the question's first frames may come during them.
            var shown = view.FramesShown;
            AskByPractice(bar, display);
            Until(() => view.FramesShown > shown && view.Frame is { } f && (f.Width, f.Height) == view.Viewport, "the question's frames");
            Until(() => CardShows(view), "the question on the card");
            Frames(5);
            if (kinds.Add(typed)) Shot("2-question-" + (typed ? "typed-" : "choice-") + size);

            ClickRightAnswer(Recovery, typed: () =>
            {
                Frames(10);
                Shot("3-typed-" + size);
            });

            // The card shows its feedback for a moment before it hides.
            Until(() => !display.IsShowingQuestion || InFrame(view, "return d.getElementById('feedback').textContent;") is { Length: > 0 }, "the card's feedback");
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

    [Fact]
    public void A_countdown_laid_out_with_the_question_shows_under_it_in_the_room_the_question_leaves()
    {
        const string user = "countdown1";
        Register(user, Password);
        var host = StartGame(user, 1280, 720, webViews: true);
        SignInToTown(user, Password);
        Until(() => Recovery.Display is { Status: LoadingStatus.QuestionReadyForDisplay }, "a question ready");
        var display = Recovery.Display!;
        var view = (ChromiumWebView)display.Browser.View;

        // A screen that asks against the clock (as a player battle's recharge does) switches its layout on first.
        var screen = new SceneObject("Clock screen");
        var holder = new SceneObject("Question layout", screen);
        holder.SetActive(false);
        var countdown = new SceneObject("Question countdown", holder);
        var rect = countdown.Add<Velmora.Engine.UI.UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(0.5f, 0);
        rect.Offset = new Vector3(0, 20, 0);
        rect.ExtraSize = new Vector2(640, 28);
        var fill = countdown.Add<Velmora.Engine.UI.UiImage>();
        fill.Color = Velmora.Engine.UI.UiTheme.Current.Sun;
        fill.Fill = Velmora.Engine.UI.UiFill.Bar;
        fill.FillRatio = 0.75f;
        var layout = holder.Add<QuestionDisplayConfig>();
        layout.displayConfig = QuestionDisplayConfigData.WithBottom(null, 72);
        layout.timer = countdown;
        holder.SetActive(true);

        var bar = host.Scenes.FindAll<EnergyDisplay>().Single();
        Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetEnergy(0);
        var shown = view.FramesShown;
        AskByPractice(bar, display);
        Until(() => view.FramesShown > shown && view.Frame is { } f && (f.Width, f.Height) == view.Viewport, "the question's frames");
        Until(() => CardShows(view), "the question on the card");
        Frames(5);
        var shot = Shot("6-question-with-countdown");

        // The card ends above the room it leaves, and the countdown is drawn in that room, over the backdrop.
        Assert.Equal((1280, 720 - 72), view.Viewport);
        var (r, g, b) = PixelAt(shot, 400, 720 - 34);
        Assert.True(r > 200 && g > 170 && b < 150, $"The countdown's filled part shows ({r}, {g}, {b}), not its yellow.");

        holder.SetActive(false);
        Assert.Null(Recovery.DisplayConfig);
        Assert.Same(holder, countdown.Parent);
    }

    private static unsafe (int R, int G, int B) PixelAt(string png, int x, int y)
    {
        var image = Rl.LoadImage(png);
        try
        {
            Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var at = ((y * image.Width) + x) * 4;
            var data = (byte*)image.Data;
            return (data[at], data[at + 1], data[at + 2]);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
