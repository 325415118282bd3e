using System.Numerics;
using Qel.App;

namespace Qel.Core.UnitTests;

/// <summary>
/// The play tests a developer can run by name (<c>--dev --playtest NAME</c>). Their accounts are
/// stand-ins the local service makes for the run; no real account is ever named here.
/// </summary>
public static class PlayTests
{
    public const string StandInUser = "playtester";

    /// <summary>The stand-in's password on the local service of a play test's own profile (never a real account's).</summary>
    public const string StandInPassword = "playtest-stand-in-1";

    /// <summary>
    /// The whole game in one walk: signs in, walks from the square to the arcade, plays one of the
    /// arcade's minigames and travels to the academy by the map.
    /// </summary>
    public static RuntimeTestData Smoke(string password) => new()
    {
        testName = "smoke",
        testDescription = "Sign in, walk to the arcade, play a minigame, fast-travel to the academy",
        sceneSteps =
        {
            new RuntimeTestSceneData(VelmoraScene.LoginScene, new RuntimeTestLoginStep { username = StandInUser, pw = password, createIfMissing = true }),
            new RuntimeTestSceneData(VelmoraScene.RuvaroDiviVived,
                new RuntimeTestMovementStep
                {
                    Recording = RuntimeTestMovementStep.RecordingType.WAYPOINTS,
                    // From the square's arrival point (the town's default spawn).
                    startPlayerPos = new Vector3(0, 0.03f, -5.5f),
                    // West along the square's south side (clear of the fountain in its middle) to the
                    // arcade's end of the town, then up to the front of its cabinets.
                    endingTouchPositions =
                    {
                        new() { seconds = 40, pos = new Vector3(-34, 0.03f, -5.5f) },
                        new() { seconds = 15, pos = new Vector3(-34, 0.03f, 1.5f) },
                    },
                    endPlayerPos = new Vector3(-34, 0.03f, 1.5f),
                },
                new RuntimeTestPlayMinigamesStep { gameIds = [101], learningObjectiveId = 4093 },
                new RuntimeTestStarterDuzavizStep(),
                new RuntimeTestTownFastTravelStep { travelButtonName = "Destination Academy", destination = VelmoraScene.Academy }),
        },
    };

    /// <summary>The names <see cref="Find"/> knows.</summary>
    public static IReadOnlyList<string> Names { get; } = ["smoke"];

    /// <summary>The play test of that name, or none.</summary>
    public static RuntimeTestData? Find(string name, string password) => name switch
    {
        "smoke" => Smoke(password),
        _ => null,
    };
}
