/*
 * Tests the parts of the battle screen one at a time on a small battle, without the launcher or a
 * scene change. Screen builds the driver with red as squad 0, the player's side, and blue as squad
 * 1, and records each request the driver logs. Tests attach an opponent, a panel, cards or
 * animators to that driver, then either step the host until widgets are ready or send deltas by
 * hand through the dispatcher. Where deltas are sent alone, the driver is often disabled so that
 * no event of the battle itself gets in between.
 */
using Qel.Adventure;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;
using Velmora.Game.TestSupport;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Velmora.Game.Tests.Battle;

/// <summary>
/// The battle screen's parts on a battle of the small test world, headless: the computer opponent's
/// choices and replacement, the action panel's lists, taps, recharge and timer, the cards' squad
/// strip, the floating numbers' timings on the host's own clock, and the summary's rows and words.
/// </summary>
[Collection(VornCollection.Name)]
public sealed class BattleScreenTests
{
    /// <summary>
    /// Seconds per host step, so frame counts below convert directly: 30 frames are one second, 45
    /// are one and a half.
    /// </summary>
    private const float Frame = 1f / 30f;

    private sealed class Screen : IDisposable
    {
        public readonly BattleFixture F = new(9);
        public readonly DuzavizSimulation Sim;
        public readonly FakeLaunchHost Launch;
        /// <summary>
        /// Filled in the order the driver logs them, for both squads, so tests filter by SquadID as
        /// well as by type.
        /// </summary>
        public readonly List<BattleRequest> Requests = [];

        /// <summary>
        /// With no blue species given, the opponent is a single Ember of level 7. Red always gets
        /// the same three, so tests can rely on a bench of two.
        /// </summary>
        public Screen(bool wild, params (ushort Species, int Level)[] blue)
        {
            SharedObjectManager.Initialize();
            // Starts at 360, the same value Opponent uses as its default maximum, so the player is
            // at full energy unless a test lowers it.
            Launch = new FakeLaunchHost(F.Host) { Energy = 360 };
            var red = F.Collection("Red", (BattleFixture.Sprout, 9), (BattleFixture.Drizzle, 8), (BattleFixture.Ember, 8));
            var blues = F.Collection("Blue", blue.Length == 0 ? [(BattleFixture.Ember, 7)] : blue);
            Sim = F.Simulation();
            // Set before InitializeSimulation so that requests made during the set-up are recorded
            // as well.
            Sim.OnRequestLogged = Requests.Add;
            Sim.InitializeSimulation(red, blues, wild);
        }

        /// <summary>
        /// Moves the host's clock alone. Tests that disable the driver, or send deltas themselves,
        /// must also call the dispatcher's Update, or the deltas' callbacks may never come.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
                F.Host.Step(Frame);
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>Holds the question's answer until the test gives it.</summary>
    private sealed class HeldQuestion : IRechargeQuestion
    {
        /// <summary>
        /// Stays set after it has been called, which lets a test answer twice or after the
        /// time-out. Null means that no question was asked yet.
        /// </summary>
        public Action<bool>? Pending;

        public bool? LastAnsweredCorrectly { get; set; } = true;

        public void AskQuestion(Action<bool> onAnswered) => Pending = onAnswered;

        public int ConsumeQuestionsAnsweredCorrectly() => 0;

        /// <summary>
        /// Counts the calls instead of noting that there was one, so hiding twice would be noticed.
        /// </summary>
        public int Hidden { get; private set; }

        public void HideQuestion() => Hidden++;
    }

    /// <summary>
    /// Plays squad 1. Tests may discard the result: the controller attaches itself to the driver it
    /// is given and goes on choosing. The answer is passed as a function, so it is read when needed
    /// and not fixed at creation.
    /// </summary>
    private static AIPlayerController Opponent(Screen s, bool wild, Func<bool?>? lastAnswer = null, float maxEnergy = 360) =>
        new(s.Sim, 1, wild, maxEnergy, tutorialComplete: true, 1f, 1f / 3f, lastAnswer ?? (() => true));

