/*
 * Puts the house design controls on the screen and turns pointer input into calls on the
 * customization controller and its drag controller. Build makes every control once; after that
 * Refresh decides from the controller's state and from _plan what is visible, so handlers change
 * state and leave showing to Refresh, called directly or through the controller's Changed event.
 * The nested pointer receivers pass presses and drags to the screen, which turns a screen position
 * into a grid cell or a house element and hands that on. The floor plan is a separate path: _plan
 * holds the plan being edited, and is null whenever its panel is closed. Tick covers what may
 * change without an event: tiles, grid, the Turn button and the outside camera.
 */
using System.Numerics;
using Qel.App;
using Qel.Avatar;
using Qel.Overworld;
using Qel.Rendering;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Qel.Adventure.House;

/// <summary>
/// The child's design screens over their own house: the Design button (its energy price beside it),
/// the design choices once paid (Furniture, Rooms for the floor plan), and while designing the backpack
/// panel at the left (furniture and paints, dragged onto the room), Undo, Save and Back at the top,
/// Turn for the chosen piece, and the view of the room itself, where a tap chooses a piece, a second
/// tap turns it and a drag carries it (to the backpack's side to put it away). The camera looks down
/// into the room while designing. Back asks first when something is not saved.
/// </summary>
public sealed class HouseDesignScreen : Component
{
    /// <summary>
    /// In panel units. It sizes the backpack panel and also sets where the room's view begins in
    /// ViewEdges, so both move together.
    /// </summary>
    public const float BackpackWidth = 270;
    public const string UnsavedTitle = "Unsaved changes";
    public const string UnsavedBody = "Are you sure you want to exit edit mode? All unsaved changes will be lost!";
    /// <summary>
    /// Used for the heads-up display's hold and for the disabled character input, so the call that
    /// ends them in Refresh names the same holder as the one that began them.
    /// </summary>
    private const string HudToken = "HouseDesign";
    public const string OpenHouseText = "Open house";
    public const string CloseHouseText = "Close house";
    public const string InviteTitle = "Open your house?";
    public const string InviteBody = "Your buddies can come in and see your house.";
    public const string EndInviteTitle = "Close your house?";
    public const string EndInviteBody = "Buddies cannot visit until you open it again.";

    private readonly List<(SceneObject Tile, ItemType Item)> _tiles = new();
    /// <summary>
    /// Each arrow is kept with the test that shows it and the move it makes; Refresh runs the test
    /// against the current house.
    /// </summary>
    private readonly List<(VelmoraButton Button, Func<House, bool> Shown, Action<House> Go)> _arrows = new();
    private readonly List<VelmoraButton> _planTiles = new();
    /// <summary>
    /// The position in this list is the wall number, and ShowPlanWalls reads the plan's slot of the
    /// same number, so the order must not change.
    /// </summary>
    private readonly List<(SceneObject Hit, UiImage Bar, UiImage Mark)> _planWalls = new();
    /// <summary>
    /// Doubles as the open flag of the floor plan panel: Refresh shows the panel, hides Design and
    /// Visitors and holds the child still while this is not null.
    /// </summary>
    private FloorPlan? _plan;
    private readonly List<SceneObject> _gridCells = new();
    /// <summary>
    /// The key of the grid now drawn, compared in ShowGrid to avoid rebuilding; empty means that no
    /// cells are drawn.
    /// </summary>
    private string _gridShown = "";
    private UiLabel? _planCount;
    private HouseCustomizationController? _design;
    private HouseCustomizationDragController? _drag;
    private UiRoot? _root;
    /// <summary>
    /// Lives only while designing: Frame creates it on the first designing call and destroys it on
    /// the first call after.
    /// </summary>
    private SceneObject? _cameraTarget;
    private UiImage? _ghost;
    private ItemType _dragged;
    /// <summary>
    /// True from DragPreviewEnter until the matching exit or end, so that the drag controller gets
    /// one enter for each exit or end.
    /// </summary>
    private bool _previewing;
    /// <summary>
    /// The key of the tiles now drawn: the item types in order and whether the inside is being
    /// designed.
    /// </summary>
    private string _tilesShown = "";
    private HouseRotator _rotator = new();

    public VelmoraButton? DesignButton { get; private set; }

    public VelmoraButton? FurnitureButton { get; private set; }

    /// <summary>Opens the house to visiting buddies, or closes it, after asking.</summary>
    public VelmoraButton? VisitorsButton { get; private set; }

    public VelmoraButton? UndoButton { get; private set; }

    public VelmoraButton? SaveButton { get; private set; }

    public VelmoraButton? BackButton { get; private set; }

    public VelmoraButton? TurnButton { get; private set; }

    public VelmoraButton? RoomsButton { get; private set; }

    /// <summary>Outside design: the house's outside walls painted, the camera circling the house.</summary>
    public VelmoraButton? OutsideButton { get; private set; }

    /// <summary>The orbiting camera of outside design, while it runs.</summary>
    public HouseRotator? Rotator => _design?.CurrentMode == EditMode.Exterior ? _rotator : null;

    /// <summary>The floor plan's panel: the nine rooms from above, the count against the limit, Undo, Save and Back.</summary>
    public SceneObject? FloorPlanPanel { get; private set; }

    /// <summary>The floor plan being edited, while its panel is open.</summary>
    public FloorPlan? Plan => _plan;

    /// <summary>The floor plan's wall bars' tap areas, in the house's wall order.</summary>
    public IReadOnlyList<SceneObject> PlanWalls => _planWalls.Select(w => w.Hit).ToList();

    /// <summary>The floor plan's room tiles, in the house's room order.</summary>
    public IReadOnlyList<VelmoraButton> PlanTiles => _planTiles;

    public SceneObject? Backpack { get; private set; }

    public SceneObject? ModePanel { get; private set; }

