/*
 * Checks the rules around an activity's exit, its undo history, the scripted cards' payout and the
 * academy's launch stations. Tests that need the service register a RecordingActivityLink in
 * Host.Services before the object under test exists, then read what it was told from its Calls and
 * Payments. That link answers a play's start and finish at once but keeps a scene change's
 * callback in Entered, so a test decides when the academy counts as entered. Game time moves when
 * a test calls Host.StepFrames, so results that need a frame are asserted after a step.
 */
using Qel.Activities;
using Qel.Activities.MathCards;
using Qel.App;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Minigames.Activities;

/// <summary>The activity base and the undo history on their own.</summary>
public sealed class ActivityTests : VornTestBase
{
    private readonly RecordingActivityLink _link = new();

    public ActivityTests() => Host.Services.Add<IActivityLink>(_link);

    private MathCardsActivity Open()
    {
        var cards = new SceneObject("Math cards").Add<MathCardsActivity>();
        cards.ShowSuccess = (_, _) => { };
        // One frame starts the activity: by its end the play has been asked for and the grade has
        // been answered or refused.
        Host.StepFrames(1);
        return cards;
    }

    [Fact]
    public void Exit_ends_the_play_then_pays_the_gathered_coins_once_after_the_academy_is_entered()
    {
        var cards = Open();
        Host.StepFrames(30);
        // Thirty frames come to about 0.5 s, a sixtieth of a second each; the range leaves room
        // for the starting frame and for rounding.
        Assert.InRange(cards.ElapsedTime, 0.45f, 0.55f);
        cards.CoinRewardAtExit = 500;
        cards.ExitActivity();
        // A second exit must neither finish the play nor change the scene again, or the list below
        // would hold more than its two calls.
        cards.ExitActivity();
        Assert.Equal(["finish 77", "scene Academy from_math_cards"], _link.Calls.Where(c => c.StartsWith("finish", StringComparison.Ordinal) || c.StartsWith("scene", StringComparison.Ordinal)));
        // Nothing is paid before the academy is entered.
        Assert.Empty(_link.Payments);
        // The callback is called twice to act out a repeated arrival: play 77 still gets its 500
        // coins once.
        _link.Entered!();
        _link.Entered!();
        Assert.Equal([(77L, 500)], _link.Payments);
        Assert.Single(_link.Calls, c => c == "end Math Cards");
    }

    [Fact]
    public void Leaving_the_activity_any_other_way_pays_nothing_and_reports_its_end_once()
    {
        var cards = Open();
        cards.CoinRewardAtExit = 300;
        // Destroying the object goes round ExitActivity, so the 300 gathered coins are dropped,
        // yet the end must still be reported.
        cards.Object.Destroy();
        Host.StepFrames(1);
        Assert.Empty(_link.Payments);
        Assert.Single(_link.Calls, c => c == "end Math Cards");
    }

    [Fact]
    public void Without_a_play_the_service_started_the_exit_pays_nothing()
    {
        // Set before Open, because the start is asked for in the first frame. The link then
        // records the request but hands back no play id, so there is nothing to finish or to pay.
        _link.Starts = false;
        var cards = Open();
        cards.CoinRewardAtExit = 300;
        cards.ExitActivity();
        _link.Entered!();
        Assert.Empty(_link.Payments);
        Assert.DoesNotContain(_link.Calls, c => c.StartsWith("finish", StringComparison.Ordinal));
        Assert.True(Logger.Has("warning", "started no play"));
    }

    [Fact]
    public void Without_a_grade_no_puzzle_is_laid_out_and_the_loading_token_is_let_go()
    {
        // A null grade makes the link call the failure callback in place of the reply.
        _link.Grade = null;
        var cards = Open();
        Assert.Empty(cards.Table.HandNumberViews);
        Assert.Empty(cards.StartingHand);
        Assert.True(Logger.Has("error", "grade level did not come"));
        // Again and Undo on an empty table do nothing.
        cards.OnRestartButton();
        cards.Undo();
        Assert.Empty(cards.Table.HandNumberViews);
    }

