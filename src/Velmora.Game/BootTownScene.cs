using System.Collections;
using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Velmora.Game.App;

/// <summary>
/// A world scene: the town, the academy or the house interior, built from the scene's data, with
/// the local player standing at the arrival point the last scene change named, the camera
/// behind it, and the heads-up display (the progress row with the duzaviz menu, the energy bar,
/// the place's name and the options button). The camp and the teacher's appearance screen use the
/// town until they are built.
/// </summary>
internal sealed class BootTownScene : SceneBuilder
{
    private readonly VelmoraScene _scene;

    public BootTownScene(VelmoraScene scene = VelmoraScene.RuvaroDiviVived) => _scene = scene;

    public override IEnumerator? Build(Scene scene)
    {
        var load = WorldContent.Load();
        while (load.MoveNext()) yield return null;
        var data = WorldContent.Scene(_scene) ?? WorldContent.Scene(VelmoraScene.RuvaroDiviVived);

        var camera = new SceneObject("Camera");
        var cam = camera.Add<Camera>();
        cam.Background = data is not null && WorldSceneLoader.TryColour(data.Sky, out var sky) ? sky : Sky;
        cam.Fov = 50;
        cam.Far = 400;
        var orbit = camera.Add<Orbit>();

        if (data is not null) WorldSceneBuilder.Build(data);
        else WorldSceneBuilder.Solid(Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(600, 0.1f, 600), Color.FromHex("#7DBE5A")));

        // The signed-in player arrives where the door or the map said (the scene's default point
        // otherwise), dressed in what the service's inventory wears; what waits for the local
        // player finds it here, and the camera keeps it in view.
        var player = new SceneObject("LocalPlayer");
        player.Xform.Position = new Vector3(0, 0.03f, -4.2f);
        player.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        player.Tag = InteractionBase.PlayerTag;
        player.Add<StandInPlayer>();
        player.Add<Qel.Avatar.LocalPlayerAvatar>();
        player.Add<StandInWalker>();
        orbit.Target = player.Xform;

        // The scene's popup hub: messages, rewards and the options open over the town; the world's
        // windows (the map, an element, the minigame list, the amount chooser) fill theirs.
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        MapDisplay.RegisterFiller();
        ElementPopup.RegisterFiller();
        MinigameListDisplay.RegisterFiller();
        SelectAmountPopup.RegisterFiller();

        // The way into a battle until wild duzavizs and trainers are out in the world.
        Qel.Duzaviz.Battle.TownBattleButton.Build(new SceneObject("Battle seam"));

        // The local player's duzavizs: loaded from the session, validated once per login and saved on
        // every change, until the avatar's own local player carries them.
        Qel.Duzaviz.DuzavizSetup.AddLocalPlayerDuzavizs();
        if (_scene == VelmoraScene.HouseInteriorScene) HouseDuzavizs();
        // The heads-up area: the energy bar, and the practice button that asks a recharge question.
        var energy = new SceneObject("EnergyDisplay");
        energy.Add<Qel.Adventure.EnergyDisplay>();

        // The progress row: the level and its bar, the daily missions and trophies buttons, and the
        // duzaviz menu at its right end (its Map button opens the map window).
        var progressObject = new SceneObject("ProgressHud");
        var progress = Qel.Adventure.ProgressHud.Build(progressObject);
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
        var title = Qel.App.ShellArt.Text(banner, data?.Title ?? "Velmora", 56, Color.FromHex("#FFF4D6"));
        title.Object.Get<Velmora.Engine.UI.UiRect>()!.Insets(0, 0, 0, 38);
        OptionsButton(hud.Object);
        Subtitles(banner);

        // The heads-up display's switches: the whole row, the place's caption (the top-left group)
        // and the energy and level display, each hidden while any owner holds a token.
        var adventure = new SceneObject("AdventureHUD").Add<AdventureHUD>();
        adventure.MenuRow = progressObject;
        adventure.TopLeftHud = banner;
        adventure.PlayerLevelHud = energy;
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

    private static readonly Color Sky = Color.FromHex("#8EC5EC");

    /// <summary>The player's duzavizs stand about the house's room, round the rug, facing the door.</summary>
    private static void HouseDuzavizs()
    {
        var room = new SceneObject("House duzavizs");
        room.SetActive(false);
        var spots = new List<Xform>();
        foreach (var (x, z) in new[] { (-2f, 1.6f), (2f, 1.6f), (3.6f, -1f), (-3.6f, -1f), (0f, 3.2f) })
        {
            var spot = new SceneObject("Duzaviz spot", room);
            spot.Xform.Position = new Vector3(x, 0.04f, z);
            spot.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            spots.Add(spot.Xform);
        }

        room.Add<Qel.Duzaviz.DuzavizHouseSetup>().DuzavizSpots = spots;
        room.SetActive(true);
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

    /// <summary>The local player's place at the fountain, registered while the square is open.</summary>
    private sealed class StandInPlayer : Component
    {
        protected override void Started()
        {
            // The scene's spawn points are live now: stand on the one the scene change named. The
            // player may land inside the arrival door's trigger, so doors wait a moment first.
            if (SpawnPoints.TakeArrival() is { } arrival)
            {
                Xform.Position = arrival.Position;
                Xform.Rotation = arrival.Rotation;
            }
            TriggerManager.IgnoreTriggers(30);
            Qel.Avatar.LocalPlayerSpawner.Spawned(Object.Add<Qel.Avatar.LocalPlayer>());
        }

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

    /// <summary>
    /// Walks the stand-in player with the arrow keys or WASD (up is away from the camera), turning
    /// it the way it goes, while nothing holds the player's input and no window is open. It stands in
    /// for the character's own movement and input.
    /// </summary>
    private sealed class StandInWalker : Component
    {
        private const float Speed = 5.5f;
        private CharacterMover? _mover;

        protected override void Started()
        {
            _mover = Object.Add<CharacterMover>();
            _mover.Radius = 0.4f;
            _mover.Height = 1.6f;
            _mover.Center = new Vector3(0, 0.85f, 0);
        }

        protected override void Tick()
        {
            if (_mover is null) return;
            var move = Vector3.Zero;
            if (!Qel.Velmora.UI.CharacterInput.IsLocalInputDisabled && !Qel.Velmora.UI.PopupManager.IsShowing)
            {
                if (Keys.Held(Key.Up) || Keys.Held(Key.W)) move.Z += 1;
                if (Keys.Held(Key.Down) || Keys.Held(Key.S)) move.Z -= 1;
                if (Keys.Held(Key.Right) || Keys.Held(Key.D)) move.X += 1;
                if (Keys.Held(Key.Left) || Keys.Held(Key.A)) move.X -= 1;
            }
            if (move != Vector3.Zero)
            {
                move = Vector3.Normalize(move);
                Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(move.X, move.Z));
            }
            _mover.MoveFalling(move * Speed);
        }
    }
}
