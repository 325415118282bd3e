using Qel.Zentrel.Utils;

namespace Qel.Zentrel;

/// <summary>Makes main-thread timers owned by a <see cref="IDisposableContainer"/>.</summary>
public interface ITimerFactory
{
    ITimer CreateTimer(IDisposableContainer dc, Action<IDisposable>? onDisposing, bool enabled);
}
