using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Velmora.LocalService.Storage;

/// <summary>
/// The store in one SQLite file. Every statement is a constant text with parameters; no value from
/// a request ever becomes part of a statement. Each call opens a pooled connection of its own, so
/// the store can be used from any request thread.
/// </summary>
/// <remarks>
/// Durability: the journal is a write-ahead log with synchronous=NORMAL. A committed change is in
/// the log before the call returns, so a crash or kill of the process loses nothing; only a power
/// cut or an operating-system crash can lose the last commits before the log is next synced (the
/// file itself stays consistent). Syncing every commit made each write wait for the disk.
/// </remarks>
public sealed class SqliteServiceStore : IServiceStore
{
    // Per connection, not per file: set once on each new pooled connection, not on every open.
    private const string ConnectionPragmas = "PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";

    private readonly StoreConnections _connections;

    public SqliteServiceStore(string databasePath)
    {
        OwnerOnlyFiles.CreateFile(databasePath);

        // The store pools its connections itself (with their compiled statements), so the driver's
        // own pool is off.
        _connections = new StoreConnections(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString(), ConnectionPragmas);
        DatabasePath = databasePath;
    }

    public string DatabasePath { get; }

    public int SchemaVersion
    {
        get
        {
            using var connection = Open();
            return ReadSchemaVersion(connection);
        }
    }

