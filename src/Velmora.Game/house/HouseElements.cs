using System.Numerics;
using Qel.Core;
using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure.House;

/// <summary>
/// A part of the house that carries a house material: a floor, a trim, a corner board, the door, a
/// roof piece or a wall piece. Its first material (its template's) is what <see cref="Reset"/> goes
/// back to. Listeners hear a change made with notification; <see cref="LookChanged"/> tells the
/// house's view of every change of material or of being shown, so it can draw it again.
/// </summary>
public class CustomizableElement
{
    private ItemType _material;
    private ItemType? _originalMaterial;
    private bool _shown = true;

    public CustomizableElement(string name, ItemType material)
    {
        Name = name;
        _material = material;
        _originalMaterial = material;
    }

    public string Name { get; }

    public ItemType Material
    {
        get => _material;
        set => SetMaterial(value, true);
    }

    /// <summary>The material <see cref="Reset"/> goes back to.</summary>
    public ItemType? OriginalMaterial => _originalMaterial;

    /// <summary>The catalogue's entry of the current material; none when the item table has none.</summary>
    public HouseMaterialAssetData? MaterialData => InventoryAssetManager.AllItems?.GetInventoryAsset(_material) as HouseMaterialAssetData;

    /// <summary>Whether the element is drawn (corner boards hide where fewer than two walls meet, the roof while inside).</summary>
    public bool IsShown
    {
        get => _shown;
        set
        {
            if (_shown == value) return;
            _shown = value;
            LookChanged?.Invoke();
        }
    }

    /// <summary>Told (element, new material) of a change made with notification.</summary>
    public event Action<CustomizableElement, ItemType>? Listeners;

    /// <summary>Told of every change of material or visibility, notified or not.</summary>
    public event Action? LookChanged;

    public void SetMaterial(ItemType code, bool notify)
    {
        if (code == _material) return;
        _originalMaterial ??= _material;
        _material = code;
        LookChanged?.Invoke();
        if (notify) Listeners?.Invoke(this, code);
    }

    /// <summary>Back to the first material, with notification.</summary>
    public virtual void Reset()
    {
        if (_originalMaterial is { } first) SetMaterial(first, true);
    }

    public override string ToString() => Name;
}

/// <summary>
/// Elements that keep one material: a member changed with notification gives every member its
/// material quietly, so no member's own listeners run for the others.
/// </summary>
public sealed class CustomizableElementGroup
{
    private readonly List<CustomizableElement> _elements = new();

    public int Count => _elements.Count;

    public CustomizableElement GetElement(int index) => _elements[index];

    /// <summary>Joins the group; a later member takes the first member's material quietly.</summary>
    public void Add(CustomizableElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (_elements.Count > 0) element.SetMaterial(_elements[0].Material, false);
        element.Listeners += OnMemberChanged;
        _elements.Add(element);
    }

    public void SetMaterial(ItemType code)
    {
        foreach (var e in _elements) e.SetMaterial(code, false);
    }

    private void OnMemberChanged(CustomizableElement _, ItemType code) => SetMaterial(code);
}

/// <summary>
/// The piece a wall type builds on one face of a wall: the wall's paint, its base board and crown
/// moulding (one group: painted together), and for a windowed piece the windows' frames, for the
/// entrance the door's frame. Its bytes in the house's text are its own material, the base, the
/// crown, then the frame when it has one.
/// </summary>
public sealed class WallPiece : CustomizableElement
{
    public WallPiece(WallType type, WallPieceTemplate template)
        : base(type.Name + " wall", template.Wall)
    {
        Type = type;
        Kind = template.Kind;
        BaseTrim = new CustomizableElement("Base trim", template.BaseTrim);
        CrownTrim = new CustomizableElement("Crown trim", template.CrownTrim);
        Group.Add(BaseTrim);
        Group.Add(CrownTrim);
        if (Kind != WallPieceKind.Wall) Trim = new CustomizableElement(Kind == WallPieceKind.Windowed ? "Windows trim" : "Door trim", template.Trim);
    }

    public WallType Type { get; }

    public WallPieceKind Kind { get; }

    public CustomizableElement BaseTrim { get; }

    public CustomizableElement CrownTrim { get; }

    /// <summary>The windows' frames of a windowed piece, the door's of the entrance; none on a plain wall.</summary>
    public CustomizableElement? Trim { get; }

    /// <summary>The base board and crown moulding, which keep one material.</summary>
    public CustomizableElementGroup Group { get; } = new();

    /// <summary>A windowed piece's light through its windows shows only on a wall inside the house.</summary>
    public bool IsInteriorWall { get; private set; }

    public void SetIsInteriorWall(bool isInteriorWall) => IsInteriorWall = isInteriorWall;

    /// <summary>Every element of the piece but the piece itself, in the order of its bytes.</summary>
    public IEnumerable<CustomizableElement> Trims
    {
        get
        {
            yield return BaseTrim;
            yield return CrownTrim;
            if (Trim != null) yield return Trim;
        }
    }

