using Qel.Core.Vorn;

namespace Qel.Duzaviz;

/// <summary>
/// Which pointers the game's pointer-driven widgets listen to, and how many drags may run at once.
/// The interface owns them (<see cref="Of"/>, one per run): this build's are the mouse's left
/// button and the first two fingers, one drag at a time. A new set holds nothing until filled.
/// </summary>
public sealed class UserInputSettings
{
    private sealed class RunState
    {
        public readonly UserInputSettings Current = Build();
    }

    /// <summary>The settings of <paramref name="host"/>'s run, which every pointer-driven widget reads on each check (the game never replaces them; change them in place).</summary>
    public static UserInputSettings Of(global::Velmora.Engine.GameHost host) => GameContext.For(host).Get<RunState>().Current;

    /// <summary>This build's settings.</summary>
    public static UserInputSettings Build() => new()
    {
        MaxConcurrentDragCount = 1,
        AllowedDragPointerIds = { PointerIdentifier.LeftClick, PointerIdentifier.FirstTouch, PointerIdentifier.SecondTouch },
        AllowedClickPointerIds = { PointerIdentifier.LeftClick, PointerIdentifier.FirstTouch, PointerIdentifier.SecondTouch },
    };

    /// <summary>How many drags may run at once, over all components (at least 1 for any drag to work).</summary>
    public int MaxConcurrentDragCount { get; set; }

    /// <summary>Pointers whose drag events are accepted.</summary>
    public IList<PointerIdentifier> AllowedDragPointerIds { get; } = new List<PointerIdentifier>();

    /// <summary>Pointers whose pointer-down, pointer-up and click events are accepted.</summary>
    public IList<PointerIdentifier> AllowedClickPointerIds { get; } = new List<PointerIdentifier>();
}
