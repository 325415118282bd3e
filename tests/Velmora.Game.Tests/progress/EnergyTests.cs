/*
 * Checks EnergyDisplay from the outside: each test prepares the store and the remote values,
 * builds a bar, then drives it through spending, alerts or answered questions and reads the result
 * back from the store, the bar and the popup hub. The constructor registers the scripted config
 * and asker first, because the bar finds both through the host and the shared-object table. Remote
 * values and the maximum must be set before Bar() is called, since the bar takes them as it
 * starts. Refills and shakes are animated, so tests that follow one step the host before
 * asserting.
 */
using Newtonsoft.Json.Linq;
using Qel.Adventure;
using Qel.Duzaviz;
using Qel.Zentrel.Client;
using Velmora.Game.Tests.Ui.Popups;
using Qel.Velmora.UI;
using Qel.Velmora.Platform;
using Qel.Core.Vorn;
using Qel.App;
using Velmora.Engine;
using MoveEnergyCostTier = Qel.Adventure.MoveEnergyCostTier;

namespace Velmora.Game.Tests.Progress;

/// <summary>
/// The energy bar on the session's own parts: the gateway's store, the question asker shared under its
/// key, the popup hub, the loading screen and the scene loader.
/// </summary>
public sealed class EnergyTests : PopupTestBase
{
    private readonly Asker _asker = new();
    private readonly Config _config = new();

    public EnergyTests()
    {
        Host.Services.Add<IRemoteConfigService>(_config);
        // A player past the first-time tutorial, as the service gives a new account; energy counts only after it.
        foreach (var step in FTUE_Variables.Instance.variables) step.value = true;
        // Starts every test from a full bar of 360, which is why a first move costing 60 leaves
        // 300.
        Store.SetMaxEnergy();
        SharedObjectManager.SetSharedObject(QuestionAsking.SharedKey, _asker);
    }

    private static UserDataStore Store => PlatformConnection.Api!.Store;

    // The energy-empty popups open on the hub.
    private List<MessagePopup> Popups
    {
        get
        {
            var hub = Hub!.Rect!.Xform;
            // Looks at the hub's direct children; OfType drops the nulls that come from children
            // without a MessagePopup.
            return Enumerable.Range(0, hub.ChildCount).Select(i => hub.Child(i).Object.Get<MessagePopup>()).OfType<MessagePopup>().ToList();
        }
    }

    private void EnterBattle()
    {
        // Registers the battle scene with an empty builder, so the load can finish without
        // content; the wait below ends once the game itself reports a combat scene.
        Host.Scenes.Register(VelmoraScene.CombatSummerForestScene.ToString(), _ => { });
        LoadingManager.LoadSceneAsync(VelmoraScene.CombatSummerForestScene, null);
        Assert.True(Host.RunUntil(() => LoadingManager.IsCombatScene()));
    }

    private EnergyDisplay Bar()
    {
        var bar = new SceneObject("EnergyDisplay").Add<EnergyDisplay>();
        // One frame lets the bar start and read its settings and the store. A second call adds
        // another bar beside the first.
        Host.Step();
        return bar;
    }

    /// <summary>
    /// Segments are the maximum divided by the travel cost: 360 / 60 = 6 and 360 / 30 = 12, while
    /// 360 / 500 is below one and is raised to 1. A zero cost and unreadable JSON both fall back to
    /// the default of 60.
    /// </summary>
    [Theory]
    [InlineData(null, 360f, 6)]
    [InlineData("{\"travelCost\":30}", 360f, 12)]
    [InlineData("{\"travelCost\":0,\"movementMultiplier\":0}", 360f, 6)]
    [InlineData("not json {", 360f, 6)]
    [InlineData("{\"travelCost\":500}", 360f, 1)]
    public void The_bar_shows_one_segment_per_fast_travel_and_at_least_one(string? overrides, float max, int segments)
    {
        if (overrides is not null) _config.Values["energyOverrideSettings"] = overrides;
        Store.MaxEnergy = max;

        var bar = Bar();

        Assert.Equal(segments, bar.Segments);
        // Dividers stand between segments, so a bar of one segment has none.
        Assert.Equal(segments - 1, bar.DividerCount);
        // Each segment count in the rows belongs to one cost, so the expected cost can be told
        // from it: 12 means 30, 1 means 500 and 6 means 60.
        Assert.Equal(segments == 12 ? 30 : segments == 1 ? 500 : 60, bar.Settings.TravelCost);
        // With the defaults a full bar lasts two minutes of walking.
        if (overrides is null) Assert.Equal(120, Store.MaxEnergy / bar.Settings.MovementMultiplier);
    }

