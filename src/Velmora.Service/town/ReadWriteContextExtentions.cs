/*
 * Teaches the serialization context the records and arrays used by town-game messages. The
 * ReadWrite overloads are picked by the argument's static type and pass a callback to
 * ReadWriteReference, which handles the presence flag and decides whether the callback runs. A
 * callback gets null while reading and the caller's record while writing, and lists the fields
 * once for both directions. Records with public fields are passed by ref directly; the others go
 * through locals. The array and payload methods put a length in front instead of a flag.
 */
using Qel.Serialization;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;

namespace Qel.TownGame.Messages;

/// <summary>
/// Nested records, arrays and payloads of town-game messages. A nested record is a presence
/// flag (2 present, 1 absent) followed, when present, by its fields; reading always builds a
/// new record.
/// </summary>
public static class ReadWriteContextExtentions
{
    /// <summary>
    /// The common nested-record form. <paramref name="onReadWrite"/> writes the fields of the
    /// record it is given, or, given null while reading, reads them into a new record it returns.
    /// </summary>
    public static T? ReadWriteReference<T>(this IReadWriteContext ctx, T? data, Func<T?, T> onReadWrite)
        where T : class
    {
        // Only matters when writing. While reading, the flag from the data replaces it, so a
        // record the caller passes in is ignored.
        bool present = data != null;
        ctx.ReadWriteBool(ref present, false);
        if (ctx.IsReading())
        {
            // Null tells the callback to build a record. An absent flag gives null even if the
            // caller held a record before.
            return present ? onReadWrite(null) : null;
        }

        if (present)
        {
            // The callback's result is dropped: when writing, the caller keeps his own object.
            onReadWrite(data);
            return data;
        }

        return null;
    }

    public static InventoryModel? ReadWrite(this IReadWriteContext ctx, InventoryModel? inventory)
    {
        return ctx.ReadWriteReference(inventory, m =>
        {
            // While reading, m is null and these locals are mere slots for the refs below; while
            // writing they hold the record's values. The list of calls can thus be the same for
            // both.
            string? encoded = m?.Encoded;
            int version = m?.Version ?? 0;
            int revision = m?.Revision ?? 0;
            int? level = m?.Level, xp = m?.XP, coins = m?.Coins, brainPower = m?.BrainPower, gems = m?.Gems;
            ctx.ReadWriteBase64String(ref encoded);
            ctx.ReadWriteInt(ref version);
            ctx.ReadWriteInt(ref revision);
            ctx.ReadWriteInt(ref level);
            ctx.ReadWriteInt(ref xp);
            ctx.ReadWriteInt(ref coins);
            ctx.ReadWriteInt(ref brainPower);
            ctx.ReadWriteInt(ref gems);
            return m ?? new InventoryModel(encoded, version, revision, level, xp, coins, brainPower, gems);
        });
    }

    public static PlayerDataModel? ReadWrite(this IReadWriteContext ctx, PlayerDataModel? playerDataModel)
    {
        return ctx.ReadWriteReference(playerDataModel, m =>
        {
            string? duzavizs = m?.DuzavizsEncoded;
            string? house = m?.HouseEncoded;
            int revision = m?.Revision ?? 0;
            int? level = m?.Level, xp = m?.XP, coins = m?.Coins;
            ctx.ReadWriteBase64String(ref duzavizs);
            ctx.ReadWriteBase64String(ref house);
            ctx.ReadWriteInt(ref revision);
            ctx.ReadWriteInt(ref level);
            ctx.ReadWriteInt(ref xp);
            ctx.ReadWriteInt(ref coins);
            // The constructor takes coins before level and xp, while the wire has level, xp,
            // coins. All three are int?, so a mix-up would compile and silently exchange values.
            return m ?? new PlayerDataModel(revision, coins, level, xp, duzavizs, house);
        });
    }

    public static PlayerMovement? ReadWrite(this IReadWriteContext ctx, PlayerMovement? mov)
    {
        return ctx.ReadWriteReference(mov, m =>
        {
            m ??= new PlayerMovement();
            ctx.ReadWriteInt(ref m.Revision);
            ctx.ReadWriteString(ref m.Area);
            // Pos and Dir are nested records with flags of their own, so they are assigned rather
            // than passed by ref, and either may be null.
            m.Pos = ctx.ReadWrite(m.Pos);
            m.Dir = ctx.ReadWrite(m.Dir);
            ctx.ReadWriteFloat(ref m.Speed);
            return m;
        });
    }

    public static Vec3? ReadWrite(this IReadWriteContext ctx, Vec3? vec3)
    {
        return ctx.ReadWriteReference(vec3, v =>
        {
            float x = v?.x ?? 0, y = v?.y ?? 0, z = v?.z ?? 0;
            ctx.ReadWriteFloat(ref x);
            ctx.ReadWriteFloat(ref y);
            ctx.ReadWriteFloat(ref z);
            return v ?? new Vec3(x, y, z);
        });
    }

    public static Timer? ReadWrite(this IReadWriteContext ctx, Timer? timer)
    {
        return ctx.ReadWriteReference(timer, t =>
        {
            // The fallbacks 1 and 0 apply only while reading and are overwritten before the timer
            // is built.
            float remaining = t?.RemainingNormalized ?? 1, max = t?.MaxSeconds ?? 0;
            bool running = t?.Running ?? false;
            ctx.ReadWriteFloat(ref remaining);
            ctx.ReadWriteFloat(ref max);
            ctx.ReadWriteBool(ref running, false);
            // Built with the three-value constructor, so a running timer's clock starts now.
            return t ?? new Timer(remaining, max, running);
        });
    }

