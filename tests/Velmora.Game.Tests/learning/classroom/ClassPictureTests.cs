/*
 * Checks the rules behind the class picture and the saving of the picture itself.
 * ClassPictureRules is tested mostly as plain functions: group options, how many students fit the
 * grid, and file names built from user name and time; only the chosen group is kept as state in an
 * instance. The last test goes the whole way, from raw pixels through ClassPicture.Save to a JPEG
 * read back from disk. Tests that touch files work in the album folder under the host's pictures
 * root.
 */
using Qel;
using Qel.Classroom;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.TeacherData;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Learning.Classroom;

public sealed class ClassPictureTests : VornTestBase
{
    private static readonly TeacherGroupDataResponse TwoGroups = new() { Groups = [new TeacherGroup { Id = 11, Roster = "Bees" }, new TeacherGroup { Id = 12, Roster = "Owls" }] };

    [Fact]
    public void The_groups_list_offers_the_whole_class_first_and_the_group_shown_asks_nothing_again()
    {
        var rules = new ClassPictureRules();

        Assert.Equal(["NONE", "Bees", "Owls"], ClassPictureRules.Options(TwoGroups));
        Assert.Equal(["NONE"], ClassPictureRules.Options(null));
        // Choose takes a position in the options list, not a group id. Position 0 is the whole
        // class and leaves GroupId null; position 2 is the second group, id 12. The result is true
        // only when the choice differs from the one shown, and so also for the first choice of a
        // new instance.
        Assert.True(rules.Choose(0, TwoGroups));
        Assert.Null(rules.GroupId);
        Assert.False(rules.Choose(0, TwoGroups));
        Assert.True(rules.Choose(2, TwoGroups));
        Assert.Equal(12, rules.GroupId);
        Assert.False(rules.Choose(2, TwoGroups));
        // An opening starts afresh: the same group is asked for again.
        Assert.True(new ClassPictureRules().Choose(0, TwoGroups));
    }

    /// <summary>
    /// A grid of 4 by 3 has 12 places, so 15 students leave 3 out. An exact fit or an empty class
    /// gives no warning.
    /// </summary>
    [Theory]
    [InlineData(15, 4, 3, 12, "[ClassroomSnapshot] More students (15) than available spots (12). Ignored (3)")]
    [InlineData(12, 4, 3, 12, null)]
    [InlineData(0, 4, 3, 0, null)]
    public void Students_beyond_the_grids_places_are_left_out_and_counted(int students, int columns, int rows, int placed, string? warning) =>
        Assert.Equal((placed, warning), ClassPictureRules.Place(students, columns, rows));

    /// <summary>
    /// Each character outside the allowed set becomes one underscore, so the six characters of
    /// "../../" turn into six underscores and no path separator survives. An empty or missing name
    /// falls back to "teacher".
    /// </summary>
    [Theory]
    [InlineData("x.y z", "x_y_z")]
    [InlineData("Ms.Bee@school.org", "ms_bee_school_org")]
    [InlineData("../../etc/passwd", "______etc_passwd")]
    [InlineData("a\\b/c", "a_b_c")]
    [InlineData("ok-name_1", "ok-name_1")]
    [InlineData("", "teacher")]
    [InlineData(null, "teacher")]
    public void The_file_name_keeps_only_lower_case_letters_digits_underscore_and_dash(string? username, string safe) =>
        Assert.Equal(safe, ClassPictureRules.SafeName(username));

    [Fact]
    public void A_long_user_name_is_cut() => Assert.Equal(ClassPictureRules.NameLimit, ClassPictureRules.SafeName(new string('a', 300)).Length);

    [Fact]
    public void Two_pictures_in_the_same_second_and_millisecond_get_names_of_their_own_inside_the_album()
    {
        var album = Path.Combine(Host.Options.PicturesRoot!, ImageLocal.Album);
        Directory.CreateDirectory(album);
        // The name splits this value into whole seconds, 1767000000, and the remaining 123
        // milliseconds.
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_767_000_000_123);

        var first = ClassPictureRules.PicturePath(album, "x.y z", at);
        // PicturePath only proposes a name that is free on disk; without this file the second call
        // would return the same path again.
        File.WriteAllText(first, "");
        var second = ClassPictureRules.PicturePath(album, "x.y z", at);
        var later = ClassPictureRules.PicturePath(album, "x.y z", at.AddMilliseconds(1));

        Assert.Equal("x_y_z_classroom_1767000000_123.jpeg", Path.GetFileName(first));
        Assert.Equal("x_y_z_classroom_1767000000_123_2.jpeg", Path.GetFileName(second));
        Assert.Equal("x_y_z_classroom_1767000000_124.jpeg", Path.GetFileName(later));
        // The parent folder must be the album itself, which shows that the user name cannot lead
        // the path elsewhere.
        Assert.All(new[] { first, second, later }, p => Assert.Equal(Path.GetFullPath(album), Path.GetDirectoryName(p)));
    }

    [Fact]
    public void The_picture_is_a_1366_by_768_jpeg_in_the_picture_album_and_a_second_one_keeps_the_first()
    {
        EngineImageCoders.Install(GameContext.Current);
        var pixels = new byte[ClassPictureRules.Width * ClassPictureRules.Height * 4];
        // Four bytes per pixel in the order red, green, blue, alpha, with alpha at 255 for an
        // opaque picture.
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (240, 200, 80, 255);
        var picture = new RgbaImage(ClassPictureRules.Width, ClassPictureRules.Height, pixels).ToTexture("class");
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_767_000_000_500);

        var first = ClassPicture.Save(Host, picture, null, at);
        // Same time and same missing user name as the first save, so only the check for an
        // existing file keeps the two apart.
        var second = ClassPicture.Save(Host, picture, null, at);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.StartsWith(Path.Combine(Host.Options.PicturesRoot!, ImageLocal.Album), first, StringComparison.Ordinal);
        Assert.StartsWith("teacher_classroom_", Path.GetFileName(first), StringComparison.Ordinal);
        var bytes = File.ReadAllBytes(first!);
        // Sniff judges by the bytes, so a file that merely has the right extension would not pass.
        Assert.Equal(ImageFormat.Jpeg, ImageCodec.Sniff(bytes));
        var decoded = ImageCodec.Decode(bytes);
        Assert.Equal((1366, 768), (decoded.Width, decoded.Height));
        Assert.True(File.Exists(second));
    }
}
