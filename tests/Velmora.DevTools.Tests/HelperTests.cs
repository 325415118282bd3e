/*
 * Checks the rules of small preview and capture tools by calling them directly with plain values,
 * without a running host. The grid and capture cases use static methods that return sizes,
 * positions or paths, while the material preview and event display keep state, so the order of
 * calls in their tests matters.
 */
using System.Numerics;
using Qel.Adventure;
using Qel.Editor;

namespace Velmora.DevTools.Tests;

/// <summary>The preview helpers' grid and the capture's rules.</summary>
public sealed class HelperTests
{
    /// <summary>
    /// Rows follow the rounded square root of the limit and columns the whole division by it: 14
    /// gives 4 rows and 14 / 4 = 3 columns. A limit of -1 means the full grid, 5 hairs by 7 hats
    /// plus the bare column.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 20, 3, 3)]
    [InlineData(12, 20, 20, 3, 4)]
    [InlineData(14, 20, 20, 4, 3)]
    [InlineData(-1, 5, 7, 5, 8)]
    [InlineData(0, 5, 7, 0, 0)]
    // Never more rows than hair styles or columns than hats and the bare column.
    [InlineData(16, 2, 1, 2, 2)]
    public void The_hair_and_hat_grid_has_a_row_per_hair_and_a_column_per_hat(int maxCount, int hairs, int hats, int rows, int columns) =>
        Assert.Equal((rows, columns), HairAndHatPairingTest.GridSize(maxCount, hairs, hats));

    [Fact]
    public void The_grid_is_centred_on_its_object_a_distance_apart()
    {
        // Cell 0, 0 lies half of count times distance back: -(3 * 5) / 2 = -7.5 on X and -(3 * 8)
        // / 2 = -12 on Z. Y is kept.
        Assert.Equal(new Vector3(-7.5f, 1, -12), HairAndHatPairingTest.Place(new Vector3(0, 1, 0), 3, 5, 8, 0, 0));
        Assert.Equal(new Vector3(4.5f, 1, 9), HairAndHatPairingTest.Place(new Vector3(0, 1, 0), 3, 5, 8, 4, 7));
    }

    [Theory]
    [InlineData(2, 1000, 4, 1000)]
    [InlineData(3, 3, 4, 4)]
    [InlineData(4, 2048, 4, 2048)]
    public void A_capture_side_of_3_pixels_or_less_becomes_4(int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), SaveCameraRenderToFile.Resolution(w, h));

    [Theory]
    [InlineData("avatar_test", ImageContentType.JPEG, "Temp/avatar_test.jpeg")]
    [InlineData("shot-2", ImageContentType.PNG, "Temp/shot-2.png")]
    [InlineData("x", ImageContentType.TGA, "Temp/x.tga")]
    public void A_capture_goes_into_Temp_with_its_format_s_extension(string name, ImageContentType type, string expected) =>
        Assert.Equal(Path.Combine("/work", expected), SaveCameraRenderToFile.PathFor("/work", name, type));

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("name with spaces")]
    public void A_capture_name_that_could_leave_the_folder_is_refused(string name) =>
        Assert.Throws<ArgumentException>(() => SaveCameraRenderToFile.PathFor("/work", name, ImageContentType.PNG));

    [Fact]
    public void Only_the_formats_the_game_encodes_can_be_written() =>
        Assert.Equal([ImageContentType.PNG, ImageContentType.JPEG], Enum.GetValues<ImageContentType>().Where(SaveCameraRenderToFile.CanWrite));

    [Fact]
    public void The_preview_wraps_left_of_the_first_and_right_of_the_last()
    {
        var preview = new MaterialPreview(3);
        preview.Left();
        Assert.Equal(2, preview.Current);
        preview.Right();
        Assert.Equal(0, preview.Current);
        preview.Current = 7;
        // An index past the end reads back as 0, neither clamped to 2 nor wrapped to 7 % 3 = 1.
        Assert.Equal(0, preview.Current);
    }

    [Fact]
    public void An_event_without_a_name_hides_the_parameters_button()
    {
        var display = new AnalyticsEventDisplay();
        display.SetEventDisplay("", "a=1");
        // The title is the name plus " Parameters", hence the leading space. The parameters are
        // stored even while their button is hidden.
        Assert.Equal((false, "", " Parameters", "a=1"), (display.ParamsButtonShown, display.EventText, display.ParamsTitleText, display.ParamsText));
        display.SetEventDisplay("login", "");
        Assert.Equal((true, "login Parameters"), (display.ParamsButtonShown, display.ParamsTitleText));
    }
}
