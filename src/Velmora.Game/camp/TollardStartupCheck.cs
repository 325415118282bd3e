using Qel.Velmora.Platform;

namespace Qel.Tollard;

/// <summary>Run in the first scene (and at a restart): a camp link ("math-tollard=true") starts the maths camp flow.</summary>
public static class TollardStartupCheck
{
    public static void PerformStartupCheck()
    {
        // The result, not only a yes: a restart for a plain link must leave the camp flow.
        PlatformConnection.IsTollardFlow = DeepLinkManager.IsTollardFlow;
        AssignmentStartupCheck.CopyCredentials();
    }
}
