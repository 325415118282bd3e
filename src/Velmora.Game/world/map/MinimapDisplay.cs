using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;
using Qel.Velmora.Platform;

namespace Qel.Overworld;

/// <summary>
/// The area's picture with a marker for the player and one for each point of interest. A world
/// position maps to the picture by its place in the map's extent, so the map's centre sits at the
/// picture's centre and its edges at the picture's edges. Markers are reused when points come and
/// go; spare ones are hidden and renamed. The player's marker follows the player every frame, and
/// markers lower on the picture are drawn over those behind them.
/// </summary>
public sealed class MinimapDisplay : Component
{
    private readonly List<MapIcon> _icons = [];
    private RenderTexture? _picture;
    private UiRect? _iconsParent;
    private Map? _map;
    private UiLabel? _locationText;

    public MapIcon? PlayerIcon { get; private set; }

    public IReadOnlyList<MapIcon> PointIcons => _icons;

    public string CurrentLocationText => _locationText?.Text ?? "";

    /// <summary>The size of the player's marker and of the points' markers, in interface units.</summary>
    public float IconSize { get; set; } = 34;

    /// <summary>Whether a tap on a marker shows its name; off, taps go through to what holds the minimap.</summary>
    public bool IconsClickable { get; set; } = true;

    /// <summary>
    /// Whether each place's name stands under its marker (the map window; the corner map is too small
    /// for words). A name that would run into one placed before goes above its marker, or is left out.
    /// </summary>
    public bool ShowNames { get; set; }

    /// <summary>The places' names standing on the map now.</summary>
    public IEnumerable<UiLabel> ShownNames => _names.Where(n => n.Object.Parent!.IsActiveInTree);

    private readonly List<UiLabel> _names = [];
    private const float NameSize = 18, NameHeight = 26;

    /// <summary>Builds the picture (drawn once from above) in this object's rectangle and lays out the markers.</summary>
    public void Initialize(Map map, string location, int pictureWidth = 512)
    {
        _map = map;
        var rect = Object.Get<UiRect>() ?? Object.Add<UiRect>();
        var image = Object.Get<UiImage>() ?? Object.Add<UiImage>();
        _picture?.Release();
        var aspect = map.ZSize / map.XSize;
        _picture = MapDisplay.RenderPicture(map, pictureWidth, Math.Max(64, (int)(pictureWidth * aspect)));
        image.Sprite = new Sprite(_picture.Texture);
        image.HitTarget = false;
        _iconsParent = rect;
        var caption = ShellArt.Centered(Object, "Location", 0, 0, 300, 34);
        var captionRect = caption.Get<UiRect>()!;
        captionRect.AnchorLo = captionRect.AnchorHi = new Vector2(0.5f, 1);
        captionRect.Pivot = new Vector2(0.5f, 0);
        captionRect.Offset = new Vector3(0, 4, 0);
        _locationText = ShellArt.Text(caption, location, 24, UiTheme.Current.Ink);
        Layout(map);
    }

    /// <summary>Places the markers for the map's points (reusing markers) and the player's marker.</summary>
    public void Layout(Map map)
    {
        _map = map;
        if (_iconsParent is not { } parent) return;
        var size = parent.ExtraSize;
        for (var i = 0; i < map.LocationsCount; i++)
        {
            var p = map.GetPointOfInterest(i);
            MapIcon icon;
            if (i < _icons.Count)
            {
                icon = _icons[i];
                icon.Object.SetActive(true);
            }
            else
            {
                icon = MakeIcon(parent, Color.FromHex("#E8505B"), IconSize);
                _icons.Add(icon);
            }
            icon.Object.Name = p.Name;
            icon.Set(map.GetRelativePosition(p.Xform.Position) * size, p.Name);
        }
        for (var i = map.LocationsCount; i < _icons.Count; i++)
        {
            _icons[i].SetTooltipIsActive(false);
            _icons[i].Object.SetActive(false);
            _icons[i].Object.Name = "Unused Map Icon";
        }
        PlaceNames(map);
        PlacePlayer();
        // Lower markers over higher ones: drawn last, they come last among their siblings.
        foreach (var icon in _icons.Where(i => i.Object.IsActive).Append(PlayerIcon).OfType<MapIcon>().OrderByDescending(i => i.AnchoredPosition.Y))
            icon.Xform.SiblingIndex = parent.Xform.ChildCount - 1;
    }