    [Fact]
    public void A_remote_maximum_fills_a_bigger_bar_once()
    {
        _config.Values["maxEnergy"] = 500;
        Bar();
        Assert.Equal((500f, 500f), (Store.MaxEnergy, Store.Energy));

        // The store already holds the maximum of 500, so the second bar must leave the 100 alone;
        // otherwise every new bar would give a free refill.
        Store.SetEnergy(100);
        Bar();
        Assert.Equal((500f, 100f), (Store.MaxEnergy, Store.Energy));
    }

    /// <summary>
    /// A wrong answer adds nothing outside battle. In battle a share of 0.25 is 90 of 360, one and
    /// a half segments of 60, and the store ends on the whole two, 120.
    /// </summary>
    [Theory]
    [InlineData(true, false, null, 360f)]
    [InlineData(false, false, null, 0f)]
    [InlineData(false, true, null, 120f)]
    [InlineData(false, true, 0.25f, 120f)]
    public void A_right_answer_fills_the_bar_and_a_wrong_one_refills_whole_segments_only_in_battle(bool correct, bool battle, float? incorrectShare, float expected)
    {
        // The invariant culture keeps the decimal point; a comma from the machine's own culture
        // would break the JSON.
        if (incorrectShare is { } share) _config.Values["energyOverrideSettings"] = "{\"questionIncorrectPercentage\":" + share.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
        if (battle) EnterBattle();
        Store.SetEnergy(0);
        Bar();

        // Credits without a pending ask, so the change in the store comes from the answer alone
        // and no callback of the bar takes part.
        _asker.Credit(correct);

        Assert.Equal(expected, Store.Energy);
    }

    [Fact]
    public void A_move_spends_its_tier_and_one_too_dear_offers_a_recharge_question_in_one_popup()
    {
        var bar = Bar();
        var met = 0;
        Assert.True(bar.TrySpend(new MoveEnergyCostTier()));
        Assert.Equal(300, Store.Energy);
        Store.SetEnergy(50);

        // 50 is less than 60, so both moves are refused. The second finds the first popup still
        // open and adds none.
        Assert.False(bar.TrySpend(new MoveEnergyCostTier { EnergyCost = 60 }, () => met++));
        Assert.False(bar.TrySpend(new MoveEnergyCostTier { EnergyCost = 60 }, () => met++));
        var popup = Assert.Single(Popups);
        Assert.Equal((EnergyDisplay.RechargeTitle, EnergyDisplay.RechargeBody), (popup.Title, popup.Body));
        // The popup shows the bar as it stands, so a child who cannot read yet sees why.
        var energy = Assert.IsType<EnergyEmptyPopup>(popup);
        // 50 / 360 is about 0.139, compared to three decimals.
        Assert.Equal(50 / Store.MaxEnergy, energy.EnergyShown, 3);
        Assert.Equal(EnergyEmptyPopup.NonEmptyIconColor, energy.EnergyIcon!.Color);
        Assert.True(bar.Alerted);
        Assert.Equal(50, Store.Energy);

        Host.Step();
        Assert.True(bar.IconShowsEmpty || Store.Energy > 0);
        popup.OnAffirmativeButton();
        Assert.Single(_asker.Asks);
        _asker.Answer(correct: true);
        // The refill animates over a second; the shake ends after its three swings.
        Host.StepFrames(200);
        Assert.Equal(360, Store.Energy);
        // Both refused moves passed a callback, yet one recharge continues just one of them.
        Assert.Equal(1, met);
        Assert.Equal(1f, bar.FillShown, 3);
        Assert.False(bar.Alerted);
        Assert.False(bar.IconShowsEmpty);
    }

