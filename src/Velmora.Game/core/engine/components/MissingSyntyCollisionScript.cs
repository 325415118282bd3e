using Velmora.Engine;

namespace Qel;

/// <summary>A data asset listing convex collision meshes; it has no behaviour.</summary>
public sealed class MissingSyntyCollisionScript
{
    public List<Mesh> ConvexMeshes = new();
}
