namespace Qel.Core;

/// <summary>A test that answers yes or no when asked; the conditional object sets switch objects by it.</summary>
public interface ICondition
{
    bool Evaluate();
}
