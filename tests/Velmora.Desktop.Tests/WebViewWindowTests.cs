using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Engine.Raylib;
using Velmora.Engine.Web;
using Velmora.Engine.WebView;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A real page in the real window over the town: drawn inside its margins, a synthetic click on its
/// button arriving as a message, typed text reaching its field; at two window sizes, each saved under
/// artifacts/screenshots/web-view for a person to look at. Closing the game ends its browser.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class WebViewWindowTests : GameWindowTest
{
    private readonly LocalServiceHost _service;

    public WebViewWindowTests()
        : base("web-view")
    {
        Directory.CreateDirectory(Path.Combine(Dir, "content", "webview"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Pages", "probe.html"), Path.Combine(Dir, "content", "webview", "probe.html"));
        _service = LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            Port = 0, DatabasePath = Path.Combine(Dir, "service.db"), TestMode = true, ContentPath = Path.Combine(Dir, "content"),
        }).GetAwaiter().GetResult();
    }

    protected override void Dispose(bool disposing)
    {
        if (Host is { } host) Lease(host).Dispose();
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose(disposing);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_page_over_the_town_takes_a_click_and_typing_and_its_browser_ends_with_the_game(int width, int height)
    {
        RequireDisplay();
        var size = $"{width}x{height}";
        var platform = new RaylibPlatform(width, height, "Velmora web view", vsync: false);
        Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 1,
            Profile = "webview", ConfigRoot = Path.Combine(Dir, "config"), WebViews = ChromiumWebViews.Factory,
        });
        var views = (ChromiumWebViews)Host.WebViews;
        Assert.True(views.Unavailable is null, views.Unavailable);
        VelmoraApp.Install(Host, new AppStart { StartScene = nameof(VelmoraScene.RuvaroDiviVived) });
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town");

        var margins = new WebMargins(width / 8, height / 8, width / 8, height / 4);
        views.AllowOrigin(_service.BaseAddress);
        var view = (ChromiumWebView)views.Create();
        view.SetMargins(margins);
        view.Visible = true;
        var messages = new List<string>();
        var finished = false;
        view.Message += messages.Add;
        view.Finished += _ => finished = true;
        view.Load(_service.BaseAddress.TrimEnd('/') + "/content/webview/probe.html");
        // The first frames may come before the page's own colours are painted.
        Until(() => finished && view.Frame is { Pixels: not null } f && f.Width == view.Viewport.Width && f.Height == view.Viewport.Height
            && f.Texel(f.Width * 3 / 4, 0) is var (r, g, b, _) && IsPageBlue((r, g, b)), "the page's first painted frame");
        Frames(3);

        var box = view.ScreenRect;
        Assert.Equal(new Engine.UI.UiBox(margins.Left, margins.Top, width - margins.Left - margins.Right, height - margins.Top - margins.Bottom), box);
        var shot = Pixels(Shot("1-page-" + size));
        // The page's blue fills the rectangle the margins leave, and the town shows around it.
        Assert.True(IsPageBlue(shot.At((int)box.X + 5, (int)(box.Y + box.H) - 5)), "The page does not reach its rectangle's corner.");
        Assert.True(IsPageBlue(shot.At((int)(box.X + box.W) - 5, (int)box.Y + 5)), "The page does not reach its rectangle's corner.");
        Assert.False(IsPageBlue(shot.At(margins.Left / 2, height / 2)), "The page covers its left margin.");
        Assert.False(IsPageBlue(shot.At(width / 2, height - margins.Bottom / 2)), "The page covers its bottom margin.");
        // The page on screen is its frame pixel for pixel (its buttons' edges and text included):
        // neither shifted, smoothed nor blended with the town beneath it.
        var page = view.Frame!;
        var unlike = 0;
        for (var y = 0; y < (int)box.H; y += 3)
        {
            for (var x = 0; x < (int)box.W; x++)
            {
                var (pr, pg, pb) = shot.At((int)box.X + x, (int)box.Y + y);
                var (tr, tg, tb, _) = page.Texel(x, y);
                if (Math.Abs(pr - tr) > 2 || Math.Abs(pg - tg) > 2 || Math.Abs(pb - tb) > 2) unlike++;
            }
        }
        Assert.True(unlike == 0, $"{unlike} pixels of the page on screen differ from its frame.");

        // Left still a while, the town under its page is drawn in part; a new frame of the page then
        // shows on the window in the frame that takes it, over what the window kept.
        Frames(30);
        var inPart = platform.PartFrames;
        Frames(5);
        Assert.True(platform.PartFrames > inPart, "The town under a still page is not drawn in part.");
        var shownBefore = view.FramesShown;
        view.Evaluate("paint('rgb(200, 60, 40)')", _ => { });
        Until(() => view.FramesShown > shownBefore, "the repainted page's frame");
        var screen = X.ReadWindow(width, height);
        var corner = 4 * (((int)box.Y + 5) * width + (int)(box.X + box.W) - 5);
        var (sr, sg, sb) = (screen[corner], screen[corner + 1], screen[corner + 2]);
        Assert.True(Math.Abs(sr - 200) <= 4 && Math.Abs(sg - 60) <= 4 && Math.Abs(sb - 40) <= 4,
            $"The window shows the page as ({sr}, {sg}, {sb}) in the frame that took its new colour ({platform.PagesTakenLate} taken after the frame's changes were found).");
        shownBefore = view.FramesShown;
        view.Evaluate("paint('')", _ => { });
        Until(() => view.FramesShown > shownBefore, "the page's own colour again");
        Frames(3);


        RealClickAt(Centre(view, "send"));
        Until(() => messages.Any(m => m.Contains("\"clicked\"", StringComparison.Ordinal)), "the button's message");

        RealClickAt(Centre(view, "name"));
        Frames(3);
        RealType("Robin 12");
        Until(() => messages.Any(m => m.Contains("\"Robin 12\"", StringComparison.Ordinal)), "the typed text in the page's field");
        var frames = view.FramesShown;
        Until(() => view.FramesShown > frames + 1, "frames showing the typed text");
        Frames(3);
        // With the pointer over the page (after the click) it still shows in its own colours, undimmed.
        var typed = Pixels(Shot("2-typed-" + size));
        var c = typed.At((int)(box.X + box.W) - 5, (int)box.Y + 5);
        Assert.True(Math.Abs(c.R - 40) <= 4 && Math.Abs(c.G - 120) <= 4 && Math.Abs(c.B - 200) <= 4, $"The page shows as {c} under the pointer.");

        // A transparent page: the town shows through where the page has no background; its buttons stay.
        view.Transparent = true;
        string? painted = null;
        view.Evaluate("paint('transparent')", a => painted = a);
        Until(() => painted is not null && view.Frame is { Pixels: not null } f && f.Texel(f.Width * 3 / 4, 0).A == 0, "a see-through frame");
        Frames(3);
        var clear = Pixels(Shot("3-transparent-" + size));
        Assert.False(IsPageBlue(clear.At((int)(box.X + box.W) - 5, (int)box.Y + 5)), "The transparent page still covers the town.");
        var button = Centre(view, "send");
        var b = clear.At((int)button.X + 60, (int)button.Y + 25);
        Assert.True(b.R > 200 && b.G > 200 && b.B > 200, $"The transparent page's button shows as {b}.");

        var browser = views.BrowserProcessId;
        Assert.NotNull(browser);
        Lease(Host).Dispose();
        Host = null;
        Assert.True(ProcessEnd.Waited(browser.Value), $"The browser (process {browser}) still runs after the game closed.");
    }

    private static bool IsPageBlue((byte R, byte G, byte B) c) => Math.Abs(c.R - 40) < 16 && Math.Abs(c.G - 120) < 16 && Math.Abs(c.B - 200) < 16;

    private Vector2 Centre(ChromiumWebView view, string id)
    {
        string? answer = null;
        view.Evaluate($"centre('{id}')", a => answer = a ?? "");
        Until(() => answer is not null, "the position of #" + id);
        var xy = JsonSerializer.Deserialize<float[]>(answer!)!;
        return new Vector2(view.ScreenRect.X + xy[0], view.ScreenRect.Y + xy[1]);
    }

    private sealed record Picture(RgbaImage Image)
    {
        public (byte R, byte G, byte B) At(int x, int y)
        {
            var i = 4 * (y * Image.Width + x);
            return (Image.Pixels[i], Image.Pixels[i + 1], Image.Pixels[i + 2]);
        }
    }

    private static Picture Pixels(string png) => new(ImageCodec.Decode(File.ReadAllBytes(png)));
}
