/*
 * Runs the statements for accounts, sessions, players, saved state, records, ledgers, buddies,
 * learning and shared entries over ADO.NET. A typical method takes a Lease from Open, builds its
 * command with Command (PrepareCommand, then Bind), runs it and maps the rows; the usings then
 * close reader, command and lease in that order. Methods with several statements call Lease.Begin,
 * whose Tx commits only a transaction the call began itself, so inside InPlayerTransaction the
 * writes wait for the outer commit. Times go in through Text and come out through ParseTime, and
 * the SQL compares them as text.
 */
using System.Data.Common;
using System.Globalization;

namespace Velmora.LocalService.Storage;

/// <summary>
/// The store's statements, shared by the SQLite file and the PostgreSQL server: every statement is a
/// constant text with parameters (written "$name"), and no value from a request ever becomes part of a
/// statement. Each call takes a pooled connection of its own, so the store can be used from any
/// request thread; inside <see cref="InPlayerTransaction"/> the calls of that thread share the
/// transaction's connection instead, so a player's read-modify-write commits or fails whole.
/// </summary>
public abstract partial class SqlServiceStore : IServiceStore
{
    // The transaction the current call runs in, if any (see InPlayerTransaction).
    private readonly AsyncLocal<PlayerTransaction?> _ambient = new();

    /// <summary>
    /// Number of the last migration step applied; the PostgreSQL store reads it from schema_version
    /// and gives 0 when that table is missing or empty.
    /// </summary>
    public abstract int SchemaVersion { get; }

    /// <summary>
    /// Whether several service processes may work on the same data at once, as they can on the
    /// PostgreSQL store.
    /// </summary>
    public abstract bool IsShared { get; }

    /// <summary>
    /// Applies the schema steps not yet recorded. The statements in this class count on the tables
    /// those steps make, so this has to run before them.
    /// </summary>
    public abstract void Migrate();

    /// <summary>
    /// An implementation opens the transaction, runs the work through WithAmbient so that Open
    /// finds it, and commits only after the work has returned; an exception from the work must
    /// leave it uncommitted. The work has to be finished when it returns: a Task handed back as T
    /// would not be awaited before the commit.
    /// </summary>
    public abstract T InPlayerTransaction<T>(long userId, Func<T> work);

    /// <summary>A connection of the store's pool, open; <see cref="ReturnPooled"/> gives it back.</summary>
    protected abstract DbConnection OpenPooled();

    /// <summary>Gives back a connection of <see cref="OpenPooled"/> once its call is done.</summary>
    protected virtual void ReturnPooled(DbConnection connection)
    {
        // Checked first, as an override or caller passing null would otherwise fail with a less
        // telling exception.
        ArgumentNullException.ThrowIfNull(connection);
        // With a pooling ADO.NET driver, disposing hands the connection back to the driver's pool.
        // A store that keeps connections itself overrides this method instead.
        connection.Dispose();
    }

    /// <summary>A command for the statement text, on the connection (a kept one where the driver keeps them).</summary>
    protected abstract DbCommand PrepareCommand(DbConnection connection, string sql);

    /// <summary>Whether the failure is a unique column refusing a row.</summary>
    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>The transaction of the current call, while a player transaction runs on this flow.</summary>
    protected PlayerTransaction? Ambient => _ambient.Value;

    /// <summary>Runs work with calls of this flow inside the given transaction.</summary>
    protected T WithAmbient<T>(PlayerTransaction transaction, Func<T> work)
    {
        // Remembered so that the value before this call comes back afterwards, whether that was
        // null or an enclosing transaction.
        var outer = _ambient.Value;
        _ambient.Value = transaction;
        try
        {
            return work();
        }
        finally
        {
            // Restored on failure too; otherwise the next call on this flow would pick up a
            // transaction that has already ended.
            _ambient.Value = outer;
        }
    }

    /// <summary>One open transaction shared by a player's calls; the store that made it commits it.</summary>
    protected sealed class PlayerTransaction(DbConnection connection, DbTransaction transaction)
    {
        /// <summary>
        /// The connection the transaction was begun on. Commands for the transaction must run on
        /// this one, so Open puts it into the lease rather than taking another from the pool.
        /// </summary>
        public DbConnection Connection { get; } = connection;

        public DbTransaction Transaction { get; } = transaction;

        /// <summary>
        /// Players whose rows this transaction has locked. Add returns false for an id already
        /// there, which is how a nested call for the same player skips a second lock statement.
        /// </summary>
        public HashSet<long> Locked { get; } = [];
    }

    /// <summary>A connection for one call: the pool's own, or the running transaction's (which it leaves open).</summary>
    protected readonly struct Lease(DbConnection connection, DbTransaction? ambient, SqlServiceStore? owner) : IDisposable
    {
        /// <summary>
        /// Belongs to the pool when the lease has an owner, and to the running player transaction
        /// when it has none.
        /// </summary>
        public DbConnection Connection { get; } = connection;

        /// <summary>
        /// Null outside a player transaction. Command falls back to it when a method passes no
        /// transaction, so single-statement methods join the running one without knowing of it.
        /// </summary>
        public DbTransaction? Ambient { get; } = ambient;

        /// <summary>A transaction of this call; inside a running one, that one (committed by its owner).</summary>
        public Tx Begin() => Ambient is null ? new Tx(Connection.BeginTransaction(), null) : new Tx(null, Ambient);

        /// <summary>
        /// Open leaves the owner null for a lease on a running transaction, so disposing that lease
        /// does nothing and the connection stays usable for the rest of the work.
        /// </summary>
        public void Dispose() => owner?.ReturnPooled(Connection);
    }

    /// <summary>A call's transaction; commit and dispose act only on one the call began itself.</summary>
    protected readonly struct Tx(DbTransaction? own, DbTransaction? ambient) : IDisposable
    {
        /// <summary>
        /// Begin fills exactly one of the two, so the fallback is not null for a Tx made there. A
        /// default Tx has neither and must not be used.
        /// </summary>
        public DbTransaction Transaction => own ?? ambient!;

        /// <summary>
        /// For a joined transaction this does nothing: the writes become lasting only when the
        /// outer transaction commits, and they are undone with it if later work throws.
        /// </summary>
        public void Commit() => own?.Commit();

        /// <summary>
        /// Disposing an own transaction that was not committed rolls it back, which is what methods
        /// rely on when they return early or throw.
        /// </summary>
        public void Dispose() => own?.Dispose();
    }

