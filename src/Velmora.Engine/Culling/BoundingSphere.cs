using System.Numerics;

namespace Velmora.Engine.Culling;

/// <summary>A sphere in world space, for culling.</summary>
public readonly record struct BoundingSphere(Vector3 Center, float Radius);
