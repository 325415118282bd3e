/*
 * Carries the minigame traffic as data: listing the available games, fetching one game's details,
 * starting a play, and describing games placed in the world. The filtered list request and the
 * play request extend base requests and add their own fields, with an explicit JSON order. Ids
 * that start at -1 show that no value was supplied.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Qel.Zentrel.Models.Minigame;

public class AvailableMinigamesRequest
{
    /// <summary>
    /// Has no default, so it stays null until the caller sets it.
    /// </summary>
    public string? ApiRequirement { get; set; }
}

public class AvailableFilteredMinigamesRequest : AvailableMinigamesRequest
{
    /// <summary>
    /// Json.NET treats a property without an order as -1, so the inherited ApiRequirement is
    /// written first, then Topic (1) and Count (2).
    /// </summary>
    [JsonProperty(Order = 1)]
    public MinigameTopic Topic { get; set; }
    [JsonProperty(Order = 2)]
    public int Count { get; set; }
}

public class AvailableMinigameData
{
    /// <summary>
    /// Starts at -1 so that a missing id is not mistaken for id 0.
    /// </summary>
    public int GameId { get; set; } = -1;
    public int LearningObjectiveId { get; set; } = -1;
    public string? ImageUrl { get; set; }
    public string? Game { get; set; }
}

public class AvailableMinigamesResponseData
{
    public AvailableMinigameData[]? AvailableMinigames { get; set; }
    public AvailableMinigameData[]? AvailableVideos { get; set; }
}

public class MinigameDetailsRequest
{
    public string? ApiRequirement { get; set; }
    public int GameId { get; set; }
    public int LearningObjectiveId { get; set; }
    /// <summary>
    /// True unless the caller turns it off, since a plain bool would start as false.
    /// </summary>
    public bool UsePublicPlayer { get; set; } = true;
}

public class MinigameDetailsResponseData
{
    public string? Text { get; set; }
    public string? GameUrl { get; set; }
    public bool Enabled { get; set; }
    public string? StudentRatingAvg { get; set; }
    public string? BrainPowerAwarded { get; set; }
    public string? GameplayTimeMins { get; set; }
    public string? Description { get; set; }
    public bool IpadEnabled { get; set; }
    public int LearningObjectiveId { get; set; }
    public string? GameType { get; set; }
    public string? ImageUrl { get; set; }
    public string? ContentType { get; set; }
    public int GameVersionId { get; set; } = -1;

    /// <summary>A diagnostic text only.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}\n{2}\n{3}", Text, IpadEnabled, GameUrl, ImageUrl);
}

/// <summary>Starts a minigame play as a player activity of type "mini_game".</summary>
public class MinigamePlayRequest : CreateActivityRequest
{
    public MinigamePlayRequest()
    {
        // Type is inherited; setting it here gives each new request the right activity type
        // without the caller's help.
        Type = "mini_game";
    }

    [JsonProperty(Order = 1)]
    public int GameId { get; set; }
    [JsonProperty(Order = 2)]
    public int LearningObjectiveId { get; set; }
    [JsonProperty(Order = 3)]
    public long RequestingUserId { get; set; }
}

public class MinigamePlayResponseData
{
    public int PlayerActivityId { get; set; }
    /// <summary>
    /// A non-nullable Guid, so an absent value reads as Guid.Empty, not null.
    /// </summary>
    public Guid ClientUUID { get; set; }
}

/// <summary>A minigame placed in the world; its location travels by name, a number is accepted on reading.</summary>
public class VelmoraEmbeddedMinigameData
{
    public int GameId { get; set; }
    public string? Game { get; set; }
    public string? Description { get; set; }
    public string? ImageUrl { get; set; }

    /// <summary>
    /// TOWN_POND is written as "TOWN_POND" and can be read from that name or from 13, so both names
    /// and numbers must stay stable.
    /// </summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public EmbeddedMinigameLocation Location { get; set; }
}
