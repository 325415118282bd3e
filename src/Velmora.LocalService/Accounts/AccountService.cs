using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Qel.Zentrel.Models;
using Velmora.LocalService.Security;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Accounts;

/// <summary>
/// Accounts, sign-in and sessions. The session cookie is the only thing that proves who a caller
/// is; it holds a 256-bit secret of which only the SHA-256 is stored. Nothing here logs a
/// password, token, session secret, user id or e-mail address.
/// </summary>
public sealed partial class AccountService
{
    public const string SessionCookieName = "qel_session";
    public const string DeviceCookieName = "qel_device_id";
    public const string InvalidCredentialsMessage = "Invalid username/email or password";

    /// <summary>The fixed provider name of the local single sign-on test provider.</summary>
    public const string LocalTestProvider = "local_test";
    public const string GoogleProvider = "google";

    private static readonly TimeSpan SingleSignOnCodeLifetime = TimeSpan.FromMinutes(5);

    public const string DeepLinkHeader = "Qel-Mbqh-Cmqe-Aizzd";
    private static readonly TimeSpan DeepLinkLifetime = TimeSpan.FromMinutes(5);

    /// <summary>
    /// How stale a session's stored last-seen time may grow. Every authenticated call resets the idle
    /// clock, but writing that to the file on every call made each read a write; the exact time is
    /// kept in memory and stored at most this often (and when the service stops).
    /// </summary>
    public static readonly TimeSpan LastSeenStoreInterval = TimeSpan.FromMinutes(1);

    // Unused deep-link tokens by their hash, in the store's expiring table: a link minted by one
    // process signs in on whichever process the game reaches.
    private readonly Endpoints.StoredTable<long> _deepLinks;

    // Session id -> the latest time it was seen (UTC ticks), newer than (or equal to) the stored one.
    // Held as a number, which the dictionary updates in place, where a time would cost a new entry
    // on every request.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, long> _lastSeen = new();

    // Open sessions by their secret's hash, so a request does not read its session from the file:
    // every change of a session row is made here (one service owns the file), and the copy with it.
    // _sessionGate orders a copy's first read against the session ending, so an ending session is
    // never copied after it was dropped.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SessionRow> _openSessions = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> _openSessionHashes = new();
    private readonly Lock _sessionGate = new();

    // On a shared store a copy is trusted for a few seconds only, and only while every process is
    // told of session ends (the cluster channel): a session ended elsewhere is refused here once that
    // notice arrives, and at the latest when the copy is this old. Ticks of the system's clock.
    private static readonly long SharedCopyMilliseconds = 5_000;

    /// <summary>How long another process may serve its copy of a session that has ended here.</summary>
    public static TimeSpan SharedCopyLifetime => TimeSpan.FromMilliseconds(SharedCopyMilliseconds);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _copiedAt = new(StringComparer.Ordinal);
    private volatile bool _endsAnnounced;

    // Accounts and the devices they had sessions on in this run (logout deletes the stored row, and
    // a player who signed out is still on their own device). Bounded, as made-up devices cost nothing.
    private const int MaxFamiliarDevices = 100_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(long UserId, Guid DeviceId), byte> _familiarDevices = new();
    private readonly IServiceStore _store;
    private readonly LocalServiceOptions _options;
    private readonly PasswordHasher _hasher;
    private readonly ILogger _logger;

    public AccountService(IServiceStore store, LocalServiceOptions options, ILogger logger)
    {
        _store = store;
        _options = options;
        _hasher = new PasswordHasher(options.PasswordIterations);
        _logger = logger;
        _deepLinks = new Endpoints.StoredTable<long>(store, "deep_links", options.Clock, DeepLinkLifetime, 16);
    }

    /// <summary>Raised after a session ended by logout or expiry, with its store id.</summary>
    public event Action<long>? SessionEnded;

    private DateTimeOffset Now => _options.Clock.GetUtcNow();

    public static string NormaliseUsername(string? name) => (name ?? string.Empty).Trim().ToLowerInvariant();

    public static string UsernameTakenMessage(string name) => $"Username ({name}) is already in use";

    /// <summary>Checks a user name for registration; null when acceptable, else the refusal message.</summary>
    public static string? CheckUsernameShape(string normalised)
    {
        if (normalised.Length is < 3 or > 32 || !UsernamePattern().IsMatch(normalised))
        {
            return "Username must be 3 to 32 letters, digits, '.', '_' or '-'";
        }

        return null;
    }

    public bool UsernameExists(string normalised) => _store.FindAccountByUsername(normalised) is not null;

