using Qel.Velmora.Platform;
using Qel.Zentrel.Client;

namespace Qel.App;

/// <summary>
/// The sign-in calls the login screens make. Every failure arrives as a message text; the game uses
/// the gateway's calls (<see cref="GatewayLoginService"/>).
/// </summary>
public interface ILoginService
{
    void Login(string username, string password, Action onSuccess, Action<string> onError);

    /// <summary>Succeeds when the name is free; a taken name is refused by the service.</summary>
    void UsernameExists(string username, Action onFree, Action<string> onError);

    /// <summary>Registers a student, which also signs them in.</summary>
    void CreateAccount(string username, string password, Action onSuccess, Action<string> onError);

    /// <summary>Signs in with a single sign-on code of <paramref name="provider"/>.</summary>
    void SingleSignOn(string code, string provider, string redirect, Action onSuccess, Action<string> onError);

    /// <summary>Signs in with an Apple credential.</summary>
    void SingleSignOn(AppleSignInCredential credential, string redirect, Action onSuccess, Action<string> onError);

    /// <summary>Starts the game session once signed in.</summary>
    void StartVelmora();

    /// <summary>Whether the service offers a Google sign-in provider, so the button can do something.</summary>
    bool OffersGoogleSignIn => true;
}

/// <summary>The sign-in calls of the gateway.</summary>
public sealed class GatewayLoginService : ILoginService
{
    /// <summary>The remote-configuration key naming the service's Google sign-in provider (empty or absent: none).</summary>
    public const string GoogleProviderKey = "googleSignInProvider";

    // Fetched before the first sign-in (the logged-out fetch of a run without one).
    public bool OffersGoogleSignIn => Qel.Duzaviz.RemoteConfigManager.GetString(GoogleProviderKey, "").Length > 0;

    public void Login(string username, string password, Action onSuccess, Action<string> onError) =>
        PlatformConnection.Login(username, password, onSuccess, onError);

    public void UsernameExists(string username, Action onFree, Action<string> onError) =>
        PlatformConnection.UsernameExists(username, onFree, onError);

    public void CreateAccount(string username, string password, Action onSuccess, Action<string> onError) =>
        PlatformConnection.CreateAccount(username, password, onSuccess, onError);

    public void SingleSignOn(string code, string provider, string redirect, Action onSuccess, Action<string> onError) =>
        PlatformConnection.SingleSignOn(code, provider, redirect, onSuccess, onError);

    public void SingleSignOn(AppleSignInCredential credential, string redirect, Action onSuccess, Action<string> onError) =>
        PlatformConnection.SingleSignOn(credential, redirect, onSuccess, onError);

    public void StartVelmora() => PlatformConnection.StartVelmora();
}
