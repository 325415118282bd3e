/*
 * Plays the academy tutorial in a hosted game and checks it against the shared step flags, the
 * running talk, the camera's target and the log. The tutorial takes its starting step from the
 * flags, so a test that wants a later start sets them before it opens the academy. From there
 * Reach steps the host until a wanted state comes up, Talking waits for a running talk, and
 * Talks.ToTheEnd plays that talk out so the next step can begin. The last tests leave the steps
 * aside: they validate altered tutorial data or drive a bare FTUE_Academy for its walks and
 * markers.
 */
using Velmora.Game.Tests.Multiplayer;
using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz.Battle;
using Qel.Overworld;
using Qel.Rendering;
using Qel.Velmora.UI;
using Qel.Villagers;
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Tests.World;

/// <summary>
/// The academy's first-time tutorial in the shipped academy: each step's start and end, the flags it
/// marks, the guidance along the paths, and the ways a step could stall.
/// </summary>
public sealed class AcademyTutorialTests : WorldFixture
{
    /// <summary>
    /// xUnit builds the class anew for each test and each theory row, so flags that an earlier one
    /// set in the shared instance are cleared before the next begins.
    /// </summary>
    public AcademyTutorialTests()
    {
        // A new player: no step done yet.
        foreach (var step in FTUE_Variables.Instance.variables) step.value = false;
    }

    /// <summary>
    /// Looked up afresh on each read, because the tutorial goes away when it ends. Null means
    /// either no local player yet or no tutorial in the scenes, and tests wait for null as the sign
    /// of the end.
    /// </summary>
    private static FTUE_Academy? Tutorial => SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer") is null ? null
        : Scenes.FindAll<FTUE_Academy>().FirstOrDefault();

    /// <summary>
    /// Reads the saved flag, which is not the same as the current step: a step can be current, or
    /// even already left, while its flag is still false.
    /// </summary>
    private static bool Done(QuestVariableKey key) => FTUE_Variables.Instance.GetValueForKey(key);

    /// <summary>
    /// Waits for exact equality, so asking for a step the tutorial has already left runs to the
    /// limit and fails with the step it stands at.
    /// </summary>
    private void Reach(QuestVariableKey step)
    {
        Assert.True(Host.RunUntil(() => Tutorial is { } t && t.CurrentState == step, 600, Dt), "The tutorial did not reach " + step + "; it is at " + Tutorial?.CurrentState + ".");
        // A few more frames let the step do what it does just after the state changes, before the
        // test looks at it.
        Host.StepFrames(5, Dt);
    }

    /// <summary>
    /// Starts no talk itself: the tutorial, a key press or Interact must have set one off. The
    /// dialog must be open and a conversation interacting in the same check; a missing dialog
    /// display counts as not open.
    /// </summary>
    private InteractionConversation Talking()
    {
        Assert.True(Host.RunUntil(() => DialogDisplay.Of(Host) is { IsOpen: true } && Scenes.FindAll<InteractionConversation>().Any(t => t.IsInteracting), 300, Dt), "No talk started.");
        return Scenes.FindAll<InteractionConversation>().First(t => t.IsInteracting);
    }

    /// <summary>
    /// Nothing is checked here, so call it only once a scene with villagers is open, with an id
    /// that the tutorial content names.
    /// </summary>
    private static Villager VillagerOf(ushort id) => VillagerManager.Find()!.GetVillagerById(id)!;

