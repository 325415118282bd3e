using Qel.Zentrel.Models;

namespace Qel.Zentrel.Client;

public sealed partial class ServiceInterfaceImpl
{
    /// <summary>Passes the session values of a sign-in reply to the network layer; none does nothing.</summary>
    public void SetSessionData(LoginResponseData? sessionData)
    {
        if (sessionData == null)
        {
            return;
        }

        SetSessionData(sessionData.AuthToken, sessionData.SessionId, sessionData.AuthTokenName, sessionData.DeviceId);
    }
}
