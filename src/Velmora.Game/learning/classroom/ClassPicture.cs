/*
 * Puts a button on the academy screen that opens a panel, loads the teacher's class and
 * photographs it in a temporary 3D studio. Opening asks the service for the groups; the reply
 * builds the group buttons and picks the whole class, and each pick loads that group's looks into
 * the student list. The picture button then starts a coroutine that reads this list, builds the
 * studio, renders it to a texture, reads it back, clears up and saves. The button's enabled state
 * and the status line are shared by these steps and show how far they have come.
 */
using System.Collections;
using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Avatar;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.TeacherData;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Engine.UI;

namespace Qel.Classroom;

/// <summary>
/// The teacher's class picture in the academy: a panel with the class's groups ("NONE" for the whole
/// class), Take Picture and Close. The teacher stands in front, the students of the chosen group on a
/// grid of 3 rows of 4 places behind (dressed as they dress in the game; more students than places
/// are left out and the log says so), each holding one of four poses chosen at random, before a
/// backdrop in the classroom's theme; the picture, 1366 by 768, goes into the picture album as a
/// JPEG under a name no other picture has.
/// </summary>
public sealed class ClassPicture : Component
{
    public const int Columns = 4;
    public const int Rows = 3;

    /// <summary>
    /// A world position far from the origin. Children of the studio use local coordinates, but the
    /// camera's LookAt needs this added.
    /// </summary>
    private static readonly Vector3 StudioPosition = new(2000, -2000, 2000);

    private readonly ClassPictureRules _rules = new();
    /// <summary>
    /// At most Columns * Rows entries, in the reply's order; an entry's index decides its place on
    /// the grid in Shoot.
    /// </summary>
    private readonly List<InventoryModel> _students = [];
    /// <summary>
    /// Null before the first reply and after a failed one; GroupOptions then holds only "NONE".
    /// </summary>
    private TeacherGroupDataResponse? _groups;
    private SceneObject? _panel, _groupRow;
    private UiButton? _take;
    private UiLabel? _status;
    private Color _backdrop = Color.FromHex("#FFF4D6");

    /// <summary>The files saved in this opening, newest last.</summary>
    public List<string> Saved { get; } = [];

    public bool IsOpen => _panel is { IsActive: true };

    public bool CanTake => _take is { Interactable: true };

    /// <summary>
    /// Students placed from the last class reply; the teacher is not counted.
    /// </summary>
    public int Standing { get; private set; }

    public IReadOnlyList<string> GroupOptions => ClassPictureRules.Options(_groups);

    /// <summary>The option whose students stand now (0: the whole class).</summary>
    public int ShownGroup { get; private set; }

    /// <summary>The academy's Class Picture button, for a teacher only.</summary>
    public static ClassPicture Build(SceneObject parent)
    {
        // Over the heads-up area, under the popups.
        var root = ShellArt.Root(parent, "Class picture", 95);
        var picture = root.Object.Add<ClassPicture>();
        var theme = UiTheme.Current;
        // Bottom right, clear of the area's name and the player's buttons.
        var open = new SceneObject("ClassPictureButton", root.Object);
        var place = open.Add<UiRect>();
        // Anchor and pivot share the bottom right corner, so the offset below is a margin of 24
        // from both edges.
        place.AnchorLo = place.AnchorHi = place.Pivot = new Vector2(1, 0);
        place.Offset = new Vector3(-24, 24, 0);
        place.ExtraSize = new Vector2(240, 64);
        ShellArt.Button(open, "Class Picture", theme.Berry).Button.Clicked += picture.Open;
        // Sets the fields that Open, ShowGroups and ChooseGroup use with "!", so it must run
        // before any of them is called.
        picture.BuildPanel(root.Object);
        return picture;
    }

    /// <summary>The backdrop's colour: the classroom theme's wall.</summary>
    public void UseBackdrop(Color colour) => _backdrop = colour;

    private void BuildPanel(SceneObject root)
    {
        var theme = UiTheme.Current;
        _panel = ShellArt.Centered(root, "Class picture panel", 0, 0, 760, 420);
        ShellArt.Card(_panel, theme.Cream, theme.Berry, 4);
        ShellArt.Text(ShellArt.Centered(_panel, "Title", 0, 160, 700, 50), "Class Picture", 36, theme.Night);
        ShellArt.Text(ShellArt.Centered(_panel, "Which", 0, 110, 700, 32), "Who is in the picture?", 24, theme.Shade);
        _groupRow = ShellArt.Centered(_panel, "Groups", 0, 50, 720, 64);
        _status = ShellArt.Text(ShellArt.Centered(_panel, "Status", 0, -30, 700, 60), "", 22, theme.Ink, wrap: true);
        var take = ShellArt.Centered(_panel, "TakePicture", -130, -140, 240, 64);
        var (button, _) = ShellArt.Button(take, "Take Picture", theme.Leaf);
        _take = button;
        // Stays off until a class reply has filled the student list.
        _take.Interactable = false;
        _take.Clicked += TakePicture;
        ShellArt.Button(ShellArt.Centered(_panel, "ClosePicture", 130, -140, 200, 64), "Close", theme.Sea).Button.Clicked += () => _panel!.SetActive(false);
        _panel.SetActive(false);
    }

