using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard;

/// <summary>
/// Lets scene content follow whether the child may enter the camp: <see cref="OnAccess"/> is raised when
/// the component starts and whenever the child's focus list changes.
/// </summary>
public sealed class TollardWithAccess : Component
{
    public ITollardCalls Calls { get; set; } = new GatewayTollardCalls();

    public event Action<bool>? OnAccess;

    public void SetAccess(bool access) => OnAccess?.Invoke(access);

    protected override void Started() => SetAccess(TollardManager.HasAccessToTollard(Calls));

    protected override void Tick()
    {
        // The focus list arrives with the session and changes with the child's teachers: heard by polling
        // the store the session fills, so no listener outlives the scene.
        var access = TollardManager.HasAccessToTollard(Calls);
        if (access != _lastAccess) SetAccess(access);
        _lastAccess = access;
    }

    private bool? _lastAccess;
}

/// <summary>The town's way into the camp: a big "Maths camp" button, shown while the child has camp access.</summary>
public sealed class TollardEntrance : Component
{
    public const string Caption = "Maths camp";

    public UiButton? Button { get; private set; }

    public static TollardEntrance Build(SceneObject parent)
    {
        var entrance = parent.Add<TollardEntrance>();
        var button = Qel.Velmora.UI.SideButton.Build(parent, "Camp", Caption, ShellArt.Sun, -150);
        entrance.Button = button;
        var host = parent.Host;
        var calls = new GatewayTollardCalls();
        button.Clicked += () => TollardManager.LoadTollardScene(host, calls, VelmoraScene.TollardBootstrap);
        var access = parent.Add<TollardWithAccess>();
        access.OnAccess += on => button.Object.SetActive(on);
        return entrance;
    }
}
