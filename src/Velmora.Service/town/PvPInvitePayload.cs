/*
 * Holds the content of an invitation or of its answer, together with its wire form. The answer
 * constructors take the received PvPInviteMessage, copy its game id and type, and end in the
 * eight-argument constructor, as does the copy constructor. The static ReadWrite lets the
 * invitation and answer messages nest this record as one of their fields.
 */
using Qel.Serialization;

namespace Qel.TownGame.Messages;

/// <summary>The invitation to a player-against-player game and its answer.</summary>
public class PvPInvitePayload : ICloneable
{
    public Guid GameId;
    public string? Title;
    public string? Message;
    public string? AvatarName;
    public string? AvatarHeadshotUrl;
    public string? AvatarFullshotUrl;
    /// <summary>
    /// Kept as a raw byte because ReadWriteByte needs a field to take by ref, which the Type
    /// property cannot offer.
    /// </summary>
    public byte InviteType;
    /// <summary>Game-specific data made by the multiplayer subsystem for the invitation's type.</summary>
    public string? Payload;

    public PvPInvitePayload() { }

    public PvPInvitePayload(Guid gameID, string? title, string? message, string? avatarName, string? avatarHeadshotUrl, string? avatarFullshotUrl, byte inviteType, string? payload)
    {
        GameId = gameID;
        Title = title;
        Message = message;
        AvatarName = avatarName;
        AvatarHeadshotUrl = avatarHeadshotUrl;
        AvatarFullshotUrl = avatarFullshotUrl;
        InviteType = inviteType;
        Payload = payload;
    }

    /// <summary>An answer to a received invitation: its game and type, no headshot picture.</summary>
    public PvPInvitePayload(string? title, string? message, string? avatarName, string? avatarFullshotUrl, PvPInviteMessage inviteMsg, string? payload)
        : this(inviteMsg.Payload?.GameId ?? Guid.Empty, title, message, avatarName, null, avatarFullshotUrl, inviteMsg.Payload?.InviteType ?? 0, payload)
    {
    }

    /// <summary>
    /// An answer with text only: avatar name, picture and payload are null. If the invitation has
    /// no payload, GameId becomes Guid.Empty and InviteType 0.
    /// </summary>
    public PvPInvitePayload(string? title, string? message, PvPInviteMessage inviteMsg)
        : this(title, message, null, null, inviteMsg, null)
    {
    }

    /// <summary>
    /// The fields are value types and immutable strings, so changing the copy cannot affect the
    /// other record.
    /// </summary>
    public PvPInvitePayload(PvPInvitePayload other)
        : this(other.GameId, other.Title, other.Message, other.AvatarName, other.AvatarHeadshotUrl, other.AvatarFullshotUrl, other.InviteType, other.Payload)
    {
    }

    public PvPInviteType Type
    {
        // The cast is unchecked: a byte with no matching enum name comes through as that number.
        get => (PvPInviteType)InviteType;
        set => InviteType = (byte)value;
    }

    public virtual object Clone() => Copy();

    public virtual PvPInvitePayload Copy() => new(this);

    /// <summary>The nested-record operation: presence flag, then the eight fields in order.</summary>
    public static PvPInvitePayload? ReadWrite(IReadWriteContext ctx, PvPInvitePayload? payload)
    {
        return ctx.ReadWriteReference(payload, p =>
        {
            // Null arrives here only while reading. When writing, p is the caller's record and the
            // refs below point into it.
            p ??= new PvPInvitePayload();
            ctx.ReadWriteGuid(ref p.GameId);
            ctx.ReadWriteString(ref p.Title);
            ctx.ReadWriteString(ref p.Message);
            ctx.ReadWriteString(ref p.AvatarName);
            ctx.ReadWriteString(ref p.AvatarHeadshotUrl);
            ctx.ReadWriteString(ref p.AvatarFullshotUrl);
            ctx.ReadWriteByte(ref p.InviteType);
            ctx.ReadWriteString(ref p.Payload);
            return p;
        });
    }
}
