using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using EngineRay = Velmora.Engine.Ray;
using Qel.Core.Vorn;

namespace Qel.Rendering;

/// <summary>
/// Something that hides with a wall: the wall itself, a prop standing against it, or an interface
/// graphic on it. A link follows the wall it is linked to (found below and behind its position, or set
/// in the scene), one step only: a link of a link does not follow the wall.
/// </summary>
public abstract class HideableWallLink : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public readonly Hit[] s_linkHits = new Hit[LinkHitCapacity];
    }


    // Enough for the colliders under one point of a room; the nearest wall wins.
    private const int LinkHitCapacity = 32;

    public HideableWall? _linkedWall;

    // Main thread only; linking happens at set-up, never inside a cast.

    private Action<bool>? _onHiddenStateChanged;
    private Action<bool>? _followLinked;

    /// <summary>The wall this object follows, or none.</summary>
    public HideableWall? LinkedWall => _linkedWall;

    /// <summary>The hidden state last applied.</summary>
    public bool IsHidden { get; private set; }

    protected override void Created()
    {
        if (_linkedWall.IsAlive()) Follow(_linkedWall!);
    }

    protected override void Destroyed()
    {
        if (_linkedWall.IsAlive()) _linkedWall!.UnregisterOnHiddenStateChangedListener(FollowLinked);
    }

    /// <summary>Links to the wall found from this object's own position.</summary>
    public HideableWall? Link() => Link(Xform.Position);

    /// <summary>Stops following the current wall and follows the one found from <paramref name="center"/>, if any.</summary>
    public HideableWall? Link(Vector3 center)
    {
        if (_linkedWall.IsAlive()) _linkedWall!.UnregisterOnHiddenStateChangedListener(FollowLinked);
        _linkedWall = FindWall(this, center);
        if (_linkedWall != null) Follow(_linkedWall);
        return _linkedWall;
    }

    public static HideableWall? Link(HideableWallLink link) => Link(link, link.Xform.Position);

    public static HideableWall? Link(HideableWallLink link, Vector3 center)
    {
        ArgumentNullException.ThrowIfNull(link);
        return link.Link(center);
    }

    public void RegisterOnHiddenStateChangedListener(Action<bool> listener) => _onHiddenStateChanged += listener;

    public void UnregisterOnHiddenStateChangedListener(Action<bool> listener) => _onHiddenStateChanged -= listener;

    public void SetIsHidden(bool isHidden) => SetIsHidden(isHidden, true);

    public void SetIsHidden(bool isHidden, bool notify)
    {
        SetIsHiddenInternal(isHidden);
        if (notify) RaiseHiddenStateChanged(isHidden);
    }

    /// <summary>Applies the hiding effect without telling the followers.</summary>
    public virtual void SetIsHiddenInternal(bool isHidden) => IsHidden = isHidden;

    internal void RaiseHiddenStateChanged(bool isHidden) => _onHiddenStateChanged?.Invoke(isHidden);

    /// <summary>Starts following <paramref name="wall"/>'s changes (a shared link follows two).</summary>
    protected void Follow(HideableWall wall) => wall.RegisterOnHiddenStateChangedListener(FollowLinked);

    protected void Unfollow(HideableWall wall) => wall.UnregisterOnHiddenStateChangedListener(FollowLinked);

    // One delegate for the life of the link, so it can be taken off every wall it was put on.
    private Action<bool> FollowLinked => _followLinked ??= state =>
    {
        if (this.IsAlive()) SetIsHiddenInternal(state);
    };

    /// <summary>
    /// The wall for a point: a ray from one up and one back of <paramref name="p"/> going down and forward
    /// through every collider; the nearest hit that carries a wall and is neither on the link's own object
    /// nor inside the link's own hierarchy.
    /// </summary>
    public static HideableWall? FindWall(HideableWallLink link, Vector3 p)
    {
        ArgumentNullException.ThrowIfNull(link);
        // A hit buffer of the link's own run, reused for every lookup.
        var hits = GameContext.For(link.Object.Host).Get<RunState>().s_linkHits;
        var from = p + new Vector3(0, 1, -1);
        var n = Physics.CastRayAll(new EngineRay(from, Vector3.Normalize(new Vector3(0, -1, 1))), float.PositiveInfinity, hits, Layers.Everything, triggers: true);
        var root = Root(link.Xform);
        for (var i = 0; i < n; i++)
        {
            var o = hits[i].Shape.Object;
            if (ReferenceEquals(o, link.Object)) continue;
            if (o.Get<HideableWall>() is not { } wall) continue;
            if (IsInside(wall.Xform, root)) continue;
            return wall;
        }
        return null;
    }

    private static Xform Root(Xform x)
    {
        while (x.Parent is { } p) x = p;
        return x;
    }

    private static bool IsInside(Xform x, Xform root)
    {
        for (var t = x.Parent; t != null; t = t.Parent)
            if (ReferenceEquals(t, root)) return true;
        return false;
    }
}

