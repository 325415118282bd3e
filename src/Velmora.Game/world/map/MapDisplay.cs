using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>
/// The map window and fast travel. The window shows a top-down picture of the area (drawn once by
/// an orthographic camera when it opens), the player's marker and a marker for each point of
/// interest (a click shows only that marker's name), and a button for each destination. Travel
/// checks the energy, asks, charges the travel cost and changes the scene to the destination's
/// spawn key; doors travel the same way.
/// </summary>
public sealed class MapDisplay : Component
{
    public const string Kind = "MapDisplayPopup";

    public static readonly Message DisallowedDuringSchoolHoursMessage =
        new("Come Back After School", "This destination is only available outside of school hours. Try again after 3:00 PM!");

    private MinimapDisplay? _minimap;

    public MinimapDisplay? Minimap => _minimap;

    public MapIcon? PlayerIcon => _minimap?.PlayerIcon;

    public IReadOnlyList<MapIcon> PointIcons => _minimap?.PointIcons ?? [];

    public IReadOnlyList<UiButton> DestinationButtons => _buttons;

    private readonly List<UiButton> _buttons = [];

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register(Kind, (seam, _) =>
    {
        if (seam.ContentArea is not { } area) return;
        var o = new SceneObject("Map", area);
        o.Add<UiRect>().Stretch();
        o.Add<MapDisplay>().Show();
    });

    /// <summary>
    /// Runs <paramref name="showConfirmationMessage"/> at once when the energy covers the travel
    /// cost (or travel to <paramref name="destination"/> costs none); otherwise alerts with the
    /// recharge offer and runs it once the need is met.
    /// </summary>
    public static void OnLocationSelectedForFastTravel(VelmoraScene destination, Action showConfirmationMessage)
    {
        var energy = SharedObjectManager.GetSharedObject<EnergyDisplay>(EnergyDisplay.SharedKey);
        var store = PlatformConnection.Api?.Store;
        if (energy is not null && store is not null && store.Energy < energy.Settings.TravelCost && Accounts(store, destination))
        {
            energy.Alert(true, energy.Settings.TravelCost, showConfirmationMessage);
            return;
        }
        showConfirmationMessage();
    }

    public static void ShowFastTravelConfirmationMessage(Message message, Action onConfirmed) =>
        PopupManager.ShowConfirmationPopup(message, onConfirmed, null, launchFromMouse: true);

    /// <summary>Charges the travel cost where energy counts, then enters the scene at the spawn key.</summary>
    public static void FastTravel(VelmoraScene destination, string spawnKey, Action? callback)
    {
        var energy = SharedObjectManager.GetSharedObject<EnergyDisplay>(EnergyDisplay.SharedKey);
        if (PlatformConnection.Api?.Store is { } store && energy is not null && !energy.Settings.UnlimitedEnergy && Accounts(store, destination))
            store.AdjustEnergy(-energy.Settings.TravelCost);
        PlatformConnection.TriggerTownGameChangeScene(destination, spawnKey, callback);
    }

    /// <summary>As <see cref="FastTravel"/>, on <paramref name="host"/>'s energy, store and scenes.</summary>
    public static void FastTravelOn(GameHost host, VelmoraScene destination, string spawnKey, Action? callback)
    {
        var energy = SharedObjectManager.Of(host).GetSharedObject<EnergyDisplay>(EnergyDisplay.SharedKey);
        if (PlatformConnection.GatewayOf(host).Api?.Store is { } store && energy is not null && !energy.Settings.UnlimitedEnergy && Accounts(store, destination))
            store.AdjustEnergy(-energy.Settings.TravelCost);
        Qel.TownGameBridge.TownGameInterface.TriggerChangeSceneOf(host, destination, spawnKey, callback);
    }

    private static bool Accounts(Qel.Zentrel.Client.UserDataStore store, VelmoraScene destination) =>
        store.EnergyRules is not EnergyAccounting rules || rules.ShouldAccountEnergy(destination);

    /// <summary>Builds the window: picture, markers and the destination buttons.</summary>
    public void Show()
    {
        var theme = UiTheme.Current;
        var map = SharedObjectManager.Of(Object.Host).GetSharedObject<Map>(Map.SharedName);
        var locations = WorldContent.Of(Object.Host).Locations;
        var current = LoadingManager.Of(Object.Host).ActiveScene;
        var school = StartUpWorld.Of(Object.Host).IsInSchool();

        var frame = ShellArt.Centered(Object, "Picture", -170, -22, 560, 410);
        ShellArt.Card(frame, Color.FromHex("#F6EBD0"), Color.FromHex("#C9A66B"), 4);
        var title = ShellArt.Centered(Object, "Here", -170, 205, 560, 40);
        ShellArt.Text(title, map is null ? "" : "You are in " + map.Title, 26, theme.Ink);

        if (map is not null)
        {
            var aspect = map.ZSize / map.XSize;
            float w = 520, h = 380;
            if (aspect > h / w) w = h / aspect;
            else h = w * aspect;
            var pictureObject = ShellArt.Centered(frame, "Area", 0, -10, w, h);
            _minimap = pictureObject.Add<MinimapDisplay>();
            _minimap.ShowNames = true;
            _minimap.Initialize(map, "");
            // The same map, large, in a window of its own.
            var zoom = ShellArt.Centered(frame, "Zoom", w / 2 - 30, h / 2 - 40, 64, 64);
            var (zoomButton, zoomCaption) = ShellArt.Button(zoom, "+", UiTheme.Current.Sea);
            zoomCaption.Size = 34;
            zoomButton.Clicked += OnOpenZoomedMinimapButton;
        }

        var y = 170f;
        for (var i = 0; i < locations.Count; i++)
        {
            var l = locations[i];
            var box = ShellArt.Centered(Object, "Destination " + l.Name, 300, y, 300, 72);
            var here = l.SceneId == current;
            var (button, caption) = ShellArt.Button(box, here ? l.Name + " (here)" : l.Name, here ? theme.Shade : theme.Sea);
            caption.Size = 26;
            var closed = school && !l.AllowedDuringSchoolHours;
            if (closed) caption.Text = l.Name + " (after school)";
            var index = i;
            button.Clicked += () => SelectLocation(index);
            _buttons.Add(button);
            y -= 90;
        }
    }

