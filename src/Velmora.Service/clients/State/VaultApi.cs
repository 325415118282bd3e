using Qel.Core;
using Qel.Zentrel.Models;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client.Vault;

/// <summary>The house vault record ("qel.vlm.house.vault", version 0), cached in the session cache.</summary>
public sealed class Api : DisposableBase
{
    public const string Key = "qel.vlm.house.vault";
    private readonly StateApi _stateApi;
    private readonly UserDataStore _store;

    public Api(StateApi stateApi, UserDataStore store)
    {
        _stateApi = stateApi;
        _store = store;
    }

    public VaultModel? Vault => _store.Vault;

    public void GetVault(ReferenceCallback<VaultModel?>? onComplete, Action<Exception>? onError)
    {
        if (_store.Vault != null)
        {
            onComplete?.Invoke(_store.Vault);
            return;
        }

        Load(onComplete, onError);
    }

    public void Load(ReferenceCallback<VaultModel?>? onComplete, Action<Exception>? onError)
    {
        // A refused load also completes with no record; that must not read as "no vault yet", or an
        // empty vault shown for it could be saved over the stored one.
        var failed = false;
        _stateApi.Load<VaultModel>(0, Key, EncodedRecordClient<VaultModel>.BindTo<VaultModel>(onComplete, loaded =>
        {
            if (failed) return;
            _store.Vault = loaded;
            onComplete!.Invoke(_store.Vault);
        }), e =>
        {
            failed = true;
            if (onError == null) throw e;
            onError(e);
        });
    }

    public void Save(string? encoded, ReferenceCallback<VaultModel?>? onComplete, Action<Exception>? onError)
    {
        // The cache takes the new text only once the service stored it: a failed save must not look saved.
        var saving = new VaultModel(encoded);
        // The cache follows the service even when the caller has gone (a window closed mid-save).
        _stateApi.Save(0, Key, saving, new ReferenceCallback<bool>(success =>
        {
            Log.Info("Vault save success: " + (success ? "True" : "False"));
            // A refusal also completes (with false) after its error: only a stored text is cached.
            if (!success) return;
            _store.Vault = saving;
            if (onComplete is { IsAlive: true }) onComplete.Invoke(_store.Vault);
        }), onError);
    }
}
