/*
 * Builds small rigs and clothing templates in code and checks what the avatar classes make of
 * them. The first test fills a display's slots, switches its object on, and follows one hat being
 * put on and taken off, without stepping the host, so each change must be complete when the call
 * returns. The second binds a skinned shirt to a rig that lacks one of its bones and reads the
 * log. The third only moves an object and steps frames, then reads the walk back from its
 * animator.
 */
using System.Numerics;
using Qel.Avatar;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The fixed paperdoll dressed from templates at once, and the animator driven by motion alone.</summary>
public sealed class SimpleAvatarTests
{
    /// <summary>
    /// Anything parented here is inactive in the tree, so templates can carry meshes without
    /// showing in the scene themselves.
    /// </summary>
    private static SceneObject Templates()
    {
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        return holder;
    }

    /// <summary>
    /// The mesh view makes the part countable: the first test finds the cap shell by it and later
    /// expects none to be left.
    /// </summary>
    private static SceneObject Drawn(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.Add<MeshView>().Mesh = Primitives.Sphere;
        return o;
    }

    [Fact]
    public void A_fixed_avatar_is_dressed_on_its_bones_at_once_and_its_hat_decides_which_hair_shows()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var holder = Templates();
        var rig = new SceneObject("Rig", holder);
        var head = new SceneObject("Bip001 Head", new SceneObject("Bip001", rig));
        Drawn("Short hair", head).Add<AvatarHair>().Visibility = AvatarHair.CoverHairVisibility.HideWhenCovered;
        var under = Drawn("Hair under a hat", head).Add<AvatarHair>();
        under.Visibility = AvatarHair.CoverHairVisibility.ShowWhenCovered;
        // The short hair keeps priority 0, and the checks below tell the two hairs apart by this
        // number.
        under.HairPriority = 1;
        Drawn("Hands", rig).Add<AvatarSkin>();

        var hat = new SceneObject("Cap", holder);
        hat.Add<AvatarOverride>().CoverHair = true;
        // The hat's bone object shares the name of the rig's head bone but hangs directly under
        // the hat, with no Bip001 above it.
        Drawn("Cap shell", new SceneObject("Bip001 Head", hat));
        var skin = new SceneObject("Brown skin", holder);
        skin.Add<AvatarSkinColor>().Color = Color.FromHex("#8D5524");
        var hairColour = new SceneObject("Red hair", holder);
        hairColour.Add<AvatarHairColor>().Color = Color.FromHex("#C0392B");

        var o = new SceneObject("Fixed avatar");
        // Kept inactive while the slots are filled, so the avatar is dressed from all three when
        // the object is switched on.
        o.SetActive(false);
        var display = o.Add<SimpleAvatarDisplay>();
        display[Qel.Adventure.AvatarDisplay.SlotType.Rig] = rig;
        display[Qel.Adventure.AvatarDisplay.SlotType.Skin] = skin;
        display[Qel.Adventure.AvatarDisplay.SlotType.HairColor] = hairColour;
        o.SetActive(true);

        var hands = o.FindAllInChildren<AvatarSkin>().Single();
        Assert.Equal(Color.FromHex("#8D5524"), hands.SkinTint);
        var hairs = o.FindAllInChildren<AvatarHair>();
        // With a bare head the HideWhenCovered hair shows and the ShowWhenCovered one does not.
        // Only the renderer is switched, so both hairs can still be found.
        Assert.True(hairs.Single(h => h.HairPriority == 0).Renderer!.IsEnabled);
        Assert.False(hairs.Single(h => h.HairPriority == 1).Renderer!.IsEnabled);

        // The cap goes on the head bone, covers the head: the short hair gives way to the one for under a hat.
        display[Qel.Adventure.AvatarDisplay.SlotType.Hat] = hat;
        var shell = o.FindAllInChildren<MeshView>().Single(v => v.Object.Name == "Cap shell");
        Assert.Equal("Bip001 Head", shell.Xform.Parent!.Object.Name);
        Assert.False(hairs.Single(h => h.HairPriority == 0).Renderer!.IsEnabled);
        Assert.True(hairs.Single(h => h.HairPriority == 1).Renderer!.IsEnabled);
        // The hair colour was set before the hat, while this hair was hidden, and it must have
        // been tinted all the same.
        Assert.Equal(Color.FromHex("#C0392B"), hairs.Single(h => h.HairPriority == 1).HairTint);

