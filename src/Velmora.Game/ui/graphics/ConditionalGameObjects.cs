using Qel.Core;
using Velmora.Engine;

namespace Qel.Rendering;

/// <summary>One scene object and the condition under which it is shown.</summary>
public sealed class GameObjectConditionPair<T> where T : ICondition
{
    public SceneObject? GameObject;

    public T? Condition;

    public GameObjectConditionPair() { }

    public GameObjectConditionPair(SceneObject gameObject, T condition)
    {
        GameObject = gameObject;
        Condition = condition;
    }
}

/// <summary>
/// A rule placed in a scene: each listed object is active exactly while its condition holds. The rule
/// is applied whenever the component is enabled; pairs whose object has gone are skipped.
/// </summary>
public abstract class ConditionalGameObjects<T> : Component where T : ICondition
{
    public List<GameObjectConditionPair<T>> _gameObjectConditions = new();

    protected override void Enabled() => Apply();

    /// <summary>Sets every listed object active or inactive by its condition, in list order.</summary>
    public virtual void Apply()
    {
        // A copy: an object switched on may change the list from its own hooks.
        foreach (var pair in _gameObjectConditions.ToArray())
        {
            if (!pair.GameObject.IsAlive()) continue;
            pair.GameObject!.SetActive(Evaluate(pair));
        }
    }

    /// <summary>A pair without a condition never shows its object.</summary>
    protected static bool Evaluate(GameObjectConditionPair<T> pair) => pair.Condition is { } c && c.Evaluate();
}
