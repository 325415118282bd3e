/*
 * Holds a function name, a byte payload, flags and a sequence number as plain data, without
 * checking any of them.
 */
using System.Globalization;

namespace Qel.Zentrel.Models;

/// <summary>Relay record of the model set; nothing in the game sends or receives it.</summary>
public class PlayerMessage
{
    public PlayerMessage()
    {
    }

    /// <summary>
    /// Keeps the given payload array itself, so later changes to that array show in this record.
    /// </summary>
    public PlayerMessage(string? functionName, byte[]? payload, bool isUserActivity, bool reliable, bool ordered, uint sequence)
    {
        FunctionName = functionName;
        Payload = payload;
        IsUserActivity = isUserActivity;
        Reliable = reliable;
        Ordered = ordered;
        Sequence = sequence;
    }

    public string? FunctionName { get; set; }
    public bool Reliable { get; set; }
    public bool Ordered { get; set; }
    public uint Sequence { get; set; }
    public bool IsUserActivity { get; set; }
    public byte[]? Payload { get; set; }

    /// <summary>
    /// Payload prints as its type name, "System.Byte[]", not its bytes; Reliable, Ordered and
    /// Sequence are left out.
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "PlayerMessage(FunctionName: {0}, IsUserActivity: {1}, Payload: {2})", FunctionName, IsUserActivity, Payload);
}
