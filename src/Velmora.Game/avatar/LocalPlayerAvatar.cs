using Qel.Adventure;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Avatar;

/// <summary>
/// Dresses the local player's avatar in what the session's inventory wears, and again whenever the
/// service's inventory changes. An inventory that cannot be read keeps what was shown before.
/// </summary>
public sealed class LocalPlayerAvatar : Component
{
    private readonly InventoryContainer _inventory = new();
    private AvatarDisplay? _display;
    private Action<InventoryModel?>? _listener;

    public AvatarDisplay? Display => _display;

    protected override void Started()
    {
        _display = Object.GetOrAdd<AvatarDisplay>();
        Apply(PlatformConnection.GetInventory());
        _display.Show(_inventory);
        _listener = Apply;
        PlatformConnection.ListenToInventoryUpdate(_listener);
    }

    private void Apply(InventoryModel? model)
    {
        if (model?.Encoded is not { Length: > 0 } encoded) return;
        try
        {
            _inventory.SetInventory(encoded, model.Version);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or EndOfStreamException)
        {
            Log.Warning("[Avatar] The session's inventory could not be read; the avatar keeps its look: " + e.Message);
            return;
        }

        _display?.Refresh();
    }

    protected override void Destroyed()
    {
        if (_listener != null) PlatformConnection.StopListeningToInventoryUpdate(_listener);
    }
}
