/*
 * Carries the data of inventory load, save, paperdoll and purchase calls in plain property holders
 * without checks of their own. The purchase types extend the save types, so a purchase travels
 * together with the inventory to store.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models.Players;

namespace Qel.Zentrel.Models.Inventory;

public class SaveInventoryRequest
{
    public string? ApiRequirement { get; set; }
    public InventoryModel? Inventory { get; set; }
    /// <summary>The paperdoll-only text, or null.</summary>
    public string? PaperdollEncoded { get; set; }
    public long? UserId { get; set; }
}

public class PurchaseThenSaveInventoryRequest : SaveInventoryRequest, Qel.Zentrel.Client.IOnceOnlyRequest
{
    /// <summary>
    /// Json.NET treats a property without an Order as -1, so the inherited save properties are
    /// written first and these follow in the order 1 to 4.
    /// </summary>
    [JsonProperty(Order = 1)]
    public CurrencyType CurrencyType { get; set; }
    [JsonProperty(Order = 2)]
    public int CurrentValue { get; set; }
    [JsonProperty(Order = 3)]
    public int DeltaValue { get; set; }
    /// <summary>Any JSON value the caller supplies, written as that value's JSON form.</summary>
    [JsonProperty(Order = 4)]
    public JToken? Annotations { get; set; }
}

public class SaveInventoryResponseData
{
    public InventoryModel? Inventory { get; set; }
}

public class PurchaseThenSaveInventoryResponseData : SaveInventoryResponseData
{
    [JsonProperty(Order = 1)]
    public CurrencyType Type { get; set; }
    [JsonProperty(Order = 2)]
    public int NewValue { get; set; }
}

public class GetPaperdollInventoryRequest
{
    /// <summary>
    /// Sent as this value unless the caller sets another; the other request types here start with
    /// null.
    /// </summary>
    public string? ApiRequirement { get; set; } = "0.0.1";
    public long RemotePlayerUserId { get; set; }
}

public class LoadInventoryResponseData
{
    public InventoryModel? Inventory { get; set; }
}

public class LoadInventoryRequest
{
    public int Version { get; set; }
    public string? ApiRequirement { get; set; }
    public long? UserId { get; set; }
}
