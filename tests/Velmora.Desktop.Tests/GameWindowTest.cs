using System.Diagnostics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The steps the game's window tests share: a folder of their own for profiles and databases, a
/// folder of screenshots under artifacts/screenshots for a person to look at, synthetic input, and
/// running frames of the real window until something holds.
/// </summary>
public abstract class GameWindowTest : IDisposable
{
    protected static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    protected GameWindowTest(string name)
    {
        Dir = Path.Combine(Path.GetTempPath(), "velmora-" + name + "-" + Guid.NewGuid().ToString("N"));
        Shots = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "screenshots", name));
        Directory.CreateDirectory(Dir);
        Directory.CreateDirectory(Shots);
    }

    /// <summary>This test's own folder, removed afterwards.</summary>
    protected string Dir { get; }

    /// <summary>Where the screenshots go.</summary>
    protected string Shots { get; }

    protected InjectedInput Input { get; } = new();

    protected GameHost? Host { get; set; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The game's host for one test: on disposal its scene objects go first, so the lasting singletons
    /// (popup hub, gateway, loading screen) are gone before the next test's game makes its own.
    /// </summary>
    protected static IDisposable Lease(GameHost host) => new HostLease(host);

    private sealed class HostLease(GameHost host) : IDisposable
    {
        public void Dispose()
        {
            foreach (var root in host.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
            foreach (var scene in host.Scenes.Loaded.ToList())
                foreach (var root in scene.Roots.ToList()) root.DestroyNow();
            host.Dispose();
        }
    }

    protected static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");

    protected LoginManager Login() => Host!.Scenes.FindAll<LoginManager>().Single();

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host!.RunFrame();
    }

    protected void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < StepLimit, $"The game did not reach {what} within {StepLimit.TotalSeconds} s.");
            Host!.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The object of that name that takes input now.</summary>
    protected SceneObject Named(string name)
    {
        foreach (var o in Host!.Scenes.FindAll<UiSelectable>())
        {
            if (o.Object.Name == name && o.IsInteractable) return o.Object;
        }

        throw new InvalidOperationException($"Nothing called \"{name}\" takes input now.");
    }

    protected void Click(string name)
    {
        var at = Named(name).Get<UiRect>()!.ScreenRect.Center;
        Input.Click(at);
        Frames(3);
    }

    protected string Shot(string name)
    {
        var path = Path.Combine(Shots, name + ".png");
        Assert.True(Host!.Window.SaveScreenshot(path), "The screenshot " + path + " could not be saved.");
        return path;
    }

    /// <summary>The label lies inside the window and its text fits its rectangle.</summary>
    protected static void AssertInside(UiLabel label, int width, int height)
    {
        var rect = label.Object.Get<UiRect>()!;
        var box = rect.ScreenRect;
        Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.W <= width && box.Y + box.H <= height, $"\"{label.Text}\" sits at {box}, outside {width} x {height}.");
        var text = label.TextSize;
        Assert.True(text.Y <= rect.Rect.H + 0.5f && text.X <= rect.Rect.W + 0.5f, $"\"{label.Text}\" takes {text} and has {rect.Rect.W} x {rect.Rect.H}.");
    }
}
