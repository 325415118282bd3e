/*
 * Carries analytics data to and from the service as plain records with no logic of their own. The
 * request types start ApiRequirement at "0.0.1", so a caller sets it only to ask for something
 * else. Arrays start as null, not empty, so code that reads a reply must check them before
 * looping.
 */
namespace Qel.Zentrel.Models;

public class VelmoraAnalyticsRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public AnalyticsEventRecord[]? Records { get; set; }
}

public class VelmoraAnalyticsHeatmapsInsertResponse
{
    public bool Success { get; set; }
    public string? Error { get; set; }
}

public class VelmoraAnalyticsHeatmapEntriesRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? Scene { get; set; }
    public PlayerLocationResult[]? Entries { get; set; }
    public DateTime InsertedAt { get; set; }
}

public class VelmoraAnalyticsMinigameImpressionsRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public VelmoraAnalyticsMinigameImpressions[]? MiniGameImpressions { get; set; }
}

public class VelmoraAnalyticsMinigameImpressions
{
    public int MiniGameId { get; set; }
    public int Impressions { get; set; }
    public DateTime InsertedAt { get; set; }
}

/// <summary>
/// Shape of the service's query record. The two expression members are carried as data only;
/// nothing in this system builds a query from them.
/// </summary>
public class VelmoraAnalyticsQueryRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public DateTime From { get; set; }
    public DateTime To { get; set; }
    public long[]? UserIds { get; set; }
    /// <summary>
    /// Stays at 200 unless the caller sets it; the value is held as given, with no range applied
    /// here.
    /// </summary>
    public int Limit { get; set; } = 200;
    /// <summary>
    /// A number here, null when unset, while the long-spanning query and the heatmap entries hold
    /// their scene as text, so copying between them needs a conversion.
    /// </summary>
    public int? Scene { get; set; }
    public ulong? OffsetId { get; set; }
    public string? Environment { get; set; }
    public string? OrderByDynamic { get; set; }
    public string? WhereDynamic { get; set; }
}

public class VelmoraAnalyticsLongSpanningQueryRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public DateTime From { get; set; }
    public DateTime To { get; set; }
    public string? Scene { get; set; }
}

public class AnalyticsRecordsResponse
{
    public AnalyticsEventRecord[]? Records { get; set; }
}

public class AnalyticsHeatmapRecord
{
    public ulong Id { get; set; }
    public long UserId { get; set; }
    public DateTime InsertedAt { get; set; }
    /// <summary>
    /// Starts at -1 so that a record whose JSON has no scene can be told from one that names scene
    /// 0.
    /// </summary>
    public int Scene { get; set; } = -1;
    public Vec3? Pos { get; set; }
}

public class AnalyticsHeatmapRecordsResponse
{
    public AnalyticsHeatmapRecord[]? Records { get; set; }
    public PlayerLocationResult[]? Locations { get; set; }
}
