/*
 * Covers how a script's stored fields meet the fields its chunk declares with
 * RegisterSerializedField. Load fills the References of an inactive LuaBehaviour and then
 * activates it, which runs the chunk, reconciles the two sets and publishes the result as Lua
 * globals. The tests read those globals through G and inspect References for what was kept, added
 * or dropped. The rest checks the pieces beneath: the index order across kinds, the creation of
 * references, and the type names a stored field may use.
 */
using System.Numerics;
using MoonSharp.Interpreter;
using Qel.Velmora.EmbeddedMinigame.Common;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;
using Color = Velmora.Engine.Color;

namespace Velmora.Game.Tests.Scripting;

/// <summary>The stored fields of a script: reconciliation with what the chunk declares, defaults, and their globals.</summary>
public sealed class ScriptFieldsTests : VornTestBase
{
    /// <summary>
    /// The object stays inactive until source and stored fields are in place, because activation
    /// runs the chunk; fields added later would miss the reconciliation.
    /// </summary>
    private static LuaBehaviour Load(string source, Action<References>? stored = null)
    {
        var o = new SceneObject("Fielded");
        o.SetActive(false);
        var b = o.Add<LuaBehaviour>();
        b.SourceName = "fields.lua";
        b.Source = source;
        stored?.Invoke(b.References);
        o.SetActive(true);
        return b;
    }

    /// <summary>
    /// An unset global comes back as a nil value, not as a null reference, so tests ask IsNil for
    /// absence.
    /// </summary>
    private static DynValue G(LuaBehaviour b, string name) => b.Script!.Globals.Get(name);

    [Fact]
    public void A_script_that_declares_nothing_loses_every_stored_field()
    {
        var b = Load("x = 1", r => r.Floats.Add(new FloatReference("speed", 3.0)));
        Assert.Equal(0, b.References.Count);
        Assert.True(G(b, "speed").IsNil());
    }

    [Fact]
    public void An_undeclared_field_goes_a_declared_one_keeps_the_designers_value_and_a_changed_kind_adds_the_new_one()
    {
        // Three stored numbers meet two declarations: speed matches and keeps its 7 over the
        // declared 1, gone has no declaration and is dropped, and size is now a vector.
        var b = Load("""
            RegisterSerializedField("float", "speed", 1)
            RegisterSerializedField("Vector3", "size", nil)
            """, r =>
        {
            var speed = new FloatReference("speed", 7.0);
            // Marks the 7 as a value set by the designer and not a default, which is what lets it
            // win over the chunk's number.
            speed.SetHasDefaultValue(false);
            r.Floats.Add(speed);
            r.Floats.Add(new FloatReference("size", 2.0));
            r.Floats.Add(new FloatReference("gone", 5.0));
        });
        Assert.Equal(7, G(b, "speed").Number);
        Assert.Null(b.GetReference("gone"));
        // The old number of the same name stays, and the vector, set last, is what the script sees.
        Assert.Equal(2, b.References.Floats.Count);
        Assert.Single(b.References.Vectors);
        Assert.IsType<Vector3Proxy>(G(b, "size").UserData.Object);
    }

    [Fact]
    public void Defaults_give_a_number_white_a_zero_vector_and_an_empty_curve_and_a_nil_number_fails_the_load()
    {
        var b = Load("""
            RegisterSerializedField("float", "speed", 2)
            RegisterSerializedField("Color", "tint", nil)
            RegisterSerializedField("Vector3", "start", nil)
            RegisterSerializedField("AnimationCurve", "curve", nil)
            RegisterSerializedField("Color[]", "palette", nil)
            function Check() return speed, tint.r, tint.a, start.x, start.z end
            """);
        var r = b.CallLuaFunction("Check")!;
        // Lua returns the five results as one tuple. Its order is speed, the red and alpha of the
        // white colour, then x and z of the zero vector.
        Assert.Equal([2.0, 1.0, 1.0, 0.0, 0.0], r.Tuple.Select(v => v.Number));
        Assert.IsType<AnimationCurveProxy>(G(b, "curve").UserData.Object);
        Assert.True(G(b, "palette").IsNil());

        var failed = Load("""RegisterSerializedField("float", "speed", nil) top = 1""");
        // The global top is set although the number has no default: the failure comes while the
        // fields are set up, after the chunk has run to its end.
        Assert.Equal(1, G(failed, "top").Number);
        Assert.True(G(failed, "speed").IsNil());
        Assert.True(Logger.Has("error", "[LuaBehaviour Fielded.fields.lua] setting up its fields"));
    }

