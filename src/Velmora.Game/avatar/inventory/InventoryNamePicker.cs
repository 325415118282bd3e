using Qel.App;
using Qel.Core;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// One choice of the name picker: a big arrow on each side of the chosen option's caption. It keeps its
/// options in the same model as a drop-down list (<see cref="UiOptionList"/>), with targets a young
/// child can hit and no long list to scroll.
/// </summary>
public sealed class NameChoice : Component
{
    // The arrows go round: after the last name comes the first again.
    private readonly UiOptionList _choice = new(wraps: true);

    public UiLabel? Caption { get => _choice.Caption; set => _choice.Caption = value; }

    public IReadOnlyList<string> Options => _choice.Labels;

    public int Value { get => _choice.Value; set => _choice.Value = value; }

    public event Action<int>? Changed
    {
        add => _choice.Changed += value;
        remove => _choice.Changed -= value;
    }

    public void SetValueSilently(int value) => _choice.SetValueSilently(value);

    public void Clear() => _choice.Clear();

    public void Add(IEnumerable<string> labels) => _choice.Add(labels);

    public void Next() => Value++;

    public void Previous() => Value--;

    /// <summary>A row of the picker: its caption on a white field between two arrow buttons.</summary>
    public static NameChoice Build(SceneObject parent, string name, float y)
    {
        var theme = UiTheme.Current;
        var row = ShellArt.Centered(parent, name, 0, y, 560, 84);
        var field = ShellArt.Centered(row, "Field", 0, 0, 340, 76);
        ShellArt.Card(field, theme.Field, theme.Border, 3, theme.ControlRadius, shadow: false);
        var choice = row.Add<NameChoice>();
        choice.Caption = ShellArt.Text(field, "", 36, theme.Ink);
        var back = ShellArt.Button(ShellArt.Centered(row, "Previous", -230, 0, 84, 76), "<", theme.Sea).Button;
        back.Clicked += choice.Previous;
        var on = ShellArt.Button(ShellArt.Centered(row, "Next", 230, 0, 84, 76), ">", theme.Sea).Button;
        on.Clicked += choice.Next;
        return choice;
    }
}

/// <summary>
/// The popup where a player picks a name: a first and a last name from the names every player owns (the
/// name-change popup), or a title from those every player owns and those earned (the title-change
/// popup). Each choice goes into the inventory at once; cancelling keeps it. A player with no name yet
/// gets a random one as the picker opens.
/// </summary>
public sealed class InventoryNamePicker : Component
{
    public const string NameKind = "NameChangePopup";
    public const string TitleKind = "TitleChangePopup";

    private readonly Action<ItemType, ulong> _nameChanged;
    private readonly Random _random = new();
    private bool _initialized;
    private ItemType[] _firstNames = [];
    private ItemType[] _lastNames = [];
    private ItemType[] _titles = [];
    private Action? _onConfirm;
    private Action? _onCancel;
    private Action? _close;

    public InventoryNamePicker() => _nameChanged = OnNameChanged;

    public Inventory? TargetInventory { get; private set; }

    public NameChoice? FirstNameSelector { get; set; }

    public NameChoice? LastNameSelector { get; set; }

    public NameChoice? TitleSelector { get; set; }

    /// <summary>Fills the popup hub's name-change and title-change windows with the picker.</summary>
    public static void RegisterFillers(GameHost host)
    {
        PopupWindowFillers.Of(host).Register<NameChangeWindow>(NameKind, (seam, window) => Fill(seam, window, titles: false));
        PopupWindowFillers.Of(host).Register<NameChangeWindow>(TitleKind, (seam, window) => Fill(seam, window, titles: true));
    }

    private static void Fill(PopupWindowSeam seam, NameChangeWindow window, bool titles)
    {
        if (seam.ContentArea is not { } area) return;
        var (container, confirm, cancel) = (window.Inventory, window.OnConfirm, window.OnCancel);
        // The window names the inventory's record; the picker edits the component that owns it.
        var inventory = Qel.Avatar.LocalPlayer.GetSharedObject()?.Object.Get<Inventory>();
        if (inventory == null || !ReferenceEquals(inventory.Container, container))
        {
            Log.Warning("[InventoryNamePicker] No inventory owns the record whose name was to change.");
            return;
        }

        var o = new SceneObject("Name picker", area);
        o.Add<UiRect>().Stretch();
        var picker = o.Add<InventoryNamePicker>();
        if (titles) picker.TitleSelector = NameChoice.Build(o, "Title", 40);
        else
        {
            picker.FirstNameSelector = NameChoice.Build(o, "First name", 90);
            picker.LastNameSelector = NameChoice.Build(o, "Last name", -10);
        }

        var theme = UiTheme.Current;
        ShellArt.Button(ShellArt.Centered(o, "Random", -200, -130, 180, 80), "Random", theme.Berry).Button.Clicked += picker.OnRandomButton;
        ShellArt.Button(ShellArt.Centered(o, "Cancel", 0, -130, 180, 80), "Cancel", theme.Shade).Button.Clicked += picker.OnCancelButton;
        ShellArt.Button(ShellArt.Centered(o, "OK", 200, -130, 180, 80), "OK", theme.Leaf).Button.Clicked += picker.OnConfirmButton;
        picker.Show(inventory, confirm, cancel, () => seam.Object.Get<Popup>()?.Dismiss());
    }