    private string TeacherId => PlatformConnection.LearningOf(Object.Host).UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Open()
    {
        _panel!.SetActive(true);
        _status!.Text = "Finding your class...";
        _take!.Interactable = false;
        // A failure is handled as a null reply: the panel still offers "Whole class". The error
        // lambda has to check for itself that this component still lives.
        PlatformConnection.LearningOf(Object.Host).TeacherGroups(TeacherId, new ReferenceCallback<TeacherGroupDataResponse?>(this, ShowGroups), error =>
        {
            Log.Warning("[ClassroomSnapshot] The groups could not be loaded: " + error);
            if (this.IsAlive()) ShowGroups(null);
        });
    }

    private void ShowGroups(TeacherGroupDataResponse? reply)
    {
        _groups = reply;
        // The groups can arrive again on a later opening, so the previous buttons go first or the
        // rows would pile up.
        foreach (var child in _groupRow!.FindAllInChildren<UiButton>(includeInactive: true)) child.Object.Destroy();
        var options = GroupOptions;
        for (var i = 0; i < options.Count; i++)
        {
            // The click handler needs its own copy: a for loop has one i for all its closures, so
            // every button would otherwise choose options.Count.
            var index = i;
            // Wide enough for a class's name ("Ms Owl's Class"); a longer one is cut.
            var box = ShellArt.Centered(_groupRow, "Group" + i, (i - (options.Count - 1) / 2f) * 250, 0, 240, 60);
            var label = i == 0 ? "Whole class" : options[i].Length > 16 ? options[i][..16] : options[i];
            ShellArt.Button(box, label, UiTheme.Current.Sky).Button.Clicked += () => ChooseGroup(index);
        }

        ChooseGroup(0);
    }

    public void ChooseGroup(int index)
    {
        // Choose also stores the GroupId that the request below sends, so it must come first. When
        // it answers false, nothing is asked and the panel is left as it is.
        if (!_rules.Choose(index, _groups)) return;
        _take!.Interactable = false;
        PlatformConnection.LearningOf(Object.Host).ClassPaperdolls(TeacherId, _rules.GroupId, new ReferenceCallback<TeacherClassroomPaperdollInventoriesResponse?>(this, reply =>
        {
            _students.Clear();
            // Null entries are dropped before counting, so they take no place; a null reply counts
            // as an empty class.
            var all = reply?.Inventories?.Where(i => i is not null).ToList() ?? [];
            // With 15 students and 12 places, 12 are placed and the warning reports 3 ignored.
            var (placed, warning) = ClassPictureRules.Place(all.Count, Columns, Rows);
            if (warning is not null) Log.Warning(warning);
            _students.AddRange(all.Take(placed));
            Standing = placed;
            ShownGroup = index;
            var who = index == 0 ? "" : " of " + GroupOptions[index];
            _status!.Text = placed == 0 ? "No students in this class yet: the picture shows you." : placed + (placed == 1 ? " student" : " students") + who + (placed == 1 ? " is ready." : " are ready.");
            // Enabled for an empty class too, as the teacher can be pictured alone.
            _take.Interactable = true;
        }), error =>
        {
            Log.Warning("[ClassroomSnapshot] The class could not be loaded: " + error);
            if (this.IsAlive()) _status!.Text = "The class could not be loaded. Please try again.";
        });
    }

    private void TakePicture()
    {
        // Shoot turns this on again at its end, whether or not a picture was saved.
        _take!.Interactable = false;
        _status!.Text = "Smile!";
        Run(Shoot());
    }

