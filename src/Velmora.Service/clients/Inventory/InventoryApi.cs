using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Players;

namespace Qel.Zentrel.Client.Inventory;

/// <summary>
/// The player's inventory: caches each changed text as a new revision, announces it, and saves it
/// alone or together with a currency payment. It remembers the last model the service confirmed,
/// so a refused purchase is rolled back and a refused save is sent again on the next save.
/// </summary>
public sealed class Api : IDisposable
{
    public const string SavePath = "/zentrel/inventory/save";
    public const string PurchasePath = "/zentrel/inventory/purchase_then_save";
    public const string PaperdollPath = "/zentrel/inventory/get_paperdoll";
    public const string NothingToPurchase = "Purchase Then Save failed. Message: the inventory did not change";

    /// <summary>Logged when a purchase is confirmed without the balance it left.</summary>
    public const string PurchaseWithoutBalance = "[Inventory.Api] Purchase Then Save was confirmed without the new balance; the cached balance is kept until the service sends one";

    private readonly UserDataStore _store;
    private InventoryModel? _confirmed;
    private bool _unsaved;
    private bool _isDisposed;

    public Api(IServiceInterface serviceInterface, Players.Api playersApi, UserDataStore store)
    {
        ServiceInterface = serviceInterface;
        PlayersApi = playersApi;
        _store = store;
    }

    public IServiceInterface ServiceInterface { get; }
    public Players.Api PlayersApi { get; }

    public event Action<InventoryModel?>? OnInventoryUpdated;

    public InventoryModel? Inventory { get => _store.Inventory; set => _store.Inventory = value; }

    /// <summary>The cached paperdoll model, else the own inventory model.</summary>
    public InventoryModel? GetInventoryPaperdoll => _store.InventoryPaperdoll ?? _store.Inventory;

    /// <summary>True while the cached model holds changes the service has not confirmed.</summary>
    public bool HasUnsavedChanges => _unsaved;

    public bool SetInventory(string? encoded, string? paperdollEncoded, int version)
    {
        var cached = Inventory;
        if (cached != null && cached.Encoded == encoded && cached.Version == version)
        {
            return false;
        }

        int revision = cached != null ? cached.Revision + 1 : 1;
        Inventory = new InventoryModel(encoded, version, revision, null, null, null, null, null);
        if (!string.IsNullOrEmpty(paperdollEncoded))
        {
            _store.InventoryPaperdoll = new InventoryModel(paperdollEncoded, version, revision, null, null, null, null, null);
        }

        _unsaved = true;
        OnInventoryUpdated?.Invoke(Inventory);
        return true;
    }

    /// <summary>Caches a model the service delivered (the session start).</summary>
    public void SetInventory(InventoryModel? rhsInventory)
    {
        var cached = Inventory;
        if (cached?.Encoded == rhsInventory?.Encoded && cached?.Version == rhsInventory?.Version)
        {
            return;
        }

        if (rhsInventory == null)
        {
            throw new ApiException("Programmer Error: Cannot override a valid inventory with null");
        }

        Inventory = rhsInventory;
        _confirmed = rhsInventory;
        _unsaved = false;
        OnInventoryUpdated?.Invoke(Inventory);
    }

    public void SetInventoryPaperdoll(string? paperdollEncoded, int version)
    {
        if (string.IsNullOrEmpty(paperdollEncoded))
        {
            return;
        }

        _store.InventoryPaperdoll = new InventoryModel(paperdollEncoded, version, Inventory?.Revision ?? 0, null, null, null, null, null);
    }

    public void Save(string? encoded, string? paperdollEncoded, int version, Action<InventoryModel?>? onComplete, Action<Exception>? onError)
    {
        if (!SetInventory(encoded, paperdollEncoded, version) && !_unsaved)
        {
            onComplete?.Invoke(Inventory);
            return;
        }

        var saving = Inventory;
        var request = new SaveInventoryRequest
        {
            ApiRequirement = "0.2",
            Inventory = saving,
            PaperdollEncoded = _store.IsTeacher ? _store.InventoryPaperdoll?.Encoded : null,
        };
        AreaRequest.Execute<SaveInventoryResponseData, SaveInventoryRequest>(ServiceInterface, SavePath, request, "Save Inventory failed. Message: ",
            _ =>
            {
                Confirm(saving);
                onComplete?.Invoke(Inventory);
            }, onError, restore: refused =>
            {
                // A refused inventory is not sent again as it is: the cache follows the one the service holds.
                if (refused.Data?.Inventory is not { } stored) return false;
                Inventory = stored;
                _confirmed = stored;
                _unsaved = false;
                OnInventoryUpdated?.Invoke(Inventory);
                return true;
            });
    }

