/*
 * Gives each supported battle event kind a typed subscriber through which a view stores its
 * handlers, and a factory that picks the subscriber from a kind. The classes hold no state of
 * their own: their constructors pass the dispatcher and kind to the generic base, and their
 * properties are typed names for its three protected handler slots. A view stores handlers and
 * sets Enabled to register. The dispatch methods of the base then convert the incoming record and
 * invoke whatever the slots hold at that moment. The base also keeps the completion flag that
 * tells whether a handler with callback is still running.
 */
using Qel.Duzaviz.Simulation;
using DeltaType = Qel.Duzaviz.Simulation.BattleDelta.BattleDeltaType;

namespace Qel.Duzaviz.Battle;

// The 26 subscriber kinds, one per event kind that a view can react to; they differ only in their
// kind, their record type and the names of their three handler fields. Moves announced, effects
// prevented, evolutions and the summary notice have no subscriber and finish at once.

public sealed class RoundStartedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<RoundStartedDelta>(dispatcher, DeltaType.ROUND_STARTED)
{
    /// <summary>
    /// A non-null value here makes HasResponseWithCallback true. When such a dispatch begins,
    /// SequenceDispatchComplete turns false and stays so until the handler invokes the Action it
    /// was given, which may be many frames later. Handlers joined with += share one Action, so the
    /// first to invoke it finishes the dispatch for the whole list: of two animations of 1 s and 3
    /// s, the dispatch counts as finished after 1 s if each calls back at its end.
    /// </summary>
    public Action<RoundStartedDelta, Action>? OnRoundStartedWithCallback { get => WithCallback; set => WithCallback = value; }

    /// <summary>
    /// Runs synchronously inside BeginDispatch and has no say in when the event is finished, so
    /// work that later events must wait for belongs in the handler with callback. While this is
    /// null, HasResponse is false and BeginDispatch does nothing, without even converting the
    /// record.
    /// </summary>
    public Action<RoundStartedDelta>? OnRoundStarted { get => Immediate; set => Immediate = value; }

    /// <summary>
    /// The record is nullable because Restore calls the handler once with null when its list of
    /// events is empty; with three events it calls it three times, in list order. A handler must
    /// therefore cope with null and with repeated calls. It gets no completion callback, so it
    /// should set the view directly to its final look.
    /// </summary>
    public Action<BattleSpec, RoundStartedDelta?>? OnRoundStartedRestored { get => Restored; set => Restored = value; }
}

