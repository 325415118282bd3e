using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// The static members of a compiled assembly that reach the run's context without being handed it:
/// a static method, property accessor, event accessor or static constructor whose code asks
/// <c>GameContext.Current</c> (or <c>Find</c>) itself, or through another static member of its own
/// type that does (a private <c>ThisRun</c>, a singleton the type's other statics forward to).
/// Lambdas, local functions and async or iterator bodies count as the member that wrote them.
/// </summary>
public static partial class AmbientStatics
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Each such member as "Type.Member" (nested types joined with dots, generic arity dropped), the context's own type left out.</summary>
    public static SortedSet<string> Of(Assembly assembly, Type context)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(context);
        bool Asks(MemberInfo m) => m is MethodBase { DeclaringType: { } t } mb && t == context && mb.Name is "get_Current" or "Find";

        // Every static member's own code and what it writes in lambdas and local functions, with the
        // static members of its outermost type it calls.
        var direct = new HashSet<(Type Owner, string Member)>();
        var calls = new Dictionary<(Type Owner, string Member), HashSet<(Type, string)>>();
        foreach (var type in assembly.GetTypes())
        {
            if (TypeReferences.Outermost(type) == context) continue;
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (Owner(method) is not { } key) continue;
                foreach (var used in TypeReferences.Members(method))
                {
                    if (Asks(used)) direct.Add(key);
                    else if (used is MethodBase { IsStatic: true } callee && Owner(callee) is { } to && to != key
                             && TypeReferences.Outermost(to.Owner) == TypeReferences.Outermost(key.Owner))
                    {
                        if (!calls.TryGetValue(key, out var set)) calls[key] = set = new HashSet<(Type, string)>();
                        set.Add(to);
                    }
                }
            }
        }

        var reach = new HashSet<(Type Owner, string Member)>(direct);
        for (var grew = true; grew;)
        {
            grew = false;
            foreach (var (from, to) in calls)
                if (!reach.Contains(from) && to.Overlaps(reach)) grew = reach.Add(from) | grew;
        }
        return new SortedSet<string>(reach.Select(r => Name(r.Owner) + "." + r.Member), StringComparer.Ordinal);
    }

    /// <summary>
    /// Each member of <paramref name="assembly"/> whose own code calls a member <paramref name="reads"/>
    /// picks (handed the member and the type whose code names it), as "Type.Member": lambdas, local
    /// functions and async or iterator bodies count as the member that wrote them, a constructor as "(constructor)" (field initialisers are in it). With
    /// <paramref name="instanceOnly"/>, only code written in instance members (which have an object,
    /// and so a host, of their own) counts. The types whose outermost type is one of
    /// <paramref name="skipped"/> are left out.
    /// </summary>
    public static SortedSet<string> Readers(Assembly assembly, Func<MemberInfo, Type, bool> reads, bool instanceOnly, params Type[] skipped)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(reads);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            if (Array.IndexOf(skipped, TypeReferences.Outermost(type)) >= 0) continue;
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (Writer(method) is not { } writer || (instanceOnly && writer.IsStatic)) continue;
                if (TypeReferences.Members(method).Any(m => reads(m, type))) found.Add(Name(writer.Owner) + "." + writer.Member);
            }
        }
        return found;
    }

    /// <summary>
    /// Each instance member (constructor, method or accessor, with the lambdas and bodies it writes)
    /// that asks <c>GameContext.Current</c> (or <c>Find</c>) for its run itself, or through a static of
    /// its own type that does (<see cref="Of"/>: a private <c>ThisRun</c>, a facade of its class),
    /// although the object it runs on has a host of its own to ask.
    /// </summary>
    public static SortedSet<string> InstanceReaders(Assembly assembly, Type context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var ambient = Of(assembly, context);
        var asks = Calls(context, "get_Current", "Find");
        return Readers(assembly, (m, by) => asks(m, by) || (m is MethodBase { IsStatic: true, DeclaringType: { } t } mb
            && TypeReferences.Outermost(t) == TypeReferences.Outermost(by) && Owner(mb) is { } key && ambient.Contains(Name(key.Owner) + "." + key.Member)), true, context);
    }

    /// <summary>The members a reader of <see cref="Readers"/> looks for: the getter or method of <paramref name="type"/> named so.</summary>
    public static Func<MemberInfo, Type, bool> Calls(Type type, params string[] names) =>
        (m, _) => m is MethodBase { DeclaringType: { } t } mb && t == type && Array.IndexOf(names, mb.Name) >= 0;

    /// <summary>
    /// The member whose code <paramref name="method"/> is, static or not: itself, or the member that
    /// wrote it when it is a lambda, local function or state machine; null when that cannot be told.
    /// </summary>
    private static (Type Owner, string Member, bool IsStatic)? Writer(MethodBase method)
    {
        var type = method.DeclaringType;
        if (type is null) return null;
        var written = Generated().Match(method.Name);
        if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.StartsWith('<'))
        {
            var writer = Generated().Match(type.Name) is { Success: true } sm ? sm : written;
            while (type is not null && type.Name.StartsWith('<')) type = type.DeclaringType;
            if (type is null || !writer.Success) return null;
            return Wrote(type, writer.Groups[1].Value);
        }
        if (written.Success) return Wrote(type, written.Groups[1].Value);
        return (type, Member(method), method.IsStatic);
    }

    // The member a generated body belongs to; instance code when any member of that name is (an
    // overload with an object of its own could have been handed its host).
    private static (Type, string, bool)? Wrote(Type type, string writer)
    {
        var named = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)).Where(m => m.Name == writer).ToList();
        if (named.Count == 0) return null;
        return (type, Member(named[0]), named.All(m => m.IsStatic));
    }

    /// <summary>
    /// The static member whose code <paramref name="method"/> is: itself when static, the static
    /// member that wrote it when it is a lambda, local function or state machine of one; else null.
    /// </summary>
    private static (Type Owner, string Member)? Owner(MethodBase method) =>
        Writer(method) is { IsStatic: true } w ? (w.Owner, w.Member) : null;

    // A property's or event's accessor counts as the property or event.
    private static string Member(MethodBase method) => method.Name switch
    {
        ".cctor" => "(static constructor)",
        ".ctor" => "(constructor)",
        var n when method.IsSpecialName && Accessor().Match(n) is { Success: true } a => a.Groups[1].Value,
        var n => n,
    };

    /// <summary>A type's name as the lists write it: nested types joined with dots, generic arity dropped.</summary>
    internal static string Name(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        return type.DeclaringType is { } outer ? Name(outer) + "." + name : name;
    }

    /// <summary>
    /// The members a README names as the allowed static facades: in the section headed
    /// <paramref name="heading"/>, each table row's first cell is a type in backticks and its second
    /// the type's members in backticks ("`PlatformConnection` | `Instance`, `OnLoggedOut`").
    /// </summary>
    public static SortedSet<string> Listed(string readme, string heading)
    {
        ArgumentNullException.ThrowIfNull(readme);
        var at = readme.IndexOf("\n" + heading + "\n", StringComparison.Ordinal);
        if (at < 0) throw new InvalidDataException("The README has no section \"" + heading + "\".");
        var section = readme[(at + heading.Length + 2)..];
        var end = section.IndexOf("\n## ", StringComparison.Ordinal);
        if (end >= 0) section = section[..end];
        var listed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Match row in Row().Matches(section))
            foreach (Match member in Ticked().Matches(row.Groups[2].Value))
                listed.Add(row.Groups[1].Value + "." + member.Groups[1].Value);
        return listed;
    }

    [GeneratedRegex(@"^<([^>]+)>")]
    private static partial Regex Generated();

    [GeneratedRegex(@"^(?:get|set|add|remove)_(.+)$")]
    private static partial Regex Accessor();

    [GeneratedRegex(@"^\|\s*`([\w.]+)`\s*\|([^|\n]*)\|", RegexOptions.Multiline)]
    private static partial Regex Row();

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex Ticked();
}
