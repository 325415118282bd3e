/*
 * Checks what one player's actions change for another: buddy invites and a saved paperdoll. The
 * constructor makes two clients that are registered, logged in and in a session, so the tests can
 * use user ids and buddy codes at once. Each test has its own service and database, as xUnit
 * creates the class again for each one.
 */
using Qel.Zentrel.Client;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.Inventory;

namespace Velmora.Integration.Tests;

/// <summary>Two players, each with their own client and cookie store, on one service.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class TwoPlayersTests : IDisposable
{
    private const string Password = "correct horse 7";
    private readonly ServiceUnderTest _service = new();
    private readonly GameClient _a;
    private readonly GameClient _b;

    public TwoPlayersTests()
    {
        _a = SignedIn();
        _b = SignedIn();
    }

    /// <summary>
    /// The random name keeps the two registrations on the shared service from clashing.
    /// </summary>
    private GameClient SignedIn()
    {
        var client = new GameClient(_service.Host.BaseAddress);
        var name = "e2e" + Guid.NewGuid().ToString("N")[..10];
        client.Register(name, Password);
        client.Login(name, Password);
        client.StartSession();
        return client;
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        _service.Dispose();
    }

    [Fact]
    public void Invites_by_buddy_code_both_ways_make_the_players_buddies_at_the_next_start()
    {
        string? codeOfB = _b.Api.Store.BuddyCode;
        Assert.False(string.IsNullOrEmpty(codeOfB));
        _a.Call("invite by code", (ok, fail) => _a.Api.BuddyApi.SendInvite(codeOfB!, new ReferenceCallback<SendInviteResponseData?>(_ => ok()), fail));

        GetInvitesResponseData? invites = null;
        _b.Call("list invites", (ok, fail) => _b.Api.BuddyApi.GetInvites(1, 10, new ReferenceCallback<GetInvitesResponseData?>(r => { invites = r; ok(); }), fail));
        // A missing reply counts as an empty list, so it fails as an assertion and not as a null
        // reference.
        Assert.Contains(invites?.Received?.Entries ?? Array.Empty<BuddyInviteInfo>(), i => i.AvatarUserId == _a.UserId);

        _b.Call("invite back", (ok, fail) => _b.Api.BuddyApi.SendInvite(_a.Api.Store.BuddyCode!, new ReferenceCallback<SendInviteResponseData?>(_ => ok()), fail));
        // The buddy ids are read from each client's own store, so both clients start again before
        // the check, A included, although B sent the last invite.
        _a.StartSession();
        _b.StartSession();
        Assert.Contains(_b.UserId, _a.Api.Store.ConfirmedBuddyIds ?? new List<long>());
        Assert.Contains(_a.UserId, _b.Api.Store.ConfirmedBuddyIds ?? new List<long>());
    }

    [Fact]
    public void A_player_reads_the_paperdoll_the_other_player_saved()
    {
        // A real inventory of what every player may have: a shirt worn, emotes in the backpack.
        var inventory = new InventoryContainer();
        inventory.SetPaperdollItem(InventoryPaperdoll.BODY, (ItemType)0x2001);
        inventory.AddItemToBackpack((ItemType)0x5002, 2);
        _a.Call("inventory save", (ok, fail) => _a.Api.InventoryApi.Save(inventory.Encode(), null, InventoryContainer.CurrentVersion, _ => ok(), fail));

        InventoryModel? paperdoll = null;
        _b.Call("paperdoll of A", (ok, fail) => _b.Api.InventoryApi.GetRemotePlayerPaperDoll(_a.UserId, new ReferenceCallback<InventoryModel?>(m => { paperdoll = m; ok(); }), fail));
        Assert.NotNull(paperdoll);
        // A saved the whole inventory, but B's answer is compared with the encoded paperdoll
        // alone, so a reply that also carried the backpack would not match.
        Assert.Equal(inventory.EncodePaperdoll(), paperdoll!.Encoded);
    }
}
