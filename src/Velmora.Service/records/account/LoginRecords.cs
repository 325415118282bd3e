namespace Qel.Zentrel.Models;

// Bodies of the sign-in posts and their reply data. Member order is the wire order.

/// <summary>Body of the login post.</summary>
public class LoginRequest
{
    public string? Username { get; set; }
    public string? Password { get; set; }
    public bool RememberMe { get; set; }
    public string? ApiRequirement { get; set; }
    public string? DeviceId { get; set; }
}

/// <summary>Reply data of login and single sign-on, and of the start key "user_platform_session_data".</summary>
public class LoginResponseData
{
    public string? SessionId { get; set; }
    public long UserId { get; set; }
    public string? UserRole { get; set; }
    public string? ServiceToken { get; set; }
    public bool RememberMe { get; set; }
    public string? RememberMeToken { get; set; }
    /// <summary>The device id the service assigned; the all-zero GUID when the reply has none.</summary>
    public Guid DeviceId { get; set; }
    public string? AuthToken { get; set; }
    public string? AuthTokenName { get; set; }
}

/// <summary>Body of the single sign-on post.</summary>
public class SingleSignOnRequest
{
    public string? AuthorizationCode { get; set; }
    public string? Provider { get; set; }
    public string? RedirectUri { get; set; }
    public bool RememberMe { get; set; }
    public string? ApiRequirement { get; set; }
    public string? Password { get; set; }
    public string? User { get; set; }
    public string? IdentityToken { get; set; }
    public string? Email { get; set; }
    public string? FirstName { get; set; }
    public string? LastName { get; set; }
    public List<string>? AuthorizedScopes { get; set; }
    public string? SignUpMode { get; set; }
    public string? DeviceId { get; set; }
}
