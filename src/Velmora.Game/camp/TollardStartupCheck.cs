using Qel.Velmora.Platform;
using Qel.Core.Vorn;

namespace Qel.Tollard;

/// <summary>Run in the first scene (and at a restart): a camp link ("math-tollard=true") starts the maths camp flow.</summary>
public static class TollardStartupCheck
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public bool EditorTollardFlow;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>The build's own switch for the camp flow.</summary>
    public static bool EditorTollardFlow
    {
        get => ThisRun.EditorTollardFlow;
        set => ThisRun.EditorTollardFlow = value;
    }

    public static void PerformStartupCheck()
    {
        // The result, not only a yes: a restart for a plain link must leave the camp flow.
        PlatformConnection.IsTollardFlow = EditorTollardFlow || DeepLinkManager.IsTollardFlow;
        AssignmentStartupCheck.CopyCredentials();
    }
}
