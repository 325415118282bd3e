using Qel.Duzaviz;
using Qel.Velmora.UI;
using Velmora.Game.Tests.App.Calls;
using ItemType = Qel.Zentrel.Models.Inventory.ItemType;

namespace Velmora.Game.Tests.Ui.Popups;

/// <summary>
/// The running game's reward catalogue (no test double): the cards name what was won from the shipped
/// item and duzaviz content the game loaded.
/// </summary>
public sealed class RewardCatalogueSeamTests : CallsFixture
{
    public RewardCatalogueSeamTests()
        : base(withContent: true)
    {
    }

    [Fact]
    public void A_reward_card_names_the_won_duzaviz_and_item_from_the_shipped_content()
    {
        SignIn();
        StepUntil(() => DuzavizAssetManager.AllDuzavizs is not null && Qel.Adventure.InventoryAssetManager.GetTitle((ItemType)0x1001) is not null, "the content");
        var catalogue = Host.Services.Get<IRewardCatalogue>();
        Assert.Equal("GameRewardCatalogue", catalogue?.GetType().Name);
        Assert.Equal("Sun Cap", catalogue!.ItemName((ItemType)0x1001));

        PopupManager.ShowDuzavizRewardPopup(new Qel.Duzaviz.Simulation.Duzaviz { DuzavizID = 4, Level = 5 }, null, launchFromMouse: false);
        Host.StepFrames(3);
        var card = Assert.Single(Qel.Velmora.UI.RewardPopup.ActiveIn(Host)).Rows.Single();
        Assert.Equal("Sprigu (level 5)", card.Text);
    }
}
