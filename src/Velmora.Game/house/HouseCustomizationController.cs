using Qel.Avatar;
using Qel.Core;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>Which design the child is doing in their house.</summary>
public enum EditMode
{
    None = 0,
    FloorPlan = 1,
    Interior = 2,
    Exterior = 3,
}

/// <summary>
/// The child's design visits to their own house: the edit modes are unlocked with energy (each visit
/// costs it again), then interior design (furniture and room materials) or exterior design (the
/// outside's materials) runs with a saved state, a current state and an undo history of whole-house
/// texts (with the backpack's text in interior design, where furniture moves between the two).
/// The history begins empty on entering a mode and never reaches past the entry state, so undo can
/// never bring back another visit's house or backpack. While designing the house and the backpack
/// are not saved; saving makes the present state the one kept, and leaving without saving puts the
/// kept state back, backpack included. A save with a piece where it cannot stand is refused.
/// </summary>
public sealed class HouseCustomizationController : Component
{
    /// <summary>One state of a design visit: the house's text and, in interior design, the backpack's.</summary>
    public readonly record struct EditState(string House, string? Inventory);

    public const string InvalidFurnitureTitle = "Invalid Furniture";

    public const string InvalidFurnitureBody = "Some furniture is in the way or outside the room. Move it before saving.";

    private readonly Stack<EditState> _undoStates = new();
    private EditState _savedState;
    private EditState _currentState;
    private bool _heldInventorySaving;
    private HouseInteriorController? _interior;
    private LocalPlayer? _player;

    public EditMode CurrentMode { get; private set; }

    /// <summary>The edit modes were paid for on this visit and not yet used.</summary>
    public bool EditModesUnlocked { get; private set; }

    /// <summary>An undo is possible: the history holds a state before the present one.</summary>
    public bool CanUndo => _undoStates.Count > 0;

    /// <summary>The present state differs from the kept one (what the save button offers).</summary>
    public bool HasUnsavedChanges => CurrentMode is EditMode.Interior or EditMode.Exterior && _currentState != _savedState;

    /// <summary>The text a design visit began or was last saved with.</summary>
    public EditState SavedState => _savedState;

    public EditState CurrentState => _currentState;

    /// <summary>The message of the last refused save; none after a good one.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Told after every registered change, undo, save, unlock and mode change.</summary>
    public event Action? Changed;

    public HouseInteriorController? Interior => _interior ??= Object.Get<HouseInteriorController>();

    private House? TheHouse => Interior?.House;

    /// <summary>Only the child's own house, once it arrived, can be designed.</summary>
    public bool CanEdit => Interior is { IsVisit: false, Loaded: true, House: not null };

    // Once found it is kept while it lives, so leaving still reaches it while the scene ends.
    private LocalPlayer? Player => _player is { } kept && kept.IsAlive() ? kept : _player = this.IsAlive() ? Qel.Velmora.Platform.StartUpWorld.LocalPlayerOf(Object.Host)?.Get<LocalPlayer>() : null;

    private Qel.Adventure.Inventory? PlayerInventory => Player?.Inventory;

    /// <summary>The child's backpack, where furniture comes from and goes back to.</summary>
    public Qel.Adventure.Inventory? Backpack => PlayerInventory;

    /// <summary>The house in the scenes now, or none outside the house.</summary>
    public static HouseCustomizationController? In(GameHost host) =>
        HouseInteriorController.Find(host)?.Object.Get<HouseCustomizationController>();

    /// <summary>
    /// Pays the edit modes' energy when the child has as much as they cost and unlocks them; with too
    /// little the energy bar offers its recharge and unlocks once it was gathered. False when nothing
    /// was unlocked now.
    /// </summary>
    public bool TryUnlock()
    {
        if (!CanEdit || EditModesUnlocked || CurrentMode != EditMode.None) return false;
        var energy = EnergyDisplay.Of(Object.Host);
        if (energy is not null && !energy.TrySpend(energy.Settings.HouseEditModeCost, () => TryUnlock())) return false;
        EditModesUnlocked = true;
        TheHouse!.HasUnlockedEditModesAtLeastOnce = true;
        Changed?.Invoke();
        return true;
    }

    public void EnterInteriorEditMode()
    {
        if (!BeginMode(EditMode.Interior)) return;
        if (Player is { } player) TheHouse!.FollowTo(player.Xform.Position);
        _savedState = _currentState = new EditState(TheHouse!.Encode(), PlayerInventory?.Encode());
        Changed?.Invoke();
    }

    public void EnterExteriorEditMode()
    {
        if (!BeginMode(EditMode.Exterior)) return;
        TheHouse!.SetAreRoofAndDoorVisible(true);
        _savedState = _currentState = new EditState(TheHouse.Encode(), null);
        Changed?.Invoke();
    }

