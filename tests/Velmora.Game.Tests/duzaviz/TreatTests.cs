/*
 * Checks fed treats from three sides: the bonus they add to the stats, the window that feeds them
 * and the card that counts them down. Both tests run in a world whose potion catalogue is the
 * nested Treats, so strengths and durations are known numbers. Local makes a collection of one
 * duzaviz in that world, and Area gives the window or card a rectangle to stand in. The running
 * time is measured on the fixture's Time, so a test feeds first and moves the clock afterwards.
 */
using System.Numerics;
using Qel.Duzaviz;
using Qel.Duzaviz.Simulation;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Duzavizs;

/// <summary>Treats fed to a duzaviz: the feeding window, the raised values on the display, and the running time on its card.</summary>
public sealed class TreatTests : DuzavizFixture
{
    /// <summary>
    /// The code 0x7012 is a second power treat, written out where it is used. NotATreat has a
    /// catalogue entry too, of another category, so feeding it tries the sorting by category and
    /// not a failed lookup.
    /// </summary>
    private const ushort PowerTreat = 0x7011, SpeedTreat = 0x7013, NotATreat = 0x7001;

    private sealed class Treats : IPotionCatalogue
    {
        public PotionDef? GetPotion(ushort itemCode) => itemCode switch
        {
            PowerTreat => new PotionDef { PotionID = PowerTreat, Category = PotionCategory.DuzavizPowerBuff, Duration = 600, Value = 0.5f },
            0x7012 => new PotionDef { PotionID = 0x7012, Category = PotionCategory.DuzavizPowerBuff, Duration = 600, Value = 0.25f },
            SpeedTreat => new PotionDef { PotionID = SpeedTreat, Category = PotionCategory.DuzavizSpeedBuff, Duration = 600, Value = 0.5f },
            NotATreat => new PotionDef { PotionID = NotATreat, Category = PotionCategory.FasterRunning, Duration = 600 },
            _ => null,
        };
    }

    private readonly DuzavizWorld _world;
    private readonly SceneObject _ui;

    public TreatTests()
    {
        _world = new DuzavizWorld(Content, Time, Random, new Treats());
        _ui = UiBuild.Root("UI").Object;
    }

    private DuzavizCollection Local()
    {
        var c = new SceneObject("Duzavizs").Add<DuzavizCollection>();
        c.World = _world;
        c.LocalPlayerCollection = true;
        // The tests read this duzaviz back as squad member 0, so they rely on the first one added
        // joining the squad by itself.
        c.AddDuzavizToCollection(_world.BattleUtil.GenerateUniqueDuzaviz(Content.GetSpeciesDef(10)!, 10, 10, 7));
        return c;
    }

    private SceneObject Area()
    {
        var area = new SceneObject("Area", _ui);
        var rect = area.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.ExtraSize = new Vector2(920, 460);
        return area;
    }

    [Fact]
    public void Treats_of_one_kind_add_up_on_the_display_and_other_kinds_add_nothing()
    {
        var c = Local();
        var d = c.GetSquadDuzaviz(0)!;
        c.FeedDuzaviz(d.DuzavizID, d.CollectionID, (ItemType)PowerTreat);
        c.FeedDuzaviz(d.DuzavizID, d.CollectionID, (ItemType)0x7012);
        c.FeedDuzaviz(d.DuzavizID, d.CollectionID, (ItemType)NotATreat);

        var (power, defense, speed) = DuzavizDisplay.TreatBonuses(d, _world.Potions);
        // Both deltas are taken from the same d.Power, so 0.5 and 0.25 add up and do not compound.
        Assert.Equal(Potion.GetDelta(d.Power, _world.Potions.GetPotion(PowerTreat)!) + Potion.GetDelta(d.Power, _world.Potions.GetPotion(0x7012)!), power);
        // Without this the equality above would also hold if every delta were 0.
        Assert.True(power > 0);
        Assert.Equal((0, 0), (defense, speed));
    }

    [Fact]
    public void The_feeding_window_feeds_the_chosen_duzaviz_once_and_its_card_counts_the_treat_down()
    {
        var c = Local();
        var d = c.GetSquadDuzaviz(0)!;
        var fed = new List<(ushort, ushort)>();
        var dismissed = 0;
        var popup = FeedDuzavizPopup.Build(Area(), c, (ItemType)SpeedTreat, fed.Add, () => dismissed++);
        Host.Step();
        // Feed before a choice does nothing; after one, twice, feeds once.
        popup.OnFeedButton();
        Assert.Empty(fed);
        popup.OnDuzavizSelected(d.DuzavizID, d.CollectionID);
        popup.OnFeedButton();
        popup.OnFeedButton();
        Assert.Equal([(d.DuzavizID, d.CollectionID)], fed);
        Assert.Equal(1, dismissed);
        Assert.Single(d.ActiveTreats);

        // 90.9 seconds left show as 1:30 and keep running down; then the pill goes.
        Time.Now += TimeSpan.FromSeconds(509.1);
        var card = DuzavizOptionButton.Build(Area(), "Card", new Vector2(100, 124), null);
        card.Collection = c;
        card.DisplayDuzaviz(d, null);
        Assert.Equal(90, card.TreatRemaining);
        Assert.Equal("Treat 1:30", card.TreatTimeText!.Text);
        Assert.True(card.TreatIndicator!.IsActive);
        // At most 2000 steps of 0.25 s, or 500 s, far more than the 90.9 s left: a countdown that
        // sticks fails the next assertion instead of looping for ever.
        for (var i = 0; i < 2000 && card.TreatRemaining != null; i++) Host.Step(0.25f);
        Assert.Null(card.TreatRemaining);
        Assert.False(card.TreatIndicator.IsActive);

        // Another player's duzaviz shows no treat.
        card.DisplayDuzaviz(d, isLocalPlayerDuzaviz: false, null);
        Assert.Null(card.TreatRemaining);
    }
}
