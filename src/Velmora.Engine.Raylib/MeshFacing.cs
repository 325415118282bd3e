using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Which way a mesh's GPU copy faces, where that can be known for certain. A mesh whose every part
/// closes on itself (each edge shared by exactly two triangles) can only be seen from outside, so
/// its triangles facing away from the camera need not be drawn: under a software rasteriser that is
/// half a solid's triangles neither set up nor filled. The parts of one mesh are often wound one
/// way and another (they never needed to agree while every triangle was drawn), so the GPU copy's
/// triangles are turned to run the same way round seen from outside; with both sides drawn, as for
/// an open mesh (a plane, a leaf, a face disc), the winding changes nothing on screen.
/// </summary>
internal sealed class MeshFacing
{
    /// <summary>A mesh uploaded more often than this is not worked out again (one rebuilt as it moves).</summary>
    private const int MaxWorkings = 3;

    private sealed class Entry
    {
        public int Workings;
        public bool Closed;
    }

    private readonly ConditionalWeakTable<Mesh, Entry> _known = new();

    /// <summary>
    /// Whether the mesh's GPU copy, made with <see cref="Orient"/>, is closed with every triangle wound
    /// counter-clockwise seen from outside (in the mesh's own right-handed coordinates).
    /// </summary>
    public bool IsClosed(Mesh mesh) => _known.TryGetValue(mesh, out var e) && e.Closed;

    /// <summary>
    /// The indices for the mesh's GPU copy, its closed parts turned to face out, as the mesh is
    /// uploaded; remembers whether the whole mesh is closed (<see cref="IsClosed"/>).
    /// </summary>
    public int[] Orient(Mesh mesh)
    {
        var e = _known.GetOrCreateValue(mesh);
        // Merged scenery comes wound to face out part by part already (its members were worked out
        // one by one, where parts that touch cannot be taken for one surface).
        e.Closed = mesh.FacesOut;
        if (e.Closed) return mesh.Indices;
        if (++e.Workings > MaxWorkings) return mesh.Indices;
        var indices = (int[])mesh.Indices.Clone();
        e.Closed = Orient(mesh.Positions, indices);
        return e.Closed ? indices : mesh.Indices;
    }

    /// <summary>Turns every closed part to face out (see <see cref="MeshGeometry.OrientClosed"/>).</summary>
    internal static bool Orient(Vector3[] positions, int[] indices) => MeshGeometry.OrientClosed(positions, indices);
}
