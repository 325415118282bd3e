using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>
/// Keeps the local player's collection on the service: loads the session's record, validates it once
/// per login, turns every change into a new local revision, saves a copy at most once every
/// <see cref="SaveFrequency"/> seconds of real time, flushes when switched off and removes treats as
/// they expire. A failed save stays pending and is tried again after the pause; a save the service
/// refuses for a newer stored copy stops saving for the session (a warning and a message to the
/// player) instead of climbing past the guard, and the next session starts from the service's copy.
/// A stored record that cannot be read leaves saving off and overwrites nothing.
/// </summary>
public sealed class DuzavizsDataSync : Component
{
    public const float SaveFrequency = 2f;

    public const string ConflictTitle = "Not saved";
    public const string ConflictMessage = "Your newest duzaviz changes could not be saved. Your saved duzavizs will be back next time you play.";

    private DuzavizCollection? _duzavizCollection;
    private bool _isDirty;
    private float _saveDelay;
    private bool _allowSaving;
    private bool _on;
    private float? _remainingTimeForNextTreatToExpire;
    private (ushort DuzavizID, ushort CollectionID, int Index)? _nextTreatToExpire;

    /// <summary>Sent as the version of every save; data of the build.</summary>
    public int DataVersion { get; set; } = 1;

    public IDuzavizGateway? Gateway { get; set; }

    public bool IsDirty => _isDirty;

    public bool AllowSaving => _allowSaving;

    /// <summary>Seconds until the treat that expires next goes; none without treats.</summary>
    public float? RemainingTimeForNextTreatToExpire => _remainingTimeForNextTreatToExpire;

    protected override void Enabled() => TurnOn();

    // The gateway may be given after the component was added; the first frame switches it on then.
    protected override void Started() => TurnOn();

    private void TurnOn()
    {
        if (_on || Gateway == null || !IsEnabled) return;
        _duzavizCollection = Object.Get<DuzavizCollection>();
        if (_duzavizCollection == null) return;
        _on = true;
        Gateway.PreLogout -= OnPreLogout;
        Gateway.PreLogout += OnPreLogout;
        _duzavizCollection.OnCollectionStateChanged += OnCollectionChanged;
        SetLocalDuzavizs(Gateway.GetDuzavizs());
    }

    /// <summary>Adopts a record from the service as the local collection (a deep copy of it).</summary>
    public void SetLocalDuzavizs(JObject? data)
    {
        Log.Info("Local Duzavizs set");
        var collection = _duzavizCollection ?? throw new InvalidOperationException("The saver has no collection.");
        var gateway = Gateway!;
        if (data != null)
        {
            try
            {
                var record = DuzavizJson.FromService(data);
                if (record == null || !collection.Load(DuzavizJson.ToLocal(record), true)) return;
            }
            catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException)
            {
                // Starting anyway with saving off keeps the stored record as it is for a later fix.
                Log.Error("[Duzavizs] The stored duzaviz collection cannot be read; saving stays off: " + e.Message);
                return;
            }

            _isDirty = false;
        }

        if (gateway.ShouldValidateAfterLoad)
        {
            gateway.ShouldValidateAfterLoad = false;
            collection.ValidateCollection(false);
            if (data == null) _isDirty = true;
        }

        _allowSaving = !gateway.SavingStopped;
    }

    private void OnCollectionChanged()
    {
        _duzavizCollection?.IncrementLocalRevision();
        FindNextTreatToExpire();
        _isDirty = true;
    }

    private void OnPreLogout() => _allowSaving = false;

    protected override void Tick()
    {
        if (_remainingTimeForNextTreatToExpire is not { } left) return;
        left -= Clock.RealDelta;
        _remainingTimeForNextTreatToExpire = left;
        if (left >= 0f || _nextTreatToExpire is not { } treat) return;
        _remainingTimeForNextTreatToExpire = null;
        _nextTreatToExpire = null;
        _duzavizCollection?.RemoveActiveTreat(treat);
    }

    protected override void LateTick() => SaveStep(Clock.RealDelta);

    // The throttle: a first change after a quiet spell goes out at once, later ones together after the pause.
    private void SaveStep(float realDelta)
    {
        _saveDelay = Math.Max(_saveDelay - realDelta, 0f);
        if (!_isDirty || _saveDelay > 0f) return;
        // Cleared before the attempt, so a failure told at once (inside Save) can mark it pending again.
        _isDirty = false;
        _saveDelay = SaveFrequency;
        Save();
    }

    /// <summary>Sends a copy with the live revision + 1, unless saving is off or the cached copy is as new or newer.</summary>
    public void Save()
    {
        var gateway = Gateway;
        var collection = _duzavizCollection;
        if (gateway == null || collection == null || !gateway.HasLoggedIn() || !_allowSaving) return;
        var copy = DuzavizJson.Copy(collection.Data);
        copy.Revision++;
        var cached = gateway.GetDuzavizs();
        if (cached != null && CachedRevision(cached) is var cachedRevision && cachedRevision >= copy.Revision)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "SaveDuzavizs failed: Revision out of sync! Cache: {0}, Copy: {1}", cachedRevision, copy.Revision));
            StopSaving();
            return;
        }

        gateway.SaveDuzavizs(DataVersion, DuzavizJson.ToService(copy),
            () => Log.Info("Local Duzavizs saved"),
            (message, revisionRefused) =>
            {
                Log.Error("SaveDuzavizs failed: \"" + message + "\"");
                if (revisionRefused)
                {
                    StopSaving();
                    return;
                }

                // Tried again after the pause, one revision on: the client already caches the copy that failed.
                if (_duzavizCollection == null) return;
                _duzavizCollection.IncrementLocalRevision();
                _isDirty = true;
            });
    }

    private static long CachedRevision(JObject cached)
    {
        var token = cached.GetValue("Revision", StringComparison.OrdinalIgnoreCase);
        return token is JValue { Type: JTokenType.Integer } value ? value.Value<long>() : 0;
    }

    private void StopSaving()
    {
        _allowSaving = false;
        if (Gateway == null || Gateway.SavingStopped) return;
        Gateway.SavingStopped = true;
        Log.Warning("[Duzavizs] The service holds a newer duzaviz collection; saving stops until the next session start");
        Gateway.TellPlayer(ConflictTitle, ConflictMessage);
    }

    // The treat that expires first (the first found on ties) and the whole seconds until then.
    private void FindNextTreatToExpire()
    {
        _remainingTimeForNextTreatToExpire = null;
        _nextTreatToExpire = null;
        var collection = _duzavizCollection;
        if (collection == null || collection.World == null) return;
        long best = long.MaxValue;
        foreach (var d in collection.Data.Collection.Duzavizs)
        {
            for (var i = 0; i < d.ActiveTreats.Length; i++)
            {
                if (d.ActiveTreats[i].ExpirationTime >= best) continue;
                best = d.ActiveTreats[i].ExpirationTime;
                _nextTreatToExpire = (d.DuzavizID, d.CollectionID, i);
            }
        }

        if (_nextTreatToExpire != null) _remainingTimeForNextTreatToExpire = (best - collection.World.UtcNowTicks) / 10_000_000L;
    }

    protected override void Disabled()
    {
        if (_duzavizCollection != null) _duzavizCollection.OnCollectionStateChanged -= OnCollectionChanged;
        _saveDelay = 0f;
        SaveStep(0f);
        _duzavizCollection = null;
        _isDirty = false;
        if (Gateway != null) Gateway.PreLogout -= OnPreLogout;
        _on = false;
    }
}
