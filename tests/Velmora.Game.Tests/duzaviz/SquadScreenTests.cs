using System.Numerics;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Velmora.Game.Tests.Duzavizs;

/// <summary>
/// The duzavizs screen headless: squad edits through its cards (drops, touch drags and taps), the move
/// selection rules, the requirement cards, the evolution's steps on the manual clock, trails and the
/// house's duzavizs.
/// </summary>
public sealed class SquadScreenTests : DuzavizFixture
{
    private readonly SceneObject _ui;

    public SquadScreenTests()
    {
        _ui = UiBuild.Root("UI").Object;
    }

    // A collection with the species given, the first <paramref name="inSquad"/> of them in the squad.
    private DuzavizCollection With(int inSquad, params ushort[] species)
    {
        var c = NewCollection(local: true);
        foreach (var s in species) c.AddDuzavizToCollection(Make(s));
        for (var i = c.GetSquadSize() - 1; i >= inSquad; i--) c.RemoveDuzavizFromSquad(c.GetSquadDuzaviz(i)!);
        return c;
    }

    private DuzavizCollectionDisplay Screen(DuzavizCollection c)
    {
        var area = new SceneObject("Area", _ui);
        var rect = area.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.ExtraSize = new Vector2(920, 460);
        var screen = DuzavizCollectionDisplay.Build(area, c);
        Host.StepFrames(2);
        return screen;
    }

    private static string Squad(DuzavizCollection c) => string.Join(" ", Enumerable.Range(0, c.GetSquadSize()).Select(i => c.GetSquadDuzaviz(i)!.DuzavizID));

    private static DuzavizOptionButton Card(DuzavizCollectionDisplay s, ushort species) =>
        s.Squad!.Grid.Concat(s.Grid!.Cards).First(c => c.DuzavizID == species);

