/*
 * Drives the static analytics operations through whole screen visits and checks the exact bytes or
 * text of the event they leave in Pending. Start and change calls gather a queue, and the matching
 * End call turns it into one Base64 parameter. Layouts feeds the theory with such visits, while
 * the facts cover limits, text forms and settings. The hub has to be started before an operation
 * is called.
 */
using Qel.App;
using Qel.Duzaviz;
using Qel.Velmora.UI;
using Qel.Villagers;
using Qel.Zentrel.Models.Inventory;
using Duzaviz = Qel.Duzaviz.Simulation.Duzaviz;
using H = Qel.Duzaviz.VidiruzOradorova;

namespace Velmora.Game.Tests.App.Analytics;

/// <summary>The byte layouts the screen visits send, and the values the catalogue spells out.</summary>
public sealed class AnalyticsBlobTests : AnalyticsFixture
{
    /// <summary>
    /// Reads the newest pending event, so it must follow the call that sends it; a missing key
    /// throws.
    /// </summary>
    private byte[] Blob(string key = "data_blob") => Convert.FromBase64String(Pending[^1].Params![key]!.ToString());

    private string Text(string key) => Pending[^1].Params![key]!.ToString();

    public static TheoryData<string, Action, string, byte[]> Layouts => new()
    {
        {
            "conversation", () =>
            {
                // The expected bytes are a count of 2, then a type and a value for each branch. A
                // value keeps only its low byte: 300 - 256 = 44.
                H.WorldConversationStart(1, 2);
                H.WorldConversationBranch(1, Conversation.BranchTypes.PROMPT, 2);
                H.WorldConversationBranch(1, Conversation.BranchTypes.CUSTOM, 300);
                H.WorldConversationEnd(1, 2, true);
            },
            "branches", [2, 1, 2, 4, 44]
        },
        { "empty conversation", () => H.WorldConversationEnd(1, 2, false), "branches", [0] },
        {
            "inventory", () =>
            {
                // A count comes first, then four bytes per change that begin with the item type,
                // high byte first: 0x1002 gives 0x10, 0x02.
                H.InventoryStart();
                H.InventoryItemWorn((ItemType)0x1002);
                H.InventoryEmoteChange((ItemType)0x5003);
                H.InventoryEnd();
            },
            "data_blob", [2, 0x10, 0x02, 0, 0, 0x50, 0x03, 0, 0]
        },
        {
            "collection", () =>
            {
                // Each list has its own count. The inspected duzaviz is written as 1, then id
                // 0x0102 and level 9; a list left empty is a single 0; the removed one has the
                // same three bytes, without its squad slot 2.
                var d = new Duzaviz { DuzavizID = 0x0102, Level = 9 };
                H.DuzavizCollectionStart();
                H.DuzavizInspected(d);
                H.DuzavizRemovedFromSquad(d, 2);
                H.DuzavizChangeMove(d, 5, 6);
                H.DuzavizChangeMove(d, 7, 8);
                H.DuzavizCollectionEnd();
            },
            "data_blob", [1, 1, 2, 9, 0, 1, 1, 2, 9, 4, 1, 2, 0, 0, 0, 5, 0, 6, 1, 2, 0, 0, 0, 7, 0, 8]
        },
        {
            "options", () =>
            {
                // Each change is a key byte and then 1 or 0. No count comes first, which is why a
                // visit without changes gives no bytes here but [0] for a conversation.
                H.GameOptionsStart();
                H.GameOptionsChanged(OptionsKeys.fullscreen, true);
                H.GameOptionsChanged(OptionsKeys.sounds, false);
                H.GameOptionsEnd();
            },
            "data_blob", [3, 1, 0, 0]
        },
        { "no options", H.GameOptionsEnd, "data_blob", [] },
        {
            "player options", () =>
            {
                // A key byte is followed by the value as four bytes, high byte first, so -2
                // becomes FF FF FF FE.
                H.PlayerOptionsStart();
                H.PlayerOptionsChanged(Qel.Duzaviz.PlayerOptions.Subject, -2);
                H.PlayerOptionsEnd();
            },
            "data_blob", [1, 0xFF, 0xFF, 0xFF, 0xFE]
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_screen_visit_sends_its_queue_in_its_layout_and_empties_it(string what, Action visit, string key, byte[] expected)
    {
        ArgumentNullException.ThrowIfNull(visit);
        StartHub();
        RaiseSessionStarted();
        visit();
        Assert.True(expected.AsSpan().SequenceEqual(Blob(key)), what + ": " + Convert.ToHexString(Blob(key)));
        Assert.Equal(expected.Length == 0 ? "" : Convert.ToBase64String(expected), Text(key));
    }

    [Fact]
    public void Counts_past_a_byte_stop_at_255_and_the_rest_is_not_carried_to_the_next_visit()
    {
        StartHub();
        H.InventoryStart();
        // 300 changes are 45 more than the count byte can hold, so 255 entries of four bytes are
        // expected after it.
        for (var i = 0; i < 300; i++) H.InventoryItemWorn((ItemType)0x1002);
        H.InventoryEnd();
        var blob = Blob();
        Assert.Equal(255, blob[0]);
        Assert.Equal(1 + 255 * 4, blob.Length);
        H.InventoryEnd();
        // A second end with nothing new sends a zero count, which shows the 45 extra changes were
        // dropped.
        Assert.Equal([0], Blob());

        // Emote counts stop at 65,535.
        for (var i = 0; i < 70_000; i++) H.WorldEmote(default, (ItemType)0x5001);
        // Emotes are tallied silently and sent when a scene load starts: one entry, item 0x5001,
        // and the count 0xFFFF.
        H.SceneStartLoad(VelmoraScene.Academy);
        Assert.Equal([1, 0x50, 0x01, 0xFF, 0xFF], Blob());
    }

    [Fact]
    public void The_catalogue_spells_its_values_as_the_service_expects()
    {
        StartHub();
        // No battle was started, yet the id is still sent, as the text of the empty Guid.
        H.CombatEnd(false, 0, 0, true, false);
        Assert.Equal("00000000-0000-0000-0000-000000000000", Text("battle_id"));
        H.CombatStart(new Qel.Duzaviz.Simulation.BattleSpec { BattleID = Guid.Parse("ABCDEF01-2345-4678-9ABC-DEF012345678"), IsPvP = true });
        Assert.Equal("abcdef01-2345-4678-9abc-def012345678", Text("battle_id"));
        H.WorldFastTravelEnd();
        Assert.Equal("", Text("to_scene"));
        // A null id is spelled "None", while an empty one stays empty.
        H.AssignmentActivityPlay(null, "", null, true);
        Assert.Equal(("None", "", "None"), (Text("teacher_id"), Text("assignment_id"), Text("step_id")));
        H.MerchantItemExamined((ItemType)0x1002);
        Assert.Equal("Hats_1", Text("item_id"));
        H.MinigameListStart(default, [4, 9]);
        Assert.Equal("4, 9", Text("data_blob"));
        H.VevodUvezStart(null, Guid.Empty);
        Assert.Equal("00000000-0000-0000-0000-000000000000", Text("lobby_id"));
        // The total is the sum of both times, 100 + 1500 = 1600.
        H.InitialLoadTime(100, 1500, VelmoraScene.LoginScene);
        Assert.Equal(1600L, (long)Pending[^1].Params!["total_ms"]!);
    }

    [Fact]
    public void Signing_in_changes_the_reported_player_even_with_login_events_off_and_a_none_text_is_dropped_with_a_warning()
    {
        StartHub(s => s.TrackLoginEvents = false);
        H.LoginComplete(1234);
        // The login itself sends nothing, but its id must be remembered for the next event.
        Assert.Empty(Pending);
        H.ParentEmailSubmitted();
        Assert.Equal("1234", Text("player_id"));

        H.ActivityCustomEvent("cards", "flip", null);
        Assert.False(Pending[^1].Params!.ContainsKey("message"));
        Assert.True(Logger.Has("warning", "[Analytics] Null parameter for key \"message\""));
    }
}
