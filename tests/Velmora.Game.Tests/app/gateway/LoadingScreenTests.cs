/*
 * Drives the loading overlay through its tokens and checks when it shows, hides, times out and
 * runs waiting actions. The constructor puts one overlay over the boot scene, where its boot token
 * holds it up; a test that needs a hidden overlay first registers and releases another loading
 * token, which displaces the boot token. Time passes through StepSeconds, in frames of at most
 * 0.25 s, so fades and the 40 s time-out run as they would frame by frame. EnterAScene puts a
 * scene of the game beneath, which changes what the time-out does. Cleanup destroys the overlay
 * and then resets the chosen visuals.
 */
using Qel.App;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Gateway;

public sealed class LoadingScreenTests : VornTestBase
{
    private readonly LoadingScreen _screen;

    public LoadingScreenTests()
    {
        // Which scene lies beneath the overlay matters to its time-out; each test's own run starts at the boot.
        Host.Step();
        _screen = new SceneObject("LoadingScreen").Add<LoadingScreen>();
        // A single tip makes the text drawn later predictable.
        _screen.Tips = new VelmoraTips([new Tip("Count to ten")]);
        Host.Step();
    }

    protected override void Cleanup()
    {
        // The instance is process-wide; the next test's host makes its own.
        if (_screen.IsAlive()) _screen.Object.DestroyNow();
        // Two tests select TOLLARD or PVP through this static method, so PRIMARY is put back after
        // each test. It is called once the overlay is gone and has to work without one.
        LoadingScreen.SetPrimaryVisuals(LoadingScreen.VisualType.PRIMARY);
    }

