namespace Velmora.LocalService.Storage;

/// <summary>
/// Everything the service keeps: the SQLite file of one service, or a PostgreSQL server that several
/// service processes share. Keys, names and texts given here are values only: implementations must
/// pass them as parameters, never as statement text.
/// </summary>
public interface IServiceStore : IDisposable
{
    /// <summary>Creates the schema or brings it up to date; safe to call on every start.</summary>
    void Migrate();

    /// <summary>The schema version now in place.</summary>
    int SchemaVersion { get; }

    /// <summary>Whether other service processes may use the same store, so nothing may be trusted from one process's memory.</summary>
    bool IsShared { get; }

    /// <summary>
    /// Runs a read-modify-write of the player's values and records as one unit: no other change of
    /// that player (from this process or another on the same store) runs between its reads and its
    /// writes, and on a server database its writes commit together or not at all. Calls nest.
    /// </summary>
    T InPlayerTransaction<T>(long userId, Func<T> work);

    // Accounts

    /// <summary>Creates the account and its empty player; null when the user name is taken.</summary>
    AccountRow? CreateAccount(NewAccount account, PlayerRow initialPlayer);

    AccountRow? FindAccountByUsername(string normalisedUsername);

    AccountRow? FindAccountByEmail(string normalisedEmail);

    AccountRow? GetAccount(long userId);

    void SetCurrentSignInAt(long userId, DateTimeOffset at);

    // Sessions and tokens

    SessionRow CreateSession(string publicId, string secretHash, long userId, Guid deviceId, bool rememberMe, DateTimeOffset now);

    SessionRow? FindSessionBySecretHash(string secretHash);

    /// <summary>Whether any stored session (open or ended and kept) of the user is on the device.</summary>
    bool HasSessionOnDevice(long userId, Guid deviceId);

    void TouchSession(long sessionId, DateTimeOffset now);

    /// <summary>Stores a later last-seen time of an open session; an older one changes nothing.</summary>
    void TouchSessionIfOlder(long sessionId, DateTimeOffset seen);

    void DeleteSession(long sessionId);

    /// <summary>Marks an open session ended (expired); false when it was already ended or is gone.</summary>
    bool MarkSessionEnded(long sessionId, DateTimeOffset now);

    /// <summary>Marks every open session of a user ended; returns the ids it ended.</summary>
    IReadOnlyList<long> MarkSessionsOfUserEnded(long userId, DateTimeOffset now);

    /// <summary>Deletes sessions that ended before <paramref name="cutoff"/>; returns how many.</summary>
    int PurgeEndedSessions(DateTimeOffset cutoff);

    /// <summary>Ids of sessions last seen before <paramref name="cutoff"/>.</summary>
    IReadOnlyList<long> FindIdleSessions(DateTimeOffset cutoff);

    void StoreRememberMeToken(long userId, string tokenHash, DateTimeOffset createdAt, DateTimeOffset expiresAt);

    /// <summary>The user a live remember-me token belongs to, or null.</summary>
    long? FindRememberMeTokenUser(string tokenHash, DateTimeOffset now);

    void StoreSingleSignOnCode(string codeHash, SingleSignOnCodeRow code);

    /// <summary>Takes a one-time code: returns it once and forgets it, or null when unknown or expired.</summary>
    SingleSignOnCodeRow? TakeSingleSignOnCode(string codeHash, DateTimeOffset now);

    // Players

    PlayerRow? GetPlayer(long userId);

    void SavePlayer(PlayerRow player);

    // Per-user key/value state

    /// <summary>The stored JSON text of (user, key, version), or null.</summary>
    string? GetUserState(long userId, string key, int version);

    /// <summary>
    /// Stores (user, key, version) unless the stored row has a higher revision, or the same one with
    /// other data. State whose key keeps no revision (a null <paramref name="revision"/>) always
    /// replaces the old row and is stored at revision 0.
    /// </summary>
    RevisionedSaveResult SaveUserState(long userId, string key, int version, string json, long? revision, DateTimeOffset now);

    // Records with revisions

    RevisionedRecord? GetRecord(long userId, string kind);

