/*
 * Lets bodies enter the practice place by calling its trigger listener directly, so no movement or
 * collision has to be simulated. The tests then read whether the list is open and whether the
 * trigger's token is among those that disable the player's input. The token has to go when the
 * list closes, or the player would stay held.
 */
using Qel.Overworld;
using Qel.Tollard.Practice;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Camp.Practice;

/// <summary>The camp's practice place on a headless host: who opens the list, and the player's input held while it shows.</summary>
public sealed class PracticeGamesTriggerTests : VornTestBase
{
    /// <summary>
    /// Gives the same component twice, the second time as the interface through which
    /// TriggerEntered is called.
    /// </summary>
    private (PracticeGamesTrigger Trigger, ITriggerListener Listener) Place()
    {
        var trigger = new SceneObject("Practice place").Add<PracticeGamesTrigger>();
        Host.StepFrames(1);
        return (trigger, trigger);
    }

    /// <summary>
    /// The tag sits on the object, while the listener is handed its shape.
    /// </summary>
    private static Shape Body(string tag)
    {
        var o = new SceneObject(tag + " body") { Tag = tag };
        return o.Add<SphereShape>();
    }

    [Fact]
    public void The_player_walking_in_opens_the_list_and_holds_the_input_until_it_closes()
    {
        var (trigger, listener) = Place();
        var activated = 0;
        trigger.OnActivate += () => activated++;

        // This entry must not raise OnActivate either: the count is still 1 after the player's.
        listener.TriggerEntered(Body("Untagged"));
        Assert.Null(trigger.List);

        listener.TriggerEntered(Body(InteractionBase.PlayerTag));
        Assert.Equal(1, activated);
        Assert.NotNull(trigger.List);
        Assert.Contains(PracticeGamesTrigger.InputToken, CharacterInput.Of(Host).DisableTokens);

        trigger.List!.Close();
        Assert.Null(trigger.List);
        Assert.DoesNotContain(PracticeGamesTrigger.InputToken, CharacterInput.Of(Host).DisableTokens);
    }

    [Fact]
    public void While_triggers_are_ignored_the_player_opens_nothing()
    {
        var (trigger, listener) = Place();
        // No frame is stepped afterwards, so the player enters while the ignoring still holds.
        TriggerManager.IgnoreTriggers(30);
        listener.TriggerEntered(Body(InteractionBase.PlayerTag));
        Assert.Null(trigger.List);
        Assert.Empty(CharacterInput.Of(Host).DisableTokens);
    }
}
