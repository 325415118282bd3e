namespace Qel.Core;

public static class DelegateUtils
{
    /// <summary>
    /// Calls every handler of <paramref name="handlers"/> in order, each in its own guard: one that
    /// throws is reported to <paramref name="onFailure"/> (else <see cref="Log.Exception"/>) and the
    /// rest still run. For events whose listeners must all hear it, such as a sign-out that makes
    /// each of them forget the previous user.
    /// </summary>
    public static void InvokeEachGuarded(Action? handlers, Action<Exception>? onFailure = null)
    {
        if (handlers == null)
            return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                (onFailure ?? Log.Exception)(e);
            }
        }
    }

    /// <summary>
    /// A callback that calls <paramref name="action"/> on its first call only. The action is
    /// forgotten after it returns, so a throw leaves it in place and a re-entrant call runs it again.
    /// </summary>
    public static Action? ToOneShot(Action? action)
    {
        if (action == null)
            return null;
        Action? pending = action;
        return () =>
        {
            var a = pending;
            if (a == null)
                return;
            a();
            pending = null;
        };
    }

    public static Action<T>? ToOneShot<T>(Action<T>? action)
    {
        if (action == null)
            return null;
        Action<T>? pending = action;
        return x =>
        {
            var a = pending;
            if (a == null)
                return;
            a(x);
            pending = null;
        };
    }

    public static Action<T1, T2>? ToOneShot<T1, T2>(Action<T1, T2>? action)
    {
        if (action == null)
            return null;
        Action<T1, T2>? pending = action;
        return (x, y) =>
        {
            var a = pending;
            if (a == null)
                return;
            a(x, y);
            pending = null;
        };
    }
}
