/*
 * Keeps the values that a scene stores for a script's declared fields and passes them to the
 * script as Lua globals. SetReferenceType sorts a field by its type into one of the lists, where
 * Place keeps the stored entry if its SetType accepts the declared type and otherwise puts a new
 * one from CreateReference in its stead. HasDefaultValue decides whether a script's changed
 * default may still overwrite the value. Stored type names are resolved through ScriptBindings, so
 * a name outside its allowed types counts as unresolved. Reconcile the fields before calling
 * AddToGlobalTable, which exports just what the lists hold at that moment.
 */
using System.Globalization;
using System.Numerics;
using MoonSharp.Interpreter;
using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using EngineColor = Velmora.Engine.Color;

namespace Qel.Velmora.EmbeddedMinigame.Common;

/// <summary>A stored field of a script: its name (also its Lua global), its declared type and its value.</summary>
public abstract class Reference
{
    /// <summary>
    /// Caches the resolved type; null means it is still to be looked up. A lookup that finds
    /// nothing is not remembered, so each further read of Type asks ScriptBindings again.
    /// </summary>
    private Type? _type;

    protected Reference(string name, Type type)
    {
        Name = name;
        TypeId = type.FullName ?? type.Name;
        _type = type;
    }

    public string Name { get; }

    /// <summary>The declared type's full name, as stored with the scene.</summary>
    public string TypeId { get; protected set; }

    /// <summary>True while the value is the declared default.</summary>
    public bool HasDefaultValue { get; private set; } = true;

    /// <summary>The declared type, found from <see cref="TypeId"/> among the allowed types; none when it no longer resolves.</summary>
    public Type? Type => _type ??= ScriptBindings.FindType(TypeId);

    /// <summary>
    /// Changes the flag alone. Assigning Value clears it and SetValue leaves it untouched, so this
    /// is the way to mark a value as the default again.
    /// </summary>
    public void SetHasDefaultValue(bool flag) => HasDefaultValue = flag;

    /// <summary>The value; setting it makes it the designer's, no longer the default.</summary>
    public object? Value
    {
        get => GetValue();
        set
        {
            HasDefaultValue = false;
            SetValue(value);
        }
    }

    /// <summary>Keeps this reference for <paramref name="type"/> when the type is the same or a base of the stored one.</summary>
    public virtual bool SetType(Type type, object? defaultValue)
    {
        ArgumentNullException.ThrowIfNull(type);
        // An unresolved stored type fits nothing; the false result makes Place warn and build a
        // new reference.
        if (Type is not { } current) return false;
        // An interface rectangle counts as a transform, as scripts see it.
        if (current == type || current.IsSubclassOf(type) || (current == typeof(UiRect) && type == typeof(Xform)))
        {
            // A rectangle keeps its own type even when the script asks for a transform, so UiRect
            // stays the stored type name. Other matches take over the declared type: a stored
            // subclass of the declared type is from then on recorded as the base.
            if (current != typeof(UiRect))
            {
                _type = type;
                TypeId = type.FullName ?? type.Name;
            }
            // Goes through SetValue and not Value, so that the flag stays true and a later change
            // of the script's default still gets through. A value set by the designer is left
            // alone.
            if (HasDefaultValue) SetValue(defaultValue);
            return true;
        }
        return false;
    }

    public abstract object? GetValue();

    public abstract void SetValue(object? value);

    /// <summary>A stored type name that does not resolve: the designer's value is lost, so say which field.</summary>
    internal void WarnUnresolved(string owner) =>
        Log.Warning("[References " + owner + "] The field " + Name + " names the type " + TypeId + ", which is not known any more; it takes its declared default");

    /// <summary>
    /// Puts back the type name read from storage. The cached type has to go with it, or Type would
    /// still answer with the constructor's type and SetType would compare against the wrong one.
    /// </summary>
    internal void MarkStored(string typeId)
    {
        TypeId = typeId;
        _type = null;
    }
}

public sealed class ObjectReference(string name, Type type, object? value) : Reference(name, type)
{
    /// <summary>
    /// The initial value passes the same check as later ones, so a wrong kind of object throws
    /// during construction. Null is allowed and means an empty field.
    /// </summary>
    private object? _object = Check(value);

