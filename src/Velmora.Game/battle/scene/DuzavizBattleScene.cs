using System.Collections;
using System.Numerics;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The battle scene: the arena (its sides with their duzaviz models, the intro, effects and sounds),
/// and the red and blue combatants' collections and the battle driver under their shared names (the
/// launcher finds them there, starts the battle and lays the battle screen over the arena).
/// </summary>
public sealed class DuzavizBattleScene : SceneBuilder
{
    public override IEnumerator? Build(Scene scene)
    {
        var red = Shared(BattleManager.RedPlayerKey);
        red.Add<Qel.Duzaviz.DuzavizCollection>();
        var blue = Shared(BattleManager.BluePlayerKey);
        blue.Add<Qel.Duzaviz.DuzavizCollection>();
        var driver = Shared(BattleManager.SimulationKey);
        var simulation = driver.Add<DuzavizSimulation>();
        BattleArena.Create(simulation);
        return null;
    }

    /// <summary>An object registered under its shared name while it is enabled.</summary>
    private static SceneObject Shared(string name)
    {
        var o = new SceneObject(name);
        var shared = o.Add<SetSharedObject>();
        shared.sharedName = name;
        shared.type = SetSharedObject.ObjectType.LocalGameObject;
        return o;
    }
}