    /// <summary>A destination's button: closed in school hours says so; otherwise check energy, ask and travel.</summary>
    public void SelectLocation(int index)
    {
        var l = WorldContent.Of(Object.Host).Locations[index];
        if (!l.AllowedDuringSchoolHours && StartUpWorld.Of(Object.Host).IsInSchool())
        {
            PopupManager.Of(Object.Host)?.ShowMessage(DisallowedDuringSchoolHoursMessage, null);
            return;
        }
        OnLocationSelectedForFastTravel(l.SceneId, () => ShowFastTravelConfirmationMessage(new Message(l.Title, l.Body), () =>
        {
            Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).WorldFastTravelUsed(l.SceneId);
            FastTravel(l.SceneId, l.Spawn, null);
        }));
    }

    /// <summary>Lays the markers out again (after points came or went).</summary>
    public void Layout(Map map) => _minimap?.Layout(map);

    /// <summary>Shows only the clicked marker's name.</summary>
    public void OnMapIconClick(MapIcon clicked) => _minimap?.OnMapIconClick(clicked);

    /// <summary>Opens the big map over this window.</summary>
    public void OnOpenZoomedMinimapButton() => PopupManager.Of(Object.Host)?.ShowZoomedMinimapPopup(null);

    /// <summary>Draws the area from straight above with an orthographic camera into a texture, once.</summary>
    public static RenderTexture RenderPicture(Map map, int width, int height)
    {
        var target = new RenderTexture(width, height, "map picture");
        var o = new SceneObject("Map camera");
        // Low above the roofs, so the distance haze stays out of the picture.
        o.Xform.Position = map.Center + new Vector3(0, 30, 0);
        o.Xform.LookAt(map.Center, Vector3.UnitZ);
        var cam = o.Add<Camera>();
        cam.Near = 0.5f;
        cam.Far = 60;
        cam.ProjectionOverride = Matrix4x4.CreateOrthographic(map.XSize, map.ZSize, 0.5f, 60);
        cam.Target = target;
        cam.Background = Color.FromHex("#7DBE5A");
        cam.IsEnabled = false;
        cam.RenderNow();
        // Gone once it has drawn: a picture asked for while a scene is being built draws on the next frame.
        VornThread.ExecuteFrameDelayedUpdate(() =>
        {
            if (o.IsAlive()) o.Destroy();
        }, 2);
        return target;
    }

}

/// <summary>A round marker on the map, with its name in a tooltip shown on click or while the pointer rests on it.</summary>
public sealed class MapIcon : Component
{
    private SceneObject? _tooltip;
    private UiLabel? _label;

    public event Action<MapIcon>? Clicked;

    public bool IsTooltipShown => _tooltip is { IsActive: true };

    public string TooltipText => _label?.Text ?? "";

    public static MapIcon Build(SceneObject parent, Color colour, float size)
    {
        var o = ShellArt.Centered(parent, "Icon", 0, 0, size, size);
        var dot = o.Add<UiImage>();
        dot.Sprite = ShellArt.DotOf(o.Host);
        dot.Color = colour;
        var button = o.Add<UiButton>();
        var icon = o.Add<MapIcon>();
        button.Clicked += () => icon.Clicked?.Invoke(icon);
        var tip = ShellArt.Centered(o, "Tooltip", 0, size * 0.5f + 26, 220, 40);
        ShellArt.Card(tip, Color.FromHex("#FFF8E6"), colour, 3, 16, shadow: false).HitTarget = false;
        icon._label = ShellArt.Text(tip, "", 22, UiTheme.Current.Ink);
        icon._tooltip = tip;
        tip.SetActive(false);
        return icon;
    }

    public Vector2 AnchoredPosition { get; private set; }

    public void Set(Vector2 anchoredPosition, string tooltip)
    {
        AnchoredPosition = anchoredPosition;
        var rect = Object.Get<UiRect>()!;
        rect.Offset = new Vector3(anchoredPosition.X, anchoredPosition.Y, 0);
        if (_label is not null) _label.Text = tooltip;
    }

    public void SetTooltipIsActive(bool active) => _tooltip?.SetActive(active);
}
