using Qel.Zentrel.Models;

namespace Qel.Velmora.Platform;

// Fact-fluency sessions, trials, fact statuses and focuses, over the fluency client.
public sealed partial class PlatformConnection
{
    public static bool HasValidFluencyInstructor() => Admits(CallGate.ReadySilent) && _api!.FluencyApi.HasValidInstructor();

    public static void SetFluencyInstructorId(string? instructorId)
    {
        if (Admits(CallGate.ReadySilent)) _api!.FluencyApi.SetInstructorId(instructorId);
    }

    public static bool HasAssessedFacts() => Admits(CallGate.ReadySilent) && _api!.FluencyApi.HasAssessedFacts();

    /// <summary>The selected instructor's id, or none before the session or without an instructor.</summary>
    public static string? GetFluencyInstructorId() => IsReady && HasValidFluencyInstructor() ? _api!.FluencyApi.GetInstructorId() : null;

    public static FluencyFocusType GetFluencyInstructorFocus() => IsReady ? _api!.FluencyApi.GetInstructorFocus() : FluencyFocusType.ADD10;
}
