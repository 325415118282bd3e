/*
 * Turns the progress JSON into a checked, read-only catalogue and hands it to the stores that
 * count statistics, achievements and daily missions. ProgressCatalogueSetup starts the load in
 * Started; its callback releases the handle, parses the text and calls Apply, and a load or parse
 * failure is reported through DamagedContent instead. Parse must read the statistics first,
 * because account statistics, actions, achievements and missions resolve their names against that
 * table. Apply records the catalogue for the run, fills whichever stores exist and restarts two of
 * them once player statistics are initialized. The private entry classes only mirror the JSON and
 * do not leave Parse.
 */
using System.Globalization;
using Newtonsoft.Json;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>What one game action adds to its statistic and pays (experience 0 = none).</summary>
public sealed record ProgressActionReward(PlayerStatId Stat, int Xp, int Coins);

/// <summary>
/// The progress content the game ships ("progress/catalogue.json" under the content folder): the
/// named statistics with their ids, which of them the account statistics use, what each game action
/// counts and pays, the achievements with their tiers and the daily missions. Every reference to a
/// statistic is by name and must resolve; a file that cannot be read whole is refused with what is
/// wrong, never read in part.
/// </summary>
public sealed class ProgressCatalogue
{
    public const string Address = "progress/catalogue.json";

    // The catalogue this run's progress stores were handed.
    private sealed class RunState
    {
        /// <summary>
        /// Set at the start of Apply, even if none of the stores exists yet, so a value here does
        /// not prove that a store received the data.
        /// </summary>
        public ProgressCatalogue? Applied;
    }

    /// <summary>The catalogue last applied in <paramref name="run"/>, or none before one was read.</summary>
    public static ProgressCatalogue? AppliedIn(GameContext run) => (run ?? throw new ArgumentNullException(nameof(run))).Get<RunState>().Applied;

    /// <summary>The catalogue last applied in <paramref name="host"/>'s run, or none before one was read.</summary>
    public static ProgressCatalogue? AppliedOf(GameHost host) => AppliedIn(GameContext.For(host));

    // Made for each read: a settings object kept in a static would be one mutable object every run shares.
    private static JsonSerializerSettings Strict => new() { MissingMemberHandling = MissingMemberHandling.Error };

    /// <summary>The account statistics' names, as the file spells them.</summary>
    public static readonly IReadOnlyList<string> AccountStatKeys =
    [
        "verifiedParent", "lastPlayedDay", "consecutiveDaysPlayed", "daysPlayed", "allDailyMissionsCompleted",
        "lastAllDailyMissionsCompletedDay", "consecutiveAllDailyMissionsCompleted", "coinsCollected", "coinsSpent", "playerLevel",
    ];

    /// <summary>The actions the game counts, as the file spells them.</summary>
    public static readonly IReadOnlyList<string> ActionKeys = ["rightAnswer", "battleWon", "duzavizCaught", "minigameCompleted"];

    /// <summary>
    /// Keyed by the exact, case-sensitive name. Parse also keeps the ids unique, so two names
    /// cannot share one id.
    /// </summary>
    public IReadOnlyDictionary<string, PlayerStatId> Stats { get; private init; } = new Dictionary<string, PlayerStatId>();

    /// <summary>
    /// May hold fewer entries than AccountStatKeys: Parse refuses unknown keys but accepts missing
    /// ones, and Apply then falls back to the default id.
    /// </summary>
    public IReadOnlyDictionary<string, PlayerStatId> AccountStats { get; private init; } = new Dictionary<string, PlayerStatId>();

    /// <summary>
    /// Holds only the actions the file lists, so a lookup by one of ActionKeys can miss.
    /// </summary>
    public IReadOnlyDictionary<string, ProgressActionReward> Actions { get; private init; } = new Dictionary<string, ProgressActionReward>();

    public int DefaultAchievementCoins { get; private init; }

    public AchievementsData Achievements { get; private init; } = new();

