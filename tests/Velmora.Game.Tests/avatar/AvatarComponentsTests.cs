/*
 * Checks what an avatar wears and shows on its rig: item objects hung on bones, the hair's cover
 * rule, and the face's sprites and expressions. A look is resolved from a function of paperdoll
 * slot to item, AvatarModelFactory.Build turns it into a model, and the tests read the model's
 * Rig, Items and Face. The host is made current before scene objects are created, and the sprite
 * cache is reached through that host. Faces are advanced by calling Step directly, so blinks and
 * speech run on the time the test passes in. The last class drives the state machine by hand to
 * see when an emote ends.
 */
using System.Numerics;
using Qel.Adventure;
using Qel.Avatar;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Avatar;

/// <summary>Worn items' objects on the rig's bones, the hair's cover rule, and the face's blinks, speech and emote faces.</summary>
public sealed class AvatarComponentsTests
{
    private static InventoryAssetDataCollection All => ItemCatalogueTests.Shipped.Value;

    /// <summary>
    /// The cube gives the object a mesh to draw, which is what makes it a drawn part; the plain
    /// holders in the template have none.
    /// </summary>
    private static SceneObject Drawn(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.Add<MeshView>().Mesh = Primitives.Cube;
        return o;
    }

    [Theory]
    // Where the drawn part sits in the template, the bone it should follow ("" = the rig's root), whether a warning names it.
    [InlineData("root", "", false)]
    [InlineData(AvatarModelFactory.Head, AvatarModelFactory.Head, false)]
    [InlineData("Bip001 Tail", "", true)]
    public void A_drawn_part_follows_the_bone_its_parent_is_named_after_and_a_missing_bone_falls_back_to_the_root(string under, string bone, bool warns)
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var logger = new CapturingLogger();
        // The logger is swapped after the host is made current and before the item is created,
        // since the missing-bone warning is written while the parts are being attached.
        Qel.Core.Vorn.GameContext.Current.Logger = logger;
        var avatar = AvatarModelFactory.Build(AvatarLook.From(All, _ => ItemType.EMPTY));
        var template = new SceneObject("Template");
        // The template is switched off, as a prefab would be, yet its copy must come out active in
        // the tree.
        template.SetActive(false);
        template.Add<AvatarOverride>();
        var holder = under == "root" ? template : new SceneObject(under, template);
        var part = Drawn("Feather", holder);
        // Tip is drawn as well, but it sits under Feather and travels with it as a child. Only the
        // topmost drawn part becomes an instance, hence exactly one.
        Drawn("Tip", part);

        var item = new AvatarItemInstance(template, avatar.Root, instantiateWhole: false);

        var copy = Assert.Single(item.Instances);
        Assert.Same(copy, item.RootInstance);
        Assert.Equal("Feather", copy.Name);
        Assert.Equal("Tip", copy.Xform.Child(0).Object.Name);
        // For "Bip001 Tail" the rig has no such bone, so the copy hangs on the avatar's root and
        // one warning names both bone and part. A part directly under the template also goes to
        // the root, but silently.
        Assert.Same(bone.Length == 0 ? avatar.Root.Xform : avatar.Rig[bone], copy.Xform.Parent);
        Assert.True(copy.IsActiveInTree);
        Assert.Equal(warns ? 1 : 0, logger.Lines.Count(l => l.Text.Contains("[AvatarDisplay] Failed to find attachment \"Bip001 Tail\" for \"Feather\"", StringComparison.Ordinal)));
        var markers = new List<AvatarReadOnlyComponentBase>();
        template.SetActive(true);
        // The marker component sits on the template and not on the copied Feather, so it has to be
        // collected from the template.
        item.AppendReadOnlyComponents(markers);
        Assert.IsType<AvatarOverride>(Assert.Single(markers));

