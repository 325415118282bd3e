using System.Numerics;

namespace Qel.Adventure.House;

/// <summary>
/// One wall drawn on the floor plan: a bar with a row of option marks, where the number of marks
/// shown picks the wall's type (<see cref="OptionTypes"/> holds one type per count, so one more than
/// the marks). Tapping shows one mark more, and after the last none again. Where walls meet, a joint
/// trims or extends each bar's ends (the edge offsets, a negative one reaching beyond the bar's own
/// rectangle) and rounds the outer corner of a turn, so corners and crossings look closed.
/// Positions are in plan units with y pointing up the plan.
/// </summary>
public sealed class FloorPlanWall
{
    /// <summary>How far bars of one run overlap where they meet.</summary>
    public const float WallOverlap = 2f;

    private readonly byte[] _optionTypes;
    private readonly float[] _radii = new float[4];
    private Action? _onSelectedIndexChanged;
    private int _shown;

    public FloorPlanWall(bool isExteriorWall, bool isVertical, float thickness, IReadOnlyList<byte> optionTypes)
    {
        ArgumentNullException.ThrowIfNull(optionTypes);
        if (optionTypes.Count == 0) throw new ArgumentException("A wall needs the type it has with no mark shown.", nameof(optionTypes));
        IsExteriorWall = isExteriorWall;
        IsVertical = isVertical;
        Thickness = thickness;
        _optionTypes = optionTypes.ToArray();
    }

    public bool IsExteriorWall { get; }

    public bool IsVertical { get; }

    public float Thickness { get; }

    public float BorderRadius => Thickness - WallOverlap;

    /// <summary>The wall type id for each count of marks shown.</summary>
    public IReadOnlyList<byte> OptionTypes => _optionTypes;

    /// <summary>How many option marks the bar has.</summary>
    public int OptionCount => _optionTypes.Length - 1;

    /// <summary>The bar's offset from its slot (moved away from a room for an outside wall).</summary>
    public Vector2 AnchoredPosition { get; set; }

    public float TopOffset { get; private set; }

    public float BottomOffset { get; private set; }

    public float LeftOffset { get; private set; }

    public float RightOffset { get; private set; }

    /// <summary>The corner radii: top-left, top-right, bottom-right, bottom-left.</summary>
    public IReadOnlyList<float> CornerRadii => _radii;

    /// <summary>How many marks are shown: the first hidden one's place, or all of them.</summary>
    public int SelectedIndex
    {
        get => _shown;
        set => SetSelectedIndex(value, true);
    }

    public byte SelectedType => _optionTypes[_shown];

    /// <summary>Shows the marks before <paramref name="index"/> (none for a negative one).</summary>
    public void SetSelectedIndex(int index, bool notify)
    {
        _shown = Math.Clamp(index, 0, OptionCount);
        if (notify) _onSelectedIndexChanged?.Invoke();
    }

    /// <summary>Shows as many marks as pick <paramref name="typeId"/>; a type it does not offer hides them all.</summary>
    public void SetSelectedType(byte typeId, bool notify) => SetSelectedIndex(Array.IndexOf(_optionTypes, typeId), notify);

    /// <summary>The one listener told of each change of the marks (none to clear it).</summary>
    public void SetOnSelectedIndexChanged(Action? listener) => _onSelectedIndexChanged = listener;

    /// <summary>The bar's tap: one mark more, or none after the last.</summary>
    public void CycleOptions() => SetSelectedIndex(_shown == OptionCount ? 0 : _shown + 1, true);

    /// <summary>As handed out: square corners, in its slot's place, covering its rectangle, no mark shown.</summary>
    public void Reset()
    {
        Array.Clear(_radii);
        AnchoredPosition = Vector2.Zero;
        TopOffset = BottomOffset = LeftOffset = RightOffset = 0;
        SetSelectedIndex(0, true);
    }

    public void SetIsTopLeftRounded(bool rounded) => _radii[0] = Radius(rounded);

    public void SetIsTopRightRounded(bool rounded) => _radii[1] = Radius(rounded);

