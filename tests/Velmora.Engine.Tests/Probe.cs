/*
 * Test components that make the engine's component hooks observable: one logs each hook in call
 * order, the other only counts ticks. The hooks are called by the engine, and a test reads the log
 * or counters afterwards.
 */
namespace Velmora.Engine.Tests;

/// <summary>Records every hook it receives into a shared log, tagged with its name.</summary>
public class Probe : Component
{
    public string Label { get; set; } = "p";

    /// <summary>
    /// Starts as the probe's own list; give several probes one list to see the order of hooks
    /// across them.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public Action<Probe>? OnTick { get; set; }

    public int Ticks { get; private set; }

    public int FixedTicks { get; private set; }

    private void Add(string what) => Log.Add($"{Label}.{what}");

    protected override void Created() => Add("Created");

    protected override void Enabled() => Add("Enabled");

    protected override void Started() => Add("Started");

    protected override void Tick()
    {
        Ticks++;
        Add("Tick");
        // Runs last, so on the first tick the callback already sees Ticks as 1.
        OnTick?.Invoke(this);
    }

    protected override void LateTick() => Add("LateTick");

    protected override void FixedTick()
    {
        FixedTicks++;
        Add("FixedTick");
    }

    protected override void Disabled() => Add("Disabled");

    protected override void Destroyed() => Add("Destroyed");

    protected override void AppQuitting() => Add("AppQuitting");
}

/// <summary>Counts ticks only (no other hooks).</summary>
public sealed class TickCounter : Component
{
    public int Count { get; private set; }

    protected override void Tick() => Count++;
}
