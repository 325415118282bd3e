namespace Velmora.LocalService.Storage;

/// <summary>A stored account. The password is kept only as a salted PBKDF2 hash.</summary>
public sealed record AccountRow(
    long Id,
    string Username,
    string? Email,
    string? FirstName,
    string? LastInitial,
    string Role,
    byte[]? PasswordHash,
    byte[]? PasswordSalt,
    int PasswordIterations,
    DateTimeOffset CreatedAt,
    DateTimeOffset? CurrentSignInAt,
    string BuddyCode);

/// <summary>What a new account is made of.</summary>
public sealed record NewAccount(
    string Username,
    string? Email,
    string? FirstName,
    string? LastInitial,
    string Role,
    byte[]? PasswordHash,
    byte[]? PasswordSalt,
    int PasswordIterations,
    DateTimeOffset CreatedAt,
    string BuddyCode);

/// <summary>
/// A signed-in session. <see cref="PublicId"/> may be shown to the client; the secret the cookie
/// carries is stored only as its SHA-256 (<see cref="SecretHash"/>). <see cref="EndedAt"/> is set
/// once the session expired; such a row only names the session to late requests.
/// </summary>
public sealed record SessionRow(
    long Id,
    string PublicId,
    string SecretHash,
    long UserId,
    Guid DeviceId,
    bool RememberMe,
    DateTimeOffset CreatedAt,
    DateTimeOffset LastSeenAt,
    DateTimeOffset? EndedAt = null);

/// <summary>The server-held part of a player: balances and progress the client may not decide.</summary>
public sealed record PlayerRow(
    long UserId,
    string Name,
    int Level,
    int Xp,
    int Coins,
    int BrainPower,
    int Gems,
    string GradeLevel,
    bool OpenedHouse,
    bool BuddyListEnabled);

/// <summary>One stored record with a revision (inventory, house, duzaviz collection ...).</summary>
public sealed record RevisionedRecord(long Revision, string Data, DateTimeOffset UpdatedAt);

/// <summary>Outcome of saving a record with a revision.</summary>
public enum RevisionedSaveResult
{
    Saved,
    StaleRevision,
}

/// <summary>A pending single sign-on code of the local test provider, stored hashed.</summary>
public sealed record SingleSignOnCodeRow(string Email, string? FirstName, string? LastName, DateTimeOffset ExpiresAt);

/// <summary>One buddy invite from one player to another; <see cref="Status"/> is PENDING, ACCEPTED, IGNORED or REMOVED.</summary>
public sealed record BuddyInviteRow(long Id, long FromUser, long ToUser, string Status, DateTimeOffset UpdatedAt);

/// <summary>A user's progress on one learning objective.</summary>
public sealed record TopicProgressRow(string ObjectiveId, int MasteryScore, int QuestionsAnswered, DateTimeOffset? FirstMasteredAt);

/// <summary>The first answer given to a once-only request, replayed to its retries.</summary>
public sealed record RequestReplyRow(string Path, int Status, string? ContentType, byte[] Body, DateTimeOffset CreatedAt);

/// <summary>A server message queued for a player until the game reports it applied.</summary>
public sealed record ServerMessageRow(long Id, long UserId, string Type, string? Reason, long AssetId, long? SenderId, DateTimeOffset CreatedAt);

/// <summary>
/// One answered fluency trial: the fact a op b, the answer given (none when skipped), whether it was
/// right and quick, the player's input time it was graded by and when it was shown (as the kit wrote it).
/// </summary>
public sealed record FluencyTrialRow(long Id, int A, int B, string Op, int? Answer, int LatencyMs, bool Fluent, DateTimeOffset RecordedAt)
{
    public int? InputLatencyMs { get; init; }

    public string? StartTime { get; init; }
}

/// <summary>One activity as the service recorded it: its type and when it started and ended (null while open).</summary>
public sealed record ActivityRow(long Id, long UserId, string? Type, string? Context, DateTimeOffset CreatedAt, DateTimeOffset? CompletedAt);

/// <summary>
/// One entry of the award ledger: <paramref name="Amount"/> of <paramref name="Currency"/> ("coins",
/// "gems", "brain_power", "xp"; negative for spending) from the source <paramref name="Kind"/>:<paramref name="SourceId"/>.
/// </summary>
public sealed record AwardEntry(string Kind, string SourceId, string Currency, long Amount, DateTimeOffset RecordedAt);

/// <summary>
/// A player's quiz-show statistics: games begun and won, last rounds reached, the best round reached
/// (1-based), right and wrong questions, chance rounds survived and lost, and the current run of
/// chance rounds survived or lost in a row.
/// </summary>
public sealed record QuizStatsRow(long GamesPlayed, long GamesWon, long Finalist, int BestRound, long QuestionsRight, long QuestionsWrong,
    long ChanceWon, long ChanceLost, int ChanceWonInARow, int ChanceLostInARow);

/// <summary>What one graded round adds: counts to add, a best round to raise to, and a chance round's outcome (null in a question round).</summary>
public sealed record QuizStatsChange(int GamesPlayed, int GamesWon, int Finalist, int BestRound, int QuestionsRight, int QuestionsWrong, bool? ChanceSurvived);
