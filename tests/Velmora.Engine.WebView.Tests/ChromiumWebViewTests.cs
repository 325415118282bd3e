/*
 * Exercises the browser-backed view from the game's side: a test loads a page, steps the shared
 * host until an event, message or frame arrives, then compares what came with what was expected.
 * The probe page supplies script functions such as paint, tell and centre, so it must be loaded
 * before they are called. A Recorder collects a view's events and messages, and has to be attached
 * before Load because Started is raised inside that call. Host, service and browser outlive a
 * single test, so changes to the window or to frame hooks are undone in finally blocks.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Engine.Web;
using Velmora.LocalService.Faults;

namespace Velmora.Engine.WebView.Tests;

/// <summary>
/// The web view in the real headless browser against pages of the local service: load events, page
/// messages, scripts, failures, HTTP errors, a page that never answers, the sign-in page, and input
/// routed through the UI (headless: the same hit tests and focus as in the window).
/// </summary>
public sealed class ChromiumWebViewTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _b;

    public ChromiumWebViewTests(BrowserFixture fixture) => _b = fixture;

    /// <summary>
    /// Keeps events in the order they were raised, so tests can compare whole sequences or wait for
    /// a count. The property initialiser stores the thread that constructs it, before any handler
    /// is attached; build it on the thread that steps the host.
    /// </summary>
    private sealed class Recorder
    {
        public Recorder(IWebView view)
        {
            view.Started += u => Events.Add("started " + u);
            view.Finished += u => Events.Add("finished " + u);
            view.Failed += (u, why) => Events.Add("failed " + u + ": " + why);
            view.HttpFailed += (u, status) => Events.Add($"http {status} {u}");
            view.Message += m =>
            {
                Assert.Equal(Environment.CurrentManagedThreadId, MainThread);
                Messages.Add(m);
            };
            view.Finished += _ => Assert.Equal(Environment.CurrentManagedThreadId, MainThread);
        }

        public int MainThread { get; } = Environment.CurrentManagedThreadId;

        public List<string> Events { get; } = new();

        public List<string> Messages { get; } = new();

        /// <summary>
        /// Parses the messages anew on each enumeration and expects a JSON object with "type" and
        /// "data". String data comes out without quotes, anything else as its raw JSON text. A
        /// plain text message would make the parse throw, so tests that send such text look at
        /// Messages instead.
        /// </summary>
        public IEnumerable<(string Type, string Data)> Typed => Messages.Select(m =>
        {
            using var doc = JsonDocument.Parse(m);
            var data = doc.RootElement.GetProperty("data");
            return (doc.RootElement.GetProperty("type").GetString()!, data.ValueKind == JsonValueKind.String ? data.GetString()! : data.GetRawText());
        });

        /// <summary>
        /// Leaving out data matches the type alone, whatever came with it.
        /// </summary>
        public bool Has(string type, string? data = null) => Typed.Any(t => t.Type == type && (data is null || t.Data == data));
    }

    [Fact]
    public void A_load_starts_and_finishes_on_the_main_thread_and_the_page_message_arrives()
    {
        using var view = _b.NewView();
        var r = new Recorder(view);
        view.Load(_b.Probe);
        // Checked before any frame has run: Started comes from within Load, the rest needs the
        // host to step.
        Assert.Equal(["started " + _b.Probe], r.Events);
        // Waits for both, since the ready message may come before or after Finished.
        _b.Until(() => r.Events.Count == 2 && r.Has("ready"), "Finished and the page's ready message");
        Assert.Equal(["started " + _b.Probe, "finished " + _b.Probe], r.Events);
        Assert.True(r.Has("ready", "/content/webview/probe.html"), string.Join("\n", r.Messages));
        Assert.Equal(_b.Probe, view.Url);
    }

    /// <summary>
    /// Strings answer bare, objects as JSON, and a promise with the value it resolves to.
    /// Undefined, null, a thrown error and a syntax error all give null, so a caller can't tell a
    /// failed script from an empty value.
    /// </summary>
    [Theory]
    [InlineData("1 + 2", "3")]
    [InlineData("'a' + 'b'", "ab")]
    [InlineData("({ n: 1, s: 'x' })", "{\"n\":1,\"s\":\"x\"}")]
    [InlineData("undefined", null)]
    [InlineData("null", null)]
    [InlineData("Promise.resolve('later')", "later")]
    [InlineData("paint('rgb(1, 2, 3)')", "rgb(1, 2, 3)")]
    [InlineData("throw new Error('no')", null)]
    [InlineData("this is not script", null)]
    public void Scripts_answer_with_their_value_as_text_or_null(string script, string? expected)
    {
        using var view = _b.NewView();
        _b.LoadAndWait(view, _b.Probe);
        Assert.Equal(expected, _b.Eval(view, script));
    }

    [Fact]
    public void Script_answers_come_back_in_the_order_asked()
    {
        using var view = _b.NewView();
        _b.LoadAndWait(view, _b.Probe);
        var answers = new List<string?>();
        // Each script raises a counter kept in the page, starting from 0 when it is undefined. The
        // answers read 1 to 20 only if the scripts both ran and reported in the order asked.
        for (var i = 0; i < 20; i++) view.Evaluate($"window.n = (window.n || 0) + 1", answers.Add);
        _b.Until(() => answers.Count == 20, "twenty answers");
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), answers);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "Only http and https")]
    [InlineData("ftp://127.0.0.1/x", "Only http and https")]
    [InlineData("javascript:alert(1)", "Only http and https")]
    [InlineData("http://example.com/", "Plain http is only allowed to this machine")]
    [InlineData("not an address", "is not a web address")]
    public void Addresses_the_view_may_not_open_fail_with_the_reason(string url, string reason)
    {
        using var view = _b.NewView();
        var r = new Recorder(view);
        view.Load(url);
        // Even a refused address raises Started first, so the failure is the second event.
        _b.Until(() => r.Events.Count == 2, "Failed");
        Assert.StartsWith("failed " + url + ": ", r.Events[1]);
        Assert.Contains(reason, r.Events[1]);
    }

    [Fact]
    public void A_service_that_is_not_there_raises_failed()
    {
        // A socket bound but never listening refuses every connection and keeps its port from any
        // other test's server for as long as this test runs.
        using var held = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is then read back from the bound socket.
        held.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var port = ((System.Net.IPEndPoint)held.LocalEndPoint!).Port;
        var url = $"http://127.0.0.1:{port}/nothing";
        // Without this the allow list would refuse the address and the connection would never be
        // tried.
        _b.Views.AllowOrigin(url);
        using var view = _b.NewView();
        var r = new Recorder(view);
        view.Load(url);
        _b.Until(() => r.Events.Count == 2, "Failed");
        Assert.StartsWith("failed " + url, r.Events[1]);
        Assert.Contains("ERR_CONNECTION_REFUSED", r.Events[1]);
    }

    [Fact]
    public void An_http_error_raises_http_failed_with_the_status_and_no_finished()
    {
        using var view = _b.NewView();
        var r = new Recorder(view);
        var missing = _b.Address("/content/webview/missing.html");
        view.Load(missing);
        _b.Until(() => r.Events.Count == 2, "HttpFailed");
        Assert.Equal("http 404 " + missing, r.Events[1]);

        _b.Service.Faults.Add(new FaultRule("/ping", FaultKind.Status) { StatusCode = 503 });
        var ping = _b.Address("/ping");
        view.Load(ping);
        // Two loads make four events, a Started and an HttpFailed for each; a stray Finished would
        // shift the fourth one and fail the check below.
        _b.Until(() => r.Events.Count == 4, "HttpFailed");
        Assert.Equal("http 503 " + ping, r.Events[3]);
    }

    [Fact]
    public void A_page_that_never_answers_raises_nothing_before_the_callers_time_out_and_holds_up_nothing_after()
    {
        // Five minutes is far beyond the 3 s watched below, so the answer can't slip in during the
        // check.
        _b.Service.Faults.Add(new FaultRule("/ping", FaultKind.Delay) { Delay = TimeSpan.FromMinutes(5) });
        using var view = _b.NewView();
        var r = new Recorder(view);
        var ping = _b.Address("/ping");
        view.Load(ping);
        // The caller's own time-out (as the game's pages have): nothing but Started comes within it.
        _b.For(TimeSpan.FromSeconds(3));
        Assert.Equal(["started " + ping], r.Events);
        _b.Service.Faults.Clear();

        // The caller gives up and loads another page: that one finishes, the abandoned one reports nothing.
        _b.LoadAndWait(view, _b.Probe);
        // Leaves time for a late event of the abandoned load to turn up before its absence is
        // asserted.
        _b.For(TimeSpan.FromMilliseconds(300));
        Assert.DoesNotContain(r.Events, e => e.StartsWith("failed", StringComparison.Ordinal) || e == "finished " + ping);
        Assert.Equal("3", _b.Eval(view, "1 + 2"));
    }

    [Fact]
    public void The_sign_in_page_posts_its_code_through_the_message_function()
    {
        using var view = _b.NewView();
        var r = new Recorder(view);
        // With "?" after its address the page posts the code at once instead of reloading itself.
        _b.LoadAndWait(view, _b.Address("/google_sso_identity?game=1"));
        // The closing 'sent' only gives the script a plain value to answer with; the code itself
        // arrives later as a page message.
        _b.Eval(view, "document.getElementById('email').value = 'robin@example.com'; document.querySelector('button').click(); 'sent'");
        _b.Until(() => r.Has("GoogleOnSignIn"), "the sign-in code message");
        var code = r.Typed.First(t => t.Type == "GoogleOnSignIn").Data;
        Assert.False(string.IsNullOrWhiteSpace(code));
        Assert.Equal("You are signed in!", _b.Eval(view, "document.getElementById('status').textContent"));
    }

    [Fact]
    public void A_page_that_reloads_itself_is_reported_as_a_load_and_the_sign_in_code_then_arrives()
    {
        using var view = _b.NewView();
        var r = new Recorder(view);
        var page = _b.Address("/google_sso_identity");
        _b.LoadAndWait(view, page);
        // Without "?" the page keeps the code and reloads itself with "?done=1"; the game asks for the code then.
        _b.Eval(view, "document.getElementById('email').value = 'maya@example.com'; document.querySelector('button').click(); 'sent'");
        // No Load call causes this second pair of events: the view reports the page's own
        // navigation as well, and Url follows it.
        _b.Until(() => r.Events.Contains("finished " + page + "?done=1"), "the page's own reload");
        Assert.Equal(["started " + page, "finished " + page, "started " + page + "?done=1", "finished " + page + "?done=1"], r.Events);
        Assert.Equal(page + "?done=1", view.Url);
        _b.Eval(view, "window.getGoogleCode(); 'asked'");
        _b.Until(() => r.Has("GoogleOnSignIn"), "the sign-in code message");
    }

    [Fact]
    public void Clicks_typing_keys_and_the_wheel_reach_the_page_through_the_ui_inside_its_margins()
    {
        using var view = _b.NewView();
        var r = new Recorder(view);
        // Margins run left, top, right, bottom. In the 1280 x 720 window they leave 1280 - 100 -
        // 180 = 1000 by 720 - 50 - 70 = 600.
        view.SetMargins(new WebMargins(100, 50, 180, 70));
        view.Visible = true;
        _b.LoadAndWait(view, _b.Probe);
        // The view's viewport and the page's own inner size are both awaited, because the page may
        // lay itself out later than the view is resized. Positions taken before that could miss
        // their element.
        _b.Until(() => view.Viewport == (1000, 600) && _b.Eval(view, "innerWidth + 'x' + innerHeight") == "1000x600", "a viewport of the window less the margins");

        var send = Centre(view, "send");
        _b.Host.Click(send);
        _b.Until(() => r.Has("clicked", "send"), "the button's message");

        _b.Host.Click(Centre(view, "name"));
        // Typed text goes to whatever has the focus, so the click gets a few frames to focus the
        // field first.
        _b.Host.StepFrames(3);
        _b.Host.Type("Ada 7");
        _b.Until(() => r.Has("typed", "Ada 7"), "the typed text in the field");
        _b.Host.PressKey(Key.Backspace);
        _b.Until(() => r.Has("typed", "Ada "), "Backspace in the field");
        _b.Host.PressKey(Key.Enter);
        _b.Until(() => r.Has("enter", "Ada "), "Return in the field");
        // One press is one press and one release on the page.
        _b.Until(() => r.Has("enter-up", "Ada "), "Return's release in the field");
        // A duplicate release would need a moment to arrive, so the count is taken only after this
        // pause.
        _b.For(TimeSpan.FromMilliseconds(300));
        Assert.Single(r.Typed, m => m.Type == "enter-up");

        // The wheel acts on what lies under the mouse, so the pointer is moved there and a frame
        // run before scrolling.
        _b.Host.Injected.MoveMouse(send);
        _b.Host.Step();
        _b.Host.Injected.ScrollWheel(-2);
        _b.Until(() => r.Has("scrolled"), "the page scrolling");
        // Two notches down scroll the page by 200 pixels, 100 for each notch.
        Assert.Equal("200", _b.Eval(view, "String(window.scrollY)"));
    }

    [Fact]
    public void Input_outside_the_page_or_while_it_is_hidden_stays_with_the_game()
    {
        using var view = _b.NewView();
        var r = new Recorder(view);
        // The page covers 1280 - 300 = 980 by 720 and starts at x = 300, so the click at (100,
        // 300) further down lands beside it.
        view.SetMargins(new WebMargins(300, 0, 0, 0));
        view.Visible = true;
        _b.LoadAndWait(view, _b.Probe);
        _b.Until(() => view.Viewport == (980, 720), "the viewport");
        var field = Centre(view, "name");
        _b.Host.Click(field);
        _b.Host.StepFrames(3);
        // A click in the margin takes the keyboard away from the page.
        _b.Host.Click(new Vector2(100, 300));
        _b.Host.StepFrames(3);
        _b.Host.Type("lost");
        _b.For(TimeSpan.FromMilliseconds(500));
        // Reads the field itself, so even a single key that got through would show.
        Assert.Equal("", _b.Eval(view, "document.getElementById('name').value"));

        view.Visible = false;
        // Finding the button still works, as a hidden view goes on answering scripts; only the
        // click must not arrive.
        _b.Host.Click(Centre(view, "send"));
        _b.For(TimeSpan.FromMilliseconds(500));
        Assert.False(r.Has("clicked"));
    }

    [Fact]
    public void Frames_fill_the_margin_rectangle_and_follow_a_resized_window()
    {
        using var view = _b.NewView();
        view.SetMargins(new WebMargins(10, 20, 30, 40));
        view.Visible = true;
        _b.LoadAndWait(view, _b.Probe);
        // The first frames may come before the page's own colours are painted.
        _b.Until(() => view.Frame is { Width: 1240, Height: 660 } f && IsPageBlue(f, 600, 300), "a frame of 1240 x 660 in the page's blue");
        Assert.Equal(new Velmora.Engine.UI.UiBox(10, 20, 1240, 660), view.ScreenRect);

        ((NullWindow)_b.Host.Window).Size = new Vector2(800, 600);
        // The window belongs to the shared host, so its size is restored even if a check fails;
        // other tests count on 1280 x 720.
        try
        {
            // The same margins now leave 800 - 10 - 30 = 760 by 600 - 20 - 40 = 540.
            _b.Until(() => view.Frame is { Width: 760, Height: 540 }, "a frame of the resized window less the margins");
            Assert.Equal("760x540", _b.Eval(view, "innerWidth + 'x' + innerHeight"));
        }
        finally
        {
            ((NullWindow)_b.Host.Window).Size = new Vector2(1280, 720);
        }
    }

    [Fact]
    public void A_page_frame_that_comes_while_a_game_frame_runs_is_drawn_in_that_game_frame()
    {
        using var view = _b.NewView();
        view.Visible = true;
        _b.LoadAndWait(view, _b.Probe);
        _b.Until(() => view.Frame is { } f && IsPageBlue(f, 600, 300), "a frame in the page's blue");
        // The page turns red a moment after the script answers, so its frame comes while a later
        // game frame runs, after that frame's inbox was drained.
        Assert.Equal("later", _b.Eval(view, "setTimeout(() => paint('rgb(200, 20, 40)'), 150), 'later'"));
        // Taken while the page is still blue, so that the red frame can be counted as exactly one
        // more.
        var shown = view.FramesShown;
        var waited = false;
        // Holds the game frame open in its Update phase until a red frame is waiting. It sleeps
        // and doesn't step, because it already runs inside a step, and it gives up after the
        // fixture's patience so that a missing frame can't hang the test.
        void MidFrame()
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!(view.FrameWaiting is { } w && IsRed(w.ToTexture(), 600, 300)) && watch.Elapsed < BrowserFixture.Patience) Thread.Sleep(1);
            waited = view.FrameWaiting is not null;
        }
        _b.Host.AddFrameHook(FramePhase.Update, MidFrame);
        try
        {
            // A single step must both receive the red frame and draw it; a second one would hide a
            // frame that was drawn late.
            _b.Host.Step();
        }
        finally
        {
            // The hook would otherwise stay on the shared host and block later frames of other
            // tests.
            _b.Host.RemoveFrameHook(FramePhase.Update, MidFrame);
        }
        Assert.True(waited, "no red frame came while the game frame ran");
        // Drawn in the game frame it came in, not left in the inbox for the next one.
        Assert.Null(view.FrameWaiting);
        Assert.Equal(shown + 1, view.FramesShown);
        Assert.True(IsRed(view.Frame!, 600, 300));
    }

    /// <summary>
    /// Accepts a channel that is less than 12 away from its target: a red of 211 passes for 200,
    /// 212 does not.
    /// </summary>
    private static bool IsRed(Texture frame, int x, int y)
    {
        var (r, g, b, _) = frame.Texel(x, y);
        return Math.Abs(r - 200) < 12 && Math.Abs(g - 20) < 12 && Math.Abs(b - 40) < 12;
    }

    [Fact]
    public void A_transparent_page_sends_frames_with_alpha_and_a_hidden_one_stops_sending()
    {
        using var view = _b.NewView();
        view.Transparent = true;
        view.Visible = true;
        _b.LoadAndWait(view, _b.Probe);
        _b.Eval(view, "paint('transparent')");
        // Alpha 0 at this one pixel shows that the page's transparency survives into the texture.
        _b.Until(() => view.Frame is { } f && f.Texel(900, 500).A == 0, "a see-through frame");

        view.Visible = false;
        // Frames already under way when the view was hidden may still arrive, so the count is
        // taken after they had time to.
        _b.For(TimeSpan.FromMilliseconds(300));
        var shown = view.FramesShown;
        // Repainting would give a visible page a new frame to send, so an unchanged count means
        // that hiding stopped them.
        _b.Eval(view, "paint('red')");
        _b.For(TimeSpan.FromMilliseconds(500));
        Assert.Equal(shown, view.FramesShown);
    }

    [Fact]
    public void Only_origins_on_the_allow_list_open_and_the_player_is_told_why_anything_else_does_not()
    {
        using var view = _b.NewView();
        var r = new Recorder(view);
        view.Load("https://example.org/");
        _b.Until(() => r.Events.Count == 2, "the foreign page's refusal");
        Assert.Equal("failed https://example.org/: " + WebAllowList.RefusedMessage, r.Events[1]);

        // A page on the list that leads elsewhere, or fetches from elsewhere, is stopped the same way.
        _b.LoadAndWait(view, _b.Probe);
        // Both outcomes of the fetch become a word, so a refusal can be told from a script that
        // failed, which would answer null.
        Assert.Equal("refused", _b.Eval(view, "fetch('https://example.org/').then(() => 'fetched', () => 'refused')"));
        // Empties the list so that the wait below can only end on a failure raised from here on.
        r.Events.Clear();
        _b.Eval(view, "location.href = 'https://example.org/elsewhere'; 'going'");
        _b.Until(() => r.Events.Any(e => e.StartsWith("failed ", StringComparison.Ordinal)), "the page's own navigation refused");
        Assert.Contains("failed https://example.org/elsewhere: " + WebAllowList.RefusedMessage, r.Events);
    }

    [Fact]
    public void A_message_from_a_frame_whose_own_origin_is_not_allowed_never_reaches_the_game()
    {
        using var view = _b.NewView();
        var r = new Recorder(view);
        _b.LoadAndWait(view, _b.Probe);
        // Inside the allowed page: frames of an opaque origin (sandboxed, data:) post as the page
        // would, through the bridge and through the raw binding; then the page itself posts.
        const string frameScript = "<script>try { window.Vorn && window.Vorn.call('from-frame'); } catch (e) { } " +
            "try { window.__vornPost && window.__vornPost(JSON.stringify({ type: 'vorn', text: 'from-frame-raw' })); } catch (e) { }<\\/script>";
        // The counter starts at 2 and each frame's load event lowers it, so the page posts only
        // after both frames have loaded and their scripts have run. That makes its message the
        // signal that theirs had their chance to arrive. The frame script uses single quotes only,
        // because it is placed inside double-quoted strings here.
        _b.Eval(view, "(() => { let left = 2; const done = () => { if (--left === 0) window.Vorn.call('page-after-frames'); }; " +
            "const a = document.createElement('iframe'); a.sandbox = 'allow-scripts'; a.srcdoc = \"" + frameScript + "\"; a.onload = done; document.body.appendChild(a); " +
            "const b = document.createElement('iframe'); b.src = 'data:text/html,' + encodeURIComponent(\"" + frameScript + "\"); b.onload = done; document.body.appendChild(b); return 'framed'; })()");
        _b.Until(() => r.Messages.Contains("page-after-frames"), "the page's own message after its frames");

        // Both ways of posting use texts that begin with "from-frame", so one prefix check covers
        // them.
        Assert.DoesNotContain(r.Messages, m => m.StartsWith("from-frame", StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_over_the_size_bound_is_dropped_and_the_next_one_arrives()
    {
        using var view = _b.NewView();
        var r = new Recorder(view);
        _b.LoadAndWait(view, _b.Probe);
        // Three messages in a row: 2 MiB, which must be dropped, exactly 1 MiB, which must pass,
        // and a short one that shows the channel still works after a drop.
        _b.Eval(view, "window.Vorn.call('x'.repeat(2 * 1024 * 1024)); window.Vorn.call('y'.repeat(1024 * 1024)); window.Vorn.call('small-after'); 'sent'");
        _b.Until(() => r.Messages.Contains("small-after"), "the small message after the big ones");

        // Length counts characters and the bound counts bytes; for these plain ASCII texts the two
        // are equal.
        Assert.DoesNotContain(r.Messages, m => m.Length > FrameBridge.MaxMessageBytes);
        Assert.Contains(r.Messages, m => m.Length == 1024 * 1024);
    }

    [Fact]
    public void Pop_ups_permissions_and_foreign_plain_http_are_refused()
    {
        using var view = _b.NewView();
        var r = new Recorder(view);
        view.Visible = true;
        _b.LoadAndWait(view, _b.Probe);
        // The state is already "denied" when the page asks, so no prompt has to be answered.
        Assert.Equal("denied", _b.Eval(view, "navigator.permissions.query({ name: 'geolocation' }).then(p => p.state)"));
        Assert.Equal("denied", _b.Eval(view, "navigator.permissions.query({ name: 'notifications' }).then(p => p.state)"));
        Assert.Equal("refused", _b.Eval(view, "fetch('http://example.com/').then(() => 'fetched', () => 'refused')"));
        // A window the page opens (from a script or a click) is closed as soon as it appears.
        var closed = _b.Views.PopupsClosed;
        // The page keeps the result of window.open so that it can be asked later whether that
        // window is closed; null, for a window that never opened, counts as closed too.
        _b.Eval(view, "window.opened = window.open('/ping'); 'asked'");
        _b.Until(() => _b.Views.PopupsClosed > closed, "the pop-up closed");
        _b.Until(() => _b.Eval(view, "String(!window.opened || window.opened.closed)") == "true", "the page seeing its pop-up closed");
        _b.Host.Click(Centre(view, "popup"));
        _b.Until(() => r.Has("popup"), "the pop-up button's message");
        // The scripted pop-up already raised the count by one, so the clicked one has to take it
        // past closed + 1: starting from 0, the wait ends at 2.
        _b.Until(() => _b.Views.PopupsClosed > closed + 1, "the second pop-up closed");
    }

    [Fact]
    public void The_user_agent_is_the_one_set_until_it_is_put_back()
    {
        using var view = _b.NewView();
        _b.LoadAndWait(view, _b.Probe);
        // The browser's own value is kept for comparison, since it depends on the installed
        // browser.
        var own = _b.Eval(view, "navigator.userAgent");
        view.UserAgent = "Velmora/1.0 (test)";
        // Loads the page again after the change, so that the value is read from a page opened
        // under the new setting.
        _b.LoadAndWait(view, _b.Probe);
        Assert.Equal("Velmora/1.0 (test)", _b.Eval(view, "navigator.userAgent"));
        view.UserAgent = null;
        _b.LoadAndWait(view, _b.Probe);
        Assert.Equal(own, _b.Eval(view, "navigator.userAgent"));
    }

    [Fact]
    public void Views_on_one_client_share_one_browser_and_are_told_apart()
    {
        using var a = _b.NewView();
        using var b = _b.NewView();
        var ra = new Recorder(a);
        var rb = new Recorder(b);
        _b.LoadAndWait(a, _b.Probe);
        // The query gives the second view an address of its own while it still shows the same
        // page.
        _b.LoadAndWait(b, _b.Probe + "?b");
        _b.Eval(a, "tell('who', 'a')");
        _b.Eval(b, "tell('who', 'b')");
        _b.Until(() => ra.Has("who") && rb.Has("who"), "both messages");
        // The negative half matters: a message handed to both views would satisfy the positive
        // checks alone.
        Assert.True(ra.Has("who", "a") && !ra.Has("who", "b"));
        Assert.True(rb.Has("who", "b") && !rb.Has("who", "a"));
    }

    /// <summary>
    /// Same tolerance as for red, around the probe page's own blue of (40, 120, 200).
    /// </summary>
    private static bool IsPageBlue(Texture frame, int x, int y)
    {
        var (r, g, b, _) = frame.Texel(x, y);
        return Math.Abs(r - 40) < 12 && Math.Abs(g - 120) < 12 && Math.Abs(b - 200) < 12;
    }

    /// <summary>
    /// Turns a point inside the page into a window position for the mouse: the page's centre
    /// function gives x and y from its own corner, and the view's rectangle adds the margins. With
    /// margins of 100 and 50, the page point (30, 20) becomes (130, 70). It runs frames while
    /// waiting for the answer, and its result is stale once the margins, the window size or the
    /// scroll position change.
    /// </summary>
    private Vector2 Centre(ChromiumWebView view, string id)
    {
        var xy = JsonSerializer.Deserialize<float[]>(_b.Eval(view, $"centre('{id}')")!)!;
        var box = view.ScreenRect;
        return new Vector2(box.X + xy[0], box.Y + xy[1]);
    }
}
