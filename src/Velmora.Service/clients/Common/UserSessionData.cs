using Qel.Core;

namespace Qel.Zentrel.Client;

/// <summary>
/// Named flags that last until sign-out (for example that the academy's first battle has begun).
/// The session cache makes one on first use and drops it at sign-out, so every flag reads as unset
/// for the next user.
/// </summary>
public sealed class UserSessionData
{
    /// <summary>The academy tutorial's first battle has begun.</summary>
    public const string FtueBattleStarted = "FTUE_BATTLE_STARTED";

    private readonly StringDictionary _flags = new();

    /// <summary>The maths camp site has been visited this session.</summary>
    public bool VisitedTollard { get; set; }

    public void SetBool(string key, bool value) => _flags.SetBool(key, value);

    public bool GetBool(string key, bool fallback) => _flags.GetBool(key, fallback);
}