    public static TheoryData<string, int, ushort[], string, string, bool, string, string> Drops => new()
    {
        // what, squad size, species, dragged, dropped on ("free", "out", "nowhere" or a species), whether tried, squad after, selected after
        { "a resting duzaviz on a member takes its place", 2, [10, 20, 30], "30", "20", true, "10 30", "30" },
        { "two members change places, the leader with them", 2, [10, 20, 30], "20", "10", true, "20 10", "20" },
        { "a resting duzaviz on a free place joins the end", 2, [10, 20, 30], "30", "free", true, "10 20 30", "30" },
        { "a member on a free place moves to the end", 3, [10, 20, 30], "10", "free", true, "20 30 10", "10" },
        { "two resting duzavizs change nothing but the selection", 1, [10, 20, 30], "20", "30", true, "10", "20" },
        { "a member dropped on take-out leaves the squad", 2, [10, 20], "20", "out", true, "10", "20" },
        { "the last member stays in the squad, and is selected", 1, [10, 20], "10", "out", true, "10", "10" },
        { "a drop outside every card and area changes nothing", 2, [10, 20], "20", "nowhere", false, "10 20", "10" },
        { "a full squad takes a resting duzaviz only in a member's place", 5, [10, 11, 12, 20, 30, 258], "258", "12", true, "10 11 258 20 30", "258" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Squad_edits_through_the_cards(string what, int squadSize, ushort[] species, string dragged, string target, bool tried, string after, string selected)
    {
        var c = With(squadSize, species);
        var screen = Screen(c);
        var source = Card(screen, ushort.Parse(dragged, System.Globalization.CultureInfo.InvariantCulture));
        var onto = target switch
        {
            "free" => screen.Squad!.Grid.First(g => g.IsEmpty),
            "out" or "nowhere" => null,
            _ => Card(screen, ushort.Parse(target, System.Globalization.CultureInfo.InvariantCulture)),
        };
        Assert.True(tried == DuzavizOptionButton.Drop(source, onto, target == "out"), what);
        Host.Step();
        Assert.Equal(after, Squad(c));
        Assert.Equal(selected, screen.Selected.DuzavizID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(c.GetTotalDuzavizsCount() - c.GetSquadSize(), screen.Grid!.Cards.Count);
    }

    private void Touch(int id, Vector2 at, bool down = true)
    {
        Host.Ui.SetTouch(id, at, down);
        Host.Step();
    }

    private static Vector2 At(Component c) => c.Object.Get<UiRect>()!.ScreenRect.Center;

    [Fact]
    public void A_finger_drags_a_resting_duzaviz_onto_a_free_place_and_taps_choose_then_place_for_children_who_cannot_drag()
    {
        var c = With(1, 10, 20, 30);
        var screen = Screen(c);

        // A touch drag: press on the resting card, move across, lift over the free place.
        var from = At(Card(screen, 20));
        var to = At(screen.Squad!.Grid[1]);
        Touch(0, from);
        for (var i = 1; i <= 8; i++) Touch(0, Vector2.Lerp(from, to, i / 8f));
        Touch(0, to, false);
        Host.Step();
        Assert.Equal("10 20", Squad(c));

        // Taps: the first selects, a second on the same card picks it up, a third puts it there.
        void Tap(Vector2 at)
        {
            Touch(0, at);
            Touch(0, at, false);
            Host.Step();
        }

        Tap(At(Card(screen, 30)));
        Assert.Equal(30, screen.Selected.DuzavizID);
        Assert.Null(screen.PickedUp);
        Tap(At(Card(screen, 30)));
        Assert.Equal(30, screen.PickedUp!.DuzavizID);
        Assert.StartsWith("Now tap where", screen.HintText!.Text, StringComparison.Ordinal);
        Tap(At(Card(screen, 10)));
        Assert.Equal("30 20", Squad(c));
        Assert.Null(screen.PickedUp);

        // A resting duzaviz chosen goes straight onto a tapped free place; "Take out" sends a member back.
        Tap(At(Card(screen, 10)));
        Tap(At(screen.Squad.Grid[2]));
        Assert.Equal("30 20 10", Squad(c));
        screen.Select(20, c.GetSquadDuzaviz(1)!.CollectionID);
        screen.TakeOutTapped();
        Assert.Equal("30 10", Squad(c));
    }

    private (MoveSelectionPopup Popup, DuzavizRecord Duzaviz, DuzavizCollection Collection) Moves(int level, params ushort[] equipped)
    {
        var c = With(1, 30);
        var d = c.GetSquadDuzaviz(0)!;
        d.Level = (byte)level;
        d.EquippedMoveIDs = equipped;
        var area = new SceneObject("Area", _ui);
        area.Add<UiRect>().Stretch();
        var popup = MoveSelectionPopup.Build(area);
        popup.Show(d, c);
        Host.Step();
        return (popup, d, c);
    }

    private static string Row(MoveSelectionPopup p) => string.Join(" ", p.CurrentMovesSlots.Select(s => s.IsEmpty ? "-" : s.MoveID.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private static string Offered(MoveSelectionPopup p) => string.Join(" ", p.Options.Where(o => o.IsAlive()).Select(o => o.MoveID));

    [Fact]
    public void Moves_are_offered_by_level_and_equipped_swapped_and_removed_by_the_rules()
    {
        // Species 30 learns 8 and 9 at level 1, 10 at 5, 11 at 9, 12 at 12 and 13 at 20.
        var (p, d, _) = Moves(9, 8, 9);
        Assert.Equal("8 9 - -", Row(p));
        Assert.Equal("10 11", Offered(p)); // learned at exactly its level is offered; 12 and 13 are not

        // An option dropped on an empty place fills the first empty one, whichever was hit.
        p.EndDrag(p.Options[0], p.CurrentMovesSlots[3], false);
        Assert.Equal("8 9 10 -", Row(p));
        Assert.Equal([8, 9, 10], d.EquippedMoveIDs);

        // An option on an equipped move swaps them: the old move goes to the end of the list.
        p.EndDrag(p.Options.First(o => o.MoveID == 11), p.CurrentMovesSlots[0], false);
        Assert.Equal("11 9 10 -", Row(p));
        Assert.Equal("8", Offered(p));

        // The first of three dropped on an empty place changes places with the third.
        p.EndDrag(p.CurrentMovesSlots[0], p.CurrentMovesSlots[3], false);
        Assert.Equal("10 9 11 -", Row(p));

        // Removing the second moves the third up and empties the third place; it goes back on the list.
        p.EndDrag(p.CurrentMovesSlots[1], null, true);
        Assert.Equal("10 11 - -", Row(p));
        Assert.Equal([10, 11], d.EquippedMoveIDs);
        Assert.Equal("8 9", Offered(p));

        // Taps: choose a move, then tap its new place (the same rules).
        p.Tapped(p.Options.First(o => o.MoveID == 8));
        Assert.Equal(8, p.Chosen!.MoveID);
        p.Tapped(p.CurrentMovesSlots[1]);
        Assert.Equal("10 8 - -", Row(p));
        p.Tapped(p.CurrentMovesSlots[0]);
        p.TakeOffChosen();
        Assert.Equal("8 - - -", Row(p));

        // The only equipped move stays, by drop on the list and by the take-off area.
        p.EndDrag(p.CurrentMovesSlots[0], p.Options[0], false);
        p.EndDrag(p.CurrentMovesSlots[0], null, true);
        Assert.Equal("8 - - -", Row(p));
        Assert.Equal([8], d.EquippedMoveIDs);
    }

    [Fact]
    public void Closing_the_moves_clears_the_new_moves_mark_of_that_duzaviz()
    {
        var (p, d, c) = Moves(12, 8, 9);
        c.Data.DuzavizsToCheckOut.Clear();
        c.Data.DuzavizsToCheckOut.Add(new Qel.Duzaviz.DuzavizToCheckOut(d.DuzavizID, d.CollectionID) { NewMovesIDs = [12] });
        Assert.True(c.HasMovesToCheckOut(d));
        p.Object.Destroy();
        Host.Step();
        Assert.False(c.HasMovesToCheckOut(d));
    }

    [Theory]
    [InlineData("Emerald", "an ")]
    [InlineData("iron", "an ")]
    [InlineData("Bronze", "a ")]
    [InlineData("Umber Oak", "an ")]
    [InlineData("Yellow", "a ")]
    public void A_trainer_tier_takes_an_before_a_vowel_of_either_case(string name, string article) =>
        Assert.Equal(article, DuzavizRequirementsPopup.Article(name));

    [Fact]
    public void A_duzaviz_at_its_level_cap_shows_the_cap_and_the_next_trainings_and_one_below_it_shows_none()
    {
        var c = With(2, 10, 20);
        var capped = c.GetSquadDuzaviz(0)!;
        capped.Level = capped.MaxLevel;
        var screen = Screen(c);
        var next = Content.GetTrainerTierForNextTraining(capped)!;

        screen.Select(capped.DuzavizID, capped.CollectionID);
        Assert.True(screen.Display!.ReachedMaxLevelPanel!.IsActive);
        var text = screen.Display.ReachedMaxLevelText!.Text;
        Assert.DoesNotContain("@", text, StringComparison.Ordinal);
        Assert.Contains(capped.MaxLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), text, StringComparison.Ordinal);
        Assert.Contains(next.MaxLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), text, StringComparison.Ordinal);

        var below = c.GetSquadDuzaviz(1)!;
        screen.Select(below.DuzavizID, below.CollectionID);
        Assert.False(screen.Display.ReachedMaxLevelPanel.IsActive);
    }

    [Fact]
    public void A_duzaviz_at_its_cap_named_as_the_screen_opens_shows_the_caps_and_keeps_them_for_the_next_one()
    {
        // The collection opened on a duzaviz just evolved: the window is filled, and the duzaviz
        // chosen, while the window is still hidden, before the screen has ever been shown.
        var c = With(2, 10, 20);
        foreach (var i in new[] { 0, 1 }) c.GetSquadDuzaviz(i)!.Level = c.GetSquadDuzaviz(i)!.MaxLevel;
        var area = new SceneObject("Area", _ui);
        area.Add<UiRect>().ExtraSize = new Vector2(920, 460);
        area.SetActive(false);
        var screen = DuzavizCollectionDisplay.Build(area, c);
        var first = c.GetSquadDuzaviz(0)!;
        screen.Select(first.DuzavizID, first.CollectionID);
        area.SetActive(true);
        Host.StepFrames(2);

        foreach (var d in new[] { first, c.GetSquadDuzaviz(1)! })
        {
            screen.Select(d.DuzavizID, d.CollectionID);
            var text = screen.Display!.ReachedMaxLevelText!.Text;
            Assert.True(screen.Display.ReachedMaxLevelPanel!.IsActive);
            Assert.Equal($"Level cap {d.MaxLevel}: train to {Content.GetTrainerTierForNextTraining(d)!.MaxLevel}", text);
        }
    }

    [Fact]
    public void A_requirement_card_ticks_what_holds_offers_only_OK_otherwise_and_pays_once_however_often_confirmed()
    {
        var screen = Screen(With(1, 10));
        var card = screen.TrainPopup!;
        var paid = 0;
        var tier = new Qel.Duzaviz.TrainerTier { Name = "Gold", TrainingType = "Power training", MaxLevel = 40, DuzavizLevelRequirement = 18, TrainingCost = 12000 };
        card.Show(tier, Make(10), "Species10", () => paid++);
        card.SetAreRequirementsMet(true, true, false);
        Assert.Equal(("Visit a Gold trainer", "Reach level 18", "12,000 coins"), (card.VisitingTrainerRequirementText!.Text, card.DuzavizLevelRequirementText!.Text, card.CostRequirementText!.Text));
        Assert.Equal("No", card.CostRequirementIcon!.Text);
        Assert.Equal((true, false, false), (card.OkButton!.IsActive, card.ProceedButton!.IsActive, card.CancelButton!.IsActive));
        card.Confirm();
        Assert.Equal(1, paid); // the card runs what it was given; the screen checks again before it pays
        card.Show(tier, Make(10), "Species10", () => paid++);
        card.SetAreRequirementsMet(true, true, true);
        Assert.Equal((false, true, true), (card.OkButton.IsActive, card.ProceedButton.IsActive, card.CancelButton.IsActive));
        Assert.Equal("Its level cap goes from 10 to 40.", card.RequirementsMetText!.Text);
        card.Confirm();
        card.Confirm();
        Assert.Equal(2, paid);
        Assert.False(card.Object.IsActive);

        // From the menu no trainer is visited: the training card opens with that requirement crossed.
        screen.ShowTraining();
        Assert.Equal("No", card.VisitingTrainerRequirementIcon!.Text);
        Assert.True(card.OkButton.IsActive);
    }

    // A refused payment says what happened: only a short balance is "Not enough coins"; a lost
    // connection says so, and nothing else is passed off as either.
    public static TheoryData<string, Exception, string> Refusals => new()
    {
        { "a short balance", new Qel.Zentrel.Client.Players.InsufficentBalanceException("Insufficient balance"), DuzavizCollectionDisplay.NotEnoughCoinsTitle },
        { "no network", new Qel.Zentrel.NoNetworkConnectivityException(), DuzavizCollectionDisplay.NoConnectionTitle },
        { "a timed-out request", new Qel.Zentrel.HttpRequestException("Connection Timed Out!"), DuzavizCollectionDisplay.NoConnectionTitle },
        { "a session not ready", new Qel.Zentrel.ApiException(Qel.Velmora.Platform.PlatformConnection.TownGameSessionNotInitialized), DuzavizCollectionDisplay.NotPaidTitle },
        { "a stale balance", new Qel.Zentrel.ApiException("AdjustCurrency (COINS) failed. Message: The balance changed; reload it") { Error = "stale_value" }, DuzavizCollectionDisplay.NotPaidTitle },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_training_or_evolution_payment_names_its_cause(string what, Exception refusal, string title)
    {
        var (shown, body) = DuzavizCollectionDisplay.RefusalMessage(refusal, "You need more coins for this training.");
        Assert.True(shown == title, what + ": " + shown);
        Assert.Equal(title == DuzavizCollectionDisplay.NotEnoughCoinsTitle, body.Contains("more coins", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_trainers_stage_the_evolution_stands_there_with_the_camera_on_it_and_the_player_waiting_until_it_ends()
    {
        var c = With(1, 10);
        var camera = new SceneObject("Camera");
        camera.Add<Camera>();
        var follow = camera.Add<Qel.Avatar.CameraFollow>();
        SharedObjectManager.SetSharedObject(Qel.Avatar.CameraFollow.MainCameraName, camera);
        var place = new SceneObject("Evolution place");
        place.Xform.Position = new System.Numerics.Vector3(30, 0, 5);
        var view = new SceneObject("Evolution view").Add<Qel.Rendering.CameraTarget>();
        var show = EvolutionAnimation.Evolve(c, c.GetSquadDuzaviz(0)!, null, new EvolutionStage(place.Xform, view))!;
        Assert.Equal(place.Xform.Position, show.Xform.Position);
        Assert.Same(view, follow.NewTarget);
        Assert.Contains(EvolutionAnimation.Token, CharacterInput.Of(Host).DisableTokens);

        Host.StepFrames((int)(19f * 60));
        Assert.True(show.IsEnded);
        Assert.Null(follow.NewTarget);
        Assert.DoesNotContain(EvolutionAnimation.Token, CharacterInput.Of(Host).DisableTokens);
    }

    [Fact]
    public void An_evolution_whose_model_never_loads_still_plays_to_its_end_shows_the_evolved_variation_and_restores_the_music()
    {
        var c = With(1, 10);
        var before = c.GetSquadDuzaviz(0)!;
        before.VariationID = 7; // a variation the evolved species does not have: it draws its own
        var evolvedTo = (DuzavizRecord?)null;
        var show = EvolutionAnimation.Evolve(c, before, e => evolvedTo = e)!;
        var after = c.FindDuzaviz(11, before.CollectionID)!;
        Assert.Equal(11, c.GetSquadDuzaviz(0)!.DuzavizID); // the collection changed before the show
        Assert.Equal(((byte)7, after.VariationID), show.Delta!.VariationID);
        Assert.NotEqual(7, after.VariationID);
        Assert.True(SharedValueManager.GetSharedValue<bool>(EvolutionAnimation.NoMusicActiveShared));
        var panel = show.StatsPanel!;
        Assert.Equal("Species10", panel.NameText!.Text);

        // No model ever arrives here: after the wait the show starts without it.
        Host.StepFrames((int)(4.9f * 60));
        Assert.False(show.IsStarted);
        Host.StepFrames(12);
        Assert.True(show.IsStarted);

        // Then 6.5 s, six pulses of 0.7 s (the type stays) and 2 s: 12.7 s.
        Host.StepFrames((int)(12.5f * 60));
        Assert.Null(evolvedTo);
        Assert.Equal(6, show.StatChangedCount);
        Assert.Equal("Species11", panel.NameText.Text);
        Host.StepFrames(30);
        Assert.Same(after, evolvedTo);
        Assert.False(SharedValueManager.GetSharedValue<bool>(EvolutionAnimation.NoMusicActiveShared));
        Assert.False(panel.IsAlive());
    }

    [Fact]
    public void An_evolution_taken_away_mid_show_gives_the_music_back_without_a_word_in_the_error_log()
    {
        var c = With(1, 10);
        var show = EvolutionAnimation.Evolve(c, c.GetSquadDuzaviz(0)!, null)!;
        Host.StepFrames(10);
        Assert.True(SharedValueManager.GetSharedValue<bool>(EvolutionAnimation.NoMusicActiveShared));

        show.Object.DestroyNow();
        Assert.False(SharedValueManager.GetSharedValue<bool>(EvolutionAnimation.NoMusicActiveShared));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void The_trail_popup_opens_with_nothing_chosen_and_reports_the_choice_or_255()
    {
        Content.Trails = [new Qel.Duzaviz.TrailAssetData { ID = 3, Name = "Sparkle" }, new Qel.Duzaviz.TrailAssetData { ID = 5, Name = "Bubbles" }];
        var popup = TrailSelectionPopup.Build(_ui);
        var reports = new List<byte>();
        popup.Show(t => reports.Add(t));
        Host.Step();
        popup.Dismiss();
        Assert.Equal([255], reports);
        Assert.Empty(popup.Slots); // the content database comes from the asset manager, absent here
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void House_duzavizs_stay_on_their_spots_within_a_visit_and_only_a_change_of_who_stands_there_moves_them()
    {
        var c = With(1, 10, 20, 30);
        var house = new SceneObject("House");
        house.SetActive(false);
        var spots = Enumerable.Range(0, 4).Select(i =>
        {
            var spot = new SceneObject("Spot " + i, house);
            _ = new SceneObject("Placeholder", spot);
            return spot.Xform;
        }).ToList();
        var setup = house.Add<DuzavizHouseSetup>();
        setup.DuzavizSpots = spots;
        setup.Collection = c;
        house.SetActive(true);
        Host.StepFrames(2);
        Assert.All(spots, s => Assert.Equal(0, s.ChildCount)); // placeholders gone; no models without the asset manager
        Assert.Equal(1, setup.Placements);

        // Feeding or training keeps the same species and colour in the same place: nothing moves.
        var d = c.GetDuzavizByIndex(1)!;
        d.Level++;
        c.UpdateDuzavizInCollection(d);
        Assert.Equal(1, setup.Placements);

        // Riding one takes it out of the house; releasing one rebuilds too.
        c.RideDuzaviz(d.DuzavizID, d.CollectionID, 255);
        Assert.Equal(2, setup.Placements);
        c.ReleaseDuzaviz(c.GetDuzavizByIndex(2)!);
        Assert.Equal(3, setup.Placements);
    }
}
