using Qel.App;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// Shows on a player's avatar what the player's inventory wears: the worn slots drive the paperdoll
/// display and the name slots the name display. The avatar is first built once the inventory has been
/// loaded; with <see cref="ShowLoadingScreenUntilBuilt"/> the loading screen stays up until then. Disabling
/// the binding before that build gives the loading screen back at once rather than at its time-out.
/// </summary>
public sealed class AvatarInventoryBinding : Component
{
    public const string cLOADING_TOKEN = "AvatarInventoryBinding";

    private Inventory? _inventory;
    private AvatarDisplay? _display;
    private AvatarNameDisplay? _names;
    private bool _holdsToken;
    private readonly Action<ItemType, ulong> _slotChanged;
    private readonly Action<ItemType, ulong> _nameChanged;
    private readonly Action _setInventory;
    private readonly Action<AvatarModel> _built;
    private bool _waitingForLoad;

    public AvatarInventoryBinding()
    {
        _slotChanged = (_, _) => _display?.Refresh();
        _nameChanged = (_, _) => _names?.Refresh();
        _setInventory = OnSetInventory;
        _built = OnAvatarBuiltInitial;
    }

    /// <summary>Holds a loading token until the avatar is first built.</summary>
    public bool ShowLoadingScreenUntilBuilt { get; set; }

    /// <summary>Whether the loading token is still held for the first build.</summary>
    public bool HoldsLoadingToken => _holdsToken;

    protected override void Enabled()
    {
        if (ShowLoadingScreenUntilBuilt && LoadingScreen.Of(Object.Host) is { } screen)
        {
            screen.RegisterLoadingToken(cLOADING_TOKEN);
            _holdsToken = true;
        }

        _inventory = Object.Get<Inventory>();
        _display = Object.Get<AvatarDisplay>();
        _names = Object.Get<AvatarNameDisplay>();
        if (_inventory == null) return;
        for (var slot = 0; slot < InventoryPaperdoll.TITLE; slot++) _inventory.ListenToPaperdollSlot(slot, _slotChanged, false);
        _waitingForLoad = true;
        _inventory.ListenToSetInventory(_setInventory, true);
        for (var slot = InventoryPaperdoll.TITLE; slot <= InventoryPaperdoll.LAST_NAME; slot++) _inventory.ListenToPaperdollSlot(slot, _nameChanged, false);
    }

    private void OnSetInventory()
    {
        if (!_waitingForLoad || _inventory == null) return;
        _waitingForLoad = false;
        // The handling runs once per enabling; later changes reach the display through the slots.
        _inventory.StopListeningToSetInventory(_setInventory);
        if (_display != null)
        {
            if (_holdsToken) _display.Rebuilt += _built;
            _display.Show(_inventory.Container);
        }
        else
        {
            ReleaseToken();
        }

        _names?.Show(_inventory);
    }

    private void OnAvatarBuiltInitial(AvatarModel model)
    {
        if (_display != null) _display.Rebuilt -= _built;
        ReleaseToken();
    }

    protected override void Disabled()
    {
        if (_inventory != null)
        {
            for (var slot = 0; slot <= InventoryPaperdoll.LAST_NAME; slot++)
            {
                _inventory.StopListeningToPaperdollSlot(slot, _slotChanged);
                _inventory.StopListeningToPaperdollSlot(slot, _nameChanged);
            }

            _inventory.StopListeningToSetInventory(_setInventory);
        }

        if (_display != null) _display.Rebuilt -= _built;
        ReleaseToken();
        _inventory = null;
        _display = null;
        _names = null;
        _waitingForLoad = false;
    }

    private void ReleaseToken()
    {
        if (!_holdsToken) return;
        _holdsToken = false;
        LoadingScreen.Of(Object.Host)?.UnregisterLoadingToken(cLOADING_TOKEN);
    }
}
