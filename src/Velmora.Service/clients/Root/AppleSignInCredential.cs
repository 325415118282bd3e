namespace Qel.Zentrel.Client;

/// <summary>A Sign in with Apple credential as the app shell hands it over.</summary>
public abstract class AppleSignInCredential
{
    /// <summary>The user identifier Apple assigns.</summary>
    public string? User { get; set; }
}

/// <summary>An Apple-ID credential: identity token and authorisation code as UTF-8 bytes.</summary>
public sealed class AppleIdCredential : AppleSignInCredential
{
    public byte[]? IdentityToken { get; set; }
    public byte[]? AuthorizationCode { get; set; }
    public List<string>? AuthorizedScopes { get; set; }
    public string? Email { get; set; }
    public AppleFullName? FullName { get; set; }
}

/// <summary>A stored password credential offered by the platform.</summary>
public sealed class ApplePasswordCredential : AppleSignInCredential
{
    public string? Password { get; set; }
}

public sealed class AppleFullName
{
    public string? GivenName { get; set; }
    public string? FamilyName { get; set; }
}
