using System.Collections.Frozen;
using Qel.Core;

namespace Qel.Velmora.UI;

// The window entries: the entry opens the template's window itself with interface-only drawing.
// Screens whose contents other parts of the game build open the titled window with a content area;
// the owning screen fills it through the run's PopupWindowFillers under the kind named here.
public sealed partial class PopupManager
{
    public static void ShowOptionsPopup(Action? onClose, bool launchFromMouse = true)
    {
        if (ThisRun.Hub() is { } hub) OpenOptions(hub, onClose, launchFromMouse);
    }

    /// <summary>The options screen (the grade and subject choices among them).</summary>
    public void ShowOptions(Action? onClose, bool launchFromMouse = true) => OpenOptions(this, onClose, launchFromMouse);

    private static void OpenOptions(PopupManager hub, Action? onClose, bool launchFromMouse)
    {
        if (!hub.Open<Popup>("ShowOptionsPopup", p => p.OptionsPopupPrefab, launchFromMouse, out var window, out var at)) return;
        // One visit of the options screen: the switches and the account choices made while it is open.
        Qel.Duzaviz.VidiruzOradorova.Of(hub.Object.Host).GameOptionsStart();
        Qel.Duzaviz.VidiruzOradorova.Of(hub.Object.Host).PlayerOptionsStart();
        window.Show(at.Start, at.Target, at.Time, () =>
        {
            Qel.Duzaviz.VidiruzOradorova.Of(hub.Object.Host).GameOptionsEnd();
            Qel.Duzaviz.VidiruzOradorova.Of(hub.Object.Host).PlayerOptionsEnd();
            onClose?.Invoke();
        }, applyUIOnlyCullingMask: true);
    }

