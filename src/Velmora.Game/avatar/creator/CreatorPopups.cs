using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Players;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// The name set-up: a first name and a last name, each chosen among the names everyone owns with big
/// arrow buttons, shown together as the avatar will be called. "Done" keeps the name (sent to the
/// service with the avatar) and closes the window.
/// </summary>
public sealed class NameSetupPopup : Component
{
    public const string Kind = "NameSetupPopup";

    private ItemType[] _first = [];
    private ItemType[] _last = [];
    private int _firstIndex;
    private int _lastIndex;
    private UiLabel? _name;
    private Inventory? _inventory;

    public string ShownName => _name?.Text ?? "";

    /// <summary>Fills the name windows while no other name screen has claimed them.</summary>
    public static void RegisterFiller(GameHost host)
    {
        PopupWindowFillers.Of(host).RegisterIfNone(Kind, (seam, _) =>
        {
            if (Qel.Avatar.LocalPlayer.GetSharedObject()?.Inventory is not { } inventory || !WindowContent.TryMake(seam, "Name", out var o, out var close)) return;
            o.Add<NameSetupPopup>().Open(inventory, close);
        });
    }

    public void Open(Inventory inventory, Action close)
    {
        _inventory = inventory;
        var all = InventoryAssetManager.CatalogueOf(Object.Host);
        _first = all?.GetItemsOwnedByEveryone(ItemCategory.FirstName) ?? [];
        _last = all?.GetItemsOwnedByEveryone(ItemCategory.LastName) ?? [];
        var (first, last) = inventory.Container.GetPaperdollName();
        _firstIndex = Math.Max(0, Array.IndexOf(_first, first));
        _lastIndex = Math.Max(0, Array.IndexOf(_last, last));
        var theme = UiTheme.Current;
        _name = ShellArt.Text(ShellArt.Centered(Object, "Name", 0, 160, 800, 80), "", 52, theme.Night);
        Row("First name", 40, step => _firstIndex = Step(_firstIndex, _first.Length, step));
        Row("Last name", -70, step => _lastIndex = Step(_lastIndex, _last.Length, step));
        ShellArt.Button(ShellArt.Centered(Object, "Done", 0, -185, 240, 64), "Done", theme.Leaf).Button.Clicked += () =>
        {
            Apply();
            close();
        };
        Show();
    }

    private void Row(string label, float y, Action<int> step)
    {
        var theme = UiTheme.Current;
        ShellArt.Text(ShellArt.Centered(Object, label, 0, y + 42, 400, 36), label, 24, theme.InkSoft);
        ShellArt.Button(ShellArt.Centered(Object, "Previous " + label, -230, y, 96, 72), "<", theme.Sea).Button.Clicked += () => { step(-1); Show(); };
        ShellArt.Button(ShellArt.Centered(Object, "Next " + label, 230, y, 96, 72), ">", theme.Sea).Button.Clicked += () => { step(1); Show(); };
    }

    private static int Step(int index, int count, int step) => count == 0 ? 0 : ((index + step) % count + count) % count;

    private void Show()
    {
        if (_name is null) return;
        string Title(ItemType[] list, int i) => list.Length == 0 ? "" : InventoryAssetManager.CatalogueOf(Object.Host)?.GetTitle(list[i]) ?? "";
        _name.Text = (Title(_first, _firstIndex) + " " + Title(_last, _lastIndex)).Trim();
    }

    private void Apply()
    {
        if (_inventory is null) return;
        if (_first.Length > 0) _inventory.UpdateName(_first[_firstIndex]);
        if (_last.Length > 0) _inventory.UpdateName(_last[_lastIndex]);
        _inventory.UpdatePlayerAvatarNameIfChanged();
    }
}

/// <summary>
/// The grade chooser of a new player: one big button per school grade, sent to the service. The
/// service counts kindergarten as "1", so school grade N travels as N + 1, the same values the options'
/// grade list reads back (<see cref="Qel.Velmora.UI.PlayerOptionsPopup.GradeLabel"/>).
/// </summary>
public sealed class GradeSelectPopup : Component
{
    public const string Kind = "CharacterCreationGradeSelectPopup";

    /// <summary>The service's grade values offered, for school grades 1 to 6.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> Grades = ["2", "3", "4", "5", "6", "7"];

    public static void RegisterFiller(GameHost host)
    {
        PopupWindowFillers.Of(host).RegisterIfNone(Kind, (seam, _) =>
        {
            if (!WindowContent.TryMake(seam, "Grades", out var o, out var close)) return;
            o.Add<GradeSelectPopup>().Open(close);
        });
    }

    public void Open(Action close)
    {
        var theme = UiTheme.Current;
        ShellArt.Text(ShellArt.Centered(Object, "Ask", 0, 150, 800, 60), "Which grade are you in?", 34, theme.Ink);
        for (var i = 0; i < Grades.Length; i++)
        {
            var grade = Grades[i];
            var label = Qel.Velmora.UI.PlayerOptionsPopup.GradeLabel(grade)!;
            var (button, caption) = ShellArt.Button(ShellArt.Centered(Object, "Grade " + label, -300 + 120 * i, 10, 104, 104), label, theme.Sea);
            caption.Size = 44;
            button.Clicked += () =>
            {
                PlatformConnection.GatewayOf(Object.Host).SetGradeLevel(grade, new ReferenceCallback<SetGradeLevelResponseData?>(this, _ => Log.Info("[Creator] Grade set: " + grade)), e => Log.Error("[Creator] The grade could not be set: " + e.Message));
                close();
            };
        }
    }
}
