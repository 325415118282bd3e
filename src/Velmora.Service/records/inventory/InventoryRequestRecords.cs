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

public class PurchaseThenSaveInventoryRequest : SaveInventoryRequest
{
    public CurrencyType CurrencyType { get; set; }
    public int CurrentValue { get; set; }
    public int DeltaValue { get; set; }
    /// <summary>Any JSON value the caller supplies, written as that value's JSON form.</summary>
    public JToken? Annotations { get; set; }
}

public class SaveInventoryResponseData
{
    public InventoryModel? Inventory { get; set; }
}

public class PurchaseThenSaveInventoryResponseData : SaveInventoryResponseData
{
    public CurrencyType Type { get; set; }
    public int NewValue { get; set; }
}

public class GetPaperdollInventoryRequest
{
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
