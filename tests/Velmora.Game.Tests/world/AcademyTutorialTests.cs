using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz.Battle;
using Qel.Velmora.UI;
using Qel.Villagers;
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Tests.World;

/// <summary>
/// The academy's first-time tutorial in the shipped academy: each step's start and end, the flags it
/// marks, the guidance along the paths, and the ways a step could stall.
/// </summary>
public sealed class AcademyTutorialTests : WorldFixture
{
    private static FTUE_Academy? Tutorial => SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer") is null ? null
        : Scenes.FindAll<FTUE_Academy>().FirstOrDefault();

    private static bool Done(QuestVariableKey key) => FTUE_Variables.Instance.GetValueForKey(key);

    private void Reach(QuestVariableKey step)
    {
        Assert.True(Host.RunUntil(() => Tutorial is { } t && t.CurrentState == step, 600, Dt), "The tutorial did not reach " + step + "; it is at " + Tutorial?.CurrentState + ".");
        Host.StepFrames(5, Dt);
    }

    private InteractionConversation Talking()
    {
        Assert.True(Host.RunUntil(() => DialogDisplay.Active is { IsOpen: true } && Scenes.FindAll<InteractionConversation>().Any(t => t.IsInteracting), 300, Dt), "No talk started.");
        return Scenes.FindAll<InteractionConversation>().First(t => t.IsInteracting);
    }

    private static Villager VillagerOf(ushort id) => VillagerManager.Find()!.GetVillagerById(id)!;

    [Fact]
    public void A_new_player_is_welcomed_shown_the_controls_meets_a_classmate_and_gets_a_first_duzaviz_each_step_marked()
    {
        Open(VelmoraScene.Academy);
        var ftue = Tutorial;
        Assert.NotNull(ftue);
        Assert.True(FTUE_Academy.IsActive);
        Assert.False(FTUE_Academy.IsComplete);
        var content = ftue!.Content;

        // Without the creator's flag the tutorial says so, sets it and goes on to the welcome.
        Reach(QuestVariableKey.SCHOOL_WELCOME);
        Assert.Contains(Logger.Lines, l => l.Kind == "error" && l.Text.Contains("began without state: CHARACTER_CREATED", StringComparison.Ordinal));
        Assert.True(Done(QuestVariableKey.CHARACTER_CREATED));
        var welcome = Talking();
        Assert.Equal(content.Conversations.Welcome, welcome.NextConversation);
        Assert.Equal(ftue.Tuto!.Interaction, welcome);
        // The first talk of the visit places the player in front of the head teacher at once.
        Assert.True(Flat(Player.Xform.Position, ftue.Tuto.Object.Xform.Position) < 2.5f, "The player was not placed at the guide: " + Player.Xform.Position);
        Talks.ToTheEnd(welcome, true);

        // The controls window holds the player until it is closed.
        Reach(QuestVariableKey.MOVEMENT);
        Assert.True(Done(QuestVariableKey.SCHOOL_WELCOME));
        Assert.True(Host.RunUntil(() => PopupManager.IsShowing, 120, Dt), "No controls window.");
        Assert.True(CharacterInput.IsLocalInputDisabled);
        Host.StepFrames(30, Dt);
        Host.Click(Scenes.FindAll<global::Velmora.Engine.UI.UiRect>().First(r => r.Object.Name == "Got it" && r.Object.IsActiveInTree).ScreenRect.Center);
        Reach(QuestVariableKey.NPC_INTRO);
        Assert.True(Host.RunUntil(() => !CharacterInput.IsLocalInputDisabled, 120, Dt), "The player cannot walk after the controls window: " + string.Join(", ", CharacterInput.DisableTokens));

        // Markers run towards the classmate, whose greeting is armed: it plays whenever the talk begins.
        Host.StepFrames(10, Dt);
        Assert.NotEmpty(ftue.MovingMarkers);
        Assert.Equal(FtueDebugState.ReadyForAutoAdvance, ftue.DebugState);
        var peer = VillagerOf(content.Peer).Object.Get<InteractionConversation>()!;
        peer.Interact(true);
        Assert.Equal(content.Conversations.Greet, peer.NextConversation);
        Assert.Empty(ftue.MovingMarkers);
        Assert.Equal(peer, Talking());
        Talks.ToTheEnd(peer, true);

        // The classmate's next talk asks for a first duzaviz; with no collection to put it in (no
        // session here) the answer is no, and the classmate stays to be asked again.
        Reach(QuestVariableKey.DUZAVIZ_INTRO);
        var give = Talking();
        Assert.Equal(content.Conversations.GetDuzaviz, give.NextConversation);
        Talks.ToTheEnd(give, true);
        Host.StepFrames(10, Dt);
        Assert.False(Done(QuestVariableKey.DUZAVIZ_INTRO));
        Assert.Equal(QuestVariableKey.DUZAVIZ_INTRO, ftue.CurrentState);
        Assert.True(VillagerOf(content.Peer).Object.FindInChildren<InteractionRelay>()!.Object.Get<global::Velmora.Engine.Physics.Shape>()!.IsEnabled, "The classmate cannot be asked again.");
    }

    [Fact]
    public void A_returning_player_resumes_at_the_first_step_not_done_and_the_place_before_the_battler_starts_the_battle_step()
    {
        foreach (var key in new[] { QuestVariableKey.CHARACTER_CREATED, QuestVariableKey.SCHOOL_WELCOME, QuestVariableKey.MOVEMENT, QuestVariableKey.NPC_INTRO, QuestVariableKey.DUZAVIZ_INTRO })
            FTUE_Variables.Instance.SetValue(key, true);
        Open(VelmoraScene.Academy);
        var ftue = Tutorial!;
        var content = ftue.Content;
        Reach(QuestVariableKey.FOLLOW_NPC_TO_STORE);
        Assert.DoesNotContain(Logger.Lines, l => l.Text.Contains("CHARACTER_CREATED", StringComparison.Ordinal));
        // The way to the battler opens; walking into the place in front of it starts the first battle's step.
        Assert.False(ftue.DoorLocks[0].IsActive);
        Assert.True(ftue.DoorLocks[1].IsActive);
        Talks.ToTheEnd(Talking(), true);
        Host.StepFrames(5, Dt);
        Assert.Equal(FtueDebugState.ReadyForAutoAdvance, ftue.DebugState);
        var trigger = ftue.Triggers[0].Object;
        Assert.True(trigger.IsActive);
        Player.Xform.Position = trigger.Xform.Position with { Y = 0.05f };
        Reach(QuestVariableKey.FIRST_BATTLE);
        Assert.True(Done(QuestVariableKey.FOLLOW_NPC_TO_STORE));
        Assert.False(trigger.IsActive);
        var challenge = Talking();
        Assert.Equal(VillagerOf(content.Battler).Object.Get<InteractionConversation>(), challenge);
        Assert.Equal(content.Conversations.Battler, challenge.NextConversation);
    }
}
