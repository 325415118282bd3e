namespace Qel.Core.Vorn;

/// <summary>
/// The run's one HTTP client for what the game fetches and sends itself (pictures, sounds, avatar
/// snapshots), with a 30 s time-out. The run's <see cref="GameContext"/> owns it
/// (<c>GameContext.For(host).Get&lt;GameHttp&gt;()</c>) and disposes it when the run ends, so one
/// client's sockets are shared within a run and never outlive it.
/// </summary>
public sealed class GameHttp : IDisposable
{
    public HttpClient Client { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Dispose() => Client.Dispose();
}
