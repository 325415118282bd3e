/*
 * Tests the static Browser facade and the mobile input classes with a scripted web view in place
 * of a real browser. Start asks for the Google sign-in page, the view loads CodePage, and messages
 * posted by the page come back through the host's inbox, so a test must step frames before it
 * checks their effect. Codes, errors and ready calls are collected in fields shared by the
 * helpers. The browser singleton is static and is reset after each test.
 */
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Engine.Web;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Web;

/// <summary>The web-page bridge's fallbacks and its Google sign-in in the scripted web view, without a service.</summary>
public sealed class BrowserBridgeTests : VornTestBase
{
    private const string Service = "http://127.0.0.1:5380";
    private const string Page = Service + "/google_sso_identity";

    private readonly ScriptedWebView _view;
    private readonly CodePage _page = new();
    private readonly List<string> _codes = new();
    private readonly List<string> _errors = new();
    /// <summary>
    /// Counts the calls of the ready callback, to show that it runs once per shown page and not at
    /// all when no view opens.
    /// </summary>
    private int _ready;

    public BrowserBridgeTests()
        : base(host => new ScriptedWebViews(host.Inbox))
    {
        // The view needs the host's inbox, which exists only once the base constructor has run.
        // Setting Next makes this view the one handed out when the sign-in first asks for one.
        _view = new ScriptedWebView(Host.Inbox);
        _view.AddPage(Page, _page);
        Views.Next = _view;
    }

    private ScriptedWebViews Views => (ScriptedWebViews)Host.WebViews;

    protected override void Cleanup() => EmbeddedBrowserSingleton.Reset();

    // The facade's logger may be the first host's engine log in this process, so both are read.
    private IEnumerable<string> Lines => Logger.Lines.Select(l => l.Text).Concat(Host.Logs.Entries.Select(e => e.Message));

    private void Start(int bottomOffset = 0) => Browser.GoogleSSO(Service, _codes.Add, _errors.Add, bottomOffset, () => _ready++);

