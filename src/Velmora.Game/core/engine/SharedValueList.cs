namespace Qel.Core.Vorn;

/// <summary>The value under one key, whether one was ever set, and the key's listeners.</summary>
public sealed class SharedValueList
{
    internal bool _hasValue;
    internal object? _value;
    internal readonly HashSet<Action<object?>> _listeners = new();

    public bool HasValue => _hasValue;

    public object? Value => _value;
}
