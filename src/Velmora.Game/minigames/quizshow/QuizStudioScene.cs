using System.Collections;
using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Rorezeda;

/// <summary>
/// The quiz studio: a round stage with the start spot in front, four lit answer spots (A to D, each
/// on a trap door of two leaves), the chance wheel on the back wall with a quarter for each spot, the
/// host at the side, and the screens: the question and the host's words above, the prize ladder at
/// the right, and the big buttons when there is something to choose.
/// </summary>
public sealed class QuizStudioScene : SceneBuilder
{
    public static readonly System.Collections.Immutable.ImmutableArray<Color> SpotColours = [Color.FromHex("#E4572E"), Color.FromHex("#3F88C5"), Color.FromHex("#44BBA4"), Color.FromHex("#FFC93C")];

    public static readonly System.Collections.Immutable.ImmutableArray<string> SpotLetters = ["A", "B", "C", "D"];

    public const float SpotX = 3.2f;

    public static readonly Vector3 StartSpotAt = new(0, 0, -4.5f);

    /// <summary>Where answer spot <paramref name="i"/> stands.</summary>
    public static Vector3 SpotAt(int i) => new((i - 1.5f) * SpotX, 0, 1.5f);

    public const float SpotRadius = 1.3f;

    public override IEnumerator? Build(Scene scene)
    {
        var host = scene.Host;
        var camera = new SceneObject("Camera");
        camera.SetActive(false);
        var cam = camera.Add<Camera>();
        cam.Background = Color.FromHex("#2B1E3F");
        cam.Fov = 50;
        cam.Far = 200;
        camera.Xform.Position = new Vector3(0, 10.5f, -15.5f);
        camera.Xform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.55f, 0);
        var shared = camera.Add<Qel.Core.Vorn.SetSharedObject>();
        shared.sharedName = Qel.Avatar.CameraFollow.MainCameraName;
        shared.type = Qel.Core.Vorn.SetSharedObject.ObjectType.LocalGameObject;
        camera.SetActive(true);

        var view = new SceneObject("RorezedaView").Add<RorezedaView>();
        view.Props = Stage(view.Object);
        view.Screens = RorezedaScreens.Build(new SceneObject("Quiz screens"));
        new SceneObject("LocalPlayerSpawner").Add<Qel.Avatar.LocalPlayerSpawner>();
        // The other contestants of this game share the studio's area, and so its stage.
        view.Presence = Qel.Adventure.TownPresence.Build(VelmoraScene.RorezedaScene);
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        yield break;
    }

    private static StudioProps Stage(SceneObject parent)
    {
        var props = new StudioProps();
        WorldSceneBuilder.Solid(WorldSceneBuilder.Shape("Studio floor", Primitives.Cube, new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 30), Color.FromHex("#3A2C55")));
        WorldSceneBuilder.Local(parent, "Stage", Primitives.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(17, 0.04f, 12), Color.FromHex("#5B3F86"));
        WorldSceneBuilder.Local(parent, "Back wall", Primitives.Cube, new Vector3(0, 4, 7.5f), new Vector3(22, 8, 0.4f), Color.FromHex("#4A3470"));
        // Invisible walls keep the contestants on the stage.
        foreach (var (at, size) in new[] { (new Vector3(0, 1, 7), new Vector3(22, 2, 0.4f)), (new Vector3(0, 1, -8), new Vector3(22, 2, 0.4f)), (new Vector3(-10, 1, 0), new Vector3(0.4f, 2, 16)), (new Vector3(10, 1, 0), new Vector3(0.4f, 2, 16)) })
        {
            var wall = new SceneObject("Stage edge", parent);
            wall.Xform.Position = at;
            var box = wall.Add<global::Velmora.Engine.Physics.BoxShape>();
            box.Size = size;
        }

        var random = new Random();
        props.StartGrid = new GridWithinArea(StartSpotAt, Vector3.Zero, 3f, 1.6f, 4, 2, false, random);
        for (var i = 0; i < 4; i++) props.SpotGrids.Add(new GridWithinArea(SpotAt(i), Vector3.Zero, 1.6f, 1.6f, 2, 2, false, random));
        props.StartSpot = WorldSceneBuilder.Local(parent, "Start spot", Primitives.Cylinder, StartSpotAt + new Vector3(0, 0.05f, 0), new Vector3(3.4f, 0.06f, 2.2f), Color.FromHex("#FFF4D6"));
        for (var i = 0; i < 4; i++)
        {
            var spot = new SceneObject("Spot " + SpotLetters[i], parent);
            spot.Xform.Position = SpotAt(i);
            WorldSceneBuilder.Local(spot, "Hole", Primitives.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(2.4f, 0.02f, 2.4f), Color.FromHex("#120C1C"));
            var ring = WorldSceneBuilder.Local(spot, "Light", Primitives.Cylinder, new Vector3(0, 0.04f, 0), new Vector3(2.9f, 0.03f, 2.9f), Color.Lerp(SpotColours[i], Color.Black, 0.55f));
            var doors = new TrapDoor();
            foreach (var side in new[] { -1, 1 })
            {
                // Each leaf turns about the hole's outer edge, so an open door hangs down into the hole.
                var hinge = new SceneObject(side < 0 ? "Left hinge" : "Right hinge", spot);
                hinge.Xform.LocalPosition = new Vector3(side * 1.2f, 0.08f, 0);
                WorldSceneBuilder.Local(hinge, "Leaf", Primitives.Cube, new Vector3(-side * 0.6f, 0, 0), new Vector3(1.2f, 0.08f, 2.2f), SpotColours[i]);
                if (side < 0) doors.Left = hinge;
                else doors.Right = hinge;
            }

            var letter = new SceneObject("Letter", spot);
            letter.Xform.LocalPosition = new Vector3(0, 1.2f, -1.2f);
            var label = letter.Add<WorldLabel>();
            label.Text = SpotLetters[i];
            label.Size = 30;
            label.Plate = SoccerField.HintPlate;
            // The answers must be read: a name tag never hides them.
            label.StepsOverNameTags = true;
            props.Spots.Add(new StudioProps.Spot(spot, ring, doors, label, SpotColours[i]));
        }

        // The wheel on the back wall: a quarter of each spot's colour round its rim, and a pointer at the top.
        var wheel = new SceneObject("Chance wheel", parent);
        wheel.Xform.Position = new Vector3(0, 3.1f, 7.1f);
        WorldSceneBuilder.Local(wheel, "Wheel face", Primitives.Cylinder, Vector3.Zero, new Vector3(4.2f, 0.2f, 4.2f), Color.FromHex("#FFF4D6")).Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        props.WheelRotor = new SceneObject("Rotor", wheel);
        for (var q = 0; q < 4; q++)
        {
            // Quarter q's middle sits at q × 90 + 45 degrees; a quarter under the top pointer is the one chosen.
            var angle = (q * 90 + 45) * MathF.PI / 180;
            WorldSceneBuilder.Local(props.WheelRotor, "Quarter " + SpotLetters[q], Primitives.Sphere, new Vector3(MathF.Sin(angle) * 1.4f, MathF.Cos(angle) * 1.4f, -0.2f), new Vector3(1.1f, 1.1f, 0.3f), SpotColours[q]);
        }

        WorldSceneBuilder.Local(wheel, "Pointer", Primitives.Cube, new Vector3(0, 2.4f, -0.3f), new Vector3(0.3f, 0.6f, 0.2f), Color.FromHex("#2E2A3A"));
        props.Host = QuizShowTown.Host(parent, new Vector3(-8, 0, 4));
        return props;
    }
}

