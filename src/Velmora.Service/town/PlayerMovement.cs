using Qel.Zentrel.Models;

namespace Qel.TownGame.Messages;

/// <summary>Where a player is and how he moves.</summary>
public class PlayerMovement
{
    /// <summary>The sender's movement counter.</summary>
    public int Revision;
    public string? Area;
    public Vec3? Pos;
    public Vec3? Dir;
    public float Speed;

    public PlayerMovement() { }

    public PlayerMovement(int revision, string? area, Vec3? pos, Vec3? dir, float speed)
    {
        Revision = revision;
        Area = area;
        Pos = pos;
        Dir = dir;
        Speed = speed;
    }
}
