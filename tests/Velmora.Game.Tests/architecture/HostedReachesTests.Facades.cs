using System.Reflection;
using Qel.Core.Vorn;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// Code that has a host hears its run's events and schedules its run's work through what it has: a
/// static event that finds the run through the thread (the design's facades for outside callers) or a
/// <c>VornThread</c> call, used from instance code that has a host, would tie it to whichever run the
/// thread names when it subscribes, unsubscribes or queues.
/// </summary>
public sealed partial class HostedReachesTests
{
    private const string FacadesHeading = "## Hosted code that uses the run's static facades";

    [Fact]
    public void No_hosted_instance_code_subscribes_through_a_static_event_facade_or_schedules_through_VornThread()
    {
        var game = typeof(global::Velmora.Game.AssemblyMarker).Assembly;
        var found = Facades(game, _ => true, AmbientStatics.Of(game, typeof(GameContext)));
        var listed = AmbientStatics.Listed(File.ReadAllText(Path.Combine(LayeringTests.GameSources(), "README.md")), FacadesHeading);
        var unlisted = found.Except(listed, StringComparer.Ordinal).ToList();
        var gone = listed.Except(found, StringComparer.Ordinal).ToList();
        Assert.True(unlisted.Count == 0 && gone.Count == 0,
            "Instance code with a host that uses a static event facade or VornThread (use the run's events of its host, or its own scheduler), not in the README's \""
            + FacadesHeading[3..] + "\":\n" + string.Join("\n", unlisted) + "\nListed there but no longer do: " + string.Join(", ", gone));
    }

    [Fact]
    public void The_facade_finder_counts_subscriptions_removals_and_scheduling_of_hosted_code_in_lambdas_too()
    {
        var tests = typeof(HostedReachesTests).Assembly;
        var found = Facades(tests, t => TypeReferences.Outermost(t).Name.StartsWith("Facade", StringComparison.Ordinal), AmbientStatics.Of(tests, typeof(GameContext)));
        Assert.Equal(
            [
                "FacadeComponentFixture.Disabled → FacadeEventsFixture.Changed",
                "FacadeComponentFixture.Enabled → FacadeEventsFixture.Changed",
                "FacadeComponentFixture.Later → VornThread.ExecuteInUpdate",
                "FacadeHandedFixture.Listen → FacadeEventsFixture.Changed",
            ],
            found);
    }

    /// <summary>
    /// Each instance member of a hosted type (with the lambdas and bodies it writes) that adds or removes
    /// a handler of a static event whose accessor reaches the thread's run (<paramref name="ambient"/>,
    /// as <see cref="AmbientStatics.Of"/> names them), or calls a <see cref="VornThread"/> facade, as
    /// "Type.Member → Owner.Event" (nested types joined with dots).
    /// </summary>
    internal static SortedSet<string> Facades(Assembly assembly, Func<Type, bool> within, IReadOnlySet<string> ambient) =>
        HostedUses(assembly, within, (used, _) => Facade(used, ambient));

    private static string? Facade(MemberInfo used, IReadOnlySet<string> ambient)
    {
        if (used is not MethodBase { IsStatic: true, DeclaringType: { } owner } m) return null;
        if (owner == typeof(VornThread)) return "VornThread." + Member(m);
        if (!m.IsSpecialName || !(m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal))) return null;
        var name = Name(owner) + "." + Member(m);
        return ambient.Contains(name) ? name : null;
    }
}

// The fixtures' members subscribe through the thread on purpose, as the code the check looks for does.
#pragma warning disable CA1822

// A static event facade over the thread's run, as the game's session and scene events are.
internal static class FacadeEventsFixture
{
    private sealed class RunState
    {
        public Action? Changed;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public static event Action? Changed
    {
        add => ThisRun.Changed += value;
        remove => ThisRun.Changed -= value;
    }
}

internal sealed class FacadeComponentFixture : Velmora.Engine.Component
{
    protected override void Enabled() => FacadeEventsFixture.Changed += Heard;

    protected override void Disabled() => FacadeEventsFixture.Changed -= Heard;

    public Action Later() => () => VornThread.ExecuteInUpdate(Heard);

    public static void Static() => FacadeEventsFixture.Changed += Noop;

    private void Heard() { }

    private static void Noop() { }
}

internal sealed class FacadeHandedFixture(Velmora.Engine.GameHost host)
{
    private readonly Velmora.Engine.GameHost _host = host;

    public Velmora.Engine.GameHost Host => _host;

    public void Listen() => FacadeEventsFixture.Changed += () => { };
}

// Not hosted: a plain object has no host of its own to ask.
internal sealed class FacadePlainFixture
{
    public void Listen() => FacadeEventsFixture.Changed += () => { };
}
#pragma warning restore CA1822
