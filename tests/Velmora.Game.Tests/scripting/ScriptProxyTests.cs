/*
 * Runs short Lua chunks in the script of a LuaBehaviour and checks what they can see and do
 * through the registered proxies. A test builds its behaviour with Behaviour, runs Lua through Run
 * for a result or through Fails to learn only whether it raised an error, then compares the
 * returned values or the engine object behind the proxy. Chunks run on one behaviour share its Lua
 * globals, which lets C# place proxies there before a chunk and read back what callbacks stored
 * after it. The tween tests also step the host clock, because their callbacks fire over the
 * stepped frames.
 */
using System.Numerics;
using MoonSharp.Interpreter;
using Qel.Velmora.EmbeddedMinigame.Common;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Scripting;

/// <summary>The binding table and the proxies as scripts see them: registration, name look-up, copies, validity.</summary>
public sealed class ScriptProxyTests : VornTestBase
{
    private static LuaBehaviour Behaviour(string name = "Thing")
    {
        var o = new SceneObject(name);
        var b = o.Add<LuaBehaviour>();
        b.SourceName = name + ".lua";
        b.Source = "";
        return b;
    }

    private static DynValue Run(LuaBehaviour b, string code) => b.Script!.DoString(code);

    /// <summary>
    /// MoonSharp's syntax and runtime errors both derive from InterpreterException, so a chunk that
    /// does not compile counts as failing too. An exception of another kind passes through and
    /// fails the test.
    /// </summary>
    private static bool Fails(LuaBehaviour b, string code)
    {
        try
        {
            b.Script!.DoString(code);
            return false;
        }
        catch (InterpreterException)
        {
            return true;
        }
    }

    [Fact]
    public void Seventeen_proxy_classes_have_descriptors_and_nothing_else_of_the_game_or_engine_does()
    {
        ScriptBindings.EnsureRegistered();
        Assert.Equal(17, ScriptBindings.ProxyTypes.Count);
        // The sequence is compared in order, so adding, removing or moving a proxy in the table
        // means changing this list and the count above it.
        Assert.Equal(
            ["TimeProxy", "InputProxy", "ScreenProxy", "GameObjectProxy", "TransformProxy", "RectTransformProxy", "CharacterControllerProxy", "AudioSourceProxy",
             "AudioClipProxy", "AnimationCurveProxy", "Glyf_TextProxy", "ImageProxy", "SwivraProxy", "SwivraDescrProxy", "Vector3Proxy", "QuaternionProxy", "ColorProxy"],
            ScriptBindings.ProxyTypes.Select(t => t.Name));
        foreach (var type in ScriptBindings.ProxyTypes) Assert.True(UserData.IsTypeRegistered(type), type.Name);
        // LuaBehaviourProxy is registered although it is not among the seventeen listed types.
        Assert.True(UserData.IsTypeRegistered(typeof(LuaBehaviourProxy)));
        Assert.False(UserData.IsTypeRegistered(typeof(SceneObject)));
        Assert.False(UserData.IsTypeRegistered(typeof(Xform)));
        var b = Behaviour();
        // Neither accessor of Target can be called by its method name, on a live transform or on a
        // vector a script built itself.
        Assert.True(Fails(b, "return transform:get_Target()"));
        Assert.True(Fails(b, "local v = Vector3.__new(1, 2, 3) v:set_Target(nil)"));
    }

