/*
 * Drives the progress screens without a display: a test fills the fake World, builds scene objects
 * by hand, steps Host in fixed frames and reads the widgets' state back. The constructor puts the
 * popup hub and the progress windows in place first, since tests later search under _hub for
 * whatever was opened. StartLevels, StartAchievements and StartMissions prepare the data behind
 * the screens. The last two need their order: catalogue set, one frame stepped, records stored,
 * session started, call log cleared. Waits are tied to animation lengths, so a changed tween time
 * can break an assertion that looks unrelated.
 */
using Qel.Adventure;
using Qel.Duzaviz;
using Qel.Velmora.Progression;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Progress;

/// <summary>The level panels, the level-up popup, the achievements and missions windows, the missions button and the duzaviz menu, on a manual clock.</summary>
public sealed class ProgressDisplayTests : ProgressFixture
{
    /// <summary>
    /// Seconds of game time per frame. Wait rounds up to whole frames, so Wait(0.55f) steps 28
    /// frames, or 0.56 seconds, and never falls short of the time asked for.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly SceneObject _hub;

    public ProgressDisplayTests()
    {
        _hub = new SceneObject("Popups");
        PopupManager.Build(_hub);
        ProgressHud.RegisterWindows(Host);
        Host.Step(Dt);
    }

    protected override void Cleanup()
    {
        // A hub that is already gone is skipped, then the base class destroys whatever roots are
        // left in the scenes.
        if (_hub.IsAlive()) _hub.DestroyNow();
        base.Cleanup();
    }

    private void Wait(float seconds) => Host.StepFrames((int)MathF.Ceiling(seconds / Dt), Dt);

    /// <summary>
    /// Level and experience go into the world before the controller exists, and the settings are
    /// assigned before the first frame runs. The curve is read by position, the first entry being
    /// level 1. Without an explicit curve, levels 1 to 3 need 100 experience and the last entry
    /// needs 0; the second argument is the coin reward.
    /// </summary>
    private PlayerLevelController StartLevels(int level, int xp, params PlayerLevel[] levels)
    {
        World.LevelValue = level;
        World.XpValue = xp;
        var controller = new SceneObject("PlayerLevelController").Add<PlayerLevelController>();
        controller.Settings = new PlayerProgressionSettings(levels.Length > 0 ? levels : [new PlayerLevel(100), new PlayerLevel(100, 20), new PlayerLevel(100, 30), new PlayerLevel(0)]);
        Host.Step(Dt);
        return controller;
    }

    /// <summary>
    /// Gives a panel at level 1 with 50 of 100 experience, hence a fill of 0.5. Label and image are
    /// assigned before the frame that first runs the panel.
    /// </summary>
    private (SceneObject Panel, UiLabel Label, PlayerLevelProgressPanel Level) LevelPanelAtLevelOneHalfFull()
    {
        StartLevels(1, 50);
        var o = new SceneObject("Panel");
        o.Add<UiRect>();
        var label = new SceneObject("Number", o).Add<UiLabel>();
        var fill = new SceneObject("Fill", o).Add<UiImage>();
        var panel = o.Add<PlayerLevelProgressPanel>();
        panel.LevelNumberText = label;
        panel.CurrentLevelProgressImage = fill;
        Host.Step(Dt);
        return (o, label, panel);
    }

    [Fact]
    public void The_level_panel_shows_the_first_value_plainly_punches_a_higher_level_fills_and_swells_with_the_fill()
    {
        var (o, label, panel) = LevelPanelAtLevelOneHalfFull();
        Assert.Equal("1", label.Text);
        Assert.False(panel.IsPunching);
        Assert.Equal(0.5f, panel.Fill, 3);

        // 50 + 80 = 130 experience: 100 pay for level 1, and the remaining 30 of 100 give level 2
        // a fill of 0.3.
        PlayerLevelController.AddXP(80);
        var peak = 1f;
        var punched = false;
        // Runs until label, punch, scale and fill have all settled, because the new number alone
        // may appear while the rest still moves. The cap of 400 frames, 8 seconds, turns a stuck
        // animation into a failed assertion below instead of an endless loop. Peak and punch are
        // sampled per frame as both are over by the end.
        for (var i = 0; i < 400 && !(label.Text == "2" && !panel.IsPunching && panel.Scale == 1f && MathF.Abs(panel.Fill - 0.3f) < 0.001f); i++)
        {
            Host.Step(Dt);
            peak = Math.Max(peak, panel.Scale);
            punched |= panel.IsPunching;
        }

        Assert.Equal("2", label.Text);
        Assert.True(punched);
        Assert.InRange(peak, 1.1f, 1.3001f);
        Assert.Equal(0.3f, panel.Fill, 2);
        Assert.Equal(1f, panel.Scale);

        // A lower level (progress reset) is shown without a punch.
        PlayerLevelController.ResetPlayerProgress();
        Host.StepFrames(5, Dt);
        Assert.Equal("1", label.Text);
        Assert.False(panel.IsPunching);
    }

