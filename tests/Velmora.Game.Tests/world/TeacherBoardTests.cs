/*
 * Follows the quest board through the signed-in world: no chosen teacher, a teacher with one open
 * quest, then none again. The store is changed directly and the watcher found in the scene raises
 * or drops the board some frames later, so each change is followed by 80 frames before the check.
 * Signing in has to come first, because the watcher is looked up in the scene after it.
 */
using Newtonsoft.Json;
using Qel.Overworld;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Assignments;
using Velmora.Engine.UI;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.World;

/// <summary>The teacher's quest board stands only while the chosen teacher has quests, and asks before opening the teacher's page.</summary>
public sealed class TeacherBoardTests : CallsFixture
{
    public TeacherBoardTests()
        : base(withContent: true)
    {
    }

    [Fact]
    public void The_board_stands_while_the_chosen_teacher_has_an_open_quest_and_asks_before_the_teachers_page()
    {
        SignIn();
        var watcher = Host.Scenes.FindAll<TeacherBoardWatcher>().Single();
        Host.StepFrames(80);
        Assert.False(watcher.Board!.IsActive, "The board stood without a chosen teacher.");

        Store.AssignmentData = JsonConvert.DeserializeObject<AssignmentsResponse>(
            """{"ListTeachers":{"Entries":[{"Id":"42","User":{"Id":"42","JoinableCount":1,"CreatedAssignments":[{}]}}]}}""");
        // The Id must match the entry in the list above, which is where the quests are found.
        Store.SelectedTeacher = new Teacher { Id = "42" };
        Host.StepFrames(80);
        Assert.True(watcher.Board.IsActive, "The board did not come up for a teacher with an open quest.");

        // Applying again with nothing changed must not toggle the board.
        watcher.Apply();
        Assert.True(watcher.Board.IsActive, "The board fell at a change that left the teacher's quests as they were.");

        var board = watcher.Board.FindInChildren<TeacherQuestInteraction>()!;
        board.Interact(true);
        Host.StepFrames(30);
        Assert.Contains(Host.Scenes.FindAll<UiLabel>(), l => l.IsEnabledInTree && l.Text == "Open Teacher Quests?");
        // The question may be on screen without counting as a blocking interaction.
        Assert.False(Qel.Overworld.BlockingInteraction.AnyExistingInteractions);

        Store.SelectedTeacher = null;
        Host.StepFrames(80);
        Assert.False(watcher.Board.IsActive);
    }
}
