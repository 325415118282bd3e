namespace Qel.Duzaviz;

/// <summary>
/// Which pointers the game's pointer-driven widgets listen to, and how many drags may run at once.
/// The values are data of the build, held by the gateway object; nothing here has a code default
/// beyond "nothing allowed".
/// </summary>
public sealed class UserInputSettings
{
    /// <summary>How many drags may run at once, over all components (at least 1 for any drag to work).</summary>
    public int MaxConcurrentDragCount { get; set; }

    /// <summary>Pointers whose drag events are accepted.</summary>
    public IList<PointerIdentifier> AllowedDragPointerIds { get; } = new List<PointerIdentifier>();

    /// <summary>Pointers whose pointer-down, pointer-up and click events are accepted.</summary>
    public IList<PointerIdentifier> AllowedClickPointerIds { get; } = new List<PointerIdentifier>();

    /// <summary>
    /// What the game ships with: the left mouse button and the first touch click and drag, one drag
    /// at a time. Without it every standard button ignores every press.
    /// </summary>
    public static UserInputSettings Shipped() => new()
    {
        MaxConcurrentDragCount = 1,
        AllowedDragPointerIds = { PointerIdentifier.LeftClick, PointerIdentifier.FirstTouch },
        AllowedClickPointerIds = { PointerIdentifier.LeftClick, PointerIdentifier.FirstTouch },
    };
}
