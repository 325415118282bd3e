using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// The GPU resources one built model made for itself (an avatar's or a duzaviz's body with the body's
/// coarser levels, its palette, an avatar's face disc and worn items), released once when the model
/// goes away: a change of clothes or hair builds a new avatar, a classmate who leaves takes theirs,
/// and wild duzavizs and battlers come and go, so a long session does not pile up copies nothing
/// draws. Shared shapes and the run's face sprites are never listed here. The engine unloads a
/// released copy at the backend's next frame, after the model's object has left the scene, so
/// nothing still draws it.
/// </summary>
public sealed class GpuParts : Component
{
    private readonly List<GpuResource> _owned = [];

    /// <summary>What this model releases when it goes.</summary>
    public IReadOnlyList<GpuResource> Owned => _owned;

    /// <summary>Adds a resource made for this model alone (none, or one listed already, adds nothing).</summary>
    public void Own(GpuResource? resource)
    {
        if (resource is not null && !_owned.Contains(resource)) _owned.Add(resource);
    }

    protected override void Destroyed()
    {
        foreach (var r in _owned) r.Release();
        _owned.Clear();
    }
}
