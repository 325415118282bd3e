using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// How many of each priced item a player owns by the service's own account: what trades bought,
/// less what they sold, begun (for a player from before the account was kept) from the items their
/// stored inventory and house vault held. A saved inventory may hold a priced item only as many
/// times as the player owns it, so an item is never made by saving it; the free items (no price,
/// everyone's, the catalogue's defaults, the creator's and editor's appearance options) are
/// anybody's. Each record alone is bounded, so an item moved between the backpack and the vault is
/// fine in whichever order the two saves arrive. A consumable used up leaves the account too.
/// The house's furniture and the inventory are counted together: a unit held by one may move to
/// the other, the move noted until the record it left is saved without it, so whichever of the
/// two saves comes first is accepted, while a unit kept in both, or more than were ever owned, is
/// refused. Every read and write runs inside the player's transaction of the call that uses it.
/// </summary>
internal sealed class ItemHoldings(IServiceStore store, TradePrices catalogue, TimeProvider clock, Func<byte, int?> houseFaceBytes)
{
    public const string Record = "owned_items";

    /// <summary>The tables that price trades and name the free items.</summary>
    public TradePrices Prices => catalogue;
    public const string NotOwned = "items_not_owned";
    public const string HeldTwice = "items_held_twice";

    /// <summary>The pieces a new house is built with: the player's from its first save.</summary>
    public static readonly ItemType[] NewHousePieces = [(ItemType)0xA01F, (ItemType)0xA020];

    /// <summary>The two records that hold a player's items.</summary>
    public enum Holder
    {
        Inventory,
        House,
    }
    private const string VaultKey = "qel.vlm.house.vault";

    /// <summary>The player's account of owned items; <see cref="Account.Changed"/> is set when it must be stored.</summary>
    public sealed class Account
    {
        public Dictionary<ushort, ulong> Owned { get; } = [];

        /// <summary>
        /// Units that moved between the records before both were saved: above 0 the inventory still
        /// holds that many the house took, below 0 the house still holds that many the inventory took.
        /// </summary>
        public Dictionary<ushort, long> Moved { get; } = [];

        public bool Changed { get; set; }

        public ulong Of(ushort item) => Owned.TryGetValue(item, out var n) ? n : 0;

        public void Add(ushort item, ulong amount)
        {
            Owned[item] = Of(item) + amount;
            Changed = true;
        }

        public void Take(ushort item, ulong amount)
        {
            var left = Of(item) - Math.Min(Of(item), amount);
            if (left == 0) Owned.Remove(item);
            else Owned[item] = left;
            Changed = true;
        }
    }

    /// <summary>The items an inventory holds, by code; an inventory whose text cannot be read holds nothing.</summary>
    public static Dictionary<ItemType, ulong> Held(InventoryModel? inventory)
    {
        if (string.IsNullOrEmpty(inventory?.Encoded)) return [];
        try
        {
            var container = new InventoryContainer();
            container.SetInventory(inventory.Encoded, inventory.Version);
            return container.CountHeldItems();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or EndOfStreamException or IndexOutOfRangeException)
        {
            return [];
        }
    }

    public static ulong Count(Dictionary<ItemType, ulong> held, ushort item) => held.TryGetValue((ItemType)item, out var n) ? n : 0;

    /// <summary>The stored account, or one begun from the stored inventory and vault (marked changed, so it is kept).</summary>
    public Account Load(long userId, InventoryModel? storedInventory)
    {
        var account = new Account();
        if (store.GetRecord(userId, Record) is { } stored)
        {
            foreach (var (code, count) in ServiceJson.Parse(stored.Data)["items"] as JObject ?? [])
            {
                if (ushort.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out var item) && count is JValue { Value: long n } && n > 0)
                {
                    account.Owned[item] = (ulong)n;
                }
            }

            foreach (var (code, count) in ServiceJson.Parse(stored.Data)["moved"] as JObject ?? [])
            {
                if (ushort.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out var item) && count is JValue { Value: long n } && n != 0)
                {
                    account.Moved[item] = n;
                }
            }