    /// <summary>Another player's level, told by hand.</summary>
    private sealed class ToldLevel : PlayerLevelListener
    {
        /// <summary>
        /// Callbacks handed in by the panel. They are null until something subscribes, which is why
        /// Tell and Listeners use the null-conditional call.
        /// </summary>
        private Action<int>? _level;
        private Action<float>? _fill;
        public int Opened { get; private set; }
        /// <summary>
        /// Counts the level subscriptions alone; fill callbacks are not included.
        /// </summary>
        public int Listeners => _level?.GetInvocationList().Length ?? 0;
        public void Tell(int level, float fill) { _level?.Invoke(level); _fill?.Invoke(fill); }
        public override void OnPlayerLevelButton() => Opened++;
        /// <summary>
        /// The request for an immediate callback is ignored, so a panel bound to this listener
        /// hears nothing until Tell is called.
        /// </summary>
        public override void ListenToDisplayedLevelChanged(Action<int> callback, bool callImmediatelyWhenInitialized) => _level += callback;
        public override void StopListeningToDisplayedLevelChanged(Action<int> callback) => _level -= callback;
        /// <summary>
        /// The tween-start callback is dropped; Tell delivers the fill value directly.
        /// </summary>
        public override void ListenToDisplayedLevelProgressChanged(Action<float> onTweenStarted, Action<float> onProgressChanged, bool callImmediatelyWhenInitialized) => _fill += onProgressChanged;
        public override void StopListeningToDisplayedLevelProgressChanged(Action<float> onTweenStarted, Action<float> onProgressChanged) => _fill -= onProgressChanged;
    }

    [Fact]
    public void A_level_panel_bound_to_another_players_listener_shows_that_players_level_and_leaves_the_local_one()
    {
        var (o, label, panel) = LevelPanelAtLevelOneHalfFull();
        Assert.Equal("1", label.Text);
        // The test never assigned a listener, so this is the panel's own default.
        Assert.IsType<LocalPlayerLevelListener>(panel.Listener);

        var other = o.Add<ToldLevel>();
        panel.Listener = other;
        // Both values are asserted without stepping a frame, so this change of player has to
        // arrive at once and not through a tween.
        other.Tell(7, 0.8f);
        Assert.Equal("7", label.Text);
        Assert.Equal(0.8f, panel.Fill, 3);
        // The local player's gains no longer reach it, and its button opens the other player's profile.
        PlayerLevelController.AddXP(80);
        Host.StepFrames(60, Dt);
        Assert.Equal("7", label.Text);
        panel.OnPlayerLevelButton();
        Assert.Equal(1, other.Opened);
        // Deactivating the object must unsubscribe the panel; a callback left behind would keep
        // the count at 1.
        o.SetActive(false);
        Assert.Equal(0, other.Listeners);
    }

    [Fact]
    public void The_level_up_popup_slides_through_coins_house_room_trainer_tier_and_items_in_order_and_ignores_presses_mid_slide()
    {
        // Level 2 carries every kind of reward: 1200 coins, a house room and three item ids. The
        // test world treats ids from 900 up as titles, so 901 becomes the title slide, while 500
        // and 501 become the two item slides.
        StartLevels(1, 0, new PlayerLevel(100), new PlayerLevel(100, 1200, [901, 500, 501], unlocksNewHouseRoom: true), new PlayerLevel(0));
        World.TrainerTiers[2] = "Water";
        var closed = 0;
        PopupManager.ShowLevelUpPopup(2, () => closed++, launchFromMouse: false);
        Wait(0.5f);
        var popup = _hub.FindInChildren<LevelUpPopup>()!;
        Assert.Equal("2", popup.LevelNumberText!.Text);
        Assert.Equal(("Coins", "+1,200 coins"), (popup.CurrentSlideName, popup.CurrentSlideText));
        // The shared flag is up while the popup is open; the end of the test checks that it drops
        // again after closing.
        Assert.True(SharedValueManagerValue());
        var seen = new List<string>();
        // The coins slide is already showing, so five presses walk through the other five. The
        // second press in each round would skip a slide, and break the list below, if it were not
        // ignored.
        for (var i = 0; i < 5; i++)
        {
            popup.OnContinueButton();
            Assert.True(popup.IsSliding);
            popup.OnContinueButton(); // ignored while moving
            Wait(0.7f);
            Assert.False(popup.IsSliding);
            seen.Add(popup.CurrentSlideName + ":" + popup.CurrentSlideText);
        }

        Assert.Equal(["Unlock1:House Room", "Unlock2:Water", "Title:901", "Item1:New item!", "Item2:New item!"], seen);
        Assert.Equal(0, closed);
        // On the last slide a press closes the popup instead of sliding. The callback has run by
        // the time the press returns, whereas the shared flag is checked only after the closing
        // time.
        popup.OnContinueButton();
        Assert.Equal(1, closed);
        Wait(0.6f);
        Assert.False(SharedValueManagerValue());
    }

