/*
 * Drives the collection screen headless and checks what it shows, what it asks for a sale and what
 * stays in the collection afterwards. The constructor prepares the UI root, the popups and the egg
 * content. Open then puts three duzavizs and some eggs on one object, builds the screen over them
 * and steps two frames. From there the tests call the screen's own handlers in place of clicks,
 * and step further frames before they look for a popup. The two price theories need none of this,
 * as they call static methods.
 */
using System.Numerics;
using Qel.Duzaviz;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Duzavizs;

/// <summary>The collection screen headless: its prices, its two tabs with the egg rows, and sales that need the service's coins first.</summary>
public sealed class CollectionScreenTests : DuzavizFixture
{
    private readonly SceneObject _ui;
    private readonly FakeDuzavizGateway _gateway = new();

    /// <summary>
    /// The egg types must be in Content before Open runs, because the eggs it adds refer to them by
    /// ID. The base constructor has already made Content and the host by this point.
    /// </summary>
    public CollectionScreenTests()
    {
        _ui = UiBuild.Root("UI").Object;
        PopupManager.Build(new SceneObject("Popups"));
        Content.Rarities = [new DuzavizRarity { ID = 1, Name = "Common" }, new DuzavizRarity { ID = 2, Name = "Rare" }];
        Content.EggsSettings = new DuzavizEggsSettings
        {
            EggTypes = [new DuzavizEggType { ID = 1, Name = "Speckled Egg", RarityID = 1, IncubationTimeInHours = 2 }, new DuzavizEggType { ID = 2, Name = "Striped Egg", RarityID = 2, IncubationTimeInHours = 6 }],
        };
        // RarityID and Rarity are separate properties, and this content does not go through the
        // loader, so the object reference is set by hand to match the ID above.
        Content.EggsSettings.EggTypes[0].Rarity = Content.Rarities[0];
        Content.EggsSettings.EggTypes[1].Rarity = Content.Rarities[1];
        Host.Step();
    }

    /// <summary>
    /// Builds the screen over species 10, 20 and 30 at the default level 5. Gateway and World are
    /// set before any egg is added, so the adds go through the fake gateway and its EggSaves can be
    /// counted. The trainer is set after Build and before the first frame; null means nobody is
    /// visited.
    /// </summary>
    private (DuzavizCollectionDisplay Screen, DuzavizCollection Duzavizs, DuzavizEggCollection Eggs) Open(int eggs, JobTrainerArgument? trainer = null)
    {
        var c = NewCollection(local: true);
        foreach (var s in new ushort[] { 10, 20, 30 }) c.AddDuzavizToCollection(Make(s));
        var e = c.Object.Add<DuzavizEggCollection>();
        e.Gateway = _gateway;
        e.World = World;
        // Egg types alternate by index: five eggs have types 1, 2, 1, 2, 1. The tests rely on
        // this, as the first egg is Speckled and the second is Striped.
        for (var i = 0; i < eggs; i++) e.Add(new DuzavizEggData((byte)(1 + i % 2)), false);
        var area = new SceneObject("Area", _ui);
        var rect = area.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.ExtraSize = new Vector2(920, 460);
        var screen = DuzavizCollectionDisplay.Build(area, c);
        screen.Trainer = trainer;
        Host.StepFrames(2);
        return (screen, c, e);
    }

    /// <summary>
    /// The four rows fit (500 + 50 × level) × rarity × (1 + stage / 2). Level 15, rarity 2, stage 1
    /// gives 1250 × 2 × 1.5 = 3750, and level 0 still brings the base of 500.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 0, 750)]
    [InlineData(10, 3, 2, 6000)]
    [InlineData(0, 1, 0, 500)]
    [InlineData(15, 2, 1, 3750)]
    public void A_trainer_pays_by_level_rarity_and_stage(int level, int rarity, int stage, int price) =>
        Assert.Equal(price, DuzavizCollectionDisplay.DuzavizSellingPrice(level, rarity, stage));

