using Npgsql;
using Velmora.LocalService.Storage;
using Velmora.LocalService.Tests.Cluster;

namespace Velmora.LocalService.Tests.Storage;

/// <summary>The PostgreSQL schema beside the SQLite one it is translated from.</summary>
[Collection(ClusterCollection.Name)]
public sealed class PostgresSchemaTests
{
    private static readonly DateTimeOffset T0 = new(2026, 3, 1, 8, 0, 0, TimeSpan.Zero);

    // A state key and a record kind are looked up on every load and save; byte for byte, as SQLite
    // compares them, they skip the database's language rules. The server's own steps keep the
    // numbering of SQLite's, so a version means the same schema in both.
    [ClusterFact]
    public void State_keys_and_record_kinds_compare_byte_for_byte_at_the_same_schema_version_as_sqlite()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-schema-" + Guid.NewGuid().ToString("N"));
        var database = ClusterServers.Instance.NewDatabase();
        try
        {
            using var sqlite = new SqliteServiceStore(Path.Combine(folder, "s.db"));
            sqlite.Migrate();
            using var store = new PostgresServiceStore(database);
            store.Migrate();
            Assert.Equal(sqlite.SchemaVersion, store.SchemaVersion);

            Assert.Equal(["C", "C"], Collations(database, ("user_state", "key"), ("records", "kind")));

            // Keys that a language's rules could order alike stay apart, each found by its own bytes.
            var user = store.CreateAccount(new NewAccount("ines", null, null, null, "student", null, null, 0, T0, "Bines"), new PlayerRow(0, "ines", 1, 0, 0, 0, 0, "1", false, true))!;
            string[] keys = ["qel.vlm.usr.Camp", "qel.vlm.usr.camp", "qel.vlm.usr.cämp"];
            foreach (var key in keys) store.SaveUserState(user.Id, key, 0, "{\"k\":\"" + key + "\"}", null, T0);
            store.SaveRecord(user.Id, "house", 1, "{\"h\":1}", T0);
            Assert.Equal(keys.Select(k => "{\"k\":\"" + k + "\"}"), keys.Select(k => store.GetUserState(user.Id, k, 0)));
            Assert.Equal("{\"h\":1}", store.GetRecord(user.Id, "house")!.Data);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static string[] Collations(string database, params (string Table, string Column)[] columns)
    {
        using var look = new NpgsqlConnection(database + ";Pooling=false");
        look.Open();
        return [.. columns.Select(c =>
        {
            using var command = new NpgsqlCommand("SELECT collation_name FROM information_schema.columns WHERE table_name = @t AND column_name = @c;", look);
            command.Parameters.AddWithValue("t", c.Table);
            command.Parameters.AddWithValue("c", c.Column);
            return command.ExecuteScalar() as string ?? "(the database's)";
        })];
    }
}
