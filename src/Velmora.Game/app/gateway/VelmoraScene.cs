namespace Qel.App;

/// <summary>
/// Every scene of the game. The member's name is also the scene's name in the scene registry, and the
/// values are stored and sent, so they never change.
/// </summary>
public enum VelmoraScene
{
    None = -1,
    LoginScene = 0,
    SummerMountainWildsScene = 1,
    HouseInteriorScene = 2,
    JungleWildsScene = 3,
    WinterHolidayScene = 4,
    RuvaroDiviVived = 5,
    WinterArcadeScene = 6,
    EmbeddedVelmoraPlayScene = 7,
    CombatSummerForestScene = 8,
    TownSceneBootstrap = 9,
    MinigamePlayScene = 10,
    EmptyScene = 11,
    HouseScene = 12,
    CombatWinterMountainScene = 13,
    SchoolMainScene = 14,
    RorezedaScene = 15,
    MathCardsScene = 16,
    TollardWelcomeScene = 17,
    TollardSiteScene = 18,
    TollardBootstrap = 19,
    PhysicsToyboxScene = 20,
    TollardPracticeScene = 21,
    REUSE_1 = 22,
    SpaceArcadeScene = 23,
    AssignmentPlayScene = 24,
    AssignmentActivityPlayScene = 25,
    Academy = 26,
    TeacherAppearance = 27,
    AcademyIntro = 28,
    LuaMinigameScene = 29,
}

/// <summary>What the shell knows of its scenes by name alone.</summary>
public static class VelmoraScenes
{
    /// <summary>True for the maths camp's scenes: welcome, site, bootstrap and practice.</summary>
    public static bool IsCampScene(VelmoraScene scene) =>
        scene is VelmoraScene.TollardWelcomeScene or VelmoraScene.TollardSiteScene or VelmoraScene.TollardBootstrap or VelmoraScene.TollardPracticeScene;
}
