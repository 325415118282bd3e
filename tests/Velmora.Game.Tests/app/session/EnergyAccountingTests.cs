/*
 * Checks when spending energy counts, first on the rules alone and then through the session's data
 * store. The theory feeds EnergyAccounting made-up player facts and three scenes and compares the
 * yes or no. The second test hands the same rules class to a UserDataStore, where a refused spend
 * must leave the energy as it was and the input lock must arrive at the delegate given to the
 * rules.
 */
using Qel.App;

namespace Velmora.Game.Tests.App.Session;

public sealed class EnergyAccountingTests
{
    /// <summary>
    /// The defaults describe a player past the tutorial, with no unlimited energy and in no hunt,
    /// so a test names just the fact it changes.
    /// </summary>
    private sealed record Facts(bool UnlimitedEnergy = false, bool IsTutorialComplete = true, bool IsIngredientHuntJoined = false, bool IsPlaygroundHuntPlaying = false) : IEnergyFacts;

    /// <summary>
    /// Rows that differ in one value show what decides. The first and fourth differ only in the
    /// tutorial flag, which turns true into false. The second and third show the order: unlimited
    /// energy wins over a combat scene, while a combat scene counts despite an unfinished tutorial,
    /// a joined hunt and a minigame as next scene.
    /// </summary>
    [Theory]
    // Unlimited, tutorial done, hunt joined, playground hunt; active, target and next scene; counted.
    [InlineData(false, true, false, false, VelmoraScene.RuvaroDiviVived, VelmoraScene.None, VelmoraScene.None, true)]
    [InlineData(true, true, false, false, VelmoraScene.CombatSummerForestScene, VelmoraScene.None, VelmoraScene.None, false)]
    [InlineData(false, false, true, true, VelmoraScene.CombatWinterMountainScene, VelmoraScene.None, VelmoraScene.MinigamePlayScene, true)]
    [InlineData(false, false, false, false, VelmoraScene.RuvaroDiviVived, VelmoraScene.None, VelmoraScene.None, false)]
    [InlineData(false, true, false, false, VelmoraScene.MinigamePlayScene, VelmoraScene.None, VelmoraScene.None, false)]
    [InlineData(false, true, false, false, VelmoraScene.RuvaroDiviVived, VelmoraScene.RorezedaScene, VelmoraScene.None, false)]
    [InlineData(false, true, false, false, VelmoraScene.RuvaroDiviVived, VelmoraScene.None, VelmoraScene.RorezedaScene, false)]
    [InlineData(false, true, false, false, VelmoraScene.TollardSiteScene, VelmoraScene.None, VelmoraScene.None, false)]
    [InlineData(false, true, false, false, VelmoraScene.RuvaroDiviVived, VelmoraScene.None, VelmoraScene.TollardPracticeScene, false)]
    // A camp scene only as the loader's target still counts: the rule names the active and next scene only.
    [InlineData(false, true, false, false, VelmoraScene.RuvaroDiviVived, VelmoraScene.TollardBootstrap, VelmoraScene.None, true)]
    [InlineData(false, true, true, false, VelmoraScene.RuvaroDiviVived, VelmoraScene.None, VelmoraScene.None, false)]
    [InlineData(false, true, false, true, VelmoraScene.Academy, VelmoraScene.None, VelmoraScene.None, false)]
    public void Spending_counts_by_the_rules_in_their_order(bool unlimited, bool tutorialDone, bool huntJoined, bool playground, VelmoraScene active, VelmoraScene target, VelmoraScene next, bool counted)
    {
        var rules = new EnergyAccounting(new Facts(unlimited, tutorialDone, huntJoined, playground));
        // The next scene goes first here, while the rows list active, target, next. The three
        // share one enum type, so a swapped order would still compile.
        Assert.Equal(counted, rules.ShouldAccountEnergy(next, active, target));
    }

    [Fact]
    public void The_session_cache_spends_through_the_rules_and_locks_input_through_them()
    {
        using var host = new Velmora.Engine.TestHost();
        var locks = new List<string>();
        var store = new Qel.Zentrel.Client.UserDataStore
        {
            EnergyRules = new EnergyAccounting(new Facts(IsTutorialComplete: false), (disable, token) => locks.Add(disable + " " + token)),
            Energy = 10,
        };

        // The unfinished tutorial makes this spend uncounted, so the 10 stay where a counted spend
        // would leave 0.
        store.AdjustEnergy(-10);
        Assert.Equal(10, store.Energy);
        store.SetEnergy(0);
        // The single entry comes from SetEnergy, so the refused spend before it asked for no lock.
        Assert.Equal(["True SetEnergy"], locks);
    }
}