    public DailyMissionData DailyMissions { get; private init; } = new();

    /// <summary>Reads the catalogue; throws <see cref="InvalidDataException"/> naming the fault and the file.</summary>
    public static ProgressCatalogue Parse(string json, string address = Address)
    {
        // Only builds the exception; the caller throws it. That lets it stand in throw
        // expressions, as in Stat and the empty tier check.
        InvalidDataException Damaged(string what) => new("The progress catalogue \"" + address + "\" cannot be read: " + what + ".");
        static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

        CatalogueFile? file;
        try
        {
            // With the strict settings an unknown key is an error, so a misspelt "treshold"
            // refuses the file instead of silently leaving a 0. A number too large for its int
            // property also fails here and comes out as InvalidDataException.
            file = JsonConvert.DeserializeObject<CatalogueFile>(json, Strict);
        }
        catch (JsonException e)
        {
            throw Damaged(e.Message);
        }

        // The deserializer returns null for blank text and for the bare JSON word null, without
        // throwing.
        if (file is null) throw Damaged("the file is empty");
        var stats = new Dictionary<string, PlayerStatId>(StringComparer.Ordinal);
        var ids = new HashSet<uint>();
        foreach (var s in file.Stats ?? [])
        {
            if (s is null || string.IsNullOrWhiteSpace(s.Name)) throw Damaged("a statistic has no name");
            // The id arrives as a long and is checked before the cast to uint. Otherwise
            // 4294967296 would wrap to 0 and pass as a different id.
            if (s.Id is < 1 or > uint.MaxValue) throw Damaged("the statistic \"" + s.Name + "\" has the id " + N(s.Id) + ", outside 1.." + N(uint.MaxValue));
            // Add both tests and records the id. It relies on the range check above having run.
            if (!ids.Add((uint)s.Id)) throw Damaged("the statistic id " + N(s.Id) + " is used twice");
            if (!stats.TryAdd(s.Name, (PlayerStatId)(uint)s.Id)) throw Damaged("the statistic \"" + s.Name + "\" is named twice");
        }

        // Resolves a name or throws, with the place that used it in the message. It must not be
        // called before the loop above has filled the table. Matching is ordinal, so "Coins" does
        // not find "coins".
        PlayerStatId Stat(string? name, string where) =>
            name is not null && stats.TryGetValue(name, out var id) ? id : throw Damaged(where + " names the statistic \"" + name + "\", which is not in \"stats\"");

        var account = new Dictionary<string, PlayerStatId>(StringComparer.Ordinal);
        foreach (var (key, name) in file.AccountStats ?? [])
        {
            // Apply asks for these keys by literal name, so an unknown one would never be used;
            // refusing it brings a misspelling to light.
            if (!AccountStatKeys.Contains(key)) throw Damaged("\"accountStats\" has the unknown entry \"" + key + "\"");
            account[key] = Stat(name, "the account statistic \"" + key + "\"");
        }

        var actions = new Dictionary<string, ProgressActionReward>(StringComparer.Ordinal);
        foreach (var (key, a) in file.Actions ?? [])
        {
            if (!ActionKeys.Contains(key)) throw Damaged("\"actions\" has the unknown entry \"" + key + "\"");
            if (a is null) throw Damaged("the action \"" + key + "\" is empty");
            // Zero is allowed and is what an omitted amount becomes; only negative pay is refused.
            if (a.Xp < 0 || a.Coins < 0) throw Damaged("the action \"" + key + "\" pays a negative amount");
            actions[key] = new ProgressActionReward(Stat(a.Stat, "the action \"" + key + "\""), a.Xp, a.Coins);
        }

        if (file.DefaultAchievementCoins < 0) throw Damaged("\"defaultAchievementCoins\" is negative");
        var achievements = new List<Achievement?>();
        var achievementIds = new HashSet<uint>();
        foreach (var a in file.Achievements ?? [])
        {
            if (a is null || string.IsNullOrWhiteSpace(a.Title)) throw Damaged("an achievement has no title");
            var where = "the achievement \"" + a.Title + "\"";
            // The order matters: the range test short-circuits, so the cast and Add see only ids
            // that fit a uint. Missions have their own set, so an achievement and a mission may
            // both use id 1.
            if (a.Id is < 1 or > uint.MaxValue || !achievementIds.Add((uint)a.Id)) throw Damaged(where + " has the id " + N(a.Id) + ", which is out of range or used twice");
            // TryParse also accepts digits, so "999" would parse to a value without a name;
            // IsDefined turns that away. A missing category fails TryParse.
            if (!Enum.TryParse<AchievementCategory>(a.Category, ignoreCase: false, out var category) || !Enum.IsDefined(category))
                throw Damaged(where + " has the unknown category \"" + a.Category + "\"");
            if (a.Tiers is not { Count: > 0 }) throw Damaged(where + " has no tiers");
            var tiers = new List<AchievementTier>();
            // Each tier is compared with the one already added before it, and equal thresholds are
            // refused. Normally they must rise, as in 10, 50, 100. With MinimumStat a lower value
            // is the harder goal, so they must fall, as in 30, 20, 10; there 30, 30 fails because
            // 30 >= 30.
            for (var i = 0; i < a.Tiers.Count; i++)
            {
                var t = a.Tiers[i] ?? throw Damaged(where + " has an empty tier");
                // These bounds make the ushort casts below lossless: 65536 would otherwise turn
                // into 0. The threshold has no bound of its own, only the ordering rule.
                if (t.Coins < 0 || t.Item is < 0 or > ushort.MaxValue || t.Title is < 0 or > ushort.MaxValue || t.Duzaviz is < 0 or > ushort.MaxValue)
                    throw Damaged(where + " has a tier with a reward out of range");
                // Tiers are collected in order: each must be harder to reach than the one before.
                if (i > 0 && (a.MinimumStat ? t.Threshold >= tiers[i - 1].StatThreshold : t.Threshold <= tiers[i - 1].StatThreshold))
                    throw Damaged(where + " has tiers out of order");
                tiers.Add(new AchievementTier(t.Threshold, t.Coins, (ushort)t.Item, (ushort)t.Title, (ushort)t.Duzaviz));
            }

            // Missing description and unit become empty strings, while an unknown statistic throws
            // from within this initializer. Disabled achievements are still checked and kept in
            // the list, with their flag set.
            achievements.Add(new Achievement
            {
                Id = (AchievementId)(uint)a.Id, Title = a.Title, Description = a.Description ?? "", Category = category, Hidden = a.Hidden,
                StatId = Stat(a.Stat, where), StatUnit = a.Unit ?? "", MinimumStat = a.MinimumStat, Tiers = tiers, Disabled = a.Disabled,
            });
        }

        var missions = new List<DailyMission?>();
        var missionIds = new HashSet<uint>();
        foreach (var m in file.DailyMissions ?? [])
        {
            if (m is null || string.IsNullOrWhiteSpace(m.Title)) throw Damaged("a daily mission has no title");
            var where = "the daily mission \"" + m.Title + "\"";
            if (m.Id is < 1 or > uint.MaxValue || !missionIds.Add((uint)m.Id)) throw Damaged(where + " has the id " + N(m.Id) + ", which is out of range or used twice");
            // An omitted threshold is read as 0 and so is refused here too, unlike omitted coins,
            // which simply mean no pay.
            if (m.Threshold < 1) throw Damaged(where + " needs a threshold of 1 or more");
            if (m.Coins < 0) throw Damaged(where + " pays negative coins");
            missions.Add(new DailyMission
            {
                Id = (DailyMissionId)(uint)m.Id, Title = m.Title, Description = m.Description ?? "", StatId = Stat(m.Stat, where),
                StatThreshold = m.Threshold, RewardCoins = m.Coins, Disabled = m.Disabled,
            });
        }

        return new ProgressCatalogue
        {
            Stats = stats, AccountStats = account, Actions = actions, DefaultAchievementCoins = file.DefaultAchievementCoins,
            Achievements = new AchievementsData { Achievements = achievements },
            DailyMissions = new DailyMissionData { DailyMissions = missions },
        };
    }