    [Fact]
    public void A_level_without_rewards_closes_at_the_first_press()
    {
        StartLevels(1, 0);
        var closed = 0;
        // In the default curve level 2 has 20 coins but no items, room or trainer tier, so there
        // is no further slide to move to and the first press closes the popup.
        PopupManager.ShowLevelUpPopup(2, () => closed++, launchFromMouse: false);
        Wait(0.5f);
        _hub.FindInChildren<LevelUpPopup>()!.OnContinueButton();
        Assert.Equal(1, closed);
    }

    private static bool SharedValueManagerValue() => Qel.Core.Vorn.SharedValueManager.GetSharedValue<bool>(LevelUpPopup.NoMusicActiveShared);

    /// <summary>
    /// Ids are fixed by hand and must match the catalogues below. Answers has the same value as
    /// Daily further down, so both names address one statistic.
    /// </summary>
    private static readonly PlayerStatId Battles = (PlayerStatId)3, Parent = (PlayerStatId)7, Answers = (PlayerStatId)4, Secret = (PlayerStatId)8;

    private void StartAchievements(params (PlayerStatId Stat, long Value)[] values)
    {
        // Names the statistic that stands for a verified parent e-mail; the Family achievement
        // uses it and so gets the note asking for a grown-up.
        new SceneObject("UserPlayerStats").Add<UserPlayerStats>().VerifiedParentStat = Parent;
        var m = new SceneObject("AchievementsManager").Add<AchievementsManager>();
        m.AchievementsData = new AchievementsData
        {
            Achievements =
            [
                new Achievement { Id = (AchievementId)1, Title = "Battler", StatId = Battles, Tiers = [new(1, 10), new(3, 20), new(5, 30)] },
                new Achievement { Id = (AchievementId)2, Title = "Thinker", StatId = Answers, Tiers = [new(10, 10)] },
                new Achievement { Id = (AchievementId)3, Title = "Family", StatId = Parent, Tiers = [new(1, 50)] },
                new Achievement { Id = (AchievementId)4, Title = "Secret", StatId = Secret, Hidden = true, Tiers = [new(1, 5)] },
                new Achievement { Id = (AchievementId)5, Title = "Early", StatId = Answers, Tiers = [new(2, 5)] },
            ],
        };
        Host.Step(Dt);
        // Stamped with the world's present time, which does not move by itself, so no day passes
        // between the stored record and the session that reads it.
        var stats = new PlayerStatsData { LastUpdateTime = World.Now.ToUnixTimeSeconds() };
        foreach (var (stat, value) in values) stats.Lifetime[stat] = value;
        World.Stored[ProgressRecord.PlayerStats] = stats.Encode();
        // Marks the single tier of Early as collected, which makes it the finished achievement
        // that the list puts last.
        World.Stored[ProgressRecord.Achievements] = AchievementsRecord.Encode(new Dictionary<AchievementId, int> { [(AchievementId)5] = 1 });
        StartSession();
        // Forgets the calls made during the session start, so later checks on the log see what the
        // test itself caused.
        World.Calls.Clear();
    }