    /// <summary>
    /// The rows rise by 150 for each step of rarity, starting at 300 for rarity 1.
    /// </summary>
    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 450)]
    [InlineData(3, 600)]
    public void A_trainer_pays_for_an_egg_by_its_rarity(int rarity, int price) => Assert.Equal(price, DuzavizCollectionDisplay.EggSellingPrice(rarity));

    [Fact]
    public void The_eggs_tab_lays_five_eggs_over_the_two_rows_and_choosing_a_new_egg_looks_at_it_once()
    {
        var (screen, _, eggs) = Open(5);
        screen.ShowEggsTab(true);
        Host.Step();
        var list = screen.EggList!;
        // The base row holds four slots, so eggs 0 to 3 fill it and egg 4 goes into the first
        // extra slot.
        Assert.Equal(new[] { true, true, true, true }, list.BaseSlots.Select(s => !s.IsEmpty));
        Assert.Equal(new[] { true, false, false, false }, list.ExtraSlots.Select(s => !s.IsEmpty));
        Assert.Same(eggs.GetEggNotInNest(4), list.ExtraSlots[0].Egg);
        Assert.False(screen.Squad!.Object.IsActiveInTree);
        Assert.True(screen.EggsPanel!.IsActiveInTree);
        Assert.Equal("5/12 eggs", screen.LimitText!.Text);
        Assert.Equal("Speckled Egg", screen.EggInfo!.TypeText!.Text);

        // The first egg was chosen at set-up; a new one still wears its badge until it is chosen.
        var second = list.BaseSlots[1];
        Assert.True(second.Badge!.IsShown);
        // The count is taken before the choice because set-up has saved already. Choosing a new
        // egg clears its badge and saves once; choosing the same egg again adds no save.
        var saves = _gateway.EggSaves.Count;
        second.Select(true, notify: true);
        Host.Step();
        Assert.False(second.Badge.IsShown);
        Assert.Equal(saves + 1, _gateway.EggSaves.Count);
        second.Select(true, notify: true);
        Assert.Equal(saves + 1, _gateway.EggSaves.Count);
        Assert.Equal("6 hours", screen.EggInfo.TimeText!.Text);

        // An empty slot refuses the choice.
        list.ExtraSlots[3].Select(true, notify: true);
        Assert.False(list.ExtraSlots[3].IsSelected);
        Assert.Same(second.Egg, list.SelectedEgg);

        screen.ShowEggsTab(false);
        Assert.True(screen.Squad.Object.IsActiveInTree);
        // Back on the first tab, the label counts the three duzavizs against 100 instead of the
        // eggs against 12.
        Assert.Equal("3/100", screen.LimitText.Text);
    }

    [Fact]
    public void Without_a_trainer_nothing_is_for_sale_and_riding_is_offered()
    {
        var (screen, _, _) = Open(1);
        Assert.False(screen.Buttons["Sell"].Object.IsActiveInTree);
        Assert.True(screen.Buttons["Ride"].Object.IsActiveInTree);
        // Calls the handler directly although its button is hidden, so the handler itself has to
        // refuse when there is no trainer.
        screen.OnSellButton();
        Assert.False(PopupManager.IsShowing);
    }

    [Fact]
    public void The_visited_trainers_tier_is_named_in_its_panel_and_the_panel_goes_when_no_trainer_is_visited()
    {
        var (screen, _, _) = Open(0);
        Assert.False(screen.TrainerTierPanel!.IsActiveInTree);
        screen.Trainer = new JobTrainerArgument("Skilled", 40, 1);
        Host.Step();
        Assert.True(screen.TrainerTierPanel.IsActiveInTree);
        // The panel's first text is the tier's name, and it is big enough to read.
        Assert.Same(screen.TrainerTierText, screen.TrainerTierPanel.FindInChildren<UiLabel>());
        Assert.Equal("Skilled", screen.TrainerTierText!.Text);
        Assert.True(screen.TrainerTierPanel.Get<UiRect>()!.ScreenRect.H >= 48);
        screen.Trainer = null;
        // No frame is stepped after the trainer is cleared, so the assignment itself has to hide
        // the panel.
        Assert.False(screen.TrainerTierPanel.IsActiveInTree);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sale_the_service_does_not_pay_for_keeps_the_duzaviz_or_egg(bool egg)
    {
        var (screen, duzavizs, eggs) = Open(2, new JobTrainerArgument("Bronze", 20, 1));
        Assert.False(screen.Buttons["Ride"].Object.IsActiveInTree);
        if (egg) screen.ShowEggsTab(true);
        Assert.True(screen.Buttons["Sell"].Object.IsActiveInTree);
        // These match the price rows: 750 for level 5, rarity 1, stage 0, and 300 for an egg of
        // rarity 1.
        Assert.Equal(egg ? "Sell 300" : "Sell 750", screen.SellText!.Text);
        screen.OnSellButton();
        Host.StepFrames(30);
        // Single fails if two message popups are alive and active together, so exactly one
        // confirmation may be open here.
        var confirm = Host.Scenes.FindAll<MessagePopup>().Single(m => m.IsAlive() && m.Object.IsActiveInTree);
        confirm.OnAffirmativeButton();
        Host.StepFrames(30);
        // No service answers here: the coins are refused, so the sale never happened.
        Assert.Equal(3, duzavizs.GetTotalDuzavizsCount());
        Assert.Equal(2, eggs.GetEggNotInNestCount());
        Assert.Contains(Host.Scenes.FindAll<MessagePopup>(), m => m.IsAlive() && m.Object.IsActiveInTree && m.Object.FindAllInChildren<UiLabel>().Any(l => l.Text == DuzavizCollectionDisplay.SaleFailedTitle));
    }

    [Fact]
    public void The_last_squad_member_is_never_sold()
    {
        var (screen, duzavizs, _) = Open(0, new JobTrainerArgument("Bronze", 20, 1));
        while (duzavizs.GetSquadSize() > 1) duzavizs.RemoveDuzavizFromSquad(duzavizs.GetSquadDuzaviz(1)!);
        // The loop above takes out the member at index 1 until index 0 alone is left. That shrinks
        // the squad but not the collection, which is why the total at the end is still 3.
        var leader = duzavizs.GetSquadDuzaviz(0)!;
        screen.Select(leader.DuzavizID, leader.CollectionID);
        screen.OnSellButton();
        Host.StepFrames(30);
        Assert.Contains(Host.Scenes.FindAll<MessagePopup>(), m => m.IsAlive() && m.Object.FindAllInChildren<UiLabel>().Any(l => l.Text == DuzavizCollectionDisplay.CantSellBody));
        Assert.Equal(3, duzavizs.GetTotalDuzavizsCount());
    }
}
