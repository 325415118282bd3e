using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Overworld;

/// <summary>
/// Something the local player uses by walking up to it. Its trigger shape (on the same object)
/// tells when the player, the object tagged "Player", is in range; the indicator shows while the
/// interaction is available; the interact key (E or Enter) uses the one in range. Every local
/// interaction is off while any owner holds a token in <see cref="DisablePlayerInteraction"/>.
/// </summary>
public class InteractionBase : Component, ITriggerListener
{
    public const string PlayerTag = "Player";

    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public readonly TokenBool Disabled = new();
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    // This interaction's own run, through its host; kept, since a destroyed component has no object to ask.
    private RunState? _run;

    private RunState OwnRun => _run ??= GameContext.For(Object.Host).Get<RunState>();

    private bool _disabled;
    private Shape? _collider;

    /// <summary>Raised by <see cref="OnInteract"/>.</summary>
    public SceneEvent Interacted { get; } = new();

    /// <summary>Shown above the object while the interaction is available.</summary>
    public SceneObject? Indicator { get; set; }

    public bool IsLocalPlayerInRange { get; private set; }

    /// <summary>Switches this interaction off (the indicator hides) or on.</summary>
    public bool IsDisabled
    {
        get => _disabled;
        set
        {
            _disabled = value;
            CheckIndicator();
        }
    }

    /// <summary>True while no owner holds a token that turns local interactions off.</summary>
    public static bool AreLocalPlayerInteractionsEnabled => !ThisRun.Disabled.Value;

    /// <summary>Whether the local player of <paramref name="host"/>'s run may interact now.</summary>
    public static bool AreLocalPlayerInteractionsEnabledOf(GameHost host) => !GameContext.For(host).Get<RunState>().Disabled.Value;

    /// <summary>
    /// Freezes (or frees) the local player's input, the heads-up display and every interaction under
    /// <paramref name="token"/>. Each owner passes its own token, so one owner's release never lifts
    /// another's hold.
    /// </summary>
    public static void DisablePlayerInteraction(bool disabled, string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        CharacterInput.DisableLocalInput(disabled, token);
        AdventureHUD.SetDisabled(disabled, token, true);
        ThisRun.Disabled.Set(disabled, token);
    }

    protected override void Created()
    {
        OwnRun.Disabled.OnValueChanged += OnInteractionsDisabledChanged;
        CheckIndicator();
    }

    protected override void Destroyed()
    {
        if (_run is { } run) run.Disabled.OnValueChanged -= OnInteractionsDisabledChanged;
    }

    protected override void Started() => _collider = Object.Get<Shape>();

    /// <summary>Uses the interaction: when <paramref name="ignoreRange"/> or the player is in range.</summary>
    public virtual void Interact(bool ignoreRange)
    {
        if (ignoreRange || IsLocalPlayerInRange) OnInteract();
    }

    protected virtual void OnInteract() => Interacted.Invoke();

    protected override void Tick()
    {
        if (Indicator is { } indicator && indicator.IsActive && _collider is { IsEnabled: false }) indicator.SetActive(false);
        if (IsLocalPlayerInRange && !_disabled && !OwnRun.Disabled.Value && !CharacterInput.Of(Object.Host).IsLocalInputDisabled
            && (Keys.Pressed(Key.E) || Keys.Pressed(Key.Enter)))
            Interact(false);
    }

    void ITriggerListener.TriggerEntered(Shape other) => Enter(other);

    // A player already inside when the interaction became available (switched on, or the last
    // token released) comes into range on the next step it is seen there.
    void ITriggerListener.TriggerStayed(Shape other)
    {
        if (!IsLocalPlayerInRange) Enter(other);
    }

    private void Enter(Shape other)
    {
        if (!other.IsAlive() || other.Object.Tag != PlayerTag) return;
        if (_disabled || OwnRun.Disabled.Value) return;
        ShowIndicator(true);
        IsLocalPlayerInRange = true;
    }

    void ITriggerListener.TriggerExited(Shape other)
    {
        if (!other.IsAlive() || other.Object.Tag != PlayerTag) return;
        ShowIndicator(false);
        IsLocalPlayerInRange = false;
    }

    private void CheckIndicator()
    {
        if (!_disabled && !OwnRun.Disabled.Value) return;
        ShowIndicator(false);
        IsLocalPlayerInRange = false;
    }

    private void OnInteractionsDisabledChanged(bool disabled)
    {
        if (_disabled || !Object.IsAlive()) return;
        if (disabled) ShowIndicator(false);
        else if (IsLocalPlayerInRange) ShowIndicator(true);
    }

    private void ShowIndicator(bool show)
    {
        if (Indicator.IsAlive()) Indicator!.SetActive(show);
    }
}