    [Fact]
    public void The_achievements_list_sorts_its_cells_and_a_claimable_cell_collects_when_its_details_close()
    {
        // Four battles pass Battler's thresholds of 1 and 3 but not 5. Five answers leave Thinker
        // at 5 of 10 and lie above Early's threshold of 2.
        StartAchievements((Battles, 4), (Answers, 5));
        var o = new SceneObject("List");
        o.Add<UiRect>();
        var list = o.Add<AchievementsDisplay>();
        list.Show();
        Host.Step(Dt);
        // Unfinished first, the parent e-mail one next, then one waiting to be collected, then by progress;
        // the finished one last, and the hidden one not at all.
        Assert.Equal(["Family", "Battler", "Thinker", "Early"], list.Cells.Select(c => c.Achievement!.Title));
        var battler = list.Cells[1];
        Assert.True(battler.IsClaimable);
        Assert.True(battler.View!.ClaimRoot.IsActive);
        Assert.Equal("LEVEL 1", battler.View.LevelText.Text);
        Assert.Equal("5/10", list.Cells[2].View!.ProgressText.Text);
        Assert.True(list.Cells[3].View!.CompletedRoot.IsActive);
        Assert.Equal("Ask a grown-up to add their e-mail", list.Cells[0].View!.NoteText.Text);

        // Pressing a claimable achievement opens its details and pays nothing yet; the claim
        // starts with the button inside them.
        battler.OnButtonPress();
        Wait(0.3f);
        var details = list.Details!;
        Assert.Equal("Claim!", details.ButtonText!.Text);
        Assert.Equal("REWARD: 10 coins", details.RewardText!.Text);
        Assert.Empty(World.Calls);
        details.Object.FindInChildren<UiButton>()!.Submit();
        // The two waits stand on either side of the payment: after 0.56 seconds the details are
        // gone but no coins have moved, and after 1.12 seconds they have. Shorter or longer tweens
        // would need both waits adjusted.
        Wait(0.55f);
        Assert.Null(list.Details);
        Assert.DoesNotContain("coins 10", World.Calls); // the badge shrinks first
        Wait(0.55f);
        Assert.Contains("coins 10", World.Calls);
        Assert.Equal("LEVEL 2", battler.View.LevelText.Text);
        Assert.True(battler.IsClaimable); // 4 battles also reach the second tier.

        // A tier reached while the list is open shows at once.
        PlayerStatsManager.AdjustStatRelative(Answers, 5);
        Assert.True(list.Cells.Single(c => c.Achievement!.Title == "Thinker").IsClaimable);
    }

    private static readonly PlayerStatId Daily = (PlayerStatId)4;

    /// <summary>
    /// Warm Up and Big Day watch the same statistic with thresholds 3 and 1500, so a single value
    /// such as 1200 completes one and leaves the other in progress.
    /// </summary>
    private void StartMissions(long value)
    {
        var m = new SceneObject("DailyMissionManager").Add<DailyMissionManager>();
        m.DailyMissionData = new DailyMissionData
        {
            DailyMissions =
            [
                new DailyMission { Id = (DailyMissionId)1, Title = "All Done", StatId = (PlayerStatId)9, StatThreshold = 3, RewardCoins = 50 },
                new DailyMission { Id = (DailyMissionId)2, Title = "Warm Up", StatId = Daily, StatThreshold = 3, RewardCoins = 10 },
                new DailyMission { Id = (DailyMissionId)3, Title = "Big Day", StatId = Daily, StatThreshold = 1500, RewardCoins = 20 },
                new DailyMission { Id = (DailyMissionId)4, Title = "Battle", StatId = Battles, StatThreshold = 1, RewardCoins = 30 },
            ],
        };
        Host.Step(Dt);
        var stats = new PlayerStatsData { LastUpdateTime = World.Now.ToUnixTimeSeconds() };
        stats.Lifetime[Daily] = value;
        // Missions are measured by the day's count, so the value is stored there as well as in the
        // lifetime count.
        stats.Daily[Daily] = value;
        World.Stored[ProgressRecord.PlayerStats] = stats.Encode();
        StartSession();
        World.Calls.Clear();
    }

