using Npgsql;
using Velmora.LocalService.Storage;
using Velmora.LocalService.Tests.Cluster;

namespace Velmora.LocalService.Tests.Storage;

/// <summary>
/// The PostgreSQL store hands its connections back to the pool without the session reset, so each
/// call must leave its connection as it found it: no transaction still open, no lock still held.
/// A pool of one connection makes every call meet the one before it.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class PostgresConnectionReuseTests
{
    private const string Reused = "velmora-reused";
    private static readonly DateTimeOffset T0 = new(2026, 3, 1, 8, 0, 0, TimeSpan.Zero);

    [ClusterFact]
    public void A_player_change_that_fails_midway_leaves_nothing_for_the_next_call()
    {
        var database = ClusterServers.Instance.NewDatabase();
        AccountRow user;
        using (var setUp = new PostgresServiceStore(database))
        {
            setUp.Migrate();
            user = setUp.CreateAccount(new NewAccount("mila", null, null, null, "student", null, null, 0, T0, "Bmila"), new PlayerRow(0, "mila", 1, 0, 0, 0, 0, "1", false, true))!;
        }

        using var store = new PostgresServiceStore(database + ";Maximum Pool Size=1;Application Name=" + Reused);

        Assert.Throws<InvalidOperationException>(() => store.InPlayerTransaction<int>(user.Id, () =>
        {
            store.SaveUserState(user.Id, "camp", 0, "{\"c\":1}", 1, T0);
            throw new InvalidOperationException("the handler failed");
        }));

        // The failed change is gone, and the same connection serves the next change and commits it.
        Assert.Null(store.GetUserState(user.Id, "camp", 0));
        store.InPlayerTransaction(user.Id, () => store.SaveUserState(user.Id, "camp", 0, "{\"c\":2}", 2, T0));
        Assert.Equal("{\"c\":2}", store.GetUserState(user.Id, "camp", 0));
        Assert.Equal(["idle"], States(database));
    }

    // A connection keeps one command per statement (and calls one after another get the same
    // connection): each call must still send its own values, a value missing where the last call had
    // one (and the other way round), and after a call the server refused.
    [ClusterFact]
    public void A_kept_statement_sends_each_call_its_own_values_after_a_refused_call_too()
    {
        var database = ClusterServers.Instance.NewDatabase();
        using var store = new PostgresServiceStore(database);
        store.Migrate();
        var player = new PlayerRow(0, "p", 1, 0, 0, 0, 0, "1", false, true);

        var ada = store.CreateAccount(new NewAccount("ada", "ada@example.org", "Ada", null, "student", null, null, 0, T0, "Bada"), player with { Name = "ada" });
        Assert.Null(store.CreateAccount(new NewAccount("ada", null, null, null, "student", null, null, 0, T0, "Bada2"), player with { Name = "ada" }));
        var bo = store.CreateAccount(new NewAccount("bo", null, null, "K", "teacher", null, null, 0, T0.AddDays(1), "Bbo"), player with { Name = "bo" });

        Assert.Equal(("ada", "ada@example.org", "Ada", (string?)null, "student"), (ada!.Username, ada.Email, ada.FirstName, ada.LastInitial, ada.Role));
        Assert.Equal(("bo", (string?)null, (string?)null, "K", "teacher"), (bo!.Username, bo.Email, bo.FirstName, bo.LastInitial, bo.Role));
        Assert.Null(store.FindAccountByBuddyCode("Bada2"));

        for (var i = 0; i < 3; i++)
        {
            store.SaveUserState(ada.Id, "camp", 0, "{\"a\":" + i + "}", i + 1, T0);
            store.SaveUserState(bo.Id, "camp", 0, "{\"b\":" + i + "}", i + 1, T0);
        }

        Assert.Equal(("{\"a\":2}", "{\"b\":2}"), (store.GetUserState(ada.Id, "camp", 0), store.GetUserState(bo.Id, "camp", 0)));
        // A stale save is refused by the same kept statement, and the next one passes again.
        Assert.Equal(RevisionedSaveResult.StaleRevision, store.SaveUserState(ada.Id, "camp", 0, "{\"a\":9}", 1, T0));
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveUserState(ada.Id, "camp", 0, "{\"a\":4}", 4, T0));
        Assert.Equal("{\"a\":4}", store.GetUserState(ada.Id, "camp", 0));
    }

    [ClusterFact]
    public void Migrating_holds_no_lock_once_done()
    {
        var database = ClusterServers.Instance.NewDatabase();
        using var store = new PostgresServiceStore(database + ";Maximum Pool Size=1");
        store.Migrate();
        Assert.True(store.SchemaVersion > 0);
        Assert.Equal(0, AdvisoryLocks(database));

        // A second process starting on the same database migrates past the first one's lock.
        using var second = new PostgresServiceStore(database);
        second.Migrate();
        Assert.Equal(store.SchemaVersion, second.SchemaVersion);
    }

    [ClusterFact]
    public void After_a_busy_spell_the_calls_of_a_quiet_one_go_to_one_connection_not_each_in_turn()
    {
        const string quiet = "velmora-quiet";
        var (database, store, user) = AfterBusySpell(quiet, "noa", 4);
        using var _ = store;
        Assert.True(Connections(database, quiet) >= 4);
        var mark = ServerNow(database);
        for (var i = 0; i < 12; i++)
        {
            store.SaveUserState(user.Id, "camp", 0, "{\"c\":" + i + "}", i + 1, T0);
            Assert.Equal("{\"c\":" + i + "}", store.GetUserState(user.Id, "camp", 0));
        }

        Assert.Equal(1, Connections(database, quiet, since: mark));
    }

    // A kept connection is kept no longer than the driver would keep it (here two seconds), also when
    // no call comes to find it past its time: the service's sweep hands it back to the driver's pool,
    // which closes it as it closes any idle one (here after a second).
    [ClusterFact]
    public void A_quiet_store_lets_its_kept_connections_go_at_the_sweep_and_keeps_the_fresh_ones()
    {
        const string swept = "velmora-swept";
        var (database, store, user) = AfterBusySpell(swept, "ela", 3, ";Connection Lifetime=2;Connection Idle Lifetime=1;Connection Pruning Interval=1");
        using var _ = store;
        Assert.True(Connections(database, swept) >= 1);
        Thread.Sleep(2200);
        store.ReleaseIdleConnections();
        Assert.True(SpinWait.SpinUntil(() => Connections(database, swept) == 0, TimeSpan.FromSeconds(10)));

        // The store works on, on a new connection, which the sweep keeps until its time is up.
        store.SaveUserState(user.Id, "camp", 0, "{\"c\":1}", 1, T0);
        Assert.Equal("{\"c\":1}", store.GetUserState(user.Id, "camp", 0));
        store.ReleaseIdleConnections();
        Assert.Equal(1, Connections(database, swept));
        Thread.Sleep(2200);
        store.ReleaseIdleConnections();
        Assert.True(SpinWait.SpinUntil(() => Connections(database, swept) == 0, TimeSpan.FromSeconds(10)));
    }

    [ClusterFact]
    public void A_connection_the_server_ended_is_not_handed_out_again()
    {
        const string ended = "velmora-ended";
        var (database, store, user) = AfterBusySpell(ended, "ivo", 3);
        using var _ = store;

        // The server ends every connection the store keeps, as a restart would.
        using (var admin = new NpgsqlConnection(database + ";Pooling=false"))
        {
            admin.Open();
            using var end = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND application_name = @a;", admin);
            end.Parameters.AddWithValue("a", ended);
            end.ExecuteNonQuery();
        }

        // The first call meets a dead connection and fails; every call after it gets a live one.
        Assert.ThrowsAny<Exception>(() => store.GetUserState(user.Id, "camp", 0));
        for (var i = 0; i < 4; i++)
        {
            store.SaveUserState(user.Id, "camp", 0, "{\"c\":" + i + "}", i + 1, T0);
        }

        Assert.Equal("{\"c\":3}", store.GetUserState(user.Id, "camp", 0));
    }

    // The connections the store keeps are the driver's too: with more calls at once than the driver
    // may open, a call that finds none kept waits at the driver's pool, and the connections given
    // back meanwhile must reach it there rather than stay kept while it waits out its time-out.
    [ClusterFact]
    public void More_calls_at_once_than_the_pool_may_open_all_get_a_connection()
    {
        var database = ClusterServers.Instance.NewDatabase();
        using var store = new PostgresServiceStore(database + ";Maximum Pool Size=2;Timeout=3");
        store.Migrate();
        var user = store.CreateAccount(new NewAccount("tove", null, null, null, "student", null, null, 0, T0, "Btove"), new PlayerRow(0, "tove", 1, 0, 0, 0, 0, "1", false, true))!;
        store.SaveUserState(user.Id, "camp", 0, "{\"c\":1}", 1, T0);

        var read = 0;
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
        {
            for (var i = 0; i < 150; i++)
            {
                Assert.Equal("{\"c\":1}", store.GetUserState(user.Id, "camp", 0));
                Interlocked.Increment(ref read);
            }
        });

        Assert.Equal(8 * 150, read);
    }

    // A store on a new database after a busy spell: one change of each of a few players at once,
    // each holding its connection until all have one. Returns the first player.
    private static (string Database, PostgresServiceStore Store, AccountRow User) AfterBusySpell(string application, string name, int players, string settings = "")
    {
        var database = ClusterServers.Instance.NewDatabase();
        var store = new PostgresServiceStore(database + ";Application Name=" + application + settings);
        store.Migrate();
        AccountRow[] users = [.. Enumerable.Range(0, players).Select(i => store.CreateAccount(new NewAccount(name + i, null, null, null, "student", null, null, 0, T0, "B" + name + i), new PlayerRow(0, name + i, 1, 0, 0, 0, 0, "1", false, true))!)];
        using var together = new Barrier(players);
        Parallel.ForEach(users, new ParallelOptions { MaxDegreeOfParallelism = players }, user =>
            Assert.True(store.InPlayerTransaction(user.Id, () => together.SignalAndWait(TimeSpan.FromSeconds(10)))));
        return (database, store, users[0]);
    }

    // How many of the store's connections there are, or how many ran a statement since the mark.
    private static long Connections(string database, string application, DateTime? since = null)
    {
        using var look = new NpgsqlConnection(database + ";Pooling=false");
        look.Open();
        using var command = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND application_name = @a AND (@since::timestamptz IS NULL OR query_start > @since::timestamptz);", look);
        command.Parameters.AddWithValue("a", application);
        command.Parameters.Add(new NpgsqlParameter("since", NpgsqlTypes.NpgsqlDbType.TimestampTz) { Value = since is { } at ? at : DBNull.Value });
        return (long)command.ExecuteScalar()!;
    }

    private static DateTime ServerNow(string database)
    {
        using var look = new NpgsqlConnection(database + ";Pooling=false");
        look.Open();
        using var command = new NpgsqlCommand("SELECT clock_timestamp();", look);
        return (DateTime)command.ExecuteScalar()!;
    }

    // The states of the reused store's connections, seen from another one.
    private static string[] States(string database)
    {
        using var look = new NpgsqlConnection(database + ";Pooling=false");
        look.Open();
        using var command = new NpgsqlCommand("SELECT state FROM pg_stat_activity WHERE datname = current_database() AND application_name = @a;", look);
        command.Parameters.AddWithValue("a", Reused);
        using var reader = command.ExecuteReader();
        var states = new List<string>();
        while (reader.Read()) states.Add(reader.GetString(0));
        return [.. states];
    }

    private static long AdvisoryLocks(string database)
    {
        using var look = new NpgsqlConnection(database + ";Pooling=false");
        look.Open();
        using var command = new NpgsqlCommand("SELECT count(*) FROM pg_locks WHERE locktype = 'advisory' AND database = (SELECT oid FROM pg_database WHERE datname = current_database());", look);
        return (long)command.ExecuteScalar()!;
    }
}
