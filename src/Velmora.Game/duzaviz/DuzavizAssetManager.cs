using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>
/// Loads the shipped duzaviz content once, makes the game's <see cref="DuzavizWorld"/> and the saving
/// gateway over it, and is found under the shared name "DuzavizAssetManager". Kept across scene loads.
/// A content file that cannot be read is logged and the game runs without duzavizs.
/// </summary>
public sealed class DuzavizAssetManager : Component
{
    public const string SharedName = "DuzavizAssetManager";

    private AsyncOperationHandle<string>? _handle;
    private Action<DuzavizWorld>? _waiting;

    /// <summary>Where the content is read from; the game's own file unless a test names another.</summary>
    public string Address { get; set; } = DuzavizContentLoader.Address;

    public DuzavizWorld? World { get; private set; }

    public PlatformDuzavizGateway? Gateway { get; private set; }

    // The run's shared objects, kept for the removal (a destroyed component can no longer ask its object).
    private SharedObjects? _shared;

    /// <summary>The icons of the screens, drawn once from the models and kept.</summary>
    public DuzavizIcons? Icons { get; private set; }

    /// <summary>The content of the running game's manager; none (with a warning) before it has loaded.</summary>
    public static DuzavizAssetDataCollection? AllDuzavizs
    {
        get
        {
            var content = Find()?.World?.Content;
            if (content == null) Log.Warning("Failed to get AllDuzavizs. DuzavizAssetManager not initialized or missing.");
            return content;
        }
    }

    public static DuzavizAssetManager? Find() => SharedObjectManager.GetSharedObject<DuzavizAssetManager>(SharedName) is { } m && m.IsAlive() ? m : null;

    /// <summary>
    /// Builds the model of a duzaviz (species and variation) under <paramref name="parent"/> and hands it
    /// to <paramref name="callback"/> with the species and variation; none for an unknown species or
    /// before the content has loaded, and then the callback is not called.
    /// </summary>
    public DuzavizModel? InstantiateDuzaviz(ushort duzavizID, byte variationID, SceneObject? parent, Action<ushort, byte, DuzavizModel>? callback = null)
    {
        if (World?.Content is not { } content || content.GetDuzavizAsset(duzavizID) is not { } species) return null;
        var model = DuzavizModelFactory.Build(species, variationID, content, parent);
        callback?.Invoke(duzavizID, variationID, model);
        return model;
    }

    public DuzavizModel? InstantiateDuzaviz(Simulation.Duzaviz duzaviz, SceneObject? parent, Action<ushort, byte, DuzavizModel>? callback = null) =>
        duzaviz == null ? null : InstantiateDuzaviz(duzaviz.DuzavizID, duzaviz.VariationID, parent, callback);

    /// <summary>Calls <paramref name="action"/> with the world now, or once the content has loaded.</summary>
    public void WhenLoaded(Action<DuzavizWorld> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (World != null) action(World);
        else _waiting += action;
    }

    protected override void Created()
    {
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
        (_shared = SharedObjectManager.Of(Object.Host)).SetSharedObject(SharedName, this);
        Gateway = new PlatformDuzavizGateway(Qel.Velmora.Platform.PlatformConnection.EventsOf(Object.Host));
    }

    protected override void Started() => _handle = AddressableHelpers.Of(Object.Host).LoadAsync<string>(new AssetReference<string>(Address), Loaded);

    /// <summary>Where the duzavizs' world finds treats and potions (the item catalogue, which the game hands in); none knows none.</summary>
    public IPotionCatalogue? Potions { get; set; }

    private void Loaded(string? json)
    {
        AddressableHelpers.Release(_handle);
        _handle = null;
        if (!this.IsAlive()) return;
        if (json == null)
        {
            Qel.App.DamagedContent.RefuseOf(Object.Host, "[Duzavizs] The duzaviz content \"" + Address + "\" could not be loaded; the game runs without duzavizs");
            return;
        }

        try
        {
            World = new DuzavizWorld(ContentPrefetch.Parse(this, Address, json, DuzavizContentLoader.Parse), Object.Host.WallClock, potions: Potions);
        }
        catch (InvalidDataException e)
        {
            Qel.App.DamagedContent.RefuseOf(Object.Host, "[Duzavizs] " + e.Message + " The game runs without duzavizs");
            return;
        }

        Icons = Object.Add<DuzavizIcons>();
        Icons.World = World;
        var waiting = _waiting;
        _waiting = null;
        waiting?.Invoke(World);
    }

    protected override void Destroyed()
    {
        _shared?.RemoveSharedObject(SharedName, this);
        Gateway?.Dispose();
        Gateway = null;
    }
}

/// <summary>Puts the local player's duzavizs (collection, saver, eggs) into the scene being built.</summary>
public static class DuzavizSetup
{
    public const string LocalPlayerDuzavizsName = "LocalPlayerDuzavizs";

    /// <summary>The local player's collection in <paramref name="host"/>'s run, while it is alive; none before it is set up.</summary>
    public static DuzavizCollection? LocalCollectionOf(GameHost host) =>
        SharedObjectManager.Find<DuzavizCollection>(host, LocalPlayerDuzavizsName) is { } c && c.IsAlive() ? c : null;

    /// <summary>
    /// The local player's collection with its saver and egg collection on one object, given the game's
    /// world as soon as the content is there; nothing without a duzaviz manager.
    /// </summary>
    public static SceneObject? AddLocalPlayerDuzavizs()
    {
        if (DuzavizAssetManager.Find() is not { } manager) return null;
        var holder = new SceneObject(LocalPlayerDuzavizsName);
        holder.SetActive(false);
        manager.WhenLoaded(world =>
        {
            if (!holder.IsAlive()) return;
            var collection = holder.Add<DuzavizCollection>();
            collection.World = world;
            collection.LocalPlayerCollection = true;
            collection.Analytics = new GameDuzavizAnalytics();
            var sync = holder.Add<DuzavizsDataSync>();
            sync.Gateway = manager.Gateway;
            holder.Add<DuzavizPlayerStats>();
            var eggs = holder.Add<DuzavizEggCollection>();
            eggs.Gateway = manager.Gateway;
            eggs.World = world;
            eggs.Analytics = new GameEggAnalytics();
            var shared = holder.Add<SetSharedObject>();
            shared.sharedName = LocalPlayerDuzavizsName;
            shared.type = SetSharedObject.ObjectType.Component;
            shared.sharedComponent = collection;
            holder.SetActive(true);
        });
        return holder;
    }
}
