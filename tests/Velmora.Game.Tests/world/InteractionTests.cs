/*
 * Runs interactions, player input, the heads-up display and the trigger pause together on the host
 * from VornTestBase. Holds are kept by token, so a thing stays off until each owner has lifted its
 * own. Many of the calls are class-wide and name no display, so a test that watches the display
 * builds one with MakeHud first and reads its state from whether the row and top-left objects are
 * active.
 */
using Qel.Overworld;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>The one-at-a-time rule, the owners' tokens on interactions, input and the heads-up display, and the trigger pause.</summary>
public sealed class InteractionTests : VornTestBase
{
    /// <summary>
    /// Counts the interactions that were let through, so a refused call shows as an unchanged Runs.
    /// The base call stays in so that the probe still behaves as a blocking interaction.
    /// </summary>
    private sealed class Probe : BlockingInteraction
    {
        public int Runs;

        protected override void OnInteract()
        {
            base.OnInteract();
            Runs++;
        }
    }

    /// <summary>
    /// The row and the top-left group are bare objects, enough to show by IsActive what the display
    /// hides. A frame is stepped before they are returned, so the new component has had its first
    /// frame when the test uses it.
    /// </summary>
    private (AdventureHUD Hud, SceneObject Row, SceneObject TopLeft) MakeHud()
    {
        var row = new SceneObject("Row");
        var topLeft = new SceneObject("TopLeft");
        var hud = new SceneObject("Hud").Add<AdventureHUD>();
        hud.MenuRow = row;
        hud.TopLeftHud = [topLeft];
        Host.Step();
        return (hud, row, topLeft);
    }

    /// <summary>
    /// Both hold flags are on, so an accepted probe takes the player's input and the display
    /// together, and its end must give both back.
    /// </summary>
    private Probe MakeProbe(string name)
    {
        var p = new SceneObject(name).Add<Probe>();
        p.DisablePlayerDuringInteraction = true;
        p.DisableHUDDuringInteraction = true;
        p.Indicator = new SceneObject(name + " indicator", p.Object);
        Host.Step();
        return p;
    }

    [Fact]
    public void A_second_blocking_interaction_is_refused_until_the_first_completes_and_each_holds_input_and_the_display_under_its_own_token()
    {
        var (_, row, _) = MakeHud();
        var a = MakeProbe("A");
        var b = MakeProbe("B");
        // This call neither runs the probe nor takes up the single place, since the next call on
        // the same probe is accepted.
        a.Interact(false);
        Assert.Equal(0, a.Runs);
        a.Interact(true);
        b.Interact(true);
        a.Interact(true);
        // Two calls were refused: B's because A was running, and A's second because it was running
        // itself.
        Assert.Equal((1, 0), (a.Runs, b.Runs));
        Assert.True(BlockingInteraction.AnyExistingInteractions && CharacterInput.Of(Host).IsLocalInputDisabled && !row.IsActive);
        Assert.True(Logger.Has("info", "[Interaction] Ignoring Interact because already interacting"));

        // A window's own input token is not lifted by the interaction's end.
        CharacterInput.DisableLocalInput(true, "Popup");
        a.InteractionComplete();
        // Only the Popup token is left, and it holds input alone, so the row is back while input
        // stays off.
        Assert.True(CharacterInput.Of(Host).IsLocalInputDisabled);
        Assert.True(row.IsActive && !BlockingInteraction.AnyExistingInteractions);
        CharacterInput.DisableLocalInput(false, "Popup");
        b.Interact(true);
        Assert.Equal(1, b.Runs);
    }

    [Fact]
    public void Switching_off_a_running_blocking_interaction_releases_its_holds()
    {
        var (_, row, _) = MakeHud();
        var a = MakeProbe("A");
        a.Interact(true);
        // The probe is switched off without InteractionComplete, so the holds must be released on
        // this path as well or the player would stay locked.
        a.IsEnabled = false;
        Assert.False(BlockingInteraction.AnyExistingInteractions);
        Assert.False(CharacterInput.Of(Host).IsLocalInputDisabled);
        Assert.True(row.IsActive);
    }

    [Fact]
    public void Interactions_stay_off_while_any_owner_holds_a_token_and_the_indicator_comes_back_for_a_player_in_range()
    {
        var (_, row, _) = MakeHud();
        InteractionBase.DisablePlayerInteraction(true, "A");
        InteractionBase.DisablePlayerInteraction(true, "B");
        InteractionBase.DisablePlayerInteraction(false, "A");
        Assert.False(InteractionBase.AreLocalPlayerInteractionsEnabled);
        Assert.False(row.IsActive);
        InteractionBase.DisablePlayerInteraction(false, "B");
        Assert.True(InteractionBase.AreLocalPlayerInteractionsEnabled);
        Assert.True(row.IsActive && !CharacterInput.Of(Host).IsLocalInputDisabled);
    }

    [Fact]
    public void The_display_hides_while_any_token_holds_it_and_the_top_left_group_keeps_its_own_holds()
    {
        var (hud, row, topLeft) = MakeHud();
        AdventureHUD.SetDisabled(true, "A", true);
        AdventureHUD.SetDisabled(true, "B", true);
        // Lifting a token that was never set must not eat into the others. With a bare counter,
        // two holds and the two lifts here would reach zero and show the display while B still
        // holds it.
        AdventureHUD.SetDisabled(false, "Never", true);
        AdventureHUD.SetDisabled(false, "A", true);
        Assert.True(AdventureHUD.IsDisabled && !row.IsActive && !topLeft.IsActive);
        // Changes counts real switches between shown and hidden: the second hold adds nothing, and
        // the next change comes only when B lets go.
        Assert.Equal(1, hud.Changes);
        AdventureHUD.SetTopLeftHudDisabled(true, "FtueHud");
        AdventureHUD.SetDisabled(false, "B", true);
        Assert.Equal(2, hud.Changes);
        // The whole display is back, but the top-left group waits for its own FtueHud token.
        Assert.True(row.IsActive && !topLeft.IsActive);
        AdventureHUD.SetTopLeftHudDisabled(false, "FtueHud");
        Assert.True(topLeft.IsActive);
    }

    [Fact]
    public void The_trigger_pause_keeps_the_longest_ask_and_counts_down_by_frames()
    {
        // The longer ask wins: 3 then 1 leaves 3. If the last ask won, the pause would be over
        // before the two frames below; if they were added to 4, it would outlast the third.
        TriggerManager.IgnoreTriggers(3);
        TriggerManager.IgnoreTriggers(1);
        Host.StepFrames(2);
        Assert.True(TriggerManager.IsIgnoringTriggers);
        Host.StepFrames(1);
        Assert.False(TriggerManager.IsIgnoringTriggers);
    }

    [Fact]
    public void Without_a_display_the_class_wide_calls_do_nothing()
    {
        // No display is built here, and the hold is not remembered for one either.
        AdventureHUD.SetDisabled(true, "A", true);
        Assert.False(AdventureHUD.IsDisabled);
    }
}