    /// <summary>
    /// Hands the catalogue to the progress stores of this run. When the session's statistics are
    /// already in, the achievements and missions start over with the catalogue, as at a session start.
    /// </summary>
    public void Apply(GameHost host)
    {
        // Recorded before the stores are looked up, so AppliedIn answers with this catalogue even
        // when they do not exist yet.
        GameContext.For(host).Get<RunState>().Applied = this;
        if (UserPlayerStats.Instance is { } u)
        {
            // A key the file left out yields the default id. Since each property below is assigned
            // on every call, applying a second catalogue clears ids that only the first one had.
            PlayerStatId Get(string key) => AccountStats.GetValueOrDefault(key);
            u.VerifiedParentStat = Get("verifiedParent");
            u.LastPlayedDayStat = Get("lastPlayedDay");
            u.ConsecutiveDaysPlayedStat = Get("consecutiveDaysPlayed");
            u.DaysPlayedStat = Get("daysPlayed");
            u.AllDailyMissionsCompletedStat = Get("allDailyMissionsCompleted");
            u.LastAllDailyMissionsCompletedDayStat = Get("lastAllDailyMissionsCompletedDay");
            u.ConsecutiveAllDailyMissionsCompletedStat = Get("consecutiveAllDailyMissionsCompleted");
            u.CoinsCollectedStat = Get("coinsCollected");
            u.CoinsSpentStat = Get("coinsSpent");
            u.PlayerLevelStat = Get("playerLevel");
        }

        if (AchievementsManager.Instance is { } a)
        {
            a.AchievementsData = Achievements;
            a.DefaultCoinReward = DefaultAchievementCoins;
        }

        if (DailyMissionManager.Instance is { } d) d.DailyMissionData = DailyMissions;
        // Must follow the assignments above, so that both managers restart with the new data in
        // place. Before the statistics are initialized nothing is restarted here.
        if (PlayerStatsManager.IsInitialized)
        {
            AchievementsManager.Instance?.Restart();
            DailyMissionManager.Instance?.Restart();
        }
    }

