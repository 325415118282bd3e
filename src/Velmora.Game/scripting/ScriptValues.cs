using MoonSharp.Interpreter;
using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Qel.Velmora.EmbeddedMinigame.Common;

/// <summary>How values cross between the host and a script state, and between two states.</summary>
internal static class ScriptValues
{
    /// <summary>A host value as a Lua value of <paramref name="script"/>: numbers, texts and booleans by value, Lua values unchanged.</summary>
    public static DynValue ToLua(Script script, object? value) => value switch
    {
        null => DynValue.Nil,
        DynValue d => d,
        int i => DynValue.NewNumber(i),
        long l => DynValue.NewNumber(l),
        float f => DynValue.NewNumber(f),
        double d => DynValue.NewNumber(d),
        string s => DynValue.NewString(s),
        bool b => DynValue.NewBoolean(b),
        _ => DynValue.FromObject(script, value),
    };

    /// <summary>A Lua value as a host value: numbers as doubles, texts, booleans, proxies; tables stay Lua values.</summary>
    public static object? ToHost(DynValue value) => value.Type switch
    {
        DataType.Nil or DataType.Void => null,
        DataType.Number => value.Number,
        DataType.String => value.String,
        DataType.Boolean => value.Boolean,
        DataType.UserData => value.UserData.Object,
        _ => value,
    };

    /// <summary>
    /// A value handed to another state: a function becomes a callback that runs in the state that owns
    /// it, a table is deep-copied into <paramref name="target"/>, anything else passes unchanged.
    /// </summary>
    public static DynValue Into(Script target, DynValue value) => Into(target, value, new Dictionary<Table, Table>(ReferenceEqualityComparer.Instance));

    private static DynValue Into(Script target, DynValue value, Dictionary<Table, Table> seen)
    {
        switch (value.Type)
        {
            case DataType.Function when value.Function.OwnerScript != target:
                var function = value;
                return DynValue.NewCallback((_, a) =>
                {
                    var owner = function.Function.OwnerScript;
                    var args = a.GetArray().Select(v => Into(owner, v)).ToArray();
                    return Into(target, LuaSandbox.Call(owner, function, args));
                });
            case DataType.Table when value.Table.OwnerScript != target:
                return DynValue.NewTable(Clone(target, value.Table, seen));
            case DataType.Tuple:
                return DynValue.NewTuple([.. value.Tuple.Select(v => Into(target, v, seen))]);
            default:
                return value;
        }
    }

    /// <summary>A deep copy of <paramref name="source"/> owned by <paramref name="owner"/>; a table met again (a cycle) is the same copy.</summary>
    public static Table Clone(Script owner, Table source) => Clone(owner, source, new Dictionary<Table, Table>(ReferenceEqualityComparer.Instance));

    private static Table Clone(Script owner, Table source, Dictionary<Table, Table> seen)
    {
        if (seen.TryGetValue(source, out var done)) return done;
        var copy = new Table(owner);
        seen[source] = copy;
        foreach (var pair in source.Pairs)
            copy.Set(Into(owner, pair.Key, seen), Into(owner, pair.Value, seen));
        return copy;
    }

    /// <summary>A host callback around a script function, run in its behaviour's state within the budget; nil gives none.</summary>
    public static Action? Callback(LuaBehaviour owner, DynValue function)
    {
        if (function.Type != DataType.Function) return null;
        return () => Guarded(owner, function);
    }

    public static Action<T>? Callback<T>(LuaBehaviour owner, DynValue function)
    {
        if (function.Type != DataType.Function) return null;
        return value => Guarded(owner, function, value);
    }

    /// <summary>Runs a script function from the host (a tween, a popup button): a failure is logged and stays there.</summary>
    public static void Guarded(LuaBehaviour? owner, DynValue function, params object?[] args)
    {
        if (owner is { IsStopped: true }) return;
        if (function.Type != DataType.Function) return;
        var script = function.Function.OwnerScript;
        try
        {
            LuaSandbox.Call(script, function, [.. args.Select(a => ToLua(script, a))]);
        }
        catch (Exception e) when (e is InterpreterException or ScriptBudgetExceededException)
        {
            if (owner is not null) owner.Fail(e, "a callback");
            else Log.Error(LuaSandbox.ForLog("[Lua] a callback: ", LuaSandbox.Describe(e)));
        }
    }

    /// <summary>The proxy argument at <paramref name="index"/>, which must be live: anything else is a script error.</summary>
    public static T Proxy<T>(CallbackArguments args, int index, string operation) where T : class =>
        args.Count > index && args[index].UserData?.Object is T proxy ? proxy : throw new ScriptRuntimeException(operation + " needs a " + typeof(T).Name + " as argument " + (index + 1));
}

/// <summary>Copies of what a script holds ("Instantiate").</summary>
internal static class ScriptInstancing
{
    /// <summary>A copy of the object behind a proxy, as a proxy of the same kind; none for anything else.</summary>
    public static object? Copy(DynValue value)
    {
        if (value.UserData?.Object is not { } proxy) return null;
        switch (proxy)
        {
            case GameObjectProxy g:
                return new GameObjectProxy(Clone(g.Live));
            case AudioClipProxy c:
                return new AudioClipProxy(c.Live);
            case TransformProxy t:
                return new TransformProxy(Clone(t.Live.Object).Xform);
            case RectTransformProxy r when Clone(r.Live.Object).Get<global::Velmora.Engine.UI.UiRect>() is { } rect:
                return new RectTransformProxy(rect);
            case CharacterControllerProxy m when Clone(m.Live.Object).Get<global::Velmora.Engine.Physics.CharacterMover>() is { } mover:
                return new CharacterControllerProxy(mover);
            case AudioSourceProxy a when Clone(a.Live.Object).Get<SoundPlayer>() is { } player:
                return new AudioSourceProxy(player);
            case Glyf_TextProxy l when Clone(l.Live.Object).Get<global::Velmora.Engine.UI.UiLabel>() is { } label:
                return new Glyf_TextProxy(label);
            case ImageProxy i when Clone(i.Live.Object).Get<global::Velmora.Engine.UI.UiImage>() is { } image:
                return new ImageProxy(image);
            case LuaBehaviourProxy b when Clone(b.Live.Object).Get<LuaBehaviour>() is { } behaviour:
                return new LuaBehaviourProxy(behaviour);
            default:
                return null;
        }
    }

    private static SceneObject Clone(SceneObject source) => SceneObject.Clone(source, source.Parent);
}
