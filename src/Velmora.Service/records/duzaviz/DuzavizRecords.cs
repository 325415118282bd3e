using Newtonsoft.Json.Linq;

namespace Qel.Zentrel.Models;

// The stored duzaviz collection belongs to the duzaviz subsystem; these records carry its JSON
// object whole and never interpret it.

public class LoadDuzavizRequest
{
    public string? ApiRequirement { get; set; }
    public long? UserId { get; set; }
}

/// <summary>Also the shape of the start-data entry "velmora_mobile_duzaviz".</summary>
public class LoadDuzavizResponseData
{
    public JObject? DuzavizCollectionData { get; set; }
}

public class SaveDuzavizRequest
{
    public string? ApiRequirement { get; set; }
    public int Version { get; set; }
    public JObject? DuzavizCollectionData { get; set; }
}

public class SaveDuzavizResponseData
{
}