    /// <summary>
    /// The shape of the JSON before any check. Sections are nullable because the file may omit
    /// them, and Parse treats a missing section as empty. A new key in the file needs a property
    /// here first, or the strict settings refuse the whole file.
    /// </summary>
    private sealed class CatalogueFile
    {
        [JsonProperty("stats")] public List<StatEntry?>? Stats { get; set; }
        [JsonProperty("accountStats")] public Dictionary<string, string?>? AccountStats { get; set; }
        [JsonProperty("actions")] public Dictionary<string, ActionEntry?>? Actions { get; set; }
        [JsonProperty("defaultAchievementCoins")] public int DefaultAchievementCoins { get; set; }
        [JsonProperty("achievements")] public List<AchievementEntry?>? Achievements { get; set; }
        [JsonProperty("dailyMissions")] public List<MissionEntry?>? DailyMissions { get; set; }
    }

    private sealed class StatEntry
    {
        /// <summary>
        /// A long, so that negative and oversized ids reach Parse's range check and get a message
        /// naming the statistic.
        /// </summary>
        [JsonProperty("id")] public long Id { get; set; }
        [JsonProperty("name")] public string? Name { get; set; }
    }

    private sealed class ActionEntry
    {
        [JsonProperty("stat")] public string? Stat { get; set; }
        [JsonProperty("xp")] public int Xp { get; set; }
        [JsonProperty("coins")] public int Coins { get; set; }
    }