    /// <summary>
    /// Each row is a list of steps: + registers, - releases, and a leading v means a visual token.
    /// Tokens are held by name and not counted, so "+A +A -A" ends hidden. With no loading token
    /// ever registered the boot token still holds, which is why the empty row, "-X" and "v+B v-B"
    /// stay shown.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("+A", true)]
    [InlineData("+A -A", false)]
    [InlineData("+A +B -A", true)]
    [InlineData("+A +B -A -B", false)]
    [InlineData("+A +A -A", false)]
    [InlineData("+A v+B -A", true)]
    [InlineData("+A v+B -A v-B", false)]
    [InlineData("-X", true)]
    [InlineData("v+B v-B", true)]
    public void The_overlay_stays_up_while_any_token_is_held(string steps, bool shown)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var visual = step.StartsWith('v');
            // The last character is the token's name, so "v+B" gives a visual registration of B.
            var name = step[^1..];
            var add = step.Contains('+', StringComparison.Ordinal);
            if (visual && add) _screen.RegisterVisualToken(name);
            else if (visual) _screen.UnregisterVisualToken(name);
            else if (add) _screen.RegisterLoadingToken(name);
            else _screen.UnregisterLoadingToken(name);
        }

        // One second is enough for a fade to end, so the overlay is then either fully shown or
        // fully hidden and the two visibility checks must agree.
        StepSeconds(1);

        Assert.Equal(shown, _screen.IsFullyVisible);
        Assert.Equal(!shown, !_screen.IsAnyVisible);
        Assert.Equal(shown, _screen.Canvas!.IsActive);
    }

    [Fact]
    public void The_boot_token_holds_until_the_first_other_loading_token_and_an_empty_name_is_refused()
    {
        Assert.True(_screen.HoldsLoadingToken(LoadingScreen.BootToken));
        _screen.RegisterVisualToken("V");
        Assert.True(_screen.HoldsLoadingToken(LoadingScreen.BootToken));
        Assert.Null(_screen.RegisterLoadingToken(null));
        Assert.Equal("", _screen.RegisterLoadingToken(""));
        // Null and the empty string are each handed back as given and each log one warning;
        // neither counts as the first other token, so the boot token survives both.
        Assert.Equal(2, Logger.Lines.Count(l => l.Kind == "warning" && l.Text == "LoadingToken must not be empty!"));
        Assert.True(_screen.HoldsLoadingToken(LoadingScreen.BootToken));

        Assert.Equal("First", _screen.RegisterLoadingToken("First"));
        Assert.False(_screen.HoldsLoadingToken(LoadingScreen.BootToken));
        // The count is 1 and not 2 because registering First released the boot token.
        Assert.Equal(1, _screen.LoadingTokensCount);

        // A second overlay destroys itself and leaves the first one in charge.
        var second = new SceneObject("Another").Add<LoadingScreen>();
        Host.Step();
        Assert.False(second.IsAlive());
        Assert.Same(_screen, LoadingScreen.Instance);
    }

    [Fact]
    public void Tokens_fall_40_s_after_the_last_registration_and_a_release_does_not_extend_that()
    {
        EnterAScene();
        _screen.RegisterLoadingToken("A");
        StepSeconds(35);
        _screen.RegisterLoadingToken("B");
        StepSeconds(1);
        _screen.UnregisterLoadingToken("B");
        // B was registered at 35 s and 1 + 38.5 = 39.5 s have passed since, leaving about 0.5 s on
        // the countdown. A has been held for 74.5 s by now, so the limit runs from the last
        // registration and not from each token's own.
        StepSeconds(38.5f);
        Assert.True(_screen.HoldsLoadingToken("A"));
        Assert.InRange(_screen.TimeoutCountdown, 0.1f, 1f);
        Assert.DoesNotContain(Logger.Lines, l => l.Kind == "error");

        // This brings the time since B to 40.5 s. Had B's release restarted the countdown, just
        // 39.5 s would have passed and A would still be held.
        StepSeconds(1);

        Assert.Equal(0, _screen.LoadingTokensCount);
        Assert.Equal("Failed to clear loading tokens A within 40s!", Logger.Lines.Single(l => l.Kind == "error").Text);
        StepSeconds(1);
        Assert.False(_screen.IsAnyVisible);
    }

    [Fact]
    public void The_time_out_names_every_held_token_loading_ones_first()
    {
        EnterAScene();
        _screen.RegisterVisualToken("V");
        // The visual token is registered first, so the order "L, V" in the message comes from the
        // kind of token and not from the order of registration.
        _screen.RegisterLoadingToken("L");
        StepSeconds(41);
        Assert.Equal("Failed to clear loading tokens L, V within 40s!", Logger.Lines.Single(l => l.Kind == "error").Text);
        Assert.Equal(0, _screen.VisualTokensCount);
    }

    [Fact]
    public void With_no_scene_of_the_game_beneath_the_time_out_keeps_the_overlay_up_rather_than_a_black_window()
    {
        // EnterAScene is not called, so the boot scene is still beneath. This registration also
        // displaces the boot token, which is why the error names one token.
        _screen.RegisterLoadingToken("AutoLoginToken");
        StepSeconds(41);

        Assert.Equal("Failed to clear loading tokens AutoLoginToken within 40s!", Logger.Lines.Single(l => l.Kind == "error").Text);
        // The token is dropped although the overlay stays, so visibility here no longer follows
        // from a held token.
        Assert.False(_screen.HoldsLoadingToken("AutoLoginToken"));
        StepSeconds(1);
        Assert.True(_screen.IsFullyVisible, "The boot scene's nothing shows instead of the loading screen.");
    }

    // A scene of the game under the overlay, loaded as the game loads one, its own tokens released.
    private void EnterAScene()
    {
        // The scene has an empty builder; the load needs a registered name but no content.
        Host.Scenes.Register(nameof(VelmoraScene.RuvaroDiviVived), _ => { });
        LoadingManager.LoadSceneAsync(VelmoraScene.RuvaroDiviVived, null);
        // A count of zero means the boot token is gone too. The second that follows lets the
        // overlay fade out, so a test starts from a hidden overlay.
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && _screen.LoadingTokensCount == 0));
        StepSeconds(1);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_show_loading_screen_component_keeps_its_token_however_long_and_while_paused(float timeScale, bool visualOnly)
    {
        // Registering and releasing a token gets rid of the boot token, leaving the component's
        // own token as what holds the overlay up.
        _screen.RegisterLoadingToken("Start");
        _screen.UnregisterLoadingToken("Start");
        var holder = new SceneObject("Holder");
        // The holder is inactive while the component is added, so VisualOnly is set before
        // activation makes the component register its token.
        holder.SetActive(false);
        holder.Add<ShowLoadingScreen>().VisualOnly = visualOnly;
        holder.SetActive(true);
        var token = "KeepLoadingScreen" + holder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Host.Time.Scale = timeScale;

        // 100 s is well past the 40 s limit, yet no error may be logged: the component's token is
        // exempt from the time-out, at a time scale of 0 as well.
        StepSeconds(100);

        Assert.Equal(visualOnly, _screen.HoldsVisualToken(token));
        Assert.Equal(!visualOnly, _screen.HoldsLoadingToken(token));
        Assert.True(_screen.IsFullyVisible);
        Assert.DoesNotContain(Logger.Lines, l => l.Kind == "error");

        // Deactivating the holder releases the token. In the row with scale 0 the hide must also
        // finish while the game is paused.
        holder.SetActive(false);
        StepSeconds(1);
        Assert.False(_screen.IsAnyVisible);
    }

    [Fact]
    public void Waiting_actions_run_once_each_in_order_when_the_overlay_starts_to_hide()
    {
        var ran = new List<int>();
        _screen.RegisterLoadingToken("A");
        _screen.WaitForLoading(() => ran.Add(1));
        _screen.WaitForLoading(() => ran.Add(2));
        _screen.WaitForLoading(() => ran.Add(3));
        // A null action is accepted and adds nothing to the list.
        _screen.WaitForLoading(null);
        StepSeconds(2);
        Assert.Empty(ran);

        _screen.UnregisterLoadingToken("A");
        Host.Step();
        Host.Step();
        Assert.Equal([1, 2, 3], ran);
        // Still being partly visible shows that the actions ran at the start of the fade and not
        // at its end.
        Assert.True(_screen.IsAnyVisible);

        StepSeconds(2);
        // With the overlay hidden the action runs inside the call, as no frame is stepped before
        // the check.
        _screen.WaitForLoading(() => ran.Add(4));
        Assert.Equal([1, 2, 3, 4], ran);
    }

    [Fact]
    public void A_new_tip_is_drawn_only_while_the_overlay_is_hidden()
    {
        var tip = _screen.TipText!;
        var line = _screen.TipLine!;
        // The boot token still holds the overlay up here, so choosing visuals must leave the tip
        // line off.
        LoadingScreen.SetPrimaryVisuals(LoadingScreen.VisualType.PRIMARY);
        Assert.False(line.IsActive);

        _screen.RegisterLoadingToken("A");
        _screen.UnregisterLoadingToken("A");
        StepSeconds(1);
        LoadingScreen.SetPrimaryVisuals(LoadingScreen.VisualType.PRIMARY);
        Assert.True(line.IsActive);
        Assert.Equal("Count to ten", tip.Text);

        // The three roots exclude one another, and the tip line goes off with the primary one.
        LoadingScreen.SetPrimaryVisuals(LoadingScreen.VisualType.TOLLARD);
        Assert.False(line.IsActive);
        Assert.True(_screen.SecondaryVisualRoot!.IsActive);
        Assert.False(_screen.PrimaryVisualRoot!.IsActive);
        Assert.False(_screen.PvpVisualRoot!.Object.IsActive);
    }

    [Fact]
    public void The_versus_frame_writes_both_names_and_leaves_a_picture_without_an_address_off()
    {
        LoadingScreen.SetPrimaryVisuals(LoadingScreen.VisualType.PVP);
        // One picture address is empty and the other null, so both forms of a missing address are
        // covered. The results are read without stepping a frame.
        LoadingScreen.SetPvPVisuals("Robin", "", "Sam", null, animate: true);
        var frame = _screen.PvpVisualRoot!;

        Assert.True(frame.Object.IsActive);
        Assert.Equal("Robin", frame.RedPlayerName!.Text);
        Assert.Equal("Sam", frame.BluePlayerName!.Text);
        Assert.False(frame.RedPlayerImage!.Object.IsActive);
        Assert.False(frame.BluePlayerImage!.Object.IsActive);
    }

    [Fact]
    public void The_debug_switch_hides_the_canvas_while_tokens_keep_the_overlay_up()
    {
        var switches = GameContext.For(Host).Get<DeveloperSwitches>();
        switches.HideLoadingScreen = true;
        Host.Step();
        Assert.False(_screen.Canvas!.IsActive);
        // The switch affects the canvas alone; the overlay's own state remains fully visible, so
        // the canvas returns once the switch is off.
        Assert.True(_screen.IsFullyVisible);
        switches.HideLoadingScreen = false;
        Host.Step();
        Assert.True(_screen.Canvas.IsActive);
    }

    private void StepSeconds(float seconds)
    {
        // The last frame is cut to what remains, and the small tolerance keeps rounding from
        // adding a tiny extra frame. StepSeconds(1) makes four frames of 0.25 s.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.25f) Host.Step(Math.Min(0.25f, seconds - t));
    }
}