    /// <summary>Stores the record unless the stored one has a higher revision.</summary>
    RevisionedSaveResult SaveRecord(long userId, string kind, long revision, string json, DateTimeOffset now);

    /// <summary>Like <see cref="SaveRecord"/>, but a revision equal to the stored one is refused too: only a newer copy replaces it.</summary>
    RevisionedSaveResult SaveNewerRecord(long userId, string kind, long revision, string json, DateTimeOffset now);

    /// <summary>
    /// Stores the record (unless the stored one has a higher revision) and, only when it was stored,
    /// the player, in one transaction: a payment never happens without its record, nor the reverse.
    /// </summary>
    RevisionedSaveResult SaveRecordWithPlayer(long userId, string kind, long revision, string json, PlayerRow player, DateTimeOffset now);

    /// <summary>Deletes one record of the user; false when there was none.</summary>
    bool DeleteRecord(long userId, string kind);

    // Once-only requests

    RequestReplyRow? GetRequestReply(long userId, string requestId);

    /// <summary>Keeps the first answer to a request id; false when one is already kept.</summary>
    bool StoreRequestReply(long userId, string requestId, RequestReplyRow reply);

    /// <summary>Forgets answers given before <paramref name="cutoff"/>; returns how many.</summary>
    int PurgeRequestReplies(DateTimeOffset cutoff);

    /// <summary>Lets go of connections kept open past their time (a store on a server keeps some open between calls).</summary>
    void ReleaseIdleConnections();

    // The award ledger

    /// <summary>
    /// Writes one ledger entry: a change of a balance and the source it names. Call it inside the
    /// <see cref="InPlayerTransaction"/> that saves the changed balance, so the entry and the
    /// balance commit together (a restart then forgets neither).
    /// </summary>
    void RecordAward(long userId, AwardEntry entry);

    /// <summary>
    /// The sum of the user's ledger amounts of one kind and currency: of one source when
    /// <paramref name="sourceId"/> is given, else of every source; only those recorded at or after
    /// <paramref name="since"/> when it is given; positive amounts only when <paramref name="gainsOnly"/>.
    /// </summary>
    long AwardTotal(long userId, string kind, string? sourceId, string currency, DateTimeOffset? since, bool gainsOnly);

    // Quiz-show statistics

    /// <summary>Adds one graded round's counts to the player's quiz statistics, in one statement (safe across processes).</summary>
    void AddQuizStats(long userId, QuizStatsChange change);

    /// <summary>The player's quiz statistics; all zero for a player who never played.</summary>
    QuizStatsRow GetQuizStats(long userId);

    // Server messages

    long QueueServerMessage(long userId, string type, string? reason, long assetId, long? senderId, DateTimeOffset now);

    /// <summary>The user's messages not yet reported applied, oldest first.</summary>
    IReadOnlyList<ServerMessageRow> PendingServerMessages(long userId);

    /// <summary>Marks the user's own listed messages applied; returns how many it marked.</summary>
    int MarkServerMessagesProcessed(long userId, IReadOnlyCollection<long> ids, DateTimeOffset now);

    // Fluency

    /// <summary>Appends a batch of the user's trials in one transaction (the ids given are ignored).</summary>
    void AddFluencyTrials(long userId, IReadOnlyCollection<FluencyTrialRow> trials, DateTimeOffset now);

    /// <summary>The user's trials, oldest first.</summary>
    IReadOnlyList<FluencyTrialRow> FluencyTrials(long userId);

    /// <summary>
    /// Deletes every fluency datum of the user in one transaction: trials, the named records, and the
    /// per-user state whose key starts with <paramref name="statePrefix"/>; returns the rows deleted.
    /// </summary>
    int DeleteFluencyData(long userId, IReadOnlyCollection<string> recordKinds, string statePrefix);

    // Activities, analytics, parents

    /// <summary>Opens an activity of the user; returns its id.</summary>
    long CreateActivity(long userId, string? type, string? context, string? dataJson, Guid clientUuid, DateTimeOffset now);

    /// <summary>Closes the user's own open activity; false when it is not theirs or not open.</summary>
    bool CompleteActivity(long userId, long activityId, string? dataJson, DateTimeOffset now);

