/*
 * Carries the battle's availability events from the panel's handlers to its per-frame step as
 * small queued objects. A handler enqueues a list start at slot 0, one option per event, and a
 * list end once slot + 1 equals the announced total. Tick dequeues one object per frame and
 * Process switches on its class, so the order of enqueuing is the order on screen.
 */
using System.Globalization;
using Qel.Duzaviz.Simulation;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Qel.Duzaviz.Battle;

// The panel's option model: what the battle's availability events become in the queue, each shown
// as one button (or a list's start, end or clearing, which hold the queue until the column matches).
public sealed partial class UIActionButtonsPanel
{
    public enum OptionTypes
    {
        ACTION = 0,
        MOVE = 1,
        DUZAVIZ = 2,
        LIST_START = 3,
        LIST_COMPLETE = 4,
        CLEAR_ALL = 5,
        /// <summary>
        /// Only a list's type: the entries of a required swap are still DuzavizOption objects of
        /// type DUZAVIZ, and their list gets no back button.
        /// </summary>
        REPLACEMENT = 6,
    }

    public enum MinorActions
    {
        INFO = 0,
        BACK = 1,
        MOVE_HELP = 2,
    }

    public enum HeaderState
    {
        ChooseYourAction = 0,
        ChooseYourMove = 1,
        ChooseYourDuzaviz = 2,
        WaitingForRemotePlayer = 3,
    }

    public abstract class PanelOption(OptionTypes type, bool blocking)
    {
        public OptionTypes OptionType { get; } = type;

        /// <summary>
        /// When true, Tick dequeues nothing further until CheckBlocking releases this option, so a
        /// new blocking kind needs its own case there.
        /// </summary>
        public bool Blocking { get; } = blocking;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Option: {0}, Blocking: {1}", OptionType, Blocking);
    }

    public sealed class ActionOption(RequestType request, bool enabled, byte slot, byte totalOptions) : PanelOption(OptionTypes.ACTION, false)
    {
        public RequestType Request { get; } = request;

        /// <summary>
        /// Settable because Process decides at dequeue time, turning off LIST_MOVES, for example,
        /// when energy is below the cheapest move's cost.
        /// </summary>
        public bool Enabled { get; set; } = enabled;

        public byte Slot { get; } = slot;

        public byte TotalOptions { get; } = totalOptions;
    }

    public sealed class MoveOption(ushort moveID, MoveDef.RelativeEffectiveness effectiveness, byte slot, byte totalMoves) : PanelOption(OptionTypes.MOVE, false)
    {
        public ushort MoveID { get; } = moveID;

        public MoveDef.RelativeEffectiveness Effectiveness { get; } = effectiveness;

        public byte Slot { get; } = slot;

        public byte TotalMoves { get; } = totalMoves;
    }

    public sealed class DuzavizOption(DuzavizAvailableDelta d) : PanelOption(OptionTypes.DUZAVIZ, false)
    {
        public ushort DuzavizID { get; } = d.DuzavizID;

        public ushort Energy { get; } = d.HP;

        public ushort MaxEnergy { get; } = d.MaxHP;

        public byte Level { get; } = d.Level;

        public uint XP { get; } = d.XP;

        public uint XPLevelUp { get; } = d.XPLevelUp;

        public ushort[] MoveIDs { get; } = d.MoveIDs;

        public bool CanBattle { get; } = d.CanBattle;

        public byte Slot { get; } = d.Slot;

        public byte TotalCount { get; } = d.NumDuzavizs;

        /// <summary>
        /// Makes a tap submit REQUIRED_SWAP instead of SWAP_DUZAVIZS.
        /// </summary>
        public bool Required { get; } = d.ReplacementRequired;
    }

    public sealed class ListStartOption(OptionTypes listType) : PanelOption(OptionTypes.LIST_START, false)
    {
        public OptionTypes ListType { get; } = listType;
    }

    public sealed class ListCompleteOption(OptionTypes listType, byte total) : PanelOption(OptionTypes.LIST_COMPLETE, true)
    {
        public OptionTypes ListType { get; } = listType;

        /// <summary>
        /// The exact widget count that releases the queue: with 4 moves, slot 3 enqueues this with
        /// 4.
        /// </summary>
        public byte Total { get; } = total;
    }

    public sealed class ClearAllOption() : PanelOption(OptionTypes.CLEAR_ALL, true);
}
