using System.Numerics;

namespace Velmora.Engine;

/// <summary>Where a screen item's position is measured from.</summary>
public enum ScreenAnchor
{
    TopLeft,
    TopCenter,
    Center,
    BottomCenter,
    BottomLeft,
}

/// <summary>Base of the flat items drawn over the 3D view, in pixels, sorted by <see cref="Order"/>.</summary>
public abstract class ScreenItem : Component
{
    public Vector2 Position { get; set; }

    public ScreenAnchor Anchor { get; set; }

    public int Order { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Top-left corner on a screen of the given size for an item of the given size.</summary>
    public Vector2 TopLeft(Vector2 screen, Vector2 size) => Anchor switch
    {
        ScreenAnchor.TopCenter => new(screen.X * 0.5f + Position.X - size.X * 0.5f, Position.Y),
        ScreenAnchor.Center => screen * 0.5f + Position - size * 0.5f,
        ScreenAnchor.BottomCenter => new(screen.X * 0.5f + Position.X - size.X * 0.5f, screen.Y - Position.Y - size.Y),
        ScreenAnchor.BottomLeft => new(Position.X, screen.Y - Position.Y - size.Y),
        _ => Position,
    };

    protected internal override void Enabled() => Object.World.Host.Render.Add(this);

    protected internal override void Disabled() => Object.World.Host.Render.Remove(this);
}

/// <summary>A line of text on screen.</summary>
public sealed class ScreenText : ScreenItem
{
    public string Text { get; set; } = "";

    public float Size { get; set; } = 24f;
}

/// <summary>An image (or, without a texture, a filled rectangle) on screen.</summary>
public sealed class ScreenImage : ScreenItem
{
    public Texture? Texture { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);
}
