using System.Globalization;
using Newtonsoft.Json;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Progression;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// The player's level table as the game ships it ("progress/player-levels.json" under the content
/// folder): the experience rates of the activities and one entry per level, in order, with the
/// experience to the next level, the coins and items paid on reaching it, and its house-room and
/// rating marks. A file that cannot be read whole is refused with what is wrong and where, never
/// read in part.
/// </summary>
public static class PlayerLevelTable
{
    public const string Address = "progress/player-levels.json";

    // Made for each read: a settings object kept in a static would be one mutable object every run shares.
    private static JsonSerializerSettings Strict => new()
    {
        // A misspelt field would otherwise leave its default in place without a word.
        MissingMemberHandling = MissingMemberHandling.Error,
        FloatParseHandling = FloatParseHandling.Double,
    };

    /// <summary>Reads the table; throws <see cref="InvalidDataException"/> naming the fault and the file.</summary>
    public static PlayerProgressionSettings Parse(string json, string address = Address)
    {
        InvalidDataException Damaged(string what) => new("The level table \"" + address + "\" cannot be read: " + what + ".");

        TableFile? file;
        try
        {
            file = JsonConvert.DeserializeObject<TableFile>(json, Strict);
        }
        catch (JsonException e)
        {
            throw Damaged(e.Message);
        }

        if (file is null) throw Damaged("the file is empty");
        if (file.Levels is not { Count: > 0 } entries) throw Damaged("\"levels\" is missing or empty");
        if (file.StartingLevelNumber < 0) throw Damaged("\"startingLevelNumber\" is below 0");
        var levels = new List<PlayerLevel>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var number = (file.StartingLevelNumber + i).ToString(CultureInfo.InvariantCulture);
            if (entries[i] is not { } e) throw Damaged("the entry of level " + number + " is empty");
            // Only the highest level may need nothing: every other level must lead somewhere.
            if (e.XpToNextLevel < 0 || (e.XpToNextLevel == 0 && i < entries.Count - 1))
                throw Damaged("level " + number + " needs a positive \"xpToNextLevel\"");
            if (e.CoinReward < 0) throw Damaged("level " + number + " pays negative coins");
            var items = new ushort[e.RewardItems?.Length ?? 0];
            for (var k = 0; k < items.Length; k++)
            {
                var code = e.RewardItems![k];
                if (code is < 1 or > ushort.MaxValue) throw Damaged("level " + number + " rewards the item code " + code.ToString(CultureInfo.InvariantCulture) + ", which is no item");
                items[k] = (ushort)code;
            }

            levels.Add(new PlayerLevel(e.XpToNextLevel, e.CoinReward, items, e.UnlocksNewHouseRoom, e.ShowNativeGameRatingPopup));
        }

        if (file.XpRewardInFTUEBattle < 0 || file.XpPerQuestionAnsweredCorrectly < 0 || file.XpPerMinigameFullProgress < 0 || file.XpPerVideoFullProgress < 0
            || file.XpPerCoinAwardedInLearningActivities < 0 || float.IsNaN(file.XpPerCoinAwardedInLearningActivities)
            || file.XpPerEmbeddedMinigameQuestionCorrect < 0 || file.MaxXpForEmbeddedMinigame < 0)
            throw Damaged("an experience rate is negative");

        return new PlayerProgressionSettings(levels, file.StartingLevelNumber)
        {
            XpRewardInFTUEBattle = file.XpRewardInFTUEBattle,
            XpPerQuestionAnsweredCorrectly = file.XpPerQuestionAnsweredCorrectly,
            XpPerMinigameFullProgress = file.XpPerMinigameFullProgress,
            XpPerVideoFullProgress = file.XpPerVideoFullProgress,
            XpPerCoinAwardedInLearningActivities = file.XpPerCoinAwardedInLearningActivities,
            XpPerEmbeddedMinigameQuestionCorrect = file.XpPerEmbeddedMinigameQuestionCorrect,
            MaxXpForEmbeddedMinigame = file.MaxXpForEmbeddedMinigame,
        };
    }

    // The file's shape; the defaults are the rates the game uses when the file leaves them out.
    private sealed class TableFile
    {
        [JsonProperty("startingLevelNumber")] public int StartingLevelNumber { get; set; } = 1;
        [JsonProperty("xpRewardInFTUEBattle")] public int XpRewardInFTUEBattle { get; set; } = 30;
        [JsonProperty("xpPerQuestionAnsweredCorrectly")] public int XpPerQuestionAnsweredCorrectly { get; set; } = 10;
        [JsonProperty("xpPerMinigameFullProgress")] public int XpPerMinigameFullProgress { get; set; } = 70;
        [JsonProperty("xpPerVideoFullProgress")] public int XpPerVideoFullProgress { get; set; } = 50;
        [JsonProperty("xpPerCoinAwardedInLearningActivities")] public float XpPerCoinAwardedInLearningActivities { get; set; } = 0.035f;
        [JsonProperty("xpPerEmbeddedMinigameQuestionCorrect")] public int XpPerEmbeddedMinigameQuestionCorrect { get; set; } = 10;
        [JsonProperty("maxXpForEmbeddedMinigame")] public int MaxXpForEmbeddedMinigame { get; set; }
        [JsonProperty("levels")] public List<LevelEntry?>? Levels { get; set; }
    }

    private sealed class LevelEntry
    {
        [JsonProperty("xpToNextLevel", Required = Required.Always)] public int XpToNextLevel { get; set; }
        [JsonProperty("coinReward")] public int CoinReward { get; set; }
        [JsonProperty("rewardItems")] public long[]? RewardItems { get; set; }
        [JsonProperty("unlocksNewHouseRoom")] public bool UnlocksNewHouseRoom { get; set; }
        [JsonProperty("showNativeGameRatingPopup")] public bool ShowNativeGameRatingPopup { get; set; }
    }
}

/// <summary>
/// Loads the level table in the first scene and then puts the level controller on its object, kept
/// for the whole run like the other progress stores. Without a readable table the game runs without
/// levels: the error says why, and awards are answered as not made.
/// </summary>
public sealed class PlayerLevelSetup : Component
{
    private AsyncOperationHandle<string>? _handle;

    /// <summary>Where the table is read from; the game's own file unless a test names another.</summary>
    public string Address { get; set; } = PlayerLevelTable.Address;

    /// <summary>The controller once the table has been read, else null.</summary>
    public PlayerLevelController? Controller { get; private set; }

    protected override void Created()
    {
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
    }

    // Not at creation: the address may still be set after the component is added.
    protected override void Started()
    {
        _handle = AddressableHelpers.Of(Object.Host).LoadAsync<string>(new AssetReference<string>(Address), Loaded);
    }

    private void Loaded(string? json)
    {
        // The text is read once; the table keeps what it needs.
        AddressableHelpers.Release(_handle);
        _handle = null;
        if (!this.IsAlive()) return;
        if (json is null)
        {
            Qel.App.DamagedContent.RefuseOf(Object.Host, "[PlayerLevelSetup] The level table \"" + Address + "\" could not be loaded; the game runs without player levels");
            return;
        }

        PlayerProgressionSettings table;
        try
        {
            table = ContentPrefetch.Parse(this, Address, json, PlayerLevelTable.Parse);
        }
        catch (InvalidDataException e)
        {
            Qel.App.DamagedContent.RefuseOf(Object.Host, "[PlayerLevelSetup] " + e.Message + " The game runs without player levels");
            return;
        }

        var controller = Object.Add<PlayerLevelController>();
        controller.Settings = table;
        Controller = controller;
    }

    protected override void Destroyed() => AddressableHelpers.Release(_handle);
}
