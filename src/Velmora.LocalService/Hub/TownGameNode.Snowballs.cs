using Newtonsoft.Json;
using Qel.TownGame.Messages;

namespace Velmora.LocalService.Hub;

// The service's own account of a snowball fight, so its winner is paid on what the service saw and
// not on one game's word: the snowballs each child threw through the town (counted as they are
// relayed), the host's running scores and the guest's running count of its own hits (read from the
// states relayed between them), and who left. A child wins by reaching the winning score on the
// host's count having thrown at least that many snowballs, the guest only when its own count
// agrees; or when the other child leaves the fight first (or their game goes away).
public sealed partial class TownGameNode
{
    /// <summary>The score that wins a snowball fight.</summary>
    public const int SnowballWinningScore = 10;

    /// <summary>
    /// A snowball fight this service paired: <see cref="A"/> invited and hosts, <see cref="B"/> was
    /// invited; what the service saw of it; <see cref="Winner"/> once decided (0 before).
    /// </summary>
    private sealed record SnowballGame(long A, long B, bool Accepted = false, int HostThrows = 0, int GuestThrows = 0,
        int HostScore = 0, int ClientScore = 0, int GuestHits = 0, long Winner = 0)
    {
        public SnowballGame Decided()
        {
            if (Winner != 0 || !Accepted) return this;
            if (HostScore >= SnowballWinningScore && ClientScore < SnowballWinningScore && HostThrows >= SnowballWinningScore) return this with { Winner = A };
            if (ClientScore >= SnowballWinningScore && GuestHits >= SnowballWinningScore && GuestThrows >= SnowballWinningScore) return this with { Winner = B };
            return this;
        }
    }

    // Changes the fight's record from whichever process, retried when another changed it meanwhile.
    private void UpdateSnowballGame(Guid gameId, Func<SnowballGame, SnowballGame> change)
    {
        var key = gameId.ToString();
        for (var attempt = 0; attempt < 4; attempt++)
        {
            if (!_snowballGames.TryGetValue(key, out var game)) return;
            var changed = change(game).Decided();
            if (changed == game || _snowballGames.TryReplace(key, game, changed)) return;
        }
    }

    // A snowball thrown by a child in a fight counts for that child's side.
    private void CountSnowball(Member member, MovePhysicsObjectRequest physics)
    {
        if (member.SnowballGameId is not { } gameId || physics.Type != SnowballType || !(physics.Force > 0)) return;
        var userId = member.Connection.UserId;
        UpdateSnowballGame(gameId, g => g.Winner != 0 ? g
            : g.A == userId ? g with { HostThrows = g.HostThrows + 1 }
            : g.B == userId ? g with { GuestThrows = g.GuestThrows + 1 }
            : g);
    }

    private const int SnowballType = 1;

    // The scores in a state relayed within a fight: the host's scores from the host, the guest's own count from the guest.
    private void ReadSnowballState(Member member, Guid gameId, string? payload)
    {
        if (!_snowballGames.TryGetValue(gameId.ToString(), out _)) return;
        member.SnowballGameId = gameId;
        if (ReadScores(payload) is not { } read) return;
        var userId = member.Connection.UserId;
        UpdateSnowballGame(gameId, g => g.Winner != 0 ? g
            : g.A == userId && read.Host is { } host && read.Client is { } client ? g with { HostScore = Math.Max(g.HostScore, host), ClientScore = Math.Max(g.ClientScore, client) }
            : g.B == userId && read.Hits is { } hits ? g with { GuestHits = Math.Max(g.GuestHits, hits) }
            : g);
    }

    // A child who leaves a fight not yet won gives it to the other.
    private void SnowballLeft(Member member, Guid gameId, byte reason)
    {
        member.SnowballGameId = null;
        if (reason == PlayerWonReason) return;
        var userId = member.Connection.UserId;
        UpdateSnowballGame(gameId, g => g.Winner != 0 || (g.A != userId && g.B != userId) ? g : g with { Winner = g.A == userId ? g.B : g.A });
    }

    /// <summary>The reason a leave gives when the fight ended by its score.</summary>
    private const byte PlayerWonReason = 3;

    /// <summary>The reason a leave gives when the child left the fight.</summary>
    private const byte LeftReason = 5;

    /// <summary>
    /// The scores a snowball state's payload carries: the host's "hostScore" and "clientScore", or the
    /// guest's running "Hits". A payload comes from a child's game, so it is read as plain bounded
    /// JSON, by its type name only, and anything else reads as nothing.
    /// </summary>
    public static (int? Host, int? Client, int? Hits)? ReadScores(string? payload)
    {
        if (string.IsNullOrEmpty(payload) || payload.Length > 1024) return null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(payload)) { MaxDepth = 2, DateParseHandling = DateParseHandling.None };
            var read = Newtonsoft.Json.Linq.JObject.Load(reader);
            var type = (string?)read["$type"];
            static int? Count(Newtonsoft.Json.Linq.JToken? t) => t?.Type == Newtonsoft.Json.Linq.JTokenType.Integer ? (int)Math.Clamp((long)t, 0, SnowballWinningScore) : null;
            if (type?.StartsWith("Qel.PvP.Snowballs.ScoreMessage,", StringComparison.Ordinal) == true)
                return (Count(read["hostScore"]) ?? 0, Count(read["clientScore"]) ?? 0, null);
            if (type?.StartsWith("Qel.PvP.Snowballs.ClientHitMessage,", StringComparison.Ordinal) == true)
                return (null, null, Count(read["Hits"]) ?? 0);
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            return null;
        }
    }
}
