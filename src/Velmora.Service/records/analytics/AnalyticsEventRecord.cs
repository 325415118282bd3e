using Newtonsoft.Json.Linq;

namespace Qel.Zentrel.Models;

/// <summary>
/// One analytics event. Unsent records are also kept on the device as a JSON array of this
/// form, so the member list is a stored format as well as a wire format.
/// </summary>
public class AnalyticsEventRecord
{
    public ulong Id { get; set; }
    public long UserId { get; set; }
    public string? SessionId { get; set; }
    public string? Event { get; set; }
    public bool IsFocusedSession { get; set; }
    public long? TeacherId { get; set; }
    public string? Grade { get; set; }
    public string? StandardId { get; set; }
    public string? Subject { get; set; }
    public int? Level { get; set; }
    public bool LinkedParent { get; set; }
    public bool VerifiedParent { get; set; }
    public PlayerLocation? Location { get; set; }
    /// <summary>The device's local time of the event, marked local.</summary>
    public DateTime MachineTime { get; set; }
    /// <summary>The UTC time of the event.</summary>
    public DateTime InsertedAt { get; set; }
    /// <summary>The UTC date of the event at midnight.</summary>
    public DateTime Date { get; set; }
    public Dictionary<string, JToken?>? Params { get; set; }
    public string? VornVersion { get; set; }
    public string? ClientVersion { get; set; }
    public string? Environment { get; set; }
    public string? Platform { get; set; }
    public int? Build { get; set; }
    public int? Scene { get; set; }
    public float? PosX { get; set; }
    public float? PosY { get; set; }
    public float? PosZ { get; set; }
    public bool? IsInSchool { get; set; }
    public long? SchoolId { get; set; }
}
