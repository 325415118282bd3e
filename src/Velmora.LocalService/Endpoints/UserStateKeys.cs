using System.Globalization;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Rules for per-user state keys. Only the keys the game keeps are accepted: the fixed keys, and the
/// per-game keys that end in the owner's id, which are accepted only for the caller's own id. Keys
/// are opaque values: they are stored as given and never become part of a path or a statement.
/// </summary>
internal static class UserStateKeys
{
    public const int MaxKeyLength = 200;
    public const int MaxDataBytes = 64 * 1024;

    /// <summary>Per-game keys: the prefix, a game name, "_" and the owner's user id.</summary>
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

    /// <summary>The camp record: its data carries a "Revision" that only rises.</summary>
    public const string Camp = "velmora_mobile_camp";

    /// <summary>Every fixed key: those of the session start and those the game loads on demand.</summary>
    private static readonly HashSet<string> FixedKeys = new(
        AlwaysSent.Select(k => k.Key).Concat(SentWhenAsked.Keys).Concat(["qel.vlm.clrm.custom", "qel.vlm.house.vault", Camp]),
        StringComparer.Ordinal);

    public static bool IsRevisioned(string key) => key == Camp;

    /// <summary>Null when the caller may use the key, else the error code and the refusal message.</summary>
    public static (string Error, string Message)? Check(string? key, long userId)
    {
        if (string.IsNullOrEmpty(key))
        {
            return ("bad_request", "A state key is required");
        }

        if (key.Length > MaxKeyLength)
        {
            return ("bad_request", "The state key is too long");
        }

        if (FixedKeys.Contains(key))
        {
            return null;
        }

        foreach (var prefix in UserPatternPrefixes)
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var owner = key.LastIndexOf('_');
            var game = owner > prefix.Length ? key[prefix.Length..owner] : "";
            if (game.Length == 0 || game.Any(char.IsControl)
                || !long.TryParse(key.AsSpan(owner + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ownerId))
            {
                return ("bad_request", "The state key does not name a game and a player");
            }

            return ownerId == userId ? null : ("invalid_key", "This state key belongs to another user");
        }

        return ("bad_request", "There is no state kept under this key");
    }
}
