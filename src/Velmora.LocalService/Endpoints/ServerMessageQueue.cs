using Qel.Zentrel.Models.MessageQueue;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Messages the service sends a player (a stat to raise, say): queued in the store, delivered with
/// every session start ("message_queue") until the game reports them applied (process_message_ids).
/// </summary>
internal static class ServerMessageQueue
{
    /// <summary>The user's unapplied messages in the form the game reads, oldest first.</summary>
    public static MessageModel[] Pending(IServiceStore store, long userId) =>
        [.. store.PendingServerMessages(userId)
            .Where(m => Enum.TryParse<MessageType>(m.Type, ignoreCase: false, out var type) && Enum.IsDefined(type))
            .Select(m => new MessageModel
            {
                Id = (uint)m.Id,
                Reason = m.Reason,
                SenderId = m.SenderId is { } sender ? (ulong)sender : null,
                ReceiverId = (ulong)userId,
                Type = Enum.Parse<MessageType>(m.Type),
                AssetId = (uint)m.AssetId,
                SentAt = m.CreatedAt.UtcDateTime,
            })];
}
