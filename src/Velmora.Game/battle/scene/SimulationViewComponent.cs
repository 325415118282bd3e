using Qel.Core.Vorn;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The base of the battle scene's views: each finds the battle's driver (handed in by whoever builds
/// it, else the scene's shared "DuzavizSimulation"), makes the subscribers it needs on the driver's
/// dispatcher once, and keeps them switched on exactly while the view is on, so a view switched off
/// or destroyed hears nothing more and never holds an event.
/// </summary>
public abstract class SimulationViewComponent : Component
{
    private readonly List<BattleDeltaSubscriber> _subscribers = [];
    private DuzavizSimulation? _simulation;
    private bool _connected;

    /// <summary>The battle driver this view shows.</summary>
    public DuzavizSimulation? Simulation
    {
        get
        {
            if (_simulation == null || !_simulation.IsAlive())
                _simulation = SharedObjectManager.Of(Object.Host).GetSharedObject<DuzavizSimulation>(BattleManager.SimulationKey);
            return _simulation;
        }
        set
        {
            if (ReferenceEquals(_simulation, value))
                return;
            SwitchSubscribers(false);
            _subscribers.Clear();
            _connected = false;
            _simulation = value;
            if (IsEnabledInTree)
                Connect();
        }
    }

    /// <summary>The participant an event names, from the driver.</summary>
    public Participant? GetParticipant(ParticipantDelta delta) => Simulation?.GetParticipant(delta);

    /// <summary>Makes this view's subscribers on the dispatcher and stores its handlers in them.</summary>
    protected abstract void ConnectDelegates(BattleDeltaDispatcher dispatcher);

    /// <summary>Keeps a subscriber made in <see cref="ConnectDelegates"/>, switched on with the view.</summary>
    protected T Subscribe<T>(T subscriber) where T : BattleDeltaSubscriber
    {
        _subscribers.Add(subscriber);
        return subscriber;
    }

    protected override void Enabled() => Connect();

    protected override void Disabled() => SwitchSubscribers(false);

    protected override void Destroyed() => SwitchSubscribers(false);

    private void Connect()
    {
        if (Simulation is not { } simulation)
            return;
        if (!_connected)
        {
            _connected = true;
            ConnectDelegates(simulation.Dispatcher);
        }
        SwitchSubscribers(true);
        SubscribersSwitchedOn(simulation.Dispatcher);
    }

    /// <summary>Runs once the subscribers are registered (a view that raises its own priority does it here).</summary>
    protected virtual void SubscribersSwitchedOn(BattleDeltaDispatcher dispatcher)
    {
    }

    private void SwitchSubscribers(bool on)
    {
        foreach (var s in _subscribers)
            s.Enabled = on;
    }
}