    public static UserDisplay? ReadWrite(this IReadWriteContext ctx, UserDisplay? userDisplay)
    {
        return ctx.ReadWriteReference(userDisplay, d =>
        {
            d ??= new UserDisplay();
            ReadWriteDisplayStrings(ctx, d);
            return d;
        });
    }

    /// <summary>
    /// Overloads bind at compile time: a V2 object held in a variable of this type is written in
    /// this form, without its variation.
    /// </summary>
    public static UserVevodUvezDisplay? ReadWrite(this IReadWriteContext ctx, UserVevodUvezDisplay? userDisplay)
    {
        return ctx.ReadWriteReference(userDisplay, d =>
        {
            d ??= new UserVevodUvezDisplay();
            ReadWriteVevodUvezFields(ctx, d);
            return d;
        });
    }

    public static UserVevodUvezDisplay_V2? ReadWrite(this IReadWriteContext ctx, UserVevodUvezDisplay_V2? userDisplay)
    {
        return ctx.ReadWriteReference(userDisplay, d =>
        {
            d ??= new UserVevodUvezDisplay_V2();
            // The shared fields come first and the variation is appended, so a V2 record's fields
            // begin exactly like those of the older form.
            ReadWriteVevodUvezFields(ctx, d);
            byte? variation = d.VariationId;
            ctx.ReadWriteByte(ref variation);
            d.VariationId = variation;
            return d;
        });
    }

    private static void ReadWriteDisplayStrings(IReadWriteContext ctx, UserDisplay d)
    {
        // Properties cannot be passed by ref, hence the round trip through locals. The setters run
        // when writing too.
        string? username = d.Username, avatarName = d.AvatarName, headshot = d.AvatarHeadshotUrl;
        ctx.ReadWriteString(ref username);
        ctx.ReadWriteString(ref avatarName);
        ctx.ReadWriteString(ref headshot);
        d.Username = username;
        d.AvatarName = avatarName;
        d.AvatarHeadshotUrl = headshot;
    }

    private static void ReadWriteVevodUvezFields(IReadWriteContext ctx, UserVevodUvezDisplay d)
    {
        ReadWriteDisplayStrings(ctx, d);
        long userId = d.UserId;
        ushort? duzavizId = d.DuzavizId;
        ctx.ReadWriteLong(ref userId);
        ctx.ReadWriteUShort(ref duzavizId);
        d.UserId = userId;
        d.DuzavizId = duzavizId;
    }

    /// <summary>An int array: its count, then the elements; a missing array is written with count 0 and reads back empty.</summary>
    /// <exception cref="InvalidDataException">A count below 0 or beyond the bytes left.</exception>
    public static void ReadWriteArray(this IReadWriteContext ctx, ref int[]? array)
    {
        // While reading, the old array's length is only a starting value that the incoming count
        // replaces.
        int count = array?.Length ?? 0;
        ctx.ReadWriteInt(ref count);
        if (ctx.IsReading())
        {
            // Has to come before the allocation, which would otherwise be sized by an unchecked
            // number from the data.
            CheckCount(ctx, count, sizeof(int));
            array = new int[count];
        }

        for (int i = 0; i < count; i++)
        {
            // The array cannot be null here: a count above 0 comes either from an existing array
            // or from the one just allocated.
            ctx.ReadWriteInt(ref array![i]);
        }
    }

    /// <summary>A long array, as <see cref="ReadWriteArray(IReadWriteContext, ref int[])"/>.</summary>
    public static void ReadWriteArray(this IReadWriteContext ctx, ref long[]? array)
    {
        int count = array?.Length ?? 0;
        ctx.ReadWriteInt(ref count);
        if (ctx.IsReading())
        {
            // Eight bytes per element: with 20 bytes left, 2 longs pass and 3 are refused.
            CheckCount(ctx, count, sizeof(long));
            array = new long[count];
        }

        for (int i = 0; i < count; i++)
        {
            ctx.ReadWriteLong(ref array![i]);
        }
    }

    /// <summary>A byte array behind a 2-byte big-endian length; reading gives a new array of exactly those bytes.</summary>
    public static void ReadWritePayload(this IReadWriteContext ctx, ref byte[]? payload)
    {
        int offset = 0;
        if (ctx.IsReading())
        {
            payload = null;
            ushort size = 0;
            ctx.ReadWriteByteArrayWithLength(ref payload, ref offset, ref size, copyBytesOnRead: true);
            // A null payload is written as length 0, so it comes back as an empty array and not as
            // null.
            payload ??= Array.Empty<byte>();
            return;
        }

        byte[]? data = payload ?? Array.Empty<byte>();
        // Checked before the cast below, which would wrap: 65,536 would become 0 and announce an
        // empty payload.
        if (data.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"Town message payload of {data.Length} bytes exceeds {ushort.MaxValue}");
        }

        ushort length = (ushort)data.Length;
        // Works on the local, so the caller's payload reference stays as it was, null included.
        ctx.ReadWriteByteArrayWithLength(ref data, ref offset, ref length, copyBytesOnRead: true);
    }

    // A peer decides the count; refuse it before allocating unless the data can hold that many elements.
    private static void CheckCount(IReadWriteContext ctx, int count, int elementSize)
    {
        // The count itself has been read by now, so what is left is room for elements and any
        // later fields.
        int left = ctx.GetSize() - ctx.CurrentOffset();
        // With 20 bytes left, 5 ints fit and 6 need 24 and are refused. The product is taken as
        // long because 1,073,741,824 times 4 would wrap to 0 in an int and pass.
        if (count < 0 || (long)count * elementSize > left)
        {
            throw new InvalidDataException($"Town message array count {count} does not fit the {left} bytes left");
        }
    }
}