    public void SetIsBottomRightRounded(bool rounded) => _radii[2] = Radius(rounded);

    public void SetIsBottomLeftRounded(bool rounded) => _radii[3] = Radius(rounded);

    public void RemoveTopRoundedCorners() => _radii[0] = _radii[1] = 0;

    public void RemoveBottomRoundedCorners() => _radii[2] = _radii[3] = 0;

    public void RemoveLeftRoundedCorners() => _radii[0] = _radii[3] = 0;

    public void RemoveRightRoundedCorners() => _radii[1] = _radii[2] = 0;

    public void SetTopOffset(float offset) => TopOffset = offset;

    public void SetBottomOffset(float offset) => BottomOffset = offset;

    public void SetLeftOffset(float offset) => LeftOffset = offset;

    public void SetRightOffset(float offset) => RightOffset = offset;

    private float Radius(bool rounded) => rounded ? Thickness - 2 : 0;
}

/// <summary>
/// The place of one house wall on the plan, on a room tile's edge: a perimeter wall belongs to one
/// tile, an inside wall lies between two. It holds the wall's bar while the wall is shown.
/// </summary>
public sealed class WallSlot
{
    public WallSlot(int wall, bool isVertical, Vector2 position, int room, int? otherRoom)
    {
        Wall = wall;
        IsVertical = isVertical;
        Position = position;
        Room = room;
        OtherRoom = otherRoom;
    }

    /// <summary>The house wall's index in the walls' order.</summary>
    public int Wall { get; }

    public bool IsVertical { get; }

    /// <summary>The middle of the slot in plan units (y up the plan).</summary>
    public Vector2 Position { get; }

    /// <summary>The tile it belongs to; for an inside wall the tile above or to the left.</summary>
    public int Room { get; }

    /// <summary>The second tile of an inside wall; none on the perimeter.</summary>
    public int? OtherRoom { get; }

    public bool IsShared => OtherRoom is not null;

    public FloorPlanWall? Widget { get; private set; }

    /// <summary>Puts a bar in the slot (none to empty it); the bar takes the slot's place.</summary>
    public void SetWidget(FloorPlanWall? widget)
    {
        Widget = widget;
        if (widget is not null) widget.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The other tile of an inside wall, none when the tile is neither of its two.</summary>
    public int? SharesWith(int room) => room == Room ? OtherRoom : room == OtherRoom ? Room : null;

    /// <summary>Moves the bar <paramref name="offset"/> away from the tile whose middle is <paramref name="roomPosition"/>.</summary>
    public void MoveWallAwayFromRoom(Vector2 roomPosition, float offset)
    {
        if (Widget is null) return;
        Widget.AnchoredPosition = IsVertical
            ? new Vector2(roomPosition.X > Position.X ? -offset : offset, 0)
            : new Vector2(0, roomPosition.Y > Position.Y ? -offset : offset);
    }
}

/// <summary>
/// Where up to four wall slots meet (the walls above, right of, below and left of one point): its
/// bars are trimmed and extended, and the outer corner of a turn rounded, by which of them are walls.
/// </summary>
public sealed class WallSlotJoint(WallSlot? upper, WallSlot? right, WallSlot? lower, WallSlot? left)
{
    public WallSlot? Upper => upper;

    public WallSlot? Right => right;

    public WallSlot? Lower => lower;

    public WallSlot? Left => left;

    /// <summary>An outside bar is always a wall; an inside bar only with a mark shown (none is an open wall).</summary>
    public static bool HasWall(WallSlot? slot) => slot?.Widget is { } w && (w.IsExteriorWall || w.SelectedIndex > 0);

