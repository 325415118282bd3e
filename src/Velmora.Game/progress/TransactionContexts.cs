namespace Qel.Adventure;

/// <summary>Why coins moved, as the reward flow and analytics name it.</summary>
public enum TransactionContexts
{
    QUEST_REWARD = 4,
    MINIGAME_REWARD = 6,
    LEARNING_ACTIVITY_REWARD = 7,
    PLAYER_LEVEL_REWARD = 8,
    DEBUG = 9,
    EMBEDDED_MINIGAME_REWARD = 11,
}
