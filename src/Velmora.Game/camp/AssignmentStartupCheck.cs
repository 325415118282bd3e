using Qel.Velmora.Platform;

namespace Qel.Tollard;

/// <summary>Run in the first scene (and at a restart): an assignment link marks the start, and the link's sign-in values reach the gateway.</summary>
public static class AssignmentStartupCheck
{
    public static void PerformStartupCheck()
    {
        if (!string.IsNullOrEmpty(DeepLinkManager.GetTeacherId)) PlatformConnection.IsStartupAssignmentFlow = true;
        CopyCredentials();
    }

    /// <summary>Copies "user", "pass" and the link token into the gateway, then drops them from the link.</summary>
    internal static void CopyCredentials()
    {
        if (DeepLinkManager.AutoLoginUsername is { } user) PlatformConnection.AutoLoginUsername = user;
        if (DeepLinkManager.AutoLoginPassword is { } pass) PlatformConnection.AutoLoginPassword = pass;
        if (DeepLinkManager.GetAuthToken is { } token) PlatformConnection.DeepLinkAuthToken = token;
        DeepLinkManager.ForgetCredentials();
    }
}
