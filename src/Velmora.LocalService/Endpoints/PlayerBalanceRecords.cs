/*
 * Carries three player changes (level, experience, currency) and their replies between the
 * properties and the binary form. The request readers and reply writers call each record's
 * ReadWrite, and that one method serves both directions. It copies the properties to locals,
 * passes them by ref to the context in wire order, then stores them back.
 */
using Qel.Serialization;
using Qel.Zentrel.Models;

namespace Velmora.LocalService.Endpoints;

// These mirror the client's player change records member for member (same names, same order,
// which is also the binary field order). They stay here until the shared records library carries
// them; then the service uses those types and their codecs.

public sealed class SetPlayerLevelRequest : Request
{
    public long? UserId { get; set; }
    public long CurrentLevel { get; set; }
    public long NewLevel { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        // A property cannot be passed by ref, hence the locals. They are filled first so a writing
        // context has the values to send.
        long? userId = UserId;
        long current = CurrentLevel, next = NewLevel;
        // A ref argument allows no conversion, so the local stays long? to bind to the nullable
        // overload.
        ctx.ReadWriteLong(ref userId);
        // Both levels are longs, so swapping these two calls would exchange them without an error.
        ctx.ReadWriteLong(ref current);
        ctx.ReadWriteLong(ref next);
        (UserId, CurrentLevel, NewLevel) = (userId, current, next);
    }
}

public sealed class SetPlayerLevelResponseData
{
    public int Level { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        int level = Level;
        ctx.ReadWriteInt(ref level);
        Level = level;
    }
}

public sealed class AddPlayerXpRequest : Request
{
    public long? UserId { get; set; }
    public long CurrentXp { get; set; }
    public long DeltaXp { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        long? userId = UserId;
        long current = CurrentXp, delta = DeltaXp;
        ctx.ReadWriteLong(ref userId);
        ctx.ReadWriteLong(ref current);
        ctx.ReadWriteLong(ref delta);
        (UserId, CurrentXp, DeltaXp) = (userId, current, delta);
    }
}

public sealed class AddPlayerXpResponseData
{
    /// <summary>
    /// An int, though the request's CurrentXp is a long: the reply holds at most 2,147,483,647.
    /// </summary>
    public int CurrentXp { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        int xp = CurrentXp;
        ctx.ReadWriteInt(ref xp);
        CurrentXp = xp;
    }
}

public sealed class AdjustCurrencyRequest : Request
{
    public long? UserId { get; set; }
    public int CurrencyType { get; set; }

    /// <summary>The client's balance after the change.</summary>
    public int CurrentValue { get; set; }

    /// <summary>
    /// Already included in CurrentValue: a CurrentValue of 120 with a DeltaValue of 20 means 100
    /// before.
    /// </summary>
    public int DeltaValue { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        long? userId = UserId;
        int type = CurrencyType, current = CurrentValue, delta = DeltaValue;
        ctx.ReadWriteLong(ref userId);
        ctx.ReadWriteInt(ref type);
        ctx.ReadWriteInt(ref current);
        ctx.ReadWriteInt(ref delta);
        (UserId, CurrencyType, CurrentValue, DeltaValue) = (userId, type, current, delta);
    }
}

public sealed class AdjustCurrencyResponseData
{
    public int Type { get; set; }
    public int NewValue { get; set; }

    public void ReadWrite(IReadWriteContext ctx)
    {
        int type = Type, value = NewValue;
        ctx.ReadWriteInt(ref type);
        ctx.ReadWriteInt(ref value);
        (Type, NewValue) = (type, value);
    }
}
