using System.Numerics;
using Qel.Adventure.House;
using Velmora.Engine;

namespace Velmora.Game.Tests.Houses;

/// <summary>
/// Outside design: the orbiting camera's distance kept between its limits by the keys, the wheel and
/// a pinch, and the outside wall a ray from the camera meets (never a wall between built rooms).
/// </summary>
public sealed class HouseOutsideTests
{
    public static TheoryData<string, float> Zooms => new()
    {
        { "plus", -20 },
        { "plus plus plus", -10 },
        { "minus", -40 },
        { "minus minus minus", -50 },
        { "wheel 1", -25 },
        { "wheel -2", -40 },
        { "wheel 0", -30 },
        { "wheel -9", -50 },
    };

    [Theory]
    [MemberData(nameof(Zooms))]
    public void The_keys_and_the_wheel_move_the_camera_in_steps_and_never_past_its_limits(string moves, float z)
    {
        var rotator = new HouseRotator();
        var words = moves.Split(' ');
        for (var i = 0; i < words.Length; i++)
        {
            if (words[i] == "plus") rotator.DecreaseCameraDistance();
            else if (words[i] == "minus") rotator.IncreaseCameraDistance();
            else rotator.Scroll(float.Parse(words[++i], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(z, rotator.LocalZ);
    }

    [Fact]
    public void A_pinch_moves_from_where_it_began_clamped_and_is_forgotten_when_a_finger_lifts()
    {
        var rotator = new HouseRotator();
        rotator.Pinch(10_000);
        Assert.Equal(-30, rotator.LocalZ);
        rotator.Pinch(60_000);
        Assert.Equal(-20, rotator.LocalZ, 3);
        rotator.Pinch(10_000_000);
        Assert.Equal(HouseRotator.MaxCameraZ, rotator.LocalZ);
        rotator.Pinch(null);
        rotator.Pinch(500);
        rotator.Pinch(500);
        Assert.Equal(HouseRotator.MaxCameraZ, rotator.LocalZ);
        // The camera stands as far from the centre as its distance says, above it.
        var at = rotator.CameraPosition(Vector3.Zero);
        Assert.Equal(10, at.Length(), 3);
        Assert.True(at.Y > 0);
    }

    [Fact]
    public void A_ray_from_outside_meets_a_built_rooms_outside_wall_and_never_a_wall_between_built_rooms()
    {
        using var host = HouseModelTests.Host(out _);
        var house = HouseModelTests.NewHouse();
        house.SetHouse("");
        var s = house.Style;
        var entrance = house.RoomCentre(House.EntranceRoomIndex);
        var fromLeft = new Ray(entrance + new Vector3(-40, 2, 0), Vector3.UnitX);
        // Left of the entrance room stands room 6, not built: its right face is the outside of that wall.
        Assert.Same(house.GetRoom(6).Faces[1].Piece, HouseDesignPicking.OutsideElementUnder(house, fromLeft));
        // From behind, the entrance wall's perimeter face.
        var fromBehind = new Ray(entrance + new Vector3(0, 2, -40), Vector3.UnitZ);
        var back = HouseDesignPicking.OutsideElementUnder(house, fromBehind);
        Assert.NotNull(back);
        Assert.Contains(Enumerable.Range(0, 12).Select(house.GetPerimeterWall), w => ReferenceEquals(w.Piece, back));
        // Above the walls, or from inside, nothing.
        Assert.Null(HouseDesignPicking.OutsideElementUnder(house, new Ray(entrance + new Vector3(-40, s.WallHeight + 1, 0), Vector3.UnitX)));
        Assert.Null(HouseDesignPicking.OutsideElementUnder(house, new Ray(entrance + new Vector3(0, 2, 0), Vector3.UnitX)));

        // With room 6 built, the wall between is inside: a ray from the left now meets room 6's own left side.
        house.GetRoom(6).IsActive = true;
        house.GetVerticalWall(2, 1).Type = house.Style.WallTypes.First(t => t.Prefab is null);
        house.GetVerticalWall(2, 0).Type = house.Style.WallTypes.First(t => t.Prefab?.Kind == WallPieceKind.Wall);
        var hit = HouseDesignPicking.OutsideElementUnder(house, fromLeft);
        Assert.NotNull(hit);
        Assert.NotSame(house.GetRoom(6).Faces[1].Piece, hit);
    }
}

/// <summary>The television: switched on and off by its use, fading between random colours only while on, dark when off.</summary>
public sealed class TelevisionTests
{
    [Fact]
    public void Switched_on_it_fades_to_new_colours_over_a_second_and_switched_off_it_is_dark_and_still()
    {
        using var host = HouseModelTests.Host(out _);
        var tv = TVScreenFlicker.Build(new SceneObject("Room"), System.Numerics.Vector3.Zero, 0);
        tv.UseRandom(new Random(7));
        Assert.Equal(TVScreenFlicker.OffColour, tv.Screen!.Material!.Color);
        tv.Step(0.1f);
        Assert.Equal(Color.White, tv.LerpedColor);

        tv.UseTV();
        Assert.True(tv.IsOn);
        var seen = new HashSet<Color>();
        for (var i = 0; i < 600; i++)
        {
            tv.Step(1 / 60f);
            seen.Add(tv.LerpedColor);
        }

        // Many shades over ten seconds: fades begin now and then and each runs smoothly.
        Assert.True(seen.Count > 30, "The screen barely changed: " + seen.Count);
        Assert.Equal(tv.LerpedColor, tv.Screen.Material.Color);

        tv.UseTV();
        var still = tv.LerpedColor;
        for (var i = 0; i < 60; i++) tv.Step(1 / 60f);
        Assert.Equal(still, tv.LerpedColor);
        Assert.Equal(TVScreenFlicker.OffColour, tv.Screen.Material.Color);
    }
}
