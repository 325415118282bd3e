namespace Velmora.LocalService.Tests;

/// <summary>
/// What most endpoint tests start from: a service of the test's own and one player registered and
/// signed in on <see cref="Client"/>. A class that needs more at the start overrides
/// <see cref="InitializeAsync"/> and calls this one first.
/// </summary>
public abstract class OnePlayerService : IAsyncLifetime
{
    private readonly string _player;
    private readonly Action<LocalServiceOptions>? _configure;

    /// <param name="player">The registered player's name.</param>
    /// <param name="configure">Changes the service's options before it starts (a content folder, say).</param>
    protected OnePlayerService(string player = "mila", Action<LocalServiceOptions>? configure = null)
    {
        _player = player;
        _configure = configure;
    }

    protected ServiceFixture Service { get; private set; } = null!;

    protected ServiceClient Client { get; private set; } = null!;

    /// <summary>The registered player's account id.</summary>
    protected long UserId { get; private set; }

    public virtual async Task InitializeAsync()
    {
        Service = await ServiceFixture.StartAsync(_configure);
        Client = Service.NewClient();
        var registered = await Client.RegisterAsync(_player);
        Assert.True(registered.Success, "The test's player could not register: " + registered.Text);
        UserId = registered.Data!.Value<long>("UserId");
    }

    public virtual async Task DisposeAsync() => await Service.DisposeAsync();
}
