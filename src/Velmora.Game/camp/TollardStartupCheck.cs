using Qel.Velmora.Platform;

namespace Qel.Tollard;

/// <summary>Run in the first scene (and at a restart): a camp link ("math-tollard=true") starts the maths camp flow.</summary>
public static class TollardStartupCheck
{
    /// <summary>The build's own switch for the camp flow.</summary>
    public static bool EditorTollardFlow { get; set; }

    public static void PerformStartupCheck()
    {
        if (EditorTollardFlow || DeepLinkManager.IsTollardFlow) PlatformConnection.IsTollardFlow = true;
        AssignmentStartupCheck.CopyCredentials();
    }
}
