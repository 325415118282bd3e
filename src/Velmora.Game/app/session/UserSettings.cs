using Newtonsoft.Json.Linq;

namespace Qel.App;

/// <summary>
/// The player's own settings, kept per user on the service ("qel.vlm.usr.settings", version 0). The
/// member names are the JSON keys of the stored record.
/// </summary>
public sealed class UserSettings
{
    public const string StateKey = "qel.vlm.usr.settings";

    /// <summary>Speak texts automatically.</summary>
    public bool autoSpeak;

    /// <summary>The player chose <see cref="autoSpeak"/> himself.</summary>
    public bool autoSpeakManuallySet;

    /// <summary>The player chose a camp focus himself (the stored name is spelled so).</summary>
    public bool selfFluencyFocusManullySet;

    /// <summary>Start time of the last ingredient hunt, as the hunt stores it.</summary>
    public long vevodUvezLastStartTime;

    /// <summary>Reads the stored record; a missing record reads as a new one.</summary>
    public static UserSettings FromJson(JToken? json) => RecordJson.Read<UserSettings>(json);

    public JObject ToJson() => JObject.FromObject(this);
}
