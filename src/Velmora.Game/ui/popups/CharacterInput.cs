using Qel.Core.Vorn;

namespace Qel.Velmora.UI;

/// <summary>
/// The named tokens that keep the local avatar from taking movement input. Windows hold one while
/// they are open; the avatar reads <see cref="IsLocalInputDisabled"/> and stands still while any
/// token is held. Tokens are a set, so two holders never release each other.
/// </summary>
public static class CharacterInput
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public readonly HashSet<string> _tokens = new(StringComparer.Ordinal);
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public static bool IsLocalInputDisabled => ThisRun._tokens.Count > 0;

    public static IReadOnlyCollection<string> DisableTokens => ThisRun._tokens;

    /// <summary>Adds (<paramref name="disable"/> true) or removes the named token.</summary>
    public static void DisableLocalInput(bool disable, string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        if (disable)
        {
            ThisRun._tokens.Add(token);
        }
        else
        {
            ThisRun._tokens.Remove(token);
        }
    }

    /// <summary>Drops every token; the session's end and tests start from an avatar that can move.</summary>
    public static void Reset() => ThisRun._tokens.Clear();
}