    public SceneObject? EditPanel { get; private set; }

    /// <summary>The view's area, where the pointer works on the room.</summary>
    public SceneObject? View { get; private set; }

    public HouseCustomizationDragController? Drag => _drag;

    /// <summary>The backpack's tiles now, with the item each holds.</summary>
    public IReadOnlyList<(SceneObject Tile, ItemType Item)> Tiles => _tiles;

    /// <summary>
    /// The way to make this screen, since it supplies the controller and drag controller that the
    /// handlers use. Throws on a null controller.
    /// </summary>
    public static HouseDesignScreen Build(HouseCustomizationController design)
    {
        ArgumentNullException.ThrowIfNull(design);
        var screen = design.Object.Add<HouseDesignScreen>();
        screen._design = design;
        screen._drag = new HouseCustomizationDragController(design);
        screen.Make();
        // Subscribed only after Make, because Refresh uses the buttons and panels without checking
        // that they exist.
        design.Changed += screen.Refresh;
        screen.Refresh();
        return screen;
    }

    /// <summary>
    /// Creation order is also stacking order here: the view comes first, the panels after it and
    /// the dragged item last. Positions are in a 1280 by 720 layout with y growing downwards.
    /// </summary>
    private void Make()
    {
        // Over the heads-up display (its bars and buttons stay under the panel), under the popups.
        _root = ShellArt.Root(Object, "House design screen", 200);
        var root = _root.Object;

        // The room's view under everything else: the pointer's work on the house.
        View = UiBuild.Node(root, "Design view", 0, 0, 1280, 720);
        View.Get<UiRect>()!.Stretch();
        // The clear image draws nothing; it gives the pointer an area to hit across the whole
        // view.
        View.Add<UiImage>().Color = Color.Clear;
        View.Add<ViewArea>().Screen = this;

        DesignButton = Button(root, "Design", 1050, 626, 210, 74, ShellArt.Berry);
        // Its price in energy, on the energy bar's yellow: "E" and the amount.
        var price = UiBuild.Node(DesignButton.Object, "Energy price", -46, 14, 92, 46);
        // The card is 92 wide and starts at -46, so half of it hangs over the button's left edge.
        ShellArt.Card(price, ShellArt.Sun, Color.Lerp(ShellArt.Sun, Color.Black, 0.25f), 3, 23);
        // Read once, while the screen is built, so a later change of the setting does not reach
        // the label. Without an energy display the price shows as 0.
        var cost = (int)(EnergyDisplay.Of(Object.Host)?.Settings.HouseEditModeCost ?? 0);
        ShellArt.Text(price, "E " + cost.ToString(System.Globalization.CultureInfo.InvariantCulture), 26, ShellArt.Ink);
        // Does not refresh by itself: the design choices replace this button when the controller
        // raises Changed.
        DesignButton.OnClick.Add(() => _design?.TryUnlock());

        VisitorsButton = Button(root, "Visitors", 820, 626, 210, 74, ShellArt.Sea);
        VisitorsButton.OnClick.Add(AskAboutVisitors);

        // Outside design waits for its orbiting camera and the outside's elements under the pointer,
        // so only the choices that work are offered.
        ModePanel = UiBuild.Node(root, "Design choices", 1050, 344, 210, 276);
        FurnitureButton = Button(ModePanel, "Furniture", 0, 0, 210, 80, ShellArt.Leaf);
        FurnitureButton.OnClick.Add(() => _design?.EnterInteriorEditMode());
        OutsideButton = Button(ModePanel, "Outside", 0, 96, 210, 80, ShellArt.Sky);
        OutsideButton.OnClick.Add(() =>
        {
            // A new rotator gives each visit a fresh orbit. It is set before the mode changes
            // because a Refresh raised by that change already frames the camera with it.
            _rotator = new HouseRotator();
            _design?.EnterExteriorEditMode();
        });
        RoomsButton = Button(ModePanel, "Rooms", 0, 192, 210, 80, ShellArt.Sun);
        RoomsButton.OnClick.Add(OpenFloorPlan);

        EditPanel = UiBuild.Node(root, "Design panel", 0, 0, 1280, 720);
        EditPanel.Get<UiRect>()!.Stretch();
        Backpack = UiBuild.Node(EditPanel, "Design backpack", 0, 0, BackpackWidth, 720);
        ShellArt.Card(Backpack, ShellArt.Cream, Color.Lerp(ShellArt.Cream, Color.Black, 0.2f), 3, 18);
        var title = UiBuild.Node(Backpack, "Backpack title", 0, 10, BackpackWidth, 44);
        ShellArt.Text(title, "Backpack", 30, ShellArt.Ink);
        BackButton = Button(EditPanel, "Back", 1110, 14, 150, 70, ShellArt.Sea);
        BackButton.OnClick.Add(OnBack);
        SaveButton = Button(EditPanel, "Save", 950, 14, 150, 70, ShellArt.Leaf);
        // The callback speaks up only when the save is refused; a good save shows no popup.
        SaveButton.OnClick.Add(() => _design?.Save(ok =>
        {
            if (!ok) PopupManager.Of(Object.Host)?.ShowMessage(HouseCustomizationController.InvalidFurnitureTitle, HouseCustomizationController.InvalidFurnitureBody, null, launchFromMouse: false);
        }));
        UndoButton = Button(EditPanel, "Undo", 790, 14, 150, 70, ShellArt.Sun);
        UndoButton.OnClick.Add(() => _design?.Undo());
        TurnButton = Button(EditPanel, "Turn", 1110, 626, 150, 74, ShellArt.Berry);
        TurnButton.OnClick.Add(() => _drag?.RotateSelected());
        // The rooms beside the one shown, as the view shows them: up the screen is further back.
        Arrow("Room up", "^", 735, 100, h => h.CurrentRoomHasLowerRoomActive, h => h.GoToLowerRoom());
        // The house's names run against the screen: the up arrow goes to the lower room and the
        // down arrow to the upper one. Swapping them to match the labels would send the child the
        // wrong way.
        Arrow("Room down", "v", 735, 640, h => h.CurrentRoomHasUpperRoomActive, h => h.GoToUpperRoom());
        Arrow("Room left", "<", 284, 330, h => h.CurrentRoomHasLeftRoomActive, h => h.GoToLeftRoom());
        Arrow("Room right", ">", 1180, 330, h => h.CurrentRoomHasRightRoomActive, h => h.GoToRightRoom());

        MakeFloorPlan(root);

        var ghost = UiBuild.Node(root, "Dragged item", 0, 0, 84, 84);
        _ghost = ghost.Add<UiImage>();
        _ghost.Shape = UiTheme.Current.Plain(18);
        // The ghost lies under the pointer during a drag, so it must not be a hit target itself or
        // it would cover what is beneath.
        _ghost.HitTarget = false;
        ghost.SetActive(false);
    }