/// <summary>The trap door of a spot: its two leaves' hinges.</summary>
public sealed class TrapDoor
{
    public SceneObject? Left { get; set; }

    public SceneObject? Right { get; set; }

    public bool IsOpen { get; private set; }

    /// <summary>Open: both leaves hang down into the hole; closed: they lie flat as the spot's floor.</summary>
    public void ToggleOpen(bool open)
    {
        IsOpen = open;
        if (Left is not null) Left.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, open ? MathF.PI / 2 : 0);
        if (Right is not null) Right.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, open ? -MathF.PI / 2 : 0);
    }
}

/// <summary>The studio's props the view drives.</summary>
public sealed class StudioProps
{
    public sealed record Spot(SceneObject Root, SceneObject Light, TrapDoor Door, WorldLabel Label, Color Colour)
    {
        public bool Lit { get; private set; }

        public void ToggleLight(bool show)
        {
            Lit = show;
            if (Light.Get<MeshView>() is { } mesh) mesh.Material = new Material { Color = show ? Color.Lerp(Colour, Color.White, 0.35f) : Color.Lerp(Colour, Color.Black, 0.55f) };
        }
    }

    public List<Spot> Spots { get; } = [];

    public SceneObject? StartSpot { get; set; }

    /// <summary>The standing places of each answer spot and of the start spot, one contestant to each while they last.</summary>
    public List<GridWithinArea> SpotGrids { get; } = [];

    public GridWithinArea? StartGrid { get; set; }

    /// <summary>Every standing place free again (the prize screen, before the next round gathers them).</summary>
    public void ResetGrids()
    {
        StartGrid?.ResetGrid();
        foreach (var grid in SpotGrids) grid.ResetGrid();
    }

    public SceneObject? WheelRotor { get; set; }

    public SceneObject? Host { get; set; }

    /// <summary>Lights spot <paramref name="index"/> alone (none for -1).</summary>
    public void LightOnly(int index)
    {
        for (var i = 0; i < Spots.Count; i++) Spots[i].ToggleLight(i == index);
    }

    public float WheelAngle
    {
        get => _wheelAngle;
        set
        {
            _wheelAngle = value;
            if (WheelRotor is not null) WheelRotor.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -value * MathF.PI / 180);
        }
    }

    private float _wheelAngle;
}

/// <summary>The studio's screens: the host's words and the question, the prize ladder, and the choice buttons.</summary>
public sealed class RorezedaScreens
{
    public UiLabel Title { get; private set; } = null!;

