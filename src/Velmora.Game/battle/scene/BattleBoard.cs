/*
 * Shows a battle as on-screen text by turning simulation events into labels. Once a simulation is
 * set, the board subscribes a single time to its dispatcher, either at start or on a later tick.
 * Name and energy events change the labels at once, while events that come with a callback go
 * through a hold that sets the line and keeps the callback. Ticks count the hold down and then
 * invoke the callback, which tells the dispatcher's side that this event has been shown. Squad 0
 * is worded as the player's side and uses the left labels.
 */
using System.Globalization;
using System.Numerics;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The battle's board until the participant displays come: each side's fighter's name and energy,
/// and a line saying what just happened, held a moment so it can be read (the arena's spawners show
/// the fighters themselves).
/// It reacts to events through its own subscribers, like every view of the battle.
/// </summary>
public sealed class BattleBoard : Component
{
    /// <summary>How long an action stays on the board before the next event is shown.</summary>
    public const float HoldSeconds = 0.6f;

    private readonly ScreenText[] _names = new ScreenText[2];
    private readonly ScreenText[] _energies = new ScreenText[2];
    private ScreenText? _line;
    private bool _wired;
    /// <summary>
    /// The callback of the event now on the line, or null when nothing is held; it must be invoked
    /// once the hold ends.
    /// </summary>
    private Action? _held;
    private float _holdLeft;

    /// <summary>
    /// May be set after the board starts, since ticks retry the wiring. The dispatcher is taken
    /// only once, so a later replacement changes the lookups but not the subscriptions.
    /// </summary>
    public DuzavizSimulation? Simulation { get; set; }

    /// <summary>What the board shows now (read by the window test).</summary>
    public string Line => _line?.Text ?? "";

    /// <summary>
    /// Creates the labels before wiring, because the event handlers index the name and energy
    /// arrays without a null check.
    /// </summary>
    protected override void Started()
    {
        for (int s = 0; s < 2; s++)
        {
            float side = s == 0 ? -330 : 330;
            _names[s] = Label(s == 0 ? "Red name" : "Blue name", ScreenAnchor.TopCenter, new Vector2(side, 40), 40);
            _energies[s] = Label(s == 0 ? "Red energy" : "Blue energy", ScreenAnchor.TopCenter, new Vector2(side, 92), 30);
        }
        var panel = Object.Add<ScreenImage>();
        panel.Anchor = ScreenAnchor.BottomCenter;
        panel.Position = new Vector2(0, 28);
        panel.Size = new Vector2(760, 84);
        panel.Color = new Color(0.08f, 0.12f, 0.22f, 0.72f);
        panel.Radius = global::Velmora.Engine.UI.UiTheme.Current.PanelRadius;
        _line = Label("Battle line", ScreenAnchor.BottomCenter, new Vector2(0, 52), 32);
        _line.Order = 1;
        // Replaces the dark ink that Label gives, which would hardly show on the dark panel.
        _line.Color = Color.FromHex("#FFF4D6");
        _line.Text = "A battle begins!";
        // Wired before the first frame's updates, so the battle's first fighting events are not missed.
        if (!_wired && Simulation != null)
            Wire(Simulation.Dispatcher);
    }

    private ScreenText Label(string name, ScreenAnchor anchor, Vector2 position, float size)
    {
        var text = new SceneObject(name, Object).Add<ScreenText>();
        text.Anchor = anchor;
        text.Position = position;
        text.Size = size;
        text.Color = Color.FromHex("#10243E");
        return text;
    }

    protected override void Tick()
    {
        if (!_wired && Simulation != null)
            Wire(Simulation.Dispatcher);
        if (_held != null)
        {
            // With frames of 0.25 s, a hold of 0.6 s goes to 0.35, 0.1 and then -0.15, so the
            // third tick releases it.
            _holdLeft -= Clock.Delta;
            if (_holdLeft <= 0f)
            {
                // The field is cleared before the call, because the callback may lead straight to
                // another Hold; clearing afterwards would wipe out that new callback.
                var done = _held;
                _held = null;
                done();
            }
        }
    }