        item.Destroy();
        // A second Destroy must do nothing. Afterwards Prefab is null, and collecting markers adds
        // none instead of failing.
        item.Destroy();
        Assert.False(copy.IsAlive());
        Assert.Null(item.Prefab);
        markers.Clear();
        item.AppendReadOnlyComponents(markers);
        Assert.Empty(markers);
    }

    /// <summary>
    /// The argument says whether the head is covered. ShowWhenCovered, for example, gives false for
    /// a bare head and true under a hat, and HideWhenCovered gives the reverse.
    /// </summary>
    [Theory]
    [InlineData(AvatarHair.CoverHairVisibility.AlwaysShow, true, true)]
    [InlineData(AvatarHair.CoverHairVisibility.ShowWhenCovered, false, true)]
    [InlineData(AvatarHair.CoverHairVisibility.HideWhenCovered, true, false)]
    public void A_hair_shape_shows_by_whether_the_head_is_covered(AvatarHair.CoverHairVisibility rule, bool uncovered, bool covered)
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var hair = new SceneObject("Hair").Add<AvatarHair>();
        hair.Visibility = rule;
        Assert.Equal(uncovered, hair.IsVisibleByCoverHair(false));
        Assert.Equal(covered, hair.IsVisibleByCoverHair(true));
    }

    [Fact]
    public void A_worn_hat_is_an_object_on_the_head_bone_and_a_covering_one_says_so_while_the_body_mesh_stays_hatless()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var bare = AvatarModelFactory.Build(AvatarLook.From(All, _ => ItemType.EMPTY));
        // The look asks this function slot by slot; only HEAD gets an item, so the single entry in
        // Items must be the hat.
        var capped = AvatarModelFactory.Build(AvatarLook.From(All, i => i == InventoryPaperdoll.HEAD ? (ItemType)0x1001 : ItemType.EMPTY));
        Assert.Empty(bare.Items);
        var hat = Assert.Single(capped.Items);
        Assert.Same(capped.Rig[AvatarModelFactory.Head], hat.RootInstance!.Xform.Parent);
        Assert.NotNull(hat.RootInstance.Get<MeshView>()!.Mesh);
        var markers = new List<AvatarReadOnlyComponentBase>();
        hat.Prefab!.SetActive(true);
        hat.AppendReadOnlyComponents(markers);
        Assert.True(Assert.IsType<AvatarOverride>(Assert.Single(markers)).CoverHair);

        // The hat follows the head as it turns.
        var before = hat.RootInstance.Xform.Position;
        // The neck is turned, not the head, so the hat moves only if it hangs in the bone chain
        // below the neck. No frame is stepped in between: the world position must already reflect
        // the new rotation.
        capped.Rig[AvatarModelFactory.Neck].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        Assert.NotEqual(before, hat.RootInstance.Xform.Position);
    }

    [Fact]
    public void The_face_blinks_now_and_then_talks_with_an_opening_mouth_and_an_emote_face_gives_way_to_the_worn_one()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var wear = new Dictionary<int, ItemType> { [InventoryPaperdoll.EYES] = (ItemType)0xC001, [InventoryPaperdoll.MOUTH] = (ItemType)0xC201 };
        var look = AvatarLook.From(All, i => wear.GetValueOrDefault(i, ItemType.EMPTY));
        var face = AvatarModelFactory.Build(look).Face!;
        var skin = face.Skin;
        var open = face.LeftEye!.Sprite;
        Assert.Same(AvatarFaceSprites.Of(host).Eye(look.Eyes!.Model, skin), open);

        // Within the first few seconds the eyes shut briefly and open again.
        var shut = 0;
        // 600 steps of 1/60 s make ten seconds. The count is of frames with the left eye shut, not
        // of blinks, so the range asks for at least one closed frame and at most one second of
        // them in all.
        for (var t = 0; t < 600; t++)
        {
            face.Step(1 / 60f);
            if (face.LeftEye.Sprite == AvatarFaceSprites.Of(host).Eye(AvatarFaceSprites.Closed, skin)) shut++;
        }

        Assert.InRange(shut, 1, 60);

        var rest = AvatarFaceSprites.Of(host).Mouth(look.Mouth!.Model, skin);
        var talk = AvatarFaceSprites.Of(host).Mouth(AvatarFaceSprites.Talk, skin);
        face.Talk(1f);
        var shapes = new HashSet<Texture?>();
        for (var t = 0; t < 60; t++)
        {
            face.Step(1 / 60f);
            shapes.Add(face.Mouth!.Sprite);
        }

        // Sets compare without regard to order: over the second of speech the mouth must have
        // shown both the resting and the talking sprite, and nothing else.
        Assert.Equal(new HashSet<Texture?> { rest, talk }, shapes);
        // Another half second takes the face safely past the one second of speech, so a mouth left
        // open would be caught.
        for (var t = 0; t < 30; t++) face.Step(1 / 60f);
        Assert.False(face.IsTalking);
        Assert.Same(rest, face.Mouth!.Sprite);

        // The name is matched without regard to case, as the lower-case "spin" is accepted too. An
        // unknown name is refused with false.
        Assert.True(face.ShowEmote("Spin"));
        Assert.Equal(("stars", "ooh"), face.Expression);
        Assert.False(face.ShowEmote("sneeze"));
        face.RestoreFace();
        Assert.Equal((look.Eyes.Model, look.Mouth.Model), face.Expression);
    }
}

/// <summary>The face's sprites: painted ahead for a skin, shared by every face of it.</summary>
public sealed class AvatarFaceSpritesTests
{
    private static InventoryAssetDataCollection All => ItemCatalogueTests.Shipped.Value;

    /// <summary>
    /// Slots missing from the dictionary yield ItemType's default value, so this look wears only
    /// eyes and a mouth.
    /// </summary>
    private static AvatarLook Look() =>
        AvatarLook.From(All, new Dictionary<int, ItemType> { [InventoryPaperdoll.EYES] = (ItemType)0xC001, [InventoryPaperdoll.MOUTH] = (ItemType)0xC201 }.GetValueOrDefault);

