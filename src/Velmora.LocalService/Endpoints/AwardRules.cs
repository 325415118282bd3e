using System.Globalization;
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// What each kind of source may pay, from the inputs the service holds. The game's rules pay by
/// right answers, by defeated duzavizs, by the share of a minigame played and by the reward tables;
/// the service knows the answers it graded, the battles it started and the time between a play's
/// start and its end, so each cap is the most the game's rule could pay for those. Experience
/// allows for the strongest multiplier the game knows (<see cref="XpBoost"/>).
/// </summary>
public static class AwardRules
{
    /// <summary>The most experience is multiplied by (the remote multiplier or a potion).</summary>
    public const int XpBoost = 3;

    // Battles: every duzaviz of the largest squad defeated, each paying the content's coins, and the
    // catalogue's win and catch; experience for each right answer the service graded in the battle
    // and for the win, the catch and the tutorial's first battle.
    public const int LargestSquad = 5;
    public const int CoinsPerDefeatedDuzaviz = 500;
    public const int BattleActionCoins = 10 + 5;
    public const int BattleActionXp = 30 + 20 + 30;
    public const int XpPerRightAnswer = 10;

    // A question block outside battles: a few coins per right answer and what an activity pays
    // beside them (the coach's coins of the playground hunt).
    public const int CoinsPerRightAnswer = 2;
    public const int ActivityCoinsBesideAnswers = 100;

    // Answer-counted play (an assignment, or a minigame played through one): coins per right answer, never above the cap.
    public const int CoinsPerAssignmentAnswer = 100;
    public const int AssignmentCoinCap = 500;
    public const int MinigameCompletedXp = 40;
    public const int MinigameCompletedCoins = 10;

    /// <summary>
    /// A minigame pays by answers (100 coins each, a right answer taking a child at least
    /// <see cref="SecondsPerAnswer"/> seconds) or by the share played (2,000 coins for its expected
    /// minute): both come to at most this many coins per second played, as the service measured it.
    /// </summary>
    public const int SecondsPerAnswer = 3;
    public const int MinigameCoinCap = 2_000 + MinigameCompletedCoins;
    public const int MinigameXpCap = 70 + MinigameCompletedXp;

    // An activity whose start and end the service recorded (the playground hunt): its quickest
    // time's coins (200) and its answers' beside them, once it has lasted long enough to be played.
    public const int ActivityCoinCap = 250;
    public const int ActivityXpCap = 100;
    public const int MinActivitySeconds = 10;

    /// <summary>What each kind may pay a player in a day (coins, gems, brain power, experience).</summary>
    public static readonly IReadOnlyDictionary<string, AwardBudget> Daily = new Dictionary<string, AwardBudget>(StringComparer.Ordinal)
    {
        ["battle"] = new(40_000, 0, 0, 10_000),
        ["question"] = new(5_000, 0, 0, 5_000),
        ["assignment"] = new(10_000, 0, 0, 5_000),
        ["minigame"] = new(20_000, 0, 0, 5_000),
        ["activity"] = new(5_000, 0, 0, 3_000),
        ["reward"] = new(10_000, 0, 0, 1_000),
        ["fluency"] = new(5_000, 0, 0, 0),
    };

    /// <summary>Coins a camp round pays for each right answer of its batch of trials.</summary>
    public const int CoinsPerFluencyRightTrial = 10;

    /// <summary>What an accepted batch of fluency trials may pay: 10 coins per right trial in it.</summary>
    public static AwardBudget FluencyBatch(int rightTrials) => new(CoinsPerFluencyRightTrial * (long)Math.Max(0, rightTrials), 0, 0, 0);

    public static AwardBudget Battle(int rightAnswers) =>
        new(LargestSquad * CoinsPerDefeatedDuzaviz + BattleActionCoins, 0, 0, XpBoost * (BattleActionXp + rightAnswers * XpPerRightAnswer));

    public static AwardBudget QuestionBlock(int rightAnswers) => rightAnswers <= 0
        ? AwardBudget.None
        : new(rightAnswers * CoinsPerRightAnswer + ActivityCoinsBesideAnswers, 0, 0, XpBoost * rightAnswers * XpPerRightAnswer + 10);

    /// <summary>An assignment play with <paramref name="rightAnswers"/> graded right: 100 coins each, at most 500; nothing before a right answer.</summary>
    public static AwardBudget Assignment(int rightAnswers) => rightAnswers <= 0
        ? AwardBudget.None
        : new(Math.Min(AssignmentCoinCap, rightAnswers * CoinsPerAssignmentAnswer) + MinigameCompletedCoins, 0, 0,
            XpBoost * (rightAnswers * XpPerRightAnswer + MinigameCompletedXp));

    /// <summary>A minigame played for <paramref name="seconds"/>, as measured from its start to its end (or now).</summary>
    public static AwardBudget Minigame(double seconds)
    {
        var answers = (long)Math.Floor(Math.Max(0, seconds) / SecondsPerAnswer);
        return new(Math.Min(MinigameCoinCap, answers * CoinsPerAssignmentAnswer), 0, 0, XpBoost * Math.Min(MinigameXpCap, answers * XpPerRightAnswer));
    }

