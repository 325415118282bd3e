using Qel.Velmora.Platform;

namespace Qel.Tollard;

/// <summary>Run in the first scene (and at a restart): a camp link ("math-tollard=true") starts the maths camp flow.</summary>
public static class TollardStartupCheck
{
    /// <summary>The build's own switch for the camp flow.</summary>
    public static bool EditorTollardFlow { get; set; }

    public static void PerformStartupCheck()
    {
        // The result, not only a yes: a restart for a plain link must leave the camp flow.
        PlatformConnection.IsTollardFlow = EditorTollardFlow || DeepLinkManager.IsTollardFlow;
        AssignmentStartupCheck.CopyCredentials();
    }
}
