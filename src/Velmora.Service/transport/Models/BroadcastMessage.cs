namespace Qel.Zentrel.Models;

/// <summary>Relay record of the model set; nothing in the game sends or receives it.</summary>
public class BroadcastMessage
{
    public const string EventName = "broadcast_message";

    public BroadcastMessage()
    {
    }

    public BroadcastMessage(int broadcastKey, byte[]? payload)
    {
        BroadcastKey = broadcastKey;
        Payload = payload;
    }

    public int BroadcastKey { get; set; }
    public byte[]? Payload { get; set; }
    public long SendingUserId { get; set; }
}
