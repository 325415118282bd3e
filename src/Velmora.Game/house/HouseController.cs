using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.House;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>
/// The loading both house scenes share: the player's own house is the one the service client holds
/// already, or it is asked for while the loading screen holds the token "WaitingForLocalHouse",
/// which goes once the house arrived or the load failed, and at the latest with the scene. The house
/// itself is built from the shipped style first, which a damaged file refuses.
/// </summary>
public abstract class HouseController : Component
{
    public const string LoadingToken = "WaitingForLocalHouse";

    private string? _tokenHeld;
    private readonly List<AsyncOperationHandle<string>> _contentHandles = new();

    /// <summary>Reads the house style and hands it to <paramref name="built"/> (never once this controller is gone).</summary>
    protected void LoadStyle(Action<HouseStyle> built) => LoadContent(HouseStyle.Address, json =>
    {
        if (json != null) built(HouseStyle.Parse(json, InventoryAssetManager.CatalogueOf(Object.Host)));
    });

    /// <summary>
    /// Reads a shipped house file and hands its text (none when it is missing) to <paramref name="read"/>
    /// while this controller lives; a file <paramref name="read"/> refuses as damaged stops the game.
    /// </summary>
    protected void LoadContent(string address, Action<string?> read)
    {
        _contentHandles.Add(AddressableHelpers.Of(Object.Host).LoadAsync<string>(new AssetReference<string>(address), json =>
        {
            if (!this.IsAlive()) return;
            try
            {
                read(json);
            }
            catch (InvalidDataException e)
            {
                DamagedContent.RefuseOf(Object.Host, "[House] " + e.Message);
            }
        }));
    }

    /// <summary>Shows the own house: at once when it is cached, otherwise once the service sent it.</summary>
    protected void InitHouse()
    {
        if (PlatformConnection.GatewayOf(Object.Host).GetHouse() is { } cached)
        {
            SetLocalHouse(cached);
            return;
        }

        _tokenHeld = LoadingScreen.Of(Object.Host)?.RegisterLoadingToken(LoadingToken);
        PlatformConnection.GatewayOf(Object.Host).LoadHouse(House.EncodingVersion, new ReferenceCallback<HouseModel?>(this, model =>
        {
            ReleaseToken();
            SetLocalHouse(model);
        }), e =>
        {
            Log.Error("[House] The house would not load: " + e);
            ReleaseToken();
        });
    }

    /// <summary>The own house arrived (none when the service holds none yet).</summary>
    protected abstract void SetLocalHouse(HouseModel? model);

    private void ReleaseToken()
    {
        if (_tokenHeld is null) return;
        LoadingScreen.Of(Object.Host)?.UnregisterLoadingToken(_tokenHeld);
        _tokenHeld = null;
    }

    protected override void Destroyed()
    {
        ReleaseToken();
        foreach (var handle in _contentHandles) AddressableHelpers.Release(handle);
        _contentHandles.Clear();
    }
}