    // A design visit needs the unlock paid for it; its history starts empty.
    private bool BeginMode(EditMode mode)
    {
        if (!CanEdit || !EditModesUnlocked || CurrentMode != EditMode.None) return false;
        CurrentMode = mode;
        _undoStates.Clear();
        Refusal = null;
        SetIsInteriorOrExteriorDesignActive(true);
        return true;
    }

    /// <summary>After every completed edit: the present state goes on the history and the new one becomes present.</summary>
    public void RegisterChange()
    {
        if (CurrentMode is not (EditMode.Interior or EditMode.Exterior) || TheHouse is not { } house) return;
        _undoStates.Push(_currentState);
        _currentState = Capture(house);
        Changed?.Invoke();
    }

    /// <summary>
    /// Goes back one registered change (house, and the backpack in interior design); true while the
    /// history holds more. Never past the state the visit began with.
    /// </summary>
    public bool Undo()
    {
        if (CurrentMode is not (EditMode.Interior or EditMode.Exterior) || TheHouse is not { } house || _undoStates.Count == 0) return false;
        _currentState = _undoStates.Pop();
        if (CurrentMode == EditMode.Interior) RestoreInventory(_currentState.Inventory);
        house.SetHouse(_currentState.House);
        Deselect();
        Changed?.Invoke();
        return _undoStates.Count > 0;
    }

