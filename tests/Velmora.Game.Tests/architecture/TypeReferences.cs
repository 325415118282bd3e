using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// The types each type of a compiled assembly uses: its base type and interfaces, the types of its
/// fields, properties, events and method signatures, attribute types, and every type, method and
/// field its method bodies name. Nested and compiler-made types count as their outermost type.
/// </summary>
public static class TypeReferences
{
    private static readonly Dictionary<short, OperandType> s_operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The outermost declaring type of <paramref name="type"/>.</summary>
    public static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type;
    }

    /// <summary>Every outermost type of <paramref name="assembly"/> with the outermost types of that assembly it uses (itself excluded).</summary>
    public static Dictionary<Type, HashSet<Type>> Of(Assembly assembly)
    {
        var uses = new Dictionary<Type, HashSet<Type>>();
        foreach (var type in assembly.GetTypes())
        {
            var from = Outermost(type);
            if (!uses.TryGetValue(from, out var set)) uses[from] = set = new HashSet<Type>();
            void Add(Type? t)
            {
                if (t is null) return;
                if (t.HasElementType)
                {
                    Add(t.GetElementType());
                    return;
                }
                if (t.IsGenericType && !t.IsGenericTypeDefinition)
                {
                    foreach (var a in t.GetGenericArguments()) Add(a);
                    Add(t.GetGenericTypeDefinition());
                    return;
                }
                if (t.IsGenericParameter || t.Assembly != assembly) return;
                var outer = Outermost(t);
                if (outer != from) set.Add(outer);
            }
            void AddAttributes(IEnumerable<CustomAttributeData> attributes)
            {
                foreach (var a in attributes)
                {
                    Add(a.AttributeType);
                    foreach (var arg in a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue)))
                    {
                        Add(arg.ArgumentType);
                        if (arg.Value is Type named) Add(named);
                    }
                }
            }

            Add(type.BaseType);
            foreach (var i in type.GetInterfaces()) Add(i);
            AddAttributes(type.CustomAttributes);
            foreach (var f in type.GetFields(Declared))
            {
                Add(f.FieldType);
                AddAttributes(f.CustomAttributes);
            }
            foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
            foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
            foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (m is MethodInfo mi) Add(mi.ReturnType);
                foreach (var p in m.GetParameters()) Add(p.ParameterType);
                AddAttributes(m.CustomAttributes);
                MethodBody? body;
                try
                {
                    body = m.GetMethodBody();
                }
                catch (InvalidOperationException)
                {
                    continue;
                }
                if (body is null) continue;
                foreach (var l in body.LocalVariables) Add(l.LocalType);
                foreach (var named in Named(m, body.GetILAsByteArray() ?? [])) Add(named);
            }
        }
        return uses;
    }

    // The types the tokens of a method body name (a method or field counts as its declaring type and its signature's types).
    private static IEnumerable<Type> Named(MethodBase method, byte[] il)
    {
        foreach (var member in Members(method, il))
        {
            switch (member)
            {
                case Type t:
                    yield return t;
                    break;
                case FieldInfo f:
                    if (f.DeclaringType is { } fd) yield return fd;
                    yield return f.FieldType;
                    break;
                case MethodBase mb:
                    if (mb.DeclaringType is { } md) yield return md;
                    if (mb is MethodInfo { IsGenericMethod: true } gm)
                        foreach (var a in gm.GetGenericArguments()) yield return a;
                    break;
            }
        }
    }

    /// <summary>The types, fields and methods the body of <paramref name="method"/> names, in order; none for a method without a body.</summary>
    public static IEnumerable<MemberInfo> Members(MethodBase method)
    {
        MethodBody? body;
        try
        {
            body = method.GetMethodBody();
        }
        catch (InvalidOperationException)
        {
            return [];
        }
        return body is null ? [] : Members(method, body.GetILAsByteArray() ?? []);
    }

    private static IEnumerable<MemberInfo> Members(MethodBase method, byte[] il)
    {
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            short code = il[at++];
            if (code == 0xFE) code = (short)(0xFE00 | il[at++]);
            if (!s_operands.TryGetValue(code, out var operand)) yield break;
            switch (operand)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    var n = BitConverter.ToInt32(il, at);
                    at += 4 + 4 * n;
                    break;
                case OperandType.InlineType or OperandType.InlineTok or OperandType.InlineMethod or OperandType.InlineField:
                    var token = BitConverter.ToInt32(il, at);
                    at += 4;
                    MemberInfo? member = null;
                    try
                    {
                        member = module.ResolveMember(token, typeArgs, methodArgs);
                    }
                    catch (ArgumentException)
                    {
                    }
                    if (member is not null) yield return member;
                    break;
                default:
                    // InlineBrTarget, InlineI, InlineSig, InlineString, ShortInlineR: four bytes.
                    at += 4;
                    break;
            }
        }
    }
}

/// <summary>Which folder of the sources declares each outermost type, by its namespace and name.</summary>
public static partial class TypeFolders
{
    /// <summary>"Namespace.Name" (generic arity dropped) of each top-level type to the layer of its file; types declared in several folders map to each.</summary>
    public static Dictionary<string, HashSet<string>> Of(IReadOnlyDictionary<string, string> sources)
    {
        var folders = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (path, text) in sources)
        {
            var folder = LayerCheck.Folder(path) ?? "";
            var ns = Namespace().Match(text);
            var prefix = ns.Success ? ns.Groups[1].Value + "." : "";
            foreach (Match m in TopLevelType().Matches(text))
            {
                var key = prefix + m.Groups[1].Value;
                if (!folders.TryGetValue(key, out var set)) folders[key] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(folder);
            }
        }
        return folders;
    }

    /// <summary>The key of a compiled outermost type in <see cref="Of"/>'s map.</summary>
    public static string Key(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        return string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    // A declaration at the start of a line (file-scoped namespaces leave top-level types unindented).
    [GeneratedRegex(@"^(?:(?:public|internal|file|static|sealed|abstract|partial|readonly|ref|unsafe|new)\s+)*(?:record\s+(?:class|struct)|record|class|struct|interface|enum|delegate\s+[\w<>\[\],.?\s]+?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();
}
