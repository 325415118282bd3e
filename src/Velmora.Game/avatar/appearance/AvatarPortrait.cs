using Qel.App;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// The player's own portrait on the profile: the avatar as it looks now, its title over its name,
/// and the buttons that change them ("Name", "Title"). A change shows at once; cancelling it puts
/// back what was worn before, and a confirmed name goes to the service.
/// </summary>
public sealed class AvatarPortrait : Component
{
    public const float Width = 170, Height = 230;

    private Inventory? _inventory;
    private AvatarNameDisplay? _names;
    private UiLabel? _name;
    private UiLabel? _title;

    /// <summary>The name shown under the portrait.</summary>
    public string ShownName => _name?.Text ?? "";

    /// <summary>The title shown over the name.</summary>
    public string ShownTitle => _title?.Text ?? "";

    /// <summary>The portrait of <paramref name="player"/> centred at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="parent"/>, the names above it and the two buttons below.</summary>
    public static AvatarPortrait Build(SceneObject parent, SceneObject player, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(player);
        var theme = UiTheme.Current;
        var o = ShellArt.Centered(parent, "Own portrait", x, y, Width + 40, Height + 190);
        var portrait = o.Add<AvatarPortrait>();
        portrait._inventory = player.Get<Inventory>();
        portrait._names = player.Get<AvatarNameDisplay>();
        portrait._title = ShellArt.Text(ShellArt.Centered(o, "Portrait title", 0, Height / 2 + 62, Width + 40, 30), "", 22, theme.Berry);
        portrait._name = ShellArt.Text(ShellArt.Centered(o, "Portrait name", 0, Height / 2 + 30, Width + 40, 36), "", 28, theme.Ink);
        ShellArt.Centered(o, "Picture", 0, 0, Width, Height).Add<AvatarPortraitView>().Player = player;
        var name = ShellArt.Button(ShellArt.Centered(o, "EditName", -55, -Height / 2 - 34, 104, 52), "Name", theme.Sea);
        name.Caption.Size = 24;
        name.Button.Clicked += portrait.EditName;
        var title = ShellArt.Button(ShellArt.Centered(o, "EditTitle", 55, -Height / 2 - 34, 104, 52), "Title", theme.Berry);
        title.Caption.Size = 24;
        title.Button.Clicked += portrait.EditTitle;
        portrait.LateTick();
        return portrait;
    }

    /// <summary>Opens the name picker; cancelling puts the first and last name worn before back.</summary>
    public void EditName()
    {
        if (_inventory is not { } inventory) return;
        var before = new[] { inventory.GetPaperdollItem(InventoryPaperdoll.FIRST_NAME), inventory.GetPaperdollItem(InventoryPaperdoll.LAST_NAME) };
        PopupManager.Of(Object.Host)?.ShowNameChange(inventory.Container, inventory.UpdatePlayerAvatarNameIfChanged, () => PutBack(inventory, before), launchFromMouse: false);
    }

    /// <summary>Opens the title picker; cancelling puts the title worn before back.</summary>
    public void EditTitle()
    {
        if (_inventory is not { } inventory) return;
        var before = new[] { inventory.GetPaperdollItem(InventoryPaperdoll.TITLE) };
        PopupManager.Of(Object.Host)?.ShowTitleChange(inventory.Container, null, () => PutBack(inventory, before), launchFromMouse: false);
    }

    // A slot that held nothing before keeps the picker's choice: an empty name cannot be worn again.
    private static void PutBack(Inventory inventory, ItemType[] items)
    {
        if (!inventory.IsAlive()) return;
        foreach (var item in items)
            if (item != ItemType.EMPTY) inventory.UpdateName(item);
    }

    protected override void LateTick()
    {
        if (_names is null || _name is null || _title is null) return;
        var name = _names.Name.Trim().Length > 0 ? _names.Name : AvatarNameLabel.NoName;
        if (_name.Text != name) _name.Text = name;
        if (_title.Text != _names.TitleText) _title.Text = _names.TitleText;
    }
}
