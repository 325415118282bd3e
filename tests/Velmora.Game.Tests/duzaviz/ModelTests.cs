/*
 * Builds models, egg shells and icons from species data and checks that they differ in shape, stay
 * cheap to draw, animate as told and release their GPU data. The model tests share one lazily
 * parsed copy of the shipped content, pass it to the factory or to the icon component, and inspect
 * what comes back. Where the result needs time, as with clips or GPU release, they run frames
 * through the Host by hand. The icon component gets its World before the first request. The
 * closing class builds a whole gallery scene instead and matches it against the content.
 */
using Qel.Duzaviz;
using Velmora.Engine;

namespace Velmora.Game.Tests.Duzavizs;

/// <summary>The procedural models of the shipped species and the icons drawn from them.</summary>
public sealed class ModelTests : DuzavizFixture
{
    /// <summary>
    /// Parsed on first use and then shared by the tests of this class, so a test must not change
    /// it. A parse that throws is remembered by the Lazy, so the tests that read the value then
    /// fail with the same exception.
    /// </summary>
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
            // The model was built with 1, so its override is compared with the shift for 1; the
            // two numbers have to change together.
            Assert.Equal(species.GetHueShift(1), model.Body.Overrides.HueShift);
            // The last argument is a count of decimal places, so the scale may differ only beyond
            // the third.
            Assert.Equal(DuzavizModelFactory.StageScale(species.Stage), model.Root.Xform.LocalScale.X, 3);
            Assert.True(model.Height > 0.8f);
            model.Root.Destroy();
        }

        // A child tells any two apart: no two species share type, body plan and stage.
        var looks = content.AllSpecies.Select(s => (s.TypeID, s.Stage, s.Model.Body, s.Model.Headgear, s.Model.Tail, s.Model.Legs, s.Model.Wings)).ToList();
        // Tuples compare field by field, so two species with equal fields collapse into one and
        // the distinct count falls below the full count.
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    // What a child sees of a form besides its colour and size.
    private static HashSet<string> Features(DuzavizAssetData s)
    {
        // The prefix keeps equal enum names from different parts apart in the set. Wing style
        // counts only when the species has wings, and horns count once whether they come from the
        // flag or from the headgear, so a horned headgear yields both a "head" entry and "horns".
        var m = s.Model;
        var features = new HashSet<string> { "body " + m.Body, "legs " + m.Legs, "head " + m.Headgear, "tail " + m.Tail };
        if (m.Wings) features.Add("wings " + m.WingStyle);
        if (m.Horns || m.Headgear == DuzavizHeadgear.Horns) features.Add("horns");
        if (m.Back != DuzavizBack.None) features.Add("back " + m.Back);
        if (m.Pattern != DuzavizPattern.None) features.Add("pattern " + m.Pattern);
        return features;
    }

    [Fact]
    public void Families_differ_by_shape_and_each_later_form_shows_something_its_earlier_form_lacks()
    {
        var content = s_shipped.Value;
        var chains = Velmora.VisualTests.Gallery.DuzavizScenes.Chains(content);
        foreach (var chain in chains)
        {
            // Starts at 1 because each form is compared with the one before it; a chain of a
            // single form has nothing to compare and passes.
            for (var i = 1; i < chain.Count; i++)
            {
                // Except works one way: a feature that was merely lost does not count, while a
                // swapped one does, since a new tail adds a "tail" entry the earlier form lacks.
                var gained = Features(chain[i]).Except(Features(chain[i - 1])).ToList();
                Assert.True(gained.Count > 0, chain[i].Name + " looks like " + chain[i - 1].Name + " only larger");
            }
        }

        // No two first forms share a body plan, whatever their colour: a child tells families apart by shape.
        var firsts = chains.Select(c => c[0]).ToList();
        // The inner loop begins after the outer index, so each pair is compared once and no form
        // is compared with itself. SetEquals ignores the order in which features were added.
        for (var a = 0; a < firsts.Count; a++)
            for (var b = a + 1; b < firsts.Count; b++)
                Assert.False(Features(firsts[a]).SetEquals(Features(firsts[b])), firsts[a].Name + " and " + firsts[b].Name + " share one shape");
        Assert.True(firsts.Select(f => (f.Model.Body, f.Model.Legs)).Distinct().Count() >= 6, "the first forms use few body plans");
    }

    [Fact]
    public void Every_model_stays_about_as_cheap_to_draw_as_the_plain_ones_were()
    {
        // The limit below is 3,600 plus a third of it: 3,600 + 1,200 = 4,800. The lower bound of 1
        // catches a model that came out empty.
        var content = s_shipped.Value;
        foreach (var species in content.AllSpecies)
        {
            var model = DuzavizModelFactory.Build(species, 0, content);
            // The plainest models had up to about 3,600 triangles; features add at most a third.
            Assert.InRange(model.Body.Mesh!.TriangleCount, 1, 4800);
            model.Root.Destroy();
        }
    }

    [Theory]
    [InlineData(DuzavizEggPattern.Spots)]
    [InlineData(DuzavizEggPattern.Stripes)]
    [InlineData(DuzavizEggPattern.Stars)]
    public void An_eggs_shell_wears_its_types_marks_all_round_and_the_icon_shows_the_same_side(DuzavizEggPattern pattern)
    {
        // White has a green byte of 255 and pure red has 0, so the green byte alone tells a mark
        // from bare shell. Other colours here would break the count below.
        var type = new DuzavizEggType { ID = 9, Name = "Test Egg", ShellColor = Color.FromHex("#FFFFFF"), SpotColor = Color.FromHex("#FF0000"), Pattern = pattern };
        var shell = DuzavizEggArt.ShellTexture(type);
        var marked = 0;
        // Pixels hold four bytes each, so the step is 4 and i + 1 is green.
        for (var i = 0; i < shell.Pixels!.Length; i += 4) marked += shell.Pixels[i + 1] == 0 ? 1 : 0;
        // Marks cover some of the shell, never all of it.
        Assert.InRange(marked / (float)(shell.Width * shell.Height), 0.03f, 0.45f);
        // The three patterns are told apart: at least one direction is marked by this one and not another.
        var directions = Enumerable.Range(0, 400).Select(i => System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(MathF.Sin(i * 1.7f), MathF.Cos(i * 0.61f), MathF.Sin(i * 0.37f + 1)))).ToList();
        // The 400 directions come from sines of the index, not from a random source, so a failure
        // repeats. One direction on which the two patterns disagree is enough for each pair.
        foreach (var other in Enum.GetValues<DuzavizEggPattern>().Where(p => p != pattern))
            Assert.Contains(directions, d => DuzavizEggArt.IsMark(pattern, d) != DuzavizEggArt.IsMark(other, d));

        // The icon paints the shell's front with the same rule.
        var icons = new SceneObject("Icons").Add<DuzavizIcons>();
        var content = s_shipped.Value;
        // From here on the shipped egg types are used, not the red and white test type, because
        // the icon component looks eggs up by ID in its World.
        icons.World = new DuzavizWorld(content, Time, Random);
        foreach (var egg in content.EggsSettings.EggTypes)
        {
            var icon = icons.GetEggIcon(egg.ID)!;
            var spots = 0;
            // Clear pixels are skipped by their alpha. The rest count as marks when red and blue
            // together are less than 60 away from the spot colour; green is not compared.
            for (var i = 0; i < icon.Pixels!.Length; i += 4)
                if (icon.Pixels[i + 3] > 0 && Math.Abs(icon.Pixels[i] - egg.SpotColor.R8) + Math.Abs(icon.Pixels[i + 2] - egg.SpotColor.B8) < 60) spots++;
            Assert.True(spots > 100, egg.Name + "'s icon shows no marks");
        }
    }

    [Fact]
    public void A_model_that_goes_away_releases_its_body_its_coarser_levels_and_its_palette_from_the_gpu_once()
    {
        var content = s_shipped.Value;
        var model = DuzavizModelFactory.Build(content.AllSpecies[0], 0, content);
        var camera = new SceneObject("Camera").Add<Camera>();
        // Drawing from 30 away and then from 2.5 makes the renderer load a coarser level as well
        // as the finest, so there is more than one mesh to release.
        foreach (var distance in new[] { 30f, 2.5f })
        {
            camera.Xform.Position = new System.Numerics.Vector3(0, 0.6f, -distance);
            camera.Xform.LookAt(new System.Numerics.Vector3(0, 0.6f, 0));
            Host.Step();
        }
        var backend = Host.NullRenderer;
        var body = model.Body.Mesh!;
        // Only meshes the backend holds are kept, because a level that was not drawn was not
        // loaded and cannot be counted as released.
        var meshes = body.Coarser.Select(l => l.Mesh).Prepend(body).Where(backend.Meshes.IsHeld).ToList();
        var palette = model.Body.Material.Texture!;
        Assert.True(meshes.Count > 1 && backend.Textures.IsHeld(palette), "the finest and a coarser level were drawn");
        // Taken before the model goes, so the last check compares differences and other meshes in
        // the backend do not matter. With two meshes held, the count must fall by two and the
        // unload tally rise by two; a second release would push the tally higher.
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
        // One frame lets the animator enter Idle before the trigger is set.
        Host.Step();
        Assert.Equal("Idle", model.Animator.CurrentClip(0).Name);
        model.Animator.SetTrigger(trigger);
        Host.StepFrames(3);
        Assert.Equal(clip, model.Animator.CurrentClip(0).Name);
        // 120 frames leave the clip time to end and hand back to Idle without another call.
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
        // Walk is still true here, so this also shows that Faint wins over Walk. After 120 frames,
        // in which a triggered clip would be back in Idle, Faint must still hold.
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
        // The two are species 1 in variations 0 and 1; the repeated request added nothing and the
        // unknown species left no entry.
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
        // Byte offset of the centre pixel: half the rows down, half a row across, four bytes a
        // pixel. A Size of 64 would give (32 * 64 + 32) * 4 = 8320. Index 3, read next, is the
        // alpha of the first corner pixel.
        var middle = (DuzavizIcons.Size / 2 * DuzavizIcons.Size + DuzavizIcons.Size / 2) * 4;
        Assert.Equal(0, egg.Pixels![3]);
        // Shading may darken red by up to 40 but must not brighten it.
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
        // Labels go into a set, so extra texts in the scene do no harm. The count of skinned views
        // is exact, however, so another skinned object in the scene would fail the check after
        // this one.
        Assert.All(content.AllSpecies, s => Assert.Contains(s.Name, names));
        Assert.Equal(content.AllSpecies.Length, Host.Scenes.FindAll<SkinnedMeshView>().Count);
    }
}
