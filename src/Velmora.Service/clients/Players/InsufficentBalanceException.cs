namespace Qel.Zentrel.Client.Players;

/// <summary>The service refused a currency change because the balance is too low ("insufficent_balance").</summary>
public class InsufficentBalanceException : ApiException
{
    public InsufficentBalanceException() : base(null) { }

    public InsufficentBalanceException(string? message) : base(message) { }
}

/// <summary>The avatar pictures a player can upload.</summary>
public enum ImageSlotType
{
    AVATAR_FULL = 0,
    AVATAR_FULL_SMALL = 1,
    AVATAR_HEADSHOT = 2,
}

/// <summary>The picture encodings an upload may use.</summary>
public enum ImageContentType
{
    PNG = 0,
    JPEG = 1,
    EXR = 2,
    TGA = 3,
}
