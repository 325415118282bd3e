/*
 * Runs the full set of creatable message keys through create, fill, write and read, and checks how
 * a key selects a class. Keys feeds the round trip theory from TownMessage.CreatableKeys, so a
 * newly registered message is covered without a new test. MessageFiller supplies the values, and
 * equality is judged on encoded bytes, not field by field.
 */
using Qel.TownGame.Messages;

namespace Velmora.Service.Tests.Town;

public class TownMessageCatalogueTests
{
    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        // Ordinal order keeps the list of cases the same whatever the set's own order or the
        // machine's culture.
        foreach (string key in TownMessage.CreatableKeys.OrderBy(k => k, StringComparer.Ordinal))
        {
            data.Add(key);
        }

        return data;
    }

    private static byte[] Encode(TownMessage message)
    {
        var buffer = new byte[4096];
        int length = message.Write(buffer, 0);
        return buffer[..length];
    }

    [Fact]
    public void TheCatalogueHas64CreatableKeys()
    {
        // The exact count makes adding or dropping a key a deliberate change: this number has to
        // follow.
        Assert.Equal(64, TownMessage.CreatableKeys.Count);
        Assert.DoesNotContain(SpatialBroadcast.KEY, TownMessage.CreatableKeys);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryKeyRoundTripsAllItsFields(string key)
    {
        TownMessage created = TownMessage.Create(key, debug: true)!;
        Assert.Equal(key, created.Key);
        Assert.True(created.Debug);
        MessageFiller.Fill(created);

        byte[] bytes = Encode(created);
        TownMessage read = TownMessage.Read(bytes)!;
        Assert.IsType(created.GetType(), read);
        Assert.Equal(key, read.Key);
        Assert.True(read.Debug);

        // Writing what was read gives the same bytes: every field came back with its value.
        Assert.Equal(bytes, Encode(read));
        // A blank message must encode differently. Otherwise the filler set nothing that is
        // written, and the comparison above would prove little.
        Assert.NotEqual(bytes, Encode(TownMessage.Create(key, debug: true)!));
    }

    [Theory]
    [InlineData("spatl_brdcst_msg")]
    [InlineData("JOIN_TOWN_REQ")]
    [InlineData("join_town_req ")]
    [InlineData("")]
    public void UnknownKeysCreateNothingAndReadNothingAfterTheHeader(string key)
    {
        Assert.Null(TownMessage.Create(key, false));
        // SpatialBroadcast accepts a key through its constructor, so it can write a frame under a
        // name that no class is registered for. Lookup is exact: other casing or a trailing space
        // finds nothing.
        var message = new SpatialBroadcast(key, false) { OpenSpots = 3, Area = "x" };
        Assert.Null(TownMessage.Read(Encode(message)));
    }

    [Fact]
    public void AFactoryChoosesTheClassForAKey()
    {
        byte[] bytes = Encode(new JoinTownAreaMessage("12", "spawn"));
        var ctx = new Qel.Serialization.ReadWriteContext();
        ctx.Init(bytes, 0, bytes.Length, reading: true);
        var seen = new List<(string, bool)>();
        // The factory is called once, with the key and debug flag from the header. The fields are
        // then read into whatever object it returns, here a class other than the key's own.
        TownMessage? read = TownMessage.Read(ctx, (k, d) =>
        {
            seen.Add((k, d));
            return new AckJoinedTownAreaMessage(d);
        });
        Assert.Equal(new[] { ("join_town_area_msg", false) }, seen);
        Assert.Equal("12", Assert.IsType<AckJoinedTownAreaMessage>(read).Area);
    }

    [Fact]
    public void TheJoinedPlayersSecondMovementWins()
    {
        var joined = new PlayerJoinedTownAreaMessage(5, null, new PlayerMovement { Revision = 1 });
        byte[] bytes = Encode(joined);
        // The second copy of the movement ends the message before the absent player data:
        // revision (4) | area 00 | pos 01 | dir 01 | speed (4) | player data 01.
        Assert.Equal(1, bytes[^9]);
        bytes[^9] = 9;
        var read = Assert.IsType<PlayerJoinedTownAreaMessage>(TownMessage.Read(bytes));
        Assert.Equal(9, read.Mov!.Revision);
    }
}