    [Fact]
    public async Task Every_face_a_built_avatar_can_show_is_painted_before_it_shows_and_looks_as_one_painted_when_asked()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var face = AvatarModelFactory.Build(Look()).Face!;
        var sprites = AvatarFaceSprites.Of(host);
        // Building the avatar starts the painting for its skin in the background. The time limit
        // turns a painting that never ends into a failure instead of a hang.
        await sprites.WhenPrepared(face.Skin).WaitAsync(TimeSpan.FromSeconds(30));
        // The await may resume on another thread, so the host is made current again before the
        // scene is used.
        host.MakeCurrent();
        // Counts sprites that had to be painted because a face asked for them. It is noted only
        // after the preparation is done, so any later rise means a sprite was missed.
        var painted = sprites.PaintedWhenAsked;

        // Blinks, words and every emote's face, then the worn one again.
        var shown = new HashSet<Texture?>();
        // Steps the face and gathers the textures it shows, so the test can tell that it went
        // through many of them and did not pass by standing still.
        void Watch(int frames)
        {
            for (var t = 0; t < frames; t++)
            {
                face.Step(1 / 60f);
                shown.UnionWith([face.LeftEye!.Sprite, face.RightEye!.Sprite, face.Mouth!.Sprite]);
            }
        }

        Watch(400);
        face.Talk(1f);
        Watch(60);
        foreach (var move in new[] { "wave", "cheer", "dance", "jump", "clap", "think", "spin", "bow" })
        {
            Assert.True(face.ShowEmote(move));
            Watch(20);
        }

        face.RestoreFace();
        Watch(20);
        Assert.Equal(painted, sprites.PaintedWhenAsked);
        Assert.True(shown.Count >= 10, $"only {shown.Count} sprites shown");

        // Painted in turn on one canvas off the game's thread, each is as it would be painted alone.
        var alone = new AvatarFaceSprites();
        foreach (var (eye, mouth) in new[] { ("closed", "talk"), ("stars", "ooh"), ("happy", "grin"), ("wide", "open") })
        {
            Assert.Equal(alone.Eye(eye, face.Skin).Pixels, sprites.Eye(eye, face.Skin).Pixels);
            Assert.Equal(alone.Mouth(mouth, face.Skin).Pixels, sprites.Mouth(mouth, face.Skin).Pixels);
        }
    }

    [Fact]
    public void Two_avatars_of_one_skin_show_the_same_textures_and_one_going_leaves_them_to_the_other()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var first = AvatarModelFactory.Build(Look());
        var second = AvatarModelFactory.Build(Look());
        var (a, b) = (first.Face!, second.Face!);
        Assert.Same(a.LeftEye!.Sprite, b.LeftEye!.Sprite);
        Assert.Same(a.Mouth!.Sprite, b.Mouth!.Sprite);
        a.Talk(1f);
        a.Step(1 / 60f);
        var word = a.Mouth.Sprite;
        // Taken after the first avatar has spoken, so the second one's word must come from what is
        // already there.
        var painted = AvatarFaceSprites.Of(host).PaintedWhenAsked;

        // Destroys the first avatar at once. The second must then show the very same texture with
        // no new painting, so the sprites cannot belong to the face that showed them first.
        first.Root.DestroyNow();
        b.Talk(1f);
        b.Step(1 / 60f);
        Assert.Same(word, b.Mouth.Sprite);
        Assert.Equal(painted, AvatarFaceSprites.Of(host).PaintedWhenAsked);
    }
}

/// <summary>The end of an emote, told by the avatar's state machine.</summary>
public sealed class AvatarEndEmoteEventTests
{
    /// <summary>
    /// The number is how often EmoteFinished should fire. For "Idle" it is 1, with PlayingEmote
    /// null and the worn face back; for "Emote" it is 0, with the emote and its face still in
    /// place.
    /// </summary>
    [Theory]
    [InlineData("Idle", 1)]
    [InlineData("Move", 1)]
    [InlineData("Emote", 0)]
    public void Leaving_an_emote_for_another_state_ends_it_and_restores_the_face_but_one_emote_into_another_does_not(string next, int ends)
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var display = new SceneObject("Avatar").Add<AvatarDisplay>();
        display.Catalogue = ItemCatalogueTests.Shipped.Value;
        display.Show(new InventoryPaperdoll());
        host.RunUntil(() => display.Model != null, 10);
        var finished = 0;
        display.EmoteFinished += () => finished++;
        var worn = display.Model!.Face!.Expression;

        Assert.True(display.PlayEmote((ItemType)0x5003)); // a jump: wide eyes, an open mouth
        Assert.NotEqual(worn, display.Model.Face.Expression);
        var machine = display.Model.Animator.Machine!;
        // Play switches the state directly and no frame is stepped before the checks, so the end
        // of the emote has to be reported during the second Play call itself.
        machine.Play("Emote");
        machine.Play(next);

        Assert.Equal(ends, finished);
        // Comparing with ends == 1 makes these checks cut both ways: in the emote-to-emote row
        // they fail if the emote was cleared or the face restored.
        Assert.Equal(ends == 1, display.PlayingEmote == null);
        Assert.Equal(ends == 1, display.Model.Face.Expression == worn);
    }
}
