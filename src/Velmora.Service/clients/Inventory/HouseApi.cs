/*
 * Keeps one cached house and exchanges it with the service. Local changes enter through SetHouse
 * with text and version, which raises the revision and tells listeners; Save does this before
 * sending. Load replaces the cache with the model the service returns. When a save is refused with
 * data, the cache moves back to the house in that reply.
 */
using Qel.Zentrel.Models.House;

namespace Qel.Zentrel.Client.House;

/// <summary>The player's house: caches each changed text as a new revision, tells listeners, and loads and saves it.</summary>
public sealed class Api : IDisposable
{
    public const string LoadPath = "/zentrel/house/load";
    public const string SavePath = "/zentrel/house/save";

    private readonly IServiceInterface _serviceInterface;
    private HouseModel? _houseModel;
    private bool _isDisposed;
    private Action<HouseModel>? _onHouseUpdated;

    public Api(IServiceInterface serviceInterface)
    {
        _serviceInterface = serviceInterface;
    }

    public bool IsDisposed => _isDisposed;

    public HouseModel? GetHouse() => _houseModel;

    public bool SetHouse(string? encoded, int version)
    {
        // Text and version must both match to count as unchanged; the revision is not compared.
        if (_houseModel != null && _houseModel.Encoded == encoded && _houseModel.Version == version)
        {
            return false;
        }

        // The first house gets revision 1 and a change to it gets 2; an unchanged call returns
        // false above and uses up no number.
        _houseModel = new HouseModel(encoded, version, _houseModel != null ? _houseModel.Revision + 1 : 1);
        _onHouseUpdated?.Invoke(_houseModel);
        return true;
    }

    /// <summary>
    /// Takes a delivered model as it is, keeping its own revision. Null is accepted only while
    /// nothing is cached; with a house cached it throws.
    /// </summary>
    public void SetHouse(HouseModel? rhsHouse)
    {
        if (_houseModel?.Encoded == rhsHouse?.Encoded && _houseModel?.Version == rhsHouse?.Version)
        {
            return;
        }

        _houseModel = rhsHouse ?? throw new ApiException("Programmer Error: Cannot override a valid house with null");
    }

    public void Load(int version, ReferenceCallback<HouseModel?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<LoadHouseResponseData, LoadHouseRequest>(_serviceInterface, LoadPath, new LoadHouseRequest { ApiRequirement = "0.0.1", Version = version },
            "Load House failed. Message: ",
            r =>
            {
                SetHouse(r.Data?.House);
                onComplete?.Invoke(_houseModel);
            }, onError);

    public void Save(string? encoded, int version, Action<HouseModel?>? onComplete, Action<Exception>? onError)
    {
        // The result is ignored, so an unchanged house is still sent. Listeners hear of a change
        // before the service has answered.
        SetHouse(encoded, version);
        AreaRequest.Execute<SaveHouseResponseData, SaveHouseRequest>(_serviceInterface, SavePath, new SaveHouseRequest { ApiRequirement = "0.0.1", House = _houseModel },
            "Save House failed. Message: ", _ => onComplete?.Invoke(_houseModel), onError, restore: refused =>
            {
                // A refused house is not kept: the cache follows the house the service holds (an empty
                // one when it holds none yet), so the next save starts from there.
                if (refused.Data is not { } stored) return false;
                // The empty house has revision 0, so the next change becomes revision 1.
                _houseModel = stored.House ?? new HouseModel(null, version, 0);
                return true;
            });
    }

    public void AddOnHouseUpdatedListener(Action<HouseModel>? callback, bool sendImmediately)
    {
        if (callback == null)
        {
            return;
        }

        _onHouseUpdated += callback;
        // A late listener can catch up on the cached house at once; with none cached it waits for
        // the first change.
        if (sendImmediately && _houseModel != null)
        {
            callback(_houseModel);
        }
    }

    /// <summary>
    /// Listeners stay attached and are not told; the next house set from text starts at revision 1
    /// again.
    /// </summary>
    public void ClearCache() => _houseModel = null;

    public void Dispose() => _isDisposed = true;
}