    public override object? GetValue() => _object;

    public override void SetValue(object? value) => _object = Check(value);

    private static object? Check(object? value) => value is null or SceneObject or Xform or Component or SoundClip
        ? value
        : throw new InvalidCastException("An object field holds a scene object, a component or a sound, not " + value.GetType().Name);
}

public sealed class AnimationCurveReference(string name, AnimationCurve? value) : Reference(name, typeof(AnimationCurve))
{
    /// <summary>
    /// Holds the curve instance it was given, not a copy, so a change to that curve shows wherever
    /// else it is used.
    /// </summary>
    private AnimationCurve? _value = value;

    public override object? GetValue() => _value;

    public override void SetValue(object? value) => _value = value switch
    {
        null => null,
        AnimationCurve c => c,
        _ => throw new InvalidCastException("A curve field holds a curve"),
    };
}

public sealed class FloatReference(string name, object? value) : Reference(name, typeof(float))
{
    /// <summary>
    /// Null has no number to stand for it and throws here, unlike the vector and colour references,
    /// which choose a value of their own. Texts are read with the invariant culture: "1.5" gives
    /// 1.5 on any machine, while "1,5" is refused.
    /// </summary>
    private float _value = ToFloat(value);

    public override object? GetValue() => _value;

    public override void SetValue(object? value) => _value = ToFloat(value);

    /// <summary>Numbers are narrowed and texts parsed; anything else (nil included) is an error.</summary>
    public static float ToFloat(object? value) => value switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
        _ => throw new FormatException("A number field needs a number, not " + (value?.ToString() ?? "nil")),
    };
}

public sealed class Vector3Reference(string name, object? value) : Reference(name, typeof(Vector3))
{
    /// <summary>
    /// Null becomes the zero vector at construction only; a null passed to SetValue later throws.
    /// </summary>
    private Vector3 _vector = value is null ? Vector3.Zero : Check(value);

    public override object? GetValue() => _vector;

    public override void SetValue(object? value) => _vector = Check(value);

    private static Vector3 Check(object? value) => value is Vector3 v ? v : throw new InvalidCastException("A Vector3 field holds a vector");
}

public sealed class ColorReference(string name, object? value) : Reference(name, typeof(EngineColor))
{
    /// <summary>
    /// A colour created without a value starts with all four components at 1. As with vectors, null
    /// is accepted at this point only.
    /// </summary>
    private EngineColor _color = value is null ? new EngineColor(1, 1, 1, 1) : Check(value);

    public override object? GetValue() => _color;

    public override void SetValue(object? value) => _color = Check(value);

    private static EngineColor Check(object? value) => value is EngineColor c ? c : throw new InvalidCastException("A Color field holds a colour");
}

/// <summary>A list field: its elements are references named "Element N".</summary>
public sealed class ListReference<T>(string name, Type elementType) : Reference(name, elementType.MakeArrayType()) where T : Reference
{
    /// <summary>
    /// Null until the first element is added or a list is assigned; Count reports 0 for that state,
    /// and Item throws.
    /// </summary>
    private List<T>? _references;

    public Type ElementType { get; } = elementType;

    public int Count => _references?.Count ?? 0;

    public T Item(int index) => (_references ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];

    /// <summary>
    /// Hands out the live list, so whoever adds to it or removes from it changes this field without
    /// HasDefaultValue being cleared.
    /// </summary>
    public override object? GetValue() => _references;

    public override void SetValue(object? value) => _references = value switch
    {
        null => null,
        List<T> list => list,
        _ => throw new InvalidCastException("A list field holds a list"),
    };

    /// <summary>Adds an element that starts as a copy of the last one's value.</summary>
    public void CreateNewElement()
    {
        _references ??= [];
        // Taken before the new element is added. For an object list the new element points to the
        // same object as the last one; the object is not cloned.
        var last = _references.Count > 0 ? _references[^1].Value : null;
        // The name uses the count before the addition, so the third element is "Element 2". The
        // cast holds while T is the reference kind that CreateReference picks for ElementType, a
        // pairing that CreateListReference sets up.
        _references.Add((T)References.CreateReference("Element " + _references.Count.ToString(CultureInfo.InvariantCulture), ElementType, last));
        SetHasDefaultValue(false);
    }