    public bool Contains(CustomizableElement element) => Trims.Contains(element);

    public override void Reset()
    {
        base.Reset();
        foreach (var t in Trims) t.Reset();
    }

    /// <summary>How many bytes a piece of <paramref name="kind"/> takes in the house's text.</summary>
    public static int ByteCount(WallPieceKind kind) => kind == WallPieceKind.Wall ? 3 : 4;

    public byte[] Save() => [HouseMaterials.ToByte(Material), .. Trims.Select(t => HouseMaterials.ToByte(t.Material))];

    public void Load(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        SetMaterial(HouseMaterials.FromByte(bytes[0]), true);
        var i = 1;
        foreach (var t in Trims) t.SetMaterial(HouseMaterials.FromByte(bytes[i++]), true);
    }
}

/// <summary>The five kinds of roof piece a joint's quadrant takes.</summary>
public enum RoofPieceType
{
    Flat = 0,
    NormalSlope = 1,
    ShortSlope = 2,
    Convex = 3,
    Concave = 4,
}

/// <summary>One quarter of the roof over a room's corner: its kind, its turn about the up axis and where it sits in its room's corner.</summary>
public sealed class RoofPiece : CustomizableElement
{
    public RoofPiece(RoofPieceType type, float offsetWhenRotated, ItemType material)
        : base(type + " roof", material)
    {
        Type = type;
        OffsetWhenRotated = offsetWhenRotated;
    }

    public RoofPieceType Type { get; }

    public float OffsetWhenRotated { get; }

    /// <summary>The turn about the up axis, in degrees.</summary>
    public float Angle { get; private set; }

    /// <summary>Where the piece sits, from the corner of its room that the joint lies at.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>The room the piece hangs under; none while it waits in its pool.</summary>
    public Room? Room { get; set; }

    /// <summary>The joint and quadrant the piece covers.</summary>
    public (int Joint, int Quadrant) Place { get; set; }

    public void SetEulerYAngle(float angle) => Angle = angle;

    public void ResetTransform()
    {
        LocalPosition = Vector3.Zero;
        Angle = 0;
    }
}

/// <summary>
/// The roof pieces' pools, one per kind. Every piece is a member of one group, so the whole roof
/// keeps one material: a piece changed with notification changes them all.
/// </summary>
public sealed class RoofPiecesManager
{
    private readonly Dictionary<RoofPieceType, Stack<RoofPiece>> _pools = new();
    private readonly IReadOnlyDictionary<RoofPieceType, float> _offsets;
    private readonly ItemType _templateMaterial;
    private readonly Action<RoofPiece>? _made;

    /// <param name="made">Told of every new piece, so its owner can watch it.</param>
    public RoofPiecesManager(IReadOnlyDictionary<RoofPieceType, float> offsets, ItemType templateMaterial, Action<RoofPiece>? made = null)
    {
        _offsets = offsets;
        _templateMaterial = templateMaterial;
        _made = made;
    }

    public CustomizableElementGroup Group { get; } = new();

    /// <summary>A free piece of the kind, or a new one; shown, in the template's material, at rest.</summary>
    public RoofPiece Get(RoofPieceType kind)
    {
        if (!_pools.TryGetValue(kind, out var pool)) _pools[kind] = pool = new Stack<RoofPiece>();
        if (!pool.TryPop(out var piece))
        {
            piece = new RoofPiece(kind, _offsets.TryGetValue(kind, out var o) ? o : 0, _templateMaterial);
            Group.Add(piece);
            _made?.Invoke(piece);
        }

        piece.IsShown = true;
        piece.SetMaterial(_templateMaterial, true);
        piece.ResetTransform();
        return piece;
    }

    public void Release(RoofPiece? piece)
    {
        if (piece == null) return;
        piece.Reset();
        piece.IsShown = false;
        piece.Room = null;
        if (!_pools.TryGetValue(piece.Type, out var pool)) _pools[piece.Type] = pool = new Stack<RoofPiece>();
        pool.Push(piece);
    }
}

/// <summary>
/// House materials as one byte of the house's text: the offset within the house materials
/// (code − 0xA100 − 1). The empty code is written as 0 and so reads back as the first material,
/// 0xA101; the item table refuses a house material whose offset does not fit a byte.
/// </summary>
public static class HouseMaterials
{
    public const ushort First = 0xA101;

    public static byte ToByte(ItemType code) => code == ItemType.EMPTY ? (byte)0 : unchecked((byte)InventoryContainer.GetCategoryAndOffset(code).Offset);

    public static ItemType FromByte(byte b) => (ItemType)(0xA100 + b + 1);

    /// <summary>Whether the item table has <paramref name="code"/> as a house material.</summary>
    public static bool Known(ItemType code) => InventoryAssetManager.AllItems?.GetInventoryAsset(code) is HouseMaterialAssetData;

    /// <summary>Logs a fault the first time it is met, so a fault that repeats every frame fills no log.</summary>
    internal static void LogOnce(ref bool logged, string line)
    {
        if (logged) return;
        logged = true;
        Log.Error(line);
    }
}
