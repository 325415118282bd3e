using Qel.Core;
using Qel.Serialization;

namespace Qel.TownGame.Messages;

/// <summary>
/// A keyed binary town-game message. The wire form is the key, the debug flag, then the fields
/// of the class (base records first) in the order of one <see cref="ReadWrite"/> that serves
/// both directions; there is no length, version or checksum. The key table lives in
/// TownMessage.Create.cs, the concrete messages in the files named by their family.
/// </summary>
public abstract partial class TownMessage
{
    /// <summary>Contexts for encoding and decoding; one is out of the pool only for one Write or Read.</summary>
    public static readonly ReleasePool<ReadWriteContext> ReadWriteContextPool = new(
        () => new ReadWriteContext(),
        acquireFunc: null,
        releaseFunc: ctx => ctx.Return(),
        equalityComparer: ReadWriteContextEqualityComparer.Instance);

    /// <summary>The message's constant key.</summary>
    public string Key;

    /// <summary>A debug request of the sender.</summary>
    public bool Debug;

    /// <summary>Whether the message comes from the user's own activity; written only by the classes that carry it.</summary>
    public bool IsActive;

    protected TownMessage(string key, bool debug)
    {
        Key = key;
        Debug = debug;
    }

    /// <summary>Reads or writes the fields after the header; a class with a base record calls its base first.</summary>
    public virtual void ReadWrite(IReadWriteContext ctx)
    {
    }

    /// <summary>Encodes the message into <paramref name="bytes"/> from <paramref name="offset"/>; returns the bytes written.</summary>
    /// <exception cref="IndexOutOfRangeException">The encoding does not fit the array.</exception>
    public int Write(byte[] bytes, int offset)
    {
        using ReleasePool<ReadWriteContext>.AcquireScope scope = ReadWriteContextPool.AcquireScoped();
        ReadWriteContext ctx = scope.Value;
        ctx.Init(bytes, offset, bytes.Length, reading: false);
        Write(ctx);
        return ctx.CurrentOffset() - offset;
    }

    public bool Write(IReadWriteContext ctx)
    {
        string? key = Key;
        ctx.ReadWriteString(ref key);
        ctx.ReadWriteBool(ref Debug, false);
        ReadWrite(ctx);
        return true;
    }

    /// <summary>Decodes a whole message; null for an unknown key.</summary>
    /// <exception cref="IndexOutOfRangeException">The data ends before a required field.</exception>
    /// <exception cref="InvalidDataException">An array count the data cannot hold, or a value it cannot stand for.</exception>
    public static TownMessage? Read(byte[] bytes)
    {
        using ReleasePool<ReadWriteContext>.AcquireScope scope = ReadWriteContextPool.AcquireScoped();
        ReadWriteContext ctx = scope.Value;
        ctx.Init(bytes, 0, bytes.Length, reading: true);
        try
        {
            return Read(ctx, null);
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            // A value the data cannot stand for (a garbled date, for one): the message is damaged.
            throw new InvalidDataException("Town message is malformed: " + e.Message, e);
        }
    }

    /// <summary>Reads the header, makes the message by key (or with <paramref name="createFactory"/>) and lets it read its fields.</summary>
    public static TownMessage? Read(IReadWriteContext ctx, Func<string, bool, TownMessage?>? createFactory)
    {
        string? key = null;
        bool debug = false;
        ctx.ReadWriteString(ref key);
        ctx.ReadWriteBool(ref debug, false);
        if (key == null)
        {
            return null;
        }

        TownMessage? message = createFactory != null ? createFactory(key, debug) : Create(key, debug);
        message?.ReadWrite(ctx);
        return message;
    }
}
