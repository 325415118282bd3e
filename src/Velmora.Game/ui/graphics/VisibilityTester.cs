using System.Numerics;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Rendering;

/// <summary>
/// Tells its owner when a sphere around a point comes into some camera's view or leaves it, through an
/// invisible sphere renderer that the engine's view test covers like any other.
/// </summary>
public sealed class VisibilityTester : Component, IVisibilityListener
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public Mesh? SphereMesh;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public const string TemporaryName = "VisibilityTester_Temp";

    /// <summary>The sphere every tester measures with; installed by the render set-up.</summary>
    public static Mesh? SphereMesh
    {
        get => ThisRun.SphereMesh;
        set => ThisRun.SphereMesh = value;
    }

    /// <summary>Installs the sphere the testers of <paramref name="host"/>'s run measure with.</summary>
    public static void UseSphereMeshOn(GameHost host, Mesh? mesh) => GameContext.For(host).Get<RunState>().SphereMesh = mesh;

    public event Action<bool>? OnVisibilityChanged;

    public bool IsVisible { get; private set; }

    /// <summary>
    /// A tester as a child of <paramref name="parent"/> (on its layer), a sphere of
    /// <paramref name="localRadius"/> at <paramref name="localPosition"/>. Without a sphere mesh there is
    /// nothing to test with: the owner is told it is visible and gets none.
    /// </summary>
    public static VisibilityTester? CreateTemporary(SceneObject? parent, Vector3 localPosition, float localRadius, Action<bool>? onVisibilityChanged) =>
        Make(ThisRun.SphereMesh, parent, localPosition, localRadius, onVisibilityChanged);

    /// <summary>As <see cref="CreateTemporary"/>, measuring with the sphere of <paramref name="host"/>'s run.</summary>
    public static VisibilityTester? CreateTemporaryOn(GameHost host, SceneObject? parent, Vector3 localPosition, float localRadius, Action<bool>? onVisibilityChanged) =>
        Make(GameContext.For(host).Get<RunState>().SphereMesh, parent, localPosition, localRadius, onVisibilityChanged);

    private static VisibilityTester? Make(Mesh? sphere, SceneObject? parent, Vector3 localPosition, float localRadius, Action<bool>? onVisibilityChanged)
    {
        if (sphere == null)
        {
            Qel.Core.Log.Warning("[Rendering] VisibilityTester missing SphereMesh!");
            onVisibilityChanged?.Invoke(true);
            return null;
        }
        var o = parent.IsAlive() ? new SceneObject(TemporaryName, parent!) : new SceneObject(TemporaryName);
        if (parent.IsAlive()) o.Layer = parent!.Layer;
        o.Xform.LocalPosition = localPosition;
        o.Xform.LocalScale = new Vector3(2 * localRadius);
        var tester = o.Add<VisibilityTester>();
        if (onVisibilityChanged != null) tester.OnVisibilityChanged += onVisibilityChanged;
        var view = o.Add<MeshView>();
        view.Mesh = sphere;
        // Dithered away entirely: in view like any renderer, but no pixel of it is drawn.
        var hidden = new Material { Lit = false };
        hidden.EnableKeyword(Material.DitherFadeKeyword);
        hidden.SetFloat(Material.DitherFadeAlphaProperty, 0f);
        view.Material = hidden;
        return tester;
    }

    /// <summary>Switches the tester off at once and destroys it at the next update; clears the caller's reference.</summary>
    public static void DestroyTemporary(ref VisibilityTester? tester)
    {
        if (!tester.IsAlive())
        {
            tester = null;
            return;
        }
        var o = tester!.Object;
        tester = null;
        o.SetActive(false);
        VornThread.ExecuteInUpdate(() =>
        {
            if (o.IsAlive()) o.Destroy();
        });
    }

    void IVisibilityListener.BecameVisible() => Report(true);

    void IVisibilityListener.BecameInvisible() => Report(false);

    private void Report(bool visible)
    {
        IsVisible = visible;
        OnVisibilityChanged?.Invoke(visible);
    }
}
