/*
 * Carries the request for another player's details and the reply with level, inventory, duzavizs,
 * house and location. The nested members may be null, and ToString allows for that in those it
 * prints.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;

namespace Qel.Zentrel.Models.PlayerDetails;

public class GetBuddyPlayerDetailRequest
{
    public string? ApiRequirement { get; set; }
    public long BuddyUserId { get; set; }
}

public class GetBuddyPlayerDetailResponse
{
    public long UserId { get; set; }
    public int PlayerLevel { get; set; }
    public int PlayerXp { get; set; }
    public bool OpenedHouse { get; set; }
    public InventoryModel? Inventory { get; set; }
    /// <summary>The other player's duzaviz collection, as its JSON object.</summary>
    public JObject? Duzavizs { get; set; }
    public HouseModel? House { get; set; }
    public BuddyInviteInfo? BuddyInviteInfo { get; set; }
    public PlayerLocation? Location { get; set; }

    /// <summary>A diagnostic text only.</summary>
    public override string ToString()
    {
        // Gives empty text when the collection or its "ActiveSquad" key is absent. An object or
        // array comes out as indented JSON, so it may span several lines.
        string squad = Duzavizs?["ActiveSquad"]?.ToString() ?? string.Empty;
        // Level 5 and 120 XP with no inventory or squad give "Details: 5", then "120", then two
        // empty lines.
        return string.Format(CultureInfo.InvariantCulture, "Details: {0}\n{1}\n{2}\n{3}", PlayerLevel, PlayerXp, Inventory?.Encoded ?? string.Empty, squad);
    }
}
