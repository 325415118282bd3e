namespace Qel.Zentrel.Models.MessageQueue;

/// <summary>Kinds of server message to the player.</summary>
public enum MessageType
{
    NONE = 0,
    INCREMENT_PLAYER_STAT = 1,
}
