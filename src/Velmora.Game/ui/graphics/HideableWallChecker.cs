using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Rendering;

/// <summary>
/// Every physics step, sweeps the character's capsule towards the camera for the camera's closest
/// following distance plus one, and hides every wall it meets; walls hidden in the step before are
/// shown first. A wall that stays in the way is shown and hidden again within the step, and the fade
/// moves once a frame, so only the last state reaches the screen.
/// </summary>
public sealed class HideableWallChecker : Component
{
    public const int CollisionCount = 10;

    public CharacterMover? _character;
    public IFollowingCamera? _camera;
    public int _wallsLayerMask = Layers.Everything;

    private readonly Hit[] _hits = new Hit[CollisionCount];
    private readonly HideableWall?[] _hiddenWalls = new HideableWall?[CollisionCount];
    private int _hiddenRenderersCount;

    /// <summary>Walls hidden by the last step.</summary>
    public int HiddenCount => _hiddenRenderersCount;

    public HideableWall? HiddenWall(int index) => (uint)index < (uint)_hiddenRenderersCount ? _hiddenWalls[index] : null;

    protected override void FixedTick()
    {
        for (var i = 0; i < _hiddenRenderersCount; i++)
        {
            var wall = _hiddenWalls[i];
            _hiddenWalls[i] = null;
            if (!wall.IsAlive()) continue;
            wall!.SetIsHiddenInternal(false);
            wall.RaiseHiddenStateChanged(false);
        }
        _hiddenRenderersCount = 0;
        if (!_character.IsAlive() || _camera is not Component camera || !camera.IsAlive()) return;

        var c = _character!.Xform.Position + _character.Center;
        var toCamera = _camera.Xform.Position - c;
        var length = toCamera.Length();
        var d = length <= 1e-5f ? Vector3.Zero : toCamera / length;
        var half = new Vector3(0, _character.Height / 2, 0);
        var n = Physics.SweepCapsule(c - half, c + half, _character.Radius, d, _camera.ClosestZoom + 1, _hits, _wallsLayerMask);
        for (var i = 0; i < n && _hiddenRenderersCount < CollisionCount; i++)
        {
            if (_hits[i].Shape.Object.Get<HideableWall>() is not { } wall) continue;
            wall.SetIsHiddenInternal(true);
            wall.RaiseHiddenStateChanged(true);
            _hiddenWalls[_hiddenRenderersCount++] = wall;
        }
    }
}

/// <summary>Publishes its object's world height as the shader value "_ClipHeightWS", for drawing the character through walls.</summary>
public sealed class CharacterDrawThroughVariables : Component
{
    public const string ClipHeightName = "_ClipHeightWS";

    private Xform? _localTransform;

    protected override void Started() => _localTransform = Xform;

    protected override void LateTick()
    {
        if (_localTransform == null) return;
        Graphics.SetGlobalFloat(ClipHeightName, _localTransform.Position.Y);
    }
}
