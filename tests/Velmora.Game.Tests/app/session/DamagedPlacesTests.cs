using Qel.Adventure;
using Qel.Adventure.House;
using Qel.App;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.App.Session;

/// <summary>
/// Content files read only where the child goes — the shop's merchants, the mirror's appearance
/// options, the house's furniture grid, the camp's scenes — refused in the same words as the files
/// read at the start when one is damaged: the file named once in the log, and the message that the
/// game needs installing again, rather than a shop, mirror, house or camp that stays empty.
/// </summary>
public sealed class DamagedPlacesTests
{
    public static TheoryData<string, string> Places => new()
    {
        { "avatar/merchants.json", "shop" },
        { "avatar/appearance.json", "mirror" },
        { "world/house-furniture.json", "house" },
        { "camp/scenes.json", "camp" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_damaged_file_of_a_place_is_refused_with_the_install_again_message_when_the_child_goes_there(string file, string place)
    {
        using var world = new DamagedWorld(file);
        world.Go(place);
    }

    private sealed class DamagedWorld : CallsFixture
    {
        private readonly string _file;

        public DamagedWorld(string file) : base(withContent: true, damagedContent: file) => _file = file;

        public void Go(string place)
        {
            SignIn();
            switch (place)
            {
                case "shop":
                    PopupManager.Of(Host)!.ShowMerchantShop("pip", null);
                    break;
                case "mirror":
                    PopupManager.ShowAppearancePopup(new LocalPlayerArgument(BackpackScreen.LocalInventory()!.Container), null);
                    break;
                case "house":
                    HouseInteriorController.Build(new SceneObject("House"));
                    break;
                case "camp":
                    Qel.Tollard.TollardScenes.BuildWelcome(Host.Scenes.Active);
                    break;
            }

            StepUntil(() => CriticalMessagePopup.Instance is { IsShowing: true, Title: DamagedContent.Title }, "the damaged content message");
            Assert.Equal(DamagedContent.Message, CriticalMessagePopup.Instance!.Message);
            Assert.Single(Logger.Lines, l => l.Kind == "error" && l.Text.Contains(_file, StringComparison.Ordinal));
        }
    }
}