    /// <summary>
    /// Starts with no flag set and goes through the steps in order. Each Reach depends on the lines
    /// before it having ended the talk or closed the window that holds the step.
    /// </summary>
    [Fact]
    public void A_new_player_is_welcomed_shown_the_controls_meets_a_classmate_and_gets_a_first_duzaviz_each_step_marked()
    {
        Open(VelmoraScene.Academy);
        var ftue = Tutorial;
        Assert.NotNull(ftue);
        Assert.True(FTUE_Academy.IsActive);
        Assert.False(FTUE_Academy.IsComplete);
        var content = ftue!.Content;

        // Without the creator's flag the tutorial says so, sets it and goes on to the welcome.
        Reach(QuestVariableKey.SCHOOL_WELCOME);
        Assert.Contains(Logger.Lines, l => l.Kind == "error" && l.Text.Contains("began without state: CHARACTER_CREATED", StringComparison.Ordinal));
        Assert.True(Done(QuestVariableKey.CHARACTER_CREATED));
        var welcome = Talking();
        // NextConversation tells which talk is played, since one villager's
        // InteractionConversation serves several talks in turn, as the classmate's does below.
        Assert.Equal(content.Conversations.Welcome, welcome.NextConversation);
        Assert.Equal(ftue.Tuto!.Interaction, welcome);
        // The first talk of the visit places the player in front of the head teacher at once.
        Assert.True(Flat(Player.Xform.Position, ftue.Tuto.Object.Xform.Position) < 2.5f, "The player was not placed at the guide: " + Player.Xform.Position);
        Talks.ToTheEnd(welcome, true);

        // The controls window holds the player until it is closed.
        Reach(QuestVariableKey.MOVEMENT);
        // The flag of a step is looked at only after the following step has been reached, as
        // leaving the step is what marks it.
        Assert.True(Done(QuestVariableKey.SCHOOL_WELCOME));
        Assert.True(Host.RunUntil(() => PopupManager.IsShowing, 120, Dt), "No controls window.");
        Assert.True(CharacterInput.Of(Host).IsLocalInputDisabled);
        Host.StepFrames(30, Dt);
        // The click is given as a screen position, the centre of the button, instead of calling
        // the window's handler. The filter on IsActiveInTree passes over hidden elements of the
        // same name.
        Host.Click(Scenes.FindAll<global::Velmora.Engine.UI.UiRect>().First(r => r.Object.Name == "Got it" && r.Object.IsActiveInTree).ScreenRect.Center);
        Reach(QuestVariableKey.NPC_INTRO);
        // Waits instead of asserting at once, so input may come free some frames after the step
        // changes. Input is held by tokens, and the message lists those still holding it.
        Assert.True(Host.RunUntil(() => !CharacterInput.Of(Host).IsLocalInputDisabled, 120, Dt), "The player cannot walk after the controls window: " + string.Join(", ", CharacterInput.Of(Host).DisableTokens));

        // Markers run towards the classmate, whose greeting is armed: it plays whenever the talk begins.
        Host.StepFrames(10, Dt);
        Assert.NotEmpty(ftue.MovingMarkers);
        Assert.Equal(FtueDebugState.ReadyForAutoAdvance, ftue.DebugState);
        var peer = VillagerOf(content.Peer).Object.Get<InteractionConversation>()!;
        // The child walks up to the classmate and presses E.
        Player.Xform.Position = VillagerOf(content.Peer).Object.Xform.Position + new Vector3(1.6f, 0.05f, 0);
        // The conversation notices the player only as frames run, so the key is tapped after the
        // range flag is up and not straight after the move.
        Assert.True(Host.RunUntil(() => peer.IsLocalPlayerInRange, 60, Dt), "The classmate is not in range.");
        Host.Injected.Tap(Key.E);
        Assert.Equal(peer, Talking());
        Assert.Equal(content.Conversations.Greet, peer.NextConversation);
        // The markers are gone as soon as the greeting starts, not only when it ends.
        Assert.Empty(ftue.MovingMarkers);
        Talks.ToTheEnd(peer, true);

        // The classmate's next talk hands over a first duzaviz; with no collection to put it in (no
        // session here) the step waits, and the classmate can be asked again.
        Reach(QuestVariableKey.DUZAVIZ_INTRO);
        var give = Talking();
        Assert.Equal(content.Conversations.GetDuzaviz, give.NextConversation);
        Talks.ToTheEnd(give, true);
        Host.StepFrames(10, Dt);
        Assert.False(Done(QuestVariableKey.DUZAVIZ_INTRO));
        Assert.Equal(QuestVariableKey.DUZAVIZ_INTRO, ftue.CurrentState);
        // The enabled shape on the villager's InteractionRelay is used throughout as the sign that
        // the villager can be talked to.
        Assert.True(VillagerOf(content.Peer).Object.FindInChildren<InteractionRelay>()!.Object.Get<global::Velmora.Engine.Physics.Shape>()!.IsEnabled, "The classmate cannot be asked again.");
        // Called directly, without the key press and the range that the greeting went through
        // above.
        give.Interact(true);
        Assert.Equal(give, Talking());
        Assert.Equal(content.Conversations.GetDuzaviz, give.NextConversation);
    }

