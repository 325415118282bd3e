using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Qel.Zentrel.Models.MessageQueue;

/// <summary>One pending server message to the player, delivered with the session start.</summary>
public class MessageModel
{
    public uint Id { get; set; }
    public string? Reason { get; set; }
    public ulong? SenderId { get; set; }
    public ulong ReceiverId { get; set; }

    /// <summary>Travels as the enumeration member's name.</summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public MessageType Type { get; set; }

    public uint AssetId { get; set; }
    public DateTime SentAt { get; set; }
}
