using System.Globalization;
using Qel.Core.Vorn;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Utils;
using ITimer = Qel.Zentrel.ITimer;

namespace Qel.Velmora.Platform;

public sealed partial class PlatformConnection
{
    /// <summary>
    /// The service client's timers: <see cref="VornTimer"/>s owned by the container that asked for
    /// them, every live one kept here so the gateway can release them all when it goes.
    /// </summary>
    public sealed class TimerFactory : ITimerFactory, IDisposable
    {
        private readonly HashSet<VornTimer> _timers = new();
        private readonly GameContext _run;
        private readonly Qel.Core.ILogger _logger;

        /// <summary>Timers that step in the frames of <paramref name="run"/>'s host.</summary>
        public TimerFactory(GameContext run, Qel.Core.ILogger logger)
        {
            _run = run ?? throw new ArgumentNullException(nameof(run));
            _logger = logger;
        }

        public int LiveTimers => _timers.Count;

        public ITimer CreateTimer(IDisposableContainer dc, Action<IDisposable>? onDisposing, bool enabled)
        {
            ArgumentNullException.ThrowIfNull(dc);
            var timer = new VornTimer(_run);
            _logger.Trace(string.Format(CultureInfo.InvariantCulture, "[TIMER] Creating Timer {0} with dc {1}, up {2} => {3}", timer, dc, _timers.Count, _timers.Count + 1));
            dc.AddDisposable(timer, disposed =>
            {
                _logger.Trace(string.Format(CultureInfo.InvariantCulture, "[TIMER] ReleaseTimer {0}, down {1} <= {2}", timer, _timers.Count - 1, _timers.Count));
                _timers.Remove(timer);
                onDisposing?.Invoke(disposed);
            });
            timer.SetEnabled(enabled);
            _timers.Add(timer);
            return timer;
        }

        public void ReleaseAllTimers()
        {
            _logger.Trace(string.Format(CultureInfo.InvariantCulture, "[TIMER] ReleaseAllTimers {0}, down {1} <= {2}", _timers, 0, _timers.Count));
            foreach (var timer in _timers.ToList()) timer.Dispose();
            _timers.Clear();
        }

        public void Dispose() => ReleaseAllTimers();
    }
}
