namespace Qel;

/// <summary>The built-in variables a dialogue line may reference.</summary>
public enum DialogVariable
{
    UNKNOWN = 0,
    AVATAR_NAME = 1,
    SPEAKER_NAME = 2,
    NPC_NAME = 3,
    PLAYER_LEVEL = 4,
}
