using Qel.Velmora.EmbeddedMinigame;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Scripting;

/// <summary>The manager of one play: the avatar a script asks for, and the minigame's own interface layer.</summary>
public sealed class MinigameManagerTests : VornTestBase
{
    [Fact]
    public void An_avatar_asked_for_without_a_place_or_a_stored_look_answers_none_at_once_and_the_interface_layer_goes_at_the_exit()
    {
        var manager = new SceneObject("Manager").Add<EmbeddedMinigameManager>();
        var answers = new List<SceneObject?>();
        manager.InstantiateAvatar(null, answers.Add);
        // No session here, so no look is stored: nothing is made under the place.
        var place = new SceneObject("Seat");
        manager.InstantiateAvatar(place.Xform, answers.Add);
        Assert.Equal([null, null], answers);
        Assert.Equal(0, place.Xform.ChildCount);

        manager.ShowConfirmationPopup("Leave?", "Do you want to stop playing?", "Yes", null, "No", null);
        Host.StepFrames(1);
        Assert.Contains(Enumerable.Range(0, manager.Object.Xform.ChildCount), i => manager.Object.Xform.Child(i).Object.Name == "Minigame interface");
        manager.DestroyUI();
        Host.StepFrames(1);
        Assert.DoesNotContain(Enumerable.Range(0, manager.Object.Xform.ChildCount), i => manager.Object.Xform.Child(i).Object.Name == "Minigame interface");
    }
}
