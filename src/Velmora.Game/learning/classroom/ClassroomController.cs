using System.Globalization;
using System.Numerics;
using Qel.Core;
using Qel.Overworld;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Classroom;
using Velmora.Engine;

namespace Qel.Classroom;

/// <summary>
/// The class's corner of the academy, beside the maths classroom: a board in the colours
/// of the theme the teacher chose, its picture, the class's name ("Ms Bee's Class") and the motto.
/// A teacher sees their own choice; a student the choice of their teacher (the selected one, else
/// the first they joined). Without a teacher, or when the record cannot be read, the board shows
/// the academy's own look and the first motto; theme and motto ids the table lacks read as those.
/// </summary>
public sealed class ClassroomController : Component
{
    // On its legs in the gap between the maths classroom and the great hall, facing the courtyard.
    private static readonly Vector3 BoardPlace = new(-13.5f, 0, 12f);
    private static readonly Color PlainWall = Color.FromHex("#F5F0E1");
    private static readonly Color PlainTrim = Color.FromHex("#8A6A4A");

    private ClassroomSettings? _settings;
    private SceneObject? _board;

    /// <summary>The theme on show (null for the academy's own look).</summary>
    public ClassroomTheme? Theme { get; private set; }

    public string ClassName { get; private set; } = "";

    public string Motto { get; private set; } = "";

    /// <summary>The class picture's button and panel, for a teacher.</summary>
    public ClassPicture? Picture { get; private set; }

    /// <summary>The teacher's classroom panel, for a teacher.</summary>
    public ClassroomPanel? Panel { get; private set; }

    /// <summary>The record on show as stored (null for none, or one that could not be read).</summary>
    public ClassroomCustomization? Record { get; private set; }

    internal ClassroomSettings? Settings => _settings;

    /// <summary>Whether the first record (or its failure) has been shown.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The class's board in the academy being built, from the content's classroom table; nothing when the table is missing or broken (said in the log).</summary>
    public static ClassroomController? Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var path = host.Assets.ContentRoot is { } root ? Path.Combine(root, ClassroomSettings.Address) : null;
        if (path is null || !File.Exists(path)) return null;
        ClassroomSettings settings;
        try
        {
            settings = ClassroomSettings.Parse(File.ReadAllText(path));
        }
        catch (InvalidDataException e)
        {
            Log.Error("[ClassroomController] " + e.Message);
            return null;
        }

        var controller = new SceneObject("Classroom").Add<ClassroomController>();
        controller._settings = settings;
        return controller;
    }

    protected override void Started()
    {
        var calls = PlatformConnection.LearningOf(Object.Host);
        var store = calls.Store;
        if (store is { IsTeacher: true })
        {
            // The teacher's own classroom, where the class picture is taken.
            Picture = ClassPicture.Build(Object);
            Panel = ClassroomPanel.Build(Object, this);
            Load(null, store.PlayerName);
            return;
        }

        var teacher = store?.SelectedTeacher ?? store?.AssignmentData?.ListTeachers?.Entries?.FirstOrDefault(t => t?.User?.Id is not null);
        if (teacher?.User?.Id is { } id && long.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var userId))
        {
            Load(userId, teacher.GetName);
            return;
        }

        Show(null, "");
    }

    private void Load(long? teacherUserId, string? teacherName)
    {
        PlatformConnection.LearningOf(Object.Host).LoadClassroom(teacherUserId,
            new ReferenceCallback<ClassroomCustomization?>(this, record => Show(record, teacherName)),
            error =>
            {
                Log.Warning("[ClassroomController] The classroom could not be loaded: " + error);
                if (this.IsAlive()) Show(null, teacherName);
            });
    }

    /// <summary>The teacher's choice on the board before it is saved, with the motto the choice shows.</summary>
    internal void Preview(ClassroomCustomization choice, string motto)
    {
        if (_settings is null) return;
        Place(_settings.Theme(choice.ThemeID), motto);
    }

    /// <summary>The record the service has just stored: the board's from now on.</summary>
    internal void Kept(ClassroomCustomization record)
    {
        Record = record;
        if (_settings is null) return;
        var (theme, motto) = _settings.Resolve(record);
        Place(theme, motto);
    }

    private void Show(ClassroomCustomization? record, string? teacherName)
    {
        if (_settings is null) return;
        Record = record;
        ClassName = ClassroomSettings.ClassName(teacherName);
        var (theme, motto) = _settings.Resolve(record);
        Place(theme, motto);
    }

    private void Place(ClassroomTheme? theme, string motto)
    {
        (Theme, Motto) = (theme, motto);
        if (Theme is { } shown) Picture?.UseBackdrop(shown.Wall);
        _board?.Destroy();
        _board = BuildBoard();
        Loaded = true;
    }

    private SceneObject BuildBoard()
    {
        var board = new SceneObject("Class board", Object);
        board.Xform.Position = BoardPlace;
        // Faces the courtyard (south).
        board.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        WorldSceneBuilder.Local(board, "Leg left", Primitives.Cube, new Vector3(-1.9f, 0.2f, -0.1f), new Vector3(0.2f, 0.4f, 0.2f), PlainTrim);
        WorldSceneBuilder.Local(board, "Leg right", Primitives.Cube, new Vector3(1.9f, 0.2f, -0.1f), new Vector3(0.2f, 0.4f, 0.2f), PlainTrim);
        var wall = Theme?.Wall ?? PlainWall;
        var trim = Theme?.Trim ?? PlainTrim;
        WorldSceneBuilder.Local(board, "Frame", Primitives.Cube, new Vector3(0, 1.6f, 0), new Vector3(4.2f, 2.4f, 0.12f), trim);
        WorldSceneBuilder.Local(board, "Panel", Primitives.Cube, new Vector3(0, 1.6f, 0.05f), new Vector3(3.8f, 2.0f, 0.1f), wall);
        if (Theme is { } theme)
        {
            // The theme's picture: a few shapes in its trim colour a child knows at a glance.
            foreach (var (x, y, s) in new[] { (-1.4f, 2.2f, 0.45f), (1.4f, 1.0f, 0.4f), (1.2f, 2.3f, 0.3f), (-1.3f, 0.95f, 0.35f) })
                WorldSceneBuilder.Local(board, "Picture " + theme.Picture, Primitives.Sphere, new Vector3(x, y, 0.12f), new Vector3(s, s, 0.08f), trim);
        }

        var name = new SceneObject("Class name", board);
        name.Xform.LocalPosition = new Vector3(0, 3.1f, 0.2f);
        var nameLabel = name.Add<WorldLabel>();
        nameLabel.Text = ClassName.Length > 0 ? ClassName : "Our Class";
        nameLabel.Plate = SoccerField.HintPlate;
        nameLabel.Size = 26;
        nameLabel.MaxDistance = 24;
        nameLabel.StepsOverNameTags = true;
        var motto = new SceneObject("Motto", board);
        motto.Xform.LocalPosition = new Vector3(0, 1.6f, 0.2f);
        var mottoLabel = motto.Add<WorldLabel>();
        mottoLabel.Text = Motto;
        mottoLabel.Size = 22;
        mottoLabel.Plate = Color.White.WithAlpha(0.85f);
        mottoLabel.MaxDistance = 18;
        mottoLabel.StepsOverNameTags = true;
        return board;
    }
}
