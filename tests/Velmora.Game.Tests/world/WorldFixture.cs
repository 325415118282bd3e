using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.TestSupport;

namespace Velmora.Game.Tests.World;

/// <summary>
/// A headless host with the shipped content and the world's three scenes registered under their
/// scene names, as the game registers them; the gateway is present but switched off, so scene
/// changes go through the loading manager as a signed-out game's do.
/// </summary>
public abstract class WorldFixture : IDisposable
{
    protected const float Dt = 1 / 50f;

    protected WorldFixture(bool development = false)
    {
        Host = new TestHost(contentRoot: Path.Combine(AppContext.BaseDirectory, "content"), development: development);
        ThreadUtils.Initialize();
        GameContext.Current.Logger = Logger;
        VornThread.InitVornThread();
        var gateway = new SceneObject("Gateway").Add<PlatformConnection>();
        gateway.IsEnabled = false;
        CharacterInput.Of(Host).Reset();
        // As the service gives a new account: every tutorial step done (the tutorial's own tests undo it).
        foreach (var step in FTUE_Variables.Instance.variables) step.value = true;
        foreach (var scene in new[] { VelmoraScene.RuvaroDiviVived, VelmoraScene.Academy, VelmoraScene.HouseInteriorScene })
            Host.Scenes.Register(scene.ToString(), () => new BootTownScene(scene));
    }

    protected TestHost Host { get; }

    protected Velmora.Game.Tests.Core.Engine.CapturingLogger Logger { get; } = new();

    protected static SceneObject Player => SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer")!;

    /// <summary>Opens a world scene through the loading manager and waits for the local player in it.</summary>
    protected void Open(VelmoraScene scene)
    {
        LoadingManager.LoadSceneAsync(scene, null);
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == scene && SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer") is not null, 600, Dt), "The scene " + scene + " did not open.");
        Host.StepFrames(40, Dt);
        // A full bar, so trips are not held up by the recharge offer.
        PlatformConnection.Api?.Store.SetMaxEnergy();
    }

    /// <summary>Holds a key for some frames (the stand-in walker walks while it is held).</summary>
    protected void Hold(Key key, Func<bool> until, int maxFrames = 600)
    {
        Host.Injected.KeyDown(key);
        var reached = Host.RunUntil(until, maxFrames, Dt);
        Host.Injected.KeyUp(key);
        Host.StepFrames(2, Dt);
        Assert.True(reached, "Holding " + key + " did not get there; the player stands at " + Player.Xform.Position + ".");
    }

    /// <summary>Clicks the live button of that name (the message popups' "Affirmative", "Negative").</summary>
    protected void ClickButton(string name)
    {
        var button = Host.Scenes.FindAll<VelmoraButton>().First(b => b.Object.Name == name && b.IsEnabledInTree);
        Host.StepFrames(30, Dt);
        Host.Click(button.Object.Get<global::Velmora.Engine.UI.UiRect>()!.ScreenRect.Center);
        Host.StepFrames(5, Dt);
    }

    protected static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    public void Dispose()
    {
        foreach (var root in Host.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
        foreach (var scene in Host.Scenes.Loaded.ToList())
            foreach (var root in scene.Roots.ToList()) root.DestroyNow();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