    public void PurchaseThenSave(CurrencyType type, int deltaValue, string? encoded, int version, object? annotations, Action<InventoryModel?>? onComplete, Action<Exception>? onError)
    {
        var before = Inventory;
        if (!SetInventory(encoded, null, version))
        {
            AreaRequest.Fail(NothingToPurchase, onError);
            return;
        }

        int currentValue = type switch
        {
            CurrencyType.BRAIN_POWER => PlayersApi.BrainPower ?? throw new InvalidOperationException("PurchaseThenSave needs a cached brain power balance"),
            CurrencyType.COINS => PlayersApi.Coins ?? throw new InvalidOperationException("PurchaseThenSave needs a cached coin balance"),
            _ => 0,
        };
        var purchasing = Inventory;
        var request = new PurchaseThenSaveInventoryRequest
        {
            ApiRequirement = "0.2",
            Inventory = purchasing,
            CurrencyType = type,
            CurrentValue = currentValue,
            DeltaValue = deltaValue,
            Annotations = annotations == null ? null : JToken.FromObject(annotations),
        };
        ServiceInterface.ExecuteServiceRequestAsync<PurchaseThenSaveInventoryResponseData, PurchaseThenSaveInventoryRequest>(PurchasePath, request,
            reply =>
            {
                if (reply == null || !reply.Success)
                {
                    RollBack(before);
                    // A refusal carries the service's true balance: the cached one follows it.
                    if (reply?.Data is { } truth && type == CurrencyType.COINS) PlayersApi.UpdateCoins(truth.NewValue);
                    else if (reply?.Data is { } power && type == CurrencyType.BRAIN_POWER) PlayersApi.UpdateBrainPower(power.NewValue);
                    AreaRequest.Fail("Purchase Then Save failed. Message: " + reply?.Message, onError);
                    return;
                }

                if (reply.Data is not { } paid)
                {
                    // The service kept the purchase but named no balance: the cached one stays as it was
                    // rather than being guessed (a zero would show a child's coins gone), and says so.
                    if (type is CurrencyType.COINS or CurrencyType.BRAIN_POWER) Log.Error(PurchaseWithoutBalance);
                }
                else if (type == CurrencyType.BRAIN_POWER)
                {
                    PlayersApi.UpdateBrainPower(paid.NewValue);
                }
                else if (type == CurrencyType.COINS)
                {
                    PlayersApi.UpdateCoins(paid.NewValue);
                }

                Confirm(purchasing);
                onComplete?.Invoke(Inventory);
            },
            e =>
            {
                RollBack(before);
                if (onError == null)
                {
                    throw e;
                }

                onError(e);
            });
    }

    public void GetRemotePlayerPaperDoll(long remotePlayerUserId, ReferenceCallback<InventoryModel?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<LoadInventoryResponseData, GetPaperdollInventoryRequest>(ServiceInterface, PaperdollPath, new GetPaperdollInventoryRequest { ApiRequirement = "0.0.1", RemotePlayerUserId = remotePlayerUserId },
            "Get Remote Player paperdoll failed. Message: ", r => onComplete?.Invoke(r.Data?.Inventory), onError);

    /// <summary>Drops changes the service has not confirmed: the cache shows the last confirmed inventory again.</summary>
    public void RevertToConfirmed()
    {
        if (_confirmed is not null) RollBack(Inventory);
    }

    /// <summary>Forgets the confirmed model (sign-out); the cached model itself lives in the session cache.</summary>
    public void ClearCache()
    {
        _confirmed = null;
        _unsaved = false;
    }

    private void Confirm(InventoryModel? saved)
    {
        _confirmed = saved;
        if (ReferenceEquals(saved, Inventory))
        {
            _unsaved = false;
        }
    }

    // An unpaid item must never stay in the cache, where the next save would store it.
    private void RollBack(InventoryModel? before)
    {
        var restored = _confirmed ?? before;
        Inventory = restored;
        _unsaved = !ReferenceEquals(restored, _confirmed);
        OnInventoryUpdated?.Invoke(Inventory);
    }

    public void Dispose()
    {
        if (_isDisposed)
        {
            return;
        }

        _isDisposed = true;
        var listeners = OnInventoryUpdated?.GetInvocationList();
        if (listeners != null && listeners.Length > 0)
        {
            Log.Assert("[Inventory.Api] Disposed with listeners still attached: " + string.Join(", ", listeners.Select(l => l.Method.DeclaringType?.Name + "." + l.Method.Name)));
        }
    }
}
