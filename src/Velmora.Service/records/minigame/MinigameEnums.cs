/*
 * Numbers the minigame topics and world locations explicitly, so inserting a member leaves the
 * other values unchanged.
 */
namespace Qel.Zentrel.Models.Minigame;

public enum MinigameTopic
{
    /// <summary>
    /// Zero, so a topic that was never set reads as Math.
    /// </summary>
    Math = 0,
    Science = 1,
    Fluency = 2,
    Math_Science = 3,
}

public enum EmbeddedMinigameLocation
{
    /// <summary>
    /// The default when no location is given.
    /// </summary>
    NONE = 0,
    ACADEMY_BASKETBALL_HOOP = 1,
    ACADEMY_HEXAGON_PILLARS = 2,
    ACADEMY_MATH_DESK = 3,
    ACADEMY_SCIENCE_DESK = 4,
    ARCADE_AIR_HOCKEY = 5,
    ARCADE_POOL_TABLE = 6,
    HOUSE_CLAW_MACHINE = 7,
    HOUSE_FOOSBALL_TABLE = 8,
    HOUSE_PIANO = 9,
    TOWN_CAMPFIRE = 10,
    TOWN_FARMER_CHICKENS = 11,
    TOWN_PERFORMANCE_STAGE = 12,
    TOWN_POND = 13,
    TOWN_RUNESTONES_1 = 14,
    TOWN_RUNESTONES_2 = 15,
    TOWN_RUNESTONES_3 = 16,
    TOWN_SWAMP_FROGS = 17,
}