/// <summary>
/// An interaction that runs alone: while one runs every other (and its own second use) is refused.
/// It may freeze the player's input and hide the heads-up display while it runs, under a token of
/// its own, released when it completes or when it is switched off mid-way.
/// </summary>
public class BlockingInteraction : InteractionBase
{
    private sealed class RunState
    {
        public bool AnyExisting;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    // This interaction's own run, through its host; kept, since a destroyed component has no object to ask.
    private RunState? _run;

    private RunState OwnRun => _run ??= GameContext.For(Object.Host).Get<RunState>();

    private bool _holding;
    // The run's input holds this holds one of, kept for the release from its tear-down (a destroyed
    // component can no longer ask its object).
    private CharacterInput? _heldInput;

    // The host whose heads-up display this hides, kept for the same reason.
    private GameHost? _hudHost;

    public bool DisablePlayerDuringInteraction { get; set; }

    public bool DisableHUDDuringInteraction { get; set; }

    public bool IsInteracting { get; private set; }

    /// <summary>Some blocking interaction is running.</summary>
    public static bool AnyExistingInteractions => ThisRun.AnyExisting;

    // Each interaction holds input and the display under its own name, so two interactions (or an
    // interaction and a popup) never release each other's holds.
    private string Token => "Interaction:" + Object.Name + "#" + Object.Id;

    public override void Interact(bool ignoreRange)
    {
        if (OwnRun.AnyExisting || IsInteracting)
        {
            Log.Info("[Interaction] Ignoring Interact because already interacting");
            return;
        }
        base.Interact(ignoreRange);
    }

    protected override void OnInteract()
    {
        IsInteracting = true;
        OwnRun.AnyExisting = true;
        Hold(true);
        base.OnInteract();
    }

    /// <summary>Marks the end; every derived class calls it exactly once, also when its work failed.</summary>
    public virtual void InteractionComplete()
    {
        if (!IsInteracting) return;
        OwnRun.AnyExisting = false;
        IsInteracting = false;
        Hold(false);
    }

    protected override void Disabled()
    {
        if (!IsInteracting) return;
        // Switched off mid-way: nobody will complete it, so its holds go with it.
        IsInteracting = false;
        OwnRun.AnyExisting = false;
        Hold(false);
    }

    private void Hold(bool hold)
    {
        if (_holding == hold) return;
        _holding = hold;
        if (DisablePlayerDuringInteraction) (_heldInput ??= CharacterInput.Of(Object.Host)).Disable(hold, Token);
        if (DisableHUDDuringInteraction && (_hudHost ??= Object.Host) is { IsDisposed: false } hudHost) AdventureHUD.Of(hudHost)?.SetDisabledOwn(hold, Token, true);
    }
}

/// <summary>Calls <see cref="OnEnter"/> and <see cref="OnExit"/> when the player crosses its trigger.</summary>
public sealed class SimplePlayerTrigger : Component, ITriggerListener
{
    public Action<SceneObject>? OnEnter { get; set; }

    public Action<SceneObject>? OnExit { get; set; }

    void ITriggerListener.TriggerEntered(Shape other)
    {
        if (other.IsAlive() && other.Object.Tag == InteractionBase.PlayerTag && !TriggerManager.IsIgnoringTriggersOf(Object.Host)) OnEnter?.Invoke(other.Object);
    }

    void ITriggerListener.TriggerExited(Shape other)
    {
        if (other.IsAlive() && other.Object.Tag == InteractionBase.PlayerTag) OnExit?.Invoke(other.Object);
    }
}

/// <summary>
/// The frames in which triggers ignore the player: whoever places or warps the player asks for a
/// few, so a door does not fire on the spot where the player lands.
/// </summary>
public static class TriggerManager
{
    private sealed class RunState
    {
        public int IgnoreFrames;
        public long Frame = -1;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public static void IgnoreTriggers(int durationFrames)
    {
        var run = Counted(ThisRun);
        run.IgnoreFrames = Math.Max(run.IgnoreFrames, durationFrames);
    }

    public static bool IsIgnoringTriggers => Counted(ThisRun).IgnoreFrames > 0;

    /// <summary>Whether the host's run ignores triggers now.</summary>
    public static bool IsIgnoringTriggersOf(GameHost host) => Counted(GameContext.For(host).Get<RunState>()).IgnoreFrames > 0;

    // Counts down by the frames gone since it was last asked, so it needs no update of its own.
    private static RunState Counted(RunState run)
    {
        var now = Clock.Frame;
        if (run.Frame >= 0 && now > run.Frame) run.IgnoreFrames = (int)Math.Max(0, run.IgnoreFrames - (now - run.Frame));
        run.Frame = now;
        return run;
    }
}
