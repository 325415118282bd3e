/*
 * Loads and saves the tutorial variables under one key, answering a load from the session store
 * when that already holds a list and asking the state service otherwise.
 */
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client.Quest;

/// <summary>The tutorial variables ("qel.vlm.quest", the caller's version); the tutorial keeps the list.</summary>
public sealed class Api : IDisposable
{
    public const string Key = "qel.vlm.quest";
    private readonly StateApi _stateApi;
    private readonly UserDataStore _store;
    private readonly QuestVariables _wrapper = new();
    private bool _isDisposed;

    public Api(StateApi stateApi, UserDataStore store)
    {
        _stateApi = stateApi;
        _store = store;
    }

    public bool IsDisposed => _isDisposed;

    public void Load(int version, ReferenceCallback<List<QuestVariable>?>? onComplete, Action<Exception>? onError)
    {
        // Neither Load nor Save here writes this store field. An empty list counts as held and is
        // returned as it is.
        if (_store.FTUE_Variables != null)
        {
            onComplete?.Invoke(_store.FTUE_Variables);
            return;
        }

        // The wrapper reports itself alive only while the caller's completion exists and is alive,
        // which is the condition the unguarded call inside relies on.
        _stateApi.Load<QuestVariables>(version, Key, new ReferenceCallback<QuestVariables?>(
            loaded => onComplete!.Invoke(loaded?.variables),
            () => onComplete != null && onComplete.IsAlive), onError);
    }

    public void Save(int version, List<QuestVariable>? variables, ReferenceCallback<bool>? onComplete, Action<Exception>? onError)
    {
        _wrapper.variables = variables;
        _stateApi.Save(version, Key, _wrapper, onComplete, onError);
    }

    public void Dispose() => _isDisposed = true;
}
