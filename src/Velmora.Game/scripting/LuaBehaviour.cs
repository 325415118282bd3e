using MoonSharp.Interpreter;
using Qel.Core;
using Velmora.Engine;

namespace Qel.Velmora.EmbeddedMinigame.Common;

/// <summary>What a minigame's scripts may ask of the app, in the order the scripts' globals name it.</summary>
public interface IVelmoraEmbeddedMinigameBridge
{
    /// <summary>The token the loader holds while a minigame loads; its script releases it when its scene is ready.</summary>
    const string LoadingToken = "EmbeddedMinigameLoadingToken";

    void RegisterLoadingToken(string token);

    void UnregisterLoadingToken(string token);

    void LogInfo(string message);

    void LogWarning(string message);

    void LogError(string message);

    void GetGradeLevel(Component target, Action<string>? onSuccess, Action? onError);

    long GetAssignmentId();

    void InstantiateAvatar(Xform parent, Action<SceneObject?>? onSuccess);

    void ShowConfirmationPopup(string title, string message, string confirmButtonText, Action? onConfirm, string cancelButtonText, Action? onCancel);

    void SetVelmoraPayload(string payload);

    void Exit();
}

/// <summary>The scripts' bridge of one run: the loader sets it before a minigame's scene loads.</summary>
public sealed class ScriptBridgeSlot
{
    public IVelmoraEmbeddedMinigameBridge? Bridge { get; set; }

    public static ScriptBridgeSlot Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.GetOrAdd(() => new ScriptBridgeSlot());
    }
}

/// <summary>
/// The shared Lua files of a minigame ("QelUsing"): their source texts by file name. A file is run
/// in the state of each behaviour that includes it, so a file that uses the host's globals at its
/// top level works like any other.
/// </summary>
public sealed class ExtraLuaSources : Component
{
    public Dictionary<string, string> Sources { get; } = new(StringComparer.Ordinal);

    public string? GetSource(string fileName) => Sources.GetValueOrDefault(fileName);
}

/// <summary>
/// A scene object's Lua script: one interpreter state of its own in the sandbox, loaded on first
/// need, with the host's globals, its stored fields as globals, and the functions "Awake",
/// "Start", "Update", "LateUpdate" and "OnDestroy" called at those moments. A script error is
/// logged with the script's name and the next frame runs again; a call that runs out of its
/// instruction budget is abandoned, logged and switches the behaviour off.
/// </summary>
public sealed class LuaBehaviour : Component
{
    /// <summary>The host globals every state gets, in the order they are set.</summary>
    public static readonly IReadOnlyList<string> GlobalNames =
    [
        "Time", "Input", "Screen", "Vector3", "Quaternion", "Color", "GameObject", "Glyf_Text", "Swivra", "SwivraType",
        "this", "transform", "LoadingToken", "RegisterSerializedField", "QelUsing", "CallReferenceLuaFunction",
        "RegisterLoadingToken", "UnregisterLoadingToken", "LogInfo", "LogWarning", "LogError", "GetGradeLevel",
        "GetAssignmentId", "InstantiateAvatar", "ShowConfirmationPopup", "SetVelmoraPayload", "Exit",
        "Instantiate", "InstantiateUnderParent", "GetComponent", "StartCoroutine", "StopAllCoroutines", "Destroy",
    ];

    // A copy of a scene object copies its components field by field; the state belongs to the
    // behaviour that made it, so a copy starts unloaded with a state of its own.
    private sealed class ScriptState(LuaBehaviour owner)
    {
        public readonly LuaBehaviour Owner = owner;
        public Script? Script;
        public Dictionary<string, (string TypeName, DynValue Default)>? Registered;
        public HashSet<string>? Included;
        public bool Loading;
        public bool Stopped;
    }

    private ScriptState? _state;

    /// <summary>The script's name (its file in the bundle), for the log.</summary>
    public string SourceName { get; set; } = "";

    /// <summary>The script's text; none means no script.</summary>
    public string? Source { get; set; }

    /// <summary>The stored fields the scene gives this script.</summary>
    public References References { get; set; } = new();

    private ScriptState S => _state is { } s && ReferenceEquals(s.Owner, this) ? s : _state = new ScriptState(this);

