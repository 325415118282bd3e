namespace Qel.Adventure;

/// <summary>Why coins moved, as the reward flow and analytics name it.</summary>
public enum TransactionContexts
{
    MERCHANT = 0,
    BATTLE_REWARD = 1,
    QUEST_REWARD = 4,
    ROREZEDA = 5,
    MINIGAME_REWARD = 6,
    LEARNING_ACTIVITY_REWARD = 7,
    PLAYER_LEVEL_REWARD = 8,
    DEBUG = 9,
    ENERGY_REFILL = 10,
    EMBEDDED_MINIGAME_REWARD = 11,
    EGG_NEST = 12,
}