    [Fact]
    public void Mission_cells_show_progress_a_completed_one_collects_on_a_press_and_the_button_badge_follows_until_all_are_collected()
    {
        StartMissions(1200);
        var button = new SceneObject("Missions");
        button.Add<UiRect>();
        var hud = button.Add<DailyMissionHud>();
        // The badge is assigned before the frame that first runs the button, and shows after it
        // because Warm Up is waiting to be collected.
        hud.Badge = DuzavizHUDBadge.Build(button);
        Host.Step(Dt);
        Assert.True(hud.Badge.IsShown);

        var o = new SceneObject("List");
        o.Add<UiRect>();
        var list = o.Add<DailyMissionDisplay>();
        list.Show();
        var cells = list.Cells.ToDictionary(c => c.DailyMission!.Title);
        Assert.Equal(4, cells.Count);
        Assert.Equal(DailyMissionDisplayStatus.Claimable, cells["Warm Up"].CellState);
        Assert.Equal("1,200/1,500", cells["Big Day"].View!.ProgressText.Text);
        Assert.Equal("0/1", cells["Battle"].View!.ProgressText.Text);

        // At 1200 of 1500 this mission is unfinished, so a press opens its details; a completed
        // mission is collected by the press itself.
        cells["Big Day"].OnButtonPress();
        Wait(0.3f);
        Assert.Equal("REWARD: 20 coins", list.Details!.RewardText!.Text);

        cells["Warm Up"].OnButtonPress();
        Wait(0.6f);
        Assert.Contains("coins 10", World.Calls);
        Assert.Equal(DailyMissionDisplayStatus.Collected, cells["Warm Up"].CellState);
        // The cell is already collected, but the badge is checked after a further wait. It goes
        // out because no other mission is claimable yet.
        Wait(0.6f);
        Assert.False(hud.Badge.IsShown);

        PlayerStatsManager.AdjustStatRelative(Battles, 1);
        // 1200 + 300 = 1500 completes Big Day, and the battle above completes Battle, so both can
        // be collected below.
        PlayerStatsManager.AdjustStatRelative(Daily, 300);
        Assert.Equal(DailyMissionDisplayStatus.Claimable, cells["Battle"].CellState);
        Assert.True(hud.Badge.IsShown);
        // Mission 1 comes last. The test never raises its statistic directly, and its threshold of
        // 3 equals the number of other missions, which have been collected by then. With nothing
        // left, the button hides itself.
        foreach (var id in new[] { 3, 4, 1 }) DailyMissionManager.CollectDailyMission((DailyMissionId)id);
        Assert.False(button.IsActive);
    }

    [Fact]
    public void The_duzaviz_menu_opens_its_items_under_one_lock_hides_by_token_and_badges_achievements()
    {
        // One battle reaches Battler's first tier, which is what lights the achievements badge
        // while the map's stays dark.
        StartAchievements((Battles, 1));
        var slot = new SceneObject("Slot");
        slot.Add<UiRect>();
        var menu = DuzavizMenu.Build(slot);
        Host.Step(Dt);
        var hud = menu.Hud!;
        var types = new[] { DuzavizHUDItemType.Collection, DuzavizHUDItemType.Inventory, DuzavizHUDItemType.Map, DuzavizHUDItemType.Achievements, DuzavizHUDItemType.Options };
        Assert.All(types, t => Assert.NotNull(hud.Item(t)));
        Assert.False(menu.IsOpen);
        menu.Toggle();
        Assert.True(menu.IsOpen);
        Host.Step(Dt);
        Assert.True(hud.Item(DuzavizHUDItemType.Achievements)!.Badge!.IsShown);
        Assert.False(hud.Item(DuzavizHUDItemType.Map)!.Badge!.IsShown);

        // Without a duzaviz the collection says so, and the lock is released when the message closes.
        menu.ShowDuzavizDisplay();
        Assert.True(hud.PopupVisible);
        menu.ShowAchievementsDisplay(); // held: nothing opens
        Wait(0.5f);
        var message = _hub.FindInChildren<MessagePopup>()!;
        Assert.Equal("No Duzavizs", message.TitleText!.Text);
        Assert.Null(_hub.FindInChildren<AchievementsDisplay>());
        message.OnAffirmativeButton();
        // The lock is free as soon as the button is pressed; the wait that follows lets the
        // message finish leaving before the next screen opens.
        Assert.False(hud.PopupVisible);
        Wait(0.6f);

        menu.ShowAchievementsDisplay();
        Wait(0.5f);
        Assert.NotNull(_hub.FindInChildren<AchievementsDisplay>());
        _hub.FindInChildren<PopupWindowSeam>()!.Object.Get<Popup>()!.Dismiss();
        Assert.False(hud.PopupVisible);

        // Hiding all but one and showing again leaves another owner's button hidden.
        DuzavizHUD.HUDItemVisibility(DuzavizHUDItemType.Map, false, "camp");
        DuzavizHUD.HideOtherHudItems([DuzavizHUDItemType.Options]);
        Assert.Equal([DuzavizHUDItemType.Options], types.Where(t => hud.Item(t)!.Object.IsActive));
        DuzavizHUD.ShowHiddenHudItems();
        // The map stays hidden because the "camp" token still holds it; showing the hidden items
        // again releases only what the hide-others call took.
        Assert.Equal(types.Where(t => t != DuzavizHUDItemType.Map), types.Where(t => hud.Item(t)!.Object.IsActive));
    }

