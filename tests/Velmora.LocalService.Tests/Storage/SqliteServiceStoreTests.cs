using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Tests.Storage;

public sealed class SqliteServiceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-store-" + Guid.NewGuid().ToString("N"));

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

    private static AccountRow NewUser(IServiceStore store, string name) =>
        store.CreateAccount(new NewAccount(name, null, null, null, "student", null, null, 0, DateTimeOffset.UnixEpoch, "B" + name),
            new PlayerRow(0, name, 1, 0, 0, 0, 0, "1", false, true))!;

    [Fact]
    public void Migrating_again_is_harmless_and_creates_the_folder()
    {
        using var store = new SqliteServiceStore(Path.Combine(_folder, "deep", "x.db"));
        store.Migrate();
        var user = NewUser(store, "mila");
        store.Migrate();

        Assert.True(store.SchemaVersion >= 1);
        Assert.Equal("mila", store.GetAccount(user.Id)!.Username);
    }

    [Fact]
    public void A_record_refuses_a_lower_revision_and_accepts_the_same_or_higher()
    {
        using var store = new SqliteServiceStore(Path.Combine(_folder, "r.db"));
        store.Migrate();
        var user = NewUser(store, "mila");

        Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecord(user.Id, "house", 5, "{\"r\":5}", DateTimeOffset.UnixEpoch));
        Assert.Equal(RevisionedSaveResult.StaleRevision, store.SaveRecord(user.Id, "house", 4, "{\"r\":4}", DateTimeOffset.UnixEpoch));
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecord(user.Id, "house", 5, "{\"r\":\"5b\"}", DateTimeOffset.UnixEpoch));
        Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecord(user.Id, "house", 6, "{\"r\":6}", DateTimeOffset.UnixEpoch));
        Assert.Equal("{\"r\":6}", store.GetRecord(user.Id, "house")!.Data);
    }

    [Fact]
    public void A_second_account_with_a_taken_name_is_not_created()
    {
        using var store = new SqliteServiceStore(Path.Combine(_folder, "a.db"));
        store.Migrate();
        NewUser(store, "mila");

        var again = store.CreateAccount(new NewAccount("mila", null, null, null, "student", null, null, 0, DateTimeOffset.UnixEpoch, "OTHER"),
            new PlayerRow(0, "mila", 1, 0, 0, 0, 0, "1", false, true));

        Assert.Null(again);
    }
}