    /// <summary>
    /// Keeps the present state: it is what leaving keeps, and the house and backpack reach the
    /// service once the design ends. In interior design a piece that cannot stand refuses the save
    /// (the completion hears false, nothing else changes).
    /// </summary>
    public void Save(Action<bool>? completion)
    {
        if (TheHouse is not { } house || CurrentMode is not (EditMode.Interior or EditMode.Exterior))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "We shouldn't be calling {0} if current mode is {1}", nameof(Save), CurrentMode));
            completion?.Invoke(false);
            return;
        }

        if (CurrentMode == EditMode.Interior && HasInvalidFurniture())
        {
            Refusal = InvalidFurnitureTitle;
            Changed?.Invoke();
            completion?.Invoke(false);
            return;
        }

        _currentState = Capture(house);
        _savedState = _currentState;
        house.IsDirty = true;
        Refusal = null;
        // Both go now, each by its own save: signing out ends the scene after the session is over, too
        // late to send them. The backpack follows once the house is kept: were the house refused after
        // the backpack had given a piece up to it, the piece would be on neither when both reload.
        var interior = CurrentMode == EditMode.Interior;
        if (interior && PlayerInventory is { } inventory) inventory.IsDirty = true;
        if (Interior is { } rooms) rooms.SaveNow(kept =>
        {
            if (kept && interior) SaveHeldInventory();
        });

        Changed?.Invoke();
        completion?.Invoke(true);
    }

    /// <summary>
    /// Ends the design visit: what was not saved is put back (the backpack too in interior design),
    /// misplaced furniture goes to the backpack, saving resumes and the edit modes lock again.
    /// </summary>
    public void ExitInteriorOrExteriorEditMode()
    {
        if (TheHouse is not { } house || CurrentMode is not (EditMode.Interior or EditMode.Exterior))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "We shouldn't be calling {0} if current mode is {1}", nameof(ExitInteriorOrExteriorEditMode), CurrentMode));
            return;
        }

        if (_savedState.House != house.Encode()) house.SetHouse(_savedState.House);
        if (CurrentMode == EditMode.Exterior)
        {
            house.SetAreRoofAndDoorVisible(false);
        }
        else
        {
            if (RestoreInventory(_savedState.Inventory) && PlayerInventory is { } inventory) inventory.IsDirty = true;
            Deselect();
            Interior?.TransferInvalidFurniture(PlayerInventory);
        }

        CurrentMode = EditMode.None;
        _undoStates.Clear();
        SetIsInteriorOrExteriorDesignActive(false);
        EditModesUnlocked = false;
        Changed?.Invoke();
    }

    /// <summary>Whether the child's house is open to visiting buddies.</summary>
    public bool IsHouseOpen => Qel.Velmora.Platform.PlatformConnection.RecordsOf(Object.Host).HouseOpen;

    /// <summary>An opening or closing is on its way to the service.</summary>
    public bool VisitorsBusy { get; private set; }

    /// <summary>
    /// Opens the house to visiting buddies (or closes it). The service keeps the flag, and a buddy's
    /// visit is let in only while it is set; a failure leaves it as it was.
    /// </summary>
    public void SetIsHouseOpen(bool open)
    {
        if (!CanEdit || VisitorsBusy) return;
        VisitorsBusy = true;
        Changed?.Invoke();
        Qel.Velmora.Platform.PlatformConnection.RecordsOf(Object.Host).SetHouseOpen(open, new ReferenceCallback(this, () =>
        {
            VisitorsBusy = false;
            Changed?.Invoke();
        }), e =>
        {
            Log.Error("[House] The house could not be opened or closed: " + e);
            if (!this.IsAlive()) return;
            VisitorsBusy = false;
            Changed?.Invoke();
        });
    }

    /// <summary>The floor plan editor took the unlock: the next design visit pays again.</summary>
    public void LockEditModes()
    {
        EditModesUnlocked = false;
        Changed?.Invoke();
    }

    /// <summary>
    /// While designing, neither the house nor the backpack is saved, and the child's own figure is
    /// hidden, so it never stands between the camera and the room or the walls.
    /// </summary>
    public void SetIsInteriorOrExteriorDesignActive(bool active)
    {
        if (Interior is { IsVisit: false } interior) interior.AllowSaving = !active;
        HidePlayer(active);
        if (Player?.LocalInventory is not { } local) return;
        if (active && local.AllowSaving)
        {
            local.AllowSaving = false;
            _heldInventorySaving = true;
        }
        else if (!active && _heldInventorySaving)
        {
            local.AllowSaving = true;
            _heldInventorySaving = false;
        }
    }

    private readonly List<Component> _hiddenParts = new();

    private void HidePlayer(bool hide)
    {
        if (!hide)
        {
            foreach (var part in _hiddenParts.Where(p => p.IsAlive())) part.IsEnabled = true;
            _hiddenParts.Clear();
            return;
        }

        if (_hiddenParts.Count > 0 || Player?.Object is not { } figure) return;
        foreach (var part in figure.FindAllInChildren<MeshView>())
        {
            if (!part.IsEnabled) continue;
            part.IsEnabled = false;
            _hiddenParts.Add(part);
        }
    }

    // The backpack's save runs once though the design holds its saving back; a refused one stays owed.
    private void SaveHeldInventory()
    {
        if (!_heldInventorySaving || Player?.LocalInventory is not { } local || PlayerInventory is not { } inventory) return;
        local.AllowSaving = true;
        inventory.IsDirty = false;
        local.Save(model =>
        {
            if (model is null) inventory.IsDirty = true;
        });
        local.AllowSaving = false;
    }

    /// <summary>Whether any built room holds a piece where it cannot stand.</summary>
    public bool HasInvalidFurniture()
    {
        if (Interior?.Rooms is not { } rooms) return false;
        foreach (var room in rooms.Where(r => r.Room.IsActive))
        {
            room.Sync();
            room.UpdateOffLimitsCellsByNeighborWalls();
            for (var i = 0; i < room.PlacedFurnitureCount; i++)
            {
                if (!room.IsFurniturePlacementValid(i)) return true;
            }
        }

        return false;
    }

    private EditState Capture(House house) => new(house.Encode(), CurrentMode == EditMode.Interior ? PlayerInventory?.Encode() : null);

    private bool RestoreInventory(string? text)
    {
        if (string.IsNullOrEmpty(text) || PlayerInventory is not { } inventory || inventory.Encode() == text) return false;
        inventory.SetInventory(text, Qel.Adventure.Inventory.INVENTORY_VERSION);
        return true;
    }

    private void Deselect()
    {
        if (Interior?.Rooms is { } rooms && TheHouse is { } house) rooms[house.CurrentRoom.Index].SelectedIndex = -1;
    }

    /// <summary>The design screens, made once the child's own house has arrived.</summary>
    public HouseDesignScreen? Screen { get; private set; }

    protected override void Started()
    {
        if (Interior is { } interior) interior.Reloaded += OnReloaded;
        _ = Player;
    }

    // A refused save brought back the service's house and backpack: a design under way starts again from them.
    private void OnReloaded()
    {
        if (CurrentMode is not (EditMode.Interior or EditMode.Exterior) || TheHouse is not { } house) return;
        _undoStates.Clear();
        _savedState = _currentState = Capture(house);
        Deselect();
        Changed?.Invoke();
    }

    protected override void Tick()
    {
        if (Screen is null && CanEdit) Screen = HouseDesignScreen.Build(this);
    }

    protected override void Destroyed()
    {
        if (_interior is { } interior) interior.Reloaded -= OnReloaded;
        // A scene ending mid-design drops what was not saved, as leaving would.
        if (CurrentMode is EditMode.Interior or EditMode.Exterior) ExitInteriorOrExteriorEditMode();
    }
}
