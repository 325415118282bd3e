/*
 * Checks how ServiceHealth.IsStoreUnreachable sorts exceptions into a store outage or any other
 * failure. The exceptions are built by hand, so no service or database runs. Each row of the table
 * becomes one test case: a description, the exception and the verdict expected for it.
 */
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmora.LocalService.Http;

namespace Velmora.LocalService.Tests.Faults;

/// <summary>
/// Only a database out of reach becomes a 503: a fault of the request or a full disk keeps its own
/// answer, so a client never retries what can never pass nor takes a passing outage for a refusal.
/// </summary>
public sealed class StoreOutageTests
{
    /// <summary>
    /// The exception type alone cannot decide: both PostgresException and SqliteException appear
    /// with either verdict. What differs is the error code, as with SQLite's 10 and 14 against 13
    /// and 19, or the inner exception. The InvalidOperationException rows show that a wrapper
    /// counts only when it holds a connection failure.
    /// </summary>
    public static TheoryData<string, Exception, bool> Failures => new()
    {
        { "PostgreSQL refused the connection", new NpgsqlException("Failed to connect", new SocketException((int)SocketError.ConnectionRefused)), true },
        { "the connection was cut mid-read", new NpgsqlException("Exception while reading from stream", new EndOfStreamException()), true },
        { "the server is shutting down", new PostgresException("terminating connection", "FATAL", "FATAL", PostgresErrorCodes.AdminShutdown), true },
        { "the server is still starting", new PostgresException("starting up", "FATAL", "FATAL", PostgresErrorCodes.CannotConnectNow), true },
        { "a connection failure class 08", new PostgresException("lost", "FATAL", "FATAL", PostgresErrorCodes.ConnectionFailure), true },
        { "wrapped by the caller", new InvalidOperationException("store", new NpgsqlException("Failed to connect", new TimeoutException())), true },
        { "the SQLite file cannot be opened", new SqliteException("unable to open database file", 14), true },
        { "the SQLite file cannot be read", new SqliteException("disk I/O error", 10), true },
        { "a unique violation", new PostgresException("duplicate key", "ERROR", "ERROR", PostgresErrorCodes.UniqueViolation), false },
        { "the PostgreSQL disk is full", new PostgresException("no space", "ERROR", "ERROR", PostgresErrorCodes.DiskFull), false },
        { "the SQLite disk is full", new SqliteException("database or disk is full", 13), false },
        { "a SQLite constraint", new SqliteException("constraint failed", 19), false },
        { "a bug of the service", new InvalidOperationException("no"), false },
    };

    /// <summary>
    /// Comparing with the expected flag lets one assertion cover both verdicts; the description is
    /// only the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_a_database_out_of_reach_is_answered_as_unavailable(string what, Exception failure, bool unreachable) =>
        Assert.True(ServiceHealth.IsStoreUnreachable(failure) == unreachable, what);
}
