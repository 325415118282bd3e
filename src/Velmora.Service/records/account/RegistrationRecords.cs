namespace Qel.Zentrel.Models;

/// <summary>The form of a new student account.</summary>
public class RegisterStudentFields
{
    public string? Username { get; set; }
    public string? Password { get; set; }
    public string? PasswordConfirmation { get; set; }
    public string? FirstName { get; set; }
    public string? LastInitial { get; set; }
}

/// <summary>Body of "/auth/register_student"; the form travels as a nested object.</summary>
public class RegisterStudentRequest
{
    public string? ApiRequirement { get; set; }
    public bool RememberMe { get; set; }
    public string? DeviceId { get; set; }
    public RegisterStudentFields? Fields { get; set; }
}

/// <summary>Reply data of the registration: the same members as <see cref="LoginResponseData"/>.</summary>
public class RegisterStudentResponseData
{
    public string? SessionId { get; set; }
    public long UserId { get; set; }
    public string? UserRole { get; set; }
    public string? ServiceToken { get; set; }
    public bool RememberMe { get; set; }
    public string? RememberMeToken { get; set; }
    public Guid DeviceId { get; set; }
    public string? AuthToken { get; set; }
    public string? AuthTokenName { get; set; }
}

/// <summary>Body of "/auth/username_exists"; the reply is an acknowledgement.</summary>
public class UsernameExistsRequest
{
    public string? ApiRequirement { get; set; }
    public string? Username { get; set; }
}