    [Fact]
    public void An_object_field_is_the_proxy_of_what_it_holds_and_a_name_off_by_case_is_a_script_field()
    {
        var target = new SceneObject("Panel");
        var rect = target.Add<UiRect>();
        // The four declarations differ on purpose: one holds a rectangle, one a plain transform,
        // one is misspelt by case, and one holds nothing.
        var b = Load("""
            RegisterSerializedField("Transform", "panel", nil)
            RegisterSerializedField("Transform", "plain", nil)
            RegisterSerializedField("transform", "other", nil)
            RegisterSerializedField("GameObject", "empty", nil)
            empty = 5
            """, r =>
        {
            var panel = new ObjectReference("panel", typeof(UiRect), rect);
            panel.SetHasDefaultValue(false);
            r.Objects.Add(panel);
            var plain = new ObjectReference("plain", typeof(Xform), target.Xform);
            plain.SetHasDefaultValue(false);
            r.Objects.Add(plain);
        });
        Assert.Equal(typeof(LuaBehaviour), TypeParser.Parse("transform"));
        // An empty type name takes the same fallback as an unknown one; neither throws.
        Assert.Equal(typeof(LuaBehaviour), TypeParser.Parse(""));
        Assert.IsType<TransformProxy>(G(b, "plain").UserData.Object);
        // A field that holds no object leaves the chunk's own global alone, so the 5 survives.
        Assert.Equal(5, G(b, "empty").Number);
        // Declared "Transform" and holding a rectangle: the global follows what it holds.
        Assert.IsType<RectTransformProxy>(G(b, "panel").UserData.Object);
        Assert.Equal(typeof(LuaBehaviour), b.GetReference("other")!.Type);
    }

    [Fact]
    public void The_index_order_and_its_out_of_range_text()
    {
        var r = new References();
        r.Curves.Add(new AnimationCurveReference("c", null));
        r.Floats.Add(new FloatReference("f", 1.0));
        r.Objects.Add(new ObjectReference("o", typeof(SceneObject), null));
        // The index runs through the kinds, not through the order of adding: the object was added
        // last yet comes first, and the curve the other way round.
        Assert.Equal(["o", "f", "c"], Enumerable.Range(0, r.Count).Select(i => r.Item(i).Name));
        // With three entries the valid indices are 0 to 2, so 3 is the first one refused.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => r.Item(3));
        Assert.StartsWith("Index 3 was bigger than size 3", e.Message, StringComparison.Ordinal);
        Assert.Throws<NotSupportedException>(() => References.CreateReference("s", typeof(string), null));
        // A supported type with a value of another kind is a cast error, unlike an unsupported
        // type, which is refused as such.
        Assert.Throws<InvalidCastException>(() => References.CreateReference("v", typeof(Vector3), new Color(1, 1, 1)));
    }

    /// <summary>
    /// The two System types exist in the runtime and are still not found, and a Qel.Velmora prefix
    /// alone is not enough either, as the platform type shows.
    /// </summary>
    [Theory]
    [InlineData("Velmora.Engine.SceneObject", true)]
    [InlineData("Velmora.Engine.UI.UiLabel", true)]
    [InlineData("Qel.Velmora.EmbeddedMinigame.Common.Vector3Proxy", true)]
    [InlineData("System.IO.File", false)]
    [InlineData("System.Diagnostics.Process", false)]
    [InlineData("Qel.Velmora.Platform.PlatformConnection", false)]
    [InlineData("", false)]
    public void Stored_type_names_resolve_only_among_the_allowed_kinds(string fullName, bool found) =>
        Assert.Equal(found, ScriptBindings.FindType(fullName) is not null);

    [Fact]
    public void A_stored_type_that_no_longer_resolves_takes_the_default_and_says_which_field()
    {
        var b = Load("""RegisterSerializedField("float", "speed", 4)""", r =>
        {
            var old = new FloatReference("speed", 9.0);
            old.SetHasDefaultValue(false);
            // The 9 is marked as the designer's own value and would normally be kept; the
            // unresolved type name overrides that and the declared 4 is used.
            old.MarkStored("System.IO.File");
            r.Floats.Add(old);
        });
        Assert.Equal(4, G(b, "speed").Number);
        Assert.True(Logger.Has("warning", "The field speed names the type System.IO.File"));
    }
}
