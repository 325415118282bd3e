using Qel.Adventure;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Velmora.Progression;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.Progress;

/// <summary>
/// The running game's progress seam (no test world): the remote settings of awards and levels come
/// from the remote configuration the service sends at the session start.
/// </summary>
public sealed class ProgressRemoteSettingsTests : CallsFixture
{
    private const string RemoteConfig = """
        { "xpMultiplier": 2, "xpMultiplierDescription": "Double Days",
          "nextLevelXPOverride": { "overrides": [ { "level": 1, "xpToNextLevel": 60 }, { "level": 2, "xpToNextLevel": 0 } ] } }
        """;

    public ProgressRemoteSettingsTests()
        : base(withContent: true, serviceContent: new Dictionary<string, string> { ["remote-config.json"] = RemoteConfig })
    {
    }

    [Fact]
    public void The_multiplier_and_the_level_curve_of_the_services_remote_configuration_reach_awards_and_levels()
    {
        SignIn();
        StepUntil(() => RemoteConfigManager.ConfigRetrieved && PlayerLevelController.Instance is not null, "the configuration and the level controller");
        Assert.Equal("GameProgressWorld", ProgressWorld.Of(Host).GetType().Name); // the game's own seam, not a test's
        Assert.Equal(2f, ProgressWorld.Of(Host).GetRemoteFloat("xpMultiplier", 1f));
        Assert.Equal("Double Days", ProgressWorld.Of(Host).GetRemoteString("xpMultiplierDescription", ""));

        // The curve arrived after the session started and still took effect; a level below the last
        // that would need nothing is ignored.
        StepUntil(() => PlayerLevelController.GetLevel(1)!.XPToNextLevel == 60, "the remote level curve");
        Assert.Equal(150, PlayerLevelController.GetLevel(2)!.XPToNextLevel);

        var heard = new List<int>();
        PlatformConnection.ListenToXpUpdated((xp, _) => heard.Add(xp), false);
        bool? awarded = null;
        // 100 coins of a learning activity are 4 experience by the shipped rate, doubled remotely.
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(100, (ok, _) => awarded = ok);
        StepUntil(() =>
        {
            foreach (var popup in Qel.Velmora.UI.RewardPopup.ActiveIn(Host).ToList()) popup.Dismiss();
            return awarded == true && heard.Contains(8);
        }, "the doubled award");
        Assert.Equal((1, 8), (PlatformConnection.GetLevel(), PlatformConnection.GetXp()));
    }

    [Theory]
    [InlineData(5, "Skilled Training")]
    [InlineData(10, "Expert Training")]
    [InlineData(6, null)]
    public void The_level_up_names_the_trainer_tier_the_shipped_duzaviz_content_unlocks_at_that_level(int level, string? tier)
    {
        SignIn();
        StepUntil(() => Qel.Duzaviz.DuzavizAssetManager.AllDuzavizs is not null, "the duzaviz content");
        Assert.Equal("GameProgressWorld", ProgressWorld.Of(Host).GetType().Name);
        Assert.Equal(tier, ProgressWorld.Of(Host).TrainerTierUnlockedAt(level));
    }
}