    [Fact]
    public void The_history_undoes_its_entries_newest_first_and_each_entrys_actions_last_to_first()
    {
        var undo = new SceneObject("Table").Add<RuntimeUndo>();
        var done = new List<string>();
        undo.Push(() => done.Add("a1"));
        undo.Push(() => done.Add("a2"));
        undo.Commit();
        undo.Push(() => done.Add("b1"));
        // Count is 1 because it covers committed entries: a1 and a2 share one, while b1 is still
        // staged and shows in Staging.
        Assert.Equal((1, true), (undo.Count, undo.Staging));
        // A staged entry is taken back whole first.
        undo.Undo();
        // The call before took back b1; this one takes back the committed entry as a2, then a1,
        // and the last finds an empty history and does nothing.
        undo.Undo();
        undo.Undo();
        Assert.Equal(["b1", "a2", "a1"], done);
        Assert.Equal((0, false), (undo.Count, undo.Staging));
    }

    [Fact]
    public void The_graveyard_hides_an_object_until_undo_brings_it_back_and_clear_destroys_it()
    {
        var undo = new SceneObject("Table").Add<RuntimeUndo>();
        var slot = new SceneObject("Slot");
        var card = new SceneObject("Card", slot);
        card.Xform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var hidden = new SceneObject("Hidden", slot);
        // Switched off before it goes to the graveyard, so undo has to restore the state it had
        // and not simply switch it on.
        hidden.SetActive(false);
        undo.DestroyGameObject(card);
        undo.DestroyGameObject(hidden);
        // One commit holds both removals, so the single Undo below brings both objects back.
        undo.Commit();
        Assert.Equal(RuntimeUndo.GraveyardName, card.Parent!.Name);
        Assert.Same(undo.Object, undo.Graveyard!.Parent);
        Assert.False(card.IsActive);
        undo.Undo();
        Assert.Same(slot, card.Parent);
        Assert.Same(slot, hidden.Parent);
        Assert.True(card.IsActive);
        Assert.False(hidden.IsActive);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), card.Xform.LocalPosition);

        // This removal stays uncommitted, so Clear has to destroy what a staged entry holds as
        // well.
        undo.DestroyGameObject(card);
        undo.Clear();
        Host.StepFrames(1);
        Assert.False(card.IsAlive());
        Assert.Equal(0, undo.Count);
        undo.Undo();
        // The hidden object may remain in the slot, but a second child would mean that undo had
        // revived the card.
        Assert.False(slot.Xform.ChildCount > 1);
    }
}

/// <summary>The scripted maths cards' payout: by each hand's tier, once on the way back, never more than the play's time holds.</summary>
public sealed class EmbeddedMathCardsManagerTests : VornTestBase
{
    private readonly RecordingActivityLink _link = new();
    private readonly EmbeddedMathCardsManager _manager;

    public EmbeddedMathCardsManagerTests()
    {
        Host.Services.Add<IActivityLink>(_link);
        _manager = new SceneObject("Manager").Add<EmbeddedMathCardsManager>();
        // A tier is a time limit in seconds and its coins: up to 60 s pays 300, up to 120 s pays
        // 200.
        _manager.RewardTiers = [new(60, 300), new(120, 200)];
        _manager.Begin();
    }

    [Fact]
    public void Two_hands_in_30_and_90_seconds_pay_500_once_on_the_way_back_under_the_play()
    {
        // 130 frames of one second outlast the 30 + 90 = 120 seconds claimed below, so both hands
        // count, for 300 + 200 = 500.
        Host.StepFrames(130, 1f);
        _manager.SetVelmoraPayload("""{"CompletionTime": 30}""");
        _manager.SetVelmoraPayload("""{"CompletionTime": 90}""");
        Assert.Equal((2, 500), (_manager.HandsCompleted, _manager.CoinsEarned));
        Assert.Empty(_link.Payments);
        _manager.OnBackToVelmora();
        _manager.OnBackToVelmora();
        Assert.Equal([(77L, 500)], _link.Payments);
        Assert.Contains("finish 77", _link.Calls);
    }