    /// <summary>The tutorial record of an account made without its first visit: every step done.</summary>
    public const string TutorialDoneRecord =
        "{\"variables\":[{\"key\":-5,\"Value\":true},{\"key\":0,\"Value\":true},{\"key\":1,\"Value\":true},{\"key\":2,\"Value\":true},{\"key\":3,\"Value\":true},"
        + "{\"key\":4,\"Value\":true},{\"key\":5,\"Value\":true},{\"key\":6,\"Value\":true},{\"key\":7,\"Value\":true},{\"key\":8,\"Value\":true},"
        + "{\"key\":9,\"Value\":true},{\"key\":10,\"Value\":true},{\"key\":11,\"Value\":true},{\"key\":100,\"Value\":true}]}";

    // A new account either comes to its first visit or, without it, starts with the tutorial done.
    private AccountRow? Started(AccountRow? created)
    {
        if (created is not null && !_options.FirstVisitTutorial)
        {
            _store.SaveUserState(created.Id, "qel.vlm.quest", 2, TutorialDoneRecord, null, Now);
        }

        return created;
    }

    /// <summary>Creates a student account and its empty player. Null when the name is taken.</summary>
    public AccountRow? CreateStudent(string normalisedUsername, string password, string? firstName, string? lastInitial)
    {
        var (hash, salt) = _hasher.Hash(password);
        var account = new NewAccount(normalisedUsername, null, firstName, lastInitial, "student", hash, salt, _hasher.Iterations, Now, NewBuddyCode());
        return Started(_store.CreateAccount(account, NewPlayer(firstName ?? normalisedUsername)));
    }

    /// <summary>Creates an account of any role with a password (seeding teachers and test users).</summary>
    public AccountRow? CreateAccount(string normalisedUsername, string password, string role, string? firstName = null)
    {
        var (hash, salt) = _hasher.Hash(password);
        var account = new NewAccount(normalisedUsername, null, firstName, null, role, hash, salt, _hasher.Iterations, Now, NewBuddyCode());
        return Started(_store.CreateAccount(account, NewPlayer(firstName ?? normalisedUsername)));
    }

    /// <summary>Creates an account that signs in only through single sign-on (no password).</summary>
    public AccountRow? CreateSingleSignOnAccount(string email, string? firstName, string? lastName)
    {
        var baseName = NormaliseUsername(email.Split('@')[0]);
        baseName = UsernameCleanup().Replace(baseName, string.Empty);
        if (baseName.Length < 3)
        {
            baseName = "player";
        }

        for (var attempt = 0; attempt < 20; attempt++)
        {
            var name = attempt == 0 ? baseName : string.Create(CultureInfo.InvariantCulture, $"{baseName}{Random.Shared.Next(1000, 9999)}");
            var initial = string.IsNullOrEmpty(lastName) ? null : lastName[..1];
            var account = new NewAccount(name, email, firstName, initial, "student", null, null, 0, Now, NewBuddyCode());
            var created = Started(_store.CreateAccount(account, NewPlayer(firstName ?? name)));
            if (created is not null)
            {
                return created;
            }

            if (_store.FindAccountByEmail(email) is { } existing)
            {
                return existing;
            }
        }

        return null;
    }

    /// <summary>
    /// Whether the account named (by user name or e-mail) has had a session on the device: one opened
    /// in this run, or one still stored. The sign-in throttle holds such a device back only by its own failures.
    /// </summary>
    public bool IsFamiliarDevice(string? usernameOrEmail, Guid deviceId)
    {
        var name = NormaliseUsername(usernameOrEmail);
        var account = name.Length == 0 ? null : _store.FindAccountByUsername(name) ?? _store.FindAccountByEmail(name);
        return account is not null && (_familiarDevices.ContainsKey((account.Id, deviceId)) || _store.HasSessionOnDevice(account.Id, deviceId));
    }

    /// <summary>The account whose name or e-mail and password match; null otherwise, after the same work.</summary>
    public AccountRow? CheckPassword(string? usernameOrEmail, string? password)
    {
        var name = NormaliseUsername(usernameOrEmail);
        password ??= string.Empty;
        var account = name.Length == 0 ? null : _store.FindAccountByUsername(name) ?? _store.FindAccountByEmail(name);
        if (account?.PasswordHash is null || account.PasswordSalt is null)
        {
            _hasher.VerifyAgainstNobody(password);
            return null;
        }

        return PasswordHasher.Verify(password, account.PasswordHash, account.PasswordSalt, account.PasswordIterations) ? account : null;
    }