    [Fact]
    public void A_moves_type_badge_shows_what_the_type_is_strong_and_weak_against_without_using_the_move()
    {
        using var s = new Screen(wild: true);
        _ = Opponent(s, wild: true, () => true);
        var panel = Panel(s);
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.ActionOption), "no action list");
        // The first action is the one that lists the moves; the panel test below pins that order.
        Ready(panel)[0].Button.Submit();
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.MoveOption), "no move list");
        // Searches the current widgets on each call, because the list is rebuilt between rounds.
        // Gives null when the move has no badge, but throws when the move itself is not listed.
        SceneObject? Badge(string move) => panel.Widgets.Single(w => w.Caption.Text == move).Frame.FindAllInChildren<UiButton>().FirstOrDefault(b => b.Object.Name == "Type badge")?.Object;

        // Bump has no type of the table: no badge.
        Assert.Null(Badge("Bump"));
        // Counted before any badge is tapped; the same count afterwards shows that looking at a
        // type did not choose the move under the badge.
        int used = s.Requests.Count(r => r.Type == RequestType.USE_MOVE);
        Badge("Leaf Toss")!.Get<UiButton>()!.Submit();
        Assert.NotNull(panel.TypeStrengthsPanel);
        Assert.Equal((byte)1, panel.ShownType);
        Assert.Equal("Strong against: Water\nWeak against: nobody", panel.TypeStrengthsText);
        // A second badge replaces the text while the panel is still open, with no need to close it
        // first.
        Badge("Gloom")!.Get<UiButton>()!.Submit();
        Assert.Equal("Strong against: Fire\nWeak against: nobody", panel.TypeStrengthsText);
        // Gives a wrongly made request a few frames to reach the log before it is counted again.
        s.Step(3);
        Assert.Equal(used, s.Requests.Count(r => r.Type == RequestType.USE_MOVE));
        Assert.True(Ready(panel).All(w => w.ClickEnabled), "Looking at a type took the moves away.");

        panel.OnTypeIconTapOrRolloverExit();
        Assert.Null(panel.TypeStrengthsPanel);
        // Opened once more so that the next tap has a panel to close: choosing a move must take
        // the type panel away with it.
        Badge("Leaf Toss")!.Get<UiButton>()!.Submit();
        Ready(panel).First(w => w.Caption.Text == "Leaf Toss").Button.Submit();
        Assert.Null(panel.TypeStrengthsPanel);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void In_a_first_battle_a_callout_points_at_the_moves_button_goes_with_the_tap_and_comes_back_with_the_list(bool tutorialDone, bool shows)
    {
        using var s = new Screen(wild: true);
        // Set before the panel is built and its first list appears, because that is when the
        // callout is decided on.
        s.Launch.IsTutorialComplete = tutorialDone;
        _ = Opponent(s, wild: true, () => true);
        var panel = Panel(s);
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.ActionOption), "no action list");
        if (!shows)
        {
            Assert.Null(panel.FirstBattleCallout);
            return;
        }

        var callout = panel.FirstBattleCallout!;
        var fight = panel.Widgets.Single(w => w.Option is UIActionButtonsPanel.ActionOption { Request: RequestType.LIST_MOVES });
        // Being a child of the button, the callout moves with it and goes when the button goes.
        Assert.Same(fight.Object, callout.Xform.Parent!.Object);
        // The arrow swings toward the button and back.
        var swings = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            s.Step();
            swings.Add(callout.Xform.Child(0).LocalPosition.X);
        }
        // The order of these bounds takes Swing as negative. Within 20 frames, two thirds of a
        // second, the arrow must get at least 80 percent of the way out and also be seen within 20
        // percent of its rest position; 0.01 allows for rounding.
        Assert.InRange(swings.Min(), FirstBattlePointer.Swing - 0.01f, FirstBattlePointer.Swing * 0.8f);
        Assert.InRange(swings.Max(), FirstBattlePointer.Swing * 0.2f, 0.01f);

        Ready(panel)[0].Button.Submit();
        // Checked without a step in between: the callout goes with the tap itself, not with the
        // list's later clearing.
        Assert.Null(panel.FirstBattleCallout);
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.MoveOption || o is UIActionButtonsPanel.ActionOption { Request: RequestType.LIST_REQUESTS }));
        panel.BackButton!.Button.Submit();
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.ActionOption), "no action list after back");
        Assert.NotNull(panel.FirstBattleCallout);
    }

    /// <summary>
    /// Traced by row: a chance of 0 stays 0 and a right answer leaves 0.25 alone. A wrong answer
    /// after the first action, and no answer at all (null) before it, both give 0.25 * 2 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false, 0f)]
    [InlineData(0.25f, true, false, 0.25f)]
    [InlineData(0.25f, false, true, 0.5f)]
    [InlineData(0.25f, null, false, 0.5f)]
    public void A_wild_duzavizs_escape_chance_is_its_stages_doubled_after_a_wrong_answer_but_not_on_the_first_action(
        float stageChance, bool? lastRight, bool afterFirstAction, float expected)
    {
        using var s = new Screen(wild: true);
        // The stage table and the multiplier are put in place before the opponent is created, so
        // that it never sees other values.
        s.F.World.Content.WildDuzavizEvolutionStageEscapeChances = [new ChanceForStage { Stage = 0, Chance = stageChance }];
        s.F.World.Content.EscapeChanceMultiplierOnWrongAnswer = 2f;
        var ai = Opponent(s, wild: true, () => lastRight);
        if (afterFirstAction)
        {
            // The first round's choice is made, whatever it was.
            Assert.True(s.F.StepUntil(() => s.Requests.Any(r => r.SquadID == 1 && r.Type is RequestType.LIST_MOVES or RequestType.RUN), 400));
        }
        Assert.Equal(expected, ai.EscapeChance(), 3);
        // A trainer never runs.
        Assert.Equal(0f, new AIPlayerController(s.Sim, 1, false, 360, true, 1, 1f / 3f, () => false).EscapeChance());
    }

    [Fact]
    public void The_opponent_sends_in_the_next_duzaviz_still_on_its_bench_and_none_when_nobody_is_left()
    {
        using var s = new Screen(wild: false, (BattleFixture.Ember, 6), (BattleFixture.Sprout, 5), (BattleFixture.Drizzle, 5));
        var ai = Opponent(s, wild: false);
        // These are the driver's own participants, so a status set here is what NextOnBench reads.
        var squad = s.Sim.Controller!.Squads[1].Participants;
        // The one after the fainted fighter is exhausted too: the next able one comes, not an index past it.
        squad[1].Status = BattleStatus.DEFEATED;
        // From index 0 the next one, 1, is defeated and is passed over, so 2 is the answer, and
        // the same from index 1. With 2 defeated as well there is nobody left, which is reported
        // as INVALID_ID and not as an index.
        Assert.Equal(2, ai.NextOnBench(0));
        Assert.Equal(2, ai.NextOnBench(1));
        squad[2].Status = BattleStatus.DEFEATED;
        Assert.Equal(Constants.INVALID_ID, ai.NextOnBench(0));
    }

    /// <summary>
    /// The limit lies above the level in each row. A level below a step gets that step, 9 giving
    /// 10, while one already on it moves on, 10 giving 20.
    /// </summary>
    [Theory]
    [InlineData(5, 10)]
    [InlineData(9, 10)]
    [InlineData(10, 20)]
    [InlineData(37, 40)]
    [InlineData(95, 100)]
    public void A_caught_duzaviz_may_grow_to_the_next_step_of_twenty_levels(byte level, byte maxLevel) =>
        Assert.Equal(maxLevel, AIPlayerController.CaptureMaxLevel(level));

    [Fact]
    public void A_trainer_with_too_little_energy_for_any_move_recharges_with_a_pretend_answer_and_its_draws_replay()
    {
        // Builds a whole new battle on each call and returns a copy of squad 1's requests, so
        // nothing carries over between the two runs and the list outlives the disposed screen.
        List<BattleRequest> Play()
        {
            using var s = new Screen(wild: false, (BattleFixture.Ember, 7));
            // 500 is more than the maximum of 360, so no recharge can ever make a move affordable
            // and the opponent must recharge every time.
            foreach (var move in s.F.World.Content.AllMoves)
                move.EnergyCostTier = new MoveEnergyCostTier { EnergyCost = 500 };
            _ = Opponent(s, wild: false);
            // Plays the red side, without which the rounds would wait for a player and the
            // opponent would not get to its third recharge.
            var player = new StandInBattleSide(s.Sim, 0) { Enabled = true };
            // Stops at three finished recharges or after 3000 frames. The dispatcher is updated
            // with zero time on each step, which lets finished events complete without advancing
            // its clock.
            s.F.StepUntil(() => s.Requests.Count(r => r.SquadID == 1 && r.Type == RequestType.CONTINUE_AFTER_RECHARGE_ENERGY) >= 3, 3000, () => s.Sim.Dispatcher.Update(0));
            return [.. s.Requests.Where(r => r.SquadID == 1)];
        }
        var first = Play();
        Assert.DoesNotContain(first, r => r.Type == RequestType.USE_MOVE);
        Assert.True(first.Count(r => r.Type == RequestType.CONTINUE_AFTER_RECHARGE_ENERGY) >= 3);
        // Its own generator, seeded from the set-up: the same battle, the same choices.
        Assert.Equal(first.Select(r => (r.Type, r.SelectionID)), Play().Select(r => (r.Type, r.SelectionID)));
    }

    /// <summary>
    /// Builds the player's panel, for squad 0. Without a question the panel gets null, which suits
    /// tests that never recharge.
    /// </summary>
    private static UIActionButtonsPanel Panel(Screen s, IRechargeQuestion? question = null) =>
        UIActionButtonsPanel.Build(new SceneObject("Screen"), s.Sim, 0, s.Launch, question);

    /// <summary>
    /// Widgets that take taps and have finished moving, as a list made at the time of the call; ask
    /// again after each step that may change the panel.
    /// </summary>
    private static List<UIOptionWidget> Ready(UIActionButtonsPanel panel) => [.. panel.Widgets.Where(w => w.ClickEnabled && !w.IsAnimating)];

    /// <summary>
    /// True once the whole list is of the wanted kind and ready, false after 600 frames. The count
    /// is tested first because All is true for an empty list, which would pass while the panel is
    /// between two lists.
    /// </summary>
    private static bool UntilReady(Screen s, UIActionButtonsPanel panel, Func<UIActionButtonsPanel.PanelOption, bool> kind) =>
        s.F.StepUntil(() => panel.Widgets.Count > 0 && panel.Widgets.All(w => w.ClickEnabled && !w.IsAnimating && kind(w.Option!)), 600);

    [Fact]
    public void The_panel_lists_the_actions_then_the_moves_with_back_and_help_takes_one_tap_and_clears_before_the_next_list()
    {
        using var s = new Screen(wild: true);
        _ = Opponent(s, wild: true, () => true);
        var panel = Panel(s);
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.ActionOption), "no action list");
        Assert.Equal(UIActionButtonsPanel.ChooseYourActionText, panel.HeaderText);
        // The order is part of the check, and other tests depend on it by tapping the first widget
        // to get the moves.
        Assert.Equal([RequestType.LIST_MOVES, RequestType.RECHARGE_ENERGY, RequestType.LIST_DUZAVIZS, RequestType.RUN],
            panel.Widgets.Select(w => ((UIActionButtonsPanel.ActionOption)w.Option!).Request));
        // Full energy and a fighter at full energy: there is nothing to recharge.
        Assert.False(((UIActionButtonsPanel.ActionOption)panel.Widgets[1].Option!).Enabled);

        Ready(panel)[0].Button.Submit();
        // The old list stops taking taps at once and goes before the next comes.
        Assert.All(panel.Widgets, w => Assert.False(w.ClickEnabled));
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.MoveOption || o is UIActionButtonsPanel.ActionOption { Request: RequestType.LIST_REQUESTS }), "no move list");
        Assert.Equal(UIActionButtonsPanel.ChooseYourMoveText, panel.HeaderText);
        // Back and help are kept apart from the widgets, so the list holds nothing but moves while
        // both buttons exist beside it.
        Assert.All(panel.Widgets, w => Assert.IsType<UIActionButtonsPanel.MoveOption>(w.Option));
        Assert.NotNull(panel.BackButton);
        Assert.NotNull(panel.HelpButton);

        // Back brings the action list again.
        panel.BackButton!.Button.Submit();
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.ActionOption), "no action list after back");
        Ready(panel)[0].Button.Submit();
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.MoveOption || o is UIActionButtonsPanel.ActionOption { Request: RequestType.LIST_REQUESTS }));
        var move = Ready(panel).First(w => w.Option is UIActionButtonsPanel.MoveOption);
        // Counted for squad 0, as the opponent makes USE_MOVE requests of its own in the same log.
        int before = s.Requests.Count(r => r.SquadID == 0 && r.Type == RequestType.USE_MOVE);
        move.Button.Submit();
        // A final choice ends the player's part of the round: the header goes.
        Assert.Equal("", panel.HeaderText);
        // The same button is tapped again before any frame has passed. It must be ignored at once,
        // so the count below grows by one and not by two.
        move.Button.Submit();
        s.Step(3);
        Assert.Equal(before + 1, s.Requests.Count(r => r.SquadID == 0 && r.Type == RequestType.USE_MOVE));
    }

    /// <summary>
    /// The comparison is inclusive: with the cheapest tier at 20, an energy of 20 is enough and 19
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(19f, false)]
    public void The_moves_button_needs_the_cheapest_moves_energy(float energy, bool enabled)
    {
        using var s = new Screen(wild: true);
        s.F.World.Content.MoveEnergyCostTiers = [new MoveEnergyCostTier { EnergyCost = 20 }];
        s.Launch.Energy = energy;
        _ = Opponent(s, wild: true);
        var panel = Panel(s);
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.ActionOption));
        // Ready finds the button in both cases. An option that is not Enabled still takes taps,
        // because the tap is what brings up the explanation.
        var moves = Ready(panel).Single(w => w.Option is UIActionButtonsPanel.ActionOption { Request: RequestType.LIST_MOVES });
        Assert.Equal(enabled, ((UIActionButtonsPanel.ActionOption)moves.Option!).Enabled);
        int listed = s.Requests.Count(r => r.Type == RequestType.LIST_MOVES && r.SquadID == 0);
        moves.Button.Submit();
        s.Step(3);
        // A disabled button answers with its message and asks nothing.
        Assert.Equal(enabled ? listed + 1 : listed, s.Requests.Count(r => r.Type == RequestType.LIST_MOVES && r.SquadID == 0));
        Assert.Equal(!enabled, s.Launch.Messages.Count == 1);
    }

    [Fact]
    public void A_recharge_asks_the_question_waits_for_its_one_answer_and_tells_the_driver_right_or_wrong()
    {
        using var s = new Screen(wild: true);
        _ = Opponent(s, wild: true);
        // Below full energy, since at full energy with a rested fighter the recharge option is
        // disabled and could not be tapped.
        s.Launch.Energy = 100;
        var question = new HeldQuestion();
        var panel = Panel(s, question);
        var answers = new List<bool>();
        panel.Answered += answers.Add;
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.ActionOption));
        Ready(panel).Single(w => w.Option is UIActionButtonsPanel.ActionOption { Request: RequestType.RECHARGE_ENERGY }).Button.Submit();
        Assert.True(s.F.StepUntil(() => question.Pending != null, 200), "no question asked");
        Assert.True(panel.AskingQuestion);
        // A full second without an answer: the driver must not go on by itself.
        s.Step(30);
        // The round waits for the child.
        Assert.DoesNotContain(s.Requests, r => r.SquadID == 0 && r.Type == RequestType.CONTINUE_AFTER_RECHARGE_ENERGY);
        // Two answers are given through the same callback. The first, a wrong one, counts; the
        // second must add neither a request nor an entry in answers.
        question.Pending!(false);
        question.Pending(true);
        s.Step(2);
        var recharge = Assert.Single(s.Requests, r => r.SquadID == 0 && r.Type == RequestType.CONTINUE_AFTER_RECHARGE_ENERGY);
        // A wrong answer reaches the driver as selection 0.
        Assert.Equal(0, recharge.SelectionID);
        Assert.Equal([false], answers);
        Assert.False(panel.AskingQuestion);
    }

    [Fact]
    public void A_recharge_question_against_the_action_timer_shows_the_timer_under_it_and_goes_when_the_time_is_up()
    {
        using var s = new Screen(wild: true);
        // Created before the panel asks its question; the panel reaches the question's layout
        // through this component.
        var recovery = new SceneObject("Recovery").Add<Qel.Web.QuestionDisplayRecovery>();
        _ = Opponent(s, wild: true);
        s.Launch.Energy = 100;
        var question = new HeldQuestion();
        var panel = Panel(s, question);
        Assert.True(UntilReady(s, panel, o => o is UIActionButtonsPanel.ActionOption));
        Ready(panel).Single(w => w.Option is UIActionButtonsPanel.ActionOption { Request: RequestType.RECHARGE_ENERGY }).Button.Submit();
        Assert.True(s.F.StepUntil(() => question.Pending != null, 200), "no question asked");
        // No clock yet: the question has the whole window.
        Assert.Null(recovery.DisplayConfig);

        // The clock starts when the other side has chosen. Until then the question has no time
        // limit and no changed layout.
        panel.OnRemotePlayerChoseAction();
        // One second leaves most of the limit, so the bar is no longer full but is still over
        // half.
        panel.StepTimer(1);
        Assert.Equal(UIActionButtonsPanel.QuestionCountdownMargin, recovery.DisplayConfig!.marginOffset.Bottom);
        Assert.NotNull(panel.QuestionCountdown!.FindInParents<Qel.Web.QuestionKeyboard>());
        var bar = panel.QuestionCountdown.FindAllInChildren<UiImage>().Single(i => i.Fill == UiFill.Bar);
        Assert.True(bar.FillRatio is > 0.5f and < 1f, $"the bar shows {bar.FillRatio}");

        // Far beyond the limit in one step, to run the time out at once.
        panel.StepTimer(1000);
        s.Step();
        // Everything added for the timer is undone: the question is hidden once, the layout
        // returns to the default, and the countdown leaves the question's keyboard although the
        // object itself remains.
        Assert.Equal(1, question.Hidden);
        Assert.Null(recovery.DisplayConfig);
        Assert.Null(panel.QuestionCountdown.FindInParents<Qel.Web.QuestionKeyboard>());
        Assert.Single(s.Requests, r => r.Type == RequestType.ACTION_TIMEOUT);
        // An answer given after the time-out counts for nothing.
        question.Pending!(true);
        s.Step(2);
        Assert.DoesNotContain(s.Requests, r => r.SquadID == 0 && r.Type == RequestType.CONTINUE_AFTER_RECHARGE_ENERGY);
    }

    /// <summary>
    /// Establishes a limit of 15 seconds: after 10 there are 5 left. A restart by the second call
    /// would have shown 15 again.
    /// </summary>
    [Fact]
    public void The_action_timer_runs_out_once_just_after_its_limit_and_a_second_start_does_not_restart_it()
    {
        using var s = new Screen(wild: true);
        var panel = Panel(s);
        // The largest float stands for a timer that is not running, so a comparison with the
        // remaining time never takes it for nearly over.
        Assert.Equal(float.MaxValue, panel.RemainingActionTIme);
        panel.OnRemotePlayerChoseAction();
        panel.StepTimer(10);
        panel.OnRemotePlayerChoseAction();
        Assert.Equal(5, panel.RemainingActionTIme, 3);
        // Brings the remaining time to exactly 0, where the timer must still run; time is up only
        // once it has gone below.
        panel.StepTimer(5);
        Assert.True(panel.TimerRunning, "the timer ran out at its limit, not after it");
        // The first frame passes the limit and the second finds the timer stopped. Together they
        // must produce one time-out request.
        panel.StepTimer(Frame);
        panel.StepTimer(Frame);
        s.Step();
        Assert.Single(s.Requests, r => r.Type == RequestType.ACTION_TIMEOUT);
        Assert.False(panel.TimerRunning);
        Assert.Equal(float.MaxValue, panel.RemainingActionTIme);
    }

    [Fact]
    public void The_cards_show_the_squad_in_its_slots_the_fighter_marked_the_exhausted_greyed_and_effects_in_their_order()
    {
        using var s = new Screen(wild: false, (BattleFixture.Ember, 7), (BattleFixture.Sprout, 6));
        var root = new SceneObject("Screen");
        var red = UIParticipantDisplay.Build(root, s.Sim, 0);
        var blue = UIParticipantDisplay.Build(root, s.Sim, 1);
        var d = s.Sim.Dispatcher;
        // Fills both cards from the battle's state; until then they have had no event to show a
        // squad from.
        d.InitializeState(new BattleRestoration(s.Sim.BattleState!));
        // Five slots for three duzavizs: the two without one are INVALID, which is different from
        // EXHAUSTED. Blue has two, so its third slot is already INVALID.
        Assert.Equal([UISquadPanel.Status.ON_BENCH, UISquadPanel.Status.ON_BENCH, UISquadPanel.Status.ON_BENCH,
            UISquadPanel.Status.INVALID, UISquadPanel.Status.INVALID], red.Squad.Slots);
        Assert.Equal(UISquadPanel.Status.INVALID, blue.Squad.Slots[2]);

        // Sends one delta and updates the dispatcher by hand until every listener is done, at most
        // 10 times. The host is not stepped, so the battle itself does not advance between the
        // events.
        void Send(BattleDelta delta)
        {
            bool done = false;
            d.Dispatch(delta, () => done = true);
            for (int i = 0; i < 10 && !done; i++)
                d.Update(Frame);
        }
        Send(new ParticipantFightingDelta(1, 0, 30));
        Assert.Equal(UISquadPanel.Status.BATTLING, blue.Squad.Slots[0]);
        Assert.Equal("Ember", blue.NameText);
        Send(new StatusEffectAddedDelta(1, 0, BattleFixture.Sting, 3));
        Send(new StatusEffectAddedDelta(1, 0, BattleFixture.Gloom, 1));
        // Effects stand in the order they arrived, not sorted by number: 3 came before 1. Removing
        // 3 leaves 1 in place.
        Assert.Equal([3, 1], blue.StatusShown);
        Send(new StatusEffectRemovedDelta(1, 0, 3));
        Assert.Equal([1], blue.StatusShown);
        Send(new ParticipantExhaustedDelta(1, 0));
        Assert.Equal(UISquadPanel.Status.EXHAUSTED, blue.Squad.Slots[0]);
        Assert.Equal(UIParticipantDisplay.Desaturate(UiTheme.Current.Sky), blue.Squad.SlotColour(0));
        // Another squad's events leave this card alone.
        Assert.Equal(UISquadPanel.Status.ON_BENCH, red.Squad.Slots[0]);
    }

    [Fact]
    public void Announcements_name_the_new_duzaviz_first_after_a_swap_and_the_tired_one_first_after_an_exhaustion_and_say_nothing_of_no_change()
    {
        using var s = new Screen(wild: false, (BattleFixture.Ember, 7), (BattleFixture.Sprout, 6));
        // Keeps the battle from sending events of its own, which would add lines between those the
        // test compares.
        s.Sim.IsEnabled = false;
        // The two replacement texts take their names in opposite order: a swap puts the newcomer
        // in {0}, a forced one puts the tired duzaviz there. Exchanging them would give
        // grammatical but wrong sentences.
        s.F.World.Content.DisplayStrings = new DuzavizDisplayStringsData
        {
            DuzavizEnteredBattleAnnouncement = ["Go, {0}!", "{0} wants to play!"],
            DuzavizReplacementAnnouncement = "{0} comes in for {1}!",
            DuzavizForcedReplacementAnnouncement = "{0} is tired. {1} takes over!",
            ExhaustedAnnouncement = "{0} is too tired to go on.",
        };
        var o = new SceneObject("Screen");
        var announcements = o.Add<BattleAnnouncementManager>();
        announcements.Connect(s.Sim);
        var d = s.Sim.Dispatcher;
        d.InitializeState(new BattleRestoration(s.Sim.BattleState!));
        // Returns how many frames the announcements held the delta, stepping both host and
        // dispatcher each time. It gives up at 200, so an event that never finishes shows as 200
        // frames.
        int Send(BattleDelta delta)
        {
            bool done = false;
            int frames = 0;
            d.Dispatch(delta, () => done = true);
            while (!done && frames < 200)
            {
                s.Step();
                d.Update(Frame);
                frames++;
            }
            return frames;
        }
        // Stopping and then fighting without an exhaustion is a swap. The same pair after an
        // exhaustion, as sent further down, is a forced replacement, so the sequence decides the
        // text and not any single delta.
        Send(new ParticipantFightingDelta(1, 0, 30));
        Send(new ParticipantStoppedFightingDelta(1, 0));
        Send(new ParticipantFightingDelta(1, 1, 30));
        Assert.Equal("Sprout comes in for Ember!", announcements.CombatLog[^1]);
        Send(new ParticipantExhaustedDelta(1, 1));
        Send(new ParticipantStoppedFightingDelta(1, 1));
        Send(new ParticipantFightingDelta(1, 0, 30));
        Assert.Equal("Sprout is tired. Ember takes over!", announcements.CombatLog[^1]);
        // Taken before the silent events, so a line for either of them would change the count.
        int logged = announcements.CombatLog.Count;
        // An effect that changed nothing, and an effect leaving a duzaviz on the bench, say nothing and hold nothing.
        Assert.True(Send(new EnergyModifiedByEffectDelta(1, 0, 20, 20, 3)) <= 2);
        Assert.True(Send(new StatusEffectRemovedDelta(1, 1, 3)) <= 2);
        Assert.Equal(logged, announcements.CombatLog.Count);
        // A said event is held for the reading delay.
        Assert.True(Send(new ParticipantExhaustedDelta(1, 0)) >= (int)(announcements.HandlerCallbackDelay / Frame) - 1);
    }

    /// <summary>
    /// Going from 40 to 28 shows -12, or 12 when negative numbers are off, in the damage colour
    /// both times. A rise shows no plus sign, and no change shows 0 in the healing colour.
    /// </summary>
    [Theory]
    [InlineData(40, 28, true, "-12", true)]
    [InlineData(40, 28, false, "12", true)]
    [InlineData(28, 40, true, "12", false)]
    [InlineData(28, 28, true, "0", false)]
    public void An_energy_change_floats_its_number_for_a_second_and_a_half_before_the_battle_goes_on(int from, int to, bool negative, string text, bool damage)
    {
        using var s = new Screen(wild: true);
        // The battle itself stands still: only this event is out.
        s.Sim.IsEnabled = false;
        var numbers = EnergyNumberAnimator.Build(new SceneObject("Screen"), s.Sim, 0);
        numbers.UseNegativeNumbersForDamage = negative;
        bool done = false;
        s.Sim.Dispatcher.Dispatch(new EnergyModifiedByMoveDelta(0, 0, (ushort)from, (ushort)to, BattleFixture.Tackle, MoveDef.RelativeEffectiveness.NORMAL), () => done = true);
        s.Step();
        Assert.Equal(text, numbers.Text);
        Assert.Equal(damage ? EnergyNumberAnimator.DamageBackgroundColor : EnergyNumberAnimator.HealBackgroundColor, numbers.BackgroundColour);
        // 1 s of rising and 0.5 s of shrinking away (45 frames), held all the while.
        for (int i = 0; i < 43 && !done; i++)
        {
            s.Step();
            // Updated with zero time, so the length measured is that of the host's clock and not
            // of the dispatcher's.
            s.Sim.Dispatcher.Update(0);
        }
        Assert.False(done, "the battle went on before the number had gone");
        // Up to 48 frames in all, leaving a few to spare for the last callback.
        for (int i = 0; i < 4; i++)
        {
            s.Step();
            s.Sim.Dispatcher.Update(0);
        }
        Assert.True(done);
        Assert.Equal("", numbers.Text);
    }

    /// <summary>
    /// The animator is built for side 0, so the word appears when squad 1 attacks and stays empty
    /// when squad 0 does. Normal effectiveness has no word.
    /// </summary>
    [Theory]
    [InlineData(1, MoveDef.RelativeEffectiveness.SUPER_STRONG, "Super strong!")]
    [InlineData(1, MoveDef.RelativeEffectiveness.WEAK, "Not very strong")]
    [InlineData(1, MoveDef.RelativeEffectiveness.NORMAL, "")]
    [InlineData(0, MoveDef.RelativeEffectiveness.SUPER_STRONG, "")]
    public void An_attack_says_how_well_it_worked_over_the_side_it_hit_without_holding_the_battle(byte attacker, MoveDef.RelativeEffectiveness effectiveness, string word)
    {
        using var s = new Screen(wild: true);
        s.Sim.IsEnabled = false;
        var numbers = EnergyNumberAnimator.Build(new SceneObject("Screen"), s.Sim, 0);
        bool done = false;
        s.Sim.Dispatcher.Dispatch(new MoveSuccessfulDelta(attacker, 0, BattleFixture.Tackle, effectiveness), () => done = true);
        // One frame and one update must be enough to finish the event, unlike the energy number,
        // which holds it.
        s.Step();
        s.Sim.Dispatcher.Update(0);
        Assert.True(done, "the word held the battle");
        Assert.Equal(word, numbers.EffectivenessText);
        // 50 frames are about 1.7 seconds, by which time the word must have gone by itself.
        for (int i = 0; i < 50; i++)
            s.Step();
        Assert.Equal("", numbers.EffectivenessText);
    }

    [Fact]
    public void The_summary_shows_a_row_per_duzaviz_skipping_records_of_no_duzaviz_and_replays_the_xp_level_by_level()
    {
        using var s = new Screen(wild: true);
        var summary = UIBattleSummaryDisplay.Build(new SceneObject("Screen"));
        var levelled = new DuzavizBattleSummaryData(BattleFixture.Sprout, 0) { StartingLevel = 9, EndingLevel = 10, CurrentMaxLevel = 30, StartingXP = 900 };
        // The three values are the XP before, the XP after and the amount the level needs: 100 of
        // 200 starts the bar at 0.5. The second entry, 0 to 50 of 250, ends it at 0.2.
        levelled.AddNewLevelXpState(100, 200, 200);
        levelled.AddNewLevelXpState(0, 50, 250);
        // Two of the four records name no duzaviz and get no row, so Panels[1] is Drizzle, the
        // fourth record: rows do not share the records' indexes.
        var records = new[]
        {
            levelled,
            new DuzavizBattleSummaryData(255, 0),
            new DuzavizBattleSummaryData(Constants.INVALID_DUZAVIZ, 0),
            new DuzavizBattleSummaryData(BattleFixture.Drizzle, 0) { StartingLevel = 30, EndingLevel = 30, CurrentMaxLevel = 30 },
        };
        bool dismissed = false;
        summary.Initialize(true, false, false, records, s.F.World.Content, false, null, null, () => dismissed = true);
        Assert.Equal(["Sprout", "Drizzle"], summary.Panels.Select(p => p.NameText));
        Assert.Equal(UIBattleSummaryDisplay.VictoryMessage.Title, summary.Title);
        var row = summary.Panels[0];
        // Read before any frame has passed, so this is the start of the first level's step.
        Assert.Equal(0.5f, row.XpShown, 3);
        s.F.StepUntil(() => row.StepsLeft == 0, 300);
        Assert.Equal("LVL 9 → 10", row.LevelText);
        Assert.Equal(0.2f, row.XpShown, 3);
        // At its level limit a duzaviz says so instead of an XP bar.
        Assert.Contains("Level limit 30", summary.Panels[1].StatsText, StringComparison.Ordinal);
        summary.ContinueButton!.Submit();
        summary.ContinueButton.Submit();
        Assert.True(dismissed);
    }

    /// <summary>
    /// The same flag reads differently by side: with a loss the player ran or timed out, with a win
    /// the opponent did. A name of an escaped duzaviz turns a win into a qualified one, while a
    /// wild win without it stays plain.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, null, "YOU RAN AWAY")]
    [InlineData(false, false, true, false, null, "YOU TIMED OUT")]
    [InlineData(false, false, false, false, null, "SORRY")]
    [InlineData(true, true, false, false, null, "OPPONENT RAN AWAY")]
    [InlineData(true, false, true, false, null, "OPPONENT TIMED OUT")]
    [InlineData(true, false, false, true, "Ember", "YOU WON, BUT...")]
    [InlineData(true, false, false, true, null, "YOU WON!")]
    public void The_summary_says_how_the_battle_ended(bool victory, bool ranAway, bool timedOut, bool wild, string? escaped, string title)
    {
        using var s = new Screen(wild: true);
        var summary = UIBattleSummaryDisplay.Build(new SceneObject("Screen"));
        summary.Initialize(victory, ranAway, timedOut, [], s.F.World.Content, wild, null, escaped, null);
        Assert.Equal(title, summary.Title);
        // Particles go with a victory that nothing spoils, which includes an opponent who ran away
        // or timed out.
        Assert.Equal(victory && escaped == null, summary.Particles);
    }

    /// <summary>
    /// The collection number decides: any number other than 0 means the catch has found a place, as
    /// 12 does here, and 0 means that it has none.
    /// </summary>
    [Theory]
    [InlineData(12, "GREAT JOB!", "Ember joined your team!")]
    [InlineData(0, "OH NO!", "Ember couldn\u2019t join your team because you don\u2019t have enough space. Sell Duzavizs to trainers to make more space!")]
    public void A_caught_duzaviz_joins_or_is_told_there_is_no_room(ushort collectionID, string title, string body)
    {
        using var s = new Screen(wild: true);
        var summary = UIBattleSummaryDisplay.Build(new SceneObject("Screen"));
        var caught = s.F.Duzaviz(BattleFixture.Ember, 7, 1);
        // Set after the duzaviz is made and before the summary reads it, as the summary is told of
        // the catch itself and not of the room left.
        caught.CollectionID = collectionID;
        summary.Initialize(true, false, false, [], s.F.World.Content, true, caught, null, null);
        Assert.Equal((title, body), (summary.Title, summary.Description));
    }
}