    [Fact]
    public void A_script_cannot_mint_coins_with_instant_or_endless_hands_and_a_payload_that_is_no_object_counts_nothing()
    {
        Host.StepFrames(17, 1f);
        // A time of 0 or less counts as a second; a third hand within 17 s is more than could be solved.
        _manager.SetVelmoraPayload("""{"CompletionTime": 0}""");
        _manager.SetVelmoraPayload("""{"CompletionTime": -5}""");
        _manager.SetVelmoraPayload("""{"CompletionTime": 1}""");
        // The three claims come to 3 seconds against 17 elapsed, so it is the number of hands that
        // the elapsed time limits, not the sum of their times. The two counted hands pay 300 each.
        Assert.Equal((2, 600), (_manager.HandsCompleted, _manager.CoinsEarned));
        Assert.Throws<ArgumentException>(() => _manager.SetVelmoraPayload("[1, 2]"));
        Assert.Throws<ArgumentException>(() => _manager.SetVelmoraPayload("not json"));
        Assert.Equal(2, _manager.HandsCompleted);
        // A missing field reads as no time: the quickest tier, counted once time allows.
        Host.StepFrames(10, 1f);
        // With 27 seconds gone there is room for a third hand, and its 300 makes 900.
        _manager.SetVelmoraPayload("{}");
        Assert.Equal((3, 900), (_manager.HandsCompleted, _manager.CoinsEarned));
    }
}

/// <summary>The academy's stations: their file, and a launch that ends the station's use at once.</summary>
public sealed class ActivityStationTests : VornTestBase
{
    [Fact]
    public void Play_ends_the_stations_use_at_once_even_while_a_hunt_prompt_still_holds_the_launch()
    {
        var link = new RecordingActivityLink();
        Host.Services.Add<IActivityLink>(link);
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        var station = new SceneObject("Post").Add<ActivityStation>();
        Action? held = null;
        // Keeps the launch's continuation without running it, as a prompt does while it waits for
        // an answer.
        station.PromptIfPlaying = go => held = go;
        Host.StepFrames(1);
        station.Interact(true);
        Host.StepFrames(2);
        Assert.True(station.IsInteracting);
        Assert.True(Qel.Velmora.UI.PopupManager.IsShowing);

        station.Launch();
        Assert.False(station.IsInteracting);
        Assert.DoesNotContain(link.Calls, c => c.StartsWith("scene", StringComparison.Ordinal));
        held!();
        // The trailing space is the recorder's: it writes the scene, a space and the spawn key,
        // which is null or empty here.
        Assert.Equal(["scene MathCardsScene "], link.Calls.Where(c => c.StartsWith("scene", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows break one rule at a time: a scene that is no activity, an empty title, a spot with
    /// two coordinates, a colour given as a word and a missing list.
    /// </summary>
    [Theory]
    [InlineData("""{"stations":[{"scene":"Academy","activity":"Academy","title":"Cards","at":[0,0,0]}]}""", "names no activity scene")]
    [InlineData("""{"stations":[{"scene":"Academy","activity":"MathCardsScene","title":"","at":[0,0,0]}]}""", "needs a scene, a title and a spot")]
    [InlineData("""{"stations":[{"scene":"Academy","activity":"MathCardsScene","title":"Cards","at":[0,0]}]}""", "needs a scene, a title and a spot")]
    [InlineData("""{"stations":[{"scene":"Academy","activity":"MathCardsScene","title":"Cards","at":[0,0,0],"color":"pink"}]}""", "has no colour")]
    [InlineData("""{"places":[]}""", "has no stations")]
    public void A_damaged_station_file_is_refused_whole_with_the_reason(string json, string reason) =>
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => ActivityStations.Parse(json)).Message, StringComparison.Ordinal);

    [Fact]
    public void The_shipped_stations_stand_in_the_academy_and_bring_the_child_back_in_front_of_them()
    {
        var stations = ActivityStations.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", ActivityStations.Address)));
        Assert.Equal([("Academy", VelmoraScene.MathCardsScene, "from_math_cards"), ("Academy", VelmoraScene.PhysicsToyboxScene, "from_physics_toybox")],
            stations.Select(s => (s.Scene, s.Activity, s.SpawnKey)));
    }
}
