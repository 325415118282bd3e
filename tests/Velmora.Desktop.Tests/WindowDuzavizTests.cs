using System.Numerics;
using Qel.Duzaviz;
using Velmora.Engine;
using Velmora.Engine.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Desktop.Tests;

/// <summary>A duzaviz model and its icon drawn in a real window.</summary>
public sealed partial class WindowDrawingTests
{
    [Fact]
    public void A_duzaviz_model_draws_skinned_in_its_type_colour_and_its_icon_shows_it_from_a_render_texture()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var content = DuzavizContentLoader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", DuzavizContentLoader.Address)));
        var cam = new SceneObject("Main").Add<Camera>();
        cam.Background = new Color(0.5f, 0.5f, 0.5f);
        cam.Mask = ~(1 << Layers.IndexOf(DuzavizIcons.LayerName));
        cam.Xform.Position = new Vector3(0, 1.2f, -4.2f);
        cam.Xform.LookAt(new Vector3(0, 0.7f, 0));
        var emberlo = content.AllSpecies.First(s => s.Name == "Emberlo");
        var model = DuzavizModelFactory.Build(emberlo, 0, content);
        model.Root.Xform.LocalEuler = new Vector3(0, 180, 0);

        var icons = new SceneObject("Icons").Add<DuzavizIcons>();
        icons.World = new DuzavizWorld(content);
        var ui = Root("Icon card");
        var picture = Panel(ui.Object, "Icon", 900, 180, 256, 256, Color.White);
        picture.Sprite = new Sprite(icons.GetIcon(emberlo.SpeciesID, 0)!);
        window.Frames(4);
        var shot = window.Shoot(Path.Combine(_dir, "duzaviz-model-and-icon.png"));

        // The model: the middle of the screen, Ember orange-red on the grey, with white eyes.
        static bool Ember((byte R, byte G, byte B) c) => c.R > 170 && c.G is > 60 and < 170 && c.B < 130;
        int Count(int x0, int x1, Func<(byte R, byte G, byte B), bool> test)
        {
            var n = 0;
            for (var y = 0; y < shot.Height; y++)
                for (var x = x0; x < x1; x++)
                    if (test(shot[x, y])) n++;
            return n;
        }

        Assert.True(Count(160, 440, Ember) > 1500, "the model's body is not drawn in its type colour");
        Assert.True(Count(160, 440, c => c.R > 195 && c.G > 195 && c.B > 195) > 10, "the model has no white eyes");
        // The icon (the UI reference is 1280 wide, so the card is the right quarter): its backdrop and the model in it.
        Assert.True(Count(460, 580, c => c.R > 240 && c.G > 225 && c.B is > 180 and < 230) > 1000, "the icon's backdrop is missing");
        Assert.True(Count(460, 580, Ember) > 300, "the icon shows no duzaviz");
    }
}
