/*
 * Runs the SQLite store against real database files in a temporary folder that belongs to one
 * test. xUnit builds a new instance of the class for each test, so no two tests share a folder,
 * and Dispose deletes it afterwards. A test opens a store on its own file, calls Migrate before
 * anything else, adds an account through NewUser and then checks what the saves return and what
 * can be read back.
 */
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Tests.Storage;

public sealed class SqliteServiceStoreTests : IDisposable
{
    /// <summary>
    /// This is just a path. The folder comes into being when a store is opened and migrated below
    /// it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has returned, so the test's own "using" has already disposed the
    /// store. An IOException, such as a file still held open or a folder that was never made,
    /// doesn't fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// CreateAccount returns null for a taken name, which the "!" hides, so names must differ
    /// within one test.
    /// </summary>
    private static AccountRow NewUser(IServiceStore store, string name) =>
        store.CreateAccount(new NewAccount(name, null, null, null, "student", null, null, 0, DateTimeOffset.UnixEpoch, "B" + name),
            new PlayerRow(0, name, 1, 0, 0, 0, 0, "1", false, true))!;

    [Fact]
    public void Migrating_again_is_harmless_and_creates_the_folder()
    {
        // Neither the test's folder nor "deep" exists yet, so two levels have to be created.
        using var store = new SqliteServiceStore(Path.Combine(_folder, "deep", "x.db"));
        store.Migrate();
        var user = NewUser(store, "mila");
        // This second run meets a database that already holds a row, and that row must outlive it.
        store.Migrate();

        Assert.True(store.SchemaVersion >= 1);
        Assert.Equal("mila", store.GetAccount(user.Id)!.Username);
    }

    [Fact]
    public void A_record_with_a_revision_refuses_a_lower_one_or_another_change_at_its_own_and_one_without_is_saved_as_it_comes()
    {
        using var store = new SqliteServiceStore(Path.Combine(_folder, "r.db"));
        store.Migrate();
        var user = NewUser(store, "mila");

        // Two games of one player both read revision 5 and both save 6: the second would lose the first's change.
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecord(user.Id, "house", 5, "{\"r\":5}", DateTimeOffset.UnixEpoch));
        Assert.Equal(RevisionedSaveResult.StaleRevision, store.SaveRecord(user.Id, "house", 4, "{\"r\":4}", DateTimeOffset.UnixEpoch));
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecord(user.Id, "house", 6, "{\"r\":\"6a\"}", DateTimeOffset.UnixEpoch));
        // Equal revisions are settled by the data: "6b" differs from the stored "6a", so it is
        // refused and "6a" stays.
        Assert.Equal(RevisionedSaveResult.StaleRevision, store.SaveRecord(user.Id, "house", 6, "{\"r\":\"6b\"}", DateTimeOffset.UnixEpoch));
        Assert.Equal("{\"r\":\"6a\"}", store.GetRecord(user.Id, "house")!.Data);
        // The same record sent again unchanged at its revision loses nothing and passes.
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecord(user.Id, "house", 6, "{\"r\":\"6a\"}", DateTimeOffset.UnixEpoch));
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecord(user.Id, "house", 7, "{\"r\":7}", DateTimeOffset.UnixEpoch));

        // Records that carry no revision (always 0) keep every save, as per-user state does.
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecord(user.Id, "avatar", 0, "{\"a\":1}", DateTimeOffset.UnixEpoch));
        // Other data at the same number passes here, where it was refused at 6, because 0 counts
        // as no revision.
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecord(user.Id, "avatar", 0, "{\"a\":2}", DateTimeOffset.UnixEpoch));
        Assert.Equal("{\"a\":2}", store.GetRecord(user.Id, "avatar")!.Data);
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveUserState(user.Id, "settings", 0, "{\"s\":1}", 0, DateTimeOffset.UnixEpoch));
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveUserState(user.Id, "settings", 0, "{\"s\":2}", 0, DateTimeOffset.UnixEpoch));
        // The argument after the data is the state's revision. At 3 the state follows the same
        // rule as a record, so the differing save at 3 that comes next is stale.
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveUserState(user.Id, "camp", 0, "{\"c\":3}", 3, DateTimeOffset.UnixEpoch));
        Assert.Equal(RevisionedSaveResult.StaleRevision, store.SaveUserState(user.Id, "camp", 0, "{\"c\":\"3b\"}", 3, DateTimeOffset.UnixEpoch));
    }

    [Fact]
    public void A_second_account_with_a_taken_name_is_not_created()
    {
        using var store = new SqliteServiceStore(Path.Combine(_folder, "a.db"));
        store.Migrate();
        NewUser(store, "mila");

        // The last argument differs from the "Bmila" of the first account, so the name alone
        // causes the refusal.
        var again = store.CreateAccount(new NewAccount("mila", null, null, null, "student", null, null, 0, DateTimeOffset.UnixEpoch, "OTHER"),
            new PlayerRow(0, "mila", 1, 0, 0, 0, 0, "1", false, true));

        Assert.Null(again);
    }
}
