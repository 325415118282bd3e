/*
 * Exercises doors whose question or target depends on something besides the door: the static
 * CustomReturnDoorTrigger.Return, the house owner's restore point, or the school schedule and the
 * clock. A test opens a scene, reaches the door's popup by holding a key or calling ShowPopup, and
 * usually confirms with the Affirmative button. Scene changes take many frames, so RunUntil steps
 * until the expected scene is active, and a few more frames pass before positions and cleared
 * marks are read.
 */
using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>The house visit's way back, the custom return, and the academy gate shut in school hours.</summary>
public sealed class DoorKindTests : WorldFixture
{
    [Fact]
    public void A_visit_marks_the_players_spot_the_house_exit_asks_to_go_back_there_and_the_mark_goes_one_frame_after_arriving()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        // A spot away from the town's default point and from the house door, so coming back here
        // can only be the work of the stored mark.
        Qel.Avatar.CharacterMovement.WarpLocalPlayer(new Vector3(20, 0.05f, -4), Quaternion.Identity);
        Host.StepFrames(3, Dt);
        // Stores the way back and starts the scene change in one call, so both marks can be read
        // before the house has loaded.
        HouseInteriorDoorExitTrigger.VisitHouse(987654);
        Assert.NotNull(HouseOwner.Of(Host).RestoreToPoint);
        Assert.Equal(VelmoraScene.RuvaroDiviVived, CustomReturnDoorTrigger.Return!.Destination);
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == VelmoraScene.HouseInteriorScene, 600, Dt));
        Host.StepFrames(40, Dt);

        // A second visit from inside the first keeps the first return.
        HouseInteriorDoorExitTrigger.TemporaryOverrideExit();
        // The override is asked for inside the house. Had it replaced the return, the exit would
        // lead back into the house itself.
        Assert.Equal(VelmoraScene.RuvaroDiviVived, CustomReturnDoorTrigger.Return!.Destination);
        var exit = Host.Scenes.FindAll<HouseInteriorDoorExitTrigger>().Single();
        Assert.Equal("Exit House?", exit.ConfirmationMessage.Title);
        Hold(Key.Down, () => PopupManager.IsShowing);
        ClickButton("Affirmative");
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived, 600, Dt));
        // The marks outlive the scene change because the arrival reads them; these frames give
        // them time to be cleared.
        Host.StepFrames(10, Dt);
        Assert.True(Flat(Player.Xform.Position, new Vector3(20, 0, -4)) < 0.2f, "Back from the visit the player stands at " + Player.Xform.Position);
        Assert.Null(HouseOwner.Of(Host).RestoreToPoint);
        Assert.Null(CustomReturnDoorTrigger.Return);
    }

    [Fact]
    public void In_the_players_own_house_the_exit_drops_a_leftover_return_and_leads_out_of_its_own_front_door()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        HouseOwner.Of(Host).SetOwnerToSelf();
        // Leaves a return behind on purpose. It has to be set before the house opens, since
        // opening the player's own house is what drops it.
        HouseInteriorDoorExitTrigger.TemporaryOverrideExit();
        Open(VelmoraScene.HouseInteriorScene);
        Host.StepFrames(10, Dt);
        Assert.Null(HouseOwner.Of(Host).RestoreToPoint);
        Hold(Key.Down, () => PopupManager.IsShowing);
        ClickButton("Affirmative");
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived, 600, Dt));
        Host.StepFrames(10, Dt);
        // This is where the town's house door puts a player who comes out, not the default point
        // where the scene was opened.
        Assert.True(Flat(Player.Xform.Position, new Vector3(-16, 0, 8.2f)) < 0.2f, "The own house's exit led to " + Player.Xform.Position);
        Assert.Null(CustomReturnDoorTrigger.Return);
    }

    [Fact]
    public void A_custom_return_door_asks_the_returns_question_and_leads_to_its_scene_until_the_return_is_cleared()
    {
        Open(VelmoraScene.Academy);
        var o = new SceneObject("Exit");
        var door = o.Add<CustomReturnDoorTrigger>();
        door.Destination = VelmoraScene.RuvaroDiviVived;
        door.CustomMessage = new Message("Out?", "Leave?");
        // With no return set, the door uses its own message.
        Assert.Equal("Out?", door.ConfirmationMessage.Title);
        CustomReturnDoorTrigger.Return = new CustomReturnDoorTrigger.CustomReturn(VelmoraScene.HouseInteriorScene, new Message("Exit Rorezeda?", "Back to the house?"));
        Assert.Equal("Exit Rorezeda?", door.ConfirmationMessage.Title);
        door.ShowPopup();
        ClickButton("Affirmative");
        // The return's scene wins over the door's Destination, which is the town.
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == VelmoraScene.HouseInteriorScene, 600, Dt));
        // Going through does not use the return up; it stays until something clears it.
        Assert.NotNull(CustomReturnDoorTrigger.Return);
    }

    /// <summary>
    /// Both rows fall on a Monday, the one day in the schedule. 10:00 lies between 08:00 and 15:00,
    /// so the gate is shut; 16:30 is past the end, so it asks its usual question and the message
    /// column is not read.
    /// </summary>
    [Theory]
    [InlineData("2026-12-28T10:00:00", true, "Play after 3:00 PM to see the Town")]
    [InlineData("2026-12-28T16:30:00", false, "")]
    public void The_academy_gate_is_shut_in_school_hours_and_says_when_it_opens(string now, bool locked, string message)
    {
        // Clock and schedule are set before the scene opens, so the gate sees them from its first
        // frame.
        Host.ManualWallClock.SetLocal(DateTime.Parse(now, CultureInfo.InvariantCulture));
        Assert.True(VelmoraClientConfig.FromJson(Host, """{"schoolSchedule":{"days":[{"day":"Monday","start":"08:00","end":"15:00"}]}}""").SetActive());
        var culture = CultureInfo.CurrentCulture;
        // The opening time is written in the current culture, and "3:00 PM" needs the American
        // one. The finally block puts the old culture back so that it does not leak into other
        // tests on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            Open(VelmoraScene.Academy);
            var gate = Host.Scenes.FindAll<SchoolScheduleLockedDoorTrigger>().Single(d => d.Object.Name == "Door to-town");
            Assert.Equal(locked, gate.IsLocked);
            gate.ShowPopup();
            Host.StepFrames(30, Dt);
            var texts = Host.Scenes.FindAll<Velmora.Engine.UI.UiLabel>().Where(l => l.IsEnabledInTree).Select(l => l.Text).ToList();
            if (locked)
            {
                // The label may hold more than the message, so a part is enough here, while the
                // title must match in full.
                Assert.Contains(texts, t => t.Contains(message, StringComparison.Ordinal));
                Assert.Contains("Not Time Yet", texts);
            }
            else Assert.Contains("Back to Town?", texts);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