    /// <summary>
    /// MoonSharp tries a name as written, then with a capital first letter, then in camel case, so
    /// delta_time finds deltaTime and set_active finds SetActive. It does not try a lower-case
    /// first letter, which is why DeltaTime fails. The other rows pin down that a surplus argument
    /// is ignored while a missing one is an error, and that vectors have neither a plus operator
    /// nor a call form.
    /// </summary>
    [Theory]
    [InlineData("return Time.delta_time", false)]
    [InlineData("return Time.deltaTime", false)]
    [InlineData("return Time.DeltaTime", true)]
    [InlineData("Time.deltaTime = 0", true)]
    [InlineData("return Vector3.x", true)]
    [InlineData("return Vector3.__new(1, 2)", true)]
    [InlineData("return Vector3.__new(1, 2, 3) + Vector3.__new(1, 2, 3)", true)]
    [InlineData("return Vector3(1, 2, 3)", true)]
    [InlineData("GetComponent('GameObject'):set_active(true)", false)]
    [InlineData("GetComponent('GameObject'):SetActive(true, 5)", false)]
    [InlineData("return GetComponent('GameObject'):NoSuchThing()", true)]
    public void Names_are_found_as_written_capitalised_or_camelised_never_lower_cased(string code, bool fails) =>
        Assert.Equal(fails, Fails(Behaviour(), code));

    [Fact]
    public void A_position_read_is_a_copy_until_it_is_assigned_back_and_shared_vectors_cannot_be_changed_for_others()
    {
        var b = Behaviour();
        b.Object.Xform.Position = new Vector3(1, 2, 3);
        // Lua needs no separator between the two statements. The write goes to the copy held in p,
        // so the object stays at (1, 2, 3) until the next chunk assigns p back.
        Run(b, "local p = transform.position p.x = 9");
        Assert.Equal(new Vector3(1, 2, 3), b.Object.Xform.Position);
        Run(b, "local p = transform.position p.x = 9 transform.position = p");
        Assert.Equal(new Vector3(9, 2, 3), b.Object.Xform.Position);
        // The write to zero is gone at the next read. Equals gives false for two vectors with the
        // same components, so scripts cannot use it to compare values.
        var zero = Run(b, "Vector3.zero.x = 1 return Vector3.zero.x, Vector3.__new(1, 1, 1):Equals(Vector3.__new(1, 1, 1))");
        Assert.Equal(0, zero.Tuple[0].Number);
        Assert.False(zero.Tuple[1].Boolean);
        Assert.Equal("Qel.Velmora.EmbeddedMinigame.Common.Vector3Proxy", Run(b, "return tostring(Vector3.__new(1, 2, 3))").String);
    }

    [Fact]
    public void An_object_proxy_equals_nil_once_its_object_is_gone_and_its_hash_is_then_zero()
    {
        var b = Behaviour();
        var target = new SceneObject("Target");
        b.Script!.Globals["target"] = UserData.Create(new GameObjectProxy(target));
        Assert.False(Run(b, "return target:Equals(nil)").Boolean);
        // DestroyNow takes effect without a frame step, so the proxy already held by the script
        // must notice on its next call.
        target.DestroyNow();
        var after = Run(b, "return target:Equals(nil), target:GetHashCode()");
        Assert.True(after.Tuple[0].Boolean);
        Assert.Equal(0, after.Tuple[1].Number);
        Assert.True(Fails(b, "target:SetActive(false)"));
    }

    [Fact]
    public void Transforms_keep_their_caches_follow_their_parent_and_take_truncated_child_indices()
    {
        var b = Behaviour();
        var parent = new SceneObject("Parent");
        _ = new SceneObject("Child 0", parent);
        _ = new SceneObject("Child 1", parent);
        b.Script!.Globals["p"] = UserData.Create(new TransformProxy(parent.Xform));
        // The parent of a root transform is a proxy that equals nil, not a Lua nil, or root:Equals
        // could not be called. The same root is kept across SetParent and then names the new
        // parent. Index 1.9 is cut to 1; rounding it to 2 would miss, as there are two children.
        // GetComponent gives unequal proxies on two calls, while gameObject gives equal ones.
        var r = Run(b, """
            local root = transform.parent
            local wasRoot = root:Equals(nil)
            transform:SetParent(p)
            local g = GetComponent("Transform")
            return wasRoot, transform.parent:Equals(root) and root.name, p:GetChild(1.9).name, g:Equals(GetComponent("Transform")), transform.gameObject:Equals(transform.gameObject)
            """);
        Assert.True(r.Tuple[0].Boolean);
        Assert.Equal("Parent", r.Tuple[1].String);
        Assert.Equal("Child 1", r.Tuple[2].String);
        Assert.False(r.Tuple[3].Boolean);
        Assert.True(r.Tuple[4].Boolean);
        Assert.True(Fails(b, "p:GetChild(5)"));
    }

