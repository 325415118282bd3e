/*
 * Checks reward popups against the simulated clock: amounts counting up, the bonus merging into
 * the total, sounds starting and stopping, and stacked rewards closing from the newest down. Tests
 * open rewards through PopupManager, fetch the popup with Newest, and step to set times after
 * opening. RewardPopup.ActiveIn gives the rewards still open on the host, which decides whose
 * dismiss button works. A nested catalogue supplies names and pictures and holds back item
 * pictures until a test delivers them.
 */
using Qel.Audio;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Ui.Popups;

/// <summary>The reward popup's count-up, bonus effects and newest-first closing, at fixed clock times.</summary>
public sealed class RewardPopupTests : PopupTestBase
{
    // The item and duzaviz catalogues as the reward cards see them on the host: one named duzaviz
    // with a picture, and item pictures that arrive only when the test hands them over.
    private sealed class Catalogue(Texture duzavizIcon) : IRewardCatalogue
    {
        /// <summary>
        /// Callbacks in the order the pictures were asked for. Invoking one plays the part of a
        /// load that finishes at that moment.
        /// </summary>
        public readonly List<Action<Texture?>> PendingItemIcons = [];

        public string? ItemName(Qel.Zentrel.Models.Inventory.ItemType item) => null;

        public string? SpeciesName(ushort species) => species == 7 ? "Emberlo" : null;

        public string? EggName(byte eggType) => null;

        /// <summary>
        /// Both the species and the variation must match, so a card that passes on the wrong
        /// variation gets no picture.
        /// </summary>
        public Texture? SpeciesIcon(ushort species, byte variation) => species == 7 && variation == 2 ? duzavizIcon : null;

        public Texture? EggIcon(byte eggType) => null;

        public void ItemIcon(Qel.Zentrel.Models.Inventory.ItemType item, Action<Texture?> done) => PendingItemIcons.Add(done);
    }

    /// <summary>
    /// Takes the last child of the hub, so it needs a reward to be the latest thing opened there.
    /// Call it straight after the show, before anything else is added.
    /// </summary>
    private RewardPopup Newest() => Hub!.Object.Xform.Child(Hub.Object.Xform.ChildCount - 1).Object.Get<RewardPopup>()!;

    [Fact]
    public void A_reward_of_nothing_opens_nothing_leaves_no_copy_and_calls_back_a_tenth_of_a_second_later()
    {
        var older = 0;
        PopupManager.ShowCoinRewardPopup(5, () => older++);
        var real = Newest();
        var calls = 0;
        // With no experience, bonus or coins there is nothing to show, yet the caller still has to
        // get its callback.
        PopupManager.ShowXPAndCoinRewardPopup(0, 0, "", 0, () => calls++);
        Host.Step(Dt);
        Assert.Equal(1, Hub!.Object.Xform.ChildCount);
        // 0.06 s have passed by now, short of the tenth of a second; the next wait brings it to
        // 0.13 s, past it.
        Wait(0.05);
        Assert.Equal(0, calls);
        Wait(0.07);
        Assert.Equal(1, calls);
        Assert.Equal([real], RewardPopup.ActiveIn(Host));
        // The empty reward must not have taken the button away from the real one beneath it.
        Assert.True(real.DismissButton!.IsInteractable);
    }

