namespace Qel.Core;

/// <summary>Gives a value a shared, mutable identity (e.g. a counter shared with callbacks).</summary>
public sealed class Wrapper<T>
{
    public T Value = default!;
}
