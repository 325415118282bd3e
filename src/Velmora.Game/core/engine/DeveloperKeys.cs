using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// The shortcut keys of one run's developer actions. Subsystems ask by the action's name whether its
/// key went down this frame; the developer tools, loaded only in a development build, bind the keys.
/// Nothing is bound in a normal game, so every action reads as never pressed and no shortcut exists.
/// </summary>
public sealed class DeveloperKeys
{
    /// <summary>Moves the academy tutorial on from a step that waits to be walked to or talked through.</summary>
    public const string TutorialAdvance = "tutorial.advance";

    /// <summary>Finds the next ingredient of a running hunt round without searching.</summary>
    public const string HuntFind = "hunt.find";

    /// <summary>Skips the maths camp's current activity.</summary>
    public const string CampSkipActivity = "camp.skip-activity";

    private readonly Dictionary<string, Key> _bound = new(StringComparer.Ordinal);

    public static DeveloperKeys Of(GameHost host) => GameContext.For(host).Get<DeveloperKeys>();

    /// <summary>Binds <paramref name="action"/> to <paramref name="key"/> (a later binding replaces an earlier one).</summary>
    public void Bind(string action, Key key)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        _bound[action] = key;
    }

    /// <summary>The actions bound now, with their keys.</summary>
    public IReadOnlyDictionary<string, Key> Bound => _bound;

    /// <summary>Whether the key bound to <paramref name="action"/> went down this frame; false when none is bound.</summary>
    public bool Pressed(string action) => _bound.TryGetValue(action, out var key) && Keys.Pressed(key);
}
