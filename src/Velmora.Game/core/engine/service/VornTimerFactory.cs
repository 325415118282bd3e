using Qel.Zentrel;
using ITimer = Qel.Zentrel.ITimer;
using Qel.Zentrel.Utils;

namespace Qel.Core.Vorn;

/// <summary>Makes <see cref="VornTimer"/>s owned by a disposable container, for the service client's timers.</summary>
public sealed class VornTimerFactory : ITimerFactory
{
    public ITimer CreateTimer(IDisposableContainer dc, Action<IDisposable>? onDisposing, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(dc);
        var timer = new VornTimer();
        dc.AddDisposable(timer, onDisposing);
        timer.SetEnabled(enabled);
        return timer;
    }
}