    public void RemoveRange(int index, int count)
    {
        _references?.RemoveRange(index, count);
        SetHasDefaultValue(false);
    }

    /// <summary>
    /// An array type is never a subclass of another array type, so a list survives only when the
    /// declared array type is exactly the stored one. This is why ElementType needs no update here.
    /// </summary>
    public override bool SetType(Type type, object? defaultValue) =>
        type.IsArray && base.SetType(type, defaultValue);
}

/// <summary>
/// A script behaviour's stored fields, in eight lists. Each load reconciles them with the fields the
/// script declares: undeclared ones go, missing ones are made with their default, a designer's value
/// stays while its type still fits; then each becomes a Lua global.
/// </summary>
public sealed class References
{
    public List<ObjectReference> Objects { get; } = [];
    public List<FloatReference> Floats { get; } = [];
    public List<Vector3Reference> Vectors { get; } = [];
    public List<ColorReference> Colors { get; } = [];
    public List<ListReference<ObjectReference>> ObjectLists { get; } = [];
    public List<ListReference<FloatReference>> FloatLists { get; } = [];
    public List<ListReference<ColorReference>> ColorLists { get; } = [];
    public List<AnimationCurveReference> Curves { get; } = [];

    /// <summary>The references in index order: objects, numbers, vectors, colours, the three lists, curves.</summary>
    public IEnumerable<Reference> All() =>
        Objects.Cast<Reference>().Concat(Floats).Concat(Vectors).Concat(Colors).Concat(ObjectLists).Concat(FloatLists).Concat(ColorLists).Concat(Curves);

    // Name order: objects, curves, numbers, vectors, colours, then the lists.
    private IEnumerable<Reference> ByName() =>
        Objects.Cast<Reference>().Concat(Curves).Concat(Floats).Concat(Vectors).Concat(Colors).Concat(ObjectLists).Concat(FloatLists).Concat(ColorLists);

    /// <summary>
    /// The same lists in the same order as ByName, but as modifiable lists, for the methods that
    /// remove entries. A new kind of reference has to be added here and in both All and ByName.
    /// </summary>
    private IEnumerable<System.Collections.IList> Lists() => [Objects, Curves, Floats, Vectors, Colors, ObjectLists, FloatLists, ColorLists];

    public int Count => All().Count();

    /// <summary>
    /// Counts through the lists in the order of All: with two objects and one number, index 2 is
    /// the number. A negative index is refused like one that is too large.
    /// </summary>
    public Reference Item(int index) => index >= 0 && index < Count
        ? All().ElementAt(index)
        : throw new ArgumentOutOfRangeException(nameof(index), string.Format(CultureInfo.InvariantCulture, "Index {0} was bigger than size {1}", index, Count));

    /// <summary>
    /// Compares names exactly, case included. If two lists hold the name, the earlier one in name
    /// order is returned, for example a curve before a number.
    /// </summary>
    public Reference? Find(string name) => ByName().FirstOrDefault(r => r.Name == name);

    public void SetReference(string name, object? value)
    {
        // Assigns through Value, so the entry stops being a default. A name without a reference is
        // ignored silently.
        if (Find(name) is { } reference) reference.Value = value;
    }

