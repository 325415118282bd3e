using Newtonsoft.Json;

namespace Qel.Zentrel.Models;

/// <summary>A text pair travelling with the lower-case names "key" and "value".</summary>
public class KeyValue
{
    [JsonProperty("key")]
    public string? Key { get; set; }

    [JsonProperty("value")]
    public string? Value { get; set; }
}
