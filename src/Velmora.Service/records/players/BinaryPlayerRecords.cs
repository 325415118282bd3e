/*
 * Defines what is sent and returned when a player's experience, currency balance or level changes.
 * The requests have two forms: JSON, ordered by the Order attributes, and a compact binary form
 * produced by ReadWrite. ReadWrite copies the properties to locals, passes these by reference to
 * the context and assigns them back, so the same code fills the record on reading and emits it on
 * writing. The sequence of context calls is the binary layout, so writer and reader must agree on
 * it.
 */
using Newtonsoft.Json;
using Qel.Serialization;

namespace Qel.Zentrel.Models.Players;

// The experience, level and currency pairs. Each record has one ReadWrite that serves both
// directions of its compact binary form; the request codecs write ApiRequirement before it and
// the reply codecs the envelope fields.

public class AddPlayerXpRequest : Request, Qel.Zentrel.Client.IOnceOnlyRequest, Qel.Zentrel.Client.IAwardSourced
{
    /// <summary>The payout's source, sent as a header; never part of the body.</summary>
    [JsonIgnore]
    public string? AwardSource { get; set; }

    /// <summary>
    /// Json.NET ranks members without an Order as -1, so unordered inherited members come before
    /// the ones numbered from 1.
    /// </summary>
    [JsonProperty(Order = 1)]
    public long? UserId { get; set; }
    [JsonProperty(Order = 2)]
    public long CurrentXp { get; set; }
    [JsonProperty(Order = 3)]
    public long DeltaXp { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        // A property cannot be passed by ref, hence the locals. Without the assignments at the
        // end, values read from the stream would be lost.
        long? userId = UserId;
        long current = CurrentXp, delta = DeltaXp;
        // The local is long?, which selects the nullable overload; the two plain longs after it
        // use another one. Changing nullability here changes the call that is made.
        ctx.ReadWriteLong(ref userId);
        ctx.ReadWriteLong(ref current);
        ctx.ReadWriteLong(ref delta);
        UserId = userId;
        CurrentXp = current;
        DeltaXp = delta;
    }
}

public class AddPlayerXpResponseData
{
    /// <summary>
    /// An int here, while the request's CurrentXp is a long; the two are transferred by different
    /// context calls.
    /// </summary>
    public int CurrentXp { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        int current = CurrentXp;
        ctx.ReadWriteInt(ref current);
        CurrentXp = current;
    }
}

public class AdjustCurrencyRequest : Request, Qel.Zentrel.Client.IOnceOnlyRequest, Qel.Zentrel.Client.IAwardSourced
{
    /// <summary>The payout's source, sent as a header; never part of the body.</summary>
    [JsonIgnore]
    public string? AwardSource { get; set; }

    [JsonProperty(Order = 1)]
    public long? UserId { get; set; }
    [JsonProperty(Order = 2)]
    public CurrencyType CurrencyType { get; set; }
    [JsonProperty(Order = 3)]
    public int CurrentValue { get; set; }
    [JsonProperty(Order = 4)]
    public int DeltaValue { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        long? userId = UserId;
        int type = (int)CurrencyType, current = CurrentValue, delta = DeltaValue;
        ctx.ReadWriteLong(ref userId);
        ctx.ReadWriteInt(ref type);
        ctx.ReadWriteInt(ref current);
        ctx.ReadWriteInt(ref delta);
        UserId = userId;
        // The cast does no range check: 2 becomes COINS, while a number without a member, such as
        // 9, is kept as an unnamed enum value and throws nothing.
        CurrencyType = (CurrencyType)type;
        CurrentValue = current;
        DeltaValue = delta;
    }
}

public class AdjustCurrencyResponseData
{
    public CurrencyType Type { get; set; }
    public int NewValue { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        // The enum goes through an int local because the context is given ints, not CurrencyType.
        int type = (int)Type, value = NewValue;
        ctx.ReadWriteInt(ref type);
        ctx.ReadWriteInt(ref value);
        Type = (CurrencyType)type;
        NewValue = value;
    }
}

public class SetPlayerLevelRequest : Request, Qel.Zentrel.Client.IOnceOnlyRequest
{
    [JsonProperty(Order = 1)]
    public long? UserId { get; set; }
    [JsonProperty(Order = 2)]
    public long CurrentLevel { get; set; }
    [JsonProperty(Order = 3)]
    public long NewLevel { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        long? userId = UserId;
        long current = CurrentLevel, next = NewLevel;
        // Same order as the JSON Order values: user, current level, new level. Both levels are
        // longs, so swapping them would still compile but exchange their meaning.
        ctx.ReadWriteLong(ref userId);
        ctx.ReadWriteLong(ref current);
        ctx.ReadWriteLong(ref next);
        UserId = userId;
        CurrentLevel = current;
        NewLevel = next;
    }
}

public class SetPlayerLevelResponseData
{
    public int Level { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        int level = Level;
        ctx.ReadWriteInt(ref level);
        Level = level;
    }
}
