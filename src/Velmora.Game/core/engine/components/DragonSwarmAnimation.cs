using System.Numerics;
using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Qel;

/// <summary>
/// Flies its object round an ellipse about where it started, from a random point, mirroring it on
/// the way back so it faces the way it flies.
/// </summary>
public sealed class DragonSwarmAnimation : Component
{
    public Vector2 radius;
    public float speed;

    public Vector3 centerPosition;
    public float startScale;
    public float angle;
    public AnimMachine? animator;

    protected override void Started()
    {
        centerPosition = Xform.LocalPosition;
        angle = SharedRandom.Value * 2f * MathF.PI;
        startScale = Xform.LocalScale.X;
        animator = Object.Get<AnimMachineRunner>()?.Machine;
        if (animator != null)
        {
            try
            {
                animator.Play("DragonAnimation", SharedRandom.Value);
            }
            catch (ArgumentException ex)
            {
                Log.Warning("DragonSwarmAnimation on " + Object.Name + ": " + ex.Message);
            }
        }
        Place();
    }

    protected override void Tick()
    {
        angle += Clock.Delta * speed;
        if (angle > 2f * MathF.PI) angle -= 2f * MathF.PI;
        Place();
    }

    private void Place()
    {
        Xform.LocalPosition = new Vector3(centerPosition.X + radius.X * MathF.Cos(angle), centerPosition.Y + radius.Y * MathF.Sin(angle), centerPosition.Z);
        Xform.LocalScale = new Vector3(angle < MathF.PI ? startScale : -startScale, startScale, startScale);
    }
}