    /// <summary>
    /// Mints a one-time code of the service's identity page for the given e-mail. Single sign-on accepts
    /// only such codes (provider "google" or "local_test"); no outside identity provider is contacted.
    /// </summary>
    public string IssueSingleSignOnCode(string email, string? firstName = null, string? lastName = null)
    {
        var code = SecretTokens.NewSecret();
        _store.StoreSingleSignOnCode(SecretTokens.HashForStorage(code),
            new SingleSignOnCodeRow(email.Trim().ToLowerInvariant(), firstName, lastName, Now + SingleSignOnCodeLifetime));
        return code;
    }

    /// <summary>
    /// Mints a one-time deep-link token for a user (test mode only): the session start accepts it
    /// once, within 5 minutes, in place of a session, and opens one.
    /// </summary>
    public string MintDeepLinkToken(long userId)
    {
        if (!_options.TestMode)
        {
            throw new InvalidOperationException("Deep-link tokens exist only in test mode.");
        }

        var token = SecretTokens.NewSecret();
        _deepLinks.Set(SecretTokens.HashForStorage(token), userId, userId);
        return token;
    }

    /// <summary>The user of a valid deep-link token, which is used up; null otherwise.</summary>
    public AccountRow? TakeDeepLinkToken(string? token)
    {
        if (!_options.TestMode || string.IsNullOrEmpty(token) || !_deepLinks.TryTake(SecretTokens.HashForStorage(token), out var userId))
        {
            return null;
        }

        return _store.GetAccount(userId);
    }

    public SingleSignOnCodeRow? TakeSingleSignOnCode(string? code) =>
        string.IsNullOrEmpty(code) ? null : _store.TakeSingleSignOnCode(SecretTokens.HashForStorage(code), Now);

    public AccountRow? FindByEmail(string email) => _store.FindAccountByEmail(email.Trim().ToLowerInvariant());

    /// <summary>
    /// Opens a session for the account: stores the secret's hash, sets the cookie, records the
    /// sign-in time and, when asked, issues a remember-me token (stored hashed).
    /// </summary>
    public LoginResponseData OpenSession(AccountRow account, Guid deviceId, bool rememberMe, HttpResponse response) =>
        OpenSessionRow(account, deviceId, rememberMe, response).Data;

    /// <summary>As <see cref="OpenSession"/>, also giving the stored session.</summary>
    public (LoginResponseData Data, SessionRow Session) OpenSessionRow(AccountRow account, Guid deviceId, bool rememberMe, HttpResponse response)
    {
        var secret = SecretTokens.NewSecret();
        var now = Now;
        var session = _store.CreateSession(SecretTokens.NewPublicId(), SecretTokens.HashForStorage(secret), account.Id, deviceId, rememberMe, now);
        if (_familiarDevices.Count < MaxFamiliarDevices)
        {
            _familiarDevices.TryAdd((account.Id, deviceId), 0);
        }
        _store.SetCurrentSignInAt(account.Id, now);

        string? rememberMeToken = null;
        if (rememberMe)
        {
            rememberMeToken = SecretTokens.NewSecret();
            _store.StoreRememberMeToken(account.Id, SecretTokens.HashForStorage(rememberMeToken), now, now + _options.RememberMeLifetime);
        }

        response.Cookies.Append(SessionCookieName, secret, new CookieOptions
        {
            HttpOnly = true,
            Path = "/",
            SameSite = SameSiteMode.Lax,
            Secure = false,
            MaxAge = rememberMe ? _options.RememberMeLifetime : null,
        });

        _logger.SessionOpened(account.Role);
        return (SessionData(account, session, rememberMeToken), session);
    }

    /// <summary>
    /// The session data the client keeps. The cookie carries the session; <c>AuthToken</c> is a
    /// fixed marker that is not a credential, so that the client still records its session id.
    /// </summary>
    public static LoginResponseData SessionData(AccountRow account, SessionRow session, string? rememberMeToken) => new()
    {
        SessionId = session.PublicId,
        UserId = account.Id,
        UserRole = account.Role,
        ServiceToken = null,
        RememberMe = session.RememberMe,
        RememberMeToken = rememberMeToken,
        DeviceId = session.DeviceId,
        AuthToken = "cookie",
        AuthTokenName = SessionCookieName,
    };

    /// <summary>Resolves the request's session cookie, ending the session when it has sat idle too long.</summary>
    public SessionLookup Resolve(HttpRequest request)
    {
        // The game's own header is read where it lies; any other form goes through the full parser.
        if (request.Headers.Cookie is { Count: 1 } header && PlainCookies.TryFind(header[0], SessionCookieName, out var plain))
        {
            return plain.IsEmpty ? SessionLookup.None : Resolve(plain);
        }

        if (!request.Cookies.TryGetValue(SessionCookieName, out var secret) || string.IsNullOrEmpty(secret))
        {
            return SessionLookup.None;
        }

        return Resolve(secret);
    }