    [Fact]
    public void Energy_that_only_equals_the_need_after_a_recharge_does_not_continue()
    {
        // With a maximum of 60 the refill ends exactly on the need of 60. The continuation
        // requires more than the need, so met stays 0.
        Store.MaxEnergy = 60;
        Store.SetEnergy(0);
        var bar = Bar();
        var met = 0;

        Host.Step();
        Assert.True(bar.IconShowsEmpty);
        bar.ShowQuestion("test", 60, () => met++);
        _asker.Answer(correct: true);
        Host.StepFrames(90);

        Assert.Equal(60, Store.Energy);
        Assert.Equal(0, met);
        Assert.False(bar.IconShowsEmpty);
    }

    [Fact]
    public void Alerts_wait_while_a_question_shows_or_the_loading_screen_is_up()
    {
        var bar = Bar();
        _asker.Showing = true;
        bar.Alert(true, null, null);
        // Cleared before the loading screen comes up, so that the second alert is held back by
        // that screen alone.
        _asker.Showing = false;
        var loading = new SceneObject("Loading").Add<LoadingScreen>();
        loading.RegisterVisualToken("test");
        Assert.True(Host.RunUntil(() => loading.IsAnyVisible));
        bar.Alert(true, null, null);

        Assert.Empty(Popups);
        Assert.False(bar.Alerted);
    }

    [Fact]
    public void Unlimited_energy_spends_nothing()
    {
        var bar = Bar();
        bar.Settings.UnlimitedEnergy = true;
        // 10 would not pay the default cost of 60; the move passes because of the setting, and the
        // store keeps its 10.
        Store.SetEnergy(10);

        Assert.True(bar.TrySpend(new MoveEnergyCostTier()));
        Assert.Equal(10, Store.Energy);
    }

    /// <summary>Answers recharge questions as the test says, crediting energy as the question display does.</summary>
    private sealed class Asker : ScriptedAsker
    {
        public List<Action<QuestionOutcome>> Asks { get; } = new();

        public bool Showing { get; set; }

        public override bool IsShowingQuestion => Showing;

        public override void Ask(Action<QuestionOutcome> done) => Asks.Add(done);

        /// <summary>
        /// Ignores the timeout: a question stays pending until the test answers it.
        /// </summary>
        public override void AskAndWait(Action<QuestionOutcome> done, float timeout) => Asks.Add(done);

        public override int ConsumeQuestionsAnsweredCorrectly() => 0;

        public override void HideQuestion()
        {
        }

        public void Answer(bool correct)
        {
            // Credit comes first so that the callback finds the energy already raised. The newest
            // ask is removed before it is called, so a callback that asks again leaves its new
            // entry in place. Calling this with nothing pending throws.
            Credit(correct);
            var done = Asks[^1];
            Asks.RemoveAt(Asks.Count - 1);
            done(new QuestionOutcome(correct, false));
            RaiseAnswered(correct);
        }
    }

    private sealed class Config : IRemoteConfigService
    {
        public JObject Values { get; } = new();

        /// <summary>
        /// True from the start, so values can be read without a fetch; the empty event accessors
        /// below drop their handlers, as no fetch completes here.
        /// </summary>
        public bool ConfigRetrieved => true;

        public event Action<RemoteConfigFetchStatus, JToken?>? FetchCompleted
        {
            add { }
            remove { }
        }

        public void SetCustomUserId(string userId)
        {
        }

        public void Fetch(RemoteConfigUserAttributes user, RemoteConfigAppAttributes app)
        {
        }

        public bool TryGetValue(string key, out JToken value)
        {
            if (Values.TryGetValue(key, out var v))
            {
                value = v;
                return true;
            }

            // A missing key hands out a JSON null token, as the out value may not be a null
            // reference.
            value = JValue.CreateNull();
            return false;
        }
    }
}