    [Fact]
    public void Vector_operations_normalise_clamp_and_smooth_damp_returns_the_very_velocity_proxy()
    {
        var b = Behaviour();
        Host.Step();
        // The vector (3, 0, 4) has length 5, hence 0.6 and 0.8. A vector of length 0.000001 is too
        // short to normalise and becomes zero instead of a unit vector. Lerp clamps its fraction,
        // so 2 gives the end, 10, and -1 gives the start, 0. SmoothDamp hands back the velocity
        // proxy it was given, so a script may keep using either variable.
        var r = Run(b, """
            local n = Vector3.Normalize(Vector3.__new(3, 0, 4))
            local tiny = Vector3.Normalize(Vector3.__new(0, 0, 0.000001))
            local a, c = Vector3.__new(0, 0, 0), Vector3.__new(10, 0, 0)
            local vel = Vector3.__new(0, 0, 0)
            local pos, vel2 = Vector3.SmoothDamp(a, c, vel, 0.3)
            return n.x, n.z, tiny.z, Vector3.Lerp(a, c, 2).x, Vector3.Lerp(a, c, -1).x, vel2 == vel, pos.x > 0, Glyf_Text.SubtractionSign
            """);
        Assert.Equal(0.6, r.Tuple[0].Number, 5);
        Assert.Equal(0.8, r.Tuple[1].Number, 5);
        Assert.Equal(0, r.Tuple[2].Number);
        Assert.Equal(10, r.Tuple[3].Number);
        Assert.Equal(0, r.Tuple[4].Number);
        Assert.True(r.Tuple[5].Boolean);
        Assert.True(r.Tuple[6].Boolean);
        // The sign is the Unicode minus, not the ASCII hyphen.
        Assert.Equal("\u2212", r.Tuple[7].String);
    }

    [Fact]
    public void A_number_tween_reports_its_values_with_nil_beside_them_then_completes_once()
    {
        var b = Behaviour();
        // The table extra collects a second callback argument only when it is not nil, so it stays
        // empty as long as the tween passes nothing beside the value.
        Run(b, """
            seen = {} extra = {} done = 0
            Swivra.value(0, 10, 2):setOnUpdate(function(v, p) seen[#seen + 1] = v if p ~= nil then extra[#extra + 1] = p end end):setOnComplete(function() done = done + 1 end)
            """);
        // 150 frames of 0.02 s make 3 s, well past the 2 s tween, which leaves time for a second
        // completion to show up in done.
        Host.StepFrames(150, 1 / 50f);
        var g = b.Script!.Globals;
        var seen = g.Get("seen").Table.Values.Select(v => v.Number).ToList();
        Assert.True(seen.Count > 10);
        // The last update must land on the end value, and none may overshoot the range.
        Assert.Equal(10, seen[^1], 3);
        Assert.All(seen, v => Assert.InRange(v, 0, 10));
        Assert.Empty(g.Get("extra").Table.Values);
        Assert.Equal(1, g.Get("done").Number);
    }

    [Fact]
    public void A_failing_tween_callback_is_logged_and_other_tweens_go_on()
    {
        var b = Behaviour();
        Run(b, """
            ok = 0
            Swivra.value(0, 1, 0.5):setOnUpdate(function() error("bad tween") end)
            Swivra.value(0, 1, 0.5):setOnComplete(function() ok = 1 end)
            """);
        // 1.2 s pass, more than both 0.5 s tweens need. The first raises an error in its update
        // callback, and the second must still reach its completion.
        Host.StepFrames(60, 1 / 50f);
        Assert.Equal(1, b.Script!.Globals.Get("ok").Number);
        Assert.True(Logger.Has("error", "bad tween"));
    }
}
