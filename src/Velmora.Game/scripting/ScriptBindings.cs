using System.Collections.Frozen;
using MoonSharp.Interpreter;
using MoonSharp.Interpreter.Interop;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;

namespace Qel.Velmora.EmbeddedMinigame.Common;

/// <summary>
/// What scripts can reach. Registration is explicit: the 17 proxy classes, the easing kinds and the
/// script behaviour's proxy (with a descriptor of its own); nothing else has a descriptor, so no
/// engine or game object can cross into a script. Names are looked up as written, then with a
/// capital first letter, then in camel form (<c>Time.delta_time</c> reaches <c>deltaTime</c>;
/// <c>Time.DeltaTime</c> reaches nothing, since lower-casing is never tried).
/// </summary>
public static class ScriptBindings
{
    /// <summary>The proxy classes scripts see, in the order they are registered.</summary>
    public static readonly IReadOnlyList<Type> ProxyTypes =
    [
        typeof(TimeProxy), typeof(InputProxy), typeof(ScreenProxy), typeof(GameObjectProxy), typeof(TransformProxy),
        typeof(RectTransformProxy), typeof(CharacterControllerProxy), typeof(AudioSourceProxy), typeof(AudioClipProxy),
        typeof(AnimationCurveProxy), typeof(Glyf_TextProxy), typeof(ImageProxy), typeof(SwivraProxy), typeof(SwivraDescrProxy),
        typeof(Vector3Proxy), typeof(QuaternionProxy), typeof(ColorProxy),
    ];

    private static readonly Lazy<bool> s_registered = new(Register, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Registers the descriptors once per process, before the first state is made.</summary>
    public static void EnsureRegistered() => _ = s_registered.Value;

    private static bool Register()
    {
        UserData.RegistrationPolicy = InteropRegistrationPolicy.Default;
        foreach (var type in ProxyTypes) UserData.RegisterType(type, InteropAccessMode.Preoptimized);
        UserData.RegisterType<global::Velmora.Engine.Tweens.SwivraType>(InteropAccessMode.Default);
        UserData.RegisterType<LuaBehaviourProxy>(new LuaBehaviourUserDataDescriptor());
        return true;
    }

    /// <summary>
    /// The types a stored field may name by full name: the kinds of stored references and the proxy
    /// classes. Scene data from a bundle chooses among these only; any other name resolves to none.
    /// </summary>
    public static readonly FrozenDictionary<string, Type> AllowedTypes = new[]
    {
        typeof(SceneObject), typeof(Xform), typeof(UiRect), typeof(CharacterMover), typeof(SoundPlayer), typeof(SoundClip),
        typeof(UiImage), typeof(UiLabel), typeof(LuaBehaviour), typeof(AnimationCurve), typeof(float), typeof(System.Numerics.Vector3),
        typeof(global::Velmora.Engine.Color), typeof(global::Velmora.Engine.Color[]),
    }.Concat(ProxyTypes).ToFrozenDictionary(t => t.FullName!, StringComparer.Ordinal);

    /// <summary>The allowed type of that full name, or none.</summary>
    public static Type? FindType(string? fullName) => fullName is not null && AllowedTypes.TryGetValue(fullName, out var type) ? type : null;
}

/// <summary>A script behaviour as another script holds it: its proxy members, then the globals of its script by name.</summary>
public sealed class LuaBehaviourProxy : ComponentProxy<LuaBehaviour>
{
    internal LuaBehaviourProxy(LuaBehaviour? target) : base(target) { }

    internal override SceneObject? Owner => Wrapped?.Object;
}

/// <summary>
/// Reads of a behaviour proxy: the proxy's own members first; otherwise the global of that name in
/// the behaviour's script (loaded now if need be). A function comes back as a callable bound to its
/// name at the moment of the read, which converts the caller's arguments into the callee's state
/// (functions become callbacks into the caller, tables are deep-copied).
/// </summary>
internal sealed class LuaBehaviourUserDataDescriptor : StandardUserDataDescriptor
{
    public LuaBehaviourUserDataDescriptor()
        : base(typeof(LuaBehaviourProxy), InteropAccessMode.Default)
    {
    }

    public override DynValue Index(Script script, object obj, DynValue index, bool isDirectIndexing)
    {
        var own = base.Index(script, obj, index, isDirectIndexing);
        if (own is not null || index.Type != DataType.String || obj is not LuaBehaviourProxy proxy) return own!;
        var target = proxy.Live;
        if (target.Script is not { } other) return DynValue.Nil;
        var value = other.Globals.Get(index.String);
        if (value.Type != DataType.Function) return ScriptValues.Into(script, value);
        var name = index.String;
        return DynValue.NewCallback((_, args) =>
        {
            var values = args.GetArray().Select(a => ScriptValues.Into(other, a)).ToArray();
            var result = target.CallLuaFunction(name, [.. values.Cast<object?>()]);
            return result is null ? DynValue.Nil : ScriptValues.Into(script, result);
        });
    }
}
