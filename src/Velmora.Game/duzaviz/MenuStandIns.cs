using System.Globalization;
using System.Numerics;
using System.Text;
using Qel.Adventure;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>
/// What the menu's buttons open where the full screen belongs to another part of the game: short,
/// true windows made from what the game already knows (the backpack's items, the coins, the questions
/// answered, the buddies). Each window kind is filled here only while no screen of its own has
/// registered for it, so the real screen takes over as soon as it is in the game.
/// </summary>
public static class MenuStandIns
{
    public const string LearningKind = "LearningProgressionPopup";
    public const string BuddiesKind = "BuddyListPopup";

    /// <summary>Fills the learning and buddy windows when nothing else does.</summary>
    public static void Register()
    {
        if (!PopupWindowSeam.HasFiller(LearningKind)) PopupWindowSeam.RegisterFiller(LearningKind, (seam, _) => seam.SetBodyText(LearningText()));
        if (!PopupWindowSeam.HasFiller(BuddiesKind))
            PopupWindowSeam.RegisterFiller(BuddiesKind, (seam, _) => seam.SetBodyText("No buddies yet.\nSay hello to other players in the town to make friends!"));
    }

    /// <summary>What the player has answered and played, from the player's statistics.</summary>
    public static string LearningText()
    {
        var text = new StringBuilder();
        if (ProgressActions.Rewards.TryGetValue("rightAnswer", out var right))
        {
            text.Append(CultureInfo.InvariantCulture, $"Questions right today: {PlayerStatsManager.GetDailyStat(right.Stat) ?? 0}\n");
            text.Append(CultureInfo.InvariantCulture, $"Questions right in all: {PlayerStatsManager.GetLifetimeStat(right.Stat) ?? 0}\n");
        }

        if (ProgressActions.Rewards.TryGetValue("battleWon", out var battles))
            text.Append(CultureInfo.InvariantCulture, $"Battles won: {PlayerStatsManager.GetLifetimeStat(battles.Stat) ?? 0}\n");
        if (text.Length == 0) text.Append("Answer questions to see how much you have learned!");
        return text.ToString().TrimEnd();
    }

    /// <summary>The backpack's items by name, from the session's inventory.</summary>
    public static void ShowBackpack(Action onClose)
    {
        if (PopupManager.ShowMessagePopup("Backpack", BackpackText(), onClose, launchFromMouse: false) is null) onClose();
    }

    public static string BackpackText()
    {
        var inventory = new InventoryContainer();
        if (PlatformConnection.GetInventory() is { Encoded: { Length: > 0 } encoded } model)
        {
            try
            {
                inventory.SetInventory(encoded, model.Version);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or EndOfStreamException)
            {
                Qel.Core.Log.Warning("[DuzavizMenu] The backpack could not be read: " + e.Message);
            }
        }

        var lines = new List<string>();
        for (var i = 0; i < inventory.BackpackSize && lines.Count < 6; i++)
        {
            var entry = inventory.GetBackpackItemAndCount(i);
            if (entry.Item == ItemType.EMPTY) continue;
            var name = IconBasedReward.ItemName(entry.Item) ?? "Something nice";
            lines.Add(entry.Count > 1 ? entry.Count.ToString(CultureInfo.InvariantCulture) + " x " + name : name);
        }

        return lines.Count == 0 ? "Your backpack is empty.\nWin battles and missions to find things to keep!" : "In your backpack:\n" + string.Join("\n", lines);
    }

    /// <summary>The player's coins and how to earn more.</summary>
    public static void ShowStore(Action onClose)
    {
        var coins = PlatformConnection.GetCoins().ToString("N0", CultureInfo.InvariantCulture);
        var body = "You have " + coins + " coins.\nWin battles and finish daily missions to earn more!";
        if (PopupManager.ShowMessagePopup("Store", body, onClose, launchFromMouse: false) is null) onClose();
    }

    /// <summary>The camp's fact pyramid: how many facts were answered right.</summary>
    public static void ShowPyramid(Action onClose)
    {
        if (PopupManager.ShowMessagePopup("Fact pyramid", LearningText(), onClose, launchFromMouse: false) is null) onClose();
    }
}

/// <summary>A row of emote buttons by the menu: each makes the player's avatar wave, jump or cheer.</summary>
public sealed class EmotesPanel : Component
{
    public static readonly string[] Emotes = ["Wave", "Jump", "Cheer"];

    /// <summary>The shared name the local player registers under.</summary>
    public const string LocalPlayerName = "LocalPlayer";

    public bool IsOpen => Object.IsActive;

    /// <summary>The emote last played, for the screen and its tests.</summary>
    public string? LastEmote { get; private set; }

    private readonly Dictionary<string, UiRect> _buttons = new(StringComparer.Ordinal);

    public UiBox ButtonRect(string emote) => _buttons.TryGetValue(emote, out var r) ? r.ScreenRect : default;

    public void OpenClose() => Object.SetActive(!Object.IsActive);

    /// <summary>Plays an emote on the local player's avatar (nothing while the player has no avatar).</summary>
    public void Play(string emote)
    {
        LastEmote = emote;
        var player = SharedObjectManager.GetSharedObject<SceneObject>(LocalPlayerName);
        player?.FindInChildren<Animator>()?.SetTrigger(emote);
        Object.SetActive(false);
    }

    public static EmotesPanel Build(SceneObject menuRoot)
    {
        ArgumentNullException.ThrowIfNull(menuRoot);
        var o = new SceneObject("Emotes", menuRoot);
        var rect = o.Add<UiRect>();
        // Where the menu's column opens, just under the menu button.
        rect.AnchorLo = rect.AnchorHi = new Vector2(1, 0);
        rect.Pivot = new Vector2(1, 1);
        rect.Offset = new Vector3(0, -10, 0);
        rect.ExtraSize = new Vector2(Emotes.Length * 130 + 10, 80);
        ShellArt.Card(o, ShellArt.Cream, ShellArt.Night, 3);
        var panel = o.Add<EmotesPanel>();
        for (var i = 0; i < Emotes.Length; i++)
        {
            var emote = Emotes[i];
            var box = ShellArt.Centered(o, emote, (i - (Emotes.Length - 1) / 2f) * 130, 0, 120, 64);
            ShellArt.Button(box, emote, UiTheme.Current.Sun).Button.Clicked += () => panel.Play(emote);
            panel._buttons[emote] = box.Get<UiRect>()!;
        }

        o.SetActive(false);
        return panel;
    }
}
