using Newtonsoft.Json;

namespace Qel.TownGame.Hunt;

/// <summary>The states of one ingredient hunt; messages carry the member's name.</summary>
public enum VevodUvezGameState
{
    NONE = 0,
    PRE_GAME_START = 1,
    GAME_START = 2,
    ROUND_ACTIVE = 3,
    ROUND_END = 4,
    COMPLETE = 5,
}

/// <summary>
/// The rules of one hunt game as its clients receive them (JSON, the fields by name in this order):
/// the shared seed, the clock, the spots and carry limit, the three rounds and the ingredient weights.
/// </summary>
public sealed class VevodUvezGameConfig
{
    public int ConfigRevision = 1;
    public int RandomSeed;
    public int InitialTime = 120;
    public int SimultaneousSearchLocations = 5;
    public int CarryLimit = 3;
    public Round[] Rounds =
    [
        new Round { TimeBonusComplete = 120, TimeBonusIngredient = 10, RequiredIngredientCounts = [3, 0, 0, 0, 0], RewardDuzavizLevels = 0.25f, RewardCoins = 300 },
        new Round { TimeBonusComplete = 120, TimeBonusIngredient = 10, RequiredIngredientCounts = [5, 3, 3, 0, 0], RewardDuzavizLevels = 0.5f, RewardCoins = 400 },
        new Round { TimeBonusComplete = 0, TimeBonusIngredient = 10, RequiredIngredientCounts = [10, 5, 5, 3, 3], RewardDuzavizLevels = 0.75f, RewardCoins = 500 },
    ];
    public int[] IngredientProbabilities = [40, 20, 20, 10, 10];

    public sealed class Round
    {
        public int TimeBonusComplete;
        public int TimeBonusIngredient;
        public int[] RequiredIngredientCounts = [];
        public float RewardDuzavizLevels;
        public int RewardCoins;
    }

    private static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MaxDepth = 8,
    };

    public string ToJson() => JsonConvert.SerializeObject(this, Settings);

    /// <summary>The config a message carries; null for text that is no config or one the hunt cannot play.</summary>
    public static VevodUvezGameConfig? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            var config = JsonConvert.DeserializeObject<VevodUvezGameConfig>(json, Settings);
            return config is { Rounds.Length: > 0, IngredientProbabilities.Length: > 0 } && config.Rounds.All(r => r?.RequiredIngredientCounts is not null) ? config : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public Round RoundAt(int index) => Rounds[Math.Clamp(index, 0, Rounds.Length - 1)];
}
