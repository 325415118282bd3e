namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Rules for per-user state keys. Keys are opaque values: they are stored as given and never become
/// part of a path or a statement. Keys that name a user in their last segment are accepted only for
/// the caller's own id.
/// </summary>
internal static class UserStateKeys
{
    public const int MaxKeyLength = 200;
    public const int MaxDataBytes = 64 * 1024;

    private static readonly string[] UserPatternPrefixes = ["qel.flu.prac_", "qel.vlm.embd_"];

    /// <summary>Keys the session start sends whenever they are stored, with the version it reads.</summary>
    public static readonly (string Key, int Version)[] AlwaysSent =
    [
        ("qel.vlm.quest", 2),
        ("qel.vlm.usr.settings", 0),
        ("qel.vlm.usr.gme.alerts", 0),
    ];

    /// <summary>Keys the session start sends only when the client asks for them, with their versions.</summary>
    public static readonly IReadOnlyDictionary<string, int> SentWhenAsked = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["qel.vlm.asgn.usr.setn"] = 0,
        ["qel.vlm.usr.battle.hist"] = 1,
        ["qel.vlm.bst.eggs"] = 1,
        ["qel.vlm.usr.qstn.scs.rate"] = 1,
        ["player_stats"] = 0,
        ["achievements"] = 0,
        ["daily_missions"] = 0,
    };

    /// <summary>Keys whose data carries a "Revision" that only rises (the camp record).</summary>
    public static bool IsRevisioned(string key) => key == "velmora_mobile_camp";

    /// <summary>Null when the caller may use the key, else the refusal message.</summary>
    public static string? Check(string? key, long userId)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "A state key is required";
        }

        if (key.Length > MaxKeyLength)
        {
            return "The state key is too long";
        }

        foreach (var prefix in UserPatternPrefixes)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal)
                && !key.EndsWith("_" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))
            {
                return "This state key belongs to another user";
            }
        }

        return null;
    }
}
