using System.Reflection;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// Hosted code reaches a host-owned system one way: through its host (<c>X.Of(host)</c> or another
/// static handed the host), never beside it through the same system's static facade, which finds the
/// run through the thread. The facades stay for code without a host; what hosted code still calls of
/// them is held to the counts below, so new code can only take the typed way and every change that
/// moves a caller over lowers its system's count.
/// </summary>
public sealed partial class HostedReachesTests
{
    // Hosted calls left to each system's static facades (the named entry points that reach the run
    // through the thread). None are left: hosted code reaches every system through its host, and a
    // row here may only fall.
    private static readonly Dictionary<string, int> FacadeCallsLeft = new(StringComparer.Ordinal)
    {
    };

    [Fact]
    public void No_hosted_member_reaches_one_system_both_through_its_host_and_through_its_static_facade()
    {
        var game = typeof(global::Velmora.Game.AssemblyMarker).Assembly;
        var found = BothWays(game, _ => true, AmbientStatics.Of(game, typeof(GameContext)));
        Assert.True(found.Count == 0, "Members that reach a system both through their host and through its static facade (keep the typed one):\n" + string.Join("\n", found));
    }

    [Fact]
    public void Hosted_code_calls_the_static_facades_no_more_than_the_counts_left()
    {
        var game = typeof(global::Velmora.Game.AssemblyMarker).Assembly;
        var counts = FacadeCalls(game, _ => true, AmbientStatics.Of(game, typeof(GameContext)))
            .GroupBy(r => r[(r.IndexOf(" → ", StringComparison.Ordinal) + 3)..].Split('.')[0], StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        var grown = counts.Where(c => c.Value > FacadeCallsLeft.GetValueOrDefault(c.Key)).Select(c => $"{c.Key}: {c.Value} (left {FacadeCallsLeft.GetValueOrDefault(c.Key)})").ToList();
        var fallen = FacadeCallsLeft.Where(c => counts.GetValueOrDefault(c.Key) < c.Value).Select(c => $"{c.Key}: {counts.GetValueOrDefault(c.Key)} (left {c.Value})").ToList();
        Assert.True(grown.Count == 0, "Hosted code reaches these systems through their static facades more often than before (use the host the code has, X.Of(host)):\n" + string.Join("\n", grown));
        Assert.True(fallen.Count == 0, "Fewer hosted calls to these facades than the counts left: lower them in FacadeCallsLeft:\n" + string.Join("\n", fallen));
    }

    [Fact]
    public void The_way_finder_tells_a_facade_call_from_a_typed_one_and_a_member_that_uses_both()
    {
        var tests = typeof(HostedReachesTests).Assembly;
        var ambient = AmbientStatics.Of(tests, typeof(GameContext));
        bool Fixture(Type t) => TypeReferences.Outermost(t).Name.StartsWith("Ways", StringComparison.Ordinal);
        Assert.Equal(["WaysComponentFixture.Both → WaysSystemFixture", "WaysHandedFixture.Both → WaysSystemFixture"], BothWays(tests, Fixture, ambient));
        Assert.Equal(
            [
                "WaysComponentFixture.Both → WaysSystemFixture.IsOpen",
                "WaysComponentFixture.Facade → WaysSystemFixture.Open",
                "WaysHandedFixture.Both → WaysSystemFixture.IsOpen",
            ],
            FacadeCalls(tests, Fixture, ambient));
    }

    /// <summary>Each hosted call to a static facade (a static that finds the run through the thread), as "Type.Member → System.Facade".</summary>
    internal static SortedSet<string> FacadeCalls(Assembly assembly, Func<Type, bool> within, IReadOnlySet<string> ambient) =>
        HostedUses(assembly, within, (used, _) => FacadeOf(used, ambient) is { } f ? SystemOf(f.Owner) + "." + f.Member : null);

    /// <summary>Each hosted member that reaches one system through a static handed the host and through its static facade, as "Type.Member → System".</summary>
    internal static SortedSet<string> BothWays(Assembly assembly, Func<Type, bool> within, IReadOnlySet<string> ambient)
    {
        var ways = HostedUses(assembly, within, (used, _) =>
            FacadeOf(used, ambient) is { } f ? SystemOf(f.Owner) + " facade"
            : used is MethodBase { IsStatic: true, DeclaringType: { } owner } m && m.GetParameters().Any(p => p.ParameterType == typeof(GameHost)) ? SystemOf(owner) + " typed"
            : null);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var member in ways.GroupBy(w => w[..w.LastIndexOf(' ')], StringComparer.Ordinal))
            if (member.Any(w => w.EndsWith(" facade", StringComparison.Ordinal)) && member.Any(w => w.EndsWith(" typed", StringComparison.Ordinal)))
                found.Add(member.Key);
        return found;
    }

    // The system a static belongs to: its outermost type, or for a helper base a system derives from
    // (the lasting singletons' Of and Instance) the system it was called as.
    private static string SystemOf(Type owner) =>
        Name(owner.IsGenericType && owner.GetGenericArguments() is [var self] && owner.IsAssignableFrom(self) ? self : TypeReferences.Outermost(owner));

    private static (Type Owner, string Member)? FacadeOf(MemberInfo used, IReadOnlySet<string> ambient) =>
        used is MethodBase { IsStatic: true, DeclaringType: { } owner } m && ambient.Contains(Name(owner) + "." + Member(m)) ? (owner, Member(m)) : null;
}

// The fixtures' members reach the system both ways on purpose, as the code the check looks for does.
#pragma warning disable CA1822

// A system with a typed way (handed the host) and a facade over the thread's run.
internal sealed class WaysSystemFixture
{
    private sealed class RunState
    {
        public bool Open;
    }

    public static bool IsOpen => GameContext.Current.Get<RunState>().Open;

    public static void Open() => GameContext.Current.Get<RunState>().Open = true;

    public static bool IsOpenOf(GameHost host) => GameContext.For(host).Get<RunState>().Open;
}

internal sealed class WaysComponentFixture : Component
{
    public bool Both() => WaysSystemFixture.IsOpenOf(Object.Host) || WaysSystemFixture.IsOpen;

    public void Facade() => WaysSystemFixture.Open();

    public bool Typed() => WaysSystemFixture.IsOpenOf(Object.Host);
}

internal sealed class WaysHandedFixture(GameHost host)
{
    private readonly GameHost _host = host;

    public bool Both() => WaysSystemFixture.IsOpenOf(_host) && WaysSystemFixture.IsOpen;
}

// Not hosted: a plain object has only the facade.
internal static class WaysPlainFixture
{
    public static bool Ask() => WaysSystemFixture.IsOpen;
}
#pragma warning restore CA1822
