using Velmora.Engine;

namespace Qel;

/// <summary>A box that an editor would draw while the object is selected; nothing is drawn in the game.</summary>
public sealed class BoundsDisplay : Component
{
    public Color color = Color.White;
    public Bounds bounds;
    public float gizmoAlpha = 0.5f;

    public Color GetColor => color;

    public Bounds GetBounds => bounds;
}
