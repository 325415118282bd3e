using Velmora.Engine;

namespace Qel;

/// <summary>Switches its own object off as soon as it is created.</summary>
public sealed class DisableObject : Component
{
    protected override void Created() => Object.SetActive(false);
}
