using Qel.Adventure.House;
using Qel.App;
using Velmora.Engine;
using Velmora.Game.Tests.App.Calls;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.Houses;

/// <summary>
/// The yard's house against the local service: the player's own stored house, from the client's
/// cache or loaded behind the loading token, stands with its roof and door; the token goes whether
/// the load succeeded or failed, and a failed load leaves the new house standing.
/// </summary>
public sealed class HouseYardTests : CallsFixture
{
    public HouseYardTests() : base(withContent: true)
    {
    }

    public enum Way
    {
        Cached,
        Loaded,
        Refused,
    }

    [Theory]
    [InlineData(Way.Cached)]
    [InlineData(Way.Loaded)]
    [InlineData(Way.Refused)]
    public void The_yard_shows_the_players_own_house_with_roof_and_door_and_lets_the_loading_token_go(Way way)
    {
        SignIn();
        // A house with a second room built beside the entrance, as the child designed it.
        var designed = HouseModelTests.NewHouse();
        designed.SetHouse("");
        designed.GetRoom(6).IsActive = true;
        var stored = designed.Encode();
        designed.Object.Destroy();
        var saved = false;
        PC.SaveHouse(stored, House.EncodingVersion, _ => saved = true, e => Assert.Fail(e));
        StepUntil(() => saved, "the house stored");
        if (way != Way.Cached) PC.Api!.HouseApi.ClearCache();
        if (way == Way.Refused) Refuse(Qel.Zentrel.Client.House.Api.LoadPath, "The houses are asleep.");

        var loading = LoadingScreen.Of(Host)!;
        var yard = HouseYardController.Build(new SceneObject("Yard"));
        StepUntil(() => yard.House is not null, "the yard's house built");
        // Held from the moment the house is asked for, and only then.
        Assert.Equal(way != Way.Cached, loading.HoldsLoadingToken(HouseController.LoadingToken));
        Assert.True(yard.House!.IsRoofAndDoorVisible);
        Assert.True(yard.House.Door.IsShown);

        if (way == Way.Refused)
        {
            StepUntil(() => !loading.HoldsLoadingToken(HouseController.LoadingToken), "the token let go after the failed load");
            Assert.False(yard.Shown);
            Assert.False(yard.House.GetRoom(6).IsActive);
            return;
        }

        StepUntil(() => yard.Shown, "the stored house");
        Assert.False(loading.HoldsLoadingToken(HouseController.LoadingToken));
        Assert.Equal(stored, yard.ShownEncoding);
        Assert.True(yard.House.GetRoom(6).IsActive);
        // Shown from outside: the whole house under its roof.
        Assert.False(yard.View!.Inside);
        Assert.NotNull(yard.House.RoofPieces);
    }
}
