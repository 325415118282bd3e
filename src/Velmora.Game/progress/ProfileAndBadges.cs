using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// The badges window: one round badge for every collected trophy tier, in the trophies' order, each
/// in its category's colour with the tier's number and the trophy's name.
/// </summary>
public sealed class AchievementsBadgesDisplay : Component
{
    public const string Kind = "AchievementsBadgesDisplayPopup";
    public const int Columns = 6;

    private readonly List<(Achievement Achievement, int Tier)> _badges = [];

    public IReadOnlyList<(Achievement Achievement, int Tier)> Badges => _badges;

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register(Kind, (seam, _) =>
    {
        if (seam.ContentArea is not { } area) return;
        var o = new SceneObject("Badges", area);
        o.Add<UiRect>().Stretch();
        o.Add<AchievementsBadgesDisplay>().Show();
    });

    /// <summary>The collected tiers, one badge each.</summary>
    public static List<(Achievement, int)> Collected()
    {
        var list = new List<(Achievement, int)>();
        foreach (var a in AchievementsManager.CurrentAchievements ?? [])
        {
            if (AchievementsManager.GetAchievementStatus(a.Id) is not { } status) continue;
            for (var tier = 1; tier <= status.TiersCollected; tier++) list.Add((a, tier));
        }

        return list;
    }

    public void Show()
    {
        _badges.Clear();
        _badges.AddRange(Collected());
        var theme = UiTheme.Current;
        if (_badges.Count == 0)
        {
            ShellArt.Text(ShellArt.Centered(Object, "None yet", 0, 0, 800, 120), "Collect trophies to earn badges!", 32, theme.Ink, wrap: true);
            return;
        }

        var grid = ShellArt.Centered(Object, "Grid", 0, 0, 900, 440);
        var layout = grid.Add<UiLayoutGroup>();
        layout.Kind = UiLayoutKind.Grid;
        layout.Columns = Columns;
        layout.CellSize = new Vector2(140, 140);
        layout.Spacing = 10;
        layout.RowSpacing = 8;
        foreach (var (a, tier) in _badges.Take(Columns * 3))
        {
            var cell = new SceneObject("Badge " + a.Title + " " + tier, grid);
            cell.Add<UiRect>();
            var medal = ShellArt.Centered(cell, "Medal", 0, 18, 88, 88).Add<UiImage>();
            medal.Sprite = ShellArt.DotOf(cell.Host);
            medal.Color = Colour(a.Category);
            ShellArt.Text(medal.Object, tier.ToString(CultureInfo.InvariantCulture), 40, Color.White);
            ShellArt.Text(ShellArt.Centered(cell, "Name", 0, -50, 136, 30), a.Title, 18, theme.Ink);
        }
    }

    private static Color Colour(AchievementCategory category)
    {
        var theme = UiTheme.Current;
        return ((int)category % 5) switch
        {
            0 => theme.Gold,
            1 => theme.Berry,
            2 => theme.Leaf,
            3 => theme.Sea,
            _ => theme.Sky,
        };
    }
}

/// <summary>
/// The local player's profile, opened from the level number: name, level, trophies and the badges
/// button. It fills the profile window only until the players' own profile screen registers for it.
/// </summary>
public static class PlayerProfileStandIn
{
    public const string Kind = "PlayerProfilePopup";

    public static void Register(GameHost host)
    {
        PopupWindowFillers.Of(host).RegisterIfNone(Kind, (seam, _) =>
        {
            if (seam.ContentArea is { } area) FillOwn(area);
        });
    }

    /// <summary>The player's own profile: level, badges and the badges button (the players' profile screen shows it for the player too).</summary>
    public static void FillOwn(SceneObject area)
    {
        {
            var theme = UiTheme.Current;
            var level = ProgressWorld.Of(area.Host).Level ?? 1;
            var badges = AchievementsBadgesDisplay.Collected().Count;
            var text = "Level " + level.ToString(CultureInfo.InvariantCulture) + "\n" + badges.ToString(CultureInfo.InvariantCulture) + (badges == 1 ? " badge" : " badges");
            ShellArt.Text(ShellArt.Centered(area, "About", 0, 60, 800, 160), text, 36, theme.Ink, wrap: true);
            var box = ShellArt.Centered(area, "Badges", 0, -120, 260, 76);
            ShellArt.Button(box, "Badges", theme.Berry).Button.Clicked += () => PopupManager.ShowAchievementsBadgesDisplayPopup(null, launchFromMouse: false);
        }
    }

    /// <summary>
    /// What pressing the level number does: the player's own profile window, titled with the avatar's
    /// name as every other player sees it (the login name is the child's secret, for signing in only).
    /// </summary>
    public static void Open(GameHost host, Action? onDismiss = null)
    {
        if (PopupManager.IsShowing) return;
        var name = StartUpWorld.Of(host).LocalAvatarName is { } avatar && !string.IsNullOrWhiteSpace(avatar) ? avatar.Trim() : "Me";
        PopupManager.ShowPlayerProfilePopup(new PlayerArgument(ProgressWorld.Of(host).UserId, name), false, onDismiss, null, null, null);
    }
}
