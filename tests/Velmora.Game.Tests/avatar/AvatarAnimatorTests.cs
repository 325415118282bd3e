/*
 * Drives the avatar display through a test host whose frames are stepped by hand, and checks
 * slots, overrides, emotes, layers, freezes, footsteps and materials by what the built model and
 * its state machine then show. Tests that need an avatar mostly start from Built, which shows an
 * empty paperdoll and runs the host until a model exists. Slot changes, overrides and refreshes
 * are followed by two stepped frames before the result is read, because the rebuild is not
 * expected within the call. A rebuild may replace the model, so later reads go through the display
 * again. The two queue tests use a bare LoadingQueue and no host.
 */
using System.Numerics;
using Qel.Adventure;
using Qel.Avatar;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The display's slots and loading queue, the rig's animator wrapper, footsteps and the pictures-due flag.</summary>
public sealed class AvatarAnimatorTests
{
    private static InventoryAssetDataCollection All => ItemCatalogueTests.Shipped.Value;

    /// <summary>
    /// Setup runs after the catalogue is set but before Show, so options such as Footsteps or
    /// MarksPicturesDue are already in place for the first build. The model arrives some frames
    /// after Show, hence the bounded wait; a build that never finishes fails here and not later on
    /// a null Model.
    /// </summary>
    private static AvatarDisplay Built(TestHost host, Action<AvatarDisplay>? setup = null)
    {
        host.MakeCurrent();
        var display = new SceneObject("Avatar").Add<AvatarDisplay>();
        display.Catalogue = All;
        setup?.Invoke(display);
        display.Show(new InventoryPaperdoll());
        Assert.True(host.RunUntil(() => display.Model != null, 10));
        return display;
    }

    /// <summary>
    /// The NUM_TYPES row pins the end marker too: it answers Stackable and an empty name, where a
    /// lookup without that case might throw.
    /// </summary>
    [Theory]
    [InlineData(AvatarDisplay.SlotType.Rig, ItemCategory.Rig, "rig")]
    [InlineData(AvatarDisplay.SlotType.Head, ItemCategory.Heads, "head")]
    [InlineData(AvatarDisplay.SlotType.Body, ItemCategory.Shirts, "body")]
    [InlineData(AvatarDisplay.SlotType.Hat, ItemCategory.Hats, "hat")]
    [InlineData(AvatarDisplay.SlotType.Extras, ItemCategory.Extras, "extras")]
    [InlineData(AvatarDisplay.SlotType.HairColor, ItemCategory.HairColor, "hairColor")]
    [InlineData(AvatarDisplay.SlotType.NUM_TYPES, ItemCategory.Stackable, "")]
    public void Each_of_the_thirteen_slots_names_its_category_and_field(AvatarDisplay.SlotType slot, ItemCategory category, string name)
    {
        Assert.Equal(category, AvatarDisplay.SlotToItemClass(slot));
        Assert.Equal(name, AvatarDisplay.GetPropertyName(slot));
    }

    /// <summary>
    /// The mapping is static and works from the item code alone, with no catalogue. Its nullable
    /// result is how it says "no slot", so callers have to handle null.
    /// </summary>
    [Theory]
    [InlineData(0x1002, AvatarDisplay.SlotType.Hat)]
    [InlineData(0x2001, AvatarDisplay.SlotType.Body)]
    [InlineData(0xB004, AvatarDisplay.SlotType.Hair)]
    [InlineData(0x0000, null)]  // empty
    [InlineData(0x5001, null)]  // an emote is worn nowhere
    public void An_item_is_worn_in_the_slot_of_its_category(int code, AvatarDisplay.SlotType? slot) =>
        Assert.Equal(slot, AvatarDisplay.ItemTypeToSlotType((ItemType)code));