    /// <summary>
    /// Item, title and duzaviz are ints although the tier stores ushorts, which leaves the range
    /// check to Parse. An omitted reward is 0.
    /// </summary>
    private sealed class TierEntry
    {
        [JsonProperty("threshold")] public long Threshold { get; set; }
        [JsonProperty("coins")] public int Coins { get; set; }
        [JsonProperty("item")] public int Item { get; set; }
        [JsonProperty("title")] public int Title { get; set; }
        [JsonProperty("duzaviz")] public int Duzaviz { get; set; }
    }

    private sealed class AchievementEntry
    {
        [JsonProperty("id")] public long Id { get; set; }
        [JsonProperty("title")] public string? Title { get; set; }
        [JsonProperty("description")] public string? Description { get; set; }
        [JsonProperty("category")] public string? Category { get; set; }
        [JsonProperty("stat")] public string? Stat { get; set; }
        [JsonProperty("unit")] public string? Unit { get; set; }
        [JsonProperty("hidden")] public bool Hidden { get; set; }
        /// <summary>
        /// False when omitted, which means the tiers must have rising thresholds.
        /// </summary>
        [JsonProperty("minimumStat")] public bool MinimumStat { get; set; }
        [JsonProperty("disabled")] public bool Disabled { get; set; }
        [JsonProperty("tiers")] public List<TierEntry?>? Tiers { get; set; }
    }

    /// <summary>
    /// A mission has one threshold and pays only coins, so there is no tier list to put in order.
    /// </summary>
    private sealed class MissionEntry
    {
        [JsonProperty("id")] public long Id { get; set; }
        [JsonProperty("title")] public string? Title { get; set; }
        [JsonProperty("description")] public string? Description { get; set; }
        [JsonProperty("stat")] public string? Stat { get; set; }
        [JsonProperty("threshold")] public int Threshold { get; set; }
        [JsonProperty("coins")] public int Coins { get; set; }
        [JsonProperty("disabled")] public bool Disabled { get; set; }
    }
}

/// <summary>
/// Reads the progress catalogue in the first scene and hands it to the stores; a catalogue that
/// cannot be read leaves them empty, with the error saying why.
/// </summary>
public sealed class ProgressCatalogueSetup : Component
{
    /// <summary>
    /// Held from Started until Loaded gives it back.
    /// </summary>
    private AsyncOperationHandle<string>? _handle;

    /// <summary>Where the catalogue is read from; the game's own file unless a test names another.</summary>
    public string Address { get; set; } = ProgressCatalogue.Address;

    /// <summary>The catalogue once read, else null.</summary>
    public ProgressCatalogue? Catalogue { get; private set; }

    protected override void Created()
    {
        // A scene change would otherwise take this object away, possibly while the load is still
        // running.
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
    }

    /// <summary>
    /// Address is read once here, so a different one has to be set before the component starts.
    /// </summary>
    protected override void Started() => _handle = AddressableHelpers.Of(Object.Host).LoadAsync<string>(new AssetReference<string>(Address), Loaded);

    private void Loaded(string? json)
    {
        // Done before any of the early returns, so the handle is given back on failure as well as
        // on success.
        AddressableHelpers.Release(_handle);
        _handle = null;
        // The load can finish after this component is gone; its host must not be used then, so
        // nothing is parsed or applied.
        if (!this.IsAlive()) return;
        if (json is null)
        {
            Qel.App.DamagedContent.RefuseOf(Object.Host, "[ProgressCatalogueSetup] The progress catalogue \"" + Address + "\" could not be loaded; the game runs without achievements and daily missions");
            return;
        }

        try
        {
            // If the parse throws, the assignment does not happen and Catalogue stays null. Only
            // InvalidDataException is turned into a content report; other exceptions pass through.
            Catalogue = ContentPrefetch.Parse(this, Address, json, ProgressCatalogue.Parse);
        }
        catch (InvalidDataException e)
        {
            Qel.App.DamagedContent.RefuseOf(Object.Host, "[ProgressCatalogueSetup] " + e.Message + " The game runs without achievements and daily missions");
            return;
        }

        Catalogue.Apply(Object.Host);
    }
}