    private void Wire(BattleDeltaDispatcher dispatcher)
    {
        // Set first so that no later tick subscribes a second set of handlers.
        _wired = true;
        // A restored fighter arrives with a delta that can be null, in which case the labels stay
        // as they are.
        _ = new ParticipantFightingSubscriber(dispatcher) { OnParticipantFighting = Fighting, OnParticipantFightingRestored = (_, d) => { if (d != null) Fighting(d); }, Enabled = true };
        _ = new MoveSuccessfulSubscriber(dispatcher) { OnMoveSuccessfulWithCallback = (d, done) => Hold(Name(d) + " used " + MoveName(d.MoveID) + "!", done), Enabled = true };
        _ = new MoveMissedSubscriber(dispatcher) { OnMoveMissedWithCallback = (d, done) => Hold(Name(d) + " missed!", done), Enabled = true };
        _ = new EnergyModifiedSubscriber(dispatcher) { OnEnergyModified = d => Energy(d.SquadID, d.ParticipantID, d.FinalValue), Enabled = true };
        _ = new EnergyModifiedByEffectSubscriber(dispatcher) { OnEnergyModifiedByEffect = d => Energy(d.SquadID, d.ParticipantID, d.FinalValue), Enabled = true };
        _ = new ParticipantExhaustedSubscriber(dispatcher) { OnParticipantExhaustedWithCallback = (d, done) => Hold(Name(d) + " is too tired to go on.", done), Enabled = true };
        _ = new ParticipantCapturedSubscriber(dispatcher) { OnParticipantCapturedWithCallback = (d, done) => Hold(Name(d) + " was caught!", done), Enabled = true };
        _ = new RechargeEnergyAttemptedSubscriber(dispatcher) { OnRechargeEnergyAttemptedWithCallback = (d, done) => Hold(Name(d) + (d.Successful ? " got lots of energy back!" : " got a little energy back."), done), Enabled = true };
        _ = new RunAttemptedSubscriber(dispatcher) { OnRunAttemptedWithCallback = (d, done) => Hold(d.SquadID == 0 ? "You ran away!" : "It ran away!", done), Enabled = true };
        _ = new WinnerFoundSubscriber(dispatcher) { OnWinnerFoundWithCallback = (d, done) => Hold(d.SquadID == 0 ? "You won the battle!" : "The battle is over.", done), Enabled = true };
    }

    private void Hold(string text, Action done)
    {
        // The line changes even if an earlier callback is still held; that one is invoked early
        // rather than dropped, and the full hold time starts again.
        if (_line != null)
            _line.Text = text;
        // Only one event is out at a time, so one held callback at most.
        _held?.Invoke();
        _held = done;
        _holdLeft = HoldSeconds;
    }

    private void Fighting(ParticipantFightingDelta d)
    {
        // There are label slots for squads 0 and 1 only.
        if (d.SquadID > 1)
            return;
        _names[d.SquadID].Text = Name(d);
        Energy(d.SquadID, d.ParticipantID, d.HP);
    }

    /// <summary>
    /// Shows the value carried by the event and takes only the maximum from the participant, so an
    /// unknown participant leaves the label unchanged.
    /// </summary>
    private void Energy(byte squad, byte participant, ushort value)
    {
        if (squad > 1 || Simulation?.GetParticipant(squad, participant) is not { } p)
            return;
        // Changes to a teammate who isn't fighting must not overwrite the fighter's energy. When
        // no fighter is known, the event is let through.
        if (Simulation.Controller?.Squads[squad].BattlingParticipant is { } fighter && fighter.ParticipantID != participant)
            return;
        _energies[squad].Text = string.Format(CultureInfo.InvariantCulture, "Energy {0} / {1}", value, p.MaxHP);
    }

    /// <summary>
    /// Falls back to a general wording when the simulation, participant, asset or a non-empty name
    /// is missing, so callers can always build a sentence.
    /// </summary>
    private string Name(ParticipantDelta d) =>
        Simulation?.GetParticipant(d) is { } p && Simulation.World?.Content.GetDuzavizAsset(p.DuzavizID)?.Name is { Length: > 0 } name
            ? (d.SquadID == 0 ? name : "The other " + name)
            : (d.SquadID == 0 ? "Your duzaviz" : "The other duzaviz");

    private string MoveName(ushort id) => Simulation?.World?.Content.GetMoveAsset(id)?.Name is { Length: > 0 } name ? name : "a move";
}
