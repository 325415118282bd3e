using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// An avatar's name and title from its name items: the first and last names' titles with one space.
/// On the local player (tagged "Player") the composed name is the run's <see cref="LocalAvatarName"/>,
/// which dialogue, profiles and invitations read; it is forgotten at logout.
/// </summary>
public sealed class AvatarNameDisplay : Component
{
    public const string PlayerTag = "Player";

    private sealed class RunState
    {
        public string? LocalAvatarName;
        public bool ListensToLogout;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    // This display's own run, through its host.
    private RunState OwnRun => GameContext.For(Object.Host).Get<RunState>();

    private ItemType _firstName;
    private ItemType _lastName;
    private ItemType _title;
    private Inventory? _inventory;

    /// <summary>The local player's composed name; null before an avatar showed it and after logout.</summary>
    public static string? LocalAvatarName { get => ThisRun.LocalAvatarName; set => ThisRun.LocalAvatarName = value; }

    /// <summary>The local player's composed name in <paramref name="host"/>'s run, or none before it is known.</summary>
    public static string? LocalAvatarNameOf(GameHost host) => GameContext.For(host).Get<RunState>().LocalAvatarName;

    /// <summary>The composed name when this display is not the local player's.</summary>
    public string? RemoteAvatarName { get; private set; }

    /// <summary>The composed name this display shows.</summary>
    public string Name { get; private set; } = "";

    /// <summary>The title's text.</summary>
    public string TitleText { get; private set; } = "";

    public ItemType FirstName { get => _firstName; set => Set(ref _firstName, value); }

    public ItemType LastName { get => _lastName; set => Set(ref _lastName, value); }

    public ItemType Title { get => _title; set => Set(ref _title, value); }

    protected override void Started()
    {
        var run = OwnRun;
        if (run.ListensToLogout) return;
        run.ListensToLogout = true;
        PlatformConnection.EventsOf(Object.Host).OnLoggedOut += () => run.LocalAvatarName = null;
    }

    /// <summary>Follows an inventory's name slots.</summary>
    public void Show(Inventory inventory)
    {
        _inventory = inventory;
        Refresh();
    }

    /// <summary>Reads the followed inventory's name slots again.</summary>
    public void Refresh()
    {
        if (_inventory == null) return;
        _firstName = _inventory.GetPaperdollItem(InventoryPaperdoll.FIRST_NAME);
        _lastName = _inventory.GetPaperdollItem(InventoryPaperdoll.LAST_NAME);
        _title = _inventory.GetPaperdollItem(InventoryPaperdoll.TITLE);
        UpdateStrings();
    }

    private void Set(ref ItemType field, ItemType value)
    {
        if (field == value) return;
        field = value;
        UpdateStrings();
    }

    /// <summary>Looks the three titles up again and recomposes the name.</summary>
    public void UpdateStrings()
    {
        string Of(ItemType code) => code == ItemType.EMPTY ? "" : InventoryAssetManager.CatalogueOf(Object.Host)?.GetTitle(code) ?? "";
        Name = Of(_firstName) + " " + Of(_lastName);
        TitleText = Of(_title);
        if (Object.Tag == PlayerTag) OwnRun.LocalAvatarName = Name;
        else RemoteAvatarName = Name;
    }
}
