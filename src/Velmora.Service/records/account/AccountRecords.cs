namespace Qel.Zentrel.Models;

/// <summary>Body of "/auth/logout_session"; <see cref="UserId"/> is -1 when no user is held.</summary>
public class LogoutRequest
{
    public long UserId { get; set; }
    public string? ApiRequirement { get; set; }
}

public class LogoutResponseData
{
    public string? SessionId { get; set; }
    public long UserId { get; set; }
}

public class GetUsernameRequest
{
    public string? ApiRequirement { get; set; }
}

public class GetUsernameResponseData
{
    public string? Username { get; set; }
}

/// <summary>Asks where a user image may be uploaded.</summary>
public class UserImageUploadCredentialsRequest
{
    public long UserId { get; set; }
    public string? ApiRequirement { get; set; }
    public string? ImageSlot { get; set; }
    public string? ContentType { get; set; }
}

public class UserImageUploadCredentials
{
    public string? PublicUrl { get; set; }
    public string? UploadUrl { get; set; }
    public string? ContentType { get; set; }
    public string? ImageSlot { get; set; }
}

/// <summary>Deletes the player; the players client replaces the constructor's requirement.</summary>
public class DeleteVelmoraPlayerRequest
{
    public long UserId { get; set; }
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? Code { get; set; }
}