    [Fact]
    public void Without_a_hosting_page_every_operation_takes_its_fallback()
    {
        Assert.Null(Browser.GetUserTimezone());
        Assert.False(Browser.IsMathTollard());
        Assert.Equal("", Browser.GetTollardInstructorUserId());
        Assert.False(Browser.OnMobileBrowser());
        Assert.Equal(0, Browser.GetInitialLoadMilliseconds());
        var id = Browser.GetDeviceId();
        Assert.True(Guid.TryParse(id, out _));
        // The second call must return the same id, so it is not generated anew per call.
        Assert.Equal(id, Browser.GetDeviceId());

        var first = Browser.IsWebGLFullscreen();
        Browser.WebGLToggleFullscreen();
        Browser.WebGLToggleFullscreen();
        // Two toggles lead back to the starting state, whatever it was.
        Assert.Equal(first, Browser.IsWebGLFullscreen());
        // Cuts whatever precedes "Fullscreen" in a log line, so "[tag] Fullscreen Mode: True"
        // becomes "Fullscreen Mode: True". A line without the word gives -1, is kept whole from
        // index 0 and then falls to the filter.
        Assert.Equal(["Fullscreen Mode: True", "Fullscreen Mode: False"], Lines.Select(l => l[(l.IndexOf("Fullscreen", StringComparison.Ordinal) is var i and >= 0 ? i : 0)..]).Where(l => l.StartsWith("Fullscreen", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_page_shows_with_room_for_the_back_button_and_its_code_reaches_the_caller_once()
    {
        Start(bottomOffset: 76);
        Assert.Equal([Page], _view.Loads);
        // The load is requested at once, but the view stays hidden until the finished load is
        // handled in the next frame.
        Assert.False(_view.Visible);

        Host.Step();
        Assert.True(_view.Visible);
        Assert.Equal(new WebMargins(0, 0, 0, 76), _view.Margins);
        Assert.Equal(1, _ready);
        Assert.True(Browser.InUse);
        // The first load has no query, so the page is not yet asked for a code.
        Assert.Empty(_view.Scripts);

        // The child signs in on the page, which reloads itself with "?done=1" and is then asked for its code.
        _view.Load(Page + "?done=1");
        // Several frames are given because the finished load, the script and the posted message
        // follow one another.
        Host.StepFrames(3);
        Assert.Contains(_view.Scripts, s => s.Contains("window.getGoogleCode()", StringComparison.Ordinal));
        Assert.Equal(["code-1"], _codes);
        Assert.False(_view.Visible);
        Assert.False(Browser.InUse);

        // Nothing listens any more: another message of the page is not taken.
        _view.Post("{\"type\":\"GoogleOnSignIn\",\"data\":\"code-2\"}");
        Host.StepFrames(2);
        Assert.Equal(["code-1"], _codes);
        Assert.Empty(_errors);
        // The one-time code must not reach the logs.
        Assert.DoesNotContain(Lines, l => l.Contains("code-1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Page)]
    [InlineData(Page + "x?done=1")]
    [InlineData(Page + "/other?done=1")]
    public void A_load_of_the_page_without_a_question_mark_or_hash_runs_no_script(string url)
    {
        // The script runs only when "?" or "#" directly follows the page's address. The first case
        // has neither; in the others "x" or "/other" comes before the "?", so a mere prefix match
        // would wrongly accept them.
        Start();
        Host.Step();
        // Pages are registered without their query, so the part before "?" is the key.
        _view.AddPage(url.Split('?')[0], _page);
        _view.Load(url);
        Host.StepFrames(2);
        Assert.Empty(_view.Scripts);
        Assert.Empty(_codes);
    }

    [Theory]
    [InlineData("http://evil.example/google_sso_identity?x=1")]
    [InlineData("http://127.0.0.1:5381/google_sso_identity?x=1")]
    [InlineData("https://127.0.0.1:5380/google_sso_identity?x=1")]
    [InlineData(Service + "/iframewrapper?x=1")]
    [InlineData("http://user@127.0.0.1:5380/google_sso_identity?x=1")]
    public void A_sign_in_message_from_any_other_page_is_ignored(string other)
    {
        // The cases differ from the identity page in host, port, scheme, path or user info, and a
        // difference in one of these is enough to have the message ignored.
        Start();
        Host.Step();
        // A separate CodePage leaves the counter of _page at zero, which is why the genuine code
        // at the end is still "code-1".
        _view.AddPage(other.Split('?')[0], new CodePage());
        _view.Load(other);
        Host.Step();
        _view.Post("{\"type\":\"GoogleOnSignIn\",\"data\":\"forged\"}");
        _view.Post("{\"type\":\"SSOError\",\"data\":\"forged\"}");
        Host.StepFrames(2);

        Assert.Empty(_codes);
        Assert.Empty(_errors);
        // The log notes the ignored message but leaves out the query of the page's address.
        Assert.Contains(Lines, l => l.Contains("was ignored", StringComparison.Ordinal) && !l.Contains("x=1", StringComparison.Ordinal));

        // Back on the identity page the real message still counts.
        _view.Load(Page + "?done=1");
        Host.StepFrames(3);
        Assert.Equal(["code-1"], _codes);
    }

    [Fact]
    public void Messages_that_are_not_sign_in_messages_or_not_json_change_nothing()
    {
        Start();
        Host.Step();
        // In turn: invalid JSON, JSON that is no object, a type that is no string, an unknown type
        // and a missing type.
        foreach (var text in new[] { "not json", "[1,2]", "{\"type\":3}", "{\"type\":\"Other\",\"data\":\"x\"}", "{\"data\":\"x\"}" })
        {
            _view.Post(text);
        }

        Host.StepFrames(2);
        Assert.Empty(_codes);
        Assert.Empty(_errors);
        // The sign-in is still open after the bad messages, so the page stays up.
        Assert.True(_view.Visible);
    }

    [Fact]
    public void The_page_reports_an_error_the_view_fails_or_the_player_goes_back()
    {
        Start();
        Host.Step();
        _view.Post("{\"type\":\"SSOError\",\"data\":\"user_not_found\"}");
        Host.StepFrames(2);
        Assert.Equal(["user_not_found"], _errors);
        Assert.False(_view.Visible);

        // From here the page answers loads with an HTTP error; the caller gets the status in words
        // behind the page-failed prefix.
        _page.Status = 503;
        Start();
        Host.StepFrames(2);
        Assert.Equal(Browser.PageFailedPrefix + "the sign-in page answered 503", _errors[^1]);

        _page.Status = null;
        Start();
        Host.Step();
        // Going back hides the view at once and stops the listening, so the later "?done=1" load
        // triggers no script and yields no code.
        Browser.CancelGoogleSSO();
        Assert.False(_view.Visible);
        _view.Load(Page + "?done=1");
        Host.StepFrames(3);
        Assert.Empty(_view.Scripts);
        Assert.Empty(_codes);
    }

    [Fact]
    public void Without_a_web_view_the_caller_hears_why()
    {
        // Next still holds the constructor's view, so the test relies on Unavailable and Failure
        // winning over it.
        EmbeddedBrowserSingleton.Reset();
        Views.Unavailable = NoWebViews.HeadlessReason;
        Start();
        // The host's reason for showing no pages is passed on.
        Assert.Equal(Browser.WebViewUnavailablePrefix + NoWebViews.HeadlessReason, Assert.Single(_errors));

        Views.Unavailable = null;
        Views.Failure = new InvalidOperationException("The browser package is not installed.");
        // No reset is needed between the two attempts: a refusal is not remembered, and the host
        // is asked again.
        Start();
        // A factory's exception is logged; the caller hears the game's own sentence, never the exception's text.
        Assert.Equal(Browser.WebViewUnavailablePrefix + EmbeddedBrowserSingleton.BrowserFailedReason, _errors[^1]);
        Assert.Equal(0, _ready);
    }

    [Theory]
    [InlineData(TextFieldKind.Standard, 12, "text", 13)]
    [InlineData(TextFieldKind.Pin, 0, "number", 99999)]
    [InlineData(TextFieldKind.Decimal, 5, "number", 6)]
    [InlineData(TextFieldKind.Email, 40, "email", 41)]
    [InlineData(TextFieldKind.Password, 64, "password", 65)]
    [InlineData(TextFieldKind.Name, 3, "text", 4)]
    public void A_text_field_is_offered_to_the_page_with_one_more_character_than_its_limit(TextFieldKind kind, int limit, string type, int maxLength)
    {
        // The page gets the limit plus one, so 12 becomes 13. A limit of 0 means no limit and
        // gives 99999, not 1.
        var o = new SceneObject("Field");
        o.Add<UiRect>();
        var field = o.Add<UiTextField>();
        field.Kind = kind;
        field.CharLimit = limit;
        field.SetTextSilently("ab");
        var options = new WebglInputOptions();
        MobileBrowserInputController.Fill(options, field, new System.Numerics.Vector2(1280, 720));
        Assert.Equal((type, maxLength, field.Text), (options.type, options.maxLength, options.value));
    }

    [Fact]
    public void Outside_a_mobile_web_browser_the_page_input_field_removes_itself_and_the_page_text_reaches_the_field()
    {
        var o = new SceneObject("Field");
        o.Add<UiRect>();
        var field = o.Add<UiTextField>();
        var mobile = o.Add<MobileBrowserInputField>();
        Host.Step();
        // Only the component goes within one frame; the object carrying it stays.
        Assert.False(mobile.IsAlive());
        Assert.Equal("Field", o.Name);

        MobileBrowserInputController.SetInput(field);
        var controller = MobileBrowserInputController.Instance!;
        Assert.Equal(MobileBrowserInputController.ObjectName, controller.Object.Name);
        controller.ReceiveInputData("{\"value\":\"hello\",\"selectionStart\":1,\"selectionEnd\":3}");
        // Text that is not JSON is dropped without an exception, and the field keeps "hello".
        controller.ReceiveInputData("not json");
        Assert.Equal("hello", field.Text);
        // The caret takes selectionEnd (3), not selectionStart (1).
        Assert.Equal(3, field.Caret);
        controller.Object.DestroyNow();
    }

    /// <summary>The identity page: answers the code script with its code.</summary>
    private sealed class CodePage : IScriptedPage
    {
        private int _next;

        /// <summary>
        /// Null lets the page load normally; a test sets a code such as 503 to make the load fail.
        /// </summary>
        public int? Status { get; set; }

        public int? HttpStatus => Status;

        public string? Evaluate(ScriptedWebView view, string script)
        {
            if (script.Contains("window.getGoogleCode()", StringComparison.Ordinal))
            {
                // The code travels as a posted message, not as the script's result, which is null.
                // The counter rises before use, so the first code is "code-1" and a second request
                // would show up as "code-2".
                view.Post("{\"type\":\"GoogleOnSignIn\",\"data\":\"code-" + ++_next + "\"}");
            }

            return null;
        }
    }
}