    // A returning child whose first duzaviz is home: the academy opens at the walk to the battler.
    private (FTUE_Academy Ftue, AcademyTutorialContent Content) ResumeAtTheWayToTheBattler()
    {
        // Set before the scene opens, because the tutorial chooses its step from the flags. With
        // these five done, the first one not done is FOLLOW_NPC_TO_STORE.
        foreach (var key in new[] { QuestVariableKey.CHARACTER_CREATED, QuestVariableKey.SCHOOL_WELCOME, QuestVariableKey.MOVEMENT, QuestVariableKey.NPC_INTRO, QuestVariableKey.DUZAVIZ_INTRO })
            FTUE_Variables.Instance.SetValue(key, true);
        Open(VelmoraScene.Academy);
        var ftue = Tutorial!;
        Reach(QuestVariableKey.FOLLOW_NPC_TO_STORE);
        return (ftue, ftue.Content);
    }

    /// <summary>
    /// Covers the usual way into the first battle: the player enters the trigger, the step changes,
    /// and the battler's challenge opens without anyone calling Interact.
    /// </summary>
    [Fact]
    public void A_returning_player_resumes_at_the_first_step_not_done_and_the_place_before_the_battler_starts_the_battle_step()
    {
        var (ftue, content) = ResumeAtTheWayToTheBattler();
        // The flag was set beforehand, so the error that a new player's start logs must not
        // appear.
        Assert.DoesNotContain(Logger.Lines, l => l.Text.Contains("CHARACTER_CREATED", StringComparison.Ordinal));
        // The way to the battler opens; walking into the place in front of it starts the first battle's step.
        Assert.False(ftue.DoorLocks[0].IsActive);
        Assert.True(ftue.DoorLocks[1].IsActive);
        // The step opens with a talk of its own. It is played out first, and only then is the
        // trigger checked and walked into.
        Talks.ToTheEnd(Talking(), true);
        Host.StepFrames(5, Dt);
        Assert.Equal(FtueDebugState.ReadyForAutoAdvance, ftue.DebugState);
        var trigger = ftue.Triggers[0].Object;
        Assert.True(trigger.IsActive);
        // Keeps the trigger's X and Z but puts the player near floor height, whatever height the
        // trigger's own centre has.
        Player.Xform.Position = trigger.Xform.Position with { Y = 0.05f };
        Reach(QuestVariableKey.FIRST_BATTLE);
        Assert.True(Done(QuestVariableKey.FOLLOW_NPC_TO_STORE));
        // The trigger is switched off once it has served.
        Assert.False(trigger.IsActive);
        var challenge = Talking();
        Assert.Equal(VillagerOf(content.Battler).Object.Get<InteractionConversation>(), challenge);
        Assert.Equal(content.Conversations.Battler, challenge.NextConversation);
    }