    /// <summary>Whether the activity exists and belongs to the user.</summary>
    bool OwnsActivity(long userId, long activityId);

    /// <summary>The user's own activity (its type, start and end as this service recorded them), or null.</summary>
    ActivityRow? GetActivity(long userId, long activityId);

    void StoreAnalytics(long userId, string recordsJson, DateTimeOffset now);

    int CountAnalyticsBatches(long userId);

    /// <summary>The user's stored analytics batches (each a JSON array of records), in the order they arrived.</summary>
    IReadOnlyList<string> GetAnalyticsBatches(long userId);

    void StoreParentLink(long userId, string email, DateTimeOffset now);

    IReadOnlyList<(string Email, long? ParentUserId, DateTimeOffset UpdatedAt)> GetParentLinks(long userId);

    /// <summary>Marks the player's link to <paramref name="email"/> verified by the parent account <paramref name="parentUserId"/>; false when the player has no such link.</summary>
    bool VerifyParentLink(long userId, string email, long parentUserId, DateTimeOffset now);

    // Leaderboards

    void AddKnowledgePoints(long userId, int points, DateTimeOffset at);

    /// <summary>Totals per user earned in [from, until), highest first, with the player names; at most <paramref name="limit"/> rows.</summary>
    IReadOnlyList<(long UserId, string Name, long Points)> KnowledgePointTotals(DateTimeOffset from, DateTimeOffset until, IReadOnlyCollection<long>? onlyUsers, int limit);

    /// <summary>Deletes the user's game data (state, records, activities, points) and resets the player; the account stays.</summary>
    void WipeGameData(long userId, PlayerRow freshPlayer);

    // Buddies and locations

    AccountRow? FindAccountByBuddyCode(string buddyCode);

    BuddyInviteRow? GetInvite(long fromUser, long toUser);

    BuddyInviteRow? GetInviteById(long inviteId);

    /// <summary>Creates or replaces the invite from one player to another with the given status.</summary>
    void SetInvite(long fromUser, long toUser, string status, DateTimeOffset now);

    /// <summary>Every invite the user sent or received.</summary>
    IReadOnlyList<BuddyInviteRow> InvitesOf(long userId);

    void SaveLocation(long userId, string json, DateTimeOffset now);

    (string Json, DateTimeOffset UpdatedAt)? GetLocation(long userId);

    // Learning progress

    IReadOnlyDictionary<string, TopicProgressRow> GetTopicProgress(long userId);

    void SaveTopicProgress(long userId, TopicProgressRow progress);

    string? GetLearningDomain(long userId);

    void SetLearningDomain(long userId, string domainId);

    // Classes

    void JoinTeacher(long studentId, long teacherId, DateTimeOffset now);

    void LeaveTeacher(long studentId, long teacherId);

    IReadOnlyList<long> TeachersOf(long studentId);

    IReadOnlyList<long> StudentsOf(long teacherId);

    // Entries that last a while and belong to one player (battles, challenges, asked questions,
    // assignment registrations): each expires unused after its age, and a player holds a few.

    /// <summary>The next number of a named counter, unique across every process of the store.</summary>
    long NextCounter(string name);

    /// <summary>Adds or replaces an entry; the owner's least recently used entries beyond <paramref name="perOwner"/> go.</summary>
    void PutEntry(string table, string key, long owner, string value, DateTimeOffset now, TimeSpan age, int perOwner);

    /// <summary>Adds an entry only where none is live under the key; false when one is (another caller was first).</summary>
    bool AddEntry(string table, string key, long owner, string value, DateTimeOffset now, TimeSpan age);

    /// <summary>The live entry's value (its age starts again), or null.</summary>
    string? TouchEntry(string table, string key, DateTimeOffset now, TimeSpan age);

    /// <summary>Replaces a live entry's value only while it is still <paramref name="expected"/>; false otherwise.</summary>
    bool ReplaceEntry(string table, string key, string expected, string value, DateTimeOffset now);

    bool DeleteEntry(string table, string key);

    /// <summary>Forgets the entries expired by <paramref name="now"/>; returns how many.</summary>
    int PurgeEntries(DateTimeOffset now);
}