    [Fact]
    public void The_whole_menu_hides_and_comes_back_animated_keeping_a_button_hidden_meanwhile_and_moves_by_an_offset()
    {
        var slot = new SceneObject("Slot");
        var slotRect = slot.Add<UiRect>();
        slotRect.ExtraSize = new System.Numerics.Vector2(130, 64);
        var menu = DuzavizMenu.Build(slot);
        Host.Step(Dt);
        var hud = menu.Hud!;
        Assert.All(new[] { DuzavizHUDItemType.Learning, DuzavizHUDItemType.Emote, DuzavizHUDItemType.Buddies, DuzavizHUDItemType.Store }, t => Assert.NotNull(hud.Item(t)));
        Assert.True(hud.IsHidden(DuzavizHUDItemType.FluencyData)); // the fact pyramid is the camp's

        // Input is cut off at once, while the object stays active until its scale has shrunk to
        // zero, within 0.4 seconds.
        hud.SetDisabled(true, animate: true);
        Assert.True(hud.MenuObject!.IsActive); // shrinking first
        Assert.False(hud.Alpha!.Interactable);
        // Hidden while the whole menu is away. The request must outlast the return, so the map
        // stays inactive while Options comes back.
        DuzavizHUD.HUDItemVisibility(DuzavizHUDItemType.Map, false, "camp");
        Wait(0.4f);
        Assert.False(hud.MenuObject.IsActive);
        Assert.Equal(0, hud.AnimationRoot!.Xform.LocalScale.X, 3);

        hud.SetDisabled(false, animate: true);
        Assert.True(hud.MenuObject.IsActive);
        Wait(0.4f);
        Assert.Equal(1, hud.AnimationRoot.Xform.LocalScale.X, 3);
        Assert.True(hud.Alpha.Interactable);
        Assert.False(hud.Item(DuzavizHUDItemType.Map)!.Object.IsActive);
        Assert.True(hud.Item(DuzavizHUDItemType.Options)!.Object.IsActive);

        // Without animation it switches at once; the camp's offset moves it from where it was built.
        hud.SetDisabled(true, animate: false);
        Assert.False(hud.MenuObject.IsActive);
        hud.SetDisabled(false, animate: false);
        // The offset counts from this origin and does not add up: -130 moves the menu left once,
        // and zero restores the exact starting place.
        var origin = hud.AnimationRoot.Offset;
        DuzavizHUD.SetPositionOffset(new System.Numerics.Vector2(-130, 0));
        Assert.Equal(origin.X - 130, hud.AnimationRoot.Offset.X, 3);
        DuzavizHUD.SetPositionOffset(System.Numerics.Vector2.Zero);
        Assert.Equal(origin, hud.AnimationRoot.Offset);

        // The emote button opens the player's emote panel and takes no lock.
        var emotes = 0;
        menu.OpenEmotes = () => emotes++;
        menu.OnEmotesButton();
        Assert.Equal(1, emotes);
        Assert.False(hud.PopupVisible);

        // A screen swept away without its own close path gives the menu's lock back.
        menu.ShowAchievementsDisplay();
        Wait(0.5f);
        Assert.True(hud.PopupVisible);
        PopupManager.DismissAll();
        Wait(0.6f);
        Assert.False(hud.PopupVisible);
        // Opening another screen shows that the returned lock can be taken again.
        menu.ShowOptionsPopup();
        Assert.True(hud.PopupVisible);
    }

    [Fact]
    public void A_badge_asked_twice_keeps_one_animation_and_hiding_while_it_grows_shrinks_it_away()
    {
        var o = new SceneObject("Button");
        o.Add<UiRect>();
        var badge = DuzavizHUDBadge.Build(o);
        badge.SetVisibility(true);
        Wait(0.3f);
        // Size reached partway through the first request. A second request that restarted the
        // animation would drop the scale below this value on the next frame.
        var grown = badge.Object.Xform.LocalScale.X;
        badge.SetVisibility(true);
        Host.Step(Dt);
        Assert.True(badge.Object.Xform.LocalScale.X >= grown);
        badge.SetVisibility(false);
        // IsShown follows the request at once, while the object is checked for being inactive only
        // after the shrinking time.
        Assert.False(badge.IsShown);
        Wait(0.6f);
        Assert.False(badge.Object.IsActive);
    }
}
