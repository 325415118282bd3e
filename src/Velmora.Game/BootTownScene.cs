using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.App;

/// <summary>
/// A small town square of primitives under a sky, with a caption. It stands in for the summer town,
/// the academy and the camp until the overworld arrives.
/// </summary>
internal sealed class BootTownScene : SceneBuilder
{
    private static readonly Color Sky = Color.FromHex("#8EC5EC");

    public override IEnumerator? Build(Scene scene)
    {
        var camera = new SceneObject("Camera");
        var cam = camera.Add<Camera>();
        cam.Background = Sky;
        cam.Fov = 50;
        var orbit = camera.Add<Orbit>();

        Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(600, 0.1f, 600), Color.FromHex("#7DBE5A"));
        Box("Square", new Vector3(0, 0.01f, 0), new Vector3(14, 0.04f, 14), Color.FromHex("#D9CBA8"));
        Box("Road", new Vector3(0, 0.005f, 0), new Vector3(120, 0.03f, 4), Color.FromHex("#A7A29A"));
        Box("Path", new Vector3(0, 0.006f, 0), new Vector3(4, 0.03f, 120), Color.FromHex("#A7A29A"));

        House(new Vector3(-10, 0, 9), 5, 4, Color.FromHex("#F2E3C6"), Color.FromHex("#B5523B"));
        House(new Vector3(10, 0, 10), 6, 5, Color.FromHex("#E9C9A0"), Color.FromHex("#5E6E9C"));
        House(new Vector3(-11, 0, -10), 4, 3.5f, Color.FromHex("#CFE3E8"), Color.FromHex("#A0463A"));
        House(new Vector3(11, 0, -9), 5, 6, Color.FromHex("#F4D6D6"), Color.FromHex("#6C4F3D"));
        Tower(new Vector3(0, 0, 22), Color.FromHex("#E8E1D3"), Color.FromHex("#3F6FA8"));

        foreach (var (x, z) in new[] { (-5f, 14f), (6f, 16f), (-17f, 2f), (17f, -2f), (-6f, -15f), (5f, -17f), (-20f, 16f), (20f, 18f) })
            Tree(new Vector3(x, 0, z));

        var fountain = Shape("Fountain", Primitives.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(3.5f, 0.6f, 3.5f), Color.FromHex("#C9C6BF"));
        Shape("Water", Primitives.Cylinder, new Vector3(0, 0.62f, 0), new Vector3(3f, 0.05f, 3f), Color.FromHex("#5AA9E6"), fountain);
        var spire = Shape("Spire", Primitives.Sphere, new Vector3(0, 1.6f, 0), new Vector3(1.1f, 1.1f, 1.1f), Color.FromHex("#F5C542"));
        spire.Add<Bob>();

        // The signed-in player stands on the square in front of the fountain, dressed in what the
        // service's inventory wears; what waits for the local player (the game alerts, the
        // home-or-school choice) finds it here, and the camera keeps it in view.
        var player = new SceneObject("LocalPlayer");
        player.Xform.Position = new Vector3(0, 0.03f, -4.2f);
        player.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        player.Add<StandInPlayer>();
        player.Add<Qel.Avatar.LocalPlayerAvatar>();
        orbit.Target = player.Xform;

