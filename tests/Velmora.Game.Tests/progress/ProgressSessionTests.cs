using Qel.App;
using Qel.Adventure;
using Qel.Velmora.Platform;
using Qel.Velmora.Progression;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.MessageQueue;
using Velmora.Engine;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.Progress;

/// <summary>Player progress against the local service: earned in one session, read back in the next.</summary>
public sealed class ProgressSessionTests : CallsFixture
{
    private static readonly PlayerStatId Battles = (PlayerStatId)3;
    private int _sessions;
    private int _loads;
    private int _loadsAtSession;

    protected override void Cleanup()
    {
        PlayerStatsManager.Initialized -= Counted;
        LoadingManager.OnPostSceneChange -= Loaded;
    }

    // A session's start scene begins to load once the session is counted.
    private void Counted()
    {
        _sessions++;
        _loadsAtSession = _loads;
    }

    private void Loaded(VelmoraScene scene) => _loads++;

    // Signs in, gives the stores their catalogues, and starts the session that counts.
    private void SignInWithCatalogues()
    {
        SignIn();
        PlayerStatsManager.Initialized += Counted;
        LoadingManager.OnPostSceneChange += Loaded;
        AchievementsManager.Instance!.AchievementsData = new AchievementsData
        {
            Achievements = [new Achievement { Id = (AchievementId)12, Title = "Battler", StatId = Battles, Tiers = [new(1, 10)] }],
        };
        DailyMissionManager.Instance!.DailyMissionData = new DailyMissionData
        {
            DailyMissions = new uint[] { 3, 5, 7, 1 }.Select(id => (DailyMission?)new DailyMission { Id = (DailyMissionId)id, Title = "M" + id, StatId = (PlayerStatId)id, StatThreshold = 1, RewardCoins = 15 }).ToList(),
        };
    }

    private void NewSession()
    {
        var before = _sessions;
        PlatformConnection.StartVelmora();
        // The session's start scene is loaded anew; what the test places goes into that scene.
        StepUntil(() => _sessions > before && _loads > _loadsAtSession && PlatformConnection.IsReady, "a new session start");
    }

    // Waits until the service holds the text the store would write now. A load that finds no record
    // yet fails inside the record client, so the question is asked again every 20 frames.
    private void UntilStored(Action<Action<string?>> load, string expected, string what)
    {
        string? held = null;
        var frame = 0;
        StepUntil(() =>
        {
            if (held == expected) return true;
            if (frame++ % 20 == 0) load(text => held = text);
            return false;
        }, what);
    }

    [Fact]
    public void Experience_coins_a_daily_mission_and_an_achievement_earned_in_one_session_are_there_in_the_next()
    {
        SignInWithCatalogues();
        var messageId = Service.QueueServerMessage(PlatformConnection.GetUserId(), MessageType.INCREMENT_PLAYER_STAT, (uint)Battles);
        NewSession();
        // The queued message counted the battle; it completes the mission and the achievement's tier.
        Assert.Equal(1, PlayerStatsManager.GetLifetimeStat(Battles));
        Assert.True(DailyMissionManager.GetDailyMissionStatus((DailyMissionId)3)!.Completed);
        Assert.Equal(1, AchievementsManager.GetAchievementStatus((AchievementId)12)!.TiersCompleted);

        var levels = new SceneObject("PlayerLevelController").Add<PlayerLevelController>();
        levels.Settings = new PlayerProgressionSettings([new PlayerLevel(1000), new PlayerLevel(0)]);
        Host.Step();
        var coinsBefore = PlatformConnection.GetCoins();
        var confirmed = 0;
        PlatformConnection.OnCoinsAdjusted += _ => confirmed++;
        var xpHeard = new List<int>();
        PlatformConnection.ListenToXpUpdated((xp, _) => xpHeard.Add(xp), false);
        bool? awarded = null;
        // One coin change at a time: the service refuses a change made against a balance another
        // change in flight has already moved.
        PlayerLevelController.AddCoinsAndXPBasedOnLearningActivity(100, (ok, _) => awarded = ok);
        // The town's popup hub shows the reward; the player confirms it.
        StepUntil(() =>
        {
            foreach (var popup in Qel.Velmora.UI.RewardPopup.ActiveIn(Host).ToList()) popup.Dismiss();
            return confirmed == 1 && awarded == true && xpHeard.Contains(4);
        }, "the award confirmed");
        DailyMissionManager.CollectDailyMission((DailyMissionId)3);
        StepUntil(() => confirmed == 2, "the mission's coins");
        Assert.True(AchievementsManager.CollectAchievement((AchievementId)12));
        StepUntil(() => confirmed == 3, "the tier's coins");
        // The mission pays what the service's copy of the mission table allows (15 for mission 3).
        Assert.Equal(coinsBefore + 125, PlatformConnection.GetCoins());

        UntilStored(done => PlatformConnection.LoadPlayerStats(Owned<PlayerStatsModel?>(m => done(m?.Encoded)), null),
            PlayerStatsData.Decode(PlatformConnection.GetPlayerStats()!.Encoded!).Encode(), "the statistics saved");
        UntilStored(done => PlatformConnection.LoadAchievements(Owned<AchievementsModel?>(m => done(m?.Encoded)), null), "AAEMAQ==", "the achievements saved");
        UntilStored(done => PlatformConnection.LoadDailyMissions(Owned<DailyMissionModel?>(m => done(m?.Encoded)), null),
            DailyMissionRecord.Encode([(DailyMissionId)3], DailyMissionManager.CurrentDailyMissions!.Select(m => m.Id).ToList()), "the daily missions saved");

        NewSession();
        Assert.Equal(1, PlayerStatsManager.GetLifetimeStat(Battles)); // the message was not applied again
        Assert.Equal(new AchievementStatus(1, 1, 1, 1, null, null), AchievementsManager.GetAchievementStatus((AchievementId)12));
        Assert.True(DailyMissionManager.GetDailyMissionStatus((DailyMissionId)3)!.Collected);
        Assert.Equal((1, 4), (PlatformConnection.GetLevel(), PlatformConnection.GetXp()));
        // The mission pays what the service's copy of the mission table allows (15 for mission 3).
        Assert.Equal(coinsBefore + 125, PlatformConnection.GetCoins());
        Assert.True(messageId > 0);
    }

    [Fact]
    public void A_message_whose_report_failed_is_applied_once_across_sessions()
    {
        SignInWithCatalogues();
        Service.QueueServerMessage(PlatformConnection.GetUserId(), MessageType.INCREMENT_PLAYER_STAT, (uint)Battles);
        Refuse("/zentrel/velmora/process_message_ids", "report lost");
        NewSession();
        Assert.Equal(1, PlayerStatsManager.GetLifetimeStat(Battles));
        StepUntil(() => Logged("report lost"), "the failed report");
        UntilStored(done => PlatformConnection.LoadPlayerStats(Owned<PlayerStatsModel?>(m => done(m?.Encoded)), null),
            PlayerStatsData.Decode(PlatformConnection.GetPlayerStats()!.Encoded!).Encode(), "the statistics saved");

        NewSession(); // delivered again: reported, not applied
        Assert.Equal(1, PlayerStatsManager.GetLifetimeStat(Battles));
        Host.StepFrames(30);
        NewSession(); // the service has let it go
        Assert.Equal(1, PlayerStatsManager.GetLifetimeStat(Battles));
        Assert.Null(Qel.MessageQueue.MessageProcessor.Of(Host).TypedMessages?.GetValueOrDefault(MessageType.INCREMENT_PLAYER_STAT));
    }
}