    private void AskAboutVisitors()
    {
        // Does nothing while an earlier opening or closing is still busy, so a second question
        // cannot start over it.
        if (_design is not { CanEdit: true, VisitorsBusy: false } design) return;
        var open = design.IsHouseOpen;
        // The answer uses the state read when the question was put, so confirming does what the
        // popup's words said even if the house's state changed meanwhile.
        PopupManager.Of(Object.Host)?.ShowConfirmation(open ? EndInviteTitle : InviteTitle, open ? EndInviteBody : InviteBody, null,
            () => design.SetIsHouseOpen(!open), null, launchFromMouse: false);
    }

    /// <summary>
    /// Needs EditPanel to exist already. The test decides when the arrow shows, and the move runs
    /// on the house that is current at the tap, not one captured here.
    /// </summary>
    private void Arrow(string name, string label, float x, float y, Func<House, bool> shown, Action<House> go)
    {
        var button = Button(EditPanel!, name, x, y, 90, 70, ShellArt.Sea);
        button.Label!.Text = label;
        button.OnClick.Add(() =>
        {
            if (_design?.Interior?.House is not { } house) return;
            // The chosen piece is let go before the move, while its own room is still the current
            // one.
            _drag?.SetSelectedPlacedItem(-1);
            go(house);
            // The new room has other neighbours, another camera position and another grid, and
            // Refresh updates all three.
            Refresh();
        });
        _arrows.Add((button, shown, go));
    }

    // ---- The floor plan --------------------------------------------------------------------------

    private void MakeFloorPlan(SceneObject root)
    {
        FloorPlanPanel = UiBuild.Node(root, "Floor plan", 290, 40, 700, 640);
        ShellArt.Card(FloorPlanPanel, ShellArt.Cream, Color.Lerp(ShellArt.Cream, Color.Black, 0.2f), 3, 22);
        var title = UiBuild.Node(FloorPlanPanel, "Floor plan title", 0, 12, 700, 48);
        ShellArt.Text(title, "Rooms", 34, ShellArt.Ink);
        var count = UiBuild.Node(FloorPlanPanel, "Room count", 0, 58, 700, 36);
        _planCount = ShellArt.Text(count, "", 24, ShellArt.Ink);
        for (var i = 0; i < 9; i++)
        {
            // Rooms run row by row in a three by three square: room 5 is row 1, column 2, so its
            // tile stands at x 125 + 308 = 433 and y 104 + 134 = 238.
            var (r, c) = (i / 3, i % 3);
            // A for loop shares one variable among its lambdas, so without this copy every tile
            // would toggle room 9.
            var index = i;
            var tile = Button(FloorPlanPanel, "Room " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 125 + c * 154, 104 + r * 134, 142, 122, ShellArt.Leaf);
            tile.OnClick.Add(() => TogglePlanRoom(index));
            _planTiles.Add(tile);
        }

        // Every wall's bar on the lines between the tiles, over them, in a tap area a child's finger finds.
        for (var w = 0; w < House.WallCount; w++)
        {
            // Copied for the same reason as the room index above: each tap must keep its own wall
            // number.
            var wall = w;
            // The 10 by 10 sizes here are only starting values; ShowPlanWalls places the area, bar
            // and mark each time the plan is shown.
            var hit = UiBuild.Node(FloorPlanPanel, "Wall " + w.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, 10, 10);
            hit.Add<UiImage>().Color = Color.Clear;
            var bar = UiBuild.Panel(hit, "Bar", 0, 0, 10, 10, PlanWallColour, 0);
            // Bar and mark let the pointer through, so a tap anywhere on them reaches the larger
            // area that carries WallTap.
            bar.HitTarget = false;
            var mark = UiBuild.Panel(bar.Object, "Window mark", 0, 0, 10, 10, ShellArt.Sky, 3);
            mark.HitTarget = false;
            hit.Add<WallTap>().Set(() => TapPlanWall(wall));
            _planWalls.Add((hit, bar, mark));
        }

        var undo = Button(FloorPlanPanel, "Plan undo", 110, 520, 150, 80, ShellArt.Sun);
        // The object keeps its own name, apart from the design panel's Undo, while the child reads
        // the shorter word.
        undo.Label!.Text = "Undo";
        undo.OnClick.Add(() =>
        {
            _plan?.Undo();
            Refresh();
        });
        var save = Button(FloorPlanPanel, "Plan save", 275, 520, 150, 80, ShellArt.Leaf);
        save.Label!.Text = "Save";
        save.OnClick.Add(SavePlan);
        var back = Button(FloorPlanPanel, "Plan back", 440, 520, 150, 80, ShellArt.Sea);
        back.Label!.Text = "Back";
        back.OnClick.Add(ClosePlan);
    }

