namespace Qel.TownGameBridge;

/// <summary>The kinds of object a player can pick up and throw; the number is carried in the town game's physics message.</summary>
public enum PhysicsObjectType
{
    NONE = 0,
    SNOWBALL = 1,
}