    [Fact]
    public void Experience_with_a_bonus_counts_up_then_pops_the_bonus_and_merges_it_into_the_total()
    {
        PopupManager.ShowXPAndCoinRewardPopup(120, 30, "Speed bonus", 0, null, launchFromMouse: false);
        var reward = Newest();
        var start = Host.Time.Now;
        Host.Step(Dt);
        // Width is reserved for the final number of digits, 3 for "120", so the text does not
        // shift while it counts. The merged total of 150 needs no more.
        var threeDigits = RewardPopup.GetMaxWidthOfDigits(reward.XpText!, 3);
        Assert.Equal(threeDigits, reward.XpText!.Object.Get<UiSizeHint>()!.PreferredWidth);
        Assert.False(reward.CoinsParent!.IsActive);
        Assert.True(reward.LeaderboardButton!.IsActive);

        // Steps to a time measured from the opening, not by a duration, so successive calls do not
        // add up their rounding. The small slack avoids one frame too many.
        void At(double t)
        {
            while (Host.Time.Now - start < t - 1e-4) Host.Step(Dt);
        }

        At(1.0);
        // Halfway through a count of about two seconds, 120 stands near 60; the margin of 2 allows
        // for a frame or so either way.
        Assert.InRange(int.Parse(reward.XpText.Text, System.Globalization.CultureInfo.InvariantCulture), 58, 62);
        Assert.False(reward.BonusXPText!.Object.IsActive);
        At(2.05);
        Assert.Equal("120", reward.XpText.Text);
        Assert.True(reward.BonusXPText.Object.IsActive);
        Assert.Equal("+30", reward.BonusXPText.Text);
        // The bonus stays apart until about 3.3 s, then 120 + 30 becomes 150 and the bonus text is
        // hidden.
        At(3.25);
        Assert.Equal("120", reward.XpText.Text);
        At(3.35);
        Assert.Equal("150", reward.XpText.Text);
        Assert.False(reward.BonusXPText.Object.IsActive);
    }

    [Fact]
    public void A_negative_bonus_shows_without_a_plus_and_the_total_before_the_effects_is_the_experience_alone()
    {
        // Shown directly, with no frame stepped, so the texts are read as Show leaves them, before
        // any counting or effect.
        var content = PopupManager.SpawnPrefab<RewardPopup>(PopupViews.RewardPopup)!;
        content.Show(1200, -5, null, 0, default, default, 0.2f, null);
        Assert.Equal("-5", content.BonusXPText!.Text);
        // The width reserved for the count-up is that of the total shown before it: "1,200".
        Assert.Equal(RewardPopup.GetMaxWidthOfDigits(content.XpText!, 5), content.XpText!.Object.Get<UiSizeHint>()!.PreferredWidth);
    }

    [Fact]
    public void The_count_up_waits_while_a_loading_overlay_is_up()
    {
        var overlay = new SceneObject("LoadingScreen").Add<Qel.App.LoadingScreen>();
        overlay.RegisterLoadingToken("a scene load");
        Wait(0.5);
        Assert.True(overlay.IsAnyVisible);
        PopupManager.ShowCoinRewardPopup(40, null);
        var reward = Newest();
        // An unhindered count would have reached about 20 of 40 after this second; "0" shows that
        // it has not begun.
        Wait(1.0);
        Assert.Equal("0", reward.CoinsText!.Text);
        Assert.False(reward.LeaderboardButton!.IsActive);
        overlay.UnregisterLoadingToken("a scene load");
        // Capped at 600 frames, or 6 s, so an overlay that never goes away fails the test instead
        // of hanging it.
        for (var i = 0; i < 600 && overlay.IsAnyVisible; i++) Host.Step(Dt);
        Assert.False(overlay.IsAnyVisible);
        // Just over the two seconds of a full count, which starts only once the overlay is gone.
        Wait(2.1);
        Assert.Equal("40", reward.CoinsText.Text);
    }

    [Fact]
    public void Only_the_newest_of_stacked_rewards_can_be_dismissed_and_closing_it_hands_the_button_down()
    {
        var closed = new List<string>();
        PopupManager.ShowCoinRewardPopup(5, () => closed.Add("older"), launchFromMouse: false);
        var older = Newest();
        PopupManager.ShowCoinRewardPopup(7, () => closed.Add("newer"), launchFromMouse: false);
        var newer = Newest();
        Wait(0.3);

        Assert.False(older.DismissButton!.IsInteractable);
        // The image must stop taking hits as well, not just the button.
        Assert.False(older.DismissButton.Object.Get<UiImage>()!.HitTarget);
        Assert.True(newer.DismissButton!.IsInteractable);
        Click(newer.DismissButton!);
        Assert.Equal(["newer"], closed);
        // Lets the newer card finish closing, so it no longer lies over the older one's button
        // when that is clicked.
        Wait(0.3);
        Click(older.DismissButton!);
        Assert.Equal(["newer", "older"], closed);
        // Checked right after the click, so a reward leaves the active list on dismissal and not
        // when its object is destroyed.
        Assert.Empty(RewardPopup.ActiveIn(Host));
    }

