namespace Velmora.LocalService;

/// <summary>How a <see cref="LocalServiceHost"/> runs.</summary>
public sealed class LocalServiceOptions
{
    /// <summary>Loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Where the service's own log lines go when embedded in a program with a log of its own; null writes them to the console.</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>The database file; null uses the user's data folder (see <see cref="Storage.DataPaths"/>).</summary>
    public string? DatabasePath { get; set; }

    /// <summary>
    /// A PostgreSQL connection string: the store lives on that server, shared by every service process
    /// that names it. Null keeps the SQLite file of <see cref="DatabasePath"/> (which then still names
    /// the folder of the avatars and the speech cache).
    /// </summary>
    public string? StoreConnectionString { get; set; }

    /// <summary>A Redis configuration ("host:port,..."): the hub's messages reach clients of every process through it. Null keeps them in this process.</summary>
    public string? RedisConfiguration { get; set; }

    /// <summary>
    /// The deployment's name on Redis: the hub's backplane and the processes' own channel are named
    /// after it, so several deployments (each with its own database) can share one Redis without
    /// hearing each other. Every process of one deployment must use the same. Null: the database's
    /// name (the PostgreSQL database of <see cref="StoreConnectionString"/>, else the SQLite file's name).
    /// </summary>
    public string? RedisChannelPrefix { get; set; }

    /// <summary>
    /// The address players reach the service by, such as the load balancer in front of several
    /// processes ("https://velmora.school.example"). Every link the service hands out (uploads,
    /// pictures, activities, reports) names it, and every link it checks must name it, so a link one
    /// process gave is good on all of them. None: the address the process is bound to.
    /// </summary>
    public string? PublicAddress { get; set; }

    /// <summary>
    /// Folder of served content (pictures, pages, configuration values); null serves none. Its
    /// "avatar/items.json" and "avatar/merchants.json", when it holds both, replace the built-in item
    /// catalogue and merchants (with its "avatar/appearance.json" when present), and its
    /// "duzavizs/duzavizs.json" the built-in duzaviz table.
    /// </summary>
    public string? ContentPath { get; set; }

    /// <summary>
    /// A folder holding the item and merchant tables themselves ("items.json", "merchants.json", and
    /// optionally "appearance.json"), which price trades; null takes those of <see cref="ContentPath"/>,
    /// else the copies built into the service.
    /// </summary>
    public string? ItemCatalogFolder { get; set; }

    /// <summary>
    /// The folder holding the game's reward tables ("progress/player-levels.json",
    /// "progress/catalogue.json", "world/tutorial.json"), from which the service grants level,
    /// achievement, mission and tutorial rewards; null reads "content" beside the program, where the
    /// build puts them. Without them no such reward is granted.
    /// </summary>
    public string? RewardTablesFolder { get; set; }

    /// <summary>The clock every decision of the service reads; tests pass their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>A session with no request for this long is over.</summary>
    public TimeSpan SessionIdleTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>
    /// How long an expired session is kept, marked ended, so that every late request carrying it is
    /// told which session to renew; afterwards its row is purged and the cookie gets a plain 401.
    /// </summary>
    public TimeSpan EndedSessionRetention { get; set; } = TimeSpan.FromHours(24);

    /// <summary>How long a remember-me token stays valid.</summary>
    public TimeSpan RememberMeLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>PBKDF2 iterations for new password hashes (at least 100,000).</summary>
    public int PasswordIterations { get; set; } = 210_000;

    /// <summary>
    /// Whether a new account starts at its first visit (creating its character, then the tutorial).
    /// Off, accounts are made as those from before the tutorial existed: every tutorial step done,
    /// so scripted sessions start in the town. The game's own embedded service and the service run
    /// alone turn it on (alone, unless started with --no-first-visit).
    /// </summary>
    public bool FirstVisitTutorial { get; set; }

    /// <summary>Enables the test-only paths under "/_test/".</summary>
    public bool TestMode { get; set; }

    /// <summary>"Development" allows destructive developer operations; anything else refuses them.</summary>
    public string EnvironmentName { get; set; } = "Production";

    /// <summary>The version text written into every reply envelope.</summary>
    public string VersionText { get; set; } = "velmora-local-1";

    /// <summary>The time zone whose midnight, Monday and 1 August cut the leaderboard intervals.</summary>
    public string LeaderboardTimeZone { get; set; } = "America/New_York";

    /// <summary>The pool revision the initialisation call reports.</summary>
    public string PoolRevisionId { get; set; } = "local";

    /// <summary>The speech program (a name looked up on PATH, or a path); when it is missing, spoken text is refused as unavailable.</summary>
    public string SpeechProgram { get; set; } = "espeak-ng";

    /// <summary>The MP3 encoder the spoken WAV goes through (a name on PATH, or a path).</summary>
    public string Mp3Encoder { get; set; } = "lame";

    /// <summary>The most bytes the speech cache of this process takes; past it, the clips used longest ago are deleted.</summary>
    public long SpeechCacheBytes { get; set; } = Speech.SpeechSynthesizer.DefaultCacheBytes;
}
