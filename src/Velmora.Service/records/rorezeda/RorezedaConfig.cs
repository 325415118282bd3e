/*
 * Holds the timers, limits and prize rounds of a quiz-show game. Field initialisers supply the
 * defaults, and Json.NET then overwrites only the members present in the reply. The game state
 * selects a timer through GetTimerFromState, while GetShortestTimerDuration looks across all ten.
 * A new timer therefore needs its field, a case in the state switch and an entry in the array of
 * the shortest-timer search.
 */
using Newtonsoft.Json;
using Qel.TownGame.Messages;

namespace Qel.Zentrel.Models.Rorezeda;

/// <summary>The configuration of one quiz-show game; members missing from a reply keep these defaults.</summary>
public class RorezedaConfig
{
    [JsonProperty("start_timer")] public float startTimer = 8;
    [JsonProperty("round_timer")] public float roundTimer = 1;
    [JsonProperty("question_pre_timer")] public float questionPreTimer = 4;
    [JsonProperty("question_timer")] public float questionTimer = 10;
    [JsonProperty("chance_pre_timer")] public float chancePreTimer = 4;
    [JsonProperty("chance_timer")] public float chanceTimer = 10;
    [JsonProperty("reveal_pre_chance_timer")] public float revealPreChanceTimer = 4;
    [JsonProperty("reveal_pre_question_timer")] public float revealPreQuestionTimer = 4;
    [JsonProperty("reveal_timer")] public float revealTimer = 3;
    [JsonProperty("reward_timer")] public float rewardTimer = 10;
    [JsonProperty("single_player_on_timeout")] public bool singlePlayerOnTimeout;
    [JsonProperty("reward_on_loss")] public bool rewardOnLoss;
    [JsonProperty("chance_round_removal")] public int chanceRoundRemoval = 1;
    [JsonProperty("max_players")] public int maxPlayers = 30;

    // Replace, never append: a reply's ladder (even an empty one) stands for the default.
    [JsonProperty("rounds", ObjectCreationHandling = ObjectCreationHandling.Replace)]
    public List<RoundData> rounds = DefaultLadder();

    /// <summary>The ten-round prize ladder, starting with a question round and alternating.</summary>
    public static List<RoundData> DefaultLadder()
    {
        // The position in this array is the round, so its length sets the number of rounds and its
        // order the climb of the prizes.
        int[] amounts = { 100, 200, 300, 500, 700, 1000, 2000, 3000, 5000, 10000 };
        var ladder = new List<RoundData>(amounts.Length);
        for (int i = 0; i < amounts.Length; i++)
        {
            // Even indexes are question rounds: index 0 gives 100 as QUESTION, index 1 gives 200
            // as CHANCE, and index 9 gives 10000 as CHANCE.
            ladder.Add(new RoundData { amount = amounts[i], type = i % 2 == 0 ? RoundType.QUESTION : RoundType.CHANCE });
        }

        // Each call builds a fresh list, so changing one configuration's default rounds leaves
        // other configurations alone.
        return ladder;
    }

    /// <summary>The timer of a state; 0 for states without one.</summary>
    public float GetTimerFromState(GameState state) => state switch
    {
        GameState.GAME_START => startTimer,
        GameState.ROUND_START => roundTimer,
        GameState.PRE_ASK_QUESTION => questionPreTimer,
        GameState.ASK_QUESTION => questionTimer,
        GameState.PRE_ASK_CHANCE => chancePreTimer,
        GameState.ASK_CHANCE => chanceTimer,
        GameState.PRE_REVEAL_CHANCE_ANSWER => revealPreChanceTimer,
        GameState.PRE_REVEAL_QUESTION_ANSWER => revealPreQuestionTimer,
        GameState.REVEAL_ANSWER => revealTimer,
        GameState.RISK_OR_REWARD => rewardTimer,
        _ => 0,
    };

    /// <summary>
    /// With the defaults the result is 1, from roundTimer. A timer set to 0 or below takes part
    /// like the others and becomes the result if it is lowest.
    /// </summary>
    public float GetShortestTimerDuration()
    {
        // Starting at the largest float lets the first ordinary timer replace it.
        float shortest = float.MaxValue;
        foreach (float t in new[] { startTimer, roundTimer, questionPreTimer, questionTimer, chancePreTimer, chanceTimer, revealPreChanceTimer, revealPreQuestionTimer, revealTimer, rewardTimer })
        {
            shortest = Math.Min(shortest, t);
        }

        return shortest;
    }
}

/// <summary>One round of the prize ladder.</summary>
public class RoundData
{
    /// <summary>
    /// Without a JsonProperty, the field names themselves act as the JSON names, so a rename
    /// changes the format.
    /// </summary>
    public int amount;
    public RoundType type;
}