    /// <summary>An activity that lasted <paramref name="seconds"/> from its recorded start to its recorded end (a quicker one pays more, so only a floor counts).</summary>
    public static AwardBudget Activity(double seconds) =>
        seconds < MinActivitySeconds ? AwardBudget.None : new(ActivityCoinCap, 0, 0, XpBoost * ActivityXpCap);
}

/// <summary>
/// The rewards the service grants from the game's own tables: the tutorial's reward, the coins of
/// each level reached, each achievement tier once, each daily mission once a day. The tables ship
/// with the service ("content/progress" and "content/world/tutorial.json" beside the program, or
/// the folder given); without them no reward is granted.
/// </summary>
public sealed class RewardTables
{
    private readonly int[] _levelCoins;
    private readonly Dictionary<(int Id, int Tier), int> _achievementCoins = [];
    private readonly Dictionary<int, int> _missionCoins = [];
    private readonly int _tutorialCoins;
    private readonly int _tutorialXp;

    private RewardTables(int[] levelCoins, int tutorialCoins, int tutorialXp)
    {
        _levelCoins = levelCoins;
        _tutorialCoins = tutorialCoins;
        _tutorialXp = tutorialXp;
    }

    /// <summary>No tables: every reward is refused.</summary>
    public static readonly RewardTables Empty = new([], 0, 0);

    /// <summary>
    /// Reads the tables from <paramref name="contentFolder"/> (its "progress" and "world" folders);
    /// a missing folder gives <see cref="Empty"/>, a damaged table fails the start.
    /// </summary>
    public static RewardTables Load(string? contentFolder)
    {
        var levels = contentFolder is null ? null : Path.Combine(contentFolder, "progress", "player-levels.json");
        if (levels is null || !File.Exists(levels))
        {
            return Empty;
        }

        var levelTable = JObject.Parse(File.ReadAllText(levels));
        var levelCoins = (levelTable["levels"] as JArray ?? throw new InvalidDataException("player-levels.json has no levels"))
            .Select(l => Math.Max(0, l.Value<int?>("coinReward") ?? 0)).ToArray();
        var tutorialPath = Path.Combine(contentFolder!, "world", "tutorial.json");
        var tutorialCoins = File.Exists(tutorialPath) ? JObject.Parse(File.ReadAllText(tutorialPath)).Value<int?>("rewardCoins") ?? 0 : 0;
        var tables = new RewardTables(levelCoins, Math.Max(0, tutorialCoins), Math.Max(0, levelTable.Value<int?>("xpRewardInFTUEBattle") ?? 0));

        var cataloguePath = Path.Combine(contentFolder!, "progress", "catalogue.json");
        if (File.Exists(cataloguePath))
        {
            var catalogue = JObject.Parse(File.ReadAllText(cataloguePath));
            var defaultCoins = catalogue.Value<int?>("defaultAchievementCoins") ?? 0;
            foreach (var achievement in catalogue["achievements"] as JArray ?? [])
            {
                var id = achievement.Value<int>("id");
                var tiers = achievement["tiers"] as JArray ?? [];
                for (var tier = 0; tier < tiers.Count; tier++)
                {
                    var coins = tiers[tier].Value<int?>("coins") ?? 0;
                    // A tier that gives only a title pays the default coins.
                    tables._achievementCoins[(id, tier + 1)] = coins > 0 ? coins : defaultCoins;
                }
            }

            foreach (var mission in catalogue["dailyMissions"] as JArray ?? [])
            {
                tables._missionCoins[mission.Value<int>("id")] = Math.Max(0, mission.Value<int?>("coins") ?? 0);
            }
        }

        return tables;
    }

    /// <summary>
    /// A reward the service grants this player, by its id: "tutorial" (once), "level-N" (once, for a
    /// level the player has reached), "achievement-ID-TIER" (once), "mission-ID" (once a day).
    /// </summary>
    public AwardSourceCheck? Find(PlayerRow player, string id, DateTimeOffset dayStart)
    {
        var parts = id.Split('-');
        switch (parts)
        {
            case ["tutorial"] when _tutorialCoins > 0:
                // The tutorial pays its first battle, its reward and a top-up for the first purchase,
                // each at most the table's reward.
                return new(new AwardBudget(3 * _tutorialCoins, 0, 0, AwardRules.XpBoost * _tutorialXp), id);
            case ["level", var n] when Number(n) is { } level && level >= 2 && level <= _levelCoins.Length && level <= player.Level:
                // The table's entry n-1 is the level reached.
                return new(new AwardBudget(_levelCoins[level - 1], 0, 0, 0), id);
            case ["achievement", var a, var t] when Number(a) is { } achievement && Number(t) is { } tier && _achievementCoins.TryGetValue((achievement, tier), out var coins):
                return new(new AwardBudget(coins, 0, 0, 0), id);
            case ["mission", var m] when Number(m) is { } mission && _missionCoins.TryGetValue(mission, out var missionCoins):
                return new(new AwardBudget(missionCoins, 0, 0, 0), id + "@" + dayStart.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            default:
                return null;
        }
    }

    private static int? Number(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;
}
