using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Sales to a trainer, as an award source of the kind "sale": "duzaviz-N" for the duzaviz at place
/// N of the stored collection, "egg-T" for an egg of type T the stored eggs hold. Each pays at most
/// the trainer's price from the game's duzaviz table, worked out here from the stored level and
/// species. A duzaviz is paid once; an egg once for each stored state of the eggs, so a second egg
/// of the same type is paid only once the first one's sale has been saved.
/// </summary>
internal static class SaleSources
{
    public const string Kind = "sale";

    /// <summary>What sales may pay a player in a day.</summary>
    public static readonly AwardBudget Daily = new(50_000, 0, 0, 0);

    public static void Register(AwardLedger ledger, IServiceStore store, DuzavizRules rules)
    {
        ledger.Register(Kind, Daily, (userId, id) => id.Split('-') switch
        {
            ["duzaviz", var n] when AwardLedger.NumericId(n) is { } place => DuzavizSale(store, rules, userId, place, id),
            ["egg", var t] when AwardLedger.NumericId(t) is { } type => EggSale(store, rules, userId, type, id),
            _ => null,
        });
    }

    private static AwardSourceCheck? DuzavizSale(IServiceStore store, DuzavizRules rules, long userId, long place, string id)
    {
        if (store.GetRecord(userId, StartDataBuilder.DuzavizRecord) is not { } record || Read(record.Data) is not JObject collection) return null;
        var duzavizs = Member(Member(collection, "Collection") as JObject, "Duzavizs") as JArray;
        var held = duzavizs?.OfType<JObject>().FirstOrDefault(d => Member(d, "CollectionID")?.Type == JTokenType.Integer && (long)Member(d, "CollectionID")! == place);
        if (held is null || Member(held, "DuzavizID")?.Type != JTokenType.Integer) return null;
        var level = Member(held, "Level")?.Type == JTokenType.Integer ? (int)Member(held, "Level")! : 1;
        return rules.DuzavizPrice((long)Member(held, "DuzavizID")!, level) is { } price ? new AwardSourceCheck(new AwardBudget(price, 0, 0, 0), id) : null;
    }

    private static AwardSourceCheck? EggSale(IServiceStore store, DuzavizRules rules, long userId, long type, string id)
    {
        if (store.GetUserState(userId, DuzavizRules.EggsKey, 1) is not { } text || Read(text) is not JObject record) return null;
        var holds = (Member(record, "Eggs") as JArray)?.OfType<JObject>().Any(e => Member(e, "TypeID")?.Type == JTokenType.Integer && (long)Member(e, "TypeID")! == type) == true;
        if (!holds || rules.EggPrice(type) is not { } price) return null;
        // The ledger counts this sale against the eggs as they are stored now.
        var state = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 8).ToLowerInvariant();
        return new AwardSourceCheck(new AwardBudget(price, 0, 0, 0), id + "@" + state);
    }

    // A stored record that no longer reads holds nothing to sell.
    private static JToken? Read(string text)
    {
        try
        {
            return ServiceJson.Parse(text);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }

    private static JToken? Member(JObject? o, string name) => o?.GetValue(name, StringComparison.OrdinalIgnoreCase);
}
