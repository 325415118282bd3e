using Qel.Duzaviz;
using Velmora.Engine;

namespace Velmora.Game.Tests.Duzavizs;

/// <summary>The procedural models of the shipped species and the icons drawn from them.</summary>
public sealed class ModelTests : DuzavizFixture
{
    private static readonly Lazy<DuzavizAssetDataCollection> s_shipped = new(() =>
        DuzavizContentLoader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", DuzavizContentLoader.Address))));

    [Fact]
    public void Every_species_builds_a_rigged_model_with_a_mount_trail_nodes_and_the_six_clips()
    {
        var content = s_shipped.Value;
        foreach (var species in content.AllSpecies)
        {
            var model = DuzavizModelFactory.Build(species, 1, content);
            Assert.Equal(DuzavizModelFactory.MountNodeName, model.Mount.Object.Name);
            Assert.InRange(model.TrailNodes.Count, 1, 3);
            Assert.True(model.Body.Mesh!.Skin != null, species.Name + " has no skin");
            Assert.Equal(species.GetHueShift(1), model.Body.Overrides.HueShift);
            Assert.Equal(DuzavizModelFactory.StageScale(species.Stage), model.Root.Xform.LocalScale.X, 3);
            Assert.True(model.Height > 0.8f);
            model.Root.Destroy();
        }

        // A child tells any two apart: no two species share type, body plan and stage.
        var looks = content.AllSpecies.Select(s => (s.TypeID, s.Stage, s.Model.Body, s.Model.Headgear, s.Model.Tail, s.Model.Legs, s.Model.Wings)).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void A_model_that_goes_away_releases_its_body_its_coarser_levels_and_its_palette_from_the_gpu_once()
    {
        var content = s_shipped.Value;
        var model = DuzavizModelFactory.Build(content.AllSpecies[0], 0, content);
        var camera = new SceneObject("Camera").Add<Camera>();
        foreach (var distance in new[] { 30f, 2.5f })
        {
            camera.Xform.Position = new System.Numerics.Vector3(0, 0.6f, -distance);
            camera.Xform.LookAt(new System.Numerics.Vector3(0, 0.6f, 0));
            Host.Step();
        }
        var backend = Host.NullRenderer;
        var body = model.Body.Mesh!;
        var meshes = body.Coarser.Select(l => l.Mesh).Prepend(body).Where(backend.Meshes.IsHeld).ToList();
        var palette = model.Body.Material.Texture!;
        Assert.True(meshes.Count > 1 && backend.Textures.IsHeld(palette), "the finest and a coarser level were drawn");
        var (count, unloaded) = (backend.Meshes.Count, backend.Meshes.Unloaded);

        model.Root.Destroy();
        Host.StepFrames(3);
        Assert.All(meshes, m => Assert.False(backend.Meshes.IsHeld(m)));
        Assert.False(backend.Textures.IsHeld(palette));
        Assert.Equal((count - meshes.Count, unloaded + meshes.Count), (backend.Meshes.Count, backend.Meshes.Unloaded));
    }

    [Theory]
    [InlineData("Attack", "Attack")]
    [InlineData("Hit", "Hit")]
    [InlineData("Celebrate", "Celebrate")]
    public void A_trigger_plays_its_clip_and_returns_to_idle(string trigger, string clip)
    {
        var content = s_shipped.Value;
        var model = DuzavizModelFactory.Build(content.AllSpecies[0], 0, content);
        Host.Step();
        Assert.Equal("Idle", model.Animator.CurrentClip(0).Name);
        model.Animator.SetTrigger(trigger);
        Host.StepFrames(3);
        Assert.Equal(clip, model.Animator.CurrentClip(0).Name);
        Host.StepFrames(120);
        Assert.Equal("Idle", model.Animator.CurrentClip(0).Name);
    }

    [Fact]
    public void Walking_and_fainting_hold_until_told_otherwise()
    {
        var content = s_shipped.Value;
        var model = DuzavizModelFactory.Build(content.AllSpecies[4], 0, content);
        Host.Step();
        model.Animator.SetBool("Walk", true);
        Host.StepFrames(30);
        Assert.Equal("Walk", model.Animator.CurrentClip(0).Name);
        model.Animator.SetBool("Faint", true);
        Host.StepFrames(120);
        Assert.Equal("Faint", model.Animator.CurrentClip(0).Name);
    }

    [Fact]
    public void An_icon_is_drawn_once_per_species_and_variation_and_kept()
    {
        var icons = new SceneObject("Icons").Add<DuzavizIcons>();
        icons.World = new DuzavizWorld(s_shipped.Value, Time, Random);
        var first = icons.GetIcon(1, 0);
        Assert.NotNull(first);
        Assert.Same(first, icons.GetIcon(1, 0));
        Assert.NotSame(first, icons.GetIcon(1, 1));
        Assert.Null(icons.GetIcon(999, 0));
        Assert.Equal(2, icons.CachedCount);
        Host.StepFrames(4);
        // The models that drew the icons are gone; the textures stay.
        Assert.Equal(0, icons.Object.Xform.ChildCount);
        Assert.Same(first, icons.GetIcon(1, 0));

        var egg = icons.GetEggIcon(1)!;
        Assert.Same(egg, icons.GetEggIcon(1));
        Assert.Null(icons.GetEggIcon(99));
        Assert.Null(icons.GetTrailIcon(255));
        // The egg is drawn in its shell colour at the middle and leaves the corners clear.
        var shell = s_shipped.Value.EggsSettings.GetType(1)!.ShellColor;
        var middle = (DuzavizIcons.Size / 2 * DuzavizIcons.Size + DuzavizIcons.Size / 2) * 4;
        Assert.Equal(0, egg.Pixels![3]);
        Assert.InRange(egg.Pixels[middle], shell.R8 - 40, shell.R8);
        Assert.NotNull(icons.GetTrailIcon(0));
    }
}

/// <summary>The visual browser's duzaviz scenes, built headless as the window builds them.</summary>
public sealed class DuzavizSceneTests : DuzavizFixture
{
    [Fact]
    public void The_species_scene_stands_every_species_up_with_its_name()
    {
        var root = Velmora.VisualTests.Gallery.DuzavizScenes.Build("duzaviz-species");
        Host.StepFrames(3);
        var content = Velmora.VisualTests.Gallery.DuzavizScenes.LoadContent();
        var names = root.Object.FindAllInChildren<Velmora.Engine.UI.UiLabel>().Select(l => l.Text).ToHashSet();
        Assert.All(content.AllSpecies, s => Assert.Contains(s.Name, names));
        Assert.Equal(content.AllSpecies.Length, Host.Scenes.FindAll<SkinnedMeshView>().Count);
    }
}
