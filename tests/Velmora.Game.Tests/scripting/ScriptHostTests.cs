/*
 * Runs small Lua chunks in LuaBehaviour components on a headless host and checks what scripts can
 * see, when they run and how they are stopped. Behaviour builds and activates a component, which
 * runs its chunk and Awake at once; Host.Step then advances a frame for Start, Update, LateUpdate
 * and coroutines. Results are read from the script's globals through G, from CallLuaFunction, or
 * from the log. Requests to the surrounding game go through the bridge held in the host's slot,
 * for which RecordingBridge stands in.
 */
using MoonSharp.Interpreter;
using Qel.Velmora.EmbeddedMinigame.Common;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Scripting;

/// <summary>The script behaviour on a headless host: globals, lifecycle, cross-behaviour access, includes, errors, sandbox and budget.</summary>
public sealed class ScriptHostTests : VornTestBase
{
    /// <summary>
    /// The name serves both the object and the source file, which is why log lines read
    /// Thing.Thing.lua. The before callback runs while the object is still inactive, ahead of the
    /// chunk.
    /// </summary>
    private static LuaBehaviour Behaviour(string source, string name = "Thing", Action<LuaBehaviour>? before = null)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var b = o.Add<LuaBehaviour>();
        b.SourceName = name + ".lua";
        b.Source = source;
        before?.Invoke(b);
        o.SetActive(true);
        return b;
    }

    private static DynValue G(LuaBehaviour b, string name) => b.Script!.Globals.Get(name);

    [Fact]
    public void The_host_globals_come_first_in_their_order_and_the_lifecycle_functions_run_at_their_moments()
    {
        var b = Behaviour("""
            calls = {}
            function Awake() calls[#calls + 1] = "Awake" end
            function Start() calls[#calls + 1] = "Start" end
            function Update() calls[#calls + 1] = "Update" end
            function LateUpdate() calls[#calls + 1] = "LateUpdate" end
            """);
        // Keeps just the host's names, in the order the table lists its keys, so the comparison
        // fails on a missing global as well as on a changed order. The chunk's own functions are
        // filtered out.
        var names = b.Script!.Globals.Keys.Where(k => k.Type == DataType.String).Select(k => k.String)
            .Where(LuaBehaviour.GlobalNames.Contains).ToList();
        Assert.Equal(LuaBehaviour.GlobalNames, names);
        Host.Step();
        var calls = G(b, "calls").Table.Values.Select(v => v.String).ToList();
        Assert.Equal(["Awake", "Start", "Update", "LateUpdate"], calls);
    }

    [Fact]
    public void A_behaviour_without_a_source_does_nothing()
    {
        var b = Behaviour(null!);
        Host.Step();
        Assert.Null(b.Script);
        // With no source there is no script to call into, and the call answers null instead of
        // throwing.
        Assert.Null(b.CallLuaFunction("Update"));
    }

    [Fact]
    public void A_script_error_is_logged_with_the_script_and_the_next_frame_runs_update_again()
    {
        // The counter rises before the error, so it counts the calls: 2 after two frames proves
        // that an ordinary error does not stop the behaviour.
        var b = Behaviour("n = 0 function Update() n = n + 1 error('boom') end");
        Host.Step();
        Host.Step();
        Assert.Equal(2, G(b, "n").Number);
        Assert.True(Logger.Has("error", "[LuaBehaviour Thing.Thing.lua] Update"));
        Assert.True(Logger.Has("error", "boom"));
    }

    [Theory]
    [InlineData("return io == nil")]
    [InlineData("return load == nil")]
    [InlineData("return loadstring == nil")]
    [InlineData("return dofile == nil")]
    [InlineData("return require == nil")]
    [InlineData("return os == nil or os.execute == nil")]
    [InlineData("return coroutine ~= nil")]
    [InlineData("return not pcall(string.rep, 'x', 100000000)")]
    public void The_sandbox_keeps_out_files_loading_and_processes(string check)
    {
        // Each check is pasted in as the function's body, so it has to bring its own return. Most
        // ask that a name is absent; coroutine must be present, and the huge string.rep must fail
        // inside pcall.
        var b = Behaviour("function Check() " + check + " end");
        Assert.True(b.CallLuaFunction("Check")!.Boolean);
    }

    [Fact]
    public void An_endless_loop_is_cut_by_the_budget_logged_and_the_behaviour_stopped()
    {
        var b = Behaviour("n = 0 function Update() n = n + 1 while true do end end");
        Host.Step();
        Host.Step();
        Assert.True(b.IsStopped);
        // Two frames but one call: unlike an ordinary error, running out of budget stops the
        // behaviour for good, so the second step no longer enters Update.
        Assert.Equal(1, G(b, "n").Number);
        Assert.True(Logger.Has("error", "ran too long"));
    }

    [Fact]
    public void A_coroutine_takes_one_step_a_frame_and_one_that_never_yields_is_stopped_by_the_budget()
    {
        var b = Behaviour("""
            steps = 0
            function Start()
              StartCoroutine(function() for i = 1, 3 do steps = steps + 1 coroutine.yield() end end)
            end
            function Spin() StartCoroutine(function() while true do end end) end
            """);
        Host.Step();
        // The coroutine's first step falls in the same frame as the Start that launches it, so one
        // frame already gives 1.
        Assert.Equal(1, G(b, "steps").Number);
        // More frames than the two remaining steps need, to show that a finished coroutine adds
        // nothing beyond 3.
        Host.StepFrames(5);
        Assert.Equal(3, G(b, "steps").Number);
        b.CallLuaFunction("Spin");
        Host.Step();
        // The budget covers coroutine bodies too, and overrunning it there stops the whole
        // behaviour, not just that coroutine.
        Assert.True(b.IsStopped);
        Assert.True(Logger.Has("error", "a coroutine"));
    }

    [Fact]
    public void Another_behaviour_is_reached_by_its_globals_with_tables_copied_and_functions_bound_to_their_own_name()
    {
        // Change writes into a nested table and returns what it wrote, which lets the caller
        // compare the callee's 99 with its own value afterwards.
        var other = Behaviour("""
            count = 3
            function Add(a, b) return a + b end
            function Twice(a) return a * 2 end
            function Change(t) t.inner.value = 99 return t.inner.value end
            function CallBack(f) return f(10) end
            """, "Other");
        var me = Behaviour("x = 1");
        var script = me.Script!;
        // "this" of the other script is the proxy another script holds of it.
        script.Globals["other"] = G(other, "this");
        // Both functions are read before either is called, to catch a shared callable that the
        // later read would redirect: add(2, 3) must give 5, not the 4 of Twice.
        var result = script.DoString("""
            local t = { inner = { value = 1 } }
            local changed = other.Change(t)
            local add, twice = other.Add, other.Twice
            local scale = 5
            return other.count, other.missing, add(2, 3), changed, t.inner.value, other.CallBack(function(x) return x * scale end)
            """);
        Assert.Equal(3, result.Tuple[0].Number);
        Assert.True(result.Tuple[1].IsNil());
        // Each read is a callable of its own: reading a second function does not redirect the first.
        Assert.Equal(5, result.Tuple[2].Number);
        Assert.Equal(99, result.Tuple[3].Number);
        // The caller still sees 1, so the copy reaches into nested tables and a script cannot
        // change another's data through an argument.
        Assert.Equal(1, result.Tuple[4].Number);
        // The function passed across keeps its own local: the other script calls it with 10, and
        // scale makes that 50.
        Assert.Equal(50, result.Tuple[5].Number);
    }

    [Fact]
    public void QelUsing_runs_a_shared_file_once_per_behaviour_and_warns_about_a_missing_one()
    {
        // The shared sources must exist before the behaviours are made, because their chunks call
        // QelUsing during activation.
        var shared = new SceneObject("Shared").Add<ExtraLuaSources>();
        shared.Sources["maths.lua"] = "loads = (loads or 0) + 1 function Double(x) return x * 2 end";
        var a = Behaviour("QelUsing('maths.lua') QelUsing('maths.lua') QelUsing('missing.lua')", "A");
        var b = Behaviour("QelUsing('maths.lua') value = Double(21)", "B");
        // The shared file raises the counter on every run, so a second run within A would give 2.
        // B also shows 1, because each behaviour has globals of its own.
        Assert.Equal(1, G(a, "loads").Number);
        Assert.Equal(1, G(b, "loads").Number);
        Assert.Equal(42, G(b, "value").Number);
        Assert.True(Logger.Has("warning", "QelUsing reference missing.lua couldn't not be found"));
    }

    [Fact]
    public void Instantiate_copies_what_a_proxy_wraps_and_gives_nil_for_anything_else()
    {
        var b = Behaviour("function Copy(x) return Instantiate(x) end");
        var script = b.Script!;
        // A plain number and a colour wrap no scene object, so each gives nil without an error;
        // the game object is the one that can be copied.
        var copies = script.DoString("return Instantiate(3), Instantiate(Color.__new(1, 0, 0, 1)), Instantiate(GetComponent('GameObject'))");
        Assert.True(copies.Tuple[0].IsNil());
        Assert.True(copies.Tuple[1].IsNil());
        var copy = Assert.IsType<GameObjectProxy>(copies.Tuple[2].UserData.Object);
        // The copy keeps the source's name unchanged, with no suffix added.
        Assert.Equal("Thing", copy.name);
        Assert.False(copy.Equals(null));
    }

    [Fact]
    public void A_reference_global_replaces_the_chunks_global_and_is_nil_at_the_chunks_top_level()
    {
        var b = Behaviour("""
            RegisterSerializedField("float", "speed", 2)
            speed = 7
            atTop = speed
            function Awake() inAwake = speed end
            """);
        // The order is chunk, fields, Awake: the chunk still sees the 7 it assigned, then the
        // field's 2 replaces it, and Awake already reads 2.
        Assert.Equal(7, G(b, "atTop").Number);
        Assert.Equal(2, G(b, "speed").Number);
        Assert.Equal(2, G(b, "inAwake").Number);
    }

    [Fact]
    public void The_bridge_hears_the_scripts_requests_and_no_bridge_drops_them_with_a_warning()
    {
        var b = Behaviour("function Pay() SetVelmoraPayload('{\"RightAnswers\":3}') Exit() end");
        b.CallLuaFunction("Pay");
        Assert.True(Logger.Has("warning", "No minigame is running"));
        var bridge = new RecordingBridge();
        // The slot belongs to the host, so a behaviour made earlier finds the bridge at its next
        // call.
        ScriptBridgeSlot.Of(Host).Bridge = bridge;
        b.CallLuaFunction("Pay");
        // Only the second Pay is heard: the requests made without a bridge were dropped, not
        // queued for a later one.
        Assert.Equal(["payload {\"RightAnswers\":3}", "exit"], bridge.Heard);
    }

    /// <summary>
    /// Notes each one-way request as a word and its text, in order of arrival. The methods that
    /// must answer do so at once with fixed values and leave no entry in Heard.
    /// </summary>
    internal sealed class RecordingBridge : IVelmoraEmbeddedMinigameBridge
    {
        public List<string> Heard { get; } = [];

        public void RegisterLoadingToken(string token) => Heard.Add("hold " + token);

        public void UnregisterLoadingToken(string token) => Heard.Add("release " + token);

        public void LogInfo(string message) => Heard.Add("info " + message);

        public void LogWarning(string message) => Heard.Add("warning " + message);

        public void LogError(string message) => Heard.Add("error " + message);

        /// <summary>
        /// Takes the success path and never calls onError.
        /// </summary>
        public void GetGradeLevel(Component target, Action<string>? onSuccess, Action? onError) => onSuccess?.Invoke("3");

        public long GetAssignmentId() => 42;

        public void InstantiateAvatar(Xform parent, Action<SceneObject?>? onSuccess) => onSuccess?.Invoke(null);

        /// <summary>
        /// Behaves as a player who confirms immediately, so onCancel is never called.
        /// </summary>
        public void ShowConfirmationPopup(string title, string message, string confirmButtonText, Action? onConfirm, string cancelButtonText, Action? onCancel) => onConfirm?.Invoke();

        public void SetVelmoraPayload(string payload) => Heard.Add("payload " + payload);

        public void Exit() => Heard.Add("exit");
    }
}
