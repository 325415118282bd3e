using System.Net;
using Velmora.TestSupport;

namespace Velmora.LocalService.Tests.Storage;

/// <summary>
/// The service on a small file system of its own that the test fills: a write that finds no room is
/// a clear refusal (507 with its envelope, never an empty 500 that a client would retry), nothing is
/// half saved, and writes pass again once there is room. Mounting needs root, as ./test runs; as any
/// other user the file system cannot be made and the test says so and ends.
/// </summary>
public sealed class FullDiskTests
{
    [Fact]
    public async Task A_write_on_a_full_disk_is_refused_with_507_and_writes_pass_again_once_there_is_room()
    {
        using var disk = ScratchMount.Tiny(4096);
        if (disk is null)
        {
            Console.WriteLine("A full disk needs root to mount a small file system; not checked as this user.");
            return;
        }

        await using var host = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            Port = 0, DatabasePath = Path.Combine(disk.Folder, "service.db"), PasswordIterations = 100_000,
        });
        using var client = new ServiceClient(host.BaseAddress);
        Assert.True((await client.RegisterAsync("mila")).Success);
        object Save(string text, int version = 0) => new { ApiRequirement = "0.0.1", Key = "qel.vlm.usr.settings", Version = version, Data = new { text } };
        Assert.True((await client.PostAsync("/zentrel/dynamic_state/save_user_state", Save("before"))).Success);

        disk.Fill();
        // The journal may still have room of its own for a save or two; bounded, the disk runs out.
        Reply refused;
        var saves = 0;
        do
        {
            refused = await client.PostAsync("/zentrel/dynamic_state/save_user_state", Save(new string('x', 60 * 1024), version: saves + 1));
            Assert.True(refused.Status is HttpStatusCode.OK or (HttpStatusCode)507, $"A write on the full disk was answered {(int)refused.Status}: {refused.Text}");
        }
        while (refused.Status == HttpStatusCode.OK && refused.Success && ++saves < 256);
        Assert.True(refused.Status != HttpStatusCode.OK, $"After {saves} saves: {refused.Text}");

        Assert.Equal((HttpStatusCode)507, refused.Status);
        Assert.False(refused.Success);
        Assert.Equal("storage_full", refused.Error);
        // Each version is a row of its own: the refused one left nothing behind, the one before it is whole.
        var user = host.Store.FindAccountByUsername("mila")!.Id;
        Assert.Null(host.Store.GetUserState(user, "qel.vlm.usr.settings", saves + 1));
        Assert.Equal("""{"text":"before"}""", host.Store.GetUserState(user, "qel.vlm.usr.settings", 0));

        disk.Free();
        Assert.True((await client.PostAsync("/zentrel/dynamic_state/save_user_state", Save("after"))).Success);
        Assert.Equal("""{"text":"after"}""", host.Store.GetUserState(user, "qel.vlm.usr.settings", 0));
    }
}
