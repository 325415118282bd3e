/*
 * Covers the way from the level table's JSON to a running PlayerLevelController. The first tests
 * parse text directly and check values, defaults and the wording of refusals. The last two go
 * through PlayerLevelSetup, which loads the file at its Address over a few frames and creates the
 * controller only from a readable table. Its Address must be set before the host steps, and the
 * level values in World reach the controller when a session starts.
 */
using Qel.Adventure;
using Velmora.Engine;
using Velmora.Game.Tests.App.Gateway;

namespace Velmora.Game.Tests.Progress;

/// <summary>The shipped level table and what a damaged one does.</summary>
public sealed class PlayerLevelTableTests : ProgressFixture
{
    /// <summary>
    /// The smallest table with a level to climb: the last level asks 0 because nothing follows it.
    /// </summary>
    private const string Minimal = """{ "levels": [ { "xpToNextLevel": 100 }, { "xpToNextLevel": 0 } ] }""";

    protected override void Cleanup()
    {
        base.Cleanup();
    }

    [Fact]
    public void The_shipped_table_reads_whole_with_its_rooms_and_rates()
    {
        var table = PlayerLevelTable.Parse(File.ReadAllText(Path.Combine(GatewayFixture.ShippedContent, PlayerLevelTable.Address)));
        Assert.Equal((1, 30), (table.StartingLevelNumber, table.MaxLevel));
        Assert.Equal(100, table.GetLevel(1).XPToNextLevel);
        // The highest level has no next one, so its 0 is the end of the table and not a free
        // level.
        Assert.Equal(0, table.GetLevel(30).XPToNextLevel);
        // Each level asks more than the one before, so a level never comes quicker than the last.
        Assert.All(Enumerable.Range(2, 28), n => Assert.True(table.GetLevel(n).XPToNextLevel > table.GetLevel(n - 1).XPToNextLevel));
        Assert.Equal(5, table.GetHouseRoomAvailable(30));
        Assert.Equal(5, table.GetNextLevelThatUnlocksNewHouseRoom(1));
        // At this rate 100 coins are worth 3.5 experience before rounding.
        Assert.Equal(0.035f, table.XpPerCoinAwardedInLearningActivities);
        Assert.Equal(10, table.XpPerQuestionAnsweredCorrectly);
    }

    [Fact]
    public void Left_out_rates_take_the_games_own_values()
    {
        // Minimal names no rates or starting level, so apart from the maximum of 2, counted from
        // its levels, the numbers below are defaults.
        var table = PlayerLevelTable.Parse(Minimal);
        Assert.Equal((1, 2, 30, 70, 50, 0), (table.StartingLevelNumber, table.MaxLevel, table.XpRewardInFTUEBattle, table.XpPerMinigameFullProgress, table.XpPerVideoFullProgress, table.MaxXpForEmbeddedMinigame));
    }

