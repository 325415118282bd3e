using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.Engine.WebView;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Reading the real web view's pages the way the window tests need: a script's answer, whether the
/// question card has appeared, and where an element of the page lies on the game's screen, so a
/// real click can be sent there.
/// </summary>
public abstract partial class GameWindowTest
{
    /// <summary>The answer of a script run in the page (the wrapper page, not the activity's frame).</summary>
    protected string? InPage(ChromiumWebView view, string script)
    {
        string? answer = null;
        var done = false;
        view.Evaluate("(function () { " + script + " })()", a => { answer = a; done = true; });
        Until(() => done, "the page's answer");
        return answer;
    }

    /// <summary>The answer of a script run with <c>d</c> the document of the activity's frame (a card or a game).</summary>
    protected string? InFrame(ChromiumWebView view, string script) =>
        InPage(view, "var d = document.getElementById('activity-frame').contentWindow.document; " + script);

    /// <summary>The question card is shown and its fonts have loaded, so what it shows is what a child sees.</summary>
    protected bool CardShows(ChromiumWebView view) =>
        InFrame(view, "return d.getElementById('card') && d.getElementById('card').className === 'shown' && document.fonts.status === 'loaded' ? 'yes' : 'no';") == "yes";

    /// <summary>The centre on the game's screen of an element of the activity's frame (or of the wrapper page); the frame fills the page.</summary>
    protected Vector2 Centre(ChromiumWebView view, string id, bool inFrame = true)
    {
        const string Rect = "getBoundingClientRect(); return JSON.stringify([r.left + r.width / 2, r.top + r.height / 2]);";
        var json = inFrame
            ? InFrame(view, "var r = d.getElementById('" + id + "')." + Rect)!
            : InPage(view, "var r = document.getElementById('" + id + "')." + Rect)!;
        var xy = JsonSerializer.Deserialize<float[]>(json)!;
        var box = view.ScreenRect;
        var (w, h) = view.Viewport;
        return new Vector2(box.X + xy[0] * box.W / w, box.Y + xy[1] * box.H / h);
    }

    /// <summary>Answers the question on the card right, with real clicks on its choice or on the keypad and its check button.</summary>
    protected void AnswerRight(Qel.Web.QuestionDisplayRecovery recovery, Action<string>? shot = null, Action<Func<bool>, string>? wait = null)
    {
        ArgumentNullException.ThrowIfNull(recovery);
        var patiently = wait ?? Until;
        var display = recovery.Display!;
        var view = (ChromiumWebView)display.Browser.View;
        var question = display.LastQuestion!;
        patiently(() => view.Frame is { } f && (f.Width, f.Height) == view.Viewport && CardShows(view), "the question on the card");
        Frames(10);
        shot?.Invoke("4-question");
        ClickRightAnswer(recovery, wait: patiently);
        patiently(() => !display.IsShowingQuestion, "the question answered and hidden");
        Assert.True(display.LastQuestionAnsweredCorrectly, "The service did not grade the answer right: " + question.QuestionText);
    }

    /// <summary>
    /// Clicks the right answer on the card shown: its choice, or its digits on the keypad and then its
    /// check button. <paramref name="typed"/> runs once the number stands in the box, before the check.
    /// </summary>
    protected void ClickRightAnswer(Qel.Web.QuestionDisplayRecovery recovery, Action? typed = null, Action<Func<bool>, string>? wait = null)
    {
        ArgumentNullException.ThrowIfNull(recovery);
        var patiently = wait ?? Until;
        var display = recovery.Display!;
        var view = (ChromiumWebView)display.Browser.View;
        var question = display.LastQuestion!;
        if (display.UsesKeypad)
        {
            var answer = RightNumber(question.QuestionText!).ToString(CultureInfo.InvariantCulture);
            patiently(() => display.FocusedInput.Name == "answer", "the typed box taking the keypad");
            foreach (var digit in answer)
            {
                RealClickAt(recovery.Keyboard.KeyCentre(digit.ToString())!.Value);
                Frames(3);
            }

            patiently(() => InFrame(view, "return d.getElementById('input-answer').value;") == answer, "the keypad's number in the box");
            typed?.Invoke();
            RealClickAt(Centre(view, "check"));
        }
        else
        {
            RealClickAt(Centre(view, "answer-" + question.CorrectAnswerId.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The answer to a question shown as "a op b" (a trailing "= ?" is allowed).</summary>
    protected static int RightNumber(string text)
    {
        var p = text.Replace("= ?", "", StringComparison.Ordinal).Trim().Split(' ');
        var (a, b) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture));
        return p[1] switch { "+" => a + b, "\u2212" => a - b, "\u00d7" => a * b, _ => a / b };
    }

    /// <summary>
    /// Types printable ASCII as real key strokes on the window system's US keyboard: capitals and the
    /// shifted signs with Shift held, as fingers type them.
    /// </summary>
    protected void RealType(string text)
    {
        const ulong Shift = 0xffe1;
        const string Shifted = "~!@#$%^&*()_+{}|:\"<>?";
        const string Unshifted = "`1234567890-=[]\\;',./";
        foreach (var c in text)
        {
            Assert.True(c is >= ' ' and <= '~', "Only printable ASCII is typed here: " + (int)c);
            var shifted = char.IsAsciiLetterUpper(c) || Shifted.Contains(c, StringComparison.Ordinal);
            // An X keysym of a Latin-1 character is its code; with Shift the key's unshifted sign is pressed.
            ulong key = char.IsAsciiLetterUpper(c) ? char.ToLowerInvariant(c) : shifted ? Unshifted[Shifted.IndexOf(c, StringComparison.Ordinal)] : c;
            if (shifted) X.Key(Shift, true);
            X.Key(key, true);
            Frames(1);
            X.Key(key, false);
            if (shifted) X.Key(Shift, false);
            Frames(1);
        }

        Frames(2);
    }
}