        // Taken off again, and gone with the display.
        display[Qel.Adventure.AvatarDisplay.SlotType.Hat] = null;
        Assert.False(shell.IsAlive());
        Assert.True(hairs.Single(h => h.HairPriority == 0).Renderer!.IsEnabled);
        o.SetActive(false);
        // The avatar's object is inactive by now, so only a search that includes inactive objects
        // proves the meshes are gone and not merely hidden.
        Assert.Empty(o.FindAllInChildren<MeshView>(includeInactive: true));
        Assert.Null(display.InstanceOf(Qel.Adventure.AvatarDisplay.SlotType.Rig));
    }

    [Fact]
    public void A_worn_skinned_mesh_names_each_bone_the_rig_lacks_and_still_shows()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var logger = new Core.Engine.CapturingLogger();
        // Must be in place before the item instance is built below, since the bone messages are
        // logged during its construction.
        Qel.Core.Vorn.GameContext.Current.Logger = logger;
        var rig = new SceneObject("Rig");
        var bones = Rig.Build(rig, [new BoneSpec("Bip001", null, Vector3.Zero), new BoneSpec("Bip001 Spine", "Bip001", Vector3.UnitY)]);
        var b = new SkinnedMeshBuilder();
        b.Add(Primitives.Cube, Matrix4x4.Identity, 0, Vector2.Zero);
        var holder = Templates();
        var shirt = new SceneObject("Shirt", holder);
        var view = shirt.Add<SkinnedMeshView>();
        // One bone is the rig's own transform; the other belongs to a loose object with no
        // counterpart in the rig, which gives one match and one failure.
        view.Mesh = b.Build("Shirt", shirt.Xform, [bones["Bip001 Spine"], new SceneObject("Bip001 Tail").Xform]);
        var instance = new AvatarItemInstance(holder, rig, instantiateWhole: false);
        Assert.Single(instance.Instances);
        Assert.Contains(logger.Lines, l => l.Text.Contains("[AvatarDisplay] Failed to bind bone \"Bip001 Tail\" in SkinnedMeshRenderer \"Shirt\"", StringComparison.Ordinal));
        // The trailing "in" follows the wording of the failure message, so this rules out that
        // complaint about the spine and not every mention of it.
        Assert.DoesNotContain(logger.Lines, l => l.Text.Contains("\"Bip001 Spine\" in", StringComparison.Ordinal));
    }

    [Fact]
    public void Moving_writes_the_walk_to_the_animator_and_standing_still_lets_it_settle()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var o = new SceneObject("Wanderer");
        var animator = o.Add<Animator>();
        animator.Use(Qel.Adventure.AvatarModelFactory.Controller());
        var walk = o.Add<SimpleCharacterAnimator>();
        host.StepFrames(1, 0.02f);
        for (var i = 0; i < 50; i++)
        {
            // Each frame adds 0.026 units, so 50 frames of 0.02 seconds make one second of
            // walking. Nothing but the position is written; the speed has to be worked out from
            // it.
            o.Xform.Position += new Vector3(0, 0, 1.3f * 0.02f); // a villager's 1.3 units a second
            host.StepFrames(1, 0.02f);
        }
        Assert.True(animator.Machine!.GetBool("moving"));
        // Speed is a fraction of 4 units a second: 1.3 / 4 = 0.325, accepted from 0.315 to 0.335.
        Assert.InRange(walk.Speed, 1.3f / 4 - 0.01f, 1.3f / 4 + 0.01f);
        // The animator's own value gets a wider range around the same 0.325.
        Assert.InRange(animator.Machine.GetFloat("speed"), 0.25f, 0.35f);

        // 1.2 seconds without movement, enough for "moving" to drop by itself.
        host.StepFrames(60, 0.02f);
        Assert.False(animator.Machine.GetBool("moving"));
        // The exact zero below is expected only after this reset; standing still is checked
        // through "moving" alone.
        walk.ResetState();
        Assert.Equal(0, animator.Machine.GetFloat("speed"));
    }
}