    private IEnumerator Shoot()
    {
        var all = InventoryAssetManager.CatalogueOf(Object.Host);
        var teacher = Object.Host.Scenes.FindAll<LocalPlayer>().FirstOrDefault()?.AvatarDisplay;
        var studio = new SceneObject("Class picture studio", Object);
        studio.Xform.Position = StudioPosition;
        var layer = Layers.IndexOf("Snapshot");
        var poses = TeacherAppearancePopup.PoseFrames(all);
        var random = new Random();
        Overworld.WorldSceneBuilder.Local(studio, "Backdrop", Primitives.Cube, new Vector3(0, 2.5f, 7), new Vector3(14, 7, 0.2f), _backdrop);
        Overworld.WorldSceneBuilder.Local(studio, "Floor", Primitives.Cube, new Vector3(0, -0.05f, 3), new Vector3(14, 0.1f, 10), Color.FromHex("#C9A87C"));
        // Stands nearer the camera than the first student row at z 2.2; without a look the picture
        // is taken with no teacher.
        if (teacher?.Look is { } teacherLook) Stand(AvatarModelFactory.Build(teacherLook, studio, "Teacher"), new Vector3(0, 0, 0.6f));
        for (var i = 0; i < _students.Count; i++)
        {
            var container = new InventoryContainer();
            try
            {
                container.SetInventory(_students[i].Encoded ?? "", _students[i].Version);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or EndOfStreamException)
            {
                // The loop goes on with the container as it stands, so one unreadable look neither
                // stops the picture nor shifts the others' places.
                Log.Warning("[ClassroomSnapshot] A student's look could not be read: " + e.Message);
            }

            // Looks cannot be built without the catalogue, so no student is added, but the picture
            // is still taken.
            if (all is null) break;
            // Fills row by row from the front: student 6 gets column 2, row 1, and so stands at x
            // 0.65, y 0.35, z 3.4.
            var (column, row) = (i % Columns, i / Columns);
            // Each row stands a little higher than the one in front, so every face shows.
            Stand(AvatarModelFactory.Build(AvatarLook.From(all, container), studio, "Student " + i), new Vector3((column - (Columns - 1) / 2f) * 1.3f, row * 0.35f, 2.2f + row * 1.2f));
        }

        // The front row stands on the floor, so risers start at row 1. Each is centred at half its
        // height, which puts its top at that row's feet: row 2's is 0.7 high, centred at 0.35.
        // Keep 0.35 and 1.2 equal to the values in the loop above.
        foreach (var riser in Enumerable.Range(1, Rows - 1))
            Overworld.WorldSceneBuilder.Local(studio, "Riser " + riser, Primitives.Cube, new Vector3(0, riser * 0.35f / 2, 2.2f + riser * 1.2f), new Vector3(6, riser * 0.35f, 1.2f), Color.FromHex("#B08A5E"));
        // Runs after the set and figures are in place, since the camera's mask below draws this
        // layer only.
        AvatarSnapshot.SetLayer(studio.Xform, layer);

        var cameraObject = new SceneObject("Class picture camera", studio);
        cameraObject.Xform.LocalPosition = new Vector3(0, 1.7f, -6.5f);
        cameraObject.Xform.LookAt(StudioPosition + new Vector3(0, 1.2f, 2.5f));
        var camera = cameraObject.Add<Camera>();
        camera.Mask = 1 << layer;
        camera.Background = _backdrop;
        camera.Fov = 40;
        var target = new RenderTexture(ClassPictureRules.Width, ClassPictureRules.Height, "class picture");
        camera.Target = target;
        // Gives the camera a frame to render into the target before it is read back.
        yield return null;
        RgbaImage? image = null;
        // Kept apart from image because a readback may answer null; waiting for a non-null image
        // would then never end.
        var read = false;
        Object.Host.Render.Readback(target, i =>
        {
            image = i;
            read = true;
        });
        yield return Wait.Until(() => read);
        // Detached first, so the camera does not hold a released texture.
        camera.Target = null;
        target.Release();
        studio.Destroy();
        if (image is null)
        {
            Log.Error("[ClassroomSnapshot] The class picture could not be read back");
            _status!.Text = "The picture did not work. Please try again.";
        }
        else
        {
            // The path is null when no file was found after saving; only files that exist enter
            // Saved.
            var path = Save(Object.Host, image.ToTexture("class picture"), PlatformConnection.LearningOf(Object.Host).Store?.Username, DateTimeOffset.UtcNow);
            if (path is not null) Saved.Add(path);
            _status!.Text = path is null ? "The picture could not be saved." : "Saved in your pictures: " + Path.GetFileName(path);
        }

        _take!.Interactable = true;

        void Stand(AvatarModel model, Vector3 at)
        {
            model.Root.Xform.LocalPosition = at;
            // Facing the camera.
            model.Root.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            if (poses.Count == 0) return;
            // Stops the animator's own clock, so the pose chosen below holds through the frames
            // Shoot waits.
            model.Animator.ManualUpdate = true;
            model.Animator.Speed = 0;
            AvatarSnapshot.HoldPose(model, poses[random.Next(poses.Count)], all);
        }
    }

    /// <summary>Saves <paramref name="picture"/> as a new JPEG in the picture album of <paramref name="host"/>'s run; answers its path, null when it was not saved.</summary>
    public static string? Save(GameHost host, Texture picture, string? username, DateTimeOffset at)
    {
        ArgumentNullException.ThrowIfNull(host);
        var album = Path.Combine(ImageLocal.PicturesRootOf(host), ImageLocal.Album);
        var path = ClassPictureRules.PicturePath(album, username, at);
        ImageLocal.SaveOn(host, picture, Path.GetFileName(path), 1);
        // Success is judged by the file itself: PicturePath chose a name not yet in use, so a file
        // found there now is the new one.
        return File.Exists(path) ? path : null;
    }
}