    public bool RemoveReference(string name)
    {
        foreach (var list in Lists())
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (((Reference)list[i]!).Name != name) continue;
                list.RemoveAt(i);
                // Returns right after the first removal, so the loop never continues over a list
                // whose indexes have shifted.
                return true;
            }
        }
        return false;
    }

    public void RemoveNonRegisteredReferences(IEnumerable<string> registered)
    {
        // An empty sequence of names leaves nothing to keep and so empties the lists.
        var keep = registered.ToHashSet(StringComparer.Ordinal);
        // Runs from the end, because RemoveAt moves later entries down and a forward loop would
        // skip the one after each removal.
        foreach (var list in Lists())
            for (var i = list.Count - 1; i >= 0; i--)
                if (!keep.Contains(((Reference)list[i]!).Name)) list.RemoveAt(i);
    }

    public void Clear()
    {
        foreach (var list in Lists()) list.Clear();
    }

    /// <summary>Makes sure a reference <paramref name="name"/> of a kind that takes <paramref name="type"/> exists.</summary>
    public void SetReferenceType(string name, Type type, object? defaultValue, string owner = "")
    {
        ArgumentNullException.ThrowIfNull(type);
        // Script defaults arrive as proxies, while the references check for the wrapped values.
        // Without this step a Vector3Proxy would fail the check of a vector field.
        defaultValue = Unwrap(defaultValue);
        // A type of kind 0, such as Vector3[], matches no case, so the call does nothing, whereas
        // CreateReference throws for it.
        switch (KindOf(type))
        {
            case 1: Place(Objects, name, type, defaultValue, owner); break;
            case 8: Place(Curves, name, type, defaultValue, owner); break;
            case 2: Place(Floats, name, type, defaultValue, owner); break;
            case 3: Place(Vectors, name, type, defaultValue, owner); break;
            case 4: Place(Colors, name, type, defaultValue, owner); break;
            case 5: Place(ObjectLists, name, type, defaultValue, owner); break;
            case 6: Place(FloatLists, name, type, defaultValue, owner); break;
            case 7: Place(ColorLists, name, type, defaultValue, owner); break;
        }
    }

    private static void Place<T>(List<T> list, string name, Type type, object? defaultValue, string owner) where T : Reference
    {
        // Searches the one list that fits the declared type, not the others.
        var at = list.FindIndex(r => r.Name == name);
        if (at < 0)
        {
            list.Add((T)CreateReference(name, type, defaultValue));
            return;
        }
        var found = list[at];
        if (found.SetType(type, defaultValue)) return;
        if (found.Type is null) found.WarnUnresolved(owner);
        // Replaces the entry at its old index, so the order of the list does not change. The new
        // reference carries the script's default and counts as default again.
        list[at] = (T)CreateReference(name, type, defaultValue);
    }

    /// <summary>
    /// Component itself does not qualify, since IsSubclassOf is false for the type itself; classes
    /// derived from it do.
    /// </summary>
    private static bool IsEngineObject(Type t) => t == typeof(SceneObject) || t == typeof(Xform) || t == typeof(SoundClip) || t.IsSubclassOf(typeof(Component));

    /// <summary>
    /// Must agree with CreateReference on which reference class holds a type, because Place casts
    /// the created reference to the element type of the chosen list. The tests exclude one another,
    /// so their order does not matter.
    /// </summary>
    private static int KindOf(Type t) =>
        IsEngineObject(t) ? 1
        : t == typeof(AnimationCurve) ? 8
        : t == typeof(float) ? 2
        : t == typeof(Vector3) ? 3
        : t == typeof(EngineColor) ? 4
        : t.IsArray && IsEngineObject(t.GetElementType()!) ? 5
        : t == typeof(float[]) ? 6
        : t == typeof(EngineColor[]) ? 7
        : 0;

    /// <summary>A new reference of the kind that holds <paramref name="type"/>, holding <paramref name="defaultValue"/>.</summary>
    public static Reference CreateReference(string name, Type type, object? defaultValue)
    {
        ArgumentNullException.ThrowIfNull(type);
        defaultValue = Unwrap(defaultValue);
        // Arrays leave first and their default is not used: a new list field starts without a
        // list.
        if (type.IsArray) return CreateListReference(name, type.GetElementType()!);
        if (IsEngineObject(type)) return new ObjectReference(name, type, defaultValue);
        // No default gives an empty curve, while a default of some other type gives a field
        // without a curve instead of an error.
        if (type == typeof(AnimationCurve)) return new AnimationCurveReference(name, defaultValue switch { AnimationCurve c => c, null => new AnimationCurve(), _ => null });
        if (type == typeof(float)) return new FloatReference(name, defaultValue);
        if (type == typeof(Vector3)) return new Vector3Reference(name, defaultValue);
        if (type == typeof(EngineColor)) return new ColorReference(name, defaultValue);
        throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Serialized Field type {0} not supported", type));
    }

    /// <summary>
    /// Nested arrays are reduced to their innermost element, so float[][] gives a plain list of
    /// numbers. Element types without a list kind, such as Vector3, throw.
    /// </summary>
    public static Reference CreateListReference(string name, Type elementType)
    {
        while (elementType.IsArray) elementType = elementType.GetElementType()!;
        if (IsEngineObject(elementType)) return new ListReference<ObjectReference>(name, elementType);
        if (elementType == typeof(float)) return new ListReference<FloatReference>(name, elementType);
        if (elementType == typeof(EngineColor)) return new ListReference<ColorReference>(name, elementType);
        throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Serialized Field type {0} not supported", elementType));
    }

    /// <summary>A script's default as a stored value: proxies give what they wrap or copy.</summary>
    private static object? Unwrap(object? value) => value switch
    {
        Vector3Proxy v => v.Value,
        ColorProxy c => c.Value,
        GameObjectProxy g => g.Wrapped,
        TransformProxy t => t.Wrapped,
        RectTransformProxy r => r.Wrapped,
        AudioSourceProxy a => a.Wrapped,
        AudioClipProxy c => c.Wrapped,
        Glyf_TextProxy l => l.Wrapped,
        ImageProxy i => i.Wrapped,
        LuaBehaviourProxy b => b.Wrapped,
        CharacterControllerProxy m => m.Wrapped,
        AnimationCurveProxy c => c.Wrapped,
        _ => value,
    };

    /// <summary>Sets one Lua global per reference with a value, wrapping engine objects in their proxies.</summary>
    public void AddToGlobalTable(Script script)
    {
        ArgumentNullException.ThrowIfNull(script);
        // Later entries overwrite earlier ones of the same name, since each writes to the same key
        // in the globals.
        foreach (var reference in ByName())
        {
            // UiRect is tested before Xform so that a rectangle reaches the script as a
            // RectTransformProxy. Vectors and colours are structs, so their proxies receive copies
            // and a script's change does not flow back into the reference. A colour list becomes a
            // Lua table that counts from 1: "Element 0" is at index 1.
            var global = reference.Value switch
            {
                null => null,
                SceneObject o => UserData.Create(new GameObjectProxy(o)),
                UiRect r => UserData.Create(new RectTransformProxy(r)),
                Xform x => UserData.Create(new TransformProxy(x)),
                SoundPlayer a => UserData.Create(new AudioSourceProxy(a)),
                UiLabel l => UserData.Create(new Glyf_TextProxy(l)),
                UiImage i => UserData.Create(new ImageProxy(i)),
                SoundClip c => UserData.Create(new AudioClipProxy(c)),
                LuaBehaviour b => UserData.Create(new LuaBehaviourProxy(b)),
                CharacterMover m => UserData.Create(new CharacterControllerProxy(m)),
                AnimationCurve c => UserData.Create(new AnimationCurveProxy(c)),
                float f => DynValue.NewNumber(f),
                Vector3 v => UserData.Create(new Vector3Proxy(v)),
                EngineColor c => UserData.Create(new ColorProxy(c)),
                List<ColorReference> colours => DynValue.NewTable(script, [.. colours.Select(e => UserData.Create(new ColorProxy((EngineColor)e.Value!)))]),
                _ => null,
            };
            // An empty field sets no global, so whatever the script already has under that name
            // stays.
            if (global is not null) script.Globals[reference.Name] = global;
        }
    }
}

/// <summary>The type names scripts declare their fields with.</summary>
public static class TypeParser
{
    /// <summary>Exact, case-sensitive; any other name (an empty one too) is a script behaviour.</summary>
    public static Type Parse(string? typeName) => typeName switch
    {
        "GameObject" => typeof(SceneObject),
        "Transform" => typeof(Xform),
        "RectTransform" => typeof(UiRect),
        "CharacterController" => typeof(CharacterMover),
        "AudioSource" => typeof(SoundPlayer),
        "AudioClip" => typeof(SoundClip),
        "Image" => typeof(UiImage),
        "Glyf_Text" => typeof(UiLabel),
        "AnimationCurve" => typeof(AnimationCurve),
        "float" => typeof(float),
        "Vector3" => typeof(Vector3),
        "Color" => typeof(EngineColor),
        "Color[]" => typeof(EngineColor[]),
        _ => typeof(LuaBehaviour),
    };
}
