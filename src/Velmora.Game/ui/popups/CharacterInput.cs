using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Velmora.UI;

/// <summary>
/// The named tokens that keep the local avatar from taking movement input, one set per run
/// (<see cref="Of(GameHost)"/>). Windows hold one while they are open; the avatar reads
/// <see cref="IsLocalInputDisabled"/> and stands still while any token is held. Tokens are a set, so
/// two holders never release each other.
/// </summary>
public sealed class CharacterInput
{
    private readonly HashSet<string> _tokens = new(StringComparer.Ordinal);

    /// <summary>The tokens of <paramref name="host"/>'s run.</summary>
    public static CharacterInput Of(GameHost host) => GameContext.For(host).Get<CharacterInput>();

    public bool IsLocalInputDisabled => _tokens.Count > 0;

    public IReadOnlyCollection<string> DisableTokens => _tokens;

    /// <summary>Adds (<paramref name="disable"/> true) or removes the named token of the running game.</summary>
    public static void DisableLocalInput(bool disable, string token) => GameContext.Current.Get<CharacterInput>().Disable(disable, token);

    /// <summary>Adds (<paramref name="disable"/> true) or removes the named token.</summary>
    public void Disable(bool disable, string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        if (disable) _tokens.Add(token);
        else _tokens.Remove(token);
    }

    /// <summary>Drops every token; the session's end and tests start from an avatar that can move.</summary>
    public void Reset() => _tokens.Clear();
}