    /// <summary>Whether a budget overrun stopped this behaviour.</summary>
    public bool IsStopped => S.Stopped;

    /// <summary>The interpreter state, loading the script first; none without a source.</summary>
    public Script? Script
    {
        get
        {
            if (S.Script is null && !S.Loading) LoadScript();
            return S.Script;
        }
    }

    /// <summary>The names of the stored references, in their index order.</summary>
    public IReadOnlyList<string> ReferenceKeys => [.. References.All().Select(r => r.Name)];

    public bool ContainsReference(string name) => References.Find(name) is not null;

    public Reference? GetReference(string name) => References.Find(name);

    public void SetReference(string name, object? value) => References.SetReference(name, value);

    public bool RemoveReference(string name) => References.RemoveReference(name);

    /// <summary>Loads (or reloads) the script: a fresh state, the globals, the chunk, then the fields.</summary>
    public void LoadScript()
    {
        var s = S;
        if (Source is null)
        {
            s.Script = null;
            return;
        }
        var script = LuaSandbox.NewState();
        s.Script = script;
        s.Registered = null;
        s.Included = null;
        SetGlobals(script);
        s.Loading = true;
        try
        {
            LuaSandbox.Call(script, script.LoadString(Source, null, SourceName));
        }
        catch (Exception e) when (e is InterpreterException or ScriptBudgetExceededException)
        {
            // The chunk's own globals stay; the fields are not set up for a chunk that failed.
            s.Loading = false;
            Fail(e, "loading");
            return;
        }
        s.Loading = false;
        try
        {
            if (s.Registered is { Count: > 0 } registered)
            {
                References.RemoveNonRegisteredReferences(registered.Keys);
                foreach (var (name, (typeName, value)) in registered)
                    References.SetReferenceType(name, TypeParser.Parse(typeName), ScriptValues.ToHost(value), SourceName);
            }
            else
            {
                References.Clear();
            }
            References.AddToGlobalTable(script);
        }
        catch (Exception e) when (e is InterpreterException or InvalidCastException or NotSupportedException or FormatException)
        {
            Fail(e, "setting up its fields");
        }
    }

    /// <summary>Calls the script's global function <paramref name="name"/>; none when it has none.</summary>
    public DynValue? CallLuaFunction(string name, params object?[] args)
    {
        if (S.Stopped || Script is not { } script) return null;
        var function = script.Globals.Get(name);
        if (function.IsNil()) return null;
        var values = args.Select(a => ScriptValues.ToLua(script, a)).ToArray();
        return LuaSandbox.Call(script, function, values);
    }

    /// <summary>Calls <paramref name="name"/> in the behaviour that the reference <paramref name="referenceKey"/> holds.</summary>
    public DynValue? CallReferenceLuaFunction(string referenceKey, string name, params object?[] args)
    {
        if (References.Find(referenceKey)?.Value is LuaBehaviour target) return target.CallLuaFunction(name, args);
        Log.Warning("[LuaBehaviour " + Object.Name + "." + SourceName + "] Reference Lua function " + name + " from reference " + referenceKey + " not found!");
        return null;
    }

    /// <summary>Runs a lifecycle function; a failure is logged and the frame goes on.</summary>
    private void Lifecycle(string name)
    {
        try
        {
            CallLuaFunction(name);
        }
        catch (Exception e) when (e is InterpreterException or ScriptBudgetExceededException)
        {
            Fail(e, name);
        }
    }

    /// <summary>Logs a script failure; an overrun also stops the behaviour for good.</summary>
    internal void Fail(Exception e, string during)
    {
        var where = "[LuaBehaviour " + (Object?.Name ?? "?") + "." + SourceName + "] ";
        if (e is ScriptBudgetExceededException)
        {
            S.Stopped = true;
            Log.Error(where + during + ": " + e.Message + "; the script is stopped");
            return;
        }
        Log.Error(LuaSandbox.ForLog(where + during + ": ", LuaSandbox.Describe(e)));
    }

    protected override void Created() => Lifecycle("Awake");

    protected override void Started() => Lifecycle("Start");

    protected override void Tick() => Lifecycle("Update");

