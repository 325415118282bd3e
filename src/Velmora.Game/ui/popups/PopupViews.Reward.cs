using System.Numerics;
using Qel.Audio;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using static Qel.App.ShellArt;

namespace Qel.Velmora.UI;

public static partial class PopupViews
{
    /// <summary>The coin sound of a reward, looped while the coins count up.</summary>
    public const string RewardCoinsSound = "audio/reward-coins.wav";

    /// <summary>The short tune a reward plays once its coins have begun counting.</summary>
    public const string RewardMusic = "audio/reward-music.wav";

    /// <summary>
    /// A reward card: experience with its bonus, coins, a rewarded title, rows for items, duzavizs and
    /// eggs, "Ok" and the leaderboard, with the coin sound and the reward music.
    /// </summary>
    public static SceneObject RewardPopup(SceneObject parent)
    {
        var (root, card) = Frame(parent, "RewardPopup", 640, 480);
        var reward = root.Add<RewardPopup>();
        reward.PopupRoot = card.Get<UiRect>();
        Text(Centered(card, "Heading", 0, 185, 580, 60), "Well done!", 44, Night);

        var xp = Centered(card, "Experience", 0, 95, 560, 90);
        reward.XpParent = xp;
        Text(Centered(xp, "Label", -170, 0, 200, 60), "XP", 36, Sky);
        reward.XpText = Text(Centered(xp, "Amount", 40, 0, 200, 70), "0", 48, Ink, TextAlign.Left);
        var bonus = Text(Centered(xp, "Bonus", 190, 0, 160, 50), "", 34, Leaf);
        var bonusRect = bonus.Object.Get<UiRect>()!;
        bonusRect.Stretch();
        bonusRect.AnchorLo = new Vector2(0.72f, -0.35f);
        bonusRect.AnchorHi = new Vector2(1f, 0.05f);
        reward.BonusXPText = bonus;
        reward.BonusXPDescription = Text(Centered(card, "BonusDescription", 0, 35, 560, 36), "", 24, Ink);

        var coins = Centered(card, "Coins", 0, -30, 560, 80);
        reward.CoinsParent = coins;
        Text(Centered(coins, "Label", -170, 0, 200, 60), "Coins", 36, Gold);
        reward.CoinsText = Text(Centered(coins, "Amount", 40, 0, 200, 70), "0", 48, Ink, TextAlign.Left);

        // Item rewards show no experience, so the title takes the experience's place.
        var title = Centered(card, "Title", 0, 112, 560, 60);
        reward.TitleParent = title;
        reward.TitleTitleText = Text(title, "", 36, Night);
        title.SetActive(false);

        var rows = Centered(card, "Rewards", 0, 40, 560, 84);
        var column = rows.Add<UiLayoutGroup>();
        column.Kind = UiLayoutKind.Column;
        column.StretchAcross = true;
        reward.IconBasedRewardsParent = rows;
        reward.IconBasedRewardPrefab = RewardRow;

        reward.AudioSourceSfx = Sound(root, "CoinSound", RewardCoinsSound, MixerGroup.SFX, loop: true);
        reward.AudioSourceMusicAsync = Sound(root, "RewardMusic", RewardMusic, MixerGroup.Music, loop: false);
        reward.MusicDelay = 0.4f;

        // A row, so "Ok" stands in the middle when the leaderboard button is hidden.
        var buttons = Centered(card, "Buttons", 0, -170, 560, 76);
        var row = buttons.Add<UiLayoutGroup>();
        row.Kind = UiLayoutKind.Row;
        row.Spacing = 40;
        row.StretchAcross = true;
        row.ExpandAlong = false;
        row.ChildAlign = TextAlign.Center;
        reward.DismissButton = BoxButton(FixedWidth(buttons, "Dismiss", 240), "Ok", Leaf);
        reward.LeaderboardButton = BoxButton(FixedWidth(buttons, "Leaderboard", 240), "Leaderboard", Sky);
        root.SetActive(true);
        return root;
    }

    private static SceneObject FixedWidth(SceneObject row, string name, float width)
    {
        var box = new SceneObject(name, row);
        box.Add<UiRect>();
        box.Add<UiSizeHint>().PreferredWidth = width;
        return box;
    }

    /// <summary>One reward row: the thing's name on a line of its own.</summary>
    public static IconBasedReward RewardRow(SceneObject parent)
    {
        var o = new SceneObject("Reward", parent);
        o.Add<UiRect>();
        o.Add<UiSizeHint>().PreferredHeight = 42;
        var row = o.Add<IconBasedReward>();
        row.TitleText = Text(o, "", 32, Night);
        row.TitleText.Object.Get<UiRect>()!.Insets(48, 0, 0, 0);
        var icon = Centered(o, "Icon", -180, 0, 40, 40).Add<UiImage>();
        icon.KeepAspect = true;
        icon.Object.SetActive(false);
        row.Icon = icon;
        return row;
    }

    private static PlayAudioAsync Sound(SceneObject root, string name, string address, MixerGroup group, bool loop)
    {
        var o = new SceneObject(name, root);
        var source = o.Add<SoundPlayer>();
        source.Group = group;
        source.Loop = loop;
        var player = o.Add<PlayAudioAsync>();
        player.audioSource = source;
        player.playAtStart = false;
        player.assetReferenceAudioClip = new AssetReference<SoundClip>(address);
        return player;
    }
}
