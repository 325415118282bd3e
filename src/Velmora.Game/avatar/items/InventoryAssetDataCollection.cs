using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// The table of every item of the game, with the answers for codes that have no asset and the
/// looks each body slot falls back to. Lookups go through a map built on first use.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "Every item feature knows the catalogue by this name.")]
public sealed class InventoryAssetDataCollection
{
    private Dictionary<ItemType, InventoryAssetData>? _itemTypeToAssetCache;
    private readonly Dictionary<ItemType, Texture?> _spriteCache = [];

    /// <summary>Every item; null entries are skipped.</summary>
    public InventoryAssetData?[] Assets { get; set; } = [];

    public InventoryAssetData? DefaultAsset { get; set; }
    public InventoryAssetData? DefaultRig { get; set; }
    public InventoryAssetData? DefaultHead { get; set; }
    public InventoryAssetData? EmptyHat { get; set; }
    public InventoryAssetData? EmptyBody { get; set; }
    public InventoryAssetData? EmptyLegs { get; set; }
    public InventoryAssetData? EmptyFeet { get; set; }
    public InventoryAssetData? DefaultSkin { get; set; }
    public InventoryAssetData? DefaultHair { get; set; }
    public InventoryAssetData? DefaultEyes { get; set; }
    public InventoryAssetData? DefaultNose { get; set; }
    public InventoryAssetData? DefaultMouth { get; set; }
    public InventoryAssetData? DefaultHairColor { get; set; }
    public InventoryAssetData? DefaultTitle { get; set; }
    public InventoryAssetData? DefaultNameFirst { get; set; }
    public InventoryAssetData? DefaultNameLast { get; set; }

    /// <summary>The emotes a player with an empty stored inventory starts with, in slot order.</summary>
    public InventoryAssetData?[] DefaultEmotes { get; set; } = [];

    /// <summary>The school uniform's pieces (shirts and trousers).</summary>
    public InventoryAssetData?[] SchoolUniforms { get; set; } = [];

    /// <summary>Loads an icon by its reference; the asset registry unless a test gives another.</summary>
    public Action<AssetReference<Texture>, Action<Texture?>> IconLoader { get; set; } = (reference, done) => AddressableHelpers.LoadAsync(reference, done);

    public void InitializeCache()
    {
        if (_itemTypeToAssetCache != null) return;
        var map = new Dictionary<ItemType, InventoryAssetData>();
        // A later asset with the same code wins, as the table is read from first to last.
        foreach (var asset in Assets)
            if (asset != null) map[asset.ItemType] = asset;
        _itemTypeToAssetCache = map;
    }

    public void ClearCache() => _itemTypeToAssetCache = null;

    public InventoryAssetData? GetInventoryAsset(ItemType item) => GetInventoryAsset<InventoryAssetData>(item);

    /// <summary>The item's asset, or the default asset for a code without one; null when it is not a <typeparamref name="T"/>.</summary>
    public T? GetInventoryAsset<T>(ItemType item) where T : InventoryAssetData
    {
        InitializeCache();
        var asset = _itemTypeToAssetCache!.TryGetValue(item, out var found) ? found : DefaultAsset;
        return asset as T;
    }

    public T? GetInventoryAsset<T>(ItemCategory itemClass, ushort offset) where T : InventoryAssetData =>
        GetInventoryAsset<T>(InventoryContainer.GetTypeFromCategory(itemClass, offset));

    public string? GetTitle(ItemType item) => GetInventoryAsset(item)?.Title;

    public string? GetDescription(ItemType item) => GetInventoryAsset(item)?.Description;

    public int GetBasePrice(ItemType item) => GetInventoryAsset(item)?.ItemIntrinsicValue ?? 0;

    public int GetUnlockLevel(ItemType item) => GetInventoryAsset(item)?.UnlockLevel ?? 0;

    /// <summary>
    /// Calls back with the item's icon: before returning when it is cached (null included, never
    /// retried), else once its load completes.
    /// </summary>
    public void GetIcon(ItemType item, Action<ItemType, Texture?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        InitializeCache();
        if (_spriteCache.TryGetValue(item, out var cached))
        {
            callback(item, cached);
            return;
        }

        var reference = GetInventoryAsset(item)?.IconReference;
        if (reference == null || !reference.RuntimeKeyIsValid())
        {
            _spriteCache[item] = null;
            callback(item, null);
            return;
        }

        IconLoader(reference, sprite =>
        {
            _spriteCache[item] = sprite;
            callback(item, sprite);
        });
    }

    /// <summary>Puts an icon drawn by the game itself in the cache, so later requests answer with it.</summary>
    public void SetIcon(ItemType item, Texture? icon) => _spriteCache[item] = icon;

    /// <summary>The codes of the category's items every player owns, in table order.</summary>
    public ItemType[] GetItemsOwnedByEveryone(ItemCategory category)
    {
        InitializeCache();
        return Assets.Where(a => a != null && a.ItemCategory == category && a.OwnedByAll).Select(a => a!.ItemType).ToArray();
    }

    /// <summary>The codes of all the category's items, in table order.</summary>
    public List<ItemType> GetItemsOfType(ItemCategory category)
    {
        InitializeCache();
        return Assets.Where(a => a != null && a.ItemCategory == category).Select(a => a!.ItemType).ToList();
    }
}
