using Qel.App;
using Qel.Core.Vorn;
using Qel.Overworld;
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Tests.World;

/// <summary>The tutorial's Z key: a development build's way past a step that waits to be walked to; a child's build ignores it.</summary>
public abstract class TutorialDeveloperKeyFixture(bool development) : WorldFixture(development)
{
    private static FTUE_Academy? Tutorial => SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer") is null ? null
        : Scenes.FindAll<FTUE_Academy>().FirstOrDefault();

    // At the walk to the battler, its talk heard: the step waits for the player to walk up to the battle.
    protected FTUE_Academy AtTheWalkToTheBattler()
    {
        foreach (var step in FTUE_Variables.Instance.variables) step.value = false;
        foreach (var key in new[] { QuestVariableKey.CHARACTER_CREATED, QuestVariableKey.SCHOOL_WELCOME, QuestVariableKey.MOVEMENT, QuestVariableKey.NPC_INTRO, QuestVariableKey.DUZAVIZ_INTRO })
            FTUE_Variables.Instance.SetValue(key, true);
        Open(VelmoraScene.Academy);
        Assert.True(Host.RunUntil(() => Tutorial is { CurrentState: QuestVariableKey.FOLLOW_NPC_TO_STORE }, 600, Dt));
        Assert.True(Host.RunUntil(() => Qel.Villagers.DialogDisplay.Of(Host) is { IsOpen: true }, 300, Dt), "No talk started.");
        Talks.ToTheEnd(Scenes.FindAll<Qel.Villagers.InteractionConversation>().First(t => t.IsInteracting), true);
        Host.StepFrames(5, Dt);
        Assert.Equal(FtueDebugState.ReadyForAutoAdvance, Tutorial!.DebugState);
        return Tutorial;
    }

    // Z as the developer tools bind it (they bind it in a development build only).
    protected void PressZ()
    {
        DeveloperKeys.Of(Host).Bind(DeveloperKeys.TutorialAdvance, Key.Z);
        Host.Injected.Tap(Key.Z);
        Host.StepFrames(10, Dt);
    }
}

public sealed class TutorialDeveloperKeyTests() : TutorialDeveloperKeyFixture(development: true)
{
    [Fact]
    public void In_a_development_build_z_moves_on_from_a_step_waiting_for_a_walk()
    {
        var ftue = AtTheWalkToTheBattler();
        PressZ();
        Assert.Equal(QuestVariableKey.FIRST_BATTLE, ftue.CurrentState);
        Assert.True(FTUE_Variables.Instance.GetValueForKey(QuestVariableKey.FOLLOW_NPC_TO_STORE));
    }
}

public sealed class TutorialKeyInAChildsBuildTests() : TutorialDeveloperKeyFixture(development: false)
{
    [Fact]
    public void In_a_childs_build_z_does_nothing()
    {
        var ftue = AtTheWalkToTheBattler();
        PressZ();
        Assert.Equal(QuestVariableKey.FOLLOW_NPC_TO_STORE, ftue.CurrentState);
        Assert.False(ftue.DeveloperAdvance());
    }
}
