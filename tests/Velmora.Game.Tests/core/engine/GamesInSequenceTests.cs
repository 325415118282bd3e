using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Core.Engine;

/// <summary>
/// One process runs one game after another (as the window tests do): whether the earlier game's host
/// was disposed or left behind, and whatever touched the game between the two, the next game starts
/// with none of the earlier one's registry, popup hub or deep link, on its own thread and on a worker.
/// </summary>
public sealed class GamesInSequenceTests
{
    public static TheoryData<bool> Endings => new() { true, false };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_shared_object_and_value_registries_start_empty(bool disposeEarlier)
    {
        var earlier = new TestHost();
        SharedObjectManager.SetSharedObject("Board", new object());
        SharedValueManager.SetSharedValue("Score", 7);
        End(earlier, disposeEarlier);
        // Code between the games (a test's clean-up, a late callback) that reaches the registry finds no
        // run once the earlier game is gone, and is told so instead of being handed a fresh empty one.
        Between(disposeEarlier, () => SharedObjectManager.GetSharedObject<object>("Board"));

        using var next = new TestHost();
        Assert.Null(SharedObjectManager.GetSharedObject<object>("Board"));
        Assert.Equal(0, SharedValueManager.GetSharedValue<int>("Score"));
        Assert.Equal(0, next.Scenes.FindAll<SharedObjectManager>().Single().ObjectCount);
        Assert.Null(OnWorker(() => SharedObjectManager.GetSharedObject<object>("Board")));
        if (!disposeEarlier) earlier.Dispose();
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_popup_hub_is_the_new_games_own(bool disposeEarlier)
    {
        var earlier = new TestHost();
        var stale = PopupManager.Build(new SceneObject("Earlier popups"));
        earlier.Step();
        Assert.True(PopupManager.Exists);
        End(earlier, disposeEarlier);
        Between(disposeEarlier, () => PopupManager.Exists);

        // Told apart by their opening times: the design's static queries must answer the next game's.
        stale.PopupTransitionTimeSetting = 0.7f;
        using var next = new TestHost();
        Assert.False(PopupManager.Exists);
        Assert.Null(PopupManager.Of(next));
        var hub = PopupManager.Build(new SceneObject("Popups"));
        hub.PopupTransitionTimeSetting = 0.3f;
        next.Step();
        Assert.True(PopupManager.Exists);
        Assert.Same(hub, PopupManager.Of(next));
        Assert.Same(hub.Object.Get<UiRect>(), hub.Rect);
        Assert.Equal(0.3f, PopupManager.PopupTransitionTime);
        Assert.Equal(0.3f, OnWorker(() => PopupManager.PopupTransitionTime));
        if (!disposeEarlier) Assert.Same(stale, PopupManager.Of(earlier));
        if (!disposeEarlier) earlier.Dispose();
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_window_fillers_are_the_new_games_own(bool disposeEarlier)
    {
        var earlier = new TestHost();
        var filled = new List<string>();
        PopupWindowFillers.Of(earlier).Register("MapDisplayPopup", (_, _) => filled.Add("earlier"));
        End(earlier, disposeEarlier);

        using var next = new TestHost();
        PopupManager.Build(new SceneObject("Popups"));
        next.Step();
        Assert.False(PopupWindowFillers.Of(next).Has("MapDisplayPopup"));
        PopupManager.ShowMapDisplayPopup(null);
        Assert.Empty(filled);
        PopupWindowFillers.Of(next).Register("MapDisplayPopup", (_, _) => filled.Add("next"));
        PopupManager.ShowMapDisplayPopup(null);
        Assert.Equal(["next"], filled);
        if (!disposeEarlier) earlier.Dispose();
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_deep_link_is_the_new_games_own(bool disposeEarlier)
    {
        var earlier = new TestHost();
        // Made asleep and given its link before it wakes, as the first scene's build does.
        var links = new SceneObject("Links");
        links.SetActive(false);
        var manager = links.Add<DeepLinkManager>();
        manager.LaunchUrl = "velmora://open?user=ana";
        links.SetActive(true);
        earlier.Step();
        // A link given after the manager took its own is never taken up, here or by the next game.
        manager.LaunchUrl = "velmora://open?user=left";
        Assert.Equal("ana", DeepLinkManager.AutoLoginUsername);
        End(earlier, disposeEarlier);
        Between(disposeEarlier, () => DeepLinkManager.Instance);

        using var next = new TestHost();
        Assert.Null(DeepLinkManager.Instance);
        new SceneObject("Next links").Add<DeepLinkManager>();
        next.Step();
        Assert.Null(DeepLinkManager.Instance!.DeepLinkURL);
        Assert.Null(DeepLinkManager.AutoLoginUsername);
        Assert.Null(OnWorker(() => DeepLinkManager.AutoLoginUsername));
        if (!disposeEarlier) earlier.Dispose();
    }

    // A read between two games: with the earlier one disposed there is no run left to answer it.
    private static void Between<T>(bool disposed, Func<T> read)
    {
        if (disposed) Assert.Contains("No game run", Assert.Throws<InvalidOperationException>(() => read()).Message, StringComparison.Ordinal);
        else _ = read();
    }

    [Fact]
    public void A_thread_that_ran_an_earlier_games_frames_serves_the_next_game_its_work_arrives_from()
    {
        // As a pool thread an async test stepped its game on: it still names that host afterwards.
        using var ready = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        Action? work = null;
        var earlier = new TestHost();
        var pool = new Thread(() =>
        {
            earlier.MakeCurrent();
            earlier.Step();
            ready.Set();
            go.Wait();
            work!();
        });
        pool.Start();
        ready.Wait();
        SharedObjectManager.SetSharedObject("Board", "earlier");
        earlier.Dispose();

        using var next = new TestHost();
        var mine = GameContext.Current;
        SharedObjectManager.SetSharedObject("Board", "next");
        var flow = ExecutionContext.Capture()!;
        GameContext? seen = null;
        string? board = null;
        work = () => ExecutionContext.Run(flow, _ =>
        {
            seen = GameContext.Current;
            board = SharedObjectManager.GetSharedObject<string>("Board");
        }, null);
        go.Set();
        pool.Join();
        Assert.Same(mine, seen);
        Assert.Equal("next", board);
    }

    private static void End(TestHost earlier, bool dispose)
    {
        if (dispose) earlier.Dispose();
    }

    private static T? OnWorker<T>(Func<T?> read)
    {
        T? seen = default;
        var worker = new Thread(() => seen = read());
        worker.Start();
        worker.Join();
        return seen;
    }
}
