using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;

namespace Qel.Tollard;

/// <summary>
/// The camp's own per-player record: flags and best scores as text, with typed access. Every set and
/// every decode raises <see cref="OnChanged"/>; the keys set since the last decode are remembered, so
/// a record that could not be loaded is merged with what the service holds instead of replacing it.
/// </summary>
public sealed class CampData
{
    public const int CAMP_VERSION = 0;
    public const string TollardMovementTutorial = "TollardMovementTutorial";
    public const string FluencyAssessmentHighScore = "FluencyAssessmentHighScore";
    public const string EstablishStepHighScore = "EstablishStepHighScore";

    private StringDictionary _data = new();
    private readonly HashSet<string> _setSinceDecode = new(StringComparer.Ordinal);

    public event Action? OnChanged;

    public IReadOnlyCollection<string> SetSinceDecode => _setSinceDecode;

    public void SetInt(string key, int value)
    {
        _data.SetInt(key, value);
        Changed(key);
    }

    public void SetBool(string key, bool value)
    {
        _data.SetBool(key, value);
        Changed(key);
    }

    /// <summary>Decimal text (blanks and a sign allowed); anything else reads as the fallback.</summary>
    public int GetInt(string key, int fallback) => _data.GetInt(key, fallback);

    /// <summary>"True" or "False" in any case; anything else reads as the fallback.</summary>
    public bool GetBool(string key, bool fallback) => _data.GetBool(key, fallback);

    public Dictionary<string, string> Encode() => new(_data.RawData, StringComparer.Ordinal);

    /// <summary>Replaces every entry by a copy of the dictionary (none gives an empty record).</summary>
    public void Decode(Dictionary<string, string>? encoded)
    {
        _data = new StringDictionary(encoded is null ? null : new Dictionary<string, string>(encoded, StringComparer.Ordinal));
        _setSinceDecode.Clear();
        OnChanged?.Invoke();
    }

    private void Changed(string key)
    {
        _setSinceDecode.Add(key);
        OnChanged?.Invoke();
    }
}

/// <summary>Where the camp record is kept: the session's camp client, or a test's own.</summary>
public interface ICampRecordStore
{
    bool IsSignedIn { get; }

    /// <summary>The record the camp client holds from its last load or save this run, if any.</summary>
    CampModel? Cached { get; }

    void Load(Action<CampModel?> loaded, Action<string> failed);

    void Save(Dictionary<string, string> encoded, Action saved, Action<string> failed);
}

/// <summary>The session's camp client ("velmora_mobile_camp", version 0).</summary>
public sealed class PlatformCampRecordStore(object owner) : ICampRecordStore
{
    public bool IsSignedIn => PlatformConnection.HasLoggedIn();

    public CampModel? Cached => PlatformConnection.GetCamp();

    public void Load(Action<CampModel?> loaded, Action<string> failed) =>
        PlatformConnection.LoadCamp(CampData.CAMP_VERSION, new ReferenceCallback<CampModel?>(owner, loaded), failed);

    public void Save(Dictionary<string, string> encoded, Action saved, Action<string> failed) =>
        PlatformConnection.SaveCamp(encoded, CampData.CAMP_VERSION, _ => saved(), failed);
}

/// <summary>
/// Loads the camp record at each camp entry and saves it after changes, at most once a second of real
/// time (the first change after a quiet second at once, later ones gathered). A failed save stays
/// due and is tried again, waiting longer each time. When the load failed, the visit goes on with an
/// empty record, and the next save first loads the record again and writes only the keys changed since
/// over it, so the stored best scores and flags are never erased by a record that was never read.
/// </summary>
public sealed class LocalCampData
{
    public const float SaveFrequency = 1f;
    public const float MaxRetryDelay = 30f;

    private readonly ICampRecordStore _store;
    private bool _isDirty;
    private float _saveDelay;
    private float _retryDelay = SaveFrequency;
    private bool _loadFailed;
    private bool _busy;

    public LocalCampData(ICampRecordStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
    }

    public CampData CampData { get; } = new();

    public bool IsDirty => _isDirty;

    /// <summary>Makes the record current for this visit (the cached one, else the service's), then calls back.</summary>
    public void InitializeData(Action? onFinished)
    {
        CampData.OnChanged -= MarkDirty;
        CampData.OnChanged += MarkDirty;
        if (_store.Cached is { } cached)
        {
            SetLocalCamp(cached, onFinished);
            return;
        }

        _store.Load(record => SetLocalCamp(record, onFinished), error =>
        {
            Log.Warning("Camp record not loaded, the visit goes on with an empty one: " + error);
            _loadFailed = true;
            SetLocalCamp(null, onFinished);
        });
    }

    public void SetLocalCamp(CampModel? record, Action? onFinished)
    {
        Log.Info("Local Camp set");
        if (record != null) _loadFailed = false;
        CampData.Decode(record?.Encoded);
        _isDirty = false;
        onFinished?.Invoke();
    }

    public void MarkDirty() => _isDirty = true;

    /// <summary>The per-frame step, after the frame's updates, with the frame's real (unscaled) time.</summary>
    public void Tick(float unscaledDelta)
    {
        _saveDelay = Math.Max(_saveDelay - unscaledDelta, 0f);
        if (!_isDirty || _saveDelay > 0f || _busy) return;
        _isDirty = false;
        _saveDelay = SaveFrequency;
        Save();
    }

    /// <summary>Saves at once whatever is pending (the camp is being left).</summary>
    public void Flush()
    {
        _saveDelay = 0f;
        Tick(0f);
    }

    private void Save()
    {
        if (!_store.IsSignedIn)
        {
            // Kept due: it goes once a player is signed in again.
            _isDirty = true;
            return;
        }

        _busy = true;
        if (_loadFailed)
        {
            _store.Load(record =>
            {
                _loadFailed = false;
                var merged = new Dictionary<string, string>(record?.Encoded ?? [], StringComparer.Ordinal);
                var current = CampData.Encode();
                foreach (var key in CampData.SetSinceDecode)
                {
                    if (current.TryGetValue(key, out var value)) merged[key] = value;
                }

                CampData.OnChanged -= MarkDirty;
                CampData.Decode(merged);
                CampData.OnChanged += MarkDirty;
                Write(merged);
            }, SaveFailed);
            return;
        }

        Write(CampData.Encode());
    }

    private void Write(Dictionary<string, string> encoded) =>
        _store.Save(encoded, () =>
        {
            _busy = false;
            _retryDelay = SaveFrequency;
            Log.Info("Local Camp saved");
        }, SaveFailed);

    private void SaveFailed(string message)
    {
        Log.Error("SaveCamp failed: \"" + message + "\"");
        _busy = false;
        _isDirty = true;
        _retryDelay = Math.Min(_retryDelay * 2f, MaxRetryDelay);
        _saveDelay = _retryDelay;
    }
}
