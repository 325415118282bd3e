using Newtonsoft.Json;

namespace Qel.Duzaviz.Simulation;

/// <summary>One entry of an answer map of the battle question flow.</summary>
public class KeyValue
{
    [JsonProperty("key")]
    public string? Key { get; set; }

    [JsonProperty("value")]
    public string? Value { get; set; }
}