/// <summary>
/// The record type and the DeltaType must be the pair that the rules engine really sends together,
/// since the compiler can't check it. If they differ, Convert throws InvalidCastException when an
/// event arrives. With a callback dispatch this happens even if no handler is stored, because the
/// conversion comes first there.
/// </summary>
public sealed class ParticipantAddedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<ParticipantAddedDelta>(dispatcher, DeltaType.PARTICIPANT_ADDED)
{
    /// <summary>
    /// A handler may remove itself while it runs. The base looks at the slot again after the call,
    /// and if it is now null it invokes the callback itself. A handler that clears the slot and
    /// then starts a longer animation is therefore counted as finished as soon as it returns, not
    /// when the animation ends.
    /// </summary>
    public Action<ParticipantAddedDelta, Action>? OnParticipantAddedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<ParticipantAddedDelta>? OnParticipantAdded { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, ParticipantAddedDelta?>? OnParticipantAddedRestored { get => Restored; set => Restored = value; }
}

/// <summary>
/// Storing a handler doesn't register anything. The subscriber starts switched off, and only the
/// change of Enabled to true calls RegisterSubscriber; setting it to true again has no effect.
/// Handlers can be stored or replaced in either state, as the slots are read at the time of a
/// dispatch.
/// </summary>
public sealed class ParticipantFightingSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<ParticipantFightingDelta>(dispatcher, DeltaType.PARTICIPANT_FIGHTING)
{
    public Action<ParticipantFightingDelta, Action>? OnParticipantFightingWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<ParticipantFightingDelta>? OnParticipantFighting { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, ParticipantFightingDelta?>? OnParticipantFightingRestored { get => Restored; set => Restored = value; }
}

/// <summary>
/// The class is sealed, and so are the base's overrides of the dispatch methods, so behaviour can't
/// be changed for one kind by overriding. A change to how handlers are called goes into the generic
/// base and then applies to all the kinds.
/// </summary>
public sealed class ParticipantStoppedFightingSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<ParticipantStoppedFightingDelta>(dispatcher, DeltaType.PARTICIPANT_STOPPED_FIGHTING)
{
    public Action<ParticipantStoppedFightingDelta, Action>? OnParticipantStoppedFightingWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<ParticipantStoppedFightingDelta>? OnParticipantStoppedFighting { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, ParticipantStoppedFightingDelta?>? OnParticipantStoppedFightingRestored { get => Restored; set => Restored = value; }
}

public sealed class RequestAvailableSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<RequestAvailableDelta>(dispatcher, DeltaType.REQUEST_AVAILABLE)
{
    /// <summary>
    /// While this handler holds the event, the driver's Step treats the two battle modes
    /// differently. In a player-against-player battle it returns before processing requests, so a
    /// queued request waits until the callback has come; waiting for that request's outcome before
    /// calling back would stall. In other battles requests are still processed, but the events they
    /// produce wait.
    /// </summary>
    public Action<RequestAvailableDelta, Action>? OnRequestAvailableWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<RequestAvailableDelta>? OnRequestAvailable { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, RequestAvailableDelta?>? OnRequestAvailableRestored { get => Restored; set => Restored = value; }
}

public sealed class MoveAvailableSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<MoveAvailableDelta>(dispatcher, DeltaType.MOVE_AVAILABLE)
{
    public Action<MoveAvailableDelta, Action>? OnMoveAvailableWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<MoveAvailableDelta>? OnMoveAvailable { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, MoveAvailableDelta?>? OnMoveAvailableRestored { get => Restored; set => Restored = value; }
}

public sealed class DuzavizAvailableSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<DuzavizAvailableDelta>(dispatcher, DeltaType.DUZAVIZ_AVAILABLE)
{
    public Action<DuzavizAvailableDelta, Action>? OnDuzavizAvailableWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<DuzavizAvailableDelta>? OnDuzavizAvailable { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, DuzavizAvailableDelta?>? OnDuzavizAvailableRestored { get => Restored; set => Restored = value; }
}

public sealed class MoveSuccessfulSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<MoveSuccessfulDelta>(dispatcher, DeltaType.MOVE_SUCCESSFUL)
{
    /// <summary>
    /// If the callback never comes, the dispatch stays open until it is abandoned. AbandonDispatch
    /// raises the serial, so a late callback no longer matches: one started with serial 4 is
    /// ignored once the counter stands at 5, and can't finish a newer dispatch by mistake.
    /// </summary>
    public Action<MoveSuccessfulDelta, Action>? OnMoveSuccessfulWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<MoveSuccessfulDelta>? OnMoveSuccessful { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, MoveSuccessfulDelta?>? OnMoveSuccessfulRestored { get => Restored; set => Restored = value; }
}

public sealed class MovePreventedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<MovePreventedDelta>(dispatcher, DeltaType.MOVE_PREVENTED)
{
    public Action<MovePreventedDelta, Action>? OnMovePreventedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<MovePreventedDelta>? OnMovePrevented { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, MovePreventedDelta?>? OnMovePreventedRestored { get => Restored; set => Restored = value; }
}

public sealed class MoveMissedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<MoveMissedDelta>(dispatcher, DeltaType.MOVE_MISSED)
{
    public Action<MoveMissedDelta, Action>? OnMoveMissedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<MoveMissedDelta>? OnMoveMissed { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, MoveMissedDelta?>? OnMoveMissedRestored { get => Restored; set => Restored = value; }
}

/// <summary>
/// The names don't line up here: the kind is ENERGY_MODIFIED, but its record is
/// EnergyModifiedByMoveDelta. Keep this pairing when editing, as the conversion depends on it.
/// </summary>
public sealed class EnergyModifiedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<EnergyModifiedByMoveDelta>(dispatcher, DeltaType.ENERGY_MODIFIED)
{
    public Action<EnergyModifiedByMoveDelta, Action>? OnEnergyModifiedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<EnergyModifiedByMoveDelta>? OnEnergyModified { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, EnergyModifiedByMoveDelta?>? OnEnergyModifiedRestored { get => Restored; set => Restored = value; }
}

/// <summary>
/// This is a kind of its own, with its own record type. A view that must follow energy changes from
/// both moves and effects needs this subscriber and EnergyModifiedSubscriber, each enabled
/// separately.
/// </summary>
public sealed class EnergyModifiedByEffectSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<EnergyModifiedByEffectDelta>(dispatcher, DeltaType.ENERGY_MODIFIED_BY_EFFECT)
{
    public Action<EnergyModifiedByEffectDelta, Action>? OnEnergyModifiedByEffectWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<EnergyModifiedByEffectDelta>? OnEnergyModifiedByEffect { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, EnergyModifiedByEffectDelta?>? OnEnergyModifiedByEffectRestored { get => Restored; set => Restored = value; }
}

public sealed class StatusEffectAddedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<StatusEffectAddedDelta>(dispatcher, DeltaType.STATUS_EFFECT_ADDED)
{
    public Action<StatusEffectAddedDelta, Action>? OnStatusEffectAddedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<StatusEffectAddedDelta>? OnStatusEffectAdded { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, StatusEffectAddedDelta?>? OnStatusEffectAddedRestored { get => Restored; set => Restored = value; }
}

public sealed class StatusEffectRemovedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<StatusEffectRemovedDelta>(dispatcher, DeltaType.STATUS_EFFECT_REMOVED)
{
    public Action<StatusEffectRemovedDelta, Action>? OnStatusEffectRemovedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<StatusEffectRemovedDelta>? OnStatusEffectRemoved { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, StatusEffectRemovedDelta?>? OnStatusEffectRemovedRestored { get => Restored; set => Restored = value; }
}

public sealed class ItemUsedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<ItemUsedDelta>(dispatcher, DeltaType.ITEM_USED)
{
    /// <summary>
    /// Using = drops handlers that other code has added to the same subscriber, while += keeps them
    /// and runs them in the order added. Removing the last one with -= leaves null, which turns
    /// HasResponseWithCallback false again.
    /// </summary>
    public Action<ItemUsedDelta, Action>? OnItemUsedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<ItemUsedDelta>? OnItemUsed { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, ItemUsedDelta?>? OnItemUsedRestored { get => Restored; set => Restored = value; }
}

public sealed class ParticipantExhaustedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<ParticipantExhaustedDelta>(dispatcher, DeltaType.PARTICIPANT_EXHAUSTED)
{
    public Action<ParticipantExhaustedDelta, Action>? OnParticipantExhaustedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<ParticipantExhaustedDelta>? OnParticipantExhausted { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, ParticipantExhaustedDelta?>? OnParticipantExhaustedRestored { get => Restored; set => Restored = value; }
}

public sealed class ParticipantCapturedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<ParticipantCapturedDelta>(dispatcher, DeltaType.PARTICIPANT_CAPTURED)
{
    public Action<ParticipantCapturedDelta, Action>? OnParticipantCapturedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<ParticipantCapturedDelta>? OnParticipantCaptured { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, ParticipantCapturedDelta?>? OnParticipantCapturedRestored { get => Restored; set => Restored = value; }
}

public sealed class ReplacementRequiredSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<ReplacementRequiredDelta>(dispatcher, DeltaType.REPLACEMENT_REQUIRED)
{
    /// <summary>
    /// When a handler takes itself out with -= while others remain, the slot isn't null, so the
    /// base doesn't call back on its behalf. One of the handlers in the list must still invoke the
    /// callback.
    /// </summary>
    public Action<ReplacementRequiredDelta, Action>? OnReplacementRequiredWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<ReplacementRequiredDelta>? OnReplacementRequired { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, ReplacementRequiredDelta?>? OnReplacementRequiredRestored { get => Restored; set => Restored = value; }
}

public sealed class RunAttemptedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<RunAttemptedDelta>(dispatcher, DeltaType.RUN_ATTEMPTED)
{
    public Action<RunAttemptedDelta, Action>? OnRunAttemptedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<RunAttemptedDelta>? OnRunAttempted { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, RunAttemptedDelta?>? OnRunAttemptedRestored { get => Restored; set => Restored = value; }
}

public sealed class RechargeEnergyAnnouncedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<RechargeEnergyAnnouncedDelta>(dispatcher, DeltaType.RECHARGE_ENERGY_ANNOUNCED)
{
    public Action<RechargeEnergyAnnouncedDelta, Action>? OnRechargeEnergyAnnouncedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<RechargeEnergyAnnouncedDelta>? OnRechargeEnergyAnnounced { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, RechargeEnergyAnnouncedDelta?>? OnRechargeEnergyAnnouncedRestored { get => Restored; set => Restored = value; }
}

/// <summary>
/// Separate from the announced kind above, so the two can be handled by different views or with
/// different priorities. Enabling one doesn't enable the other.
/// </summary>
public sealed class RechargeEnergyAttemptedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<RechargeEnergyAttemptedDelta>(dispatcher, DeltaType.RECHARGE_ENERGY_ATTEMPTED)
{
    public Action<RechargeEnergyAttemptedDelta, Action>? OnRechargeEnergyAttemptedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<RechargeEnergyAttemptedDelta>? OnRechargeEnergyAttempted { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, RechargeEnergyAttemptedDelta?>? OnRechargeEnergyAttemptedRestored { get => Restored; set => Restored = value; }
}

public sealed class WinnerFoundSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<WinnerFoundDelta>(dispatcher, DeltaType.WINNER_FOUND)
{
    public Action<WinnerFoundDelta, Action>? OnWinnerFoundWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<WinnerFoundDelta>? OnWinnerFound { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, WinnerFoundDelta?>? OnWinnerFoundRestored { get => Restored; set => Restored = value; }
}

public sealed class ParticipantGainedXpSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<ParticipantGainedXpDelta>(dispatcher, DeltaType.PARTICIPANT_GAINED_XP)
{
    public Action<ParticipantGainedXpDelta, Action>? OnParticipantGainedXpWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<ParticipantGainedXpDelta>? OnParticipantGainedXp { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, ParticipantGainedXpDelta?>? OnParticipantGainedXpRestored { get => Restored; set => Restored = value; }
}

public sealed class ParticipantLevelUpSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<ParticipantLevelUpDelta>(dispatcher, DeltaType.PARTICIPANT_LEVEL_UP)
{
    public Action<ParticipantLevelUpDelta, Action>? OnParticipantLevelUpWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<ParticipantLevelUpDelta>? OnParticipantLevelUp { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, ParticipantLevelUpDelta?>? OnParticipantLevelUpRestored { get => Restored; set => Restored = value; }
}

public sealed class ParticipantStatImprovedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<ParticipantStatImprovedDelta>(dispatcher, DeltaType.PARTICIPANT_STAT_IMPROVED)
{
    public Action<ParticipantStatImprovedDelta, Action>? OnParticipantStatImprovedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<ParticipantStatImprovedDelta>? OnParticipantStatImproved { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, ParticipantStatImprovedDelta?>? OnParticipantStatImprovedRestored { get => Restored; set => Restored = value; }
}

public sealed class ParticipantMoveLearnedSubscriber(BattleDeltaDispatcher dispatcher) : BattleDeltaSubscriber<ParticipantMoveLearnedDelta>(dispatcher, DeltaType.PARTICIPANT_MOVE_LEARNED)
{
    public Action<ParticipantMoveLearnedDelta, Action>? OnParticipantMoveLearnedWithCallback { get => WithCallback; set => WithCallback = value; }