    /// <summary>Edits <paramref name="inventory"/>'s name; <paramref name="close"/> closes the window it sits in.</summary>
    public void Show(Inventory inventory, Action? onConfirm, Action? onCancel, Action? close)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        TargetInventory = inventory;
        _onConfirm = onConfirm;
        _onCancel = onCancel;
        _close = close;
        Initialize();
    }

    /// <summary>Builds the option lists once and follows the inventory's name slots.</summary>
    public void Initialize()
    {
        if (_initialized || TargetInventory is not { } inventory || InventoryAssetManager.CatalogueOf(Object.Host) is not { } all) return;
        _firstNames = all.GetItemsOwnedByEveryone(ItemCategory.FirstName);
        _lastNames = all.GetItemsOwnedByEveryone(ItemCategory.LastName);
        // The titles everyone owns first, then the earned ones; one owned both ways keeps its first place.
        var titles = new List<ItemType>(all.GetItemsOwnedByEveryone(ItemCategory.Title));
        for (var i = 0; i < inventory.TitleCount; i++)
            if (!titles.Contains(inventory.GetTitle(i))) titles.Add(inventory.GetTitle(i));
        _titles = [.. titles];

        Options(FirstNameSelector, _firstNames, UseFirstName);
        Options(LastNameSelector, _lastNames, UseLastName);
        Options(TitleSelector, _titles, UseTitle);
        for (var slot = InventoryPaperdoll.TITLE; slot <= InventoryPaperdoll.LAST_NAME; slot++) inventory.ListenToPaperdollSlot(slot, _nameChanged, true);
        _initialized = true;
        if (FirstNameSelector != null && LastNameSelector != null && inventory.IsMissingName) PickARandomName();
    }

    private static void Options(NameChoice? choice, ItemType[] items, Action<int> use)
    {
        if (choice == null) return;
        choice.Clear();
        choice.Add(items.Select(i => InventoryAssetManager.GetTitle(i) ?? ""));
        choice.Changed += use;
    }

    public void UseFirstName(int index) => Use(_firstNames, index);

    public void UseLastName(int index) => Use(_lastNames, index);

    public void UseTitle(int index) => Use(_titles, index);

    private void Use(ItemType[] items, int index)
    {
        if (TargetInventory != null && index >= 0 && index < items.Length) TargetInventory.UpdateName(items[index]);
    }

    // The inventory's name changed (here or elsewhere): the matching choice shows it, without applying it again.
    private void OnNameChanged(ItemType item, ulong count)
    {
        var (choice, items) = InventoryContainer.GetCategoryFromType(item) switch
        {
            ItemCategory.FirstName => (FirstNameSelector, _firstNames),
            ItemCategory.LastName => (LastNameSelector, _lastNames),
            ItemCategory.Title => (TitleSelector, _titles),
            _ => (null, []),
        };
        var at = Array.IndexOf(items, item);
        if (choice != null && at >= 0) choice.SetValueSilently(at);
    }

    public void PickARandomName()
    {
        Log.Info("Randomizing Name...");
        Initialize();
        Randomize(FirstNameSelector, UseFirstName);
        Randomize(LastNameSelector, UseLastName);
    }

    public void PickARandomTitle()
    {
        Log.Info("Randomizing Title...");
        Initialize();
        Randomize(TitleSelector, UseTitle);
    }

    private void Randomize(NameChoice? choice, Action<int> use)
    {
        if (choice == null || choice.Options.Count == 0) return;
        var index = _random.Next(choice.Options.Count);
        choice.SetValueSilently(index);
        use(index);
    }

    public void OnRandomButton()
    {
        if (TitleSelector == null) PickARandomName();
        else PickARandomTitle();
    }

    public void OnConfirmButton() => Finish(_onConfirm);

    public void OnCancelButton() => Finish(_onCancel);

    // The choice is in the inventory already either way: cancelling does not undo it.
    private void Finish(Action? callback)
    {
        _onConfirm = _onCancel = null;
        callback?.Invoke();
        var close = _close;
        _close = null;
        close?.Invoke();
    }

    protected override void Destroyed()
    {
        if (TargetInventory is { } inventory && inventory.IsAlive())
            for (var slot = InventoryPaperdoll.TITLE; slot <= InventoryPaperdoll.LAST_NAME; slot++) inventory.StopListeningToPaperdollSlot(slot, _nameChanged);
        if (FirstNameSelector != null) FirstNameSelector.Changed -= UseFirstName;
        if (LastNameSelector != null) LastNameSelector.Changed -= UseLastName;
        if (TitleSelector != null) TitleSelector.Changed -= UseTitle;
    }
}