    public UiLabel Line { get; private set; } = null!;

    public UiLabel Status { get; private set; } = null!;

    /// <summary>A short word about the other contestants (who joined, fell or left).</summary>
    public SceneObject Announcement { get; private set; } = null!;

    public UiLabel AnnouncementText { get; private set; } = null!;

    /// <summary>What the stage knows of the round, shown only in a developer's build.</summary>
    public SceneObject Developer { get; private set; } = null!;

    public UiLabel DeveloperText { get; private set; } = null!;

    public List<(UiImage Face, UiLabel Amount)> Ladder { get; } = [];

    public SceneObject LadderBox { get; private set; } = null!;

    public SceneObject StartButtons { get; private set; } = null!;

    public UiButton PlayAlone { get; private set; } = null!;

    public UiButton Exit { get; private set; } = null!;

    public SceneObject RewardButtons { get; private set; } = null!;

    public UiButton TakePrize { get; private set; } = null!;

    public UiLabel TakePrizeCaption { get; private set; } = null!;

    public UiButton KeepPlaying { get; private set; } = null!;

    public static RorezedaScreens Build(SceneObject parent)
    {
        var screens = new RorezedaScreens();
        var root = ShellArt.Root(parent, "QuizCanvas", 5);
        var top = ShellArt.Centered(root.Object, "Question board", 40, 310, 800, 84);
        ShellArt.Card(top, Color.FromHex("#FFF4D6"), Color.FromHex("#7B4FA0"), 4);
        screens.Title = ShellArt.Text(top, "Quiz Show!", 38, ShellArt.Ink, wrap: true);
        var bottom = ShellArt.BottomCentered(root.Object, "Host line", 20, 900, 90);
        ShellArt.Card(bottom, Color.FromHex("#2E2A3A"), Color.FromHex("#FFC93C"), 3);
        screens.Line = ShellArt.Text(bottom, "", 28, Color.White, wrap: true);
        var status = ShellArt.Centered(root.Object, "Status", -500, 310, 250, 84);
        ShellArt.Card(status, Color.FromHex("#FFC93C"), Color.FromHex("#7B4FA0"), 3);
        screens.Status = ShellArt.Text(status, "", 24, ShellArt.Ink, wrap: true);

        screens.Announcement = ShellArt.Centered(root.Object, "Announcement", -500, 200, 250, 84);
        ShellArt.Card(screens.Announcement, Color.FromHex("#44BBA4"), Color.FromHex("#2E2A3A"), 3);
        screens.AnnouncementText = ShellArt.Text(screens.Announcement, "", 22, ShellArt.Ink, wrap: true);
        screens.Announcement.SetActive(false);
        screens.Developer = ShellArt.Centered(root.Object, "Developer", -500, -120, 250, 120);
        ShellArt.Card(screens.Developer, Color.FromHex("#2E2A3A"), Color.FromHex("#E4572E"), 2, shadow: false);
        screens.DeveloperText = ShellArt.Text(screens.Developer, "", 16, Color.White, wrap: true);
        screens.Developer.SetActive(false);

        screens.LadderBox = ShellArt.Centered(root.Object, "Prize ladder", 560, 0, 150, 470);
        ShellArt.Card(screens.LadderBox, Color.FromHex("#2E2A3A"), Color.FromHex("#FFC93C"), 3);
        for (var i = 0; i < 10; i++)
        {
            var rung = ShellArt.Centered(screens.LadderBox, "Rung " + (i + 1), 0, -207 + i * 46, 134, 40);
            var face = ShellArt.Card(rung, Color.FromHex("#4A3470"), Color.FromHex("#7B4FA0"), 2, shadow: false);
            screens.Ladder.Add((face, ShellArt.Text(rung, "", 22, Color.White)));
        }

        screens.StartButtons = ShellArt.Centered(root.Object, "Start buttons", 0, -180, 560, 90);
        var alone = ShellArt.Centered(screens.StartButtons, "Play alone", -140, 0, 260, 84);
        screens.PlayAlone = ShellArt.Button(alone, "Play alone", ShellArt.Sea).Button;
        var exit = ShellArt.Centered(screens.StartButtons, "Exit", 140, 0, 260, 84);
        screens.Exit = ShellArt.Button(exit, "Exit", ShellArt.Berry).Button;

        screens.RewardButtons = ShellArt.Centered(root.Object, "Reward buttons", 0, -180, 600, 90);
        var take = ShellArt.Centered(screens.RewardButtons, "Take prize", -150, 0, 280, 84);
        (screens.TakePrize, screens.TakePrizeCaption) = ShellArt.Button(take, "Take prize", Color.FromHex("#FFC93C"));
        var keep = ShellArt.Centered(screens.RewardButtons, "Keep playing", 150, 0, 280, 84);
        screens.KeepPlaying = ShellArt.Button(keep, "Keep playing", ShellArt.Sea).Button;
        screens.RewardButtons.SetActive(false);
        return screens;
    }
}