    public void AdjustSlots()
    {
        var (u, r, d, l) = (HasWall(upper), HasWall(right), HasWall(lower), HasWall(left));
        // A bar is touched only when its slot has a wall; the first case that fits applies.
        FloorPlanWall? U = u ? upper!.Widget : null, R = r ? right!.Widget : null, D = d ? lower!.Widget : null, L = l ? left!.Widget : null;
        if (u && d)
        {
            U!.RemoveBottomRoundedCorners();
            U.SetBottomOffset(-1);
            D!.RemoveTopRoundedCorners();
            D.SetTopOffset(-1);
            R?.RemoveLeftRoundedCorners();
            R?.SetLeftOffset(-2);
            L?.RemoveRightRoundedCorners();
            L?.SetRightOffset(-2);
        }
        else if (u && r && l)
        {
            U!.RemoveBottomRoundedCorners();
            U.SetBottomOffset(-2);
            R!.RemoveLeftRoundedCorners();
            R.SetLeftOffset(-1);
            L!.RemoveRightRoundedCorners();
            L.SetRightOffset(-1);
        }
        else if (u && r)
        {
            U!.SetIsBottomLeftRounded(true);
            U.SetBottomOffset(R!.AnchoredPosition.Y - R.Thickness / 2);
            R.SetLeftOffset(U.Thickness / 2 - 2 + U.AnchoredPosition.X);
        }
        else if (u && l)
        {
            U!.SetBottomOffset(L!.Thickness / 2 - 2 + L.AnchoredPosition.Y);
            L.SetIsBottomRightRounded(true);
            L.SetRightOffset(-U.Thickness / 2 - U.AnchoredPosition.X);
        }
        else if (u)
        {
            U!.RemoveBottomRoundedCorners();
            U.SetBottomOffset(0);
        }
        else if (r && l)
        {
            D?.RemoveTopRoundedCorners();
            D?.SetTopOffset(-2);
            R!.RemoveLeftRoundedCorners();
            R.SetLeftOffset(-1);
            L!.RemoveRightRoundedCorners();
            L.SetRightOffset(-1);
        }
        else if (d && r)
        {
            D!.SetTopOffset(R!.Thickness / 2 - 2 - R.AnchoredPosition.Y);
            R.SetIsTopLeftRounded(true);
            R.SetLeftOffset(D.AnchoredPosition.X - D.Thickness / 2);
        }
        else if (r)
        {
            R!.RemoveLeftRoundedCorners();
            R.SetLeftOffset(0);
        }
        else if (d && l)
        {
            D!.SetIsTopRightRounded(true);
            D.SetTopOffset(-L!.Thickness / 2 - L.AnchoredPosition.Y);
            L.SetRightOffset(D.Thickness / 2 - 2 - D.AnchoredPosition.X);
        }
        else if (d)
        {
            D!.RemoveTopRoundedCorners();
            D.SetTopOffset(0);
        }
        else if (l)
        {
            L!.RemoveRightRoundedCorners();
            L.SetRightOffset(0);
        }
    }
}

/// <summary>
/// The walls of the floor plan: a slot on every tile edge (12 around the house, 12 between tiles),
/// a joint at every crossing (16), and the bars the plan's state puts in them. A perimeter wall of a
/// built tile gets an outside bar; a wall between two built tiles an inside bar; between a built and
/// an empty tile an outside bar moved away from the built one; around empty tiles none. The entrance
/// wall keeps its fixed bar, the front door. Tapping a bar cycles the wall's type through its marks.
/// Plan units: tile (r, c) spans x from c to c + 1 and y from −r to −(r + 1) tile sides.
/// </summary>
public sealed class FloorPlanWalls
{
    /// <summary>A tile's side in plan units (the units the joints trim by).</summary>
    public const float TileSize = 100f;
    public const float ExteriorThickness = 16f;
    public const float InteriorThickness = 12f;

    private readonly WallSlot[] _slots = new WallSlot[House.WallCount];
    private readonly WallSlotJoint[] _joints = new WallSlotJoint[16];
    private readonly byte[] _exteriorTypes;
    private readonly byte[] _interiorTypes;
    private readonly byte _entranceType;