    public static void ShowMapDisplayPopup(Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowMapDisplayPopup")?.ShowMapDisplay(onClose, launchFromMouse);

    public void ShowMapDisplay(Action? onClose, bool launchFromMouse = true) =>
        OpenSeam("ShowMapDisplayPopup", "MapDisplayPopup", "Map", onClose, launchFromMouse, false);

    /// <summary>The area's map, large: the corner minimap and the map window's zoom button open it.</summary>
    public void ShowZoomedMinimapPopup(Action? onClose, bool launchFromMouse = true) =>
        OpenSeam("ShowZoomedMinimapPopup", "ZoomedMinimapPopup", "Map", onClose, launchFromMouse, false);

    public static void ShowControlsHelpPopup(Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowControlsHelpPopup")?.ShowControlsHelp(onClose, launchFromMouse);

    public void ShowControlsHelp(Action? onClose, bool launchFromMouse = true) =>
        OpenSeam("ShowControlsHelpPopup", "ControlsHelpPopup", "Controls", onClose, launchFromMouse, false);

    public static void ShowCharacterCreationGradeSelectPopup(Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub()?.ShowCharacterCreationGradeSelect(onClose, launchFromMouse);

    /// <summary>A new player's grade choice in this run (the caller's typed way in).</summary>
    public void ShowCharacterCreationGradeSelect(Action? onClose, bool launchFromMouse = true) =>
        OpenSeam("ShowCharacterCreationGradeSelectPopup", "CharacterCreationGradeSelectPopup", "Choose Your Grade", onClose, launchFromMouse, false);

    public static void ShowBuddyListPopup(Action? onDismiss, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowBuddyListPopup")?.ShowBuddyList(onDismiss, launchFromMouse);

    public void ShowBuddyList(Action? onDismiss, bool launchFromMouse = true) =>
        OpenSeam("ShowBuddyListPopup", "BuddyListPopup", "Buddies", onDismiss, launchFromMouse, false);

    public static void ShowLeaderboardPopup(long? teacherUserId, bool launchFromMouse, Action? onDismiss) =>
        ThisRun.Hub("ShowLeaderboardPopup")?.ShowLeaderboard(teacherUserId, launchFromMouse, onDismiss);

    public void ShowLeaderboard(long? teacherUserId, bool launchFromMouse, Action? onDismiss) =>
        OpenTyped("ShowLeaderboardPopup", "LeaderboardPopup", "Leaderboard", onDismiss, launchFromMouse, new LeaderboardWindow(teacherUserId));

    /// <summary>The parent e-mail window; its screen hands the entered address to <paramref name="onSubmitted"/>.</summary>
    public static void ShowParentEmailPopup(bool launchFromMouse, Action<string>? onSubmitted) =>
        ThisRun.Hub()?.ShowParentEmail(launchFromMouse, onSubmitted);

    /// <summary>The parent e-mail window over this hub.</summary>
    public void ShowParentEmail(bool launchFromMouse, Action<string>? onSubmitted) =>
        OpenTyped("ShowParentEmailPopup", "ParentEmailPopup", "Parent E-mail", null, launchFromMouse, new ParentEmailWindow(onSubmitted));

    public static void ShowSelectAmountPopup(string title, uint min, uint max, Action<uint>? onConfirm, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowSelectAmountPopup")?.ShowSelectAmount(title, min, max, onConfirm, launchFromMouse);

    public void ShowSelectAmount(string title, uint min, uint max, Action<uint>? onConfirm, bool launchFromMouse = true) =>
        OpenTyped("ShowSelectAmountPopup", "SelectAmountPopup", title, null, launchFromMouse, new SelectAmountWindow(min, max, onConfirm));

    public static void ShowAchievementsDisplayPopup(Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowAchievementsDisplayPopup")?.ShowAchievementsDisplay(onClose, launchFromMouse);

    public void ShowAchievementsDisplay(Action? onClose, bool launchFromMouse = true) =>
        OpenSeam("ShowAchievementsDisplayPopup", "AchievementsDisplayPopup", "Achievements", onClose, launchFromMouse, false);

    public static void ShowAchievementsBadgesDisplayPopup(Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub()?.OpenSeam("ShowAchievementsBadgesDisplayPopup", "AchievementsBadgesDisplayPopup", "Badges", onClose, launchFromMouse, false);

    public static void ShowDailyMissionDisplayPopup(Action? onClose, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowDailyMissionDisplayPopup")?.ShowDailyMissionDisplay(onClose, launchFromMouse);

    public void ShowDailyMissionDisplay(Action? onClose, bool launchFromMouse = true) =>
        OpenSeam("ShowDailyMissionDisplayPopup", "DailyMissionDisplayPopup", "Daily Missions", onClose, launchFromMouse, false);

    public static void ShowLevelUpPopup(int levelNumber, Action? callback, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowLevelUpPopup")?.ShowLevelUp(levelNumber, callback, launchFromMouse);

    public void ShowLevelUp(int levelNumber, Action? callback, bool launchFromMouse = true) =>
        OpenTyped("ShowLevelUpPopup", "LevelUpPopup", "Level Up!", callback, launchFromMouse, new LevelUpWindow(levelNumber));

    public static void ShowLearningProgressionPopup(bool launchFromMouse, Action? onDismiss) =>
        ThisRun.Hub("ShowLearningProgressionPopup")?.ShowLearningProgression(launchFromMouse, onDismiss);

    public void ShowLearningProgression(bool launchFromMouse, Action? onDismiss) =>
        OpenSeam("ShowLearningProgressionPopup", "LearningProgressionPopup", "Learning Progress", onDismiss, launchFromMouse, false);

    public static void ShowDuzavizMovesHelpPopup(Action? onDismiss) =>
        ThisRun.Hub()?.OpenSeam("ShowDuzavizMovesHelpPopup", "DuzavizMovesHelpPopup", "Moves", onDismiss, false, true);

    public static void ShowDuzavizStatsInfoPopup(Action? onDismiss) =>
        ThisRun.Hub()?.OpenSeam("ShowDuzavizStatsInfoPopup", "DuzavizStatsInfoPopup", "Stats", onDismiss, false, true);

    /// <summary>A help sheet whose first text shows <paramref name="helpText"/>; it grows in place.</summary>
    public static void ShowBattleHelpPopup(string helpText, Action? onDismiss)
    {
        if (ThisRun.Hub()?.OpenTyped("ShowBattleHelpPopup", "BattleHelpPopup", "Battle Help", onDismiss, false, new BattleHelpWindow(helpText), anchored: true) is { } seam)
        {
            seam.SetBodyText(helpText);
        }
    }

    public static void ShowVevodUvezHelpPopup(Action? onDismiss) =>
        ThisRun.Hub()?.OpenSeam("ShowVevodUvezHelpPopup", "VevodUvezHelpPopup", "Help", onDismiss, false, true);

    /// <summary>Grows in place at the hub's anchor whatever <paramref name="launchFromMouse"/> says.</summary>
    public static void ShowHomeSchoolSelectionPopup(Action<bool>? onSelected, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowHomeSchoolSelectionPopup")?.ShowHomeSchoolSelection(onSelected, launchFromMouse);

    /// <summary>Grows in place at the hub's anchor whatever <paramref name="launchFromMouse"/> says.</summary>
    public void ShowHomeSchoolSelection(Action<bool>? onSelected, bool launchFromMouse = true)
    {
        _ = launchFromMouse;
        OpenTyped("ShowHomeSchoolSelectionPopup", "HomeSchoolSelectionPopup", "Home or School?", null, false, new HomeSchoolWindow(onSelected), anchored: true);
    }

    // A window whose screen needs nothing from its entry (it finds what it shows itself).
    private PopupWindowSeam? OpenSeam(string entry, string kind, string title, Action? onClose, bool launchFromMouse, bool anchored) =>
        OpenWith(entry, kind, title, onClose, new SeamOpening(launchFromMouse && !anchored, anchored, UiOnly: true), null);

    // The windows their own entry fills (with the text it was given) rather than a screen of their kind.
    private static readonly FrozenSet<string> FilledByTheirEntry = new[] { "BattleHelpPopup" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>
    /// Whether a window of <paramref name="kind"/> would show anything: a kind no screen fills yet (a
    /// part of the game still to come) opens nothing rather than an empty window. That is logged once
    /// per kind in a run, and <paramref name="onClose"/> runs at once, so a caller waiting for the
    /// window to close goes on.
    /// </summary>
    private bool CanFill(string entry, string kind, Action? onClose)
    {
        if (FilledByTheirEntry.Contains(kind) || PopupWindowFillers.Of(Object.Host).Has(kind)) return true;
        if (_run?.UnfilledLogged.Add(kind) ?? true)
            Log.Info("[PopupManager] " + entry + ": no screen shows \"" + kind + "\" in this game yet; nothing is opened.");
        onClose?.Invoke();
        return false;
    }

    /// <summary>How a window entry opens: from the pointer or not, growing in place or moving to the anchor, interface-only drawing or not.</summary>
    private readonly record struct SeamOpening(bool LaunchFromMouse, bool InPlace, bool UiOnly);

    // A window whose screen takes one typed record (registered with PopupWindowFillers.Register<T>).
    private PopupWindowSeam? OpenTyped<TArguments>(string entry, string kind, string title, Action? onClose, bool launchFromMouse, TArguments arguments, bool anchored = false) where TArguments : class =>
        OpenWith(entry, kind, title, onClose, new SeamOpening(launchFromMouse && !anchored, anchored, UiOnly: true), arguments);

    private PopupWindowSeam? OpenWith(string entry, string kind, string title, Action? onClose, SeamOpening how, object? arguments)
    {
        if (!CanFill(entry, kind, onClose)) return null;
        if (!Open<PopupWindowSeam>(entry, p => p.WindowPrefab, how.LaunchFromMouse, out var seam, out var at)) return null;
        seam.Fill(kind, title, arguments);
        seam.Object.Get<Popup>()?.Show(at.Start, how.InPlace ? at.Start : at.Target, at.Time, onClose, applyUIOnlyCullingMask: how.UiOnly);
        return seam;
    }
}