    /// <summary>
    /// Covers two ways the battle step could stall: the trigger's enter event is never heard, or
    /// the child declines the challenge.
    /// </summary>
    [Fact]
    public void A_child_placed_in_the_place_before_the_battler_unheard_still_starts_the_battle_step_and_a_not_yet_to_the_battler_can_be_asked_again()
    {
        var (ftue, content) = ResumeAtTheWayToTheBattler();
        Talks.ToTheEnd(Talking(), true);
        Host.StepFrames(5, Dt);
        // Placed there while the triggers do not listen to the player (just after a warp): the enter is never heard.
        Qel.Overworld.TriggerManager.IgnoreTriggers(100_000);
        Player.Xform.Position = ftue.Triggers[0].Object.Xform.Position with { Y = 0.05f };
        // With the enter event unheard, arriving here shows that the step does not hang on that
        // event alone.
        Reach(QuestVariableKey.FIRST_BATTLE);

        // "Not yet" to the challenge: the battler can be talked to again and asks again.
        var challenge = Talking();
        Assert.Equal(content.Conversations.Battler, challenge.NextConversation);
        // The false gives the declining answer, where the other calls pass true to accept. The
        // step must then stay at FIRST_BATTLE and open the battler for another talk, or the child
        // would be stuck.
        Talks.ToTheEnd(challenge, false);
        Host.StepFrames(10, Dt);
        Assert.Equal(QuestVariableKey.FIRST_BATTLE, ftue.CurrentState);
        Assert.True(VillagerOf(content.Battler).Object.FindInChildren<InteractionRelay>()!.Object.Get<global::Velmora.Engine.Physics.Shape>()!.IsEnabled, "The battler cannot be talked to again.");
        challenge.Interact(true);
        Assert.Equal(challenge, Talking());
        Assert.Equal(content.Conversations.Battler, challenge.NextConversation);
    }

    // A step that pays is saved as done only once the service has paid it: a child who leaves in the
    // middle of its talk, or whose payment did not go through (no session here), meets the talk again
    // on the next visit instead of coming back past its coins.
    [Fact]
    public void The_battlers_reward_talk_is_saved_as_done_only_once_paid()
    {
        // Compares the numbers behind the enum, so it relies on their order being the order of
        // play. The comparison includes FIRST_BATTLE itself, which makes FIRST_BATTLE_WON the
        // first step not done.
        foreach (var v in FTUE_Variables.Instance.variables.Where(v => v.key <= (int)QuestVariableKey.FIRST_BATTLE)) v.value = true;
        Open(VelmoraScene.Academy);
        var ftue = Tutorial!;
        Reach(QuestVariableKey.FIRST_BATTLE_WON);
        var won = Talking();
        Assert.Equal(ftue.Content.Conversations.BattleWon, won.NextConversation);
        Assert.False(Done(QuestVariableKey.FIRST_BATTLE_WON), "The battler's reward talk was saved as done before it paid.");
        Talks.ToTheEnd(won, true);
        // The visit goes on to the next step although the flag stays false, so CurrentState and
        // the saved flags must not be taken for the same thing.
        Reach(QuestVariableKey.GO_TO_THE_STORE_CONVERSATION);
        Assert.False(Done(QuestVariableKey.FIRST_BATTLE_WON), "An unpaid reward was saved as done.");
    }

    /// <summary>
    /// Each row ends the tutorial with the child's own setting off or on. With false both players
    /// must appear; with true both stay hidden, and the setting itself must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Other_players_are_hidden_while_the_tutorial_runs_and_shown_after_it_unless_the_child_chose_to_hide_them(bool childHidesThem)
    {
        // The item catalogue, so the other players are dressed and drawn.
        Qel.Adventure.InventoryAssetManager.Install(Host, Velmora.Game.Tests.Avatar.ItemCatalogueTests.Shipped.Value);
        Open(VelmoraScene.Academy);
        var ftue = Tutorial!;
        Reach(QuestVariableKey.SCHOOL_WELCOME);
        var others = Scenes.FindAll<Qel.Adventure.RemotePlayers>().Single();
        var early = others.Arrive(41);
        Host.StepFrames(5, Dt);
        var late = others.Arrive(42);
        // Waits until both have a model, since a player not yet dressed could pass the hidden
        // checks below for the wrong reason.
        Assert.True(Host.RunUntil(() => early.AvatarDisplay?.Model?.Root is not null && late.AvatarDisplay?.Model?.Root is not null, 300, Dt), "The other players were never dressed.");
        Assert.False(early.IsShown, "Another player was seen during the tutorial.");
        Assert.False(late.IsShown, "A player who came later was seen during the tutorial.");
        // The child's own choice is theirs: the tutorial did not make it.
        Assert.False(Qel.Adventure.RemotePlayer.HideAvatars);
        Qel.Adventure.RemotePlayer.HideAvatars = childHidesThem;

        // Jumps straight to the end without playing the steps between, as only the clean-up at
        // completion matters here.
        ftue.SetFtueState(QuestVariableKey.FTUE_COMPLETE);
        Assert.True(Host.RunUntil(() => Tutorial is null, 60, Dt), "The tutorial did not end.");
        Assert.Equal(!childHidesThem, early.IsShown);
        Assert.Equal(!childHidesThem, late.IsShown);
        Assert.Equal(childHidesThem, Qel.Adventure.RemotePlayer.HideAvatars);
    }