    public Action<ParticipantMoveLearnedDelta>? OnParticipantMoveLearned { get => Immediate; set => Immediate = value; }

    public Action<BattleSpec, ParticipantMoveLearnedDelta?>? OnParticipantMoveLearnedRestored { get => Restored; set => Restored = value; }
}

/// <summary>Makes the subscriber of an event kind (for views that list the kinds they need, and the battle harness).</summary>
public static class BattleDeltaSubscribers
{
    /// <summary>
    /// Returns a new, switched-off subscriber on each call, so the caller has to store handlers and
    /// set Enabled. The handler slots are protected in the base, so the result must be cast to its
    /// concrete class to reach the named properties. A kind without a class here gives null, which
    /// callers must check; for those kinds the dispatcher argument isn't looked at, while for the
    /// others a null dispatcher throws ArgumentNullException. A new subscriber class needs its own
    /// arm too: without one the code still compiles, and the kind silently falls through to null.
    /// </summary>
    public static BattleDeltaSubscriber? Create(DeltaType kind, BattleDeltaDispatcher dispatcher) => kind switch
    {
        DeltaType.ROUND_STARTED => new RoundStartedSubscriber(dispatcher),
        DeltaType.PARTICIPANT_ADDED => new ParticipantAddedSubscriber(dispatcher),
        DeltaType.PARTICIPANT_FIGHTING => new ParticipantFightingSubscriber(dispatcher),
        DeltaType.PARTICIPANT_STOPPED_FIGHTING => new ParticipantStoppedFightingSubscriber(dispatcher),
        DeltaType.REQUEST_AVAILABLE => new RequestAvailableSubscriber(dispatcher),
        DeltaType.MOVE_AVAILABLE => new MoveAvailableSubscriber(dispatcher),
        DeltaType.DUZAVIZ_AVAILABLE => new DuzavizAvailableSubscriber(dispatcher),
        DeltaType.MOVE_SUCCESSFUL => new MoveSuccessfulSubscriber(dispatcher),
        DeltaType.MOVE_PREVENTED => new MovePreventedSubscriber(dispatcher),
        DeltaType.MOVE_MISSED => new MoveMissedSubscriber(dispatcher),
        DeltaType.ENERGY_MODIFIED => new EnergyModifiedSubscriber(dispatcher),
        DeltaType.ENERGY_MODIFIED_BY_EFFECT => new EnergyModifiedByEffectSubscriber(dispatcher),
        DeltaType.STATUS_EFFECT_ADDED => new StatusEffectAddedSubscriber(dispatcher),
        DeltaType.STATUS_EFFECT_REMOVED => new StatusEffectRemovedSubscriber(dispatcher),
        DeltaType.ITEM_USED => new ItemUsedSubscriber(dispatcher),
        DeltaType.PARTICIPANT_EXHAUSTED => new ParticipantExhaustedSubscriber(dispatcher),
        DeltaType.PARTICIPANT_CAPTURED => new ParticipantCapturedSubscriber(dispatcher),
        DeltaType.REPLACEMENT_REQUIRED => new ReplacementRequiredSubscriber(dispatcher),
        DeltaType.RUN_ATTEMPTED => new RunAttemptedSubscriber(dispatcher),
        DeltaType.RECHARGE_ENERGY_ANNOUNCED => new RechargeEnergyAnnouncedSubscriber(dispatcher),
        DeltaType.RECHARGE_ENERGY_ATTEMPTED => new RechargeEnergyAttemptedSubscriber(dispatcher),
        DeltaType.WINNER_FOUND => new WinnerFoundSubscriber(dispatcher),
        DeltaType.PARTICIPANT_GAINED_XP => new ParticipantGainedXpSubscriber(dispatcher),
        DeltaType.PARTICIPANT_LEVEL_UP => new ParticipantLevelUpSubscriber(dispatcher),
        DeltaType.PARTICIPANT_STAT_IMPROVED => new ParticipantStatImprovedSubscriber(dispatcher),
        DeltaType.PARTICIPANT_MOVE_LEARNED => new ParticipantMoveLearnedSubscriber(dispatcher),
        _ => null,
    };
}
