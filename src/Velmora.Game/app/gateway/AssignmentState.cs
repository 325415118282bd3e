namespace Qel.Velmora.Platform;

/// <summary>The state the assignment screen opens in.</summary>
public enum AssignmentState
{
    NONE = 0,
    TEACHER_SELECTION = 1,
    ASSIGNMENT_SELECTION = 2,
    ACTIVITY_VIEW = 3,
    REWARD = 4,
    ACTIVITY_RELOAD = 5,
}
