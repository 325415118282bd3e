using Newtonsoft.Json;

namespace Qel.Zentrel.Models;

/// <summary>The signed-in user's roles.</summary>
public class User
{
    public long? StudentId;
    public long? TeacherId;
    public long? ParentId;
    public string LanguageCode = "en";

    public bool IsStudent => StudentId.HasValue;
    public bool IsTeacher => TeacherId.HasValue;
    public bool IsParent => ParentId.HasValue;
}

public class PlatformUser
{
    public string? Id { get; set; }
    public PlayerAvatar? PlayerAvatar { get; set; }
}

public class PlayerAvatar
{
    public string? Id { get; set; }
    public string? HeadshotImageUrl { get; set; }
}

/// <summary>Where a player is and when that was last reported.</summary>
public class PlayerLocation
{
    public int Scene { get; set; } = -1;
    public Vec3? Pos { get; set; }
    public bool IsInSchool { get; set; }
    public long? SchoolId { get; set; }
    public DateTime UpdatedAt { get; set; }

    /// <summary>Reported within the last minute. Written with the record, ignored on reading.</summary>
    public bool IsOnline => IsOnlineAt(DateTime.UtcNow);

    /// <summary>The online test against a given current UTC time.</summary>
    public bool IsOnlineAt(DateTime utcNow) => UpdatedAt.ToUniversalTime().AddMinutes(1) > utcNow;
}

/// <summary>One cell of a position heat map.</summary>
public class PlayerLocationResult
{
    public int X { get; set; }
    public int Z { get; set; }
    public int Count { get; set; }
}

public class PlayerAvatarUpdateRequest
{
    public long UserId { get; set; }
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? Name { get; set; }
    public string? HeadshotImageUrl { get; set; }
    public string? FullImageUrl { get; set; }
    public string? FullSmallImageUrl { get; set; }
    public string? Version { get; set; } = "town";
}

public class PlayerAvatarUpdateResponse
{
}
