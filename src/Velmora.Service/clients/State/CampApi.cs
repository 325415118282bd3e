/*
 * Holds the camp record in a field of its own, not in the shared store. Load and Save go through
 * the dynamic state client, and both put the model into the field before the caller's callback
 * runs.
 */
using Qel.Core;
using Qel.Zentrel.Models;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client.Camp;

/// <summary>The maths camp record ("velmora_mobile_camp", the caller's version), with a local revision count.</summary>
public sealed class Api : IDisposable
{
    public const string Key = "velmora_mobile_camp";
    private readonly StateApi _stateApi;
    private CampModel? _campModel;
    private bool _isDisposed;

    public Api(StateApi stateApi)
    {
        _stateApi = stateApi;
    }

    public bool IsDisposed => _isDisposed;

    public CampModel? GetCamp() => _campModel;

    public void Load(int version, ReferenceCallback<CampModel?>? onComplete, Action<Exception>? onError)
    {
        _stateApi.Load<CampModel>(version, Key, EncodedRecordClient<CampModel>.BindTo<CampModel>(onComplete, loaded =>
        {
            // Cached before the callback, so GetCamp already returns the loaded model there. A
            // null result throws if a camp is held.
            SetCamp(loaded);
            onComplete!.Invoke(loaded);
        }), onError);
    }

    public void Save(Dictionary<string, string>? encoded, int version, ReferenceCallback<CampModel?>? onComplete, Action<Exception>? onError)
    {
        // The local camp changes before the service has answered and is not rolled back if the
        // save fails.
        SetCamp(encoded, version);
        _stateApi.Save(version, Key, _campModel, EncodedRecordClient<CampModel>.BindTo<bool>(onComplete, success =>
        {
            Log.Info("Camp save success: " + (success ? "True" : "False"));
            onComplete!.Invoke(_campModel);
        }), onError);
    }

    public void SetCamp(Dictionary<string, string>? encoded, int version)
    {
        // Counts from the held model: 1 without one, then 2, 3 and so on. ClearCache makes it
        // begin at 1 again.
        int revision = _campModel != null ? _campModel.Revision + 1 : 1;
        _campModel = new CampModel(encoded) { Version = version, Revision = revision };
    }

    /// <summary>
    /// Null is accepted only while no camp is held; use ClearCache to drop one.
    /// </summary>
    public void SetCamp(CampModel? model)
    {
        if (model == null && _campModel != null)
        {
            throw new ApiException("Programmer Error: Cannot override a valid camp with null");
        }

        _campModel = model;
    }

    public void ClearCache() => _campModel = null;

    public void Dispose() => _isDisposed = true;
}