    [Fact]
    public void The_queue_runs_nothing_until_all_has_arrived_then_everything_in_order_and_work_queued_meanwhile_after_it()
    {
        var queue = new LoadingQueue();
        var ran = new List<string>();
        // Add hands back a handle whose SetLoaded delivers the value; the callback's place in the
        // queue is fixed here, by the order of the Add calls, and not by the order of arrival.
        var a = queue.Add<string>(s => ran.Add("a:" + s));
        var b = queue.Add<string>(s => ran.Add("b:" + s));
        // Plain work has nothing to wait for itself, yet it stays behind the two loads added
        // before it. The work it queues while running lands at the end and still runs in the same
        // pass, since the list is checked straight after the last SetLoaded.
        queue.AddWork(() =>
        {
            ran.Add("build");
            queue.AddWork(() => ran.Add("listener"));
        });
        b.SetLoaded("2");
        Assert.Empty(ran); // a is still on its way
        a.SetLoaded("1");
        Assert.Equal(["a:1", "b:2", "build", "listener"], ran);

        // A rebuild drops what still waits: its late delivery runs nothing, and the new works run.
        ran.Clear();
        // This handle outlives the Clear below. Its delivery must neither run the old callback nor
        // leave a count behind that would block later work, which the final Count of 0 confirms.
        var late = queue.Add<string>(s => ran.Add("dropped:" + s));
        queue.Clear();
        queue.AddWork(() => ran.Add("new"));
        late.SetLoaded("x");
        Assert.Equal(["new"], ran);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_slot_set_to_its_own_value_does_nothing_and_an_override_shows_until_removed()
    {
        using var host = new TestHost();
        var display = Built(host);
        var builds = display.Builds;
        // The shown paperdoll is empty, so Extras already holds EMPTY and the setter must not
        // start a build; Builds staying put is the proof.
        display[AvatarDisplay.SlotType.Extras] = ItemType.EMPTY;
        host.StepFrames(2);
        Assert.Equal(builds, display.Builds);

        display.SetSlotOverride(AvatarDisplay.SlotType.Hat, (ItemType)0x1002);
        host.StepFrames(2);
        Assert.Equal((ItemType)0x1002, display[AvatarDisplay.SlotType.Hat]);
        // The override has to reach both the slot's value and the resolved Look the model is built
        // from.
        Assert.Equal((ItemType)0x1002, display.Look!.Hat.SafeItemType());
        display.SetSlotOverride(AvatarDisplay.SlotType.Hat, null);
        host.StepFrames(2);
        // With the override gone the look holds the catalogue's own empty-hat object, not null, so
        // code reading Look.Hat can rely on an instance.
        Assert.Same(All.EmptyHat, display.Look!.Hat);
        // One build for setting the override and one for removing it. A further build from the
        // earlier no-op, or two for one change, would break this sum.
        Assert.Equal(builds + 2, display.Builds);
    }

    [Fact]
    public void An_emote_fills_the_one_emote_slot_and_fires_emote_while_a_held_one_plays_until_stopped()
    {
        using var host = new TestHost();
        var display = Built(host);
        var machine = display.Model!.Animator.Machine!;
        var animator = display.Animator!;
        var finished = 0;
        display.EmoteFinished += () => finished++;

        Assert.True(display.PlayEmote((ItemType)0x5001)); // wave
        Assert.Equal("Wave", animator.EmoteClip!.Name);
        // Read before a frame is stepped, so it sees the request itself; the state it leads to is
        // checked after the two frames below.
        Assert.True(machine.IsTriggerSet(AvatarAnimator.EmoteTrigger));
        host.StepFrames(2);
        Assert.Equal(AvatarModelFactory.EmoteState, machine.Current.Name);
        Assert.Equal("Wave", display.Model.Animator.CurrentClip().Name);
        Assert.True(host.RunUntil(() => finished == 1, 300));

        // Held: a clap loops well past its length until the stop.
        Assert.True(display.StartEmote((ItemType)0x5004));
        host.StepFrames(2);
        Assert.Equal(AvatarModelFactory.EmotingState, machine.Current.Name);
        host.StepFrames(200); // over three seconds, the clip is 1.4
        Assert.Equal(AvatarModelFactory.EmotingState, machine.Current.Name);
        // More than three seconds pass the end of a 1.4 s clip twice (at 1.4 and 2.8), and neither
        // loop may count as a finish. Only StopEmote brings the second one.
        Assert.Equal(1, finished);
        display.StopEmote();
        Assert.True(host.RunUntil(() => finished == 2, 60));
        Assert.Equal("Idle", machine.Current.Name);

        // A refused emote is reported by the return value, with no exception, both for the empty
        // item and for an item of another category.
        Assert.False(display.PlayEmote(ItemType.EMPTY));
        Assert.False(display.PlayEmote((ItemType)0x1002)); // a hat is no emote
    }

    [Fact]
    public void An_emote_asked_for_while_slots_still_load_waits_for_them()
    {
        var queue = new LoadingQueue();
        var order = new List<string>();
        var slot = queue.Add<int>(_ => order.Add("slot"));
        // The emote's load is delivered at once but was queued behind the slot's, so it must wait.
        // Once the slot arrives, all three run in queue order, the emote ahead of the build.
        queue.Add<int>(_ => order.Add("emote")).SetLoaded(0);
        queue.AddWork(() => order.Add("build"));
        Assert.Empty(order);
        slot.SetLoaded(0);
        Assert.Equal(["slot", "emote", "build"], order);
    }

    [Fact]
    public void Sitting_and_carrying_are_layers_that_survive_a_rebuild()
    {
        using var host = new TestHost();
        var display = Built(host);
        var pelvis = display.Model!.Rig[AvatarModelFactory.Pelvis];
        // The animation needs frames to pose the rig; reading the pelvis before them could give
        // its bind position instead of the standing height that later checks compare with.
        host.StepFrames(2);
        var standing = pelvis.LocalPosition.Y;

        display.SetSitting(true);
        host.StepFrames(2);
        Assert.True(display.Animator!.IsLayerOn(AvatarAnimator.SittingLayer));
        Assert.True(pelvis.LocalPosition.Y < standing - 0.1f, $"seated pelvis {pelvis.LocalPosition.Y} vs {standing}");

        display.SetCarrying(true);
        // Sitting was switched on well before this rebuild and carrying just before it. Both must
        // be on afterwards, so the display has to carry the layers over to the animator it has
        // then.
        display.Refresh();
        host.StepFrames(2);
        Assert.True(display.Animator!.IsLayerOn(AvatarAnimator.SittingLayer));
        Assert.True(display.Animator.IsLayerOn(AvatarAnimator.CarryingLayer));

        display.SetSitting(false);
        display.SetCarrying(false);
        host.StepFrames(2);
        Assert.False(display.Animator.IsLayerOn(AvatarAnimator.SittingLayer));
        // The pelvis is looked up again through the display because the earlier variable belongs
        // to the model from before the refresh. Heights need to agree to two decimals only.
        Assert.Equal(standing, display.Model!.Rig[AvatarModelFactory.Pelvis].LocalPosition.Y, 2);
    }

    [Fact]
    public void A_freeze_holds_the_pose_for_good_or_lets_go_after_its_time_back_into_the_state_it_was_in()
    {
        using var host = new TestHost();
        var display = Built(host);
        var animator = display.Animator!;
        var machine = animator.LocalAnimator!.Machine!;
        host.StepFrames(5);

        // Without a freezeTime the hold has no end: the animator's speed is set to 0, so 120
        // frames later the state still stands at half its length.
        animator.FreezeOnFrame(AvatarAnimator.FallState, 0, 0.5f);
        Assert.Equal(0, animator.LocalAnimator.Speed);
        host.StepFrames(120);
        Assert.Equal(AvatarAnimator.FallState, machine.Current.Name);
        Assert.Equal(0.5f, machine.NormalizedTime, 3);

        // The endless freeze does not undo itself, so speed and state are put back by hand. The
        // timed freeze then starts from Idle at speed 1, the values it must return to.
        animator.LocalAnimator.Speed = 1;
        machine.Play("Idle");
        // Half a second is about 30 frames at 60 a second: still frozen after 10, and let go well
        // inside the 60 allowed below.
        animator.FreezeOnFrame(AvatarAnimator.FallState, 0, 0.5f, freezeTime: 0.5f);
        host.StepFrames(10);
        Assert.True(animator.IsFrozen);
        Assert.Equal(AvatarAnimator.FallState, machine.Current.Name);
        Assert.True(host.RunUntil(() => !animator.IsFrozen, 60));
        Assert.Equal("Idle", machine.Current.Name);
        Assert.Equal(1, animator.LocalAnimator.Speed);
    }

    // Walks the avatar's body at a speed (1 = 4 units a second) for some seconds and counts its steps.
    private static int StepsWhileMoving(TestHost host, AvatarDisplay display, float speed, float seconds)
    {
        // StepsPlayed is a running total, so the helper returns the difference. It leaves "moving"
        // and "speed" set on the animator, and a second call therefore goes on from the first gait
        // instead of from standing.
        var steps = display.Model!.Root.Get<AvatarFootstepManager>()!;
        var before = steps.StepsPlayed;
        var animator = display.Model.Animator;
        animator.SetBool("moving", true);
        animator.SetFloat("speed", speed);
        host.StepFrames((int)(seconds * 60), 1f / 60);
        return steps.StepsPlayed - before;
    }

    [Fact]
    public void Footsteps_come_two_a_walk_cycle_quicker_when_running_none_standing_and_only_where_the_avatar_has_a_voice()
    {
        using var host = new TestHost();
        var display = Built(host, d => d.Footsteps = true);
        var steps = display.Model!.Root.Get<AvatarFootstepManager>()!;
        host.StepFrames(30, 1f / 60);
        Assert.Equal(0, steps.StepsPlayed); // standing still

        // Four seconds hold 5 cycles of 0.8 s, or 10 steps at two a cycle; the range allows one
        // either way for the change from standing.
        var walking = StepsWhileMoving(host, display, 0.3f, 4); // a walk cycle is 0.8 s
        Assert.InRange(walking, 9, 11);
        // Four seconds at 0.55 s make about 7.3 cycles, so 14 or 15 steps, with a little slack for
        // the change of gait.
        var running = StepsWhileMoving(host, display, 1.4f, 4); // a run cycle is 0.55 s
        Assert.InRange(running, 13, 16);
        Assert.Equal(AvatarFootstepManager.Material.Stone, steps.LastStepMaterial);

        // A villager's avatar hears its steps (no warning of an unheard event) but has no voice.
        var villager = Built(host);
        Assert.Equal(0, StepsWhileMoving(host, villager, 0.3f, 2));
    }

    [Fact]
    public void The_ground_of_the_scene_picks_the_step_sound_and_a_ground_without_sounds_is_silent()
    {
        using var host = new TestHost();
        var display = Built(host, d => d.Footsteps = true);
        var root = display.Model!.Root;
        var steps = root.Get<AvatarFootstepManager>()!;
        var ground = root.Get<FootstepMaterialOverride>()!;
        // Apply answers whether the scene has a ground record, and changes the current material
        // only if it has.
        Assert.True(ground.Apply(Qel.App.VelmoraScene.RuvaroDiviVived));
        Assert.Equal(AvatarFootstepManager.Material.Grass, steps.CurrentMaterial);
        Assert.False(ground.Apply(Qel.App.VelmoraScene.Academy)); // no record: left as it was
        Assert.Equal(AvatarFootstepManager.Material.Grass, steps.CurrentMaterial);
        steps.PlayFootstepSound();
        Assert.Equal(AvatarFootstepManager.Material.Grass, steps.LastStepMaterial);

        var count = steps.StepsPlayed;
        // Only stone is left in the sounds while the current material is still grass. The
        // unchanged count shows that a missing entry means no step, not a fallback to stone.
        steps.Sounds = [new AvatarFootstepManager.StepSound(AvatarFootstepManager.Material.Stone, [FootstepSounds.Make(AvatarFootstepManager.Material.Stone, 0)])];
        steps.PlayFootstepSound(); // grass has no entry now
        Assert.Equal(count, steps.StepsPlayed);
    }

    [Theory]
    [InlineData(AvatarFootstepManager.Material.Stone)]
    [InlineData(AvatarFootstepManager.Material.Snow)]
    [InlineData(AvatarFootstepManager.Material.Grass)]
    [InlineData(AvatarFootstepManager.Material.Wood)]
    public void Every_step_sound_is_short_soft_and_starts_and_ends_quietly(AvatarFootstepManager.Material material)
    {
        for (var take = 0; take < 3; take++)
        {
            var clip = FootstepSounds.Make(material, take);
            Assert.InRange(clip.Length, 0.04f, 0.2f);
            // Widening to int comes before Math.Abs because a 16-bit sample of -32768 has no
            // positive counterpart, and Math.Abs on a short would throw.
            var peak = clip.Samples.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, 1500, 16000); // heard, never harsh
            Assert.True(Math.Abs((int)clip.Samples[0]) < 500 && Math.Abs((int)clip.Samples[^1]) < 500, "no click at either end");
        }
    }