    protected override void LateTick() => Lifecycle("LateUpdate");

    protected override void Destroyed() => Lifecycle("OnDestroy");

    private IVelmoraEmbeddedMinigameBridge? Bridge => Object?.Host is { } host ? ScriptBridgeSlot.Of(host).Bridge : null;

    private void ToBridge(Action<IVelmoraEmbeddedMinigameBridge> use)
    {
        if (Bridge is { } bridge) use(bridge);
        else Log.Warning("[LuaBehaviour " + Object.Name + "." + SourceName + "] No minigame is running; the script's request is dropped");
    }

    private void SetGlobals(Script script)
    {
        var g = script.Globals;
        g["Time"] = UserData.CreateStatic<TimeProxy>();
        g["Input"] = UserData.CreateStatic<InputProxy>();
        g["Screen"] = UserData.CreateStatic<ScreenProxy>();
        g["Vector3"] = UserData.CreateStatic<Vector3Proxy>();
        g["Quaternion"] = UserData.CreateStatic<QuaternionProxy>();
        g["Color"] = UserData.CreateStatic<ColorProxy>();
        g["GameObject"] = UserData.CreateStatic<GameObjectProxy>();
        g["Glyf_Text"] = UserData.CreateStatic<Glyf_TextProxy>();
        g["Swivra"] = UserData.CreateStatic<SwivraProxy>();
        g["SwivraType"] = UserData.CreateStatic<global::Velmora.Engine.Tweens.SwivraType>();
        g["this"] = UserData.Create(new LuaBehaviourProxy(this));
        g["transform"] = UserData.Create(new TransformProxy(Object.Xform));
        g["LoadingToken"] = IVelmoraEmbeddedMinigameBridge.LoadingToken;
        g["RegisterSerializedField"] = DynValue.NewCallback((_, a) =>
        {
            var s = S;
            var typeName = a.Count > 0 && a[0].Type == DataType.String ? a[0].String : "";
            var name = a.AsType(1, "RegisterSerializedField", DataType.String).String;
            if (!s.Loading) return DynValue.Nil;
            s.Registered ??= new(StringComparer.Ordinal);
            if (!s.Registered.TryAdd(name, (typeName, a.Count > 2 ? a[2] : DynValue.Nil)))
                Log.Error("The field " + name + " is already registered");
            return DynValue.Nil;
        });
        g["QelUsing"] = DynValue.NewCallback((_, a) =>
        {
            var file = a.AsType(0, "QelUsing", DataType.String).String;
            var s = S;
            s.Included ??= new(StringComparer.Ordinal);
            if (!s.Included.Add(file)) return DynValue.Nil;
            var sources = Object.Host.Scenes.FindAll<ExtraLuaSources>().FirstOrDefault();
            if (sources is null) Log.Warning("Failed to get ExtraLuaSourcesCollection. ExtraLuaSources not initialized or missing.");
            if (sources?.GetSource(file) is not { } text)
            {
                Log.Warning("QelUsing reference " + file + " couldn't not be found");
                return DynValue.Nil;
            }
            LuaSandbox.Call(script, script.LoadString(text, null, file));
            return DynValue.Nil;
        });
        g["CallReferenceLuaFunction"] = DynValue.NewCallback((_, a) =>
        {
            var key = a.AsType(0, "CallReferenceLuaFunction", DataType.String).String;
            var name = a.AsType(1, "CallReferenceLuaFunction", DataType.String).String;
            var args = a.Count > 2 && a[2].Type == DataType.Table ? a[2].Table.Values.Select(ScriptValues.ToHost).ToArray() : [];
            var result = CallReferenceLuaFunction(key, name, args);
            return result is null ? DynValue.Nil : ScriptValues.Into(script, result);
        });
        g["RegisterLoadingToken"] = (Action<string>)(t => ToBridge(b => b.RegisterLoadingToken(t)));
        g["UnregisterLoadingToken"] = (Action<string>)(t => ToBridge(b => b.UnregisterLoadingToken(t)));
        g["LogInfo"] = (Action<string>)(m => ToBridge(b => b.LogInfo(m)));
        g["LogWarning"] = (Action<string>)(m => ToBridge(b => b.LogWarning(m)));
        g["LogError"] = (Action<string>)(m => ToBridge(b => b.LogError(m)));
        g["GetGradeLevel"] = DynValue.NewCallback((_, a) =>
        {
            var onSuccess = a.Count > 0 ? a[0] : DynValue.Nil;
            var onError = a.Count > 1 ? a[1] : DynValue.Nil;
            ToBridge(b => b.GetGradeLevel(this, ScriptValues.Callback<string>(this, onSuccess), ScriptValues.Callback(this, onError)));
            return DynValue.Nil;
        });
        g["GetAssignmentId"] = (Func<double>)(() => Bridge?.GetAssignmentId() ?? -1);
        g["InstantiateAvatar"] = DynValue.NewCallback((_, a) =>
        {
            var parent = ScriptValues.Proxy<TransformProxy>(a, 0, "InstantiateAvatar").Live;
            var done = ScriptValues.Callback(this, a.Count > 1 ? a[1] : DynValue.Nil);
            ToBridge(b => b.InstantiateAvatar(parent, done is null ? null : _ => done()));
            return DynValue.Nil;
        });
        g["ShowConfirmationPopup"] = DynValue.NewCallback((_, a) =>
        {
            string Text(int i) => a.Count > i && a[i].Type == DataType.String ? a[i].String : "";
            var confirm = ScriptValues.Callback(this, a.Count > 3 ? a[3] : DynValue.Nil);
            var cancel = ScriptValues.Callback(this, a.Count > 5 ? a[5] : DynValue.Nil);
            ToBridge(b => b.ShowConfirmationPopup(Text(0), Text(1), Text(2), confirm, Text(4), cancel));
            return DynValue.Nil;
        });
        g["SetVelmoraPayload"] = (Action<string>)(p => ToBridge(b => b.SetVelmoraPayload(p)));
        g["Exit"] = (Action)(() => ToBridge(b => b.Exit()));
        g["Instantiate"] = DynValue.NewCallback((_, a) => a.Count > 0 && ScriptInstancing.Copy(a[0]) is { } copy ? UserData.Create(copy) : DynValue.Nil);
        g["InstantiateUnderParent"] = DynValue.NewCallback((_, a) =>
        {
            if (a.Count < 2 || a[0].UserData?.Object is not GameObjectProxy source) return DynValue.Nil;
            var parent = ScriptValues.Proxy<TransformProxy>(a, 1, "InstantiateUnderParent").Live;
            var copy = SceneObject.Clone(source.Live, parent.Object);
            return UserData.Create(new GameObjectProxy(copy));
        });
        g["GetComponent"] = DynValue.NewCallback((_, a) =>
            UserData.Create(GameObjectProxy.GetComponent(Object, a.Count > 0 && a[0].Type == DataType.String ? a[0].String : null)));
        g["StartCoroutine"] = DynValue.NewCallback((_, a) =>
        {
            var function = a.AsType(0, "StartCoroutine", DataType.Function);
            var routine = script.CreateCoroutine(function).Coroutine;
            Run(Resume(routine));
            return DynValue.Nil;
        });
        g["StopAllCoroutines"] = (Action)StopRoutines;
        g["Destroy"] = DynValue.NewCallback((_, a) =>
        {
            var target = ScriptValues.Proxy<GameObjectProxy>(a, 0, "Destroy").Live;
            var delay = (float)a.AsType(1, "Destroy", DataType.Number).Number;
            if (delay <= 0) target.Destroy();
            else After(delay, () => { if (target.IsAlive()) target.Destroy(); });
            return DynValue.Nil;
        });
    }

    // One resume a frame until the coroutine finishes; a failure ends it and is logged.
    private System.Collections.IEnumerator Resume(MoonSharp.Interpreter.Coroutine routine)
    {
        while (true)
        {
            if (S.Stopped) yield break;
            bool more;
            try
            {
                more = LuaSandbox.Step(routine);
            }
            catch (Exception e) when (e is InterpreterException or ScriptBudgetExceededException)
            {
                Fail(e, "a coroutine");
                yield break;
            }
            if (!more) yield break;
            yield return null;
        }
    }
}
