using Qel.Adventure;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Avatar;

/// <summary>
/// The local player's inventory and its avatar: the inventory loads from the session's record and
/// saves itself (<see cref="LocalInventory"/>), and the binding dresses the avatar in what it wears.
/// When the service's record changes from elsewhere (a purchase, another screen's save) the inventory
/// loads it; its own saves, which the record only echoes, load nothing.
/// </summary>
public sealed class LocalPlayerAvatar : Component
{
    // The run's gateway, kept from the first call: the tear-down can no longer ask its object for it.
    private PlatformConnection.Gateway? _calls;

    private PlatformConnection.Gateway Calls => _calls ??= PlatformConnection.GatewayOf(Object.Host);

    private Action<InventoryModel?>? _listener;

    public AvatarDisplay? Display { get; private set; }

    public Inventory? Inventory { get; private set; }

    public LocalInventory? Local { get; private set; }

    protected override void Created()
    {
        Object.Tag = AvatarNameDisplay.PlayerTag;
        Inventory = Object.GetOrAdd<Inventory>();
        Display = Object.GetOrAdd<AvatarDisplay>();
        // The player hears their own steps, and a new look of theirs makes new pictures due.
        Display.Footsteps = true;
        Display.MarksPicturesDue = true;
        Object.GetOrAdd<AvatarNameDisplay>();
        Object.GetOrAdd<AvatarNameLabel>();
        Local = Object.GetOrAdd<LocalInventory>();
        Object.GetOrAdd<AvatarInventoryBinding>();
        Object.GetOrAdd<InventoryPlayerStats>();
        Object.GetOrAdd<LocalPotionController>();
        _listener = Apply;
        Calls.ListenToInventoryUpdate(_listener);
    }

    /// <summary>How long a name the service has not taken yet waits before it is sent again.</summary>
    public const float NameRetrySeconds = 5f;

    private float _nameRetry = NameRetrySeconds;

    // A picked name the service refused or never heard of is sent again until it is taken, a few
    // seconds after the last try, so a try still on its way is never doubled.
    protected override void Tick()
    {
        if (Inventory is not { IsNameDirty: true } inventory)
        {
            _nameRetry = NameRetrySeconds;
            return;
        }

        if ((_nameRetry -= Clock.RealDelta) > 0) return;
        _nameRetry = NameRetrySeconds;
        inventory.UpdatePlayerAvatarNameIfChanged();
    }

    private void Apply(InventoryModel? model)
    {
        if (Inventory == null || model?.Encoded is not { Length: > 0 } encoded || encoded == Inventory.Encode()) return;
        try
        {
            Inventory.SetInventory(encoded, model.Version);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or EndOfStreamException)
        {
            Log.Warning("[Avatar] The session's inventory could not be read; the avatar keeps its look: " + e.Message);
        }
    }

    protected override void Destroyed()
    {
        if (_listener != null) _calls?.StopListeningToInventoryUpdate(_listener);
    }
}