            return account;
        }

        foreach (var held in new[] { Held(storedInventory), VaultHeld(userId), HouseHeld(userId) })
        {
            foreach (var (item, count) in held)
            {
                if (catalogue.IsCounted(item)) account.Add((ushort)item, count);
            }
        }

        account.Changed = true;
        return account;
    }

    /// <summary>
    /// Null when every priced item <paramref name="held"/> is free or owned often enough, else the
    /// refusal's message naming the first that is not.
    /// </summary>
    public string? Unowned(Dictionary<ItemType, ulong> held, Account account)
    {
        foreach (var (item, count) in held)
        {
            if (catalogue.IsFree(item) || count <= account.Of((ushort)item)) continue;
            return string.Create(CultureInfo.InvariantCulture, $"The inventory holds {count} of item 0x{(ushort)item:X4}, and only {account.Of((ushort)item)} were bought");
        }

        return null;
    }

    /// <summary>The furniture of the player's stored house; a house whose text cannot be read holds nothing.</summary>
    public Dictionary<ItemType, ulong> HouseHeld(long userId) =>
        store.GetRecord(userId, RecordEndpoints.House) is { } stored ? HouseHeld(ServiceJson.Read<Qel.Zentrel.Models.House.HouseModel>(stored.Data)?.Encoded) : [];

    /// <summary>The furniture of a house text; one that cannot be read holds nothing (the game will not build it either).</summary>
    public Dictionary<ItemType, ulong> HouseHeld(string? encoded) => Qel.Zentrel.Models.House.HouseLayout.Furniture(encoded, houseFaceBytes) ?? [];

    /// <summary>
    /// Checks a save of <paramref name="saving"/> holding <paramref name="saved"/> against the other
    /// record's stored items (<paramref name="other"/>): null when it is accepted, with the moves it
    /// makes noted in the account, else the refusal (its code and message) and the account as it was.
    /// A unit more than the other record leaves free was moved from it, and the other record owes it
    /// until its next save; a record that owes units must be saved without them.
    /// </summary>
    public (string Error, string Message)? Together(Holder saving, Dictionary<ItemType, ulong> saved, Dictionary<ItemType, ulong> other, Account account)
    {
        ArgumentNullException.ThrowIfNull(saved);
        ArgumentNullException.ThrowIfNull(other);
        ArgumentNullException.ThrowIfNull(account);
        // The house's owing is kept as a negative number, the inventory's as a positive one.
        var sign = saving == Holder.House ? -1L : 1L;
        var moved = new Dictionary<ushort, long>();
        foreach (var code in saved.Keys.Select(i => (ushort)i).Union(account.Moved.Keys).ToArray())
        {
            if (catalogue.IsFree((ItemType)code)) continue;
            var m = account.Moved.TryGetValue(code, out var v) ? v : 0;
            var (n, o, owned) = (Count(saved, code), Count(other, code), account.Of(code));
            var owes = (ulong)Math.Max(sign * m, 0);
            var owedToIt = (ulong)Math.Max(-sign * m, 0);
            string Name() => saving == Holder.House ? "house" : "inventory";
            if (n > owned)
                return (NotOwned, string.Create(CultureInfo.InvariantCulture, $"The {Name()} holds {n} of item 0x{code:X4}, and only {owned} are the player's"));
            if (owes > 0)
            {
                // The other record took units from this one: this save must no longer hold them.
                if (n + o > owned)
                    return (HeldTwice, string.Create(CultureInfo.InvariantCulture, $"Item 0x{code:X4} moved out of the {Name()} is still in it"));
                moved[code] = 0;
                continue;
            }

            var otherLeft = o - Math.Min(o, owedToIt);
            if (n + otherLeft <= owned) continue;
            moved[code] = -sign * (long)(owedToIt + (n + otherLeft - owned));
        }

        foreach (var (code, m) in moved)
        {
            if (m == 0) account.Moved.Remove(code);
            else account.Moved[code] = m;
            account.Changed = true;
        }

        return null;
    }

    /// <summary>
    /// The first save of a house: the pieces it was built with become the player's, so the new
    /// house may hold them without their being bought.
    /// </summary>
    public void GiveNewHouse(Account account, Dictionary<ItemType, ulong> saved)
    {
        ArgumentNullException.ThrowIfNull(account);
        foreach (var piece in NewHousePieces)
        {
            if (catalogue.IsCounted(piece) && Count(saved, (ushort)piece) > 0) account.Add((ushort)piece, 1);
        }
    }

    /// <summary>Stores the account when it changed.</summary>
    public void Keep(long userId, Account account) => Store(userId, account);

    /// <summary>
    /// Stores the account after a saved inventory: a consumable held neither in that inventory nor
    /// in the stored vault was used up, and no longer counts as owned.
    /// </summary>
    public void Keep(long userId, Account account, Dictionary<ItemType, ulong> saved)
    {
        Dictionary<ItemType, ulong>? vault = null;
        foreach (var (code, owned) in account.Owned.ToArray())
        {
            if (InventoryContainer.GetCategoryFromType((ItemType)code) != ItemCategory.Consumable) continue;
            vault ??= VaultHeld(userId);
            var left = Count(saved, code) + Count(vault, code);
            if (left < owned) account.Take(code, owned - left);
        }

        Store(userId, account);
    }

    /// <summary>Gives the player items the service granted (a reward), to hold and to sell.</summary>
    public void Grant(long userId, ItemType item, ulong count)
    {
        store.InPlayerTransaction(userId, () =>
        {
            var stored = store.GetRecord(userId, StartDataBuilder.InventoryRecord) is { } r ? ServiceJson.Read<InventoryModel>(r.Data) : null;
            var account = Load(userId, stored);
            if (catalogue.IsCounted(item)) account.Add((ushort)item, count);
            Store(userId, account);
            return true;
        });
    }

    private void Store(long userId, Account account)
    {
        if (!account.Changed) return;
        var items = new JObject();
        foreach (var (code, count) in account.Owned.OrderBy(p => p.Key))
        {
            items[code.ToString(CultureInfo.InvariantCulture)] = count;
        }

        var moved = new JObject();
        foreach (var (code, count) in account.Moved.OrderBy(p => p.Key))
        {
            moved[code.ToString(CultureInfo.InvariantCulture)] = count;
        }

        var record = new JObject { ["items"] = items };
        if (moved.Count > 0) record["moved"] = moved;
        store.SaveRecord(userId, Record, 0, record.ToString(Newtonsoft.Json.Formatting.None), clock.GetUtcNow());
        account.Changed = false;
    }

    private Dictionary<ItemType, ulong> VaultHeld(long userId)
    {
        var counts = new Dictionary<ItemType, ulong>();
        if (store.GetUserState(userId, VaultKey, 0) is not { } text) return counts;
        try
        {
            if (ServiceJson.Parse(text).Value<string>("Encoded") is not { Length: > 0 } encoded) return counts;
            var container = new UnboundedItemContainer(42, supportsStacking: true);
            using (var buffer = CollectionCache.AcquireByteBufferScoped())
            {
                buffer.Value.FromBase64String(encoded);
                container.Load(buffer.Value);
            }

            container.CountInto(counts);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or EndOfStreamException or IndexOutOfRangeException or Newtonsoft.Json.JsonException or InvalidCastException)
        {
            counts.Clear();
        }

        return counts;
    }
}
