using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// Connects the local player's inventory with the service: loads it from the session's record when
/// created, publishes the paperdoll to the session cache, and saves after changes at most once every
/// <see cref="SaveFrequency"/> seconds of real time. A save the service refuses is not lost: the
/// inventory is marked dirty again and the save retried, waiting longer after each refusal.
/// </summary>
public sealed class LocalInventory : Component
{
    public const float SaveFrequency = 2f;

    /// <summary>The longest wait between two tries of a refused save.</summary>
    public const float LongestRetryDelay = 60f;

    private Inventory? _inventory;
    private float _saveDelay;
    private int _refusals;
    private bool _loaded;
    private Action? _preLogout;

    // The session events the logout handler went to, kept for the removal.
    private PlatformConnection.SessionEvents? _session;

    public Inventory Inventory => _inventory ??= Object.GetOrAdd<Inventory>();

    /// <summary>False before the load, after the pre-logout event and while the local player holds saving back.</summary>
    public bool AllowSaving { get; set; }

    /// <summary>The saves refused in a row since the last confirmed one.</summary>
    public int Refusals => _refusals;

    protected override void Created()
    {
        try
        {
            Inventory.SetInventory(PlatformConnection.GatewayOf(Object.Host).GetInventory());
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            // A record that cannot be read is never overwritten: nothing is marked dirty and saving stays off.
            Log.Error("[LocalInventory] The stored inventory could not be read, so it is not saved over: " + e.Message);
            return;
        }

        PlatformConnection.GatewayOf(Object.Host).SetInventoryPaperdoll(Inventory.EncodePaperdoll(), Inventory.INVENTORY_VERSION);
        _loaded = true;
        AllowSaving = true;
    }

    protected override void Enabled()
    {
        _preLogout = () => AllowSaving = false;
        _session = PlatformConnection.EventsOf(Object.Host);
        _session.OnPreLoggedOut += _preLogout;
    }

    // Real time between late updates, unclamped: a long stall still counts in full towards the wait.
    private double _lastLate = double.NaN;

    protected override void LateTick()
    {
        var now = Clock.RealNow;
        var elapsed = double.IsNaN(_lastLate) ? Clock.RealDelta : now - _lastLate;
        _lastLate = now;
        ThrottledSave((float)Math.Max(elapsed, 0));
    }

    protected override void Disabled()
    {
        _saveDelay = 0;
        ThrottledSave(0);
        if (_preLogout != null && _session is not null) _session.OnPreLoggedOut -= _preLogout;
        _preLogout = null;
    }

    /// <summary>Holds throttled saves back (false) or lets them run again after the usual delay (true).</summary>
    public void ToggleSaveOnFrequency(bool autoSaveOn) => _saveDelay = autoSaveOn ? SaveFrequency : float.MaxValue;

    public void Save() => Save(_ => Log.Info("Local Inventory saved"));

    /// <summary>Saves now; <paramref name="onComplete"/> hears the stored record, or null when nothing was sent or the save failed.</summary>
    public void Save(Action<InventoryModel?>? onComplete)
    {
        if (!PlatformConnection.GatewayOf(Object.Host).HasLoggedIn() || !AllowSaving || !_loaded)
        {
            onComplete?.Invoke(null);
            return;
        }

        PlatformConnection.GatewayOf(Object.Host).SaveInventory(Inventory.Encode(), Inventory.EncodePaperdoll(), Inventory.INVENTORY_VERSION, model =>
        {
            _refusals = 0;
            onComplete?.Invoke(model);
        }, message =>
        {
            Log.Error("SaveInventory failed: \"" + message + "\"");
            Refused();
            onComplete?.Invoke(null);
        }, Restore);
    }

    /// <summary>
    /// Told after the service refused the contents and named the inventory it holds, once the
    /// backpack shows that one again (sending the refused contents again could only be refused again).
    /// </summary>
    public event Action? Restored;

    /// <summary>Shows the inventory the session's cache holds (the service's, after a refusal), nothing left owed.</summary>
    public void Restore()
    {
        if (_inventory == null || !this.IsAlive()) return;
        try
        {
            _inventory.SetInventory(PlatformConnection.RecordsOf(Object.Host).Inventory);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            Log.Error("[LocalInventory] The service's inventory could not be read, so the backpack is kept as it is: " + e.Message);
            return;
        }

        _inventory.IsDirty = false;
        _refusals = 0;
        _saveDelay = SaveFrequency;
        Restored?.Invoke();
    }

    // The refused contents stay owed: dirty again, tried again after 2, 4, 8 ... up to 60 seconds.
    private void Refused()
    {
        _refusals++;
        if (_inventory == null || !this.IsAlive()) return;
        _inventory.IsDirty = true;
        _saveDelay = MathF.Min(SaveFrequency * MathF.Pow(2, _refusals), LongestRetryDelay);
    }

    private void ThrottledSave(float realDelta)
    {
        _saveDelay = MathF.Max(_saveDelay - realDelta, 0);
        if (_saveDelay > 0 || _inventory is not { IsDirty: true } || !AllowSaving) return;
        var refusals = _refusals;
        try
        {
            Save();
        }
        finally
        {
            // A refusal heard inside the call keeps the contents owed.
            if (_refusals == refusals) _inventory.IsDirty = false;
            // A refusal heard inside the call already set its own, longer delay.
            _saveDelay = MathF.Max(_saveDelay, SaveFrequency);
        }
    }
}