    private void PlaceNames(Map map)
    {
        if (!ShowNames || _iconsParent is not { } parent) return;
        var placed = new List<UiBox>();
        for (var i = 0; i < _icons.Count; i++)
        {
            if (i >= _names.Count)
            {
                var plate = ShellArt.Centered(parent.Object, "Place name", 0, 0, 100, NameHeight);
                ShellArt.Card(plate, new Color(1f, 0.97f, 0.88f, 0.92f), Color.FromHex("#C9A66B"), 2, 10, shadow: false).HitTarget = false;
                var label = ShellArt.Text(plate, "", NameSize, UiTheme.Current.Ink);
                _names.Add(label);
            }

            var name = _names[i];
            var box = name.Object.Parent!;
            var icon = _icons[i];
            if (i >= map.LocationsCount || !icon.Object.IsActive)
            {
                box.SetActive(false);
                continue;
            }

            name.Text = icon.Object.Name;
            var width = name.MeasureWidth(name.Text) + 16;
            var rect = box.Get<UiRect>()!;
            rect.ExtraSize = new Vector2(width, NameHeight);
            // Under the marker first, then over it; never over another name.
            var at = icon.AnchoredPosition;
            var shown = false;
            foreach (var dy in new[] { -(IconSize / 2 + NameHeight / 2 + 2), IconSize / 2 + NameHeight / 2 + 2 })
            {
                var want = new UiBox(at.X - width / 2, at.Y + dy - NameHeight / 2, width, NameHeight);
                if (placed.Exists(b => b.Intersect(want) is { W: > 0, H: > 0 })) continue;
                rect.Offset = new Vector3(at.X, at.Y + dy, 0);
                placed.Add(want);
                shown = true;
                break;
            }

            box.SetActive(shown);
        }
    }

    private void PlacePlayer()
    {
        if (_map is not { } map || _iconsParent is not { } parent) return;
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        if (!player.IsAlive())
        {
            PlayerIcon?.Object.SetActive(false);
            return;
        }
        if (PlayerIcon is null)
        {
            PlayerIcon = MakeIcon(parent, Color.FromHex("#2F7DE1"), IconSize + 6);
        }
        PlayerIcon.Object.SetActive(true);
        PlayerIcon.Object.Name = "You";
        PlayerIcon.Set(map.GetRelativePosition(player!.Xform.Position) * parent.ExtraSize, "You are here");
    }

    private MapIcon MakeIcon(UiRect parent, Color colour, float size)
    {
        var icon = MapIcon.Build(parent.Object, colour, size);
        if (IconsClickable) icon.Clicked += OnMapIconClick;
        else
        {
            if (icon.Object.Get<UiButton>() is { } b) b.IsEnabled = false;
            if (icon.Object.Get<UiImage>() is { } image) image.HitTarget = false;
        }
        return icon;
    }

    protected override void LateTick()
    {
        // Points register as their objects come alive, which may be after the minimap was made.
        if (_map is { } map && map.LocationsCount != _icons.Count(i => i.Object.IsActive)) Layout(map);
        else PlacePlayer();
    }

    /// <summary>Shows only the clicked marker's name.</summary>
    public void OnMapIconClick(MapIcon clicked)
    {
        PlayerIcon?.SetTooltipIsActive(PlayerIcon == clicked);
        foreach (var icon in _icons) icon.SetTooltipIsActive(icon == clicked);
    }

    protected override void Destroyed() => _picture?.Release();
}

/// <summary>
/// The small map in the corner of the world screen: the area, the player and the places, always
/// in view; tapping it opens the big one.
/// </summary>
public sealed class MinimapCorner : Component
{
    public const string ZoomedKind = "ZoomedMinimapPopup";

    public MinimapDisplay? Minimap { get; private set; }

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register(ZoomedKind, (seam, _) =>
    {
        if (seam.ContentArea is not { } area || SharedObjectManager.GetSharedObject<Map>(Map.SharedName) is not { } map) return;
        var aspect = map.ZSize / map.XSize;
        float w = 900, h = 480;
        if (aspect > h / w) w = h / aspect;
        else h = w * aspect;
        var frame = ShellArt.Centered(area, "Zoomed map", 0, -16, w + 20, h + 20);
        ShellArt.Card(frame, Color.FromHex("#F6EBD0"), Color.FromHex("#C9A66B"), 4);
        var picture = ShellArt.Centered(frame, "Area", 0, 0, w, h);
        var minimap = picture.Add<MinimapDisplay>();
        minimap.IconSize = 40;
        minimap.Initialize(map, map.Title, 1024);
    });

    /// <summary>The corner map under <paramref name="canvas"/>, for the scene's map.</summary>
    public static MinimapCorner? Build(SceneObject canvas, Map? map)
    {
        if (map is null) return null;
        var aspect = map.ZSize / map.XSize;
        const float w = 220;
        var h = w * aspect;
        var box = new SceneObject("Minimap corner", canvas);
        var rect = box.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.Offset = new Vector3(-20, -186, 0);
        rect.ExtraSize = new Vector2(w + 12, h + 12);
        ShellArt.Card(box, Color.FromHex("#F6EBD0"), Color.FromHex("#C9A66B"), 3, 14);
        var button = box.Add<UiButton>();
        var picture = ShellArt.Centered(box, "Area", 0, 0, w, h);
        var corner = box.Add<MinimapCorner>();
        corner.Minimap = picture.Add<MinimapDisplay>();
        corner.Minimap.IconSize = 18;
        // Taps on the markers open the big map too; their names show there.
        corner.Minimap.IconsClickable = false;
        corner.Minimap.Initialize(map, "", 256);
        button.Clicked += corner.OpenZoomed;
        return corner;
    }

    /// <summary>The big map, unless another window is already open.</summary>
    public void OpenZoomed()
    {
        if (PopupManager.Of(Object.Host) is { HasOpenPopup: false } popups) popups.ShowZoomedMinimapPopup(null);
    }
}
