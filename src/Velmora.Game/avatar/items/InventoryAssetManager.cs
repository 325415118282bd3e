using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// Installs the item table as the run's catalogue and answers the game's lookups on it. The game's
/// manager reads the shipped table once (first scene, kept across loads); a test may hand one over in
/// <see cref="Assets"/>. The last manager that brought a table wins.
/// </summary>
public sealed class InventoryAssetManager : Component
{
    private sealed class RunState
    {
        public InventoryAssetDataCollection? AllItems;
        public InventoryAssetManager? Owner;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    // The catalogue of this manager's own run, through its host.
    private RunState OwnRun => GameContext.For(Object.Host).Get<RunState>();

    private AsyncOperationHandle<string>? _handle;

    /// <summary>A table to install (at creation, or when started if given later); none reads <see cref="Address"/> when started.</summary>
    public InventoryAssetDataCollection? Assets { get; set; }

    public string Address { get; set; } = InventoryCatalogLoader.Address;

    /// <summary>The run's catalogue; none, with a warning, before one is installed.</summary>
    public static InventoryAssetDataCollection? AllItems
    {
        get
        {
            var run = ThisRun;
            if (run.AllItems == null || (run.Owner != null && !run.Owner.IsAlive()))
            {
                Log.Warning("Failed to get AllItems. InventoryAssetManager not initialized or missing.");
                return null;
            }

            return run.AllItems;
        }
    }

    /// <summary>The catalogue installed in <paramref name="host"/>'s run, or none (without a word in the log).</summary>
    public static InventoryAssetDataCollection? CatalogueOf(GameHost host) => CatalogueOf(GameContext.For(host));

    /// <summary>The catalogue installed in <paramref name="run"/>, or none (without a word in the log).</summary>
    public static InventoryAssetDataCollection? CatalogueOf(GameContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var state = run.Get<RunState>();
        return state.AllItems != null && (state.Owner == null || state.Owner.IsAlive()) ? state.AllItems : null;
    }

    /// <summary>Installs a table for <paramref name="host"/>'s run without a scene object (tests and tools).</summary>
    public static void Install(GameHost host, InventoryAssetDataCollection catalogue)
    {
        var run = GameContext.For(host).Get<RunState>();
        run.AllItems = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        run.Owner = null;
    }

    public static InventoryAssetData? GetInventoryAsset(ItemType item) => AllItems?.GetInventoryAsset(item);

    public static T? GetInventoryAsset<T>(ItemType item) where T : InventoryAssetData => AllItems?.GetInventoryAsset<T>(item);

    public static T? GetInventoryAsset<T>(ItemCategory itemClass, byte offset) where T : InventoryAssetData => AllItems?.GetInventoryAsset<T>(itemClass, offset);

    public static string? GetTitle(ItemType item) => AllItems?.GetTitle(item);


    public static void GetIcon(ItemType item, Action<ItemType, Texture?> callback) => IconFrom(AllItems, item, callback);

    /// <summary>Loads the item's icon from <paramref name="host"/>'s catalogue; with none installed the callback hears no texture.</summary>
    public static void GetIconOf(GameHost host, ItemType item, Action<ItemType, Texture?> callback) => IconFrom(CatalogueOf(host), item, callback);

    private static void IconFrom(InventoryAssetDataCollection? catalogue, ItemType item, Action<ItemType, Texture?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (catalogue is { } all) all.GetIcon(item, callback);
        else callback(item, null);
    }

    public static AssetReference? GetAssetReference(ItemType item) => AllItems?.GetInventoryAsset(item)?.AssetReference;

    protected override void Created()
    {
        if (Assets != null)
        {
            Use(Assets);
            return;
        }

        // The game's own manager reads the table for the whole run, so it outlives the first scene.
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
    }

    protected override void Started()
    {
        if (Assets != null)
        {
            if (!ReferenceEquals(OwnRun.AllItems, Assets)) Use(Assets);
            return;
        }

        _handle = AddressableHelpers.Of(Object.Host).LoadAsync<string>(new AssetReference<string>(Address), Loaded);
    }

    private void Loaded(string? json)
    {
        AddressableHelpers.Release(_handle);
        _handle = null;
        if (!this.IsAlive()) return;
        if (json == null)
        {
            Qel.App.DamagedContent.RefuseOf(Object.Host, "[Items] The item table \"" + Address + "\" could not be loaded; avatars wear their fallbacks");
            return;
        }

        try
        {
            Use(ContentPrefetch.Parse(this, Address, json, InventoryCatalogLoader.Parse));
        }
        catch (InvalidDataException e)
        {
            Qel.App.DamagedContent.RefuseOf(Object.Host, "[Items] " + e.Message);
        }
    }

    private void Use(InventoryAssetDataCollection catalogue)
    {
        Assets = catalogue;
        var run = OwnRun;
        run.AllItems = catalogue;
        run.Owner = this;
        Installed?.Invoke(catalogue);
    }

    /// <summary>Heard once the table is installed.</summary>
    public event Action<InventoryAssetDataCollection>? Installed;
}
