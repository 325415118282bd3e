using System.Numerics;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.VisualTests.Gallery;

/// <summary>
/// Every shipped species side by side: "duzaviz-species" stands the models in a grid, one column per
/// family (evolution chain) side by side, first form on the left, each with its name, close enough to
/// see each form's features; first forms walk, the others idle. "duzaviz-icons" shows the icons rendered once from the models.
/// </summary>
public static class DuzavizScenes
{
    public static IReadOnlyList<string> Names { get; } = ["duzaviz-species", "duzaviz-icons"];

    public static DuzavizAssetDataCollection LoadContent() =>
        DuzavizContentLoader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", DuzavizContentLoader.Address)));

    /// <summary>The chains of the content: each a list of species from its first form on.</summary>
    public static List<List<DuzavizAssetData>> Chains(DuzavizAssetDataCollection content)
    {
        var chains = new List<List<DuzavizAssetData>>();
        foreach (var first in content.AllSpecies.Where(s => s.Stage == 0))
        {
            var chain = new List<DuzavizAssetData> { first };
            for (var s = first; s.EvolvesInto != Qel.Duzaviz.Simulation.Constants.INVALID_DUZAVIZ && content.GetDuzavizAsset(s.EvolvesInto) is { } next; s = next) chain.Add(next);
            chains.Add(chain);
        }
        return chains;
    }

    public static UiRoot Build(string name)
    {
        VornCoreSetup.Initialize();
        var content = LoadContent();
        return name == "duzaviz-icons" ? Icons(content) : Species(content);
    }

    private static UiRoot Species(DuzavizAssetDataCollection content)
    {
        var camObject = new SceneObject("Camera");
        var cam = camObject.Add<Camera>();
        cam.Background = Color.FromHex("#BFE3F5");
        // Close over the grid, so each form's features (horns, wings, spikes, spots) show.
        cam.Fov = 50;
        cam.Xform.Position = new Vector3(0, 12.5f, -7.5f);
        cam.Xform.LookAt(new Vector3(0, 0.2f, 6.2f));

        var ground = new SceneObject("Ground");
        ground.Xform.LocalScale = new Vector3(60, 1, 40);
        var g = ground.Add<MeshView>();
        g.Mesh = Primitives.Plane;
        g.Material = new Material { Color = Color.FromHex("#9CD67A") };

        var ui = Root("Names", order: 5);
        var chains = Chains(content);
        // Three rows of four families; a family's forms stand side by side, first form on the left.
        const float slot = 2.2f;
        const float familyGap = 1.1f;
        for (var c = 0; c < chains.Count; c++)
        {
            for (var s = 0; s < chains[c].Count; s++)
            {
                var species = chains[c][s];
                var spot = new SceneObject("Spot " + species.Name);
                var (row, family) = (c / 4, c % 4);
                var inRow = Math.Min(4, chains.Count - row * 4);
                var x = (family * 3 + s - (inRow * 3 - 1) / 2f) * slot + (family - (inRow - 1) / 2f) * familyGap;
                spot.Xform.Position = new Vector3(x, 0, (2 - row) * 5.8f);
                var model = DuzavizModelFactory.Build(species, 0, content, spot);
                model.Root.Xform.LocalEuler = new Vector3(0, 180 + (c % 2 == 0 ? 25 : -25), 0);
                if (s == 0) model.Animator.SetBool("Walk", true);

                var screen = cam.WorldToScreen(spot.Xform.Position + new Vector3(0, -0.15f, 0));
                var scale = new Vector2(1280, 720) / (EngineContext.Current?.ScreenSize ?? new Vector2(1280, 720));
                // The middle form's name sits a line lower, so neighbouring names never run into each other.
                var label = Label(ui.Object, species.Name, screen.X * scale.X - 64, screen.Y * scale.Y + (s == 1 ? 18 : 0), 128, 24, 17, TextAlign.Center);
                label.Color = Color.FromHex("#233041");
                label.Wrap = false;
            }
        }

        var strip = Panel(ui.Object, "Strip", 0, 672, 1280, 48, new Color(0.1f, 0.12f, 0.18f, 0.9f));
        var caption = Label(strip.Object, "Every duzaviz: each family side by side, first form on the left; each form grows new features", 20, 8, 1240, 32, 22);
        caption.Color = Color.White;
        caption.Wrap = false;
        return ui;
    }

    private static UiRoot Icons(DuzavizAssetDataCollection content)
    {
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Background = Color.FromHex("#2E3A4F");
        cam.Mask = ~(1 << Layers.IndexOf(DuzavizIcons.LayerName));
        var icons = new SceneObject("Duzaviz icons").Add<DuzavizIcons>();
        icons.World = new DuzavizWorld(content);

        var ui = Root("Icons");
        var all = content.AllSpecies;
        const int columns = 9;
        for (var i = 0; i < all.Length; i++)
        {
            var (x, y) = (24 + i % columns * 138, 16 + i / columns * 212);
            var card = Panel(ui.Object, "Card " + all[i].Name, x, y, 128, 200, Color.FromHex("#FFFFFF"), 14);
            var picture = Panel(card.Object, "Icon", 0, 0, 128, 128, Color.White, 14);
            picture.Sprite = new Sprite(icons.GetIcon(all[i].SpeciesID, (byte)(i % 3))!);
            var name = Label(card.Object, all[i].Name, 4, 134, 120, 28, 20, TextAlign.Center);
            name.Color = Color.FromHex("#233041");
            name.Wrap = false;
            var type = Label(card.Object, content.GetTypeAsset(all[i].TypeID)!.DisplayName + (i % 3 == 0 ? "" : " *"), 4, 164, 120, 26, 16, TextAlign.Center);
            type.Color = content.GetTypeAsset(all[i].TypeID)!.TextColor;
            type.Wrap = false;
        }
        // The eggs and trails below the duzavizs.
        var types = content.EggsSettings.EggTypes;
        for (var i = 0; i < types.Length + content.TrailCount; i++)
        {
            var egg = i < types.Length;
            var card = Panel(ui.Object, "Small card " + i, 24 + i * 138, 652, 128, 60, Color.FromHex("#FFFFFF"), 12);
            var picture = Panel(card.Object, "Icon", 4, 4, 52, 52, Color.White);
            picture.Sprite = new Sprite(egg ? icons.GetEggIcon(types[i].ID)! : icons.GetTrailIcon(content.GetTrailAssetByIndex(i - types.Length).ID)!);
            var label = Label(card.Object, egg ? types[i].Name.Replace(" Egg", "", StringComparison.Ordinal) : content.GetTrailAssetByIndex(i - types.Length).Name, 58, 16, 68, 28, 15, TextAlign.Left);
            label.Color = Color.FromHex("#233041");
            label.Wrap = false;
        }
        return ui;
    }
}
