namespace Velmora.LocalService.Tests;

public sealed class LocalServiceHostTests
{
    // A call answered in the store blocks its thread while it waits (here for a player's lock, held
    // by a change of that player's elsewhere), and calls run on the thread that read them. Only the
    // waiting call's own connection may wait with it: the other children's calls, each on a
    // connection of its own and more of them than the machine has cores, are answered meanwhile.
    [Fact]
    public async Task A_call_waiting_in_the_store_holds_up_no_other_connection()
    {
        await using var service = await ServiceFixture.StartAsync();
        var held = service.NewClient();
        await held.RegisterAsync("heldkiwi");
        var others = new List<ServiceClient>();
        for (var i = 0; i < Environment.ProcessorCount + 8; i++)
        {
            var other = service.NewClient();
            await other.RegisterAsync($"otherkiwi{i}");
            others.Add(other);
        }

        var account = service.Host.Store.FindAccountByUsername("heldkiwi")!;
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = Task.Factory.StartNew(() => service.Host.Store.InPlayerTransaction(account.Id, () =>
        {
            entered.Set();
            return release.Wait(TimeSpan.FromSeconds(60));
        }), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));

        try
        {
            var waiting = held.PostAsync("/zentrel/player/set_grade_level", new { GradeLevel = "4" });
            await Task.Delay(300);

            var answers = await Task.WhenAll(others.Select(other =>
                other.PostAsync("/zentrel/dynamic_state/get_user_state", new { Key = "qel.vlm.quest", Version = 2 }))).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.All(answers, answer => Assert.True(answer.Success));
            Assert.False(waiting.IsCompleted);

            release.Set();
            var changed = await waiting.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.True(changed.Success);
            Assert.True(await holder);
        }
        finally
        {
            release.Set();
        }
    }
}
