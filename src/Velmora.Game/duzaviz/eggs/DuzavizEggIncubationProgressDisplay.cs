using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>
/// A nest's countdown: what is left of its egg's incubation as words ("2h 5m", "Ready to hatch!") and
/// as a share of the whole, worked out afresh every frame from the stored egg and the clock, so it is
/// right after a restart and runs while the game is closed. Whatever shows it (the line above the nest
/// in the world, the nest's window) binds to <see cref="TextChanged"/>; the finished callback is called
/// once as the egg ripens while it is watched.
/// </summary>
public sealed class DuzavizEggIncubationProgressDisplay : Component
{
    public const string ReadyText = "Ready to hatch!";

    private Action? _onIncubationTimeFinished;
    private bool _incubationTimeReached;
    private bool _known;

    /// <summary>The nest watched.</summary>
    public DuzavizEggNest? Nest { get; private set; }

    /// <summary>What an empty nest says.</summary>
    public string EmptyText { get; set; } = "Empty nest";

    /// <summary>The countdown in words.</summary>
    public string Text { get; private set; } = "";

    /// <summary>How far the incubation has come, 0 to 1 (0 without an egg).</summary>
    public float Progress { get; private set; }

    /// <summary>The words changed.</summary>
    public event Action<string>? TextChanged;

    /// <summary>Watches <paramref name="nest"/>; <paramref name="onIncubationTimeFinished"/> replaces the last callback.</summary>
    public void DisplayProgress(DuzavizEggNest nest, Action? onIncubationTimeFinished = null)
    {
        ArgumentNullException.ThrowIfNull(nest);
        if (Nest != null) Nest.OnEggStateChanged -= Recompute;
        Nest = nest;
        _onIncubationTimeFinished = onIncubationTimeFinished;
        nest.OnEggStateChanged += Recompute;
        _known = false;
        Recompute();
    }

    protected override void Tick() => Recompute();

    protected override void Destroyed()
    {
        base.Destroyed();
        if (Nest != null) Nest.OnEggStateChanged -= Recompute;
    }

    private void Recompute()
    {
        if (Nest == null) return;
        string text;
        if (Nest.RemainingSeconds is { } left && Nest.Egg is { } egg && Nest.World is { } world)
        {
            float total = Incubation.TotalSeconds(egg, world.Content.EggsSettings, Nest.SpeedMultiplier);
            Progress = total <= 0 ? 1 : Math.Clamp(1 - left / total, 0, 1);
            bool ready = left <= 0;
            text = ready ? ReadyText : Incubation.FormatRemaining(left);
            // Only a ripening seen here counts: an egg already ready when first looked at is no news.
            if (ready && !_incubationTimeReached && _known) _onIncubationTimeFinished?.Invoke();
            _incubationTimeReached = ready;
        }
        else
        {
            Progress = 0;
            _incubationTimeReached = false;
            text = EmptyText;
        }
        _known = true;
        if (text == Text) return;
        Text = text;
        TextChanged?.Invoke(text);
    }
}