    public SessionLookup Resolve(string secret) => Resolve(secret.AsSpan());

    private SessionLookup Resolve(ReadOnlySpan<char> secret)
    {
        var session = FindOpenCopy(secret) ?? FindSession(SecretTokens.HashForStorage(secret.ToString()));
        if (session is null)
        {
            return SessionLookup.None;
        }

        // An expired session stays named to every request that still carries it (several are often
        // in flight at once), so each of them leads the client to sign in again rather than out.
        if (session.EndedAt is { } endedAt)
        {
            return Now - endedAt > _options.EndedSessionRetention ? SessionLookup.None : new SessionLookup(null, session.PublicId);
        }

        if (Now - LastSeen(session.Id, session.LastSeenAt) > _options.SessionIdleTimeout)
        {
            // Idle by this process's copy; another process may have seen it since.
            if (_store.IsShared && _store.FindSessionBySecretHash(session.SecretHash) is { EndedAt: null } stored
                && Now - LastSeen(stored.Id, stored.LastSeenAt) <= _options.SessionIdleTimeout)
            {
                _openSessions.TryUpdate(stored.SecretHash, stored, session);
                return new SessionLookup(stored, null);
            }

            ExpireSession(session.Id);
            return new SessionLookup(null, session.PublicId);
        }

        return new SessionLookup(session, null);
    }

    /// <summary>
    /// Expires every session that has sat idle too long (their hub connections close) and purges
    /// sessions that ended longer ago than the retention window; returns how many it expired.
    /// </summary>
    public int EndIdleSessions()
    {
        var cutoff = Now - _options.SessionIdleTimeout;
        var ids = _store.FindIdleSessions(cutoff);
        var expired = 0;
        foreach (var id in ids)
        {
            // Idle by its stored time, but seen since: store the newer time so the sweep stops finding it.
            if (_lastSeen.TryGetValue(id, out var ticks) && AtUtc(ticks) is var seen && seen >= cutoff)
            {
                _store.TouchSession(id, seen);
                continue;
            }

            if (ExpireSession(id))
            {
                expired++;
            }
        }

        _store.PurgeEndedSessions(Now - _options.EndedSessionRetention);
        return expired;
    }

    /// <summary>
    /// Marks a session expired: later requests carrying it get 401 naming it, so the client signs in
    /// again. Closes its hub connections once; false when it had already ended.
    /// </summary>
    public bool ExpireSession(long sessionId)
    {
        lock (_sessionGate)
        {
            var ended = _store.MarkSessionEnded(sessionId, Now);
            ForgetSession(sessionId);
            if (!ended)
            {
                return false;
            }
        }

        SessionEnded?.Invoke(sessionId);
        return true;
    }

    /// <summary>Expires every open session of a user (the expire-session switch); hubs close.</summary>
    public void ExpireSessionsOf(long userId)
    {
        IReadOnlyList<long> ended;
        lock (_sessionGate)
        {
            ended = _store.MarkSessionsOfUserEnded(userId, Now);
            foreach (var id in ended)
            {
                ForgetSession(id);
            }
        }

        foreach (var id in ended)
        {
            SessionEnded?.Invoke(id);
        }
    }

    /// <summary>
    /// Resets the idle clock of a session: exactly in memory, and in the file when the stored time is
    /// <see cref="LastSeenStoreInterval"/> old or more.
    /// </summary>
    public void Touch(SessionRow session)
    {
        var now = Now;
        _lastSeen.AddOrUpdate(session.Id, static (_, at) => at, static (_, seen, at) => seen > at ? seen : at, now.UtcTicks);
        if (now - session.LastSeenAt >= LastSeenStoreInterval)
        {
            _store.TouchSession(session.Id, now);
            // The copy learns the stored time, so the next minute's calls do not write it again.
            var stored = session with { LastSeenAt = now };
            _openSessions.TryUpdate(session.SecretHash, stored, session);
        }
    }

    /// <summary>
    /// Stores the last-seen times held only in memory (the service stopping), so a restart does not
    /// expire a session early. A killed process loses at most <see cref="LastSeenStoreInterval"/> of them.
    /// </summary>
    public void StoreLastSeen()
    {
        foreach (var (id, seen) in _lastSeen)
        {
            _store.TouchSessionIfOlder(id, AtUtc(seen));
        }
    }

