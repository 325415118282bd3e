using System.Globalization;
using System.Numerics;
using Qel.Web;
using Velmora.Engine.WebView;

namespace Velmora.Desktop.Tests.Support;

/// <summary>
/// Answers the maths question on the question display's card right, as a child would: real clicks on
/// the right answer's button, or on the keypad's digits and the check button, through the window's
/// clicks and waits it is given; the service then grades it.
/// </summary>
public sealed class QuestionCard(Action<Vector2> click, Action<Func<bool>, string> patiently, Action<int> frames)
{
    public void AnswerRight(QuestionDisplayRecovery recovery, Action<string>? shot = null)
    {
        ArgumentNullException.ThrowIfNull(recovery);
        var display = recovery.Display!;
        var view = (ChromiumWebView)display.Browser.View;
        var question = display.LastQuestion!;
        patiently(() => view.Frame is { } f && (f.Width, f.Height) == view.Viewport && CardShows(view), "the question on the card");
        frames(10);
        shot?.Invoke("4-question");
        if (display.UsesKeypad)
        {
            patiently(() => display.FocusedInput.Name == "answer", "the typed box taking the keypad");
            foreach (var digit in RightNumber(question.QuestionText!).ToString(CultureInfo.InvariantCulture))
                click(recovery.Keyboard.KeyCentre(digit.ToString())!.Value);
            patiently(() => InCard(view, "return d.getElementById('input-answer').value;") == RightNumber(question.QuestionText!).ToString(CultureInfo.InvariantCulture), "the keypad's number in the box");
            click(Centre(view, "check"));
        }
        else
        {
            click(Centre(view, "answer-" + question.CorrectAnswerId.ToString(CultureInfo.InvariantCulture)));
        }
        patiently(() => !display.IsShowingQuestion, "the question answered and hidden");
        Assert.True(display.LastQuestionAnsweredCorrectly, "The service did not grade the answer right: " + question.QuestionText);
    }

    private static int RightNumber(string text)
    {
        var p = text.Split(' ');
        var (a, b) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture));
        return p[1] switch { "+" => a + b, "\u2212" => a - b, "\u00d7" => a * b, _ => a / b };
    }

    private bool CardShows(ChromiumWebView view) => InCard(view, "return d.getElementById('card') && d.getElementById('card').className === 'shown' && document.fonts.status === 'loaded' ? 'yes' : 'no';") == "yes";

    private string? InCard(ChromiumWebView view, string script)
    {
        string? answer = null;
        var done = false;
        view.Evaluate("(function () { var d = document.getElementById('activity-frame').contentWindow.document; " + script + " })()", a => { answer = a; done = true; });
        patiently(() => done, "the card's answer");
        return answer;
    }

    // The centre of an element of the card on the screen (the card's frame fills the page).
    private Vector2 Centre(ChromiumWebView view, string id)
    {
        var json = InCard(view, "var r = d.getElementById('" + id + "').getBoundingClientRect(); return JSON.stringify([r.left + r.width / 2, r.top + r.height / 2]);")!;
        var xy = System.Text.Json.JsonSerializer.Deserialize<float[]>(json)!;
        var box = view.ScreenRect;
        var (w, h) = view.Viewport;
        return new Vector2(box.X + xy[0] * box.W / w, box.Y + xy[1] * box.H / h);
    }
}