    public void Migrate()
    {
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL);");
        var current = ReadSchemaVersion(connection);
        for (var step = current; step < SqliteMigrations.Steps.Count; step++)
        {
            using var transaction = connection.BeginTransaction();
            using (var command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = SqliteMigrations.Steps[step];
                command.ExecuteNonQuery();
            }

            using (var record = connection.CreateCommand())
            {
                record.Transaction = transaction;
                record.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES ($v, $at);";
                record.Parameters.AddWithValue("$v", step + 1);
                record.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                record.ExecuteNonQuery();
            }

            transaction.Commit();
        }
    }

    public AccountRow? CreateAccount(NewAccount account, PlayerRow initialPlayer)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        long id;
        try
        {
            using var insert = Command(connection, transaction,
                """
                INSERT INTO accounts (username, email, first_name, last_initial, role, password_hash, password_salt,
                    password_iterations, created_at, buddy_code)
                VALUES ($username, $email, $first, $last, $role, $hash, $salt, $iterations, $created, $buddy)
                RETURNING id;
                """,
                ("$username", account.Username), ("$email", account.Email), ("$first", account.FirstName),
                ("$last", account.LastInitial), ("$role", account.Role), ("$hash", account.PasswordHash),
                ("$salt", account.PasswordSalt), ("$iterations", account.PasswordIterations),
                ("$created", Text(account.CreatedAt)), ("$buddy", account.BuddyCode));
            id = (long)insert.ExecuteScalar()!;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // A unique column refused the row: the name (or e-mail, or buddy code) is taken.
            return null;
        }

        WritePlayer(connection, transaction, initialPlayer with { UserId = id });
        transaction.Commit();
        return GetAccount(id);
    }

    public AccountRow? FindAccountByUsername(string normalisedUsername) =>
        QueryAccount("SELECT * FROM accounts WHERE username = $v;", normalisedUsername);

    public AccountRow? FindAccountByEmail(string normalisedEmail) =>
        QueryAccount("SELECT * FROM accounts WHERE email = $v;", normalisedEmail);

    public AccountRow? GetAccount(long userId) =>
        QueryAccount("SELECT * FROM accounts WHERE id = $v;", userId);

    public void SetCurrentSignInAt(long userId, DateTimeOffset at)
    {
        using var connection = Open();
        using var command = Command(connection, null, "UPDATE accounts SET current_sign_in_at = $at WHERE id = $id;",
            ("$at", Text(at)), ("$id", userId));
        command.ExecuteNonQuery();
    }

    public bool HasSessionOnDevice(long userId, Guid deviceId)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT 1 FROM sessions WHERE user_id = $user AND device_id = $device LIMIT 1;",
            ("$user", userId), ("$device", deviceId.ToString("D")));
        return command.ExecuteScalar() is not null;
    }

    public SessionRow CreateSession(string publicId, string secretHash, long userId, Guid deviceId, bool rememberMe, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            """
            INSERT INTO sessions (public_id, secret_hash, user_id, device_id, remember_me, created_at, last_seen_at)
            VALUES ($public, $secret, $user, $device, $remember, $now, $now) RETURNING id;
            """,
            ("$public", publicId), ("$secret", secretHash), ("$user", userId), ("$device", deviceId.ToString("D")),
            ("$remember", rememberMe ? 1 : 0), ("$now", Text(now)));
        var id = (long)command.ExecuteScalar()!;
        return new SessionRow(id, publicId, secretHash, userId, deviceId, rememberMe, now, now);
    }

    public SessionRow? FindSessionBySecretHash(string secretHash)
    {
        // Every request asks this: named columns read by position, not looked up by name each time.
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT id, public_id, secret_hash, user_id, device_id, remember_me, created_at, last_seen_at, ended_at FROM sessions WHERE secret_hash = $v;",
            ("$v", secretHash));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return new SessionRow(
            reader.GetInt64(0),
            reader.GetString(1),
            reader.GetString(2),
            reader.GetInt64(3),
            Guid.Parse(reader.GetString(4)),
            reader.GetInt64(5) != 0,
            ParseTime(reader.GetString(6)),
            ParseTime(reader.GetString(7)),
            reader.IsDBNull(8) ? null : ParseTime(reader.GetString(8)));
    }

    public void TouchSession(long sessionId, DateTimeOffset now) =>
        NonQuery("UPDATE sessions SET last_seen_at = $now WHERE id = $id;", ("$now", Text(now)), ("$id", sessionId));

    public void TouchSessionIfOlder(long sessionId, DateTimeOffset seen) =>
        NonQuery("UPDATE sessions SET last_seen_at = $seen WHERE id = $id AND ended_at IS NULL AND last_seen_at < $seen;", ("$seen", Text(seen)), ("$id", sessionId));

    public void DeleteSession(long sessionId) =>
        NonQuery("DELETE FROM sessions WHERE id = $id;", ("$id", sessionId));

    public bool MarkSessionEnded(long sessionId, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = Command(connection, null, "UPDATE sessions SET ended_at = $now WHERE id = $id AND ended_at IS NULL;",
            ("$now", Text(now)), ("$id", sessionId));
        return command.ExecuteNonQuery() == 1;
    }

    public IReadOnlyList<long> MarkSessionsOfUserEnded(long userId, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "UPDATE sessions SET ended_at = $now WHERE user_id = $id AND ended_at IS NULL RETURNING id;",
            ("$now", Text(now)), ("$id", userId));
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read())
        {
            ids.Add(reader.GetInt64(0));
        }

        return ids;
    }

    public int PurgeEndedSessions(DateTimeOffset cutoff)
    {
        using var connection = Open();
        using var command = Command(connection, null, "DELETE FROM sessions WHERE ended_at IS NOT NULL AND ended_at < $c;", ("$c", Text(cutoff)));
        return command.ExecuteNonQuery();
    }

    public IReadOnlyList<long> FindIdleSessions(DateTimeOffset cutoff)
    {
        // Times are stored as round-trip UTC text of one fixed width, so text order is time order.
        using var connection = Open();
        using var command = Command(connection, null, "SELECT id FROM sessions WHERE ended_at IS NULL AND last_seen_at < $c;", ("$c", Text(cutoff)));
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read())
        {
            ids.Add(reader.GetInt64(0));
        }

        return ids;
    }

    public void StoreRememberMeToken(long userId, string tokenHash, DateTimeOffset createdAt, DateTimeOffset expiresAt) =>
        NonQuery("INSERT INTO remember_me_tokens (token_hash, user_id, created_at, expires_at) VALUES ($h, $u, $c, $e);",
            ("$h", tokenHash), ("$u", userId), ("$c", Text(createdAt)), ("$e", Text(expiresAt)));

    public long? FindRememberMeTokenUser(string tokenHash, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT user_id, expires_at FROM remember_me_tokens WHERE token_hash = $h;", ("$h", tokenHash));
        using var reader = command.ExecuteReader();
        if (!reader.Read() || ParseTime(reader.GetString(1)) <= now)
        {
            return null;
        }

        return reader.GetInt64(0);
    }

    public void StoreSingleSignOnCode(string codeHash, SingleSignOnCodeRow code) =>
        NonQuery("INSERT INTO sso_codes (code_hash, email, first_name, last_name, expires_at) VALUES ($h, $e, $f, $l, $x);",
            ("$h", codeHash), ("$e", code.Email), ("$f", code.FirstName), ("$l", code.LastName), ("$x", Text(code.ExpiresAt)));

    public SingleSignOnCodeRow? TakeSingleSignOnCode(string codeHash, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "DELETE FROM sso_codes WHERE code_hash = $h RETURNING email, first_name, last_name, expires_at;", ("$h", codeHash));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        var row = new SingleSignOnCodeRow(reader.GetString(0), NullableString(reader, 1), NullableString(reader, 2), ParseTime(reader.GetString(3)));
        return row.ExpiresAt > now ? row : null;
    }

    public PlayerRow? GetPlayer(long userId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT * FROM players WHERE user_id = $id;", ("$id", userId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return new PlayerRow(
            reader.GetInt64(reader.GetOrdinal("user_id")),
            reader.GetString(reader.GetOrdinal("name")),
            reader.GetInt32(reader.GetOrdinal("level")),
            reader.GetInt32(reader.GetOrdinal("xp")),
            reader.GetInt32(reader.GetOrdinal("coins")),
            reader.GetInt32(reader.GetOrdinal("brain_power")),
            reader.GetInt32(reader.GetOrdinal("gems")),
            reader.GetString(reader.GetOrdinal("grade_level")),
            reader.GetInt64(reader.GetOrdinal("opened_house")) != 0,
            reader.GetInt64(reader.GetOrdinal("buddy_list_enabled")) != 0);
    }

    public void SavePlayer(PlayerRow player)
    {
        using var connection = Open();
        WritePlayer(connection, null, player);
    }

    public string? GetUserState(long userId, string key, int version)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT data FROM user_state WHERE user_id = $u AND key = $k AND version = $v;",
            ("$u", userId), ("$k", key), ("$v", version));
        return command.ExecuteScalar() as string;
    }

    // As with records, one statement decides and writes, so racing saves cannot both pass the check.
    // A revision must be newer than the stored one: two clients that both read revision 5 both save 6,
    // and the second would silently throw the first one's change away. The same record sent again
    // unchanged at its revision (the game re-sends an unchanged house) passes, as it changes nothing;
    // records without a revision (always 0) are saved as they come.
    public RevisionedSaveResult SaveUserState(long userId, string key, int version, string json, long revision, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            """
            INSERT INTO user_state (user_id, key, version, data, updated_at, revision) VALUES ($u, $k, $v, $d, $t, $r)
            ON CONFLICT (user_id, key, version) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at, revision = excluded.revision
            WHERE excluded.revision > user_state.revision OR (excluded.revision = 0 AND user_state.revision = 0)
                OR (excluded.revision = user_state.revision AND excluded.data = user_state.data);
            """,
            ("$u", userId), ("$k", key), ("$v", version), ("$d", json), ("$t", Text(now)), ("$r", revision));
        return command.ExecuteNonQuery() == 1 ? RevisionedSaveResult.Saved : RevisionedSaveResult.StaleRevision;
    }

    public RevisionedRecord? GetRecord(long userId, string kind)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT revision, data, updated_at FROM records WHERE user_id = $u AND kind = $k;",
            ("$u", userId), ("$k", kind));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new RevisionedRecord(reader.GetInt64(0), reader.GetString(1), ParseTime(reader.GetString(2))) : null;
    }

    public RevisionedSaveResult SaveRecord(long userId, string kind, long revision, string json, DateTimeOffset now)
    {
        using var connection = Open();
        return UpsertRecord(connection, null, userId, kind, revision, json, now) == 1 ? RevisionedSaveResult.Saved : RevisionedSaveResult.StaleRevision;
    }

    public RevisionedSaveResult SaveNewerRecord(long userId, string kind, long revision, string json, DateTimeOffset now)
    {
        using var connection = Open();
        return UpsertRecord(connection, null, userId, kind, revision, json, now, strictlyNewer: true) == 1 ? RevisionedSaveResult.Saved : RevisionedSaveResult.StaleRevision;
    }

    // One statement decides and writes, so two racing saves cannot both pass the revision check.
    private static int UpsertRecord(SqliteConnection connection, SqliteTransaction? transaction, long userId, string kind, long revision, string json, DateTimeOffset now, bool strictlyNewer = false)
    {
        using var command = Command(connection, transaction,
            """
            INSERT INTO records (user_id, kind, revision, data, updated_at) VALUES ($u, $k, $r, $d, $t)
            ON CONFLICT (user_id, kind) DO UPDATE SET revision = excluded.revision, data = excluded.data, updated_at = excluded.updated_at
            WHERE excluded.revision > records.revision
                OR (excluded.revision = records.revision AND excluded.data = records.data)
                OR ($s = 0 AND excluded.revision = 0 AND records.revision = 0);
            """,
            ("$u", userId), ("$k", kind), ("$r", revision), ("$d", json), ("$t", Text(now)), ("$s", strictlyNewer ? 1 : 0));
        return command.ExecuteNonQuery();
    }

    public RevisionedSaveResult SaveRecordWithPlayer(long userId, string kind, long revision, string json, PlayerRow player, DateTimeOffset now)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        if (UpsertRecord(connection, transaction, userId, kind, revision, json, now) != 1)
        {
            // Nothing was written; the transaction ends without a commit.
            return RevisionedSaveResult.StaleRevision;
        }

        WritePlayer(connection, transaction, player);
        transaction.Commit();
        return RevisionedSaveResult.Saved;
    }

    public bool DeleteRecord(long userId, string kind)
    {
        using var connection = Open();
        using var command = Command(connection, null, "DELETE FROM records WHERE user_id = $u AND kind = $k;", ("$u", userId), ("$k", kind));
        return command.ExecuteNonQuery() > 0;
    }

    public RequestReplyRow? GetRequestReply(long userId, string requestId)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT path, status, content_type, body, created_at FROM request_replies WHERE user_id = $u AND request_id = $r;",
            ("$u", userId), ("$r", requestId));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new RequestReplyRow(reader.GetString(0), reader.GetInt32(1), NullableString(reader, 2), (byte[])reader[3], ParseTime(reader.GetString(4)))
            : null;
    }

    public bool StoreRequestReply(long userId, string requestId, RequestReplyRow reply)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            """
            INSERT INTO request_replies (user_id, request_id, path, status, content_type, body, created_at)
            VALUES ($u, $r, $p, $s, $c, $b, $t) ON CONFLICT DO NOTHING;
            """,
            ("$u", userId), ("$r", requestId), ("$p", reply.Path), ("$s", reply.Status), ("$c", reply.ContentType), ("$b", reply.Body),
            ("$t", Text(reply.CreatedAt)));
        return command.ExecuteNonQuery() == 1;
    }

    public int PurgeRequestReplies(DateTimeOffset cutoff)
    {
        using var connection = Open();
        using var command = Command(connection, null, "DELETE FROM request_replies WHERE created_at < $c;", ("$c", Text(cutoff)));
        return command.ExecuteNonQuery();
    }

    public long QueueServerMessage(long userId, string type, string? reason, long assetId, long? senderId, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            """
            INSERT INTO server_messages (user_id, type, reason, asset_id, sender_id, created_at)
            VALUES ($u, $t, $r, $a, $s, $n) RETURNING id;
            """,
            ("$u", userId), ("$t", type), ("$r", reason), ("$a", assetId), ("$s", senderId), ("$n", Text(now)));
        return (long)command.ExecuteScalar()!;
    }

    public IReadOnlyList<ServerMessageRow> PendingServerMessages(long userId)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT id, type, reason, asset_id, sender_id, created_at FROM server_messages WHERE user_id = $u AND processed_at IS NULL ORDER BY id;",
            ("$u", userId));
        using var reader = command.ExecuteReader();
        var rows = new List<ServerMessageRow>();
        while (reader.Read())
        {
            rows.Add(new ServerMessageRow(reader.GetInt64(0), userId, reader.GetString(1), NullableString(reader, 2), reader.GetInt64(3),
                reader.IsDBNull(4) ? null : reader.GetInt64(4), ParseTime(reader.GetString(5))));
        }

        return rows;
    }

    public int MarkServerMessagesProcessed(long userId, IReadOnlyCollection<long> ids, DateTimeOffset now)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var marked = 0;
        foreach (var id in ids)
        {
            using var command = Command(connection, transaction,
                "UPDATE server_messages SET processed_at = $n WHERE id = $id AND user_id = $u AND processed_at IS NULL;",
                ("$n", Text(now)), ("$id", id), ("$u", userId));
            marked += command.ExecuteNonQuery();
        }

        transaction.Commit();
        return marked;
    }

    public void AddFluencyTrials(long userId, IReadOnlyCollection<FluencyTrialRow> trials, DateTimeOffset now)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        foreach (var trial in trials)
        {
            using var command = Command(connection, transaction,
                """
                INSERT INTO fluency_trials (user_id, a, b, op, answer, latency_ms, fluent, recorded_at)
                VALUES ($u, $a, $b, $o, $n, $l, $f, $t);
                """,
                ("$u", userId), ("$a", trial.A), ("$b", trial.B), ("$o", trial.Op), ("$n", trial.Answer), ("$l", trial.LatencyMs),
                ("$f", trial.Fluent ? 1 : 0), ("$t", Text(now)));
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public IReadOnlyList<FluencyTrialRow> FluencyTrials(long userId)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT id, a, b, op, answer, latency_ms, fluent, recorded_at FROM fluency_trials WHERE user_id = $u ORDER BY id;", ("$u", userId));
        using var reader = command.ExecuteReader();
        var rows = new List<FluencyTrialRow>();
        while (reader.Read())
        {
            rows.Add(new FluencyTrialRow(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6) != 0, ParseTime(reader.GetString(7))));
        }

        return rows;
    }

    public int DeleteFluencyData(long userId, IReadOnlyCollection<string> recordKinds, string statePrefix)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var trials = Command(connection, transaction, "DELETE FROM fluency_trials WHERE user_id = $u;", ("$u", userId));
        var deleted = trials.ExecuteNonQuery();
        foreach (var kind in recordKinds)
        {
            using var record = Command(connection, transaction, "DELETE FROM records WHERE user_id = $u AND kind = $k;", ("$u", userId), ("$k", kind));
            deleted += record.ExecuteNonQuery();
        }

        // A prefix compare rather than LIKE, so no character of the prefix can act as a wildcard.
        using var state = Command(connection, transaction,
            "DELETE FROM user_state WHERE user_id = $u AND substr(key, 1, length($p)) = $p;", ("$u", userId), ("$p", statePrefix));
        deleted += state.ExecuteNonQuery();
        transaction.Commit();
        return deleted;
    }

    public long CreateActivity(long userId, string? type, string? context, string? dataJson, Guid clientUuid, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "INSERT INTO activities (user_id, type, context, data, client_uuid, created_at) VALUES ($u, $t, $c, $d, $g, $n) RETURNING id;",
            ("$u", userId), ("$t", type), ("$c", context), ("$d", dataJson), ("$g", clientUuid.ToString("D")), ("$n", Text(now)));
        return (long)command.ExecuteScalar()!;
    }

    public bool CompleteActivity(long userId, long activityId, string? dataJson, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "UPDATE activities SET completed_at = $n, completion_data = $d WHERE id = $id AND user_id = $u AND completed_at IS NULL;",
            ("$n", Text(now)), ("$d", dataJson), ("$id", activityId), ("$u", userId));
        return command.ExecuteNonQuery() == 1;
    }

    public bool OwnsActivity(long userId, long activityId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT count(*) FROM activities WHERE id = $id AND user_id = $u;", ("$id", activityId), ("$u", userId));
        return (long)command.ExecuteScalar()! > 0;
    }

    public void StoreAnalytics(long userId, string recordsJson, DateTimeOffset now) =>
        NonQuery("INSERT INTO analytics (user_id, received_at, records) VALUES ($u, $n, $r);", ("$u", userId), ("$n", Text(now)), ("$r", recordsJson));

    public int CountAnalyticsBatches(long userId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT count(*) FROM analytics WHERE user_id = $u;", ("$u", userId));
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public IReadOnlyList<string> GetAnalyticsBatches(long userId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT records FROM analytics WHERE user_id = $u ORDER BY id;", ("$u", userId));
        using var reader = command.ExecuteReader();
        var batches = new List<string>();
        while (reader.Read()) batches.Add(reader.GetString(0));
        return batches;
    }

    public void StoreParentLink(long userId, string email, DateTimeOffset now) =>
        NonQuery(
            """
            INSERT INTO parent_links (user_id, email, updated_at) VALUES ($u, $e, $n)
            ON CONFLICT (user_id, email) DO UPDATE SET updated_at = excluded.updated_at;
            """,
            ("$u", userId), ("$e", email), ("$n", Text(now)));

    public IReadOnlyList<(string Email, long? ParentUserId, DateTimeOffset UpdatedAt)> GetParentLinks(long userId)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT email, parent_user_id, updated_at FROM parent_links WHERE user_id = $u ORDER BY email;", ("$u", userId));
        using var reader = command.ExecuteReader();
        var links = new List<(string, long?, DateTimeOffset)>();
        while (reader.Read())
        {
            links.Add((reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetInt64(1), ParseTime(reader.GetString(2))));
        }

        return links;
    }

    public void AddKnowledgePoints(long userId, int points, DateTimeOffset at) =>
        NonQuery("INSERT INTO kp_ledger (user_id, points, earned_at) VALUES ($u, $p, $t);", ("$u", userId), ("$p", points), ("$t", Text(at)));

    public IReadOnlyList<(long UserId, string Name, long Points)> KnowledgePointTotals(DateTimeOffset from, DateTimeOffset until, IReadOnlyCollection<long>? onlyUsers, int limit)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            """
            SELECT k.user_id, p.name, sum(k.points) AS total FROM kp_ledger k JOIN players p ON p.user_id = k.user_id
            WHERE k.earned_at >= $from AND k.earned_at < $to
            GROUP BY k.user_id, p.name ORDER BY total DESC, k.user_id LIMIT $limit;
            """,
            ("$from", Text(from)), ("$to", Text(until)), ("$limit", onlyUsers is null ? limit : -1));
        using var reader = command.ExecuteReader();
        var rows = new List<(long, string, long)>();
        while (reader.Read())
        {
            var user = reader.GetInt64(0);
            if (onlyUsers is null || onlyUsers.Contains(user))
            {
                rows.Add((user, reader.GetString(1), reader.GetInt64(2)));
            }
        }

        return rows.Count > limit ? rows[..limit] : rows;
    }

    public void WipeGameData(long userId, PlayerRow freshPlayer)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        foreach (var sql in new[]
        {
            "DELETE FROM user_state WHERE user_id = $u;",
            "DELETE FROM records WHERE user_id = $u;",
            "DELETE FROM activities WHERE user_id = $u;",
            "DELETE FROM kp_ledger WHERE user_id = $u;",
            "DELETE FROM topic_progress WHERE user_id = $u;",
            "DELETE FROM learning_users WHERE user_id = $u;",
            "DELETE FROM student_teachers WHERE student_id = $u;",
            "DELETE FROM server_messages WHERE user_id = $u;",
            "DELETE FROM fluency_trials WHERE user_id = $u;",
        })
        {
            using var command = Command(connection, transaction, sql, ("$u", userId));
            command.ExecuteNonQuery();
        }

        WritePlayer(connection, transaction, freshPlayer with { UserId = userId });
        transaction.Commit();
    }

    public AccountRow? FindAccountByBuddyCode(string buddyCode) =>
        QueryAccount("SELECT * FROM accounts WHERE buddy_code = $v;", buddyCode);

    public BuddyInviteRow? GetInvite(long fromUser, long toUser) =>
        QueryInvites("SELECT * FROM buddy_invites WHERE from_user = $a AND to_user = $b;", ("$a", fromUser), ("$b", toUser)).FirstOrDefault();

    public BuddyInviteRow? GetInviteById(long inviteId) =>
        QueryInvites("SELECT * FROM buddy_invites WHERE id = $a;", ("$a", inviteId)).FirstOrDefault();

    public void SetInvite(long fromUser, long toUser, string status, DateTimeOffset now) =>
        NonQuery(
            """
            INSERT INTO buddy_invites (from_user, to_user, status, updated_at) VALUES ($a, $b, $s, $t)
            ON CONFLICT (from_user, to_user) DO UPDATE SET status = excluded.status, updated_at = excluded.updated_at;
            """,
            ("$a", fromUser), ("$b", toUser), ("$s", status), ("$t", Text(now)));

    public IReadOnlyList<BuddyInviteRow> InvitesOf(long userId) =>
        QueryInvites("SELECT * FROM buddy_invites WHERE from_user = $a OR to_user = $a ORDER BY id;", ("$a", userId));

    public void SaveLocation(long userId, string json, DateTimeOffset now) =>
        NonQuery(
            """
            INSERT INTO player_locations (user_id, data, updated_at) VALUES ($u, $d, $t)
            ON CONFLICT (user_id) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at;
            """,
            ("$u", userId), ("$d", json), ("$t", Text(now)));

    public (string Json, DateTimeOffset UpdatedAt)? GetLocation(long userId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT data, updated_at FROM player_locations WHERE user_id = $u;", ("$u", userId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), ParseTime(reader.GetString(1))) : null;
    }

    private List<BuddyInviteRow> QueryInvites(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        using var command = Command(connection, null, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<BuddyInviteRow>();
        while (reader.Read())
        {
            rows.Add(new BuddyInviteRow(
                reader.GetInt64(reader.GetOrdinal("id")),
                reader.GetInt64(reader.GetOrdinal("from_user")),
                reader.GetInt64(reader.GetOrdinal("to_user")),
                reader.GetString(reader.GetOrdinal("status")),
                ParseTime(reader.GetString(reader.GetOrdinal("updated_at")))));
        }

        return rows;
    }

    public IReadOnlyDictionary<string, TopicProgressRow> GetTopicProgress(long userId)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT objective_id, mastery_score, questions_answered, first_mastered_at FROM topic_progress WHERE user_id = $u;", ("$u", userId));
        using var reader = command.ExecuteReader();
        var rows = new Dictionary<string, TopicProgressRow>(StringComparer.Ordinal);
        while (reader.Read())
        {
            var mastered = NullableString(reader, 3);
            rows[reader.GetString(0)] = new TopicProgressRow(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), mastered is null ? null : ParseTime(mastered));
        }

        return rows;
    }

    public void SaveTopicProgress(long userId, TopicProgressRow progress) =>
        NonQuery(
            """
            INSERT INTO topic_progress (user_id, objective_id, mastery_score, questions_answered, first_mastered_at) VALUES ($u, $o, $m, $q, $f)
            ON CONFLICT (user_id, objective_id) DO UPDATE SET mastery_score = excluded.mastery_score,
                questions_answered = excluded.questions_answered, first_mastered_at = excluded.first_mastered_at;
            """,
            ("$u", userId), ("$o", progress.ObjectiveId), ("$m", progress.MasteryScore), ("$q", progress.QuestionsAnswered),
            ("$f", progress.FirstMasteredAt is { } f ? Text(f) : null));

    public string? GetLearningDomain(long userId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT domain_id FROM learning_users WHERE user_id = $u;", ("$u", userId));
        return command.ExecuteScalar() as string;
    }

    public void SetLearningDomain(long userId, string domainId) =>
        NonQuery("INSERT INTO learning_users (user_id, domain_id) VALUES ($u, $d) ON CONFLICT (user_id) DO UPDATE SET domain_id = excluded.domain_id;",
            ("$u", userId), ("$d", domainId));

    public void JoinTeacher(long studentId, long teacherId, DateTimeOffset now) =>
        NonQuery("INSERT INTO student_teachers (student_id, teacher_id, joined_at) VALUES ($s, $t, $n) ON CONFLICT DO NOTHING;",
            ("$s", studentId), ("$t", teacherId), ("$n", Text(now)));

    public void LeaveTeacher(long studentId, long teacherId) =>
        NonQuery("DELETE FROM student_teachers WHERE student_id = $s AND teacher_id = $t;", ("$s", studentId), ("$t", teacherId));

    public IReadOnlyList<long> TeachersOf(long studentId) =>
        Ids("SELECT teacher_id FROM student_teachers WHERE student_id = $v ORDER BY joined_at, teacher_id;", studentId);

    public IReadOnlyList<long> StudentsOf(long teacherId) =>
        Ids("SELECT student_id FROM student_teachers WHERE teacher_id = $v ORDER BY student_id;", teacherId);

    private List<long> Ids(string sql, long value)
    {
        using var connection = Open();
        using var command = Command(connection, null, sql, ("$v", value));
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read())
        {
            ids.Add(reader.GetInt64(0));
        }

        return ids;
    }

    public void Dispose()
    {
        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        _connections.Dispose();
    }

    private static void WritePlayer(SqliteConnection connection, SqliteTransaction? transaction, PlayerRow player)
    {
        using var command = Command(connection, transaction,
            """
            INSERT INTO players (user_id, name, level, xp, coins, brain_power, gems, grade_level, opened_house, buddy_list_enabled)
            VALUES ($u, $n, $l, $x, $c, $b, $g, $gr, $o, $bl)
            ON CONFLICT (user_id) DO UPDATE SET name = excluded.name, level = excluded.level, xp = excluded.xp,
                coins = excluded.coins, brain_power = excluded.brain_power, gems = excluded.gems,
                grade_level = excluded.grade_level, opened_house = excluded.opened_house,
                buddy_list_enabled = excluded.buddy_list_enabled;
            """,
            ("$u", player.UserId), ("$n", player.Name), ("$l", player.Level), ("$x", player.Xp), ("$c", player.Coins),
            ("$b", player.BrainPower), ("$g", player.Gems), ("$gr", player.GradeLevel), ("$o", player.OpenedHouse ? 1 : 0),
            ("$bl", player.BuddyListEnabled ? 1 : 0));
        command.ExecuteNonQuery();
    }

    private AccountRow? QueryAccount(string sql, object value)
    {
        using var connection = Open();
        using var command = Command(connection, null, sql, ("$v", value));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        var signIn = NullableString(reader, reader.GetOrdinal("current_sign_in_at"));
        return new AccountRow(
            reader.GetInt64(reader.GetOrdinal("id")),
            reader.GetString(reader.GetOrdinal("username")),
            NullableString(reader, reader.GetOrdinal("email")),
            NullableString(reader, reader.GetOrdinal("first_name")),
            NullableString(reader, reader.GetOrdinal("last_initial")),
            reader.GetString(reader.GetOrdinal("role")),
            reader.IsDBNull(reader.GetOrdinal("password_hash")) ? null : (byte[])reader["password_hash"],
            reader.IsDBNull(reader.GetOrdinal("password_salt")) ? null : (byte[])reader["password_salt"],
            reader.GetInt32(reader.GetOrdinal("password_iterations")),
            ParseTime(reader.GetString(reader.GetOrdinal("created_at"))),
            signIn is null ? null : ParseTime(signIn),
            reader.GetString(reader.GetOrdinal("buddy_code")));
    }

    private void NonQuery(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        using var command = Command(connection, null, sql, parameters);
        command.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection is StoreConnections.IKeepsCommands keeper ? keeper.Command(sql) : connection.CreateCommand();
        command.Transaction = transaction;
        // Set only when it differs: a new text throws away the statements compiled for the old one.
        if (command.CommandText != sql)
        {
            command.CommandText = sql;
        }

        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    private SqliteConnection Open()
    {
        return _connections.Open();
    }

    private static int ReadSchemaVersion(SqliteConnection connection)
    {
        using var exists = connection.CreateCommand();
        exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version';";
        if ((long)exists.ExecuteScalar()! == 0)
        {
            return 0;
        }

        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(max(version), 0) FROM schema_version;";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string? NullableString(SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    private static string Text(DateTimeOffset time) => time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseTime(string text) => DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
}