    [Fact]
    public void A_reward_card_shows_the_won_thing_with_its_picture_and_a_late_item_picture_never_lands_on_a_newer_reward()
    {
        var duzavizIcon = new Texture(4, 4, new byte[64]);
        var itemIcon = new Texture(4, 4, new byte[64]);
        var catalogue = new Catalogue(duzavizIcon);
        // Registered before the reward opens, so that its card finds this catalogue when it is
        // filled.
        Host.Services.Add<IRewardCatalogue>(catalogue);
        var pending = catalogue.PendingItemIcons;
        PopupManager.ShowDuzavizRewardPopup(new Qel.Duzaviz.Simulation.Duzaviz { DuzavizID = 7, VariationID = 2, Level = 3 }, null, launchFromMouse: false);
        var card = Newest().Rows.Single();
        Assert.Equal("Emberlo (level 3)", card.Text);
        Assert.Same(duzavizIcon, card.Icon!.Sprite!.Texture);

        // Reuses the same card for an item. Its picture is still pending, so the icon is hidden
        // rather than left showing the duzaviz.
        card.Set(Qel.Zentrel.Models.Inventory.ItemType.EMPTY + 1);
        Assert.False(card.Icon.Object.IsActive);
        card.Set(new Qel.Duzaviz.Simulation.Duzaviz { DuzavizID = 7, VariationID = 2, Level = 3 });
        pending[0](itemIcon); // the item's picture arrives after the row shows the duzaviz again
        Assert.Same(duzavizIcon, card.Icon.Sprite!.Texture);
    }

    [Theory]
    [InlineData(40, true)]
    [InlineData(0, false)]
    public void The_coin_sound_runs_while_the_coins_count_and_the_reward_music_follows_its_delay(int coins, bool coinSound)
    {
        // 3200 samples at 8000 a second last 0.4 s, shorter than the count, so the coin sound has
        // to loop to cover it. The music lasts 3 s and is still playing at the final check.
        Host.Assets.RegisterFactory(PopupViews.RewardCoinsSound, () => new SoundClip("coins", new short[3200], 8000, 1));
        Host.Assets.RegisterFactory(PopupViews.RewardMusic, () => new SoundClip("music", new short[8000 * 3], 8000, 1));
        SharedValueManager.SetSharedValue(AudioManager.cSOUNDFX_VOLUME_NAME_SHARED, 0f);
        new SceneObject("Audio").Add<AudioManager>();
        try
        {
            PopupManager.ShowXPAndCoinRewardPopup(120, 0, "", coins, null, launchFromMouse: false);
            var reward = Newest();
            var sfx = reward.AudioSourceSfx!.audioSource!;
            var music = reward.AudioSourceMusicAsync!.audioSource!;
            var start = Host.Time.Now;

            void At(double t)
            {
                while (Host.Time.Now - start < t - 1e-4) Host.Step(Dt);
            }

            // With no coins the sound stays silent even though the experience is counting.
            At(0.05);
            Assert.Equal(coinSound, sfx.IsPlaying);
            Assert.False(music.IsPlaying);
            if (coinSound)
            {
                Assert.Equal("coins", sfx.Clip!.Name);
                Assert.True(sfx.Loop);
                // Through the audio manager's mixer: the sound-effect volume switched off mutes it.
                Assert.Equal(MixerGroup.SFX, sfx.Group);
                Assert.True(sfx.EffectiveGain < 0.001f);
            }

            // Times are taken from the popup's own settings, with 0.05 s, or five frames, to
            // either side, so the test follows a change to either delay.
            At(reward.MusicDelay - 0.05);
            Assert.False(music.IsPlaying);
            At(reward.MusicDelay + 0.05);
            Assert.True(music.IsPlaying);
            Assert.Equal("music", music.Clip!.Name);
            Assert.Equal(MixerGroup.Music, music.Group);
            At(reward.IncrementalTime - 0.05);
            Assert.Equal(coinSound, sfx.IsPlaying);
            At(reward.IncrementalTime + 0.05);
            Assert.False(sfx.IsPlaying);
            Assert.True(music.IsPlaying);
        }
        finally
        {
            // Runs even when an assertion fails, so the shared volume does not stay at zero for
            // whatever reads it next.
            SharedValueManager.SetSharedValue(AudioManager.cSOUNDFX_VOLUME_NAME_SHARED, 1f);
        }
    }
}
