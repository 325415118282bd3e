using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// The GPU resources one built avatar made for itself (its body with the body's coarser levels, its
/// palette, its face disc and its worn items' meshes), released once when the avatar goes away: a
/// change of clothes or hair builds a new avatar, and a classmate who leaves takes theirs, so a long
/// session does not pile up copies nothing draws. Shared shapes and the run's face sprites are never
/// listed here. The engine unloads a released copy at the backend's next frame, after the avatar's
/// object has left the scene, so nothing still draws it.
/// </summary>
public sealed class AvatarGpuParts : Component
{
    private readonly List<GpuResource> _owned = [];

    /// <summary>What this avatar releases when it goes.</summary>
    public IReadOnlyList<GpuResource> Owned => _owned;

    internal void Own(GpuResource? resource)
    {
        if (resource is not null && !_owned.Contains(resource)) _owned.Add(resource);
    }

    protected override void Destroyed()
    {
        foreach (var r in _owned) r.Release();
        _owned.Clear();
    }
}