/// <summary>A renderer that hides by dithering away (its own <see cref="DitherFade"/>, added on first use).</summary>
public class HideableWallObject : HideableWallLink
{
    public DitherFade? _ditherFade;

    public DitherFade Fade => _ditherFade.IsAlive() ? _ditherFade! : _ditherFade = Qel.GameObjectExtensions.GetOrAddComponent<DitherFade>(Object);

    public override void SetIsHiddenInternal(bool isHidden)
    {
        base.SetIsHiddenInternal(isHidden);
        Fade.TargetAlpha = isHidden ? 0f : 1f;
    }
}

/// <summary>A wall: what the wall checker looks for on the colliders between the character and the camera.</summary>
public sealed class HideableWall : HideableWallObject
{
}

/// <summary>A prop on a corner, following two walls; the last change of either decides.</summary>
public sealed class HideableWallSharedObject : HideableWallObject
{
    public HideableWall? _otherLinkedWall;

    protected override void Created()
    {
        base.Created();
        if (_otherLinkedWall.IsAlive()) Follow(_otherLinkedWall!);
    }

    protected override void Destroyed()
    {
        base.Destroyed();
        if (_otherLinkedWall.IsAlive()) Unfollow(_otherLinkedWall!);
    }
}

/// <summary>
/// An interface graphic on a wall (a poster, a board): its alpha moves towards 0 or 1 at
/// <see cref="TransitionSpeed"/> a second and is shown squared, so it leaves quickly and returns softly.
/// </summary>
public class HideableWallUIGraphic : HideableWallLink
{
    public const float TransitionSpeed = 4.0f;

    private float _targetAlpha = 1f;
    private float _currentAlpha = 1f;
    private UiGraphic? _graphic;

    public float CurrentAlpha => _currentAlpha;

    protected override void Created()
    {
        _graphic = Object.Get<UiGraphic>();
        if (_graphic != null) _currentAlpha = _graphic.Color.A;
        base.Created();
    }

    public override void SetIsHiddenInternal(bool isHidden)
    {
        base.SetIsHiddenInternal(isHidden);
        _targetAlpha = isHidden ? 0f : 1f;
    }

    protected override void Tick()
    {
        _currentAlpha = DitherFade.MoveTowards(_currentAlpha, _targetAlpha, TransitionSpeed * Clock.Delta);
        if (!_graphic.IsAlive()) return;
        var c = _graphic!.Color;
        var shown = _currentAlpha * _currentAlpha;
        if (c.A != shown) _graphic.Color = new Color(c.R, c.G, c.B, shown);
    }
}

/// <summary>An interface graphic on a corner, following two walls.</summary>
public sealed class HideableWallSharedUIGraphic : HideableWallUIGraphic
{
    public HideableWall? _otherLinkedWall;

    protected override void Created()
    {
        base.Created();
        if (_otherLinkedWall.IsAlive()) Follow(_otherLinkedWall!);
    }

    protected override void Destroyed()
    {
        base.Destroyed();
        if (_otherLinkedWall.IsAlive()) Unfollow(_otherLinkedWall!);
    }
}
