using System.Collections;
using Qel.Duzaviz;
using Velmora.Engine;

namespace Qel.Core.UnitTests;

/// <summary>
/// Gives a play test's stand-in pupil the first duzaviz the town's welcome villager hands a new
/// child, when it has none yet: the map (and so fast travel) is for players who have a duzaviz.
/// </summary>
public sealed class RuntimeTestStarterDuzavizStep : RuntimeTestStepBase
{
    /// <summary>The species the welcome villager offers first.</summary>
    public ushort species { get; set; } = 4;

    public override ITestSteppable CreateStep() => new RuntimeStarterDuzavizStep(this);
}

public sealed class RuntimeStarterDuzavizStep(RuntimeTestStarterDuzavizStep settings) : RuntimeStepBase
{
    public override string StepName => "RuntimeStarterDuzavizStep";

    public override IEnumerator GetStep(GameHost host)
    {
        DuzavizCollection? collection = null;
        yield return PlayWait.ForCondition(() => (collection = DuzavizSetup.LocalCollectionOf(host)) is { World: not null });
        if (collection!.GetTotalDuzavizsCount() > 0) yield break;
        var world = collection.World!;
        var species = world.Content.GetSpeciesDef(settings.species) ?? throw new InvalidOperationException("No duzaviz species " + settings.species + " in the content.");
        collection.AddDuzavizToCollection(world.BattleUtil.GenerateUniqueDuzaviz(species, 5, 5, (int)host.Random.NextBelow(int.MaxValue)));
        yield return PlayWait.ForCondition(() => collection.GetTotalDuzavizsCount() > 0);
    }
}
