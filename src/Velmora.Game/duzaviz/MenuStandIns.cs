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
    public const string InventoryKind = "InventoryPopup";

    /// <summary>Fills the learning and buddy windows when nothing else does.</summary>
    public static void Register(GameHost host)
    {
        var fillers = PopupWindowFillers.Of(host);
        fillers.RegisterIfNone(LearningKind, (seam, _) => seam.SetBodyText(LearningText(seam.Object.Host)));
        fillers.RegisterIfNone(BuddiesKind, (seam, _) => seam.SetBodyText("No buddies yet.\nSay hello to other players in the town to make friends!"));
    }

    /// <summary>What the player of <paramref name="host"/>'s run has answered and played, from the player's statistics.</summary>
    public static string LearningText(GameHost host)
    {
        var text = new StringBuilder();
        var rewards = ProgressActions.Of(host).Rewards;
        if (rewards.TryGetValue("rightAnswer", out var right))
        {
            text.Append(CultureInfo.InvariantCulture, $"Questions right today: {PlayerStatsManager.GetDailyStat(right.Stat) ?? 0}\n");
            text.Append(CultureInfo.InvariantCulture, $"Questions right in all: {PlayerStatsManager.GetLifetimeStat(right.Stat) ?? 0}\n");
        }

        if (rewards.TryGetValue("battleWon", out var battles))
            text.Append(CultureInfo.InvariantCulture, $"Battles won: {PlayerStatsManager.GetLifetimeStat(battles.Stat) ?? 0}\n");
        if (text.Length == 0) text.Append("Answer questions to see how much you have learned!");
        return text.ToString().TrimEnd();
    }

    /// <summary>The backpack's items by name, from the session's inventory, named by <paramref name="host"/>'s catalogue.</summary>
    public static void ShowBackpack(GameHost host, Action onClose)
    {
        if (PopupManager.ShowMessagePopup("Backpack", BackpackText(host), onClose, launchFromMouse: false) is null) onClose();
    }

    public static string BackpackText(GameHost host)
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
            var name = IconBasedReward.ItemName(host, entry.Item) ?? "Something nice";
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
    public static void ShowPyramid(GameHost host, Action onClose)
    {
        if (PopupManager.ShowMessagePopup("Fact pyramid", LearningText(host), onClose, launchFromMouse: false) is null) onClose();
    }
}