    /// <param name="solid">The plain wall's type id.</param>
    /// <param name="windowed">The windowed wall's type id.</param>
    /// <param name="open">The open (no) wall's type id.</param>
    /// <param name="entrance">The entrance wall's type id (the front door).</param>
    public FloorPlanWalls(byte solid, byte windowed, byte open, byte entrance)
    {
        // Outside: plain, or with windows at one mark. Inside: open, or a plain wall at one mark.
        _exteriorTypes = [solid, windowed];
        _interiorTypes = [open, solid];
        _entranceType = entrance;
        for (var r = 0; r <= House.RoomsRows; r++)
        {
            for (var c = 0; c < House.RoomsColumns; c++)
            {
                int? above = r > 0 ? (r - 1) * House.RoomsColumns + c : null, below = r < House.RoomsRows ? r * House.RoomsColumns + c : null;
                _slots[House.WallIndexH(r, c)] = new WallSlot(House.WallIndexH(r, c), false, new Vector2(c + 0.5f, -r) * TileSize, (above ?? below)!.Value, above is not null && below is not null ? below : null);
            }
        }

        for (var r = 0; r < House.RoomsRows; r++)
        {
            for (var c = 0; c <= House.RoomsColumns; c++)
            {
                int? leftRoom = c > 0 ? r * House.RoomsColumns + c - 1 : null, rightRoom = c < House.RoomsColumns ? r * House.RoomsColumns + c : null;
                _slots[House.WallIndexV(r, c)] = new WallSlot(House.WallIndexV(r, c), true, new Vector2(c, -(r + 0.5f)) * TileSize, (leftRoom ?? rightRoom)!.Value, leftRoom is not null && rightRoom is not null ? rightRoom : null);
            }
        }

        for (var r = 0; r <= House.RoomsRows; r++)
        {
            for (var c = 0; c <= House.RoomsColumns; c++)
            {
                _joints[4 * r + c] = new WallSlotJoint(
                    r > 0 ? _slots[House.WallIndexV(r - 1, c)] : null,
                    c < House.RoomsColumns ? _slots[House.WallIndexH(r, c)] : null,
                    r < House.RoomsRows ? _slots[House.WallIndexV(r, c)] : null,
                    c > 0 ? _slots[House.WallIndexH(r, c - 1)] : null);
            }
        }
    }

    /// <summary>The entrance wall: the back of the entrance tile, with the front door; it cannot change.</summary>
    public static int EntranceWall => House.WallIndexH(House.RoomsRows, House.EntranceRoomIndex % House.RoomsColumns);

    /// <summary>The slots in the walls' order.</summary>
    public IReadOnlyList<WallSlot> Slots => _slots;

    public IReadOnlyList<WallSlotJoint> Joints => _joints;

    /// <summary>The middle of tile <paramref name="room"/> in plan units.</summary>
    public static Vector2 RoomPosition(int room) => new Vector2(room % House.RoomsColumns + 0.5f, -(room / House.RoomsColumns + 0.5f)) * TileSize;

    /// <summary>Puts the bars the state asks in the slots, each showing its wall's type, and adjusts every joint.</summary>
    public void Show(FloorPlan.State state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var slot in _slots)
        {
            var built = state.Rooms[slot.Room];
            var otherBuilt = slot.OtherRoom is { } o && state.Rooms[o];
            FloorPlanWall? widget = null;
            int? awayFrom = null;
            if (slot.Wall == EntranceWall)
            {
                widget = new FloorPlanWall(true, false, ExteriorThickness, [_entranceType]);
            }
            else if (built && otherBuilt)
            {
                widget = new FloorPlanWall(false, slot.IsVertical, InteriorThickness, _interiorTypes);
            }
            else if (built || otherBuilt)
            {
                widget = new FloorPlanWall(true, slot.IsVertical, ExteriorThickness, _exteriorTypes);
                awayFrom = built ? slot.Room : slot.OtherRoom;
            }

            slot.SetWidget(widget);
            if (widget is null) continue;
            widget.Reset();
            widget.SetSelectedType(state.Walls[slot.Wall], notify: false);
            if (awayFrom is { } room) slot.MoveWallAwayFromRoom(RoomPosition(room), (ExteriorThickness - InteriorThickness) / 2);
        }

        foreach (var joint in _joints) joint.AdjustSlots();
    }
}