        // The scene's popup hub: messages, rewards and the options open over the town.
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));

        // The way into a battle until wild duzavizs and trainers are out in the world.
        Qel.Duzaviz.Battle.TownBattleButton.Build(new SceneObject("Battle seam"));

        // The way to the web minigames and the pond's challenge until the arcade and the pond offer them.
        Qel.Web.TownGamesMenu.Build(new SceneObject("Games seam"));

        // The local player's duzavizs: loaded from the session, validated once per login and saved on
        // every change, until the avatar's own local player carries them.
        Qel.Duzaviz.DuzavizSetup.AddLocalPlayerDuzavizs();
        // The heads-up area: the energy bar, and the practice button that asks a recharge question.
        new SceneObject("EnergyDisplay").Add<Qel.Adventure.EnergyDisplay>();

        // The progress row: the level and its bar, the daily missions and trophies buttons, and the
        // duzaviz menu at its right end.
        var progress = Qel.Adventure.ProgressHud.Build(new SceneObject("ProgressHud"));
        Qel.Duzaviz.DuzavizMenu.Build(progress.MenuSlot!);

        // The caption and the options button are laid out in the interface's reference space, so
        // they grow and shrink with the window like every other screen.
        var hud = Qel.App.ShellArt.Root(new SceneObject("TownHud"), "TownCanvas", 0);
        // Its parts sit at the edges, so it follows the window's height: at the smallest window the
        // button is still a big target, and the caption keeps its size relative to the view.
        hud.ScaleRule = Velmora.Engine.UI.UiScaleRule.Blend;
        hud.WidthHeightBlend = 1;
        var size = hud.Object.Add<Qel.Velmora.UI.UiSizeScale>();
        size.SmallestTarget = 64;
        size.ContentSize = new Vector2(640, 400);
        var banner = Qel.App.ShellArt.BottomCentered(hud.Object, "Caption", 28, 460, 112);
        Qel.App.ShellArt.Card(banner, new Color(0.08f, 0.12f, 0.22f, 0.72f), new Color(0.08f, 0.12f, 0.22f, 0f), 0, shadow: false).HitTarget = false;
        var title = Qel.App.ShellArt.Text(banner, "Velmora", 64, Color.FromHex("#FFF4D6"));
        title.Object.Get<Velmora.Engine.UI.UiRect>()!.Insets(0, 0, 0, 38);
        OptionsButton(hud.Object);
        Subtitles(banner);
        return null;
    }

    // One square stands in for the town, the academy and the camp, so the line under the title
    // follows the game mode (and changes by itself when school starts or ends).
    private static void Subtitles(SceneObject banner)
    {
        var rules = new SceneObject("Subtitle rules", banner);
        rules.SetActive(false);
        var set = rules.Add<Qel.Rendering.GameModeSpecificGameObjects>();
        Add("Numbers, creatures and a town to explore", new() { _visibleInTown = true });
        Add("School time: lessons at the academy", new() { _visibleInSchoolDuringSchoolHours = true });
        Add("School's out: explore the academy", new() { _visibleInSchoolAfterSchoolHours = true });
        Add("Maths camp: practise, play and explore", new() { _visibleInTollard = true });
        rules.SetActive(true);

        void Add(string text, Qel.Rendering.GameModeSpecificGameObjects.GameModeCondition condition)
        {
            var subtitle = Qel.App.ShellArt.Text(banner, text, 22, Color.FromHex("#CFE0F5"));
            subtitle.Object.Name = "Subtitle";
            subtitle.Object.Get<Velmora.Engine.UI.UiRect>()!.Insets(0, 66, 0, 10);
            set._gameObjectConditions.Add(new(subtitle.Object, condition));
        }
    }

    /// <summary>
    /// The way to the options (sound, music, read aloud, full screen, sign out) until the town's
    /// heads-up display arrives: a big button in the top right corner, and the Escape key.
    /// </summary>
    private static void OptionsButton(SceneObject canvas)
    {
        var box = new SceneObject("OptionsButton", canvas);
        var rect = box.Add<Velmora.Engine.UI.UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.Offset = new Vector3(-20, -20, 0);
        rect.ExtraSize = new Vector2(170, 64);
        var (button, caption) = Qel.App.ShellArt.Button(box, "Options", Qel.App.ShellArt.Night);
        caption.Size = 28;
        button.Clicked += OpenOptions;
        box.Add<OptionsKey>();
    }

    private static void OpenOptions()
    {
        if (!Qel.Velmora.UI.PopupManager.IsShowing) Qel.Velmora.UI.PopupManager.ShowOptionsPopup(null, launchFromMouse: false);
    }

    /// <summary>Escape opens the options when no window is open.</summary>
    private sealed class OptionsKey : Component
    {
        protected override void Tick()
        {
            if (Keys.Pressed(Key.Escape)) OpenOptions();
        }
    }

    private static SceneObject Shape(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, SceneObject? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Xform.Position = position;
        if (parent is null) o.Xform.LocalScale = scale;
        else o.Xform.LocalScale = scale / parent.Xform.LocalScale;
        var view = o.Add<MeshView>();
        view.Mesh = mesh;
        view.Material = new Material { Color = color };
        return o;
    }

    private static SceneObject Box(string name, Vector3 position, Vector3 scale, Color color) => Shape(name, Primitives.Cube, position, scale, color);

    private static void House(Vector3 at, float width, float height, Color walls, Color roof)
    {
        var body = Box("House", at + new Vector3(0, height / 2, 0), new Vector3(width, height, width), walls);
        Shape("Roof", Primitives.Pyramid, at + new Vector3(0, height + 1.2f, 0), new Vector3(width * 1.15f, 2.4f, width * 1.15f), roof);
        var doorZ = at.Z > 0 ? at.Z - width / 2 - 0.02f : at.Z + width / 2 + 0.02f;
        Box("Door", new Vector3(at.X, 1f, doorZ), new Vector3(1.1f, 2f, 0.08f), Color.FromHex("#6B4A2F"));
        foreach (var side in new[] { -1f, 1f })
            Box("Window", new Vector3(at.X + side * width * 0.28f, height * 0.62f, doorZ), new Vector3(0.9f, 0.9f, 0.08f), Color.FromHex("#9FD3F2"));
        body.Tag = "Building";
    }

    private static void Tower(Vector3 at, Color walls, Color roof)
    {
        Shape("Tower", Primitives.Cylinder, at + new Vector3(0, 5, 0), new Vector3(4, 10, 4), walls);
        Shape("TowerRoof", Primitives.Pyramid, at + new Vector3(0, 11.5f, 0), new Vector3(4.6f, 3, 4.6f), roof);
        Box("Hall", at + new Vector3(0, 2.5f, -2.5f), new Vector3(9, 5, 4), walls);
    }

    private static void Tree(Vector3 at)
    {
        Shape("Trunk", Primitives.Cylinder, at + new Vector3(0, 1, 0), new Vector3(0.5f, 2, 0.5f), Color.FromHex("#7A5533"));
        Shape("Leaves", Primitives.Sphere, at + new Vector3(0, 3, 0), new Vector3(2.6f, 2.8f, 2.6f), Color.FromHex("#3E8E41"));
    }

    /// <summary>The local player's place at the fountain, registered while the square is open.</summary>
    private sealed class StandInPlayer : Component
    {
        protected override void Started() => Qel.Avatar.LocalPlayerSpawner.Spawned(Object.Add<Qel.Avatar.LocalPlayer>());

        protected override void Disabled() => Qel.Core.Vorn.SharedObjectManager.RemoveSharedObject(Qel.Avatar.LocalPlayer.SharedName, Object);
    }

    /// <summary>
    /// Circles the camera slowly round the square, looking at its centre; with a target, stands a few
    /// steps in front of it and sways gently from side to side, the square behind.
    /// </summary>
    private sealed class Orbit : Component
    {
        private float _angle = -0.35f;

        public Xform? Target { get; set; }

        protected override void Started() => Place();

        protected override void Tick()
        {
            _angle += Clock.Delta * 0.06f;
            Place();
        }

        private void Place()
        {
            if (Target != null && Target.Object.IsAlive())
            {
                var sway = MathF.Sin(_angle * 4f) * 0.45f;
                var at = Target.Position;
                Xform.Position = at + new Vector3(MathF.Sin(sway) * 5.2f, 2.3f, -MathF.Cos(sway) * 5.2f);
                Xform.LookAt(at + new Vector3(0, 1.05f, 0));
                return;
            }

            const float radius = 34f;
            Xform.Position = new Vector3(MathF.Sin(_angle) * radius, 13f, -MathF.Cos(_angle) * radius);
            Xform.LookAt(new Vector3(0, 2.5f, 0));
        }
    }

    /// <summary>Floats the ornament up and down.</summary>
    private sealed class Bob : Component
    {
        private float _baseY;

        protected override void Started() => _baseY = Xform.Position.Y;

        protected override void Tick()
        {
            var p = Xform.Position;
            Xform.Position = new Vector3(p.X, _baseY + MathF.Sin((float)Clock.Now * 2f) * 0.25f, p.Z);
        }
    }
}