    private void OpenFloorPlan()
    {
        // Needs the paid unlock, so the plan cannot be opened again on a payment already used.
        if (_design is not { CanEdit: true, EditModesUnlocked: true } design || design.Interior?.House is not { } house) return;
        var levels = PlayerLevelController.Of(Object.Host);
        // The room limit comes from the displayed level; without a level controller or its
        // settings it is 1.
        var maxRooms = levels?.Settings?.GetHouseRoomAvailable(levels.DisplayedLevel) ?? 1;
        // Set before the lock below: if that raises Changed, Refresh already finds the plan open
        // and keeps the Design button hidden.
        _plan = new FloorPlan(house, maxRooms);
        // Opening the floor plan takes the unlock: the next design visit is paid again.
        design.LockEditModes();
    }

    private void TogglePlanRoom(int room)
    {
        if (_plan is null) return;
        // A refused toggle is explained only for the entrance room; for another room the tile
        // simply stays as it was.
        if (!_plan.Toggle(room) && room == House.EntranceRoomIndex)
            PopupManager.Of(Object.Host)?.ShowMessage(FloorPlan.EntranceRoomTitle, FloorPlan.EntranceRoomBody, null, launchFromMouse: false);
        Refresh();
    }

    private static readonly Color PlanWallColour = Color.FromHex("#5B4A3F");
    private static readonly Color PlanOpenWallColour = Color.FromHex("#D9CBB8");
    /// <summary>
    /// The line before the first tile, in the middle of the 12 unit gap: tiles start at 125 and
    /// 104, so 6 less gives 119 and 98. The pitches repeat the tile spacing in MakeFloorPlan, and
    /// both places must change together or the bars leave the gaps.
    /// </summary>
    private const float PlanLeft = 119, PlanTop = 98, PlanPitchX = 154, PlanPitchY = 134;

    /// <summary>
    /// The entrance wall is never cycled; a tap on it only explains why. Any other wall moves on to
    /// its next kind.
    /// </summary>
    private void TapPlanWall(int wall)
    {
        if (_plan is null) return;
        if (wall == FloorPlanWalls.EntranceWall)
            PopupManager.Of(Object.Host)?.ShowMessage(FloorPlan.EntranceWallTitle, FloorPlan.EntranceWallBody, null, launchFromMouse: false);
        else _plan.CycleWall(wall);
        Refresh();
    }

    // Each bar from joint to joint along its line, as thick as its kind, moved and trimmed as its joints say
    // (plan units across a bar are the panel's own); an inside bar with no mark is an open wall, drawn pale.
    private void ShowPlanWalls(FloorPlan plan)
    {
        // Called before the loop, so that the bars are drawn from the slots as this call leaves
        // them.
        plan.ShowWalls();
        for (var w = 0; w < _planWalls.Count; w++)
        {
            var (hit, bar, mark) = _planWalls[w];
            var slot = plan.Walls.Slots[w];
            // A slot without a widget has no wall to show; hiding the tap area hides the bar
            // inside it and stops taps there too.
            if (slot.Widget is not { } widget)
            {
                hit.SetActive(false);
                continue;
            }

            hit.SetActive(true);
            // The slot position is turned into tiles, then into panel units: 1.5 tiles across
            // gives 119 + 231 = 350, the middle of the second column's tile.
            var cx = PlanLeft + slot.Position.X / FloorPlanWalls.TileSize * PlanPitchX + widget.AnchoredPosition.X;
            // The plan's y grows upwards and the panel's downwards, hence the minus signs: -0.5
            // tiles gives 98 + 67 = 165, the middle of the top row.
            var cy = PlanTop - slot.Position.Y / FloorPlanWalls.TileSize * PlanPitchY - widget.AnchoredPosition.Y;
            // Half a pitch each way makes the bar reach from one joint to the next before
            // trimming.
            var half = (widget.IsVertical ? PlanPitchY : PlanPitchX) / 2;
            var th = widget.Thickness / 2;
            // A level bar centred at x 196 runs from 119 to 273. The next line then moves each end
            // or side inward by its offset, so a left offset of 4 would start it at 123, and a
            // negative offset would lengthen it.
            var (left, right, top, bottom) = widget.IsVertical ? (cx - th, cx + th, cy - half, cy + half) : (cx - half, cx + half, cy - th, cy + th);
            (left, right, top, bottom) = (left + widget.LeftOffset, right - widget.RightOffset, top + widget.TopOffset, bottom - widget.BottomOffset);
            // The tap area reaches well beyond the thin bar.
            const float reach = 18;
            // A bar 10 thick gets a tap area 46 across, 18 more on each side.
            hit.Get<UiRect>()!.Place(left - reach, top - reach, right - left + 2 * reach, bottom - top + 2 * reach);
            // Placed inside the tap area, so the shift by the reach puts the bar back on its true
            // position.
            bar.Object.Get<UiRect>()!.Place(reach, reach, right - left, bottom - top);
            var open = !WallSlotJoint.HasWall(slot);
            bar.Color = open ? PlanOpenWallColour : PlanWallColour;
            // Index 0 on an outside wall carries no mark; any higher one does.
            var windowed = widget.IsExteriorWall && widget.SelectedIndex > 0;
            // The entrance wall is marked whatever its index, in its own colour, so the door can
            // be found.
            mark.Object.SetActive(windowed || w == FloorPlanWalls.EntranceWall);
            mark.Color = w == FloorPlanWalls.EntranceWall ? ShellArt.Berry : ShellArt.Sky;
            // The mark is as thick as the bar and 46 long along it, then centred in the bar's own
            // coordinates.
            var (mw, mh) = widget.IsVertical ? (right - left, 46f) : (46f, bottom - top);
            mark.Object.Get<UiRect>()!.Place((right - left - mw) / 2, (bottom - top - mh) / 2, mw, mh);
        }
    }

