namespace Qel.TownGame.Messages;

/// <summary>Buffer sizes for writing messages: the player-data and lobby messages get 2048 bytes, every other message 1024.</summary>
public static class TownMessageBufferSizer
{
    public const int DefaultSize = 1024;
    public const int LargeSize = 2048;

    public static int GetSize(object? data) =>
        data is PlayerDataUpdatedRequest or LobbyNotificationMessage or LobbyNotificationRequest ? LargeSize : DefaultSize;
}

/// <summary>Encodes town-game messages for the client-bridge channel, registered under the type <see cref="TownMessage"/>.</summary>
public class TownMessageSerializer : Qel.Serialization.ISerializer
{
    public virtual byte[] Serialize<T>(T data) => Serialize(typeof(T), data);

    public virtual Type GetSerializedType() => typeof(TownMessage);

    /// <exception cref="ArgumentException">The data is not a town message.</exception>
    /// <exception cref="IndexOutOfRangeException">The encoding does not fit its buffer; nothing is produced.</exception>
    public virtual byte[] Serialize(Type type, object? data)
    {
        if (data is not TownMessage message)
        {
            throw new ArgumentException("TownMessageSerializer Serialize - data is not a TownMessage, data is " + (data?.GetType().Name ?? string.Empty));
        }

        var buffer = new byte[TownMessageBufferSizer.GetSize(message)];
        int length = message.Write(buffer, 0);
        return buffer.AsSpan(0, length).ToArray();
    }
}

/// <summary>Decodes town-game messages, registered under the type <see cref="TownMessage"/>.</summary>
public class TownMessageDeserializer : Qel.Serialization.IDeserializer
{
    /// <summary>The decoded message when it is a <typeparamref name="T"/>, else null (unknown keys included).</summary>
    public virtual T Deserialize<T>(byte[] bytes) => TownMessage.Read(bytes) is T typed ? typed : default!;

    public virtual Type GetDeserializedType() => typeof(TownMessage);

    public virtual object? Deserialize(Type type, byte[] bytes) => TownMessage.Read(bytes);
}
