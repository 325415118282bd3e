using Qel.Velmora.Platform;
using Qel.Villagers;
using Velmora.Engine;

namespace Qel.Assignments;

/// <summary>The teacher villager's way to the quests: after a talk the card opens over the place, as the Quests button opens it.</summary>
public sealed class TeacherVillagerQuests : ITeacherQuests
{
    public bool HasTeacher(GameHost host) =>
        AssignmentPlays.Of(host)?.SelectedTeacherId is not null || PlatformConnection.ClassesOf(host).SessionAssignments?.ListTeachers?.Entries?.Any(t => t is not null) == true;

    public void OpenQuests(GameHost host) => QuestsScreen.Find(host)?.Open(AssignmentState.NONE);
}