    private void ShowPlan()
    {
        // Nothing to draw when the panel is closed.
        if (_plan is null) return;
        ShowPlanWalls(_plan);
        for (var i = 0; i < _planTiles.Count; i++)
        {
            var built = _plan.Current.Rooms[i];
            var tile = _planTiles[i];
            // The entrance is named first, so it reads Door rather than Room even though it is
            // built.
            tile.Label!.Text = i == House.EntranceRoomIndex ? "Door" : built ? "Room" : "+";
            tile.Label.Color = built ? Color.White : ShellArt.Ink;
            if (tile.Object.Get<UiImage>() is { } face) face.Color = built ? ShellArt.Leaf : Color.Lerp(ShellArt.Cream, Color.White, 0.5f);
        }

        _planCount!.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} of {1} rooms", _plan.ActiveRoomCount, _plan.MaxRooms);
        // Going over the limit is allowed while editing and only coloured here; SavePlan is where
        // it is refused.
        _planCount.Color = _plan.OverLimit ? ShellArt.Berry : ShellArt.Ink;
    }

    /// <summary>
    /// A refused plan leaves the panel open with its edits, so the child can put it right; a saved
    /// one closes the panel.
    /// </summary>
    private void SavePlan()
    {
        if (_plan is not { } plan || _design?.Interior is not { } interior) return;
        var popups = PopupManager.Of(Object.Host);
        // The furniture check is passed as a function, so the plan decides when it runs during the
        // save.
        switch (plan.Save(() => _design.HasInvalidFurniture()))
        {
            case FloorPlanSaveResult.TooManyRooms:
                popups?.ShowMessage(FloorPlan.MaxRoomsTitle, FloorPlan.MaxRoomsBody, null, launchFromMouse: false);
                return;
            case FloorPlanSaveResult.NotConnected:
                popups?.ShowMessage(FloorPlan.NotAdjacentTitle, FloorPlan.NotAdjacentBody, null, launchFromMouse: false);
                return;
            case FloorPlanSaveResult.AskAboutFurniture:
                // The interior is told before the question and again after either answer, so the
                // house shown follows the plan at each step.
                interior.OnPlanChanged();
                popups?.ShowConfirmation(FloorPlan.RemoveFurnitureTitle, FloorPlan.RemoveFurnitureBody, null, () =>
                {
                    // Works on the local plan, so the answer still applies if _plan has been
                    // cleared while the popup was open. Confirm receives two ways to put things
                    // away: one item at a time, or all the furniture that no longer fits.
                    plan.Confirm(item => _design.Backpack?.AddItemToBackpack(item, 1), () => interior.TransferInvalidFurniture(_design.Backpack));
                    interior.OnPlanChanged();
                    ClosePlan();
                }, () =>
                {
                    // Declining leaves _plan in place, so the panel stays open for more changes.
                    plan.Decline();
                    interior.OnPlanChanged();
                    Refresh();
                }, launchFromMouse: false);
                return;
            default:
                interior.OnPlanChanged();
                ClosePlan();
                return;
        }
    }

    /// <summary>
    /// Clearing the plan is what closes the panel: Refresh then hides it, releases the heads-up
    /// display and lets the child move again.
    /// </summary>
    private void ClosePlan()
    {
        _plan = null;
        Refresh();
    }

    /// <summary>
    /// The name serves as both object name and label; callers that want other words set the label
    /// afterwards.
    /// </summary>
    private static VelmoraButton Button(SceneObject parent, string name, float x, float y, float w, float h, Color colour)
    {
        var box = UiBuild.Node(parent, name, x, y, w, h);
        return PopupViews.BoxButton(box, name, colour);
    }

    private void OnBack()
    {
        if (_design is not { } design) return;
        // With everything saved there is nothing to lose, so it leaves at once. Otherwise only the
        // confirming answer leaves, and the other changes nothing.
        if (!design.HasUnsavedChanges)
        {
            design.ExitInteriorOrExteriorEditMode();
            return;
        }

        PopupManager.Of(Object.Host)?.ShowConfirmation(UnsavedTitle, UnsavedBody, null, () => design.ExitInteriorOrExteriorEditMode(), null, launchFromMouse: false);
    }

    /// <summary>Shows what fits the design's state: the Design button, the choices, or the design panel.</summary>
    public void Refresh()
    {
        // Can be called at any time and repeatedly: it sets everything from the present state, and
        // does nothing once the screen is destroyed.
        if (_design is not { } design || !this.IsAlive()) return;
        var designing = design.CurrentMode is EditMode.Interior or EditMode.Exterior;
        // The plan check is needed because opening the floor plan takes the unlock, which alone
        // would bring this button back.
        DesignButton!.Object.SetActive(design.CanEdit && !designing && !design.EditModesUnlocked && _plan is null);
        // Needs no plan check: the unlock is already gone while the floor plan is open.
        ModePanel!.SetActive(design.CanEdit && !designing && design.EditModesUnlocked);
        VisitorsButton!.Object.SetActive(design.CanEdit && !designing && _plan is null);
        VisitorsButton.Label!.Text = design.IsHouseOpen ? CloseHouseText : OpenHouseText;
        EditPanel!.SetActive(designing);
        // The view covers the whole screen, so outside designing it must be off or it would take
        // the presses meant for the game.
        View!.SetActive(designing);
        UndoButton!.Object.SetActive(designing && design.CanUndo);
        SaveButton!.Object.SetActive(designing && design.HasUnsavedChanges);
        TurnButton!.Object.SetActive(design.CurrentMode == EditMode.Interior && _drag?.Selected is not null);
        foreach (var (button, shown, _) in _arrows) button.Object.SetActive(design.CurrentMode == EditMode.Interior && design.Interior?.House is { } h && shown(h));
        FloorPlanPanel!.SetActive(_plan is not null);
        if (_plan is not null) ShowPlan();
        // The same call starts and ends the hold, depending on the flag, so it must run on every
        // Refresh and not just when designing begins.
        AdventureHUD.Of(Object.Host)?.Hold(designing || _plan is not null, HudToken, animate: true);
        // The child stays put while the house is being designed.
        Qel.Velmora.UI.CharacterInput.Of(Object.Host).Disable(designing || _plan is not null, HudToken);
        // Runs when not designing as well, since that call is what gives the camera back.
        Frame(designing);
        ShowGrid();
        if (designing) ShowTiles();
    }

    // The camera looks down into the current room while designing, and follows the child again after.
    private void Frame(bool designing)
    {
        // Looked up anew on each call; when there is no such camera, the target is still kept but
        // nothing follows it.
        var follow = Qel.Core.Vorn.SharedObjectManager.Find<SceneObject>(Object.Host, MainCamera.SharedName)?.Get<CameraFollow>();
        if (!designing || _design?.Interior?.House is not { } house)
        {
            if (_cameraTarget is { } old)
            {
                // Released before it is destroyed, so the camera is not left holding a target that
                // is gone.
                follow?.UnsetTarget(old.Get<CameraTarget>());
                old.Destroy();
                _cameraTarget = null;
            }

            return;
        }

        var outside = _design.CurrentMode == EditMode.Exterior;
        // Outside, the camera circles the middle of the built house; inside it looks down into the room.
        var centre = outside ? house.GetCenterOfActiveGeometry() : house.RoomCentre(house.CurrentRoom.Index) + new Vector3(-1.2f, 0, 0);
        // Inside, the camera stands 11 above and 8.5 in front, looking down at about 52 degrees.
        // The centre was moved 1.2 to the left, which puts the room right of the screen's middle,
        // away from the backpack panel.
        var at = outside ? _rotator.CameraPosition(centre) : centre + new Vector3(0, 11, 8.5f);
        // Made once and then only moved, so going to another room or circling the house keeps the
        // same target.
        if (_cameraTarget is null)
        {
            _cameraTarget = new SceneObject("Design camera", Object);
            _cameraTarget.Add<CameraTarget>().TransitionSpeed = 6;
        }

        _cameraTarget.Xform.Position = at;
        _cameraTarget.Xform.Rotation = Rotations.LookRotation(centre - at, Vector3.UnitY);
        // Outside, Frame runs on every tick, so the target is set only when the camera does not
        // have it yet.
        if (follow?.NewTarget != _cameraTarget.Get<CameraTarget>()) follow?.SetTarget(_cameraTarget.Get<CameraTarget>());
    }

    // The backpack's furniture (inside only) and paints, one tile each, redrawn when they change.
    private void ShowTiles()
    {
        if (_design?.Backpack is not { } backpack || Backpack is null) return;
        var interior = _design.CurrentMode == EditMode.Interior;
        var items = new List<ItemType>();
        for (var i = 0; i < backpack.BackpackSize; i++)
        {
            var item = backpack.GetBackpackItem(i);
            var kind = InventoryContainer.GetCategoryFromType(item);
            // Paints are offered inside and outside, furniture inside only. Each matching slot
            // adds a tile, so an item found in two slots shows twice.
            if ((kind == ItemCategory.Furniture && interior) || kind == ItemCategory.HouseMaterial) items.Add(item);
        }

        // The mode is part of the key.
        var key = string.Join(",", items) + interior;
        if (key == _tilesShown) return;
        _tilesShown = key;
        foreach (var (tile, _) in _tiles) tile.Destroy();
        _tiles.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Two columns, 116 wide with 8 between: the fourth tile, i = 3, stands at x 14 + 124 =
            // 138 and y 64 + 124 = 188.
            var tile = UiBuild.Node(Backpack, "Tile " + Title(item), 14 + (i % 2) * 124, 64 + (i / 2) * 124, 116, 116);
            ShellArt.Card(tile, Color.White, Color.Lerp(ShellArt.Cream, Color.Black, 0.25f), 3, 16);
            var swatch = UiBuild.Panel(tile, "Swatch", 22, 10, 72, 62, Colour(item), 14);
            // The swatch lets the pointer through, so a drag that starts on it reaches the tile.
            swatch.HitTarget = false;
            var name = UiBuild.Node(tile, "Name", 4, 76, 108, 36);
            ShellArt.Text(name, Title(item), 17, ShellArt.Ink, TextAlign.Center, wrap: true);
            tile.Add<Tile>().Set(this, item);
            _tiles.Add((tile, item));
        }
    }

    /// <summary>
    /// An item without an asset is shown by its type's name.
    /// </summary>
    private static string Title(ItemType item) => InventoryAssetManager.AllItems?.GetInventoryAsset(item)?.Title ?? item.ToString();

    /// <summary>
    /// Used for both the tile's swatch and the dragged ghost, so they match; an item without an
    /// asset gets the sky colour.
    /// </summary>
    private static Color Colour(ItemType item) =>
        InventoryAssetManager.AllItems?.GetInventoryAsset(item)?.Tint ?? ShellArt.Sky;

    // While furniture is being placed, the current room's floor shows its grid: a pale tile for each
    // cell a piece may stand on, a red one for a cell kept clear (beside a neighbour's wall).
    private void ShowGrid()
    {
        var interior = _design?.Interior;
        var room = _drag?.Room;
        // The key holds all that the drawn cells depend on: the room, its bounds and the house's
        // revision. Outside furniture placing it is empty, which clears the cells.
        var key = _design?.CurrentMode == EditMode.Interior && room is not null && interior?.Grid is not null && interior.House is { } h
            ? string.Join(",", h.CurrentRoom.Index, room.GridMinX, room.GridMaxX, room.GridMinY, room.GridMaxY, h.Revision)
            : "";
        if (key == _gridShown) return;
        _gridShown = key;
        foreach (var cell in _gridCells) cell.Destroy();
        _gridCells.Clear();
        if (key.Length == 0) return;
        // A key that is not empty means that interior, house, grid and room were all found, which
        // the unchecked uses below rely on.
        var grid = interior!.Grid!;
        var centre = interior.House!.RoomCentre(interior.House.CurrentRoom.Index);
        var cellMesh = Primitives.Cube;
        // The upper bounds are not included: from 2 to 5 draws columns 2, 3 and 4.
        for (var x = room!.GridMinX; x < room.GridMaxX; x++)
        {
            for (var y = room.GridMinY; y < room.GridMaxY; y++)
            {
                var o = new SceneObject("Grid cell", Object);
                o.Xform.LocalPosition = centre + grid.CellCentre(x, y) + new Vector3(0, 0.018f, 0);
                // At 0.86 of the cell's size, each tile leaves a thin gap that shows the lines of
                // the grid.
                o.Xform.LocalScale = new Vector3(grid.CellSize * 0.86f, 0.008f, grid.CellSize * 0.86f);
                var view = o.Add<MeshView>();
                view.Mesh = cellMesh;
                view.Material = new Material { Color = room.IsCellInOffLimitCells(x, y) ? GridOffLimit : GridFree };
                _gridCells.Add(o);
            }
        }
    }

    private static readonly Color GridFree = Color.FromHex("#FFF3D6");
    private static readonly Color GridOffLimit = Color.FromHex("#F2A08F");

    protected override void Tick()
    {
        // Everything below is for designing only; on other ticks the screen costs no more than
        // this check.
        if (_design is not { CurrentMode: EditMode.Interior or EditMode.Exterior }) return;
        if (_design.CurrentMode == EditMode.Exterior) TurnAndZoom();
        // Asked every tick because the drag controller and the backpack can change without the
        // screen being told; the keys stop a rebuild when nothing differs.
        ShowGrid();
        ShowTiles();
        TurnButton!.Object.SetActive(_design.CurrentMode == EditMode.Interior && _drag?.Selected is not null);
    }

    // The wheel and the plus and minus keys bring the outside camera closer or further.
    private void TurnAndZoom()
    {
        var input = Object.Host.Input;
        if (input.Scroll != 0) _rotator.Scroll(input.Scroll);
        if (input.Pressed(Key.Equal) || input.Pressed(Key.KpAdd)) _rotator.DecreaseCameraDistance();
        if (input.Pressed(Key.Minus) || input.Pressed(Key.KpSubtract)) _rotator.IncreaseCameraDistance();
        // Also shows the turning done in ViewDrag, which moves the rotator but not the camera.
        Frame(designing: true);
    }

    // ---- Pointer work on the view ---------------------------------------------------------------

    private Ray? RayAt(Vector2 screen) => MainCameraOf()?.ScreenToRay(screen);

    private Camera? MainCameraOf() => Qel.Core.Vorn.SharedObjectManager.Find<SceneObject>(Object.Host, MainCamera.SharedName)?.Get<Camera>();

    /// <summary>
    /// Null also when the house or its grid is missing; the drag controller receives that null as
    /// no cell.
    /// </summary>
    private (int X, int Y)? CellAt(Vector2 screen) =>
        _design?.Interior is { House: { } house, Grid: { } grid } && RayAt(screen) is { } ray ? HouseDesignPicking.CellUnder(house, grid, ray) : null;

    /// <summary>
    /// Outside and inside pick from different elements of the house, so the mode chooses the
    /// search.
    /// </summary>
    private CustomizableElement? ElementAt(Vector2 screen) =>
        _design?.Interior?.House is not { } house || RayAt(screen) is not { } ray ? null
        : _design.CurrentMode == EditMode.Exterior ? HouseDesignPicking.OutsideElementUnder(house, ray) : HouseDesignPicking.ElementUnder(house, ray);

    // The view's side edges in screen pixels: the backpack covers the left.
    private (float Min, float Max, float Band) ViewEdges()
    {
        // Panel units become pixels through the scale: at 1.5, on a root 1920 wide from 0, the
        // view runs from 405 to 1920 with a fading band of 300.
        var scale = _root?.Scale ?? 1;
        var box = _root?.ScreenRect ?? default;
        return (box.X + BackpackWidth * scale, box.X + box.W, 200 * scale);
    }

    /// <summary>
    /// TileDrag takes a result below 1 as being over the room, and 1 as being at the backpack's
    /// side.
    /// </summary>
    private float AlphaAt(Vector2 screen)
    {
        var (min, max, band) = ViewEdges();
        return HouseCustomizationDragController.DragAlpha(screen.X, min, max, band);
    }

    private void ViewDown(PointerInfo p)
    {
        // Outside, a press chooses nothing; only dragging has an effect, and it turns the camera.
        if (_design?.CurrentMode == EditMode.Exterior) return;
        _drag?.PointerDown(CellAt(p.Position));
        Refresh();
    }

    private void ViewDragBegin(PointerInfo p)
    {
        if (_design?.CurrentMode == EditMode.Exterior) return;
        _drag?.BeginDrag();
        // Starts fully transparent, because the piece itself is still seen in the room; ViewDrag
        // fades the ghost in towards the backpack.
        if (_drag?.Selected?.PlacedItem.Item is { } item) ShowGhost(item, p.Position, 0);
    }

    private void ViewDrag(PointerInfo p)
    {
        if (_design?.CurrentMode == EditMode.Exterior)
        {
            // Only sideways movement counts; the next tick moves the camera.
            _rotator.Drag(p.Delta.X);
            return;
        }

        var alpha = AlphaAt(p.Position);
        // The controller and the ghost get the same alpha, so the piece and its ghost fade by one
        // measure.
        _drag?.Drag(CellAt(p.Position), alpha);
        // The ghost is active only if the drag began on a chosen piece, so dragging from empty
        // floor shows none.
        if (_ghost is { } g && g.Object.IsActiveInTree) MoveGhost(p.Position, alpha);
    }

    private void ViewUp(PointerInfo p)
    {
        if (_design?.CurrentMode == EditMode.Exterior) return;
        _drag?.PointerUp();
        HideGhost();
        Refresh();
    }

    // ---- Dragging a backpack tile -----------------------------------------------------------------

    private void TileDragBegin(ItemType item, PointerInfo p)
    {
        _dragged = item;
        // A drag begins over the backpack, so no preview is running yet; TileDrag starts one on
        // reaching the room.
        _previewing = false;
        ShowGhost(item, p.Position, 1);
    }

    private void TileDrag(PointerInfo p)
    {
        // Crossing the edge is reported once in each direction: into the room starts the preview,
        // back to the backpack cancels it, and the drag may cross many times.
        var overView = AlphaAt(p.Position) < 1;
        if (overView && !_previewing)
        {
            _previewing = true;
            _drag?.DragPreviewEnter(_dragged, CellAt(p.Position));
        }
        else if (!overView && _previewing)
        {
            _previewing = false;
            _drag?.DragPreviewExit();
        }

        // Both the cell and the element are passed, whatever is being dragged; the drag controller
        // picks what it needs.
        if (_previewing) _drag?.DragPreview(CellAt(p.Position), ElementAt(p.Position));
        var material = _drag?.Mode == DragMode.DragPreviewMaterial;
        // Paint stays at half over the room so the surface shows through, while furniture fades
        // with its position. Away from the room the ghost is solid.
        MoveGhost(p.Position, _previewing ? (material ? 0.5f : AlphaAt(p.Position)) : 1);
    }

    private void TileDragEnd(PointerInfo p)
    {
        // Only a release over the room finishes the preview; at the backpack it was already
        // cancelled, so nothing is placed.
        if (_previewing) _drag?.EndDragPreview();
        _previewing = false;
        HideGhost();
        Refresh();
    }

    private void ShowGhost(ItemType item, Vector2 at, float alpha)
    {
        if (_ghost is null) return;
        // The whole colour is set first, because MoveGhost then changes only its alpha.
        _ghost.Color = Colour(item);
        _ghost.Object.SetActive(true);
        MoveGhost(at, alpha);
    }

    private void MoveGhost(Vector2 screen, float alpha)
    {
        if (_ghost is null || _root is null) return;
        // A scale of zero or less would break the division below, so 1 is used in its place.
        var scale = _root.Scale <= 0 ? 1 : _root.Scale;
        // Pixels back to panel units: at a scale of 1.5 from the origin, (960, 540) becomes (640,
        // 360). Taking off 42, half the ghost's size, centres it under the pointer.
        var local = (screen - new Vector2(_root.ScreenRect.X, _root.ScreenRect.Y)) / scale;
        _ghost.Object.Get<UiRect>()!.Place(local.X - 42, local.Y - 42, 84, 84);
        _ghost.Color = _ghost.Color with { A = alpha };
    }

    private void HideGhost() => _ghost?.Object.SetActive(false);

    protected override void Destroyed()
    {
        // Without this the controller would keep the destroyed screen referenced and go on calling
        // its Refresh.
        if (_design is { } design) design.Changed -= Refresh;
    }

    /// <summary>The room's view: pointer presses, drags and releases on it.</summary>
    private sealed class ViewArea : Component, IPointerReceiver
    {
        public HouseDesignScreen? Screen { get; set; }

        void IPointerReceiver.PointerDown(PointerInfo p)
        {
            // Takes the left mouse button and pointer ids from 0 up; other negative ids, such as
            // further mouse buttons, do nothing.
            if (p.PointerId == PointerInfo.MouseLeft || p.PointerId >= 0) Screen?.ViewDown(p);
        }

        void IPointerReceiver.PointerUp(PointerInfo p)
        {
            if (p.PointerId == PointerInfo.MouseLeft || p.PointerId >= 0) Screen?.ViewUp(p);
        }

        void IPointerReceiver.DragBegin(PointerInfo p) => Screen?.ViewDragBegin(p);

        void IPointerReceiver.Drag(PointerInfo p) => Screen?.ViewDrag(p);
    }

    /// <summary>A floor plan wall's tap area.</summary>
    private sealed class WallTap : Component, IPointerReceiver
    {
        private Action? _tap;

        /// <summary>
        /// Called once for each wall in MakeFloorPlan; until then a click does nothing.
        /// </summary>
        public void Set(Action tap) => _tap = tap;

        void IPointerReceiver.PointerClick(PointerInfo p) => _tap?.Invoke();
    }

    /// <summary>A backpack tile: dragged onto the room, its item goes there.</summary>
    private sealed class Tile : Component, IPointerReceiver
    {
        private HouseDesignScreen? _screen;
        private ItemType _item;

        /// <summary>
        /// Must be called before the first drag, since without a screen the drag events are
        /// ignored. The item is fixed for the tile's life, as ShowTiles makes new tiles when the
        /// backpack changes.
        /// </summary>
        public void Set(HouseDesignScreen screen, ItemType item) => (_screen, _item) = (screen, item);

        void IPointerReceiver.DragBegin(PointerInfo p) => _screen?.TileDragBegin(_item, p);

        void IPointerReceiver.Drag(PointerInfo p) => _screen?.TileDrag(p);

        void IPointerReceiver.DragEnd(PointerInfo p) => _screen?.TileDragEnd(p);
    }
}
