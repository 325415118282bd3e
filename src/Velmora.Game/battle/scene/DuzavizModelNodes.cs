using System.Numerics;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>Where a portrait camera stands and what it looks at, on every duzaviz model.</summary>
public sealed class DuzavizCameraNodes : Component
{
    public Xform? CameraNode { get; set; }

    public Xform? FocalPoint { get; set; }
}

/// <summary>Where effects appear on a duzaviz model: moves leave from one point, hits land on another.</summary>
public sealed class DuzavizFXNodes : Component
{
    public Xform? MoveFXParent { get; set; }

    public Xform? HitFXParent { get; set; }
}

/// <summary>Readies a built model for the battle scene: its effect and camera nodes and its battle animator.</summary>
public static class DuzavizBattleRig
{
    public static DuzavizAnimator Ready(DuzavizModel model, DuzavizSimulation? simulation, bool lungeTrail = true)
    {
        ArgumentNullException.ThrowIfNull(model);
        var root = model.Root;
        // The model's height is in world units; nodes live in the root's scaled space.
        float scale = MathF.Max(root.Xform.LocalScale.Y, 0.01f);
        float height = model.Height / scale;
        var fx = root.Add<DuzavizFXNodes>();
        fx.MoveFXParent = Node(root, "Move FX", new Vector3(0, height * 0.6f, 0.55f));
        fx.HitFXParent = Node(root, "Hit FX", new Vector3(0, height * 0.5f, 0.1f));
        var cam = root.Add<DuzavizCameraNodes>();
        cam.CameraNode = Node(root, "Camera Node", new Vector3(0, height * 0.7f, 3.2f));
        cam.FocalPoint = Node(root, "Focal Point", new Vector3(0, height * 0.55f, 0));
        cam.CameraNode.LookAt(cam.FocalPoint.Position);
        var animator = root.Add<DuzavizAnimator>();
        animator.UseModel(model, lungeTrail);
        animator.Simulation = simulation;
        return animator;
    }

    /// <summary>Readies a model to be ridden outside battles: the same animator, with no battle to show.</summary>
    public static IRideable ReadyMount(DuzavizModel model) => Ready(model, null, lungeTrail: false);

    private static Xform Node(SceneObject root, string name, Vector3 at)
    {
        var node = new SceneObject(name, root).Xform;
        node.LocalPosition = at;
        return node;
    }
}

/// <summary>The game's mount rig: a ridden duzaviz is carried by the animator it battles with.</summary>
public sealed class BattleMountRig : IMountRig
{
    public IRideable? ReadyMount(DuzavizModel model) => DuzavizBattleRig.ReadyMount(model);
}
