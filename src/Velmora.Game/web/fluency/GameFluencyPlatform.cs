using Qel.Core;
using Qel.Core.Vorn;
using Qel.Fluency;
using Velmora.Engine;

namespace Qel.Web.Fluency;

/// <summary>What the fluency kit needs of the game, given by one host: its scaled-time timers, its stored settings and its log.</summary>
public sealed class GameFluencyPlatform(GameHost host) : IFluencyPlatform
{
    public string ProductName => "Velmora";

    public string CompanyName => "Qel";

    public IDisposable After(double seconds, Action action)
    {
        var cancel = new CancellationTokenSource();
        GameContext.For(host).Scheduler.After(action, (float)seconds, realTime: false, cancel.Token);
        return new Cancel(cancel);
    }

    public string? GetStoredString(string key) => host.Settings.Has(key) ? host.Settings.GetString(key) : null;

    public void SetStoredString(string key, string value) => host.Settings.SetString(key, value);

    // The game ships no language table of the kit's own: its texts are the game's.
    public string? ReadDataFile(string name) => null;

    public double NextRandom() => host.Random.NextBelow(1_000_000) / 1_000_000d;

    public void Info(string text) => Log.Info(text);

    public void Warning(string text) => Log.Warning(text);

    public void Error(string text) => Log.Error(text);

    private sealed class Cancel(CancellationTokenSource source) : IDisposable
    {
        public void Dispose()
        {
            source.Cancel();
            source.Dispose();
        }
    }
}

/// <summary>The run's one fluency kit, made on first use with the host's platform.</summary>
public static class FluencyKit
{
    private sealed class RunState
    {
        public QelFluencySDK? Kit;
    }

    public static QelFluencySDK Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var run = GameContext.For(host).Get<RunState>();
        return run.Kit ??= new QelFluencySDK(new GameFluencyPlatform(host));
    }
}
