/*
 * Gives MoonSharp scripts a guarded way to work with scene objects, interface elements, sounds,
 * tweens, input and the clock. A script usually starts from a GameObjectProxy, whose GetComponent
 * finds a component by type name and wraps it. Object proxies go through Live before they change
 * the engine, so a missing or destroyed target becomes a ScriptRuntimeException rather than a null
 * reference. Vectors, rotations and colours travel as copies, so a changed copy must be assigned
 * back to take effect. SwivraProxy's starters pick what to animate and return a SwivraDescrProxy,
 * on which easing and callbacks are then set.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using MoonSharp.Interpreter;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;
using EngineColor = Velmora.Engine.Color;

[assembly: SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "Scripts reach the proxies' members by these names.", Scope = "namespaceanddescendants", Target = "~N:Qel.Velmora.EmbeddedMinigame.Common")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "Scripts reach the proxies' members by these names.", Scope = "namespaceanddescendants", Target = "~N:Qel.Velmora.EmbeddedMinigame.Common")]
[assembly: SuppressMessage("Design", "CA1000:Do not declare static members on generic types", Justification = "Scripts reach the proxies' members by these names.", Scope = "namespaceanddescendants", Target = "~N:Qel.Velmora.EmbeddedMinigame.Common")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Scripts reach these as instance members.", Scope = "namespaceanddescendants", Target = "~N:Qel.Velmora.EmbeddedMinigame.Common")]

namespace Qel.Velmora.EmbeddedMinigame.Common;

// Scripts never hold an engine object: everything they see is one of these proxies. Members are
// named as scripts write them (lower-case properties included), values are copied out and in,
// and an object proxy can outlive its object, which scripts test with Equals(nil).

/// <summary>The base of every proxy: identity equality and the class's full name as its text.</summary>
public abstract class ScriptProxy
{
    public override string ToString() => GetType().FullName ?? GetType().Name;
}

/// <summary>A proxy of one engine thing; scripts cannot reach the thing itself.</summary>
public abstract class Proxy<T> : ScriptProxy where T : class
{
    internal Proxy(T? target) => Wrapped = target;

    /// <summary>
    /// Null means the proxy wraps nothing, a legal state that a lookup without a result also
    /// produces. It can be set because TransformProxyBase.parent aims its kept proxy at another
    /// transform.
    /// </summary>
    internal T? Wrapped { get; set; }

    /// <summary>The wrapped object, which must be there.</summary>
    internal T Live => Wrapped ?? throw new ScriptRuntimeException(GetType().Name + " wraps nothing");

    /// <summary>
    /// Throws instead of returning Wrapped, so a script asking for the target gets a script error
    /// and no engine reference.
    /// </summary>
    public object get_Target() => throw new ScriptRuntimeException("A script cannot hold the engine object itself");
}

/// <summary>A proxy of an engine object that has a name and can be destroyed.</summary>
public abstract class ObjectProxy<T> : Proxy<T> where T : class
{
    internal ObjectProxy(T? target) : base(target) { }

    /// <summary>
    /// Live, Equals and GetHashCode all rest on this answer, so a new kind of proxy must return
    /// false here whenever its Wrapped is null: Live and GetHashCode use Wrapped unchecked after a
    /// true.
    /// </summary>
    internal abstract bool IsAlive { get; }

    /// <summary>
    /// Hides the base property and adds the test for a destroyed object. It is not virtual, so the
    /// static type decides which one runs: through a plain Proxy&lt;T&gt; reference only the null
    /// check applies.
    /// </summary>
    internal new T Live => IsAlive ? Wrapped! : throw new ScriptRuntimeException(GetType().Name + ": the object is gone");

    internal abstract string ObjectName { get; set; }

    internal abstract long InstanceId { get; }

    /// <summary>
    /// Assigning nil stores an empty name. What a read gives once the object is gone is up to each
    /// ObjectName override.
    /// </summary>
    public string name
    {
        get => ObjectName;
        set => ObjectName = value ?? "";
    }

    /// <summary>
    /// Narrows the long id to an int; in an unchecked context only the low 32 bits remain, so an id
    /// of 4294967297 would read as 1.
    /// </summary>
    public int GetInstanceID() => (int)InstanceId;

    /// <summary>Equal to nil once the object is gone (or was never there); otherwise only to this very proxy.</summary>
    public override bool Equals(object? obj) => obj is null ? !IsAlive : ReferenceEquals(this, obj);

    /// <summary>
    /// Reads Wrapped only when alive, so hashing a proxy of nothing gives 0 instead of throwing.
    /// Two live proxies of one object share a hash although Equals tells them apart.
    /// </summary>
    public override int GetHashCode() => IsAlive ? Wrapped!.GetHashCode() : 0;
}

/// <summary>A proxy of something that sits on a scene object.</summary>
public abstract class ComponentProxy<T> : ObjectProxy<T> where T : class
{
    /// <summary>
    /// Built on the first read and kept, because Equals compares proxies by reference: without the
    /// kept copy, two reads of transform on one component would count as different objects. The
    /// same holds for _gameObject.
    /// </summary>
    private TransformProxy? _transform;
    private GameObjectProxy? _gameObject;

    internal ComponentProxy(T? target) : base(target) { }

    /// <summary>
    /// Null when nothing is wrapped. Aliveness, name, id, transform and gameObject are all derived
    /// from it, so a new component proxy mainly has to supply this.
    /// </summary>
    internal abstract SceneObject? Owner { get; }

    /// <summary>
    /// A component counts as alive for as long as the scene object it sits on does; there is no
    /// separate test of the component itself.
    /// </summary>
    internal override bool IsAlive => Wrapped is not null && Owner.IsAlive();

    /// <summary>
    /// Reading without an owner gives an empty string, while writing without one is a script error.
    /// </summary>
    internal override string ObjectName
    {
        get => Owner?.Name ?? "";
        set => (Owner ?? throw new ScriptRuntimeException(GetType().Name + " wraps nothing")).Name = value;
    }

    /// <summary>
    /// This is the owner's id, so proxies of several components on one object report the same
    /// number; 0 stands for no owner.
    /// </summary>
    internal override long InstanceId => Owner?.Id ?? 0;

    /// <summary>
    /// Only the first read needs an owner and throws without one; later reads return the kept
    /// proxy.
    /// </summary>
    public TransformProxy transform => _transform ??= new TransformProxy((Owner ?? throw new ScriptRuntimeException(GetType().Name + " wraps nothing")).Xform);

    public GameObjectProxy gameObject => _gameObject ??= new GameObjectProxy(Owner ?? throw new ScriptRuntimeException(GetType().Name + " wraps nothing"));
}

/// <summary>The members both transform kinds share.</summary>
public abstract class TransformProxyBase<T> : ComponentProxy<T> where T : class
{
    private TransformProxy? _parent;

    internal TransformProxyBase(T? target) : base(target) { }

    /// <summary>
    /// Rotation, scale, direction, parent and child members all act on this transform. Both
    /// overrides reach it through Live, so those members throw once the object is gone.
    /// </summary>
    internal abstract Xform X { get; }

    /// <summary>
    /// Virtual, like PositionValue, so that RectTransformProxy can send positions to a rectangle's
    /// offset while the other members keep using X.
    /// </summary>
    internal virtual Vector3 LocalPositionValue
    {
        get => X.LocalPosition;
        set => X.LocalPosition = value;
    }

    internal virtual Vector3 PositionValue
    {
        get => X.Position;
        set => X.Position = value;
    }

    /// <summary>
    /// The getter hands out a fresh copy. Writing t.position.x = 5 in a script changes only that
    /// copy; to move the object the script must keep the vector, change it and assign it back to
    /// position. The other vector and rotation properties here work the same way.
    /// </summary>
    public Vector3Proxy position
    {
        get => new(PositionValue);
        set => PositionValue = Need(value).Value;
    }

    public Vector3Proxy localPosition
    {
        get => new(LocalPositionValue);
        set => LocalPositionValue = Need(value).Value;
    }

    /// <summary>
    /// Replaces the world rotation, whereas localEulerAngles writes the rotation relative to the
    /// parent.
    /// </summary>
    public Vector3Proxy eulerAngles
    {
        get => new(X.Euler);
        set => X.Rotation = Rotations.FromEuler(Need(value).Value);
    }

    public Vector3Proxy localEulerAngles
    {
        get => new(X.LocalEuler);
        set => X.LocalEuler = Need(value).Value;
    }

    public Vector3Proxy localScale
    {
        get => new(X.LocalScale);
        set => X.LocalScale = Need(value).Value;
    }

    /// <summary>
    /// Setting it turns the transform to look along the given direction with +Y as the up hint.
    /// </summary>
    public Vector3Proxy forward
    {
        get => new(X.Forward);
        set => X.Rotation = Rotations.LookRotation(Need(value).Value, Vector3.UnitY);
    }

    /// <summary>
    /// Setting it replaces the whole world rotation by the shortest turn from +X to the given
    /// direction, so earlier roll is lost. For (0, 1, 0) the axis is +Z and the dot product 0,
    /// which gives a quarter turn about +Z. The up property does the same from +Y.
    /// </summary>
    public Vector3Proxy right
    {
        get => new(X.Right);
        set => X.Rotation = FromTo(Vector3.UnitX, Need(value).Value);
    }

    public Vector3Proxy up
    {
        get => new(X.Up);
        set => X.Rotation = FromTo(Vector3.UnitY, Need(value).Value);
    }

    public QuaternionProxy rotation
    {
        get => new(X.Rotation);
        set => X.Rotation = Need(value).Value;
    }

    public QuaternionProxy localRotation
    {
        get => new(X.LocalRotation);
        set => X.LocalRotation = Need(value).Value;
    }

    public int childCount => X.ChildCount;

    /// <summary>One proxy per transform proxy, following the transform's parent as it changes.</summary>
    public TransformProxy parent
    {
        // Returns the same proxy on each read and re-aims its Wrapped when the parent has changed,
        // so a comparison between two reads holds. A script that kept the proxy therefore sees it
        // switch to the new parent at the next read. With no parent it wraps null and equals nil,
        // rather than being nil itself.
        get
        {
            var now = X.Parent;
            if (_parent is null) _parent = new TransformProxy(now);
            else if (!ReferenceEquals(_parent.Wrapped, now)) _parent.Wrapped = now;
            return _parent;
        }
    }

    /// <summary>
    /// Nil and a proxy of a gone transform both raise a script error before anything is moved, so
    /// this call cannot be used to detach an object from its parent.
    /// </summary>
    public void SetParent(TransformProxy proxy, bool worldPositionStays = true) =>
        X.Reparent(Need(proxy).Live, worldPositionStays);

    /// <summary>
    /// Valid indexes run from 0 to childCount - 1. Each call makes a new proxy, so two fetches of
    /// the same child are not Equal.
    /// </summary>
    public TransformProxy GetChild(int index) =>
        index >= 0 && index < X.ChildCount ? new TransformProxy(X.Child(index)) : throw new ScriptRuntimeException("GetChild: there is no child " + index);

    // The shortest turn that takes one direction onto another.
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        // A direction shorter than about 0.000001 cannot be normalized reliably, so it yields no
        // rotation at all.
        if (to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        to = Vector3.Normalize(to);
        var axis = Vector3.Cross(from, to);
        var dot = Vector3.Dot(from, to);
        // Parallel directions leave no usable cross product. The same direction needs no turn; the
        // opposite one gets a half turn about Z, which is right only because the callers pass +X
        // or +Y as from, both perpendicular to Z.
        if (axis.LengthSquared() < 1e-12f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // Rounding can push the dot product of two unit vectors slightly past 1 or -1, where Acos
        // returns NaN; the clamp prevents that.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1, 1)));
    }

    /// <summary>
    /// Turns a script's nil into a script error at the point of use, instead of a
    /// NullReferenceException from the engine side.
    /// </summary>
    private static TP Need<TP>(TP? value) where TP : class => value ?? throw new ScriptRuntimeException("This needs a value, not nil");
}

/// <summary>A scene object's transform.</summary>
public sealed class TransformProxy : TransformProxyBase<Xform>
{
    internal TransformProxy(Xform? target) : base(target) { }

    internal override SceneObject? Owner => Wrapped?.Object;

    internal override Xform X => Live;
}

/// <summary>
/// The rectangle of an interface element: its position is the rectangle's offset from its anchor
/// in layout units, so moving it moves the element on screen.
/// </summary>
public sealed class RectTransformProxy : TransformProxyBase<UiRect>
{
    internal RectTransformProxy(UiRect? target) : base(target) { }

    internal override SceneObject? Owner => Wrapped?.Object;

    /// <summary>
    /// Rotation, scale, parent and children come from the transform of the object that carries the
    /// rectangle; only the two position properties below are redirected.
    /// </summary>
    internal override Xform X => Live.Object.Xform;

    internal override Vector3 LocalPositionValue
    {
        get => Live.Offset;
        set => Live.Offset = value;
    }

    /// <summary>
    /// Reads and writes the same offset as LocalPositionValue, so for an interface element position
    /// and localPosition are one value.
    /// </summary>
    internal override Vector3 PositionValue
    {
        get => Live.Offset;
        set => Live.Offset = value;
    }
}

/// <summary>A scene object.</summary>
public sealed class GameObjectProxy : ObjectProxy<SceneObject>
{
    /// <summary>
    /// Made in the constructor rather than on demand, so transform still answers after the object
    /// is destroyed; it is the members used on it that then throw.
    /// </summary>
    private readonly TransformProxy _transform;

    /// <summary>A new empty object in the current scene.</summary>
    public GameObjectProxy()
        : this(new SceneObject("GameObject"))
    {
    }

    internal GameObjectProxy(SceneObject target)
        : base(target) => _transform = new TransformProxy(target.Xform);

    internal override bool IsAlive => Wrapped.IsAlive();

    /// <summary>
    /// The name and the id can still be read after the object is gone, since Wrapped stays set;
    /// renaming goes through Live and throws.
    /// </summary>
    internal override string ObjectName
    {
        get => Wrapped?.Name ?? "";
        set => Live.Name = value;
    }

    internal override long InstanceId => Wrapped?.Id ?? 0;

    public TransformProxy transform => _transform;

    public bool activeSelf => Live.IsActive;

    public void SetActive(bool active) => Live.SetActive(active);

    /// <summary>
    /// Asking for "GameObject" returns this very proxy, so it stays Equal to itself. Other names
    /// produce a new proxy per call, and a name not in the list, nil included, is looked up as a
    /// LuaBehaviour. The result is not null when a component is missing, so scripts must test it
    /// with Equals(nil).
    /// </summary>
    public object GetComponent(string? type) => type == "GameObject" ? this : GetComponent(Live, type);

    /// <summary>The component lookup by the script's type name; a proxy that wraps nothing when the object has none.</summary>
    internal static object GetComponent(SceneObject obj, string? type) => type switch
    {
        "GameObject" => new GameObjectProxy(obj),
        "Transform" => new TransformProxy(obj.Xform),
        "RectTransform" => new RectTransformProxy(obj.Get<UiRect>()),
        "CharacterController" => new CharacterControllerProxy(obj.Get<CharacterMover>()),
        "AudioSource" => new AudioSourceProxy(obj.Get<SoundPlayer>()),
        "Image" => new ImageProxy(obj.Get<UiImage>()),
        "Glyf_Text" => new Glyf_TextProxy(obj.Get<UiLabel>()),
        _ => new LuaBehaviourProxy(obj.Get<LuaBehaviour>()),
    };
}

/// <summary>A character's mover.</summary>
public sealed class CharacterControllerProxy : ComponentProxy<CharacterMover>
{
    internal CharacterControllerProxy(CharacterMover? target) : base(target) { }

    internal override SceneObject? Owner => Wrapped?.Object;

    /// <summary>Moves at <paramref name="velocity"/> (metres a second) for this frame, held to the ground.</summary>
    public void SimpleMove(Vector3Proxy velocity)
    {
        var v = (velocity ?? throw new ScriptRuntimeException("SimpleMove needs a velocity")).Value;
        // The vertical part is dropped and the speed scaled to the frame: a velocity of (3, 5, 4)
        // with a frame of 0.02 s moves by (0.06, 0, 0.08).
        Live.Move(new Vector3(v.X, 0, v.Z) * Clock.Delta);
    }
}

/// <summary>A sound player on a scene object.</summary>
public sealed class AudioSourceProxy : ComponentProxy<SoundPlayer>
{
    internal AudioSourceProxy(SoundPlayer? target) : base(target) { }

    internal override SceneObject? Owner => Wrapped?.Object;

    public void PlayOneShot(AudioClipProxy clip) => Live.PlayOnce((clip ?? throw new ScriptRuntimeException("PlayOneShot needs a clip")).Live);
}

/// <summary>A sound.</summary>
public sealed class AudioClipProxy : ObjectProxy<SoundClip>
{
    internal AudioClipProxy(SoundClip? target) : base(target) { }

    /// <summary>
    /// A clip belongs to no scene object, so it counts as alive whenever one is wrapped.
    /// </summary>
    internal override bool IsAlive => Wrapped is not null;

    internal override string ObjectName
    {
        get => Wrapped?.Name ?? "";
        set => throw new ScriptRuntimeException("A sound's name cannot change");
    }

    /// <summary>
    /// The clip's hash code serves as its id here, with 0 for no clip; unlike a scene object's id
    /// it is not guaranteed to be unique.
    /// </summary>
    internal override long InstanceId => Wrapped?.GetHashCode() ?? 0;
}

/// <summary>A text on screen.</summary>
public sealed class Glyf_TextProxy : ComponentProxy<UiLabel>
{
    /// <summary>The signs for writing sums: plus, the true minus sign (not a hyphen), times and divide.</summary>
    public static readonly string AdditionSign = "+";
    public static readonly string SubtractionSign = "\u2212";
    public static readonly string MultiplicationSign = "\u00D7";
    public static readonly string DivisionSign = "\u00F7";

    internal Glyf_TextProxy(UiLabel? target) : base(target) { }

    internal override SceneObject? Owner => Wrapped?.Object;

    public string text
    {
        get => Live.Text;
        set => Live.Text = value ?? "";
    }
}

/// <summary>A picture or coloured shape on screen.</summary>
public sealed class ImageProxy : ComponentProxy<UiImage>
{
    internal ImageProxy(UiImage? target) : base(target) { }

    internal override SceneObject? Owner => Wrapped?.Object;

    public ColorProxy color
    {
        get => new(Live.Color);
        set => Live.Color = (value ?? throw new ScriptRuntimeException("color needs a Color")).Value;
    }
}

/// <summary>An easing curve: keys of (time, value) joined by straight lines.</summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Must be added in ascending time: Evaluate searches from the front and does not sort.
    /// </summary>
    public List<(float Time, float Value)> Keys { get; } = [];

    public float Evaluate(float t)
    {
        // Without keys the curve is linear, returning the time itself.
        if (Keys.Count == 0) return t;
        // Times before the first key hold its value, and the last line does the same for times
        // after the last key.
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Count; i++)
        {
            var (t0, v0) = Keys[i - 1];
            var (t1, v1) = Keys[i];
            // On reaching a key, t is already past the one before it. Keys (0, 0) and (1, 2) at t
            // = 0.25 give 0 + 2 * 0.25 = 0.5. Two keys at one time make a jump: with (1, 1)
            // followed by (1, 3), t = 1 gives 1 and later times start from 3.
            if (t <= t1) return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
        }
        return Keys[^1].Value;
    }
}

/// <summary>A curve, given to a tween as its easing.</summary>
public sealed class AnimationCurveProxy : Proxy<AnimationCurve>
{
    internal AnimationCurveProxy(AnimationCurve? target) : base(target) { }
}

/// <summary>One running tween: each setter changes it and returns the same proxy.</summary>
public sealed class SwivraDescrProxy : Proxy<Tween>
{
    /// <summary>
    /// Set only for tweens begun by SwivraProxy.value; null makes setOnUpdate report the plain
    /// progress.
    /// </summary>
    private readonly (float From, float To)? _range;

    internal SwivraDescrProxy(Tween target, (float From, float To)? range = null) : base(target) => _range = range;

    /// <summary>
    /// The script function receives a number and then the parameter, which is nil when left out.
    /// For a tween from 10 to 20 a blend of 0.25 is reported as 10 + 10 * 0.25 = 12.5; for a move
    /// or scale tween it is reported as 0.25.
    /// </summary>
    public SwivraDescrProxy setOnUpdate(DynValue onUpdate, DynValue? onUpdateParam = null)
    {
        if (onUpdate is not { Type: DataType.Function }) throw new ScriptRuntimeException("setOnUpdate needs a function");
        var param = onUpdateParam is null || onUpdateParam.IsVoid() ? DynValue.Nil : onUpdateParam;
        var range = _range;
        // A number tween reports its number; the others report how far along they are.
        Live.OnUpdate(blend => ScriptValues.Guarded(null, onUpdate, range is { } r ? r.From + (r.To - r.From) * blend : blend, param));
        return this;
    }

    public SwivraDescrProxy setEase(SwivraType ease)
    {
        Live.Ease(ease);
        return this;
    }

    public SwivraDescrProxy setEase(AnimationCurveProxy ease)
    {
        var curve = (ease ?? throw new ScriptRuntimeException("setEase needs a curve")).Live;
        // Hands over the curve's own method, not a snapshot, so keys added to the curve later
        // still affect this tween.
        Live.Ease(curve.Evaluate);
        return this;
    }

    public SwivraDescrProxy setEasePunch() => setEase(SwivraType.punch);

    public SwivraDescrProxy setEaseOutElastic() => setEase(SwivraType.easeOutElastic);

    public SwivraDescrProxy setOnComplete(DynValue onComplete)
    {
        if (onComplete is not { Type: DataType.Function }) throw new ScriptRuntimeException("setOnComplete needs a function");
        Live.OnComplete(() => ScriptValues.Guarded(null, onComplete));
        return this;
    }
}

/// <summary>Tweens: each starter begins one and hands back its descriptor.</summary>
public sealed class SwivraProxy : ScriptProxy
{
    /// <summary>A bare number from <paramref name="from"/> to <paramref name="to"/>, reported to <c>setOnUpdate</c>.</summary>
    public static SwivraDescrProxy value(float from, float to, float duration) =>
        new(Tween.Value(from, to, duration, _ => { }), (from, to));

    /// <summary>
    /// Start runs these lambdas only after checking the target for nil, which is why to.Value is
    /// read inside them. An object with a UiRect has its offset tweened instead of its transform,
    /// so for interface elements move and moveLocal do the same.
    /// </summary>
    public static SwivraDescrProxy move(GameObjectProxy gameObject, Vector3Proxy to, float duration) =>
        Start(gameObject, to, x => Tween.Move(x, to.Value, duration), r => Tween.Offset(r, to.Value, duration));

    public static SwivraDescrProxy moveLocal(GameObjectProxy gameObject, Vector3Proxy to, float duration) =>
        Start(gameObject, to, x => Tween.MoveLocal(x, to.Value, duration), r => Tween.Offset(r, to.Value, duration));

    /// <summary>
    /// For an interface element the X and Z of the offset are read when the tween starts and become
    /// part of its target.
    /// </summary>
    public static SwivraDescrProxy moveLocalY(GameObjectProxy gameObject, float to, float duration) =>
        Start(gameObject, x => Tween.MoveLocalY(x, to, duration), r => Tween.Offset(r, r.Offset with { Y = to }, duration));

    /// <summary>
    /// The null says there is no rectangle variant: rotation and scale tweens run on the transform
    /// even for interface elements.
    /// </summary>
    public static SwivraDescrProxy rotateLocal(GameObjectProxy gameObject, Vector3Proxy to, float duration) =>
        Start(gameObject, to, x => Tween.Rotate(x, to.Value, duration), null);

    public static SwivraDescrProxy scale(GameObjectProxy gameObject, Vector3Proxy to, float duration) =>
        Start(gameObject, to, x => Tween.Scale(x, to.Value, duration), null);

    public static SwivraDescrProxy scaleX(GameObjectProxy gameObject, float to, float duration) =>
        Start(gameObject, x => Tween.ScaleX(x, to, duration), null);

    /// <summary>
    /// Tweens the whole scale towards a target whose other two parts are read at the start: from
    /// (1, 1, 1) with to = 2 the target is (1, 2, 1). scaleZ works alike.
    /// </summary>
    public static SwivraDescrProxy scaleY(GameObjectProxy gameObject, float to, float duration) =>
        Start(gameObject, x => Tween.Scale(x, x.LocalScale with { Y = to }, duration), null);

    public static SwivraDescrProxy scaleZ(GameObjectProxy gameObject, float to, float duration) =>
        Start(gameObject, x => Tween.Scale(x, x.LocalScale with { Z = to }, duration), null);

    /// <summary>
    /// A starter may have attached its tween to the transform or to the rectangle, so both must be
    /// cancelled; with the first alone, an element's move would run on. Tweens from value are given
    /// no object and are not addressed here.
    /// </summary>
    public static void cancel(GameObjectProxy gameObject)
    {
        var obj = (gameObject ?? throw new ScriptRuntimeException("cancel needs a GameObject")).Live;
        Tween.Cancel(obj.Xform);
        if (obj.Get<UiRect>() is { } rect) Tween.Cancel(rect);
    }

    private static SwivraDescrProxy Start(GameObjectProxy gameObject, Vector3Proxy to, Func<Xform, Tween> onXform, Func<UiRect, Tween>? onRect)
    {
        _ = to ?? throw new ScriptRuntimeException("A tween needs a target value");
        return Start(gameObject, onXform, onRect);
    }

    private static SwivraDescrProxy Start(GameObjectProxy gameObject, Func<Xform, Tween> onXform, Func<UiRect, Tween>? onRect)
    {
        var obj = (gameObject ?? throw new ScriptRuntimeException("A tween needs a GameObject")).Live;
        // The rectangle is chosen only if the starter offers a variant for it and the object has
        // one; otherwise the transform is animated. Live above has already refused a destroyed
        // object.
        var tween = onRect is not null && obj.Get<UiRect>() is { } rect ? onRect(rect) : onXform(obj.Xform);
        return new SwivraDescrProxy(tween);
    }
}

/// <summary>The frame's clock.</summary>
public sealed class TimeProxy : ScriptProxy
{
    public static float time => (float)Clock.Now;

    public static float deltaTime => Clock.Delta;

    public static float unscaledTime => (float)Clock.RealNow;
}

/// <summary>
/// The keyboard and the pointer. Axes: "Horizontal" and "Vertical" (arrows and WASD, −1 to 1),
/// "Submit" (Enter or Space), "Cancel" (Escape), "Fire1" (the left mouse button), and "1" to "9"
/// (the digit keys), each 0 or 1 while held.
/// </summary>
public sealed class InputProxy : ScriptProxy
{
    /// <summary>
    /// The third component is fixed at 0, as the pointer has only two.
    /// </summary>
    public static Vector3Proxy mousePosition => new(new Vector3(Mouse.Position, 0));

    /// <summary>
    /// Opposite keys cancel out: Right with Left gives 1 - 1 = 0, while Right with D is still 1. A
    /// digit tests both the main key, by casting the character to Key, and the keypad: '3' is two
    /// after '1', so it uses Kp1 + 2. Unknown names, "0" and nil give 0.
    /// </summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Horizontal" => Held(Key.Right, Key.D) - Held(Key.Left, Key.A),
        "Vertical" => Held(Key.Up, Key.W) - Held(Key.Down, Key.S),
        "Submit" => Held(Key.Enter, Key.Space),
        "Cancel" => Held(Key.Escape, Key.Escape),
        "Fire1" => Mouse.Held(MouseButton.Left) ? 1 : 0,
        [var d] when d is >= '1' and <= '9' => Held((Key)d, Key.Kp1 + (d - '1')),
        _ => 0,
    };

    private static float Held(Key a, Key b) => Keys.Held(a) || Keys.Held(b) ? 1 : 0;
}

/// <summary>The window's size in pixels.</summary>
public sealed class ScreenProxy : ScriptProxy
{
    /// <summary>
    /// Rounds to a whole number, with halves going to the even neighbour: 1080.5 becomes 1080.
    /// </summary>
    public static float width => MathF.Round(ScreenSize.X);

    public static float height => MathF.Round(ScreenSize.Y);

    private static Vector2 ScreenSize => EngineContext.Require().ScreenSize;
}

/// <summary>A vector, copied in and out.</summary>
public sealed class Vector3Proxy : ScriptProxy
{
    public Vector3Proxy(float x, float y, float z) => Value = new Vector3(x, y, z);

    internal Vector3Proxy(Vector3 value) => Value = value;

    internal Vector3 Value { get; set; }

    /// <summary>
    /// Value returns a copy of the struct, so a single component cannot be assigned in place; the
    /// setter stores a new vector with just that part replaced.
    /// </summary>
    public float x { get => Value.X; set => Value = Value with { X = value }; }

    public float y { get => Value.Y; set => Value = Value with { Y = value }; }

    public float z { get => Value.Z; set => Value = Value with { Z = value }; }

    // Each read is a new vector, so no script can change what another one reads.
    public static Vector3Proxy zero => new(Vector3.Zero);

    public static Vector3Proxy one => new(Vector3.One);

    public static Vector3Proxy up => new(Vector3.UnitY);

    public object get_Target() => throw new ScriptRuntimeException("A script cannot hold the engine value itself");

    public void set_Target(object? value) => throw new ScriptRuntimeException("A script cannot hand over an engine value");

    /// <summary>
    /// Returns a new vector and leaves the argument alone: (3, 0, 4) gives (0.6, 0, 0.8). A length
    /// of 0.00001 or less gives zero, which avoids dividing by almost nothing.
    /// </summary>
    public static Vector3Proxy Normalize(Vector3Proxy value)
    {
        var v = Need(value).Value;
        var length = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        return new(length > 0.00001f ? v / length : Vector3.Zero);
    }

    /// <summary>
    /// The clamp keeps the result between the two ends, so t = 1.5 returns b's value.
    /// </summary>
    public static Vector3Proxy Lerp(Vector3Proxy a, Vector3Proxy b, float t) => new(Vector3.Lerp(Need(a).Value, Need(b).Value, Math.Clamp(t, 0, 1)));

    /// <summary>
    /// The spring's state between frames lives in the velocity vector, which is changed in place;
    /// the ref variable is not pointed at another proxy. A script must pass the same vector again
    /// each frame, or the motion loses its momentum.
    /// </summary>
    public static Vector3Proxy SmoothDamp(Vector3Proxy current, Vector3Proxy target, ref Vector3Proxy currentVelocity, float smoothTime)
    {
        var velocity = Need(currentVelocity).Value;
        var result = SmoothStep(Need(current).Value, Need(target).Value, ref velocity, smoothTime, Clock.Delta);
        currentVelocity.Value = velocity;
        return new(result);
    }

    // The critically damped spring step, without a speed limit.
    internal static Vector3 SmoothStep(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        // The floor keeps the division below from dividing by zero when a script passes 0 or a
        // negative time.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e^-x with a polynomial: at x = 1 it is 1 / 2.715, about 0.368. A frame of
        // zero length gives exactly 1, and position and velocity then stay as they were.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        // Must be computed from the old velocity before the next line replaces it. From 0 to 10 at
        // rest, with smoothTime 1 and dt 0.5: change and temp are both -10, the new velocity is
        // about 7.37 and the output 10 - 20 * 0.368, about 2.63.
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (Vector3.Dot(target - current, output - target) > 0)
        {
            // A positive dot product means the step landed beyond the target in the direction of
            // travel. The position snaps to the target and the velocity ends at zero.
            output = target;
            velocity = (output - target) / MathF.Max(dt, 1e-6f);
        }
        return output;
    }

    private static Vector3Proxy Need(Vector3Proxy? v) => v ?? throw new ScriptRuntimeException("This needs a Vector3, not nil");
}

/// <summary>A rotation, copied in and out; its components are kept as given.</summary>
public sealed class QuaternionProxy : ScriptProxy
{
    /// <summary>
    /// Nothing is normalized here, so a script that supplies its own components is responsible for
    /// giving a unit rotation.
    /// </summary>
    public QuaternionProxy(float x, float y, float z, float w) => Value = new Quaternion(x, y, z, w);

    internal QuaternionProxy(Quaternion value) => Value = value;

    internal Quaternion Value { get; set; }

    public float x { get => Value.X; set => Value = Value with { X = value }; }

    public float y { get => Value.Y; set => Value = Value with { Y = value }; }

    public float z { get => Value.Z; set => Value = Value with { Z = value }; }

    public float w { get => Value.W; set => Value = Value with { W = value }; }

    public static QuaternionProxy identity => new(Quaternion.Identity);

    public object get_Target() => throw new ScriptRuntimeException("A script cannot hold the engine value itself");

    /// <summary>
    /// The direction is required, but a nil upwards falls back to +Y.
    /// </summary>
    public static QuaternionProxy LookRotation(Vector3Proxy forward, Vector3Proxy upwards) =>
        new(Rotations.LookRotation((forward ?? throw new ScriptRuntimeException("LookRotation needs a direction")).Value, upwards?.Value ?? Vector3.UnitY));

    /// <summary>
    /// Quaternion.Lerp takes the shorter way round and normalizes its result; t is held to 0 to 1
    /// first, so the rotation does not run past b.
    /// </summary>
    public static QuaternionProxy Lerp(QuaternionProxy a, QuaternionProxy b, float t) =>
        new(Quaternion.Lerp((a ?? throw new ScriptRuntimeException("Lerp needs a rotation")).Value, (b ?? throw new ScriptRuntimeException("Lerp needs a rotation")).Value, Math.Clamp(t, 0, 1)));
}

/// <summary>A colour, copied in and out.</summary>
public sealed class ColorProxy : ScriptProxy
{
    /// <summary>
    /// The four parts are passed on as given, with no clamping at this point.
    /// </summary>
    public ColorProxy(float r, float g, float b, float a) => Value = new EngineColor(r, g, b, a);

    internal ColorProxy(EngineColor value) => Value = value;

    internal EngineColor Value { get; set; }

    public float r { get => Value.R; set => Value = Value with { R = value }; }

    public float g { get => Value.G; set => Value = Value with { G = value }; }

    public float b { get => Value.B; set => Value = Value with { B = value }; }

    public float a { get => Value.A; set => Value = Value with { A = value }; }

    /// <summary>
    /// A new proxy per read, so a script that alters the white it was given does not change it for
    /// others.
    /// </summary>
    public static ColorProxy white => new(new EngineColor(1, 1, 1, 1));

    public object get_Target() => throw new ScriptRuntimeException("A script cannot hold the engine value itself");
}