    /// <summary>
    /// Zero experience is accepted for the last level alone, which is why level 2 of three is
    /// refused. Misspelt and missing keys are errors too, so a typing slip cannot quietly turn into
    /// a default. The first row checks no more than the common opening, as the rest is the JSON
    /// reader's own text.
    /// </summary>
    [Theory]
    [InlineData("{ \"levels\": [", "cannot be read: ")]
    [InlineData("", "the file is empty")]
    [InlineData("{ \"levels\": [] }", "\"levels\" is missing or empty")]
    [InlineData("{ \"startingLevelNumber\": 1 }", "\"levels\" is missing or empty")]
    [InlineData("{ \"levels\": [ { \"xpToNextLevel\": 100 }, { \"xpToNextLevel\": 0 }, { \"xpToNextLevel\": 0 } ] }", "level 2 needs a positive \"xpToNextLevel\"")]
    [InlineData("{ \"levels\": [ { \"coinReward\": 5 } ] }", "xpToNextLevel")]
    [InlineData("{ \"levels\": [ { \"xpToNextLevel\": 100 }, { \"xpToNextLevel\": 0, \"coinReward\": -5 } ] }", "level 2 pays negative coins")]
    [InlineData("{ \"levels\": [ { \"xpToNextLevel\": 100, \"rewardItems\": [70000] }, { \"xpToNextLevel\": 0 } ] }", "level 1 rewards the item code 70000, which is no item")]
    [InlineData("{ \"levels\": [ { \"xpToNextLvl\": 100 } ] }", "xpToNextLvl")]
    [InlineData("{ \"xpPerQuestionAnsweredCorrectly\": -1, \"levels\": [ { \"xpToNextLevel\": 0 } ] }", "an experience rate is negative")]
    [InlineData("{ \"levels\": [ null ] }", "the entry of level 1 is empty")]
    public void A_damaged_table_is_refused_naming_what_is_wrong(string json, string fault)
    {
        // JSON errors and broken rules arrive as the same exception type, so a caller has one to
        // catch.
        var e = Assert.Throws<InvalidDataException>(() => PlayerLevelTable.Parse(json));
        Assert.StartsWith("The level table \"progress/player-levels.json\" cannot be read: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_readable_table_the_game_runs_without_levels_and_awards_are_answered_as_not_made()
    {
        // This address answers with a table without levels, while the other address is never
        // registered: one load succeeds and fails to parse, the other finds nothing, and each has
        // its own log line.
        Host.Assets.RegisterFactory("progress/damaged.json", () => "{ \"levels\": [] }");
        var damaged = new SceneObject("Levels").Add<PlayerLevelSetup>();
        damaged.Address = "progress/damaged.json";
        var missing = new SceneObject("Levels2").Add<PlayerLevelSetup>();
        missing.Address = "progress/missing.json";
        Host.StepFrames(3);
        Assert.Null(damaged.Controller);
        Assert.Null(missing.Controller);
        Assert.Null(PlayerLevelController.Instance);
        Assert.True(Logger.Has("error", "[PlayerLevelSetup] The level table \"progress/damaged.json\" cannot be read: \"levels\" is missing or empty. The game runs without player levels"));
        Assert.True(Logger.Has("error", "[PlayerLevelSetup] The level table \"progress/missing.json\" could not be loaded; the game runs without player levels"));
        (bool, Action?)? answer = null;
        // The static call works without a controller and answers at once with false and no
        // continuation, so a caller waiting for its award is not left hanging.
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(100, (ok, next) => answer = (ok, next));
        Assert.Equal((false, null), answer);
    }

    [Fact]
    public void A_readable_table_puts_the_controller_on_the_lasting_object_and_each_session_start_takes_its_values()
    {
        Host.Assets.RegisterFactory("progress/small.json", () => Minimal);
        // Null stands for a level and experience not yet known, so the controller starts but
        // displays level 0.
        World.LevelValue = null;
        World.XpValue = null;
        var setup = new SceneObject("Levels").Add<PlayerLevelSetup>();
        setup.Address = "progress/small.json";
        Host.StepFrames(3);
        var controller = Assert.IsType<PlayerLevelController>(setup.Controller);
        Assert.Same(controller, PlayerLevelController.Instance);
        // The setup's object is in the persistent scene, so the controller outlives a scene
        // change.
        Assert.True(setup.Object.Scene.IsPersistent);
        Assert.Equal(0, PlayerLevelController.DisplayedLevelNumber);

        var shown = new List<int>();
        PlayerLevelController.ListenToDisplayedLevelChanged(shown.Add, false);
        (World.LevelValue, World.XpValue) = (1, 50);
        // Takes the new values: 50 of the 100 that level 1 asks is a fill of 0.5. The list holds a
        // single 1, so the change was told once and the earlier 0 was not.
        controller.HandleSessionStarted();
        Assert.Equal(1, PlayerLevelController.DisplayedLevelNumber);
        Assert.Equal(0.5f, controller.DisplayedLevelProgress);
        Assert.Equal([1], shown);
    }
}
