using Qel.App;
using Qel.Velmora.Platform;
using Qel.Zentrel.Client;
using Velmora.Game.App;
using Velmora.Game.Tests.App.Gateway;
using Velmora.LocalService.Faults;

namespace Velmora.Game.Tests.App.Calls;

/// <summary>What a wrapper's caller heard: message texts and failures, in order.</summary>
public sealed class Heard
{
    public List<string> Texts { get; } = new();

    public List<Exception> Failures { get; } = new();

    public Action<string> Text => Texts.Add;

    public Action<Exception> Failure => Failures.Add;

    public Action<string, string?> Pair => (message, second) => Texts.Add(message + (second is null ? "" : "|" + second));

    public bool Any => Texts.Count + Failures.Count > 0;

    /// <summary>Everything heard as texts, failures by their message.</summary>
    public IEnumerable<string> All => Texts.Concat(Failures.Select(f => f.Message));
}

/// <summary>The gateway on the local service with a signed-in player in the town.</summary>
public abstract class CallsFixture : GatewayFixture
{
    private static int _accounts;

    protected CallsFixture(bool development = false, bool withContent = false, IReadOnlyDictionary<string, string>? serviceContent = null, string? damagedContent = null)
        : base(development, withContent, serviceContent: serviceContent, damagedContent: damagedContent)
    {
    }

    protected string User { get; } = "calls" + Interlocked.Increment(ref _accounts);

    protected const string Password = "wrapper1pass";

    protected static UserDataStore Store => PlatformConnection.Api!.Store;

    /// <summary>A completion owned by the gateway object, so it runs while the game runs.</summary>
    protected static Qel.ReferenceCallback<T> Owned<T>(Action<T>? action = null) => new(PlatformConnection.Instance, action ?? (_ => { }));

    protected static Qel.ReferenceCallback Owned(Action? action = null) => new(PlatformConnection.Instance, action ?? (() => { }));

    /// <summary>Boots the game without a session: the start is refused and the gateway is not ready.</summary>
    protected void BootWithoutSession()
    {
        RegisterLoginScene();
        Boot();
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene, "the login scene");
    }

    protected void SignIn()
    {
        RegisterAccount(User, Password);
        RegisterLoginScene();
        Boot(new AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={User}&pass={Password}" });
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.HasLoggedIn(), "the town");
    }

    /// <summary>A refusal of the next request to <paramref name="path"/>, with its own message.</summary>
    protected FaultRule Refuse(string path, string message)
    {
        var rule = new FaultRule(path, FaultKind.Refuse) { Error = "refused", Message = message };
        Service.Faults.Add(rule);
        return rule;
    }
}