    // The camera's view holds the point when it lies within a narrow cone ahead of it.
    private static bool Sees(Xform camera, Vector3 point, float degrees) =>
        Vector3.Dot(Vector3.Normalize(point - camera.Position), camera.Forward) > MathF.Cos(degrees * MathF.PI / 180);

    /// <summary>
    /// Follows the camera through three talks. NewTarget tells at once where the camera has been
    /// sent; the Sees checks come some frames later, when it has had time to travel there.
    /// </summary>
    [Fact]
    public void The_yard_talk_turns_the_camera_to_the_yard_and_back_and_at_the_gate_it_looks_out_at_the_town()
    {
        // Strictly less, so SEEN_SCHOOL_YARD itself is left undone and becomes the step the
        // academy opens at.
        foreach (var v in FTUE_Variables.Instance.variables.Where(v => v.key < (int)QuestVariableKey.SEEN_SCHOOL_YARD)) v.value = true;
        Open(VelmoraScene.Academy);
        var ftue = Tutorial!;
        var content = ftue.Content;
        var camera = IFollowingCamera.Main()!;
        var peer = VillagerOf(content.Peer).Object.Get<InteractionConversation>()!;
        Reach(QuestVariableKey.SEEN_SCHOOL_YARD);
        Talks.ToTheEnd(Talking(), true);
        // Both conditions are needed: the step has to be ready to go on, and the classmate, who
        // walks there first, has to be open to a talk.
        Assert.True(Host.RunUntil(() => ftue.DebugState == FtueDebugState.ReadyForAutoAdvance && VillagerOf(content.Peer).Object.FindInChildren<InteractionRelay>()!.Object.Get<global::Velmora.Engine.Physics.Shape>()!.IsEnabled,
            900, Dt), "The classmate did not reach the school yard.");

        // Its first line turns the camera to the yard; the next turns it back to the classmate.
        peer.Interact(true);
        Assert.Equal(peer, Talking());
        Host.StepFrames(5, Dt);
        Assert.Equal(ftue.YardCameraTarget!.Object.Get<CameraTarget>(), camera.NewTarget);
        Host.StepFrames(60, Dt);
        // The angle is measured from the centre of the view to its edge: the dot product must
        // exceed the cosine of 5 degrees, about 0.996, so the yard point has to be almost dead
        // ahead.
        Assert.True(Sees(camera.Xform, V(content.YardCamera.LookAt), 5), "The camera does not look at the yard.");
        // Ends the typing of the first line before moving on, so that Continue leads to the second
        // line, which carries the classmate's own camera target.
        DialogDisplay.Of(Host)!.StopTyping();
        DialogDisplay.Of(Host)!.Continue();
        Host.StepFrames(5, Dt);
        Assert.Equal(peer.Participant!.CameraPosition!.Object.Get<CameraTarget>(), camera.NewTarget);
        Talks.ToTheEnd(peer, true);
        Host.StepFrames(5, Dt);
        // No target left means the talk has given the camera back.
        Assert.Null(camera.NewTarget);

        // By the gate the classmate's talk frames the view over the gate, out to the town beyond it.
        Reach(QuestVariableKey.SEEN_TOWN_OVERLOOK);
        Assert.True(Host.RunUntil(() => VillagerOf(content.Peer).Object.FindInChildren<InteractionRelay>()!.Object.Get<global::Velmora.Engine.Physics.Shape>()!.IsEnabled, 900, Dt),
            "The classmate did not reach the gate.");
        peer.Interact(true);
        Assert.Equal(peer, Talking());
        Assert.Equal(ftue.OverlookCameraTarget!.Object.Get<CameraTarget>(), camera.NewTarget);
        Host.StepFrames(80, Dt);
        var gate = new Vector3(0, 2, -20.5f);
        Assert.True(Sees(camera.Xform, gate, 20), "The camera does not look out through the gate: it stands at " + camera.Xform.Position + " facing " + camera.Xform.Forward + ".");
        // Seeing the gate does not tell from which side. The camera must stand on the academy's
        // side, at a Z above -20.5, and face within about 26 degrees of the negative Z direction,
        // as the cosine of that angle is 0.9.
        Assert.True(camera.Xform.Position.Z > gate.Z && camera.Xform.Forward.Z < -0.9f, "The camera looks back at the academy.");
        Assert.True(Sees(camera.Xform, Player.Xform.Position, 30), "The child is out of the picture.");
        // The town's houses stand down the road in the picture.
        using var academy = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "world", "academy.json")));
        // Takes the houses' places from the world data, so the check follows the houses when they
        // are moved. TryGetProperty passes over objects that have no name.
        var houses = academy.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("name", out var n) && n.GetString()!.StartsWith("Town house", StringComparison.Ordinal))
            .Select(o => o.GetProperty("at").EnumerateArray().Select(f => f.GetSingle()).ToArray()).Select(V).ToList();
        // Aims 2 above each house's base point, so that the walls and not the ground are looked
        // for, within 25 degrees of the view's centre.
        Assert.True(houses.Count(h => Sees(camera.Xform, h + new Vector3(0, 2, 0), 25)) >= 3, "Fewer than three of the town's houses are in the picture.");
        Talks.ToTheEnd(peer, true);
        // The last reward's talk follows at once and frames the classmate again.
        Reach(QuestVariableKey.REWARD);
        Assert.Equal(peer.Participant!.CameraPosition!.Object.Get<CameraTarget>(), camera.NewTarget);
    }

    /// <summary>
    /// Needs three numbers or more: a shorter array throws, and further numbers are ignored.
    /// </summary>
    private static Vector3 V(float[] v) => new(v[0], v[1], v[2]);

    // The shipped progress catalogue's statistics, which the shipped tutorial's completion statistic must be one of.
    private static bool ShippedStat(string name) =>
        Qel.Adventure.ProgressCatalogue.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "progress", "catalogue.json"))).Stats.ContainsKey(name);

    /// <summary>
    /// Parses the file again on each call, so a test can spoil its own copy without touching
    /// another's.
    /// </summary>
    private static AcademyTutorialContent Shipped() =>
        AcademyTutorialContent.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "world", "tutorial.json")));

    /// <summary>
    /// The first string picks the fault in the switch below and names the row in the test output;
    /// the second is the part of the message that must name the faulty entry.
    /// </summary>
    [Theory]
    [InlineData("a peer who is no villager", "peer 999 is not a villager")]
    [InlineData("a talk that is not there", "conversations.reward 9999 is not a conversation")]
    [InlineData("a path of one point", "waypoints.store needs two points or more")]
    [InlineData("two barriers", "doorLocks needs 3 barriers, not 2")]
    [InlineData("a camera spot at no number", "yardCamera.at needs three finite numbers")]
    [InlineData("a camera that looks at its own spot", "overlookCamera looks at the point it stands on")]
    [InlineData("an unknown scene", "scene \"Moon\" is not a scene")]
    [InlineData("a statistic the catalogue lacks", "completionStat \"tutorial_done\" is not a statistic of the progress catalogue")]
    public void Tutorial_data_that_names_what_is_not_there_is_refused_with_the_fault(string fault, string message)
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var content = Shipped();
        // The untouched data must pass first, which proves that the refusal further down comes
        // from the one change made in between.
        content.Validate(id => VillagerAssetManager.GetVillager(id) is not null, id => VillagerAssets.Of(Host).FindJob(id) is not null, id => DialogAssets.Of(Host).FindConversation(id) is not null, ShippedStat);
        switch (fault)
        {
            case "a peer who is no villager": content.Peer = 999; break;
            case "a talk that is not there": content.Conversations.Reward = 9999; break;
            case "a path of one point": content.Waypoints["store"] = [[0, 0, 0]]; break;
            // Takes the shipped list of three barriers down to two, which is the count the
            // expected message gives.
            case "two barriers": content.DoorLocks.RemoveAt(0); break;
            case "a camera spot at no number": content.YardCamera.At = [float.NaN, 0, 0]; break;
            // Both names now hold the same array, so the distance between them is zero and there
            // is no direction to look in.
            case "a camera that looks at its own spot": content.OverlookCamera.LookAt = content.OverlookCamera.At; break;
            case "a statistic the catalogue lacks": content.CompletionStat = "tutorial_done"; break;
            // The row for an unknown scene has no case of its own and lands here, as would a
            // misspelt fault name.
            default: content.Scene = "Moon"; break;
        }
        var e = Assert.Throws<InvalidDataException>(() => content.Validate(id => VillagerAssetManager.GetVillager(id) is not null,
            id => VillagerAssets.Of(Host).FindJob(id) is not null, id => DialogAssets.Of(Host).FindConversation(id) is not null, ShippedStat));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// First the scene must place no tutorial when all flags are set; then one is placed by hand to
    /// check that it ends by itself, raises completion once and saves nothing.
    /// </summary>
    [Fact]
    public void A_player_who_has_done_every_step_meets_no_tutorial_and_one_placed_anyway_completes_at_once_without_saving()
    {
        foreach (var v in FTUE_Variables.Instance.variables) v.value = true;
        Open(VelmoraScene.Academy);
        Assert.Null(Tutorial);
        Assert.False(FTUE_Academy.IsActive);
        Assert.True(FTUE_Academy.IsComplete);

        var raised = 0;
        // A named local function, so that the same handler can be taken off again. The event is
        // static and would otherwise keep calling it in later tests.
        void Count() => raised++;
        FTUE_Academy.OnFtueComplete += Count;
        var content = Shipped();
        // The lookups all answer yes, so only the checks that need no lookup can refuse the
        // content here.
        content.Validate(_ => true, _ => true, _ => true, _ => true);
        AcademyTutorialScene.Place(content);
        Host.StepFrames(10, Dt);
        FTUE_Academy.OnFtueComplete -= Count;
        Assert.Equal(1, raised);
        Assert.Null(Tutorial);
        Assert.False(FTUE_Academy.IsActive);
        Assert.DoesNotContain(Logger.Lines, l => l.Text.Contains("[FTUE] Quest saved", StringComparison.Ordinal));
    }

    /// <summary>
    /// The number is the count of waypoints: 0 gives a path object with no children, and -1 gives
    /// no path object at all.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_walk_always_ends_in_its_completion_along_a_path_on_a_single_point_or_without_a_path(int points)
    {
        var ftue = new SceneObject("Tutorial").Add<FTUE_Academy>();
        Xform? holder = null;
        if (points >= 0)
        {
            holder = new SceneObject("Path").Xform;
            holder.Position = new Vector3(-1, 0, -1);
            // Position is in world space: the holder stands at (-1, 0, -1), yet the waypoints read
            // back as (0, 0, 5), (2, 0, 5) and (4, 0, 5).
            for (var i = 0; i < points; i++) new SceneObject("Waypoint", holder.Object).Xform.Position = new Vector3(i * 2, 0, 5);
        }
        var walker = new SceneObject("Walker").Xform;
        walker.Position = new Vector3(9, 0, 9);
        var arrived = 0;
        var tween = ftue.Move(walker, holder, 1, () => arrived++);
        if (points >= 2)
        {
            Assert.NotNull(tween);
            // The first and last waypoints are doubled, so three waypoints give five control
            // points.
            Assert.Equal([new(0, 0, 5), new(0, 0, 5), new(2, 0, 5), new(4, 0, 5), new(4, 0, 5)], FTUE_Academy.ControlPoints(holder!));
            // With a real path the completion waits for the tween, so nothing may have been called
            // before frames are stepped.
            Assert.Equal(0, arrived);
            Host.StepFrames(60, Dt);
            Assert.Equal(new Vector3(4, 0, 5), walker.Position);
        }
        else
        {
            // No frame is stepped on this branch, so place and completion must both be settled
            // when Move returns. One waypoint puts the walker on it, an empty path puts it on the
            // path object, and no path leaves it at (9, 0, 9).
            Assert.Null(tween);
            var expected = points switch { 1 => new Vector3(0, 0, 5), 0 => new Vector3(-1, 0, -1), _ => new Vector3(9, 0, 9) };
            Assert.Equal(expected, walker.Position);
        }
        // Holds for both branches: a step that waits for the walk goes on exactly once, even when
        // there was nothing to walk.
        Assert.Equal(1, arrived);
        if (points < 0) Assert.Contains(Logger.Lines, l => l.Kind == "error" && l.Text == "[FTUE] Move() Waypoints missing!");
    }

    [Fact]
    public void Markers_run_the_path_three_or_four_at_a_time_and_stopping_pools_them_for_the_next_stream()
    {
        var ftue = new SceneObject("Tutorial").Add<FTUE_Academy>();
        var markers = new SceneObject("Follow markers");
        ftue.FollowMarker = AcademyTutorialScene.FollowMarkerShape(markers);
        // The pattern is switched off so that it is not itself seen as a marker on the path.
        ftue.FollowMarker.SetActive(false);
        var path = new SceneObject("Path").Xform;
        foreach (var z in new[] { 0f, 5f, 10f }) new SceneObject("Waypoint", path.Object).Xform.Position = new Vector3(0, 0, z);

        ftue.StartFollowMarkers(path, 7);
        var counts = new List<int>();
        // The first seven rounds only let the stream fill up; the seven after them are counted,
        // when markers arrive as steadily as they leave.
        for (var second = 0; second < 14; second++)
        {
            Host.StepFrames(50, Dt);
            if (second >= 7) counts.Add(ftue.MovingMarkers.Count);
        }
        Assert.All(counts, c => Assert.InRange(c, 3, 4));
        Assert.All(ftue.MovingMarkers, m => Assert.True(m.IsActive));
        var made = ftue.MarkersMade;
        // Far fewer than a new marker for each start: those that finish the path are used again,
        // so the number made stays close to the number in motion.
        Assert.InRange(made, 4, 5);

        ftue.StopFollowMarkers();
        Assert.Empty(ftue.MovingMarkers);
        // Every marker made is back in the pool, so none was lost or destroyed on the way.
        Assert.Equal(made, ftue.IdleMarkerCount);
        Assert.DoesNotContain(Enumerable.Range(0, markers.Xform.ChildCount).Select(i => markers.Xform.Child(i).Object), o => o.IsActive);
        // Steps on for a while to show that the stream itself has stopped and was not merely
        // emptied once.
        Host.StepFrames(200, Dt);
        Assert.Empty(ftue.MovingMarkers);

        // The next stream takes the pooled markers before it makes any.
        ftue.StartFollowMarkers(path, 7);
        Host.StepFrames(300, Dt);
        Assert.Equal(made, ftue.MarkersMade);
    }

    /// <summary>
    /// The wrong answers come first and right ones fill up to the tracked count: 3 wrong of 6 gives
    /// FFFTTT. With 6 of 6 there is no room for a right one, and 8 wrong against 6 tracked are all
    /// kept, giving eight F.
    /// </summary>
    [Theory]
    [InlineData(3, 6, "FFFTTT")]
    [InlineData(1, 3, "FTT")]
    [InlineData(6, 6, "FFFFFF")]
    [InlineData(8, 6, "FFFFFFFF")]
    public void After_the_first_win_the_tracker_hears_the_wrong_answers_then_right_ones_up_to_its_count(int wrong, int tracked, string answers) =>
        Assert.Equal(answers, string.Concat(FTUE_Academy.ArtificialAnswers(wrong, tracked).Select(a => a ? 'T' : 'F')));
}
