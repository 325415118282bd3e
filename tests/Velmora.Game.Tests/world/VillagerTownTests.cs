/*
 * Runs the shipped town in a headless host and checks its villagers from arrival to departure.
 * Each test calls Open, which returns only when the scene is active and the local player exists,
 * then takes the manager from VillagerManager.Find. Villagers are mostly picked by the class of
 * their CurrentJob, so the tests do not depend on which candidate filled which spot. The tests
 * then change a job, start a talk or answer a question, step frames of 1/50 s and read the result
 * from the components on the villager's object.
 */
using Qel.App;
using Qel.Core.Vorn;
using Qel.Overworld;
using Qel.Villagers;
using Velmora.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>The shipped villagers in the town: every spot filled from its candidates with its job, each talk there to play.</summary>
public sealed class VillagerTownTests : WorldFixture
{
    [Fact]
    public void The_town_fills_every_spot_with_a_dressed_villager_doing_a_job_of_the_spot()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var manager = VillagerManager.Find();
        Assert.NotNull(manager);
        Assert.Equal(VillagerAssets.Of(Host).Spawns(VelmoraScene.RuvaroDiviVived).Count, manager!.VillagerCount);
        for (var i = 0; i < manager.VillagerCount; i++)
        {
            var villager = manager.GetVillager(i);
            Assert.NotNull(villager);
            // Villagers and spawn points share one index, so the villager at i must be a candidate
            // of the spawn point at i.
            var spot = manager.GetVillagerSpawnPoint(i)!;
            Assert.Contains(villager!.ID, spot.Record.PotentialVillagers);
            Assert.True(spot.ContainsJob(villager.Job), villager.Name + " does job " + villager.Job + " at a spot without it.");
            Assert.NotNull(villager.CurrentJob);
        }
        // Without a selected teacher the teacher's spot shows nobody.
        var teacher = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).Single(v => v!.CurrentJob is JobTeacher)!;
        Assert.False(teacher.Object.IsActive);
        // Only error lines that mention "Villager" or "Dialog" fail the test; errors from other
        // parts of the town do not count here.
        Assert.DoesNotContain(Logger.Lines, l => l.Kind == "error" && (l.Text.Contains("Villager", StringComparison.Ordinal) || l.Text.Contains("Dialog", StringComparison.Ordinal)));
    }

    [Fact]
    public void Leaving_the_town_lets_every_villager_and_the_player_go_without_an_error()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var manager = VillagerManager.Find()!;
        var villager = manager.GetVillager(0)!;
        // Makes sure the reactions component is really there, so that leaving the scene also has
        // to take it down.
        Assert.NotNull(villager.Object.Get<VillagerReactions>());
        Open(VelmoraScene.Academy);
        // The reference kept from the town outlives its object, and IsAlive tells the two apart
        // once Open has returned in the academy.
        Assert.False(villager.IsAlive());
        Assert.DoesNotContain(Host.Errors, e => e.Contains("Destroyed", StringComparison.Ordinal));
    }

    // A battler the player has just beaten stands worn out: the tired pose, and the tired face with
    // it, until it takes its old job back.
    [Fact]
    public void A_beaten_battler_stands_tired_with_a_tired_face_until_it_takes_its_job_back()
    {
        // The item catalogue, so the villagers are dressed and drawn.
        Qel.Adventure.InventoryAssetManager.Install(Host, Velmora.Game.Tests.Avatar.ItemCatalogueTests.Shipped.Value);
        Open(VelmoraScene.RuvaroDiviVived);
        var manager = VillagerManager.Find()!;
        var battler = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is JobBattler)!;
        // Read before AssignJob replaces it, because this number is the only way back to the
        // battler's own job at the end.
        var job = battler.Job;
        // The beaten job is found by its kind in the shipped content, so the test holds no job
        // number of its own.
        var beaten = VillagerAssets.Of(Host).Content!.Jobs.First(j => j.Kind == JobKind.VictoriousBattler).JobID;
        var reactions = battler.Object.Get<VillagerReactions>()!;
        var avatar = battler.Object.Get<Qel.Adventure.AvatarDisplay>()!;
        avatar.InitializeWhenOffscreen = true;
        battler.AssignJob(beaten, null);
        // Taken after the job change and before any frame runs, so the difference checked below
        // counts only the builds made while the pose and face settle.
        var builds = avatar.Builds;
        // The wait covers up to 300 frames, which is 6 s. While the avatar has no model yet, the
        // comparison is false and the wait goes on.
        Assert.True(Host.RunUntil(() => avatar.Model?.Animator.StateInfo(0).Name == EnergyAnimationStateEvents.TiredState, 300, Dt), "The beaten battler does not slump.");
        Assert.Equal(EnergyAnimationStateEvents.DefaultTiredEmotionId, reactions.LastEmotionID);
        Assert.Equal("Tired", DialogAssets.Of(Host).GetEmotion(reactions.LastEmotionID)!.Name);
        // The tired face is put on once: the body is not made again frame after frame.
        Host.StepFrames(30, Dt);
        // At least one build must come from putting the face on. A rebuild on every frame would
        // add 30 or more in the 30 frames just stepped.
        Assert.InRange(avatar.Builds - builds, 1, 3);
        Assert.Equal(EnergyAnimationStateEvents.TiredState, avatar.Model!.Animator.StateInfo(0).Name);

        battler.AssignJob(job, null);
        Assert.True(Host.RunUntil(() => avatar.Model?.Animator.StateInfo(0).Name != EnergyAnimationStateEvents.TiredState, 300, Dt), "The battler stays tired at its own job.");
        // With the old job back, the emotion must return to 0 as well, not only the pose.
        Assert.Equal(0, reactions.LastEmotionID);
    }

    [Fact]
    public void A_strolling_villager_walks_between_the_waypoints_on_the_grid_and_stands_still_while_it_talks()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var manager = VillagerManager.Find()!;
        var villager = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is JobExtra or JobWanderer)!;
        // Whichever of the two job kinds was found, the villager gets job 4, so the walk below
        // starts from the same job each time.
        villager.AssignJob(4, null);
        var from = villager.Object.Xform.Position;
        // 120 frames are 2.4 s, in which the villager must get more than 1 unit away from where it
        // stood. Flat leaves height out of the distance.
        Host.StepFrames(120, Dt);
        var agent = villager.Object.Get<Velmora.Engine.Navigation.NavAgent>()!;
        Assert.True(Flat(from, villager.Object.Xform.Position) > 1, "The stroller stayed at " + villager.Object.Xform.Position + ".");
        Assert.NotNull(agent.Destination);

        var talk = villager.Object.Get<InteractionConversation>()!;
        talk.ForceWarpPlayer = true;
        talk.Interact(true);
        // Taken after the talk has begun, so only movement during the talk counts against the
        // villager.
        var at = villager.Object.Xform.Position;
        Host.StepFrames(60, Dt);
        // The last argument is a number of decimals: over 1.2 s the distance must round to 0.000.
        Assert.Equal(0, Flat(at, villager.Object.Xform.Position), 3);
        Assert.Equal(Qel.Villagers.Conversation.ConversationType.SmallTalk, DialogAssetManager.GetConversation(talk.NextConversation)!.ConversationType);
        // The talk has to be played out before the next frames, since the villager is expected to
        // walk on only after it. The distance is then measured from the spot where it stood
        // talking.
        Talks.ToTheEnd(talk, true);
        Host.StepFrames(60, Dt);
        Assert.True(Flat(at, villager.Object.Xform.Position) > 0.5f, "The stroller did not walk on after the talk.");
    }

    [Fact]
    public void A_yes_to_the_pilot_flies_the_player_to_the_academy_and_a_no_keeps_the_player_in_the_town()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var manager = VillagerManager.Find()!;
        var pilot = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is JobPilot)!;
        var job = (JobPilot)pilot.CurrentJob!;
        Assert.Equal(41, Selected(pilot));
        // The "no" comes first because the "yes" leaves the town. The 60 frames after it give a
        // wrongly started ride 1.2 s to show itself.
        job.ConversationDone(false);
        Host.StepFrames(60, Dt);
        Assert.Equal(VelmoraScene.RuvaroDiviVived, LoadingManager.ActiveScene);
        job.ConversationDone(true);
        // Both conditions are needed: the position check below reads the player, who may not be
        // registered at the moment the scene becomes active.
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == VelmoraScene.Academy && SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer") is not null, 600, Dt), "The ride did not reach the academy.");
        // Single also fails the test if the academy has no "FromTown" spawn or has more than one.
        var arrival = WorldContent.Of(Host).Scene(VelmoraScene.Academy)!.Spawns.Single(s => s.Key == "FromTown");
        Host.StepFrames(5, Dt);
        // The spawn's height is replaced by 0, which changes nothing because Flat compares only X
        // and Z.
        Assert.True(Flat(Player.Xform.Position, new System.Numerics.Vector3(arrival.At[0], 0, arrival.At[2])) < 0.6f, "The ride landed at " + Player.Xform.Position + ".");
    }

    /// <summary>
    /// Has the villager's current job choose its conversation, then reads the choice from the
    /// InteractionConversation on the same object. The villager must have a job, as CurrentJob is
    /// used without a null check.
    /// </summary>
    private static ushort Selected(Villager v)
    {
        v.CurrentJob!.SelectConversation();
        return v.Object.Get<InteractionConversation>()!.NextConversation;
    }
}
