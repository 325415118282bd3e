namespace Qel.Core.Assertions;

/// <summary>
/// Checks that must never stop the game: a failed check is logged at assert level and the call
/// returns. Nothing here throws.
/// </summary>
public static class Assert
{
    public static void IsTrue(bool value, string? message = null)
    {
        if (!value)
            Log.Assert(message ?? "Assert.IsTrue");
    }

    public static void IsFalse(bool value, string? message = null)
    {
        if (value)
            Log.Assert(message ?? "Assert.IsFalse");
    }

    public static void AreEqual<T>(T lhs, T rhs, string? message = null)
    {
        if (!EqualityComparer<T>.Default.Equals(lhs, rhs))
            Log.Assert(message ?? "Assert.AreEqual(" + SafeText(lhs) + ", " + SafeText(rhs) + ")");
    }

    public static void AreNotEqual<T>(T lhs, T rhs, string? message = null)
    {
        if (EqualityComparer<T>.Default.Equals(lhs, rhs))
            Log.Assert(message ?? "Assert.AreNotEqual(" + SafeText(lhs) + ", " + SafeText(rhs) + ")");
    }

    /// <summary>Reports handlers still attached, e.g. when their owner is torn down.</summary>
    public static void AssertDelegateEmpty(MulticastDelegate? action, string? message = null)
    {
        if (action == null)
            return;
        var list = action.GetInvocationList();
        if (list.Length == 0)
            return;
        var names = list.Select(d => d == null ? "null" : (d.Method.DeclaringType?.Name ?? "null") + "." + d.Method.Name);
        string joined = EnumerableUtils.ToStringEnumerable(names, ", ");
        AreEqual<string?>(joined, null, message);
    }

    public static void Unimplemented(string? message = null) => Log.Assert(message ?? "Assert.Unimplemented");

    private static string SafeText<T>(T value) => StringUtils.SafeToString(value);
}
