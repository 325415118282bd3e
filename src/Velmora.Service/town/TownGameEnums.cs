namespace Qel.TownGame.Messages;

/// <summary>What a player asks to see of another player's data; stored as an int.</summary>
[Flags]
public enum RemotePlayerDataRequestType
{
    None = 0,
    Duzavizs = 1,
    Coins = 2,
    House = 4,
    Level = 8,
    Xp = 16,
    PlayerProgressionDisplay = Duzavizs | Level | Xp,
}

public enum PvPInviteType : byte
{
    None = 0,
    Battle = 1,
    Snowballs = 2,
}

public enum PvPInviteStatusType : byte
{
    None = 0,
    Available = 1,
    Busy = 2,
    // Why a player is not free; a game that knows only the two above reads each of these as busy.
    InBattle = 3,
    InMinigame = 4,
    InTutorial = 5,
    Answering = 6,
}

/// <summary>Quiz-show states; carried by name in the game-state message.</summary>
public enum GameState
{
    NONE = 0,
    GAME_START = 1,
    ROUND_START = 2,
    PRE_ASK_QUESTION = 3,
    ASK_QUESTION = 4,
    PRE_ASK_CHANCE = 5,
    ASK_CHANCE = 6,
    PRE_REVEAL_CHANCE_ANSWER = 7,
    PRE_REVEAL_QUESTION_ANSWER = 8,
    REVEAL_ANSWER = 9,
    RISK_OR_REWARD = 10,
    ROUND_END = 11,
    COMPLETE = 12,
}

/// <summary>Quiz-show round kinds.</summary>
public enum RoundType
{
    CHANCE = 0,
    QUESTION = 1,
}