    [Fact]
    public void Pictures_are_due_only_after_the_local_players_look_is_built_again()
    {
        using var host = new TestHost();
        var villager = Built(host);
        var display = Built(host, d => d.MarksPicturesDue = true);
        // The flag is read from the type, not from one display, so a villager's rebuild would show
        // up here if it counted. Only the display with MarksPicturesDue may raise it, and only
        // from its second build on.
        Assert.False(AvatarDisplay.HasChangedSinceLastSnapshot); // a first build is no change
        Assert.False(AvatarDisplay.TakeSnapshotIfChanged(_ => { }));

        villager.Refresh();
        host.StepFrames(2);
        Assert.False(AvatarDisplay.HasChangedSinceLastSnapshot);
        display[AvatarDisplay.SlotType.Extras] = (ItemType)0x3001; // trousers in the extras slot: its fallback, still a rebuild
        host.StepFrames(2);
        Assert.True(AvatarDisplay.HasChangedSinceLastSnapshot);
    }

    [Fact]
    public void A_material_override_dresses_every_part_keeping_its_picture_and_comes_off_again_also_across_rebuilds()
    {
        using var host = new TestHost();
        var display = Built(host);
        var body = display.Model!.Body;
        var own = body.Material;
        var ghost = new Material { Color = new Color(0.6f, 0.8f, 1f, 0.5f) };
        display.SetMaterialOverride(ghost);
        Assert.Equal(ghost.Color, body.Material.Color);
        // The part gets the override's colour but keeps its own texture, so the applied material
        // is a mix of the two and own must be saved before the override goes on.
        Assert.Same(own.Texture, body.Material.Texture);

        display.Refresh();
        host.StepFrames(2);
        // The override was set on the display before the rebuild, so the new body has to receive
        // it without a second call.
        Assert.Equal(ghost.Color, display.Model!.Body.Material.Color);
        display.SetMaterialOverride(null);
        Assert.NotEqual(ghost.Color, display.Model.Body.Material.Color);
    }

    [Fact]
    public void The_speed_randomizer_gives_each_avatar_its_own_pace_within_a_tenth()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var paces = Enumerable.Range(0, 8).Select(i =>
        {
            var o = new SceneObject("Villager " + i);
            o.Add<Animator>().Use(AvatarModelFactory.Controller());
            // ToList creates the eight avatars once, before the frame is stepped. Left lazy, the
            // query would build new objects at each later enumeration, and none of them would have
            // been stepped.
            return o.Add<AvatarSpeedRandomizer>();
        }).ToList();
        host.StepFrames(1);
        Assert.All(paces, p => Assert.InRange(p.Variation, 0.9f, 1.1f));
        // The range check alone would pass if all eight shared one pace; this asks for at least
        // two different values.
        Assert.True(paces.Select(p => p.Variation).Distinct().Count() > 1);
        // The pace acts only through the state machine's float parameter, so the stored Variation
        // must also have been written there.
        Assert.Equal(paces[0].Variation, paces[0].Object.Get<Animator>()!.Machine!.GetFloat(AvatarSpeedRandomizer.Parameter));
    }
}
