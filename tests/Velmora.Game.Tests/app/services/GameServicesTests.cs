/*
 * Leads GameServicesManager through its start one stage at a time: the delay, the platform's
 * start, the sign-in and then the waiting callbacks. HandPlatform hands out tasks that stay open
 * until the test calls FinishStart or FinishSignIn, so each stage can be held and looked at. After
 * finishing a stage a test steps some frames, which lets the manager notice and go on. Callbacks
 * are registered statically, even before a manager exists, and _calls records their order and
 * result.
 */
using Qel.Duzaviz;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Services;

/// <summary>The game-services start over a platform the test finishes by hand.</summary>
public sealed class GameServicesTests : VornTestBase
{
    private readonly HandPlatform _platform = new();
    private readonly List<string> _calls = new();

    protected override void Cleanup()
    {
        GameServicesManager.Of(Host)?.Object.DestroyNow();
    }

    // The manager starts the platform on its host's services, here the one the test finishes by hand.
    private GameServicesManager Make(int delay = 0)
    {
        // Make may run twice in one test, so the platform is added only if the host has none yet.
        if (Host.Services.Get<IGameServicesPlatform>() is null) Host.Services.Add<IGameServicesPlatform>(_platform);
        var manager = new SceneObject("GameServicesManager").Add<GameServicesManager>();
        // Set before any frame is stepped, which is early enough for the manager's start to use
        // it.
        manager.StartDelaySeconds = delay;
        return manager;
    }

    [Fact]
    public void Callbacks_wait_for_the_start_in_order_and_a_late_one_runs_during_its_registration()
    {
        GameServicesManager.RegisterOnInitialized(ok => _calls.Add("first " + ok));
        // A null callback is accepted and leaves no trace: just the two real ones show up in
        // _calls.
        GameServicesManager.RegisterOnInitialized(null);
        Make();
        GameServicesManager.RegisterOnInitialized(ok => _calls.Add("second " + ok));
        Host.StepFrames(3);
        Assert.Empty(_calls);
        Assert.Equal(1, _platform.Starts);

        _platform.FinishStart(GameServicesState.Initialized);
        Host.StepFrames(2);
        Assert.Equal(1, _platform.SignIns);
        Assert.Empty(_calls);
        // A failed sign-in on a started platform still counts as started.
        _platform.FinishSignIn(fail: true);
        Host.StepFrames(2);
        Assert.Equal(["first True", "second True"], _calls);

        // No frame is stepped between this registration and the check, so the callback must have
        // run inside the call.
        GameServicesManager.RegisterOnInitialized(ok => _calls.Add("late " + ok));
        Assert.Equal("late True", _calls[^1]);
    }

    [Fact]
    public void With_a_start_delay_of_three_seconds_registrations_wait_for_the_delay_the_start_and_the_sign_in()
    {
        _platform.SignedIn = true;
        GameServicesManager.RegisterOnInitialized(ok => _calls.Add("done " + ok));
        Make(delay: 3);
        // Five steps of 0.5 make 2.5 seconds, still short of the delay of 3. The three steps
        // further down bring it to 4 seconds, by which time the platform has been started once.
        for (var i = 0; i < 5; i++)
        {
            Host.Step(0.5f);
        }

        Assert.Equal(0, _platform.Starts);
        for (var i = 0; i < 3; i++)
        {
            Host.Step(0.5f);
        }

        Assert.Equal(1, _platform.Starts);
        _platform.FinishStart(GameServicesState.Initialized);
        Host.StepFrames(2);
        // Already signed in: no sign-in.
        Assert.Equal(0, _platform.SignIns);
        Assert.Equal(["done True"], _calls);
    }

    [Fact]
    public void A_platform_that_does_not_start_ends_the_start_with_false_and_every_callback_still_runs()
    {
        GameServicesManager.RegisterOnInitialized(ok => _calls.Add("a " + ok));
        Make();
        Host.Step();
        _platform.FinishStart(GameServicesState.Uninitialized, fail: true);
        Host.StepFrames(2);
        // Works only because the manager tries to sign in even after a failed start; otherwise
        // _signIn would still be null and this call would throw.
        _platform.FinishSignIn(fail: true);
        Host.StepFrames(2);

        Assert.Equal(["a False"], _calls);
        Assert.False(GameServicesManager.Initialized);
        // A second manager finds the outcome stored and starts nothing.
        GameServicesManager.Of(Host)!.Object.DestroyNow();
        Make();
        Host.StepFrames(2);
        Assert.Equal(1, _platform.Starts);
    }

    [Fact]
    public void The_desktop_platform_starts_and_signs_in_locally()
    {
        // Nothing on the host's services: the manager starts the desktop's own stand-in.
        var manager = new SceneObject("GameServicesManager").Add<GameServicesManager>();
        // Make is not used here, since it would add the hand-finished platform and the manager
        // would not fall back to LocalGameServices.
        Host.StepFrames(3);
        Assert.True(GameServicesManager.Initialized);
        Assert.IsType<LocalGameServices>(manager.Platform);
        Assert.True(manager.Platform.IsSignedIn);
    }

    private sealed class HandPlatform : IGameServicesPlatform
    {
        private TaskCompletionSource? _start;
        private TaskCompletionSource? _signIn;

        public GameServicesState State { get; private set; } = GameServicesState.Uninitialized;

        public bool SignedIn { get; set; }

        public bool IsSignedIn => SignedIn;

        public string? ExternalUserId { get; set; }

        public int Starts { get; private set; }

        public int SignIns { get; private set; }

        /// <summary>
        /// The task stays open until FinishStart, so calling FinishStart before the manager has
        /// reached this point fails on a null source.
        /// </summary>
        public Task InitializeAsync()
        {
            Starts++;
            State = GameServicesState.Initializing;
            _start = new TaskCompletionSource();
            return _start.Task;
        }

        public Task SignInAnonymouslyAsync()
        {
            SignIns++;
            _signIn = new TaskCompletionSource();
            return _signIn.Task;
        }

        public void FinishStart(GameServicesState state, bool fail = false)
        {
            // Set before the task completes, because code waiting on the task may run inside
            // SetResult or SetException and read the state there.
            State = state;
            if (fail)
            {
                _start!.SetException(new InvalidOperationException("no platform"));
            }
            else
            {
                _start!.SetResult();
            }
        }

        public void FinishSignIn(bool fail)
        {
            if (fail)
            {
                _signIn!.SetException(new InvalidOperationException("no sign-in"));
            }
            else
            {
                // Like the state above, this has to be true before the waiting code is released.
                SignedIn = true;
                _signIn!.SetResult();
            }
        }
    }
}
