using System.Globalization;
using Qel.Core;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client;

/// <summary>
/// A per-user record holding one encoded text under a fixed key and version 0, cached in the session
/// cache. The statistics, achievements and daily-mission clients are this with their own texts.
/// </summary>
public abstract class EncodedRecordClient<TModel> : IDisposable where TModel : class
{
    private readonly StateApi _stateApi;
    private readonly string _key;
    private readonly string _nullRefusal;
    private readonly string _saveLogFormat;
    protected bool _isDisposed;

    protected EncodedRecordClient(StateApi stateApi, string key, string nullRefusal, string saveLogFormat)
    {
        _stateApi = stateApi;
        _key = key;
        _nullRefusal = nullRefusal;
        _saveLogFormat = saveLogFormat;
    }

    protected abstract TModel? Cache { get; set; }

    protected abstract TModel NewModel(string? encoded);

    public void Load(ReferenceCallback<TModel?>? onComplete, Action<Exception>? onError)
    {
        _stateApi.Load<TModel>(0, _key, BindTo<TModel>(onComplete, loaded =>
        {
            SetModel(loaded);
            onComplete!.Invoke(Cache);
        }), onError);
    }

    public void Save(string? encoded, ReferenceCallback<TModel?>? onComplete, Action<Exception>? onError)
    {
        SetEncoded(encoded);
        _stateApi.Save(0, _key, Cache, BindTo<bool>(onComplete, success =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, _saveLogFormat, success ? "True" : "False"));
            onComplete!.Invoke(Cache);
        }), onError);
    }

    protected void SetModel(TModel? model)
    {
        if (model == null && Cache != null)
        {
            throw new ApiException(_nullRefusal);
        }

        Cache = model;
    }

    protected void SetEncoded(string? encoded) => Cache = NewModel(encoded);

    public void Dispose()
    {
        _isDisposed = true;
        GC.SuppressFinalize(this);
    }

    // The handler lives exactly as long as the caller's completion: no completion, no cache update.
    internal static ReferenceCallback<T?> BindTo<T>(ReferenceCallback<TModel?>? owner, Action<T?> handler) =>
        new(handler, () => owner != null && owner.IsAlive);
}