    /// <summary>
    /// Every session end of the other processes on the shared store is reported to this one
    /// (<see cref="ForgetEndedElsewhere"/>), so open sessions may be copied here for a few seconds.
    /// </summary>
    public void AnnounceEndsElsewhere() => _endsAnnounced = true;

    /// <summary>A session ended on another process: its copy here goes at once.</summary>
    public void ForgetEndedElsewhere(long sessionId)
    {
        lock (_sessionGate)
        {
            ForgetSession(sessionId);
        }
    }

    /// <summary>
    /// The fresh copy of an open session this secret names, found by its hash without making a
    /// text of it (the usual request's case); null sends the caller the whole way round.
    /// </summary>
    private SessionRow? FindOpenCopy(ReadOnlySpan<char> secret)
    {
        if (_store.IsShared && !_endsAnnounced)
        {
            return null;
        }

        Span<char> hash = stackalloc char[SecretTokens.HashCharacters];
        return SecretTokens.TryHashForStorage(secret, hash)
            && _openSessions.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(hash, out var secretHash, out var known)
            && IsFresh(secretHash)
                ? known
                : null;
    }

    private SessionRow? FindSession(string secretHash)
    {
        // On a shared store without word of the others' session ends, the row is the only truth.
        if (_store.IsShared && !_endsAnnounced)
        {
            return _store.FindSessionBySecretHash(secretHash);
        }

        if (_openSessions.TryGetValue(secretHash, out var known) && IsFresh(secretHash))
        {
            return known;
        }

        lock (_sessionGate)
        {
            if (_openSessions.TryGetValue(secretHash, out known) && IsFresh(secretHash))
            {
                return known;
            }

            var session = _store.FindSessionBySecretHash(secretHash);
            if (session is { EndedAt: null })
            {
                _openSessions[secretHash] = session;
                _openSessionHashes[session.Id] = secretHash;
                _copiedAt[secretHash] = Environment.TickCount64;
            }
            else if (known is not null)
            {
                // Ended or gone meanwhile (by another process): the old copy goes.
                ForgetSession(known.Id);
            }

            return session;
        }
    }

    private bool IsFresh(string secretHash) =>
        !_store.IsShared || (_copiedAt.TryGetValue(secretHash, out var at) && Environment.TickCount64 - at < SharedCopyMilliseconds);

    // Called with _sessionGate held, after the row has changed.
    private void ForgetSession(long sessionId)
    {
        _lastSeen.TryRemove(sessionId, out _);
        if (_openSessionHashes.TryRemove(sessionId, out var hash))
        {
            _openSessions.TryRemove(hash, out _);
            _copiedAt.TryRemove(hash, out _);
        }
    }

    private DateTimeOffset LastSeen(long sessionId, DateTimeOffset stored) =>
        _lastSeen.TryGetValue(sessionId, out var seen) && seen > stored.UtcTicks ? AtUtc(seen) : stored;

    private static DateTimeOffset AtUtc(long ticks) => new(ticks, TimeSpan.Zero);

    /// <summary>
    /// Ends a session for good (logout, account wipe): the row goes, so its cookie gets a plain 401
    /// and names nothing that could be renewed.
    /// </summary>
    public void EndSession(long sessionId)
    {
        lock (_sessionGate)
        {
            _store.DeleteSession(sessionId);
            ForgetSession(sessionId);
        }

        SessionEnded?.Invoke(sessionId);
    }

    public static void ExpireCookie(HttpResponse response) =>
        response.Cookies.Delete(SessionCookieName, new CookieOptions { Path = "/", HttpOnly = true, SameSite = SameSiteMode.Lax });

    /// <summary>The device id a request names: the body's value, else the device cookie, else a new one.</summary>
    public static Guid DeviceIdOf(string? bodyDeviceId, HttpRequest request)
    {
        if (Guid.TryParse(bodyDeviceId, out var fromBody) && fromBody != Guid.Empty)
        {
            return fromBody;
        }

        if (request.Cookies.TryGetValue(DeviceCookieName, out var cookie) && Guid.TryParse(cookie, out var fromCookie) && fromCookie != Guid.Empty)
        {
            return fromCookie;
        }

        return Guid.NewGuid();
    }

    private static PlayerRow NewPlayer(string name) => new(0, name, 1, 0, 0, 0, 0, "1", false, true);

    private static string NewBuddyCode() => SecretTokens.NewPublicId()[..8].ToUpperInvariant();

    [GeneratedRegex("^[a-z0-9._-]+$")]
    private static partial Regex UsernamePattern();

    [GeneratedRegex("[^a-z0-9._-]")]
    private static partial Regex UsernameCleanup();
}
