using System.Reflection;
using System.Text.RegularExpressions;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// Code that has a host of its own reaches its run through it: the worlds of the start-up flow and of
/// analytics have no ambient <c>Current</c>, and no instance code of any folder that has a host (a
/// component, or an object handed its host or context) asks the thread for its run, either through the
/// context itself or through a run-wide singleton's <c>Instance</c>.
/// </summary>
public sealed partial class HostedReachesTests
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // Reads left, each "Type.member → what it reads" with its reason.
    private static readonly string[] Allowed = [];

    [Theory]
    [InlineData(typeof(Qel.Velmora.Platform.StartUpWorld))]
    [InlineData(typeof(Qel.Duzaviz.AnalyticsWorld))]
    public void The_worlds_are_reached_through_a_host_and_have_no_ambient_current(Type world)
    {
        Assert.Null(world.GetProperty("Current", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static));
        var of = world.GetMethod("Of", BindingFlags.Public | BindingFlags.Static, [typeof(GameHost)]);
        Assert.NotNull(of);
        Assert.Equal(world, of.ReturnType);
    }

    [Fact]
    public void No_hosted_instance_code_in_any_folder_asks_the_thread_for_its_run()
    {
        var assembly = typeof(global::Velmora.Game.AssemblyMarker).Assembly;
        var found = Ambient(assembly, _ => true, AmbientStatics.Of(assembly, typeof(GameContext)));
        Assert.True(found.SetEquals(Allowed), "Instance code with a host that asks the thread for its run:\n" + string.Join("\n", found.Except(Allowed)));
    }

    [Fact]
    public void No_hosted_instance_code_anywhere_in_the_game_asks_the_thread_for_a_run_wide_singleton()
    {
        var found = Ambient(typeof(global::Velmora.Game.AssemblyMarker).Assembly, _ => true, new HashSet<string>())
            .Where(r => r.EndsWith(".Instance", StringComparison.Ordinal))
            .ToList();
        Assert.True(found.Count == 0, "Instance code with a host that reads a run-wide singleton's Instance (use X.Of(host)):\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_finder_counts_hosted_instance_code_in_lambdas_too_and_leaves_static_and_hostless_code()
    {
        var assembly = typeof(HostedReachesTests).Assembly;
        var found = Ambient(assembly, t => TypeReferences.Outermost(t).Name.EndsWith("Fixture", StringComparison.Ordinal) && TypeReferences.Outermost(t).Name.StartsWith("Hosted", StringComparison.Ordinal), AmbientStatics.Of(assembly, typeof(GameContext)));
        Assert.Equal(
            [
                "HostedComponentFixture.Later → GameContext.Current",
                "HostedComponentFixture.Mine → HostedComponentFixture.ThisRun",
                "HostedComponentFixture.Started → HostedSingletonFixture.Instance",
                "HostedHandedFixture.Ask → GameContext.Current",
            ],
            found);
    }

    /// <summary>
    /// Each instance member of a hosted type that reads the thread's context, a run-wide singleton's
    /// <c>Instance</c>, or its own type's private way to the thread's run (a <c>ThisRun</c>; the
    /// <paramref name="ambient"/> statics as <see cref="AmbientStatics.Of"/> names them).
    /// </summary>
    internal static SortedSet<string> Ambient(Assembly assembly, Func<Type, bool> within, IReadOnlySet<string> ambient) =>
        HostedUses(assembly, within, (used, writer) => Reads(used) ?? OwnRun(used, writer, ambient));

    /// <summary>
    /// Each instance member of a hosted type (with the lambdas and bodies it writes) whose code uses a
    /// member <paramref name="named"/> names (handed the member used and the writer's type), as
    /// "Type.Member → what it names".
    /// </summary>
    private static SortedSet<string> HostedUses(Assembly assembly, Func<Type, bool> within, Func<MemberInfo, Type, string?> named)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            if (!within(type)) continue;
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (InstanceWriter(method) is not { } writer || !Hosted(writer.Type)) continue;
                foreach (var used in TypeReferences.Members(method))
                    if (named(used, writer.Type) is { } read) found.Add(Name(writer.Type) + "." + writer.Member + " → " + read);
            }
        }
        return found;
    }

    // What a read asks of the thread: the context itself, or a run-wide singleton's instance.
    private static string? Reads(MemberInfo used)
    {
        if (used is not MethodBase { IsStatic: true, DeclaringType: { } owner } m) return null;
        if (owner == typeof(GameContext) && m.Name is "get_Current" or "Find") return "GameContext." + (m.Name == "Find" ? "Find" : "Current");
        if (m.Name == "get_Instance" && IsLastingSingleton(owner))
            return (owner.IsGenericType && owner.GetGenericTypeDefinition() == typeof(LastingSingleton<>) ? Name(owner.GetGenericArguments()[0]) : Name(owner)) + ".Instance";
        return null;
    }

    // A private static of the writer's own type that reaches the thread's run: its run state behind the facades.
    private static string? OwnRun(MemberInfo used, Type writer, IReadOnlySet<string> ambient)
    {
        if (used is not MethodBase { IsStatic: true, IsPrivate: true, DeclaringType: { } owner } m) return null;
        if (TypeReferences.Outermost(owner) != TypeReferences.Outermost(writer)) return null;
        var name = Name(owner) + "." + Member(m);
        return ambient.Contains(name) ? name : null;
    }

    private static bool IsLastingSingleton(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(LastingSingleton<>)) return true;
        return false;
    }

    // A component has its host; any other object has one when it was handed its host, its context or
    // a component of its run.
    private static bool Hosted(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type)) return true;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.GetFields(Declared).Any(f => !f.IsStatic && (f.FieldType == typeof(GameHost) || f.FieldType == typeof(GameContext) || typeof(Component).IsAssignableFrom(f.FieldType)))) return true;
        return false;
    }

    // The instance member whose code this is: itself, or the instance member that wrote it as a
    // lambda, local function or async body.
    private static (Type Type, string Member)? InstanceWriter(MethodBase method)
    {
        var type = method.DeclaringType;
        if (type is null) return null;
        var written = Generated().Match(method.Name);
        if (type.Name.StartsWith('<'))
        {
            var writer = Generated().Match(type.Name) is { Success: true } sm ? sm : written;
            while (type is not null && type.Name.StartsWith('<')) type = type.DeclaringType;
            return type is null || !writer.Success ? null : Written(type, writer.Groups[1].Value);
        }
        if (written.Success) return Written(type, written.Groups[1].Value);
        return method.IsStatic ? null : (type, Member(method));
    }

    private static (Type, string)? Written(Type type, string writer)
    {
        var named = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)).Where(m => m.Name == writer).ToList();
        return named.Count == 0 || named.Any(m => m.IsStatic) ? null : (type, Member(named[0]));
    }

    private static string Member(MethodBase method) =>
        method.IsSpecialName && Accessor().Match(method.Name) is { Success: true } a ? a.Groups[1].Value : method.Name;

    private static string Name(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        return type.DeclaringType is { } outer ? Name(outer) + "." + name : name;
    }

    [GeneratedRegex(@"^<([^>]+)>")]
    private static partial Regex Generated();

    [GeneratedRegex(@"^(?:get|set|add|remove)_(.+)$")]
    private static partial Regex Accessor();
}

// The fixtures' instance members ask the thread on purpose, as the code the check looks for does.
#pragma warning disable CA1822

// What the finder must count: a component's own code and its lambdas reading the thread's run, and
// an object handed its host asking the context anyway.
internal sealed class HostedSingletonFixture : LastingSingleton<HostedSingletonFixture>
{
    public static HostedSingletonFixture? Named() => Instance;
}

internal sealed class HostedComponentFixture : Component
{
    private sealed class RunState
    {
        public int Value = 1;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public static int Named => ThisRun.Value;

    public int Mine() => ThisRun.Value;

    protected override void Started() => _ = HostedSingletonFixture.Instance;

    public Func<GameContext> Later() => () => GameContext.Current;

    public GameContext Own() => GameContext.For(Object.Host);

    public static GameContext Static() => GameContext.Current;
}

internal sealed class HostedHandedFixture(GameHost host)
{
    private readonly GameHost _host = host;

    public GameContext Ask() => GameContext.Current;

    public GameContext Own() => GameContext.For(_host);
}

// Not hosted: a plain object asks the thread as it must.
internal sealed class HostedPlainFixture
{
    public GameContext Ask() => GameContext.Current;
}
#pragma warning restore CA1822