    /// <summary>
    /// Inserts the account and its player row in one transaction, so neither exists without the
    /// other. Returns null when a unique column refuses the account; other database errors pass
    /// through to the caller. The UserId of initialPlayer is ignored, since the id is only known
    /// after the insert.
    /// </summary>
    public AccountRow? CreateAccount(NewAccount account, PlayerRow initialPlayer)
    {
        // The lease is declared before the transaction so that disposal runs the other way round:
        // the transaction ends first, and only then does its connection go back to the pool.
        using var lease = Open();
        using var transaction = lease.Begin();
        long id;
        try
        {
            using var insert = Command(lease, transaction.Transaction,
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
            // Unboxing to long needs the value to be exactly 64-bit. SQLite hands integers back
            // that way, and the PostgreSQL steps make the identity keys BIGINT.
            id = (long)insert.ExecuteScalar()!;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // A unique column refused the row: the name (or e-mail, or buddy code) is taken.
            return null;
        }

        // Comes after the insert because the player row carries the generated id.
        WritePlayer(lease, transaction.Transaction, initialPlayer with { UserId = id });
        transaction.Commit();
        // Read back after the commit: outside a player transaction GetAccount works on a second
        // connection, which would not see the row before then. The first lease is still held while
        // it does.
        return GetAccount(id);
    }

    /// <summary>
    /// The name goes into the compare as it is given; nothing here trims it or changes its case, so
    /// the caller must pass the same form that CreateAccount stored.
    /// </summary>
    public AccountRow? FindAccountByUsername(string normalisedUsername) =>
        QueryAccount("SELECT * FROM accounts WHERE username = $v;", normalisedUsername);

    /// <summary>
    /// Accounts whose e-mail is null cannot be found this way, as SQL's equals is not true for
    /// null. The address is used as given, like the name above.
    /// </summary>
    public AccountRow? FindAccountByEmail(string normalisedEmail) =>
        QueryAccount("SELECT * FROM accounts WHERE email = $v;", normalisedEmail);

    public AccountRow? GetAccount(long userId) =>
        QueryAccount("SELECT * FROM accounts WHERE id = $v;", userId);

    /// <summary>
    /// An unknown id changes no row and raises no error.
    /// </summary>
    public void SetCurrentSignInAt(long userId, DateTimeOffset at)
    {
        using var lease = Open();
        using var command = Command(lease, null, "UPDATE accounts SET current_sign_in_at = $at WHERE id = $id;",
            ("$at", Text(at)), ("$id", userId));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Has no condition on ended_at, so a session that has ended still counts until its row is
    /// deleted. The device id is written in the "D" form, which must stay the form CreateSession
    /// stores or the text compare finds nothing.
    /// </summary>
    public bool HasSessionOnDevice(long userId, Guid deviceId)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "SELECT 1 FROM sessions WHERE user_id = $user AND device_id = $device LIMIT 1;",
            ("$user", userId), ("$device", deviceId.ToString("D")));
        // ExecuteScalar gives null when there is no row; the 1 selected has no meaning of its own.
        return command.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Both created_at and last_seen_at start at the same moment, so a new session does not look
    /// idle. Only the secret's hash is stored; the caller must hash the secret the same way when it
    /// later looks the session up.
    /// </summary>
    public SessionRow CreateSession(string publicId, string secretHash, long userId, Guid deviceId, bool rememberMe, DateTimeOffset now)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            """
            INSERT INTO sessions (public_id, secret_hash, user_id, device_id, remember_me, created_at, last_seen_at)
            VALUES ($public, $secret, $user, $device, $remember, $now, $now) RETURNING id;
            """,
            ("$public", publicId), ("$secret", secretHash), ("$user", userId), ("$device", deviceId.ToString("D")),
            ("$remember", rememberMe ? 1 : 0), ("$now", Text(now)));
        // The statement returns the new id as a 64-bit value, which the cast requires.
        var id = (long)command.ExecuteScalar()!;
        // Built from the arguments and the new id without a second read, so its times keep the
        // offset they were given, while the stored text is in UTC.
        return new SessionRow(id, publicId, secretHash, userId, deviceId, rememberMe, now, now);
    }

    /// <summary>
    /// Finds ended sessions as well, with the end time filled in, so the caller has to look at it
    /// before treating the session as live. Null means no row has this hash.
    /// </summary>
    public SessionRow? FindSessionBySecretHash(string secretHash)
    {
        // Every request asks this: named columns read by position, not looked up by name each time.
        using var lease = Open();
        using var command = Command(lease, null,
            "SELECT id, public_id, secret_hash, user_id, device_id, remember_me, created_at, last_seen_at, ended_at FROM sessions WHERE secret_hash = $v;",
            ("$v", secretHash));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        // Positions follow the column list of the statement above; adding or moving a column there
        // means changing the numbers here. The device id comes back through Guid.Parse, the flag
        // as an integer tested against 0, and a null ended_at stays null.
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

    /// <summary>
    /// Writes the time without any condition, so it can also move last_seen_at back or change an
    /// ended session; TouchSessionIfOlder is the guarded form.
    /// </summary>
    public void TouchSession(long sessionId, DateTimeOffset now) =>
        NonQuery("UPDATE sessions SET last_seen_at = $now WHERE id = $id;", ("$now", Text(now)), ("$id", sessionId));

    /// <summary>
    /// Only moves the time forward, and only on a session still running, so a late or repeated
    /// write does no harm. With 10:05 stored, a seen time of 10:03 changes nothing, while 10:07 is
    /// written.
    /// </summary>
    public void TouchSessionIfOlder(long sessionId, DateTimeOffset seen) =>
        NonQuery("UPDATE sessions SET last_seen_at = $seen WHERE id = $id AND ended_at IS NULL AND last_seen_at < $seen;", ("$seen", Text(seen)), ("$id", sessionId));

    /// <summary>
    /// Removes the row at once, where MarkSessionEnded keeps it until PurgeEndedSessions takes it.
    /// </summary>
    public void DeleteSession(long sessionId) =>
        NonQuery("DELETE FROM sessions WHERE id = $id;", ("$id", sessionId));

    /// <summary>
    /// The check and the write are one statement, so of several calls ending the same session just
    /// one gets true. Later calls keep the first end time and get false, as does an unknown id.
    /// </summary>
    public bool MarkSessionEnded(long sessionId, DateTimeOffset now)
    {
        using var lease = Open();
        using var command = Command(lease, null, "UPDATE sessions SET ended_at = $now WHERE id = $id AND ended_at IS NULL;",
            ("$now", Text(now)), ("$id", sessionId));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Returns the ids this very call ended, not those that had ended before, in no set order. With
    /// sessions 3, 4 and 5, of which 4 has already ended, the result holds 3 and 5.
    /// </summary>
    public IReadOnlyList<long> MarkSessionsOfUserEnded(long userId, DateTimeOffset now)
    {
        using var lease = Open();
        using var command = Command(lease, null,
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

    /// <summary>
    /// Deletes sessions that ended before the cutoff and returns how many; one that ended exactly
    /// at the cutoff stays, and running sessions are untouched.
    /// </summary>
    public int PurgeEndedSessions(DateTimeOffset cutoff)
    {
        using var lease = Open();
        using var command = Command(lease, null, "DELETE FROM sessions WHERE ended_at IS NOT NULL AND ended_at < $c;", ("$c", Text(cutoff)));
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Only finds the running sessions last seen before the cutoff; ending them is left to the
    /// caller. One may be touched between this read and that step, as nothing is locked here.
    /// </summary>
    public IReadOnlyList<long> FindIdleSessions(DateTimeOffset cutoff)
    {
        // Times are stored as round-trip UTC text of one fixed width, so text order is time order.
        using var lease = Open();
        using var command = Command(lease, null, "SELECT id FROM sessions WHERE ended_at IS NULL AND last_seen_at < $c;", ("$c", Text(cutoff)));
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read())
        {
            ids.Add(reader.GetInt64(0));
        }

        return ids;
    }

    /// <summary>
    /// Keeps the hash and not the token, with the expiry that FindRememberMeTokenUser checks on
    /// each look-up.
    /// </summary>
    public void StoreRememberMeToken(long userId, string tokenHash, DateTimeOffset createdAt, DateTimeOffset expiresAt) =>
        NonQuery("INSERT INTO remember_me_tokens (token_hash, user_id, created_at, expires_at) VALUES ($h, $u, $c, $e);",
            ("$h", tokenHash), ("$u", userId), ("$c", Text(createdAt)), ("$e", Text(expiresAt)));

    /// <summary>
    /// Gives null both for an unknown hash and for a token past its time. A token is no longer good
    /// at the very moment it expires, and an expired row is left in place rather than deleted.
    /// </summary>
    public long? FindRememberMeTokenUser(string tokenHash, DateTimeOffset now)
    {
        using var lease = Open();
        using var command = Command(lease, null, "SELECT user_id, expires_at FROM remember_me_tokens WHERE token_hash = $h;", ("$h", tokenHash));
        using var reader = command.ExecuteReader();
        // The order matters: without a row the second half is not evaluated, and reading a column
        // then would throw.
        if (!reader.Read() || ParseTime(reader.GetString(1)) <= now)
        {
            return null;
        }

        return reader.GetInt64(0);
    }

    /// <summary>
    /// The code's hash is the key by which TakeSingleSignOnCode later collects the row; the names
    /// may be null.
    /// </summary>
    public void StoreSingleSignOnCode(string codeHash, SingleSignOnCodeRow code) =>
        NonQuery("INSERT INTO sso_codes (code_hash, email, first_name, last_name, expires_at) VALUES ($h, $e, $f, $l, $x);",
            ("$h", codeHash), ("$e", code.Email), ("$f", code.FirstName), ("$l", code.LastName), ("$x", Text(code.ExpiresAt)));

    /// <summary>
    /// Reading and deleting are one statement, so a code can be collected once: of two calls racing
    /// for it, one gets the row and the other null.
    /// </summary>
    public SingleSignOnCodeRow? TakeSingleSignOnCode(string codeHash, DateTimeOffset now)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "DELETE FROM sso_codes WHERE code_hash = $h RETURNING email, first_name, last_name, expires_at;", ("$h", codeHash));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        var row = new SingleSignOnCodeRow(reader.GetString(0), NullableString(reader, 1), NullableString(reader, 2), ParseTime(reader.GetString(3)));
        // Judged after the delete, so asking for an expired code also removes it. A code whose
        // expiry equals now counts as expired.
        return row.ExpiresAt > now ? row : null;
    }

    /// <summary>
    /// Reads the row without locking it. When a new value will be worked out from this one, read
    /// and save belong inside InPlayerTransaction, or a change made in between is overwritten.
    /// </summary>
    public PlayerRow? GetPlayer(long userId)
    {
        using var lease = Open();
        using var command = Command(lease, null, "SELECT * FROM players WHERE user_id = $id;", ("$id", userId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        // The statement selects every column, so they are looked up by name; their order in the
        // table then does not matter. The two flags are stored as 0 or 1.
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

    /// <summary>
    /// Writes the whole row, creating it when missing, so the values passed replace whatever is
    /// stored, including fields the caller did not mean to change.
    /// </summary>
    public void SavePlayer(PlayerRow player)
    {
        using var lease = Open();
        WritePlayer(lease, null, player);
    }

    /// <summary>
    /// The version is part of the key: state saved under version 1 is not found when version 2 is
    /// asked for, and the two exist side by side. Null means nothing is stored.
    /// </summary>
    public string? GetUserState(long userId, string key, int version)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "SELECT data FROM user_state WHERE user_id = $u AND key = $k AND version = $v;",
            ("$u", userId), ("$k", key), ("$v", Small(version)));
        // The cast turns a missing row (null) into a null result without an exception.
        return command.ExecuteScalar() as string;
    }

    // As with records, one statement decides and writes, so racing saves cannot both pass the check.
    // A revision must be newer than the stored one: two clients that both read revision 5 both save 6,
    // and the second would silently throw the first one's change away. The same record sent again
    // unchanged at its revision (the game re-sends an unchanged house) passes, as it changes nothing.
    // State whose key keeps no revision (nearly every save) is written as it comes, by a statement
    // without the check: on the server, deciding the check on the stored row cost a save about as
    // much as the rest of its update.
    public RevisionedSaveResult SaveUserState(long userId, string key, int version, string json, long? revision, DateTimeOffset now)
    {
        using var lease = Open();
        // Without a revision the row is overwritten whatever it holds, and its revision goes back
        // to 0. A later save that does state one is then measured against 0.
        if (revision is not { } stated)
        {
            using var plain = Command(lease, null,
                """
                INSERT INTO user_state (user_id, key, version, data, updated_at, revision) VALUES ($u, $k, $v, $d, $t, 0)
                ON CONFLICT (user_id, key, version) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at, revision = 0;
                """,
                ("$u", userId), ("$k", key), ("$v", Small(version)), ("$d", json), ("$t", Text(now)));
            plain.ExecuteNonQuery();
            return RevisionedSaveResult.Saved;
        }

        // With revision 5 stored, 6 is written, 5 passes only with the same data, and 4 is
        // refused. While both revisions are 0 any data is written. A key not stored yet is
        // inserted at whatever revision is given, since the condition guards only the update.
        using var command = Command(lease, null,
            """
            INSERT INTO user_state (user_id, key, version, data, updated_at, revision) VALUES ($u, $k, $v, $d, $t, $r)
            ON CONFLICT (user_id, key, version) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at, revision = excluded.revision
            WHERE excluded.revision > user_state.revision OR (excluded.revision = 0 AND user_state.revision = 0)
                OR (excluded.revision = user_state.revision AND excluded.data = user_state.data);
            """,
            ("$u", userId), ("$k", key), ("$v", Small(version)), ("$d", json), ("$t", Text(now)), ("$r", Small(stated)));
        // When the condition refuses the update no row is affected, so a count of 0 is how a stale
        // revision shows; no exception is raised.
        return command.ExecuteNonQuery() == 1 ? RevisionedSaveResult.Saved : RevisionedSaveResult.StaleRevision;
    }

    /// <summary>
    /// Null when the player has no record of this kind. The revision returned is the one a
    /// following save has to exceed.
    /// </summary>
    public RevisionedRecord? GetRecord(long userId, string kind)
    {
        using var lease = Open();
        using var command = Command(lease, null, "SELECT revision, data, updated_at FROM records WHERE user_id = $u AND kind = $k;",
            ("$u", userId), ("$k", kind));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new RevisionedRecord(reader.GetInt64(0), reader.GetString(1), ParseTime(reader.GetString(2))) : null;
    }

    /// <summary>
    /// Writes under the revision rule in UpsertRecord, which lets a record that stays at revision 0
    /// be overwritten freely; SaveNewerRecord does not.
    /// </summary>
    public RevisionedSaveResult SaveRecord(long userId, string kind, long revision, string json, DateTimeOffset now)
    {
        using var lease = Open();
        return UpsertRecord(lease, null, userId, kind, revision, json, now) == 1 ? RevisionedSaveResult.Saved : RevisionedSaveResult.StaleRevision;
    }

    /// <summary>
    /// Differs from SaveRecord only at revision 0: changed data at 0 over a stored 0 is refused
    /// here. The same data sent again at its own revision still counts as saved, so a repeated
    /// request does not fail.
    /// </summary>
    public RevisionedSaveResult SaveNewerRecord(long userId, string kind, long revision, string json, DateTimeOffset now)
    {
        using var lease = Open();
        return UpsertRecord(lease, null, userId, kind, revision, json, now, strictlyNewer: true) == 1 ? RevisionedSaveResult.Saved : RevisionedSaveResult.StaleRevision;
    }

    // One statement decides and writes, so two racing saves cannot both pass the revision check.
    private int UpsertRecord(Lease lease, DbTransaction? transaction, long userId, string kind, long revision, string json, DateTimeOffset now, bool strictlyNewer = false)
    {
        // Returns 1 when the row was written and 0 when it was refused. With revision 3 stored, 4
        // is written, 3 passes only with equal data, and 2 is refused. $s carries strictlyNewer as
        // 1 or 0, and 1 switches off the last line of the condition, so 0 over 0 then needs equal
        // data too.
        using var command = Command(lease, transaction,
            """
            INSERT INTO records (user_id, kind, revision, data, updated_at) VALUES ($u, $k, $r, $d, $t)
            ON CONFLICT (user_id, kind) DO UPDATE SET revision = excluded.revision, data = excluded.data, updated_at = excluded.updated_at
            WHERE excluded.revision > records.revision
                OR (excluded.revision = records.revision AND excluded.data = records.data)
                OR ($s = 0 AND excluded.revision = 0 AND records.revision = 0);
            """,
            ("$u", userId), ("$k", kind), ("$r", Small(revision)), ("$d", json), ("$t", Text(now)), ("$s", Small(strictlyNewer ? 1 : 0)));
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Saves the record and the player's row together, for changes where one without the other
    /// would be wrong. A refused record leaves the player as it was.
    /// </summary>
    public RevisionedSaveResult SaveRecordWithPlayer(long userId, string kind, long revision, string json, PlayerRow player, DateTimeOffset now)
    {
        using var lease = Open();
        using var transaction = lease.Begin();
        // The record goes first because its revision check decides whether the player may be
        // written at all.
        if (UpsertRecord(lease, transaction.Transaction, userId, kind, revision, json, now) != 1)
        {
            // Nothing was written; the transaction ends without a commit.
            return RevisionedSaveResult.StaleRevision;
        }

        // Overwrites the player's row with the values given; the revision guards the record only,
        // not the player.
        WritePlayer(lease, transaction.Transaction, player);
        transaction.Commit();
        return RevisionedSaveResult.Saved;
    }

    /// <summary>
    /// True when there was a record to delete. The revision goes with it, so the next save of this
    /// kind starts afresh as an insert.
    /// </summary>
    public bool DeleteRecord(long userId, string kind)
    {
        using var lease = Open();
        using var command = Command(lease, null, "DELETE FROM records WHERE user_id = $u AND kind = $k;", ("$u", userId), ("$k", kind));
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// Looks up the answer kept for a request, per user, so equal request ids of two players do not
    /// meet. Null means none is kept; the content type inside a found reply may also be null.
    /// </summary>
    public RequestReplyRow? GetRequestReply(long userId, string requestId)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "SELECT path, status, content_type, body, created_at FROM request_replies WHERE user_id = $u AND request_id = $r;",
            ("$u", userId), ("$r", requestId));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new RequestReplyRow(reader.GetString(0), reader.GetInt32(1), NullableString(reader, 2), (byte[])reader[3], ParseTime(reader.GetString(4)))
            : null;
    }

    /// <summary>
    /// The first answer stored for a request stays. When one is there already nothing is written
    /// and the result is false, so the caller can tell that its own reply was not the one kept.
    /// </summary>
    public bool StoreRequestReply(long userId, string requestId, RequestReplyRow reply)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            """
            INSERT INTO request_replies (user_id, request_id, path, status, content_type, body, created_at)
            VALUES ($u, $r, $p, $s, $c, $b, $t) ON CONFLICT DO NOTHING;
            """,
            ("$u", userId), ("$r", requestId), ("$p", reply.Path), ("$s", reply.Status), ("$c", reply.ContentType), ("$b", reply.Body),
            ("$t", Text(reply.CreatedAt)));
        return command.ExecuteNonQuery() == 1;
    }

    // A file's connections cost no server anything while they wait; only a store on a server lets go.
    public virtual void ReleaseIdleConnections()
    {
    }

    /// <summary>
    /// Once a reply is purged, GetRequestReply no longer knows the request, so the cutoff sets how
    /// long a repeated request can still be answered from here.
    /// </summary>
    public int PurgeRequestReplies(DateTimeOffset cutoff)
    {
        using var lease = Open();
        using var command = Command(lease, null, "DELETE FROM request_replies WHERE created_at < $c;", ("$c", Text(cutoff)));
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// The new message has no processed_at, so PendingServerMessages returns it until
    /// MarkServerMessagesProcessed sets one. The returned id is the one to mark it by.
    /// </summary>
    public long QueueServerMessage(long userId, string type, string? reason, long assetId, long? senderId, DateTimeOffset now)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            """
            INSERT INTO server_messages (user_id, type, reason, asset_id, sender_id, created_at)
            VALUES ($u, $t, $r, $a, $s, $n) RETURNING id;
            """,
            ("$u", userId), ("$t", type), ("$r", reason), ("$a", assetId), ("$s", senderId), ("$n", Text(now)));
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Oldest id first, and the messages stay pending: reading does not mark them, so a client that
    /// fails before confirming gets them again.
    /// </summary>
    public IReadOnlyList<ServerMessageRow> PendingServerMessages(long userId)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "SELECT id, type, reason, asset_id, sender_id, created_at FROM server_messages WHERE user_id = $u AND processed_at IS NULL ORDER BY id;",
            ("$u", userId));
        using var reader = command.ExecuteReader();
        var rows = new List<ServerMessageRow>();
        while (reader.Read())
        {
            // The user id is taken from the argument, as the statement selects only this user's
            // rows. Reason and sender may be null.
            rows.Add(new ServerMessageRow(reader.GetInt64(0), userId, reader.GetString(1), NullableString(reader, 2), reader.GetInt64(3),
                reader.IsDBNull(4) ? null : reader.GetInt64(4), ParseTime(reader.GetString(5))));
        }

        return rows;
    }

    /// <summary>
    /// Returns how many messages changed from pending to processed. Ids that are unknown, belong to
    /// another user or were processed earlier are skipped without an error, and an id given twice
    /// counts once: for 7, 7 and 8 with only 7 pending the result is 1.
    /// </summary>
    public int MarkServerMessagesProcessed(long userId, IReadOnlyCollection<long> ids, DateTimeOffset now)
    {
        using var lease = Open();
        using var transaction = lease.Begin();
        var marked = 0;
        foreach (var id in ids)
        {
            // Disposed within each turn of the loop, so a store that keeps one command per
            // statement text can hand the same one out for the next id.
            using var command = Command(lease, transaction.Transaction,
                "UPDATE server_messages SET processed_at = $n WHERE id = $id AND user_id = $u AND processed_at IS NULL;",
                ("$n", Text(now)), ("$id", id), ("$u", userId));
            marked += command.ExecuteNonQuery();
        }

        // One commit for the whole list: if any update throws, none of the ids is marked.
        transaction.Commit();
        return marked;
    }

    /// <summary>
    /// Stores the trials in one transaction, so a batch is kept whole or not at all. The time
    /// written is now for every row, and the Id and time a passed trial carries are not used. An
    /// empty collection writes nothing.
    /// </summary>
    public void AddFluencyTrials(long userId, IReadOnlyCollection<FluencyTrialRow> trials, DateTimeOffset now)
    {
        using var lease = Open();
        using var transaction = lease.Begin();
        foreach (var trial in trials)
        {
            using var command = Command(lease, transaction.Transaction,
                """
                INSERT INTO fluency_trials (user_id, a, b, op, answer, latency_ms, fluent, recorded_at, input_latency_ms, start_time)
                VALUES ($u, $a, $b, $o, $n, $l, $f, $t, $i, $s);
                """,
                ("$u", userId), ("$a", trial.A), ("$b", trial.B), ("$o", trial.Op), ("$n", trial.Answer), ("$l", trial.LatencyMs),
                ("$f", trial.Fluent ? 1 : 0), ("$t", Text(now)), ("$i", trial.InputLatencyMs), ("$s", trial.StartTime));
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// In id order, which is the order in which a batch was inserted.
    /// </summary>
    public IReadOnlyList<FluencyTrialRow> FluencyTrials(long userId)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "SELECT id, a, b, op, answer, latency_ms, fluent, recorded_at, input_latency_ms, start_time FROM fluency_trials WHERE user_id = $u ORDER BY id;", ("$u", userId));
        using var reader = command.ExecuteReader();
        var rows = new List<FluencyTrialRow>();
        while (reader.Read())
        {
            rows.Add(new FluencyTrialRow(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6) != 0, ParseTime(reader.GetString(7)))
            {
                // Both are null for trials stored without them, so readers must allow for rows
                // that have no input latency or start time.
                InputLatencyMs = reader.IsDBNull(8) ? null : reader.GetInt32(8),
                StartTime = reader.IsDBNull(9) ? null : reader.GetString(9),
            });
        }

        return rows;
    }

    /// <summary>
    /// Clears three places in one transaction: the trials, the records of the kinds named, and the
    /// saved state whose key starts with the prefix. The result is the number of rows deleted over
    /// all three, not the number of trials. An empty prefix would match every key of the player, so
    /// the caller must pass a real one.
    /// </summary>
    public int DeleteFluencyData(long userId, IReadOnlyCollection<string> recordKinds, string statePrefix)
    {
        using var lease = Open();
        using var transaction = lease.Begin();
        using var trials = Command(lease, transaction.Transaction, "DELETE FROM fluency_trials WHERE user_id = $u;", ("$u", userId));
        var deleted = trials.ExecuteNonQuery();
        foreach (var kind in recordKinds)
        {
            // Kinds the player has no record of add 0 to the count.
            using var record = Command(lease, transaction.Transaction, "DELETE FROM records WHERE user_id = $u AND kind = $k;", ("$u", userId), ("$k", kind));
            deleted += record.ExecuteNonQuery();
        }

        // A prefix compare rather than LIKE, so no character of the prefix can act as a wildcard.
        using var state = Command(lease, transaction.Transaction,
            "DELETE FROM user_state WHERE user_id = $u AND substr(key, 1, length($p)) = $p;", ("$u", userId), ("$p", statePrefix));
        // For a prefix "ab", the key "abc" is cut to "ab" and deleted, while "a" and "xab" do not
        // match and stay.
        deleted += state.ExecuteNonQuery();
        transaction.Commit();
        return deleted;
    }

    /// <summary>
    /// Starts an activity with no completion time and returns its id, which the other activity
    /// methods take together with the user id.
    /// </summary>
    public long CreateActivity(long userId, string? type, string? context, string? dataJson, Guid clientUuid, DateTimeOffset now)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "INSERT INTO activities (user_id, type, context, data, client_uuid, created_at) VALUES ($u, $t, $c, $d, $g, $n) RETURNING id;",
            ("$u", userId), ("$t", type), ("$c", context), ("$d", dataJson), ("$g", clientUuid.ToString("D")), ("$n", Text(now)));
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Completes an activity once: the first call for it gets true, while a repeat, an unknown id
    /// or another player's activity gets false and leaves the stored completion data alone.
    /// </summary>
    public bool CompleteActivity(long userId, long activityId, string? dataJson, DateTimeOffset now)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "UPDATE activities SET completed_at = $n, completion_data = $d WHERE id = $id AND user_id = $u AND completed_at IS NULL;",
            ("$n", Text(now)), ("$d", dataJson), ("$id", activityId), ("$u", userId));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// True for a completed activity as well, as only id and owner are compared.
    /// </summary>
    public bool OwnsActivity(long userId, long activityId)
    {
        using var lease = Open();
        using var command = Command(lease, null, "SELECT count(*) FROM activities WHERE id = $id AND user_id = $u;", ("$id", activityId), ("$u", userId));
        // count(*) comes back as a 64-bit value from both databases, which the cast requires.
        return (long)command.ExecuteScalar()! > 0;
    }

    /// <summary>
    /// An activity of another player is treated like one that does not exist: both give null.
    /// </summary>
    public ActivityRow? GetActivity(long userId, long activityId)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "SELECT id, type, context, created_at, completed_at FROM activities WHERE id = $id AND user_id = $u;", ("$id", activityId), ("$u", userId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        // Null while the activity is still running.
        var completed = NullableString(reader, 4);
        return new ActivityRow(reader.GetInt64(0), userId, NullableString(reader, 1), NullableString(reader, 2), ParseTime(reader.GetString(3)),
            completed is null ? null : ParseTime(completed));
    }

    /// <summary>
    /// Adds a row and never changes an earlier one; totals are worked out from the rows by
    /// AwardTotal. The time comes from the entry, so it need not be the moment of the write.
    /// </summary>
    public void RecordAward(long userId, AwardEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        NonQuery(
            """
            INSERT INTO award_ledger (user_id, kind, source_id, currency, amount, recorded_at)
            VALUES ($u, $k, $s, $c, $a, $t);
            """,
            ("$u", userId), ("$k", entry.Kind), ("$s", entry.SourceId), ("$c", entry.Currency), ("$a", entry.Amount), ("$t", Text(entry.RecordedAt)));
    }

    // One statement for every form of the question; an absent filter is a parameter that matches all.
    public long AwardTotal(long userId, string kind, string? sourceId, string currency, DateTimeOffset? since, bool gainsOnly)
    {
        // With amounts 50, -20 and 30 the total is 60, or 80 when only gains are asked for. The
        // start time itself is included, and no matching row gives 0 rather than null.
        using var lease = Open();
        using var command = Command(lease, null,
            """
            SELECT coalesce(sum(amount), 0) FROM award_ledger
            WHERE user_id = $u AND kind = $k AND currency = $c AND ($s = '' OR source_id = $s) AND recorded_at >= $t AND ($g = 0 OR amount > 0);
            """,
            ("$u", userId), ("$k", kind), ("$c", currency), ("$s", sourceId ?? string.Empty), ("$t", since is { } from ? Text(from) : string.Empty),
            ("$g", Small(gainsOnly ? 1 : 0)));
        // PostgreSQL sums 64-bit integers into a numeric, which arrives as a decimal, while SQLite
        // gives a long. Convert accepts both; a cast would not.
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The batch is stored as the text it came in, without being parsed; one call makes one row.
    /// </summary>
    public void StoreAnalytics(long userId, string recordsJson, DateTimeOffset now) =>
        NonQuery("INSERT INTO analytics (user_id, received_at, records) VALUES ($u, $n, $r);", ("$u", userId), ("$n", Text(now)), ("$r", recordsJson));

    public int CountAnalyticsBatches(long userId)
    {
        using var lease = Open();
        using var command = Command(lease, null, "SELECT count(*) FROM analytics WHERE user_id = $u;", ("$u", userId));
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// In the order the batches were stored, each as the text StoreAnalytics was given.
    /// </summary>
    public IReadOnlyList<string> GetAnalyticsBatches(long userId)
    {
        using var lease = Open();
        using var command = Command(lease, null, "SELECT records FROM analytics WHERE user_id = $u ORDER BY id;", ("$u", userId));
        using var reader = command.ExecuteReader();
        var batches = new List<string>();
        while (reader.Read()) batches.Add(reader.GetString(0));
        return batches;
    }

    /// <summary>
    /// Storing the same address again only renews its time; a parent already linked by
    /// VerifyParentLink stays linked.
    /// </summary>
    public void StoreParentLink(long userId, string email, DateTimeOffset now) =>
        NonQuery(
            """
            INSERT INTO parent_links (user_id, email, updated_at) VALUES ($u, $e, $n)
            ON CONFLICT (user_id, email) DO UPDATE SET updated_at = excluded.updated_at;
            """,
            ("$u", userId), ("$e", email), ("$n", Text(now)));

    /// <summary>
    /// The parent's user id is null until VerifyParentLink has set it.
    /// </summary>
    public IReadOnlyList<(string Email, long? ParentUserId, DateTimeOffset UpdatedAt)> GetParentLinks(long userId)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "SELECT email, parent_user_id, updated_at FROM parent_links WHERE user_id = $u ORDER BY email;", ("$u", userId));
        using var reader = command.ExecuteReader();
        var links = new List<(string, long?, DateTimeOffset)>();
        while (reader.Read())
        {
            links.Add((reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetInt64(1), ParseTime(reader.GetString(2))));
        }

        return links;
    }

    /// <summary>
    /// Needs a link stored earlier by StoreParentLink and returns false when there is none. It does
    /// not look at a parent id already set, so a second call replaces it.
    /// </summary>
    public bool VerifyParentLink(long userId, string email, long parentUserId, DateTimeOffset now)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "UPDATE parent_links SET parent_user_id = $p, updated_at = $n WHERE user_id = $u AND email = $e;",
            ("$p", parentUserId), ("$n", Text(now)), ("$u", userId), ("$e", email));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Adds a ledger row rather than raising a total, so that KnowledgePointTotals can sum any span
    /// of time afterwards.
    /// </summary>
    public void AddKnowledgePoints(long userId, int points, DateTimeOffset at) =>
        NonQuery("INSERT INTO kp_ledger (user_id, points, earned_at) VALUES ($u, $p, $t);", ("$u", userId), ("$p", points), ("$t", Text(at)));

    /// <summary>
    /// Sums the points earned in the span, start included and end excluded, so adjoining spans
    /// count no entry twice. Highest total comes first and equal totals go by user id, which keeps
    /// the order stable. Users without a player row, or without entries in the span, do not appear.
    /// </summary>
    public IReadOnlyList<(long UserId, string Name, long Points)> KnowledgePointTotals(DateTimeOffset from, DateTimeOffset until, IReadOnlyCollection<long>? onlyUsers, int limit)
    {
        // With a user filter the statement gets no real limit, as the filter is applied only while
        // reading. Limited to 10 in the database, a wanted user ranked 40th would be lost before
        // the filter saw them. The price is that every total of the span is read.
        using var lease = Open();
        using var command = Command(lease, null,
            """
            SELECT k.user_id, p.name, sum(k.points) AS total FROM kp_ledger k JOIN players p ON p.user_id = k.user_id
            WHERE k.earned_at >= $from AND k.earned_at < $to
            GROUP BY k.user_id, p.name ORDER BY total DESC, k.user_id LIMIT $limit;
            """,
            ("$from", Text(from)), ("$to", Text(until)), ("$limit", onlyUsers is null ? limit : long.MaxValue));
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

        // Cuts the filtered list to size; without a filter the database has already kept to the
        // limit.
        return rows.Count > limit ? rows[..limit] : rows;
    }

    /// <summary>
    /// Deletes the player's game rows and puts the fresh player in place, all in one transaction.
    /// Account, sessions, buddy invites, parent links, location, analytics and kept replies are not
    /// in the list and stay.
    /// </summary>
    public void WipeGameData(long userId, PlayerRow freshPlayer)
    {
        using var lease = Open();
        using var transaction = lease.Begin();
        // Each text takes the user as $u, though student_teachers calls its column student_id. A
        // new table of game progress has to be added here, or its rows will survive a wipe.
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
            "DELETE FROM award_ledger WHERE user_id = $u;",
            "DELETE FROM quiz_stats WHERE user_id = $u;",
        })
        {
            using var command = Command(lease, transaction.Transaction, sql, ("$u", userId));
            command.ExecuteNonQuery();
        }

        // The player row is overwritten rather than deleted, and the id passed to this method wins
        // over the one in freshPlayer.
        WritePlayer(lease, transaction.Transaction, freshPlayer with { UserId = userId });
        transaction.Commit();
    }

    public AccountRow? FindAccountByBuddyCode(string buddyCode) =>
        QueryAccount("SELECT * FROM accounts WHERE buddy_code = $v;", buddyCode);

    /// <summary>
    /// An invite has a direction: the one from A to B is a different row from the one from B to A,
    /// so a caller who wants either must ask twice.
    /// </summary>
    public BuddyInviteRow? GetInvite(long fromUser, long toUser) =>
        QueryInvites("SELECT * FROM buddy_invites WHERE from_user = $a AND to_user = $b;", ("$a", fromUser), ("$b", toUser)).FirstOrDefault();

    public BuddyInviteRow? GetInviteById(long inviteId) =>
        QueryInvites("SELECT * FROM buddy_invites WHERE id = $a;", ("$a", inviteId)).FirstOrDefault();

    /// <summary>
    /// One row per direction. Setting it again changes status and time but keeps the row's id, so
    /// an id handed out earlier still works with GetInviteById. The status text is not checked
    /// here.
    /// </summary>
    public void SetInvite(long fromUser, long toUser, string status, DateTimeOffset now) =>
        NonQuery(
            """
            INSERT INTO buddy_invites (from_user, to_user, status, updated_at) VALUES ($a, $b, $s, $t)
            ON CONFLICT (from_user, to_user) DO UPDATE SET status = excluded.status, updated_at = excluded.updated_at;
            """,
            ("$a", fromUser), ("$b", toUser), ("$s", status), ("$t", Text(now)));

    /// <summary>
    /// Covers invites sent and received, each row once.
    /// </summary>
    public IReadOnlyList<BuddyInviteRow> InvitesOf(long userId) =>
        QueryInvites("SELECT * FROM buddy_invites WHERE from_user = $a OR to_user = $a ORDER BY id;", ("$a", userId));

    /// <summary>
    /// Keeps just the latest location of a player; no history is built up.
    /// </summary>
    public void SaveLocation(long userId, string json, DateTimeOffset now) =>
        NonQuery(
            """
            INSERT INTO player_locations (user_id, data, updated_at) VALUES ($u, $d, $t)
            ON CONFLICT (user_id) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at;
            """,
            ("$u", userId), ("$d", json), ("$t", Text(now)));

    public (string Json, DateTimeOffset UpdatedAt)? GetLocation(long userId)
    {
        using var lease = Open();
        using var command = Command(lease, null, "SELECT data, updated_at FROM player_locations WHERE user_id = $u;", ("$u", userId));
        using var reader = command.ExecuteReader();
        // The time is returned with the data so that the caller can judge how old the location is.
        return reader.Read() ? (reader.GetString(0), ParseTime(reader.GetString(1))) : null;
    }

    /// <summary>
    /// Runs any invite query whose statement selects all columns of buddy_invites; the columns are
    /// found by name. The rows are read into a list before the lease ends, as a reader cannot
    /// outlive its connection.
    /// </summary>
    private List<BuddyInviteRow> QueryInvites(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        using var lease = Open();
        using var command = Command(lease, null, sql, parameters);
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

    /// <summary>
    /// Keyed by objective id with exact, case-sensitive compares. An objective the player has not
    /// touched is simply absent, and a player without progress gets an empty dictionary.
    /// </summary>
    public IReadOnlyDictionary<string, TopicProgressRow> GetTopicProgress(long userId)
    {
        using var lease = Open();
        using var command = Command(lease, null,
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

    /// <summary>
    /// All three values are replaced, first_mastered_at included: passing null clears a time stored
    /// earlier, so a caller who wants to keep it must carry it over from GetTopicProgress.
    /// </summary>
    public void SaveTopicProgress(long userId, TopicProgressRow progress) =>
        NonQuery(
            """
            INSERT INTO topic_progress (user_id, objective_id, mastery_score, questions_answered, first_mastered_at) VALUES ($u, $o, $m, $q, $f)
            ON CONFLICT (user_id, objective_id) DO UPDATE SET mastery_score = excluded.mastery_score,
                questions_answered = excluded.questions_answered, first_mastered_at = excluded.first_mastered_at;
            """,
            ("$u", userId), ("$o", progress.ObjectiveId), ("$m", progress.MasteryScore), ("$q", progress.QuestionsAnswered),
            ("$f", progress.FirstMasteredAt is { } f ? Text(f) : null));

    /// <summary>
    /// Null when no domain was set for the player, or after WipeGameData has removed it.
    /// </summary>
    public string? GetLearningDomain(long userId)
    {
        using var lease = Open();
        using var command = Command(lease, null, "SELECT domain_id FROM learning_users WHERE user_id = $u;", ("$u", userId));
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Each player has one domain; setting another replaces it.
    /// </summary>
    public void SetLearningDomain(long userId, string domainId) =>
        NonQuery("INSERT INTO learning_users (user_id, domain_id) VALUES ($u, $d) ON CONFLICT (user_id) DO UPDATE SET domain_id = excluded.domain_id;",
            ("$u", userId), ("$d", domainId));

    /// <summary>
    /// Joining the same teacher again does nothing, so the first joined_at stays and with it the
    /// teacher's place in TeachersOf.
    /// </summary>
    public void JoinTeacher(long studentId, long teacherId, DateTimeOffset now) =>
        NonQuery("INSERT INTO student_teachers (student_id, teacher_id, joined_at) VALUES ($s, $t, $n) ON CONFLICT DO NOTHING;",
            ("$s", studentId), ("$t", teacherId), ("$n", Text(now)));

    /// <summary>
    /// Leaving a teacher the student never joined is no error.
    /// </summary>
    public void LeaveTeacher(long studentId, long teacherId) =>
        NonQuery("DELETE FROM student_teachers WHERE student_id = $s AND teacher_id = $t;", ("$s", studentId), ("$t", teacherId));

    /// <summary>
    /// Earliest joined first; the teacher id settles equal times, so the order does not change
    /// between calls.
    /// </summary>
    public IReadOnlyList<long> TeachersOf(long studentId) =>
        Ids("SELECT teacher_id FROM student_teachers WHERE student_id = $v ORDER BY joined_at, teacher_id;", studentId);

    public IReadOnlyList<long> StudentsOf(long teacherId) =>
        Ids("SELECT student_id FROM student_teachers WHERE teacher_id = $v ORDER BY student_id;", teacherId);

    /// <summary>
    /// The statement must name its single parameter $v and select a 64-bit id as its first column;
    /// the order is whatever the statement asks for.
    /// </summary>
    private List<long> Ids(string sql, long value)
    {
        using var lease = Open();
        using var command = Command(lease, null, sql, ("$v", value));
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read())
        {
            ids.Add(reader.GetInt64(0));
        }

        return ids;
    }

    /// <summary>
    /// The first call for a name gives 1001, the next 1002. Raising and reading are one statement,
    /// so callers racing for the same name get different numbers. Inside a player transaction that
    /// is rolled back the step is undone too, and the number is given out again.
    /// </summary>
    public long NextCounter(string name)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            """
            INSERT INTO counters (name, value) VALUES ($n, 1001)
            ON CONFLICT (name) DO UPDATE SET value = counters.value + 1 RETURNING value;
            """,
            ("$n", name));
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // The order column counts up with every use, so "least recently used" stays exact when many
    // uses share one clock reading.
    public void PutEntry(string table, string key, long owner, string value, DateTimeOffset now, TimeSpan age, int perOwner)
    {
        // Stores the entry and then trims its owner's entries in the same table, in one
        // transaction, so others do not see the owner above the bound in between. A key that
        // exists is taken over whole, including its owner.
        using var lease = Open();
        using var transaction = lease.Begin();
        using (var put = Command(lease, transaction.Transaction,
            """
            INSERT INTO shared_entries (tbl, key, owner, value, expires_at, used_seq)
            VALUES ($t, $k, $o, $v, $x, (SELECT coalesce(max(used_seq), 0) + 1 FROM shared_entries))
            ON CONFLICT (tbl, key) DO UPDATE SET owner = excluded.owner, value = excluded.value,
                expires_at = excluded.expires_at, used_seq = excluded.used_seq;
            """,
            ("$t", table), ("$k", key), ("$o", owner), ("$v", value), ("$x", Text(now + age))))
        {
            // Must run before the trimming: the new entry then has the highest used_seq and is the
            // last to be dropped.
            put.ExecuteNonQuery();
        }

        // The owner's least recently used entries make room; nobody else's.
        using (var crowd = Command(lease, transaction.Transaction,
            """
            DELETE FROM shared_entries WHERE tbl = $t AND owner = $o AND (expires_at <= $now OR used_seq NOT IN (
                SELECT used_seq FROM shared_entries WHERE tbl = $t AND owner = $o AND expires_at > $now ORDER BY used_seq DESC LIMIT $n));
            """,
            ("$t", table), ("$o", owner), ("$now", Text(now)), ("$n", perOwner)))
        {
            // With perOwner 3, live entries numbered 4, 7 and 9 and the new one at 10, the entries
            // 10, 9 and 7 stay and 4 goes. Expired entries of the owner go regardless of the
            // bound, and do not take up places in it.
            crowd.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// Takes the key only when it is free or its entry has expired, and returns whether it did; a
    /// live entry keeps its value, owner and expiry. As one statement decides and writes, two
    /// callers cannot both take a key. Unlike PutEntry it does not trim the owner's entries.
    /// </summary>
    public bool AddEntry(string table, string key, long owner, string value, DateTimeOffset now, TimeSpan age)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            """
            INSERT INTO shared_entries (tbl, key, owner, value, expires_at, used_seq)
            VALUES ($t, $k, $o, $v, $x, (SELECT coalesce(max(used_seq), 0) + 1 FROM shared_entries))
            ON CONFLICT (tbl, key) DO UPDATE SET owner = excluded.owner, value = excluded.value,
                expires_at = excluded.expires_at, used_seq = excluded.used_seq
            WHERE shared_entries.expires_at <= $now;
            """,
            ("$t", table), ("$k", key), ("$o", owner), ("$v", value), ("$x", Text(now + age)), ("$now", Text(now)));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Returns the value and in the same step renews its life to now plus age and marks it as last
    /// used, which protects it from the trimming in PutEntry. A missing or expired entry gives null
    /// and is not revived.
    /// </summary>
    public string? TouchEntry(string table, string key, DateTimeOffset now, TimeSpan age)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            """
            UPDATE shared_entries SET expires_at = $x, used_seq = (SELECT coalesce(max(used_seq), 0) + 1 FROM shared_entries)
            WHERE tbl = $t AND key = $k AND expires_at > $now RETURNING value;
            """,
            ("$t", table), ("$k", key), ("$now", Text(now)), ("$x", Text(now + age)));
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Compare and swap: the value is written only while the stored one still equals the expected
    /// one, so a change made since the caller read it is not lost. On false the caller has to read
    /// again. Expiry and order of use are left as they were.
    /// </summary>
    public bool ReplaceEntry(string table, string key, string expected, string value, DateTimeOffset now)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            "UPDATE shared_entries SET value = $v WHERE tbl = $t AND key = $k AND value = $e AND expires_at > $now;",
            ("$t", table), ("$k", key), ("$e", expected), ("$v", value), ("$now", Text(now)));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// True for the one call that removed the entry, whether or not it had expired.
    /// </summary>
    public bool DeleteEntry(string table, string key)
    {
        using var lease = Open();
        using var command = Command(lease, null, "DELETE FROM shared_entries WHERE tbl = $t AND key = $k;", ("$t", table), ("$k", key));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// An entry expiring exactly at now is removed, in line with the other methods here, which
    /// treat it as expired from that moment. Those already ignore expired entries, so this only
    /// frees space.
    /// </summary>
    public int PurgeEntries(DateTimeOffset now)
    {
        using var lease = Open();
        using var command = Command(lease, null, "DELETE FROM shared_entries WHERE expires_at <= $now;", ("$now", Text(now)));
        return command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Leads to the subclass's override, which frees the connections; this class owns none.
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Empty because nothing is held at this level. An override releases what it holds and then
    /// calls this one.
    /// </summary>
    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>
    /// Shared by the methods that write a player, so they store the same columns. A null
    /// transaction means the lease's running one, if any. A new column must be added to the insert
    /// list, its values, the update list and the parameters, and to GetPlayer; left out of the
    /// update list, it would be stored once and never change.
    /// </summary>
    private void WritePlayer(Lease lease, DbTransaction? transaction, PlayerRow player)
    {
        using var command = Command(lease, transaction,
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

    /// <summary>
    /// The statement must name its parameter $v and select all columns of accounts. Only the first
    /// row is read, so the condition should be on a column that identifies one account.
    /// </summary>
    private AccountRow? QueryAccount(string sql, object value)
    {
        using var lease = Open();
        using var command = Command(lease, null, sql, ("$v", value));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        // Both the sign-in time and the password columns may be null; they are tested first, since
        // reading a null as text or casting it to bytes would throw.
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

    /// <summary>
    /// For writes whose row count the caller does not need: an update or delete that matches
    /// nothing passes silently.
    /// </summary>
    private void NonQuery(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        using var lease = Open();
        using var command = Command(lease, null, sql, parameters);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Every statement of this class is built here. The caller disposes the command before its
    /// lease ends, as the using order in the callers ensures.
    /// </summary>
    private DbCommand Command(Lease lease, DbTransaction? transaction, string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var command = PrepareCommand(lease.Connection, sql);
        // Set on each use, also to null: a kept command would otherwise still carry the
        // transaction of its last call. Falling back to the lease's transaction is what makes
        // calls passing null part of a running player transaction.
        command.Transaction = transaction ?? lease.Ambient;
        Bind(command, sql, parameters);
        return command;
    }

    /// <summary>Gives the command the call's values of the statement's "$name" parameters.</summary>
    protected virtual void Bind(DbCommand command, string sql, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        // A kept command keeps its parameters between uses: when they are the ones this call names,
        // only their values are set.
        var kept = command.Parameters;
        // Lengths are compared first, as SameNames indexes both by the same position.
        if (kept.Count == parameters.Length && SameNames(kept, parameters))
        {
            for (var i = 0; i < parameters.Length; i++)
            {
                // ADO.NET expects DBNull for a database null; a plain null value would count as a
                // parameter not given.
                kept[i].Value = parameters[i].Value ?? DBNull.Value;
            }

            return;
        }

        // Reached for a new command or one with other parameters; clearing first keeps old names
        // from staying beside the new ones.
        kept.Clear();
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            kept.Add(parameter);
        }
    }

    /// <summary>
    /// Compares position by position, so the same names in another order count as different and the
    /// parameters are rebuilt. That matches the loop in Bind, which sets values by position.
    /// </summary>
    private static bool SameNames(DbParameterCollection kept, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        for (var i = 0; i < parameters.Length; i++)
        {
            if (!string.Equals(kept[i].ParameterName, parameters[i].Name, StringComparison.Ordinal)) return false;
        }

        return true;
    }

    /// <summary>
    /// Parameter values travel as object, so a number has to be boxed; both overloads leave that to
    /// SmallNumbers.
    /// </summary>
    private static object Small(int value) => Http.SmallNumbers.Box(value);

    private static object Small(long value) => Http.SmallNumbers.Box(value);

    /// <summary>
    /// Looks for a running transaction first: on a connection of its own, a call would not see that
    /// transaction's uncommitted writes and might wait on the row it has locked. Only a lease from
    /// the pool gets an owner, and so only that one is given back on dispose.
    /// </summary>
    private Lease Open() =>
        Ambient is { } ambient ? new Lease(ambient.Connection, ambient.Transaction, owner: null) : new Lease(OpenPooled(), null, owner: this);

    /// <summary>
    /// GetString throws on a database null, so nullable columns are read through this.
    /// </summary>
    protected static string? NullableString(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    /// <summary>
    /// Converting to UTC first is what lets the SQL compare times as text: 14:30 at +02:00 is
    /// written as 12:30:00.0000000+00:00, so equal moments give equal text. A time written in any
    /// other form would break the purges and expiry checks.
    /// </summary>
    protected static string Text(DateTimeOffset time) => time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// The inverse of Text, keeping all seven decimals of the second. Text that is not a time
    /// throws a FormatException rather than giving a default.
    /// </summary>
    private static DateTimeOffset ParseTime(string text) => DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
}
