using Qel.Duzaviz.Simulation;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// One side of the battle scene: which squad and which of its participants the views below it show.
/// It follows each fighting event of its team; when the views are set to a battle it maps the first
/// squad of its team and that squad's first participant with energy left.
/// </summary>
public sealed class BattleMapping : SimulationViewComponent
{
    public const byte NotMapped = Constants.INVALID_ID;

    private byte _squadID = NotMapped;
    private byte _participantID = NotMapped;
    private ParticipantFightingSubscriber? _fighting;

    /// <summary>The team this side shows.</summary>
    public SquadSpec.TeamCode DesiredTeam { get; set; }

    public byte SquadID => _squadID;

    public byte ParticipantID => _participantID;

    /// <summary>The event names this side's squad.</summary>
    public bool IsOwnSquad(ParticipantDelta delta) => delta != null && delta.SquadID == _squadID && _squadID != NotMapped;

    /// <summary>The event names the participant this side shows now.</summary>
    public bool IsOwnParticipant(ParticipantDelta delta) => IsOwnSquad(delta) && delta.ParticipantID == _participantID;

    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher) =>
        _fighting = Subscribe(new ParticipantFightingSubscriber(dispatcher) { OnParticipantFighting = Map, OnParticipantFightingRestored = Restore });

    // The side's mapping comes before every other view of the fighting event.
    protected override void SubscribersSwitchedOn(BattleDeltaDispatcher dispatcher)
    {
        if (_fighting != null)
            dispatcher.PrioritizeSubscriber(_fighting, byte.MaxValue);
    }

    private void Map(ParticipantFightingDelta delta)
    {
        if (GetParticipant(delta) is { } p && p.Team == DesiredTeam)
        {
            _squadID = delta.SquadID;
            _participantID = delta.ParticipantID;
        }
    }

    private void Restore(BattleSpec spec, ParticipantFightingDelta? delta)
    {
        if (_squadID == NotMapped)
        {
            int squad = Array.FindIndex(spec.Squads, s => s.Team == DesiredTeam);
            if (squad >= 0)
            {
                _squadID = (byte)squad;
                int first = Array.FindIndex(spec.Squads[squad].Participants, d => d.HP > 0);
                _participantID = first >= 0 ? (byte)first : NotMapped;
            }
        }
        if (delta != null)
            Map(delta);
    }
}
