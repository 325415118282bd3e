using System.Globalization;
using System.Numerics;
using System.Text;
using Qel.App;
using Qel.Core;
using Qel.Adventure;
using Qel.Duzaviz.Simulation;
using Qel.Web;
using Velmora.Engine;
using Velmora.Engine.UI;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The local player's side of every round: the availability events of its own squad become a queue
/// of options, shown one per frame as big sliding buttons in a column on the right, and a tap becomes
/// the battle request. A recharge asks the maths question and reports the answer to the driver. In a
/// battle against another player it also runs the action timer, shows a waiting state (in which only
/// running away is offered) and times the player out when the time runs out.
/// </summary>
/// <remarks>
/// A new list never mixes with the last: clearing holds the queue until every old button has slid
/// out, and a complete list holds it until all its buttons are in. A blocking option of an unknown
/// kind is logged and dropped, so the queue never stalls.
/// </remarks>
public sealed class UIActionButtonsPanel : SimulationViewComponent, IBattleActionPanel
{
    public enum OptionTypes
    {
        ACTION = 0,
        MOVE = 1,
        DUZAVIZ = 2,
        LIST_START = 3,
        LIST_COMPLETE = 4,
        CLEAR_ALL = 5,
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

        public bool Blocking { get; } = blocking;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Option: {0}, Blocking: {1}", OptionType, Blocking);
    }

    public sealed class ActionOption(RequestType request, bool enabled, byte slot, byte totalOptions) : PanelOption(OptionTypes.ACTION, false)
    {
        public RequestType Request { get; } = request;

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

        public bool Required { get; } = d.ReplacementRequired;
    }

    public sealed class ListStartOption(OptionTypes listType) : PanelOption(OptionTypes.LIST_START, false)
    {
        public OptionTypes ListType { get; } = listType;
    }

    public sealed class ListCompleteOption(OptionTypes listType, byte total) : PanelOption(OptionTypes.LIST_COMPLETE, true)
    {
        public OptionTypes ListType { get; } = listType;

        public byte Total { get; } = total;
    }

    public sealed class ClearAllOption() : PanelOption(OptionTypes.CLEAR_ALL, true);

    public const string ChooseYourActionText = "CHOOSE YOUR ACTION!";
    public const string ChooseYourMoveText = "CHOOSE YOUR MOVE!";
    public const string ChooseYourDuzavizText = "CHOOSE YOUR NEXT DUZAVIZ!";
    public const string WaitingForRemotePlayerText = "Waiting for the other player to choose their action...";
    public const string UnhandledBlockingError = "UIActionPanel has a blocking option that isn't handled and will loop forever! Its of type {0}. Throwing it out to avoid a soft lock.";
    private static readonly CompositeFormat UnhandledBlockingFormat = CompositeFormat.Parse(UnhandledBlockingError);
    public const string RechargeSource = "battle_recharge";

    /// <summary>The buttons: big enough for small fingers at every window size (72 of 720 stays 48 px at 480).</summary>
    public static readonly Vector2 ButtonSize = new(270, 72);
    public const float ButtonGap = 12;

    /// <summary>Buttons stand two to a row, so the list stays low and leaves the duzavizs in view.</summary>
    public const int Columns = 2;

    public static readonly Vector2 PanelSize = new(Columns * ButtonSize.X + (Columns - 1) * ButtonGap, 2 * ButtonSize.Y + ButtonGap + 64);

    private readonly Queue<PanelOption> _optionQueue = new();
    private readonly List<PanelOption> _previousQueue = [];
    private IBattleLaunchHost? _host;
    private IRechargeQuestion? _question;
    private DuzavizAssetDataCollection? _content;
    private PanelOption? _blockingOption;
    private int _remotePlayerRequestReceived;
    private bool _onRemotePlayerRequestReceivedActionSet;
    private float _actionTimeElapsed = -1;
    private float _actionTimeLimit;
    private float _actionTimeOutLimit = 15;
    private float _rechargeExtraTimeOut = 45;
    private bool _battleOver;
    private UIMinorOptionIndicator? _back;
    private UIMinorOptionIndicator? _help;
    private UiLabel? _header;
    private SceneObject? _headerBox;
    private UiImage? _timerBar;
    private SceneObject? _timerBox;
    private QuestionDisplayConfig? _questionLayout;
    private UiImage? _questionTimerBar;
    private int _round = -1;
    private SceneObject? _callout;
    private Xform? _calloutArrow;
    private float _calloutTime;

    /// <summary>The local squad (0 for the player's side).</summary>
    public byte SquadID { get; private set; }

    /// <summary>The local battling participant.</summary>
    public byte ParticipantID { get; private set; }

    /// <summary>The column: its children are the option widgets on show.</summary>
    public SceneObject Column { get; private set; } = null!;

    /// <summary>What the header says now; empty while it is hidden.</summary>
    public string HeaderText => _headerBox is { IsActive: true } && _header != null ? _header.Text : "";

    /// <summary>The widgets in the column, top first.</summary>
    public IReadOnlyList<UIOptionWidget> Widgets => [.. ColumnChildren()];

    /// <summary>The back and moves-help buttons while they show.</summary>
    public UIMinorOptionIndicator? BackButton => _back;

    public UIMinorOptionIndicator? HelpButton => _help;

    public int QueuedOptions => _optionQueue.Count;

    public PanelOption? BlockingOption => _blockingOption;

    /// <summary>Each maths answer of a recharge, right or wrong, as it comes.</summary>
    public event Action<bool>? Answered;

    /// <summary>A recharge question is out; the round waits for its answer.</summary>
    public bool AskingQuestion { get; private set; }

    /// <summary>The action timer runs (the other player has chosen).</summary>
    public bool TimerRunning => _actionTimeElapsed >= 0;

    /// <summary>Seconds left on the action timer; the largest float while it is stopped.</summary>
    public float RemainingActionTIme => TimerRunning ? _actionTimeLimit - _actionTimeElapsed : float.MaxValue;

    public float LocalActionSecondsLeft => RemainingActionTIme;

    public int RemoteRequestsAhead => _remotePlayerRequestReceived;

    /// <summary>The action timer as it shows with a recharge question: a wide bar under the question.</summary>
    public SceneObject? QuestionCountdown => _questionTimerBar?.Object.Parent;

    /// <summary>Room left under the question for its countdown, in window pixels.</summary>
    public const int QuestionCountdownMargin = 72;

    /// <summary>Builds the panel under <paramref name="parent"/> (a battle screen root) and connects it to the battle.</summary>
    public static UIActionButtonsPanel Build(SceneObject parent, DuzavizSimulation simulation, byte squad, IBattleLaunchHost host, IRechargeQuestion? question)
    {
        var root = BattleArt.Box(parent, "Action panel", new Vector2(1, 0), new Vector2(-24, 24), PanelSize);
        var panel = root.Add<UIActionButtonsPanel>();
        panel.Connect(simulation, squad, host, question);
        return panel;
    }

    private void Connect(DuzavizSimulation simulation, byte squad, IBattleLaunchHost host, IRechargeQuestion? question)
    {
        _host = host;
        _question = question;
        _content = simulation.World?.Content;
        SquadID = squad;
        if (_content != null)
        {
            _actionTimeOutLimit = _content.BattleRules.PvPActionTimeOutLimit;
            _rechargeExtraTimeOut = _content.BattleRules.PvPRechargeExtraTimeOut;
        }
        var theme = UiTheme.Current;
        _headerBox = BattleArt.Box(Object, "Header", new Vector2(1, 1), Vector2.Zero, new Vector2(PanelSize.X, 52));
        ShellArt.Card(_headerBox, theme.Night, theme.Night, 0, theme.ControlRadius).HitTarget = false;
        _header = ShellArt.Text(_headerBox, "", 26, Color.White);
        _headerBox.SetActive(false);
        _timerBox = BattleArt.Box(Object, "Timer", new Vector2(1, 1), new Vector2(0, -56), new Vector2(PanelSize.X, 8));
        _timerBar = BattleArt.Bar(_timerBox, "Timer bar", Vector2.Zero, new Vector2(PanelSize.X, 8), theme.Sun);
        _timerBox.SetActive(false);
        BuildQuestionCountdown(theme);
        Column = BattleArt.Box(Object, "Button column", new Vector2(1, 1), new Vector2(0, -64), new Vector2(PanelSize.X, 2 * ButtonSize.Y + ButtonGap));
        EmptyColumn();
        Simulation = simulation;
    }

    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher)
    {
        Subscribe(new ParticipantFightingSubscriber(dispatcher)
        {
            OnParticipantFighting = f => { if (f.SquadID == SquadID) ParticipantID = f.ParticipantID; },
            OnParticipantFightingRestored = (_, f) => { if (f?.SquadID == SquadID) ParticipantID = f.ParticipantID; },
        });
        Subscribe(new RoundStartedSubscriber(dispatcher) { OnRoundStarted = OnRoundStarted });
        Subscribe(new RequestAvailableSubscriber(dispatcher) { OnRequestAvailable = r => OnRequestAvailable(r, touchHeader: true) });
        Subscribe(new MoveAvailableSubscriber(dispatcher) { OnMoveAvailable = OnMoveAvailable });
        Subscribe(new DuzavizAvailableSubscriber(dispatcher) { OnDuzavizAvailable = OnDuzavizAvailable });
        Subscribe(new MoveSuccessfulSubscriber(dispatcher) { OnMoveSuccessful = m => SpendEnergy(m.SquadID, m.MoveID) });
        Subscribe(new MoveMissedSubscriber(dispatcher) { OnMoveMissed = m => SpendEnergy(m.SquadID, m.MoveID) });
        Subscribe(new RechargeEnergyAnnouncedSubscriber(dispatcher) { OnRechargeEnergyAnnounced = OnRechargeEnergyAnnounced });
        Subscribe(new WinnerFoundSubscriber(dispatcher) { OnWinnerFound = _ => OnWinnerFound() });
    }


    private bool IsPvP => Simulation?.IsPvP == true;

    // ---- building options from events ----

    private void OnRoundStarted(RoundStartedDelta delta)
    {
        _round = delta.Round;
        Submit(RequestType.LIST_REQUESTS);
        if (IsPvP && delta.Round > 0)
            _remotePlayerRequestReceived--;
    }

    private void OnRequestAvailable(RequestAvailableDelta e, bool touchHeader)
    {
        if (e.SquadID != SquadID)
            return;
        if (touchHeader)
            SetHeader(HeaderState.ChooseYourAction);
        if (e.Slot == 0)
            _optionQueue.Enqueue(new ListStartOption(OptionTypes.ACTION));
        _optionQueue.Enqueue(new ActionOption(e.Request, e.Enabled, e.Slot, e.TotalAvailable));
        if (e.Slot + 1 == e.TotalAvailable)
            _optionQueue.Enqueue(new ListCompleteOption(OptionTypes.ACTION, e.TotalAvailable));
    }

    private void OnMoveAvailable(MoveAvailableDelta e)
    {
        if (e.SquadID != SquadID)
            return;
        if (_header != null)
            _header.Text = ChooseYourMoveText;
        if (e.Slot == 0)
            _optionQueue.Enqueue(new ListStartOption(OptionTypes.MOVE));
        _optionQueue.Enqueue(new MoveOption(e.MoveID, e.Effectiveness, e.Slot, e.NumMoves));
        if (e.Slot + 1 == e.NumMoves)
            _optionQueue.Enqueue(new ListCompleteOption(OptionTypes.MOVE, e.NumMoves));
    }

    private void OnDuzavizAvailable(DuzavizAvailableDelta e)
    {
        if (e.SquadID != SquadID)
            return;
        SetHeader(HeaderState.ChooseYourDuzaviz);
        var list = e.ReplacementRequired ? OptionTypes.REPLACEMENT : OptionTypes.DUZAVIZ;
        if (e.Slot == 0)
            _optionQueue.Enqueue(new ListStartOption(list));
        _optionQueue.Enqueue(new DuzavizOption(e));
        if (e.Slot + 1 == e.NumDuzavizs)
            _optionQueue.Enqueue(new ListCompleteOption(list, e.NumDuzavizs));
    }

    // ---- each frame ----

    protected override void Tick()
    {
        if (!_onRemotePlayerRequestReceivedActionSet && Simulation != null)
        {
            _onRemotePlayerRequestReceivedActionSet = true;
            Simulation.SetOnRemotePlayerRequestReceivedAction(OnRemotePlayerRequestReceived);
            Simulation.ActionPanel = this;
        }
        StepTimer(Clock.Delta);
        SwingCallout(Clock.Delta);
        if (_blockingOption != null)
        {
            CheckBlocking();
            return;
        }
        if (_optionQueue.Count > 0)
            Process(_optionQueue.Dequeue());
    }

    private void CheckBlocking()
    {
        switch (_blockingOption)
        {
            case ListCompleteOption complete:
                if (ColumnChildren().Count() == complete.Total)
                    _blockingOption = null;
                break;
            case ClearAllOption:
                if (!ColumnChildren().Any())
                    _blockingOption = null;
                break;
            default:
                Log.Error(string.Format(CultureInfo.InvariantCulture, UnhandledBlockingFormat, _blockingOption!.OptionType));
                _blockingOption = null;
                break;
        }
    }

    private IEnumerable<UIOptionWidget> ColumnChildren()
    {
        var x = Column.Xform;
        for (int i = 0; i < x.ChildCount; i++)
        {
            if (x.Child(i).Object.Get<UIOptionWidget>() is { } w && w.IsAlive())
                yield return w;
        }
    }

    private void Process(PanelOption option)
    {
        switch (option)
        {
            case ActionOption action:
                if (action.Request == RequestType.LIST_MOVES && PlayerEnergy is { } energy && energy < CheapestMoveCost)
                    action.Enabled = false;
                else if (action.Request == RequestType.RECHARGE_ENERGY && PlayerEnergy is { } e && e >= PlayerMaxEnergy && Fighter() is { } f && f.HP == f.MaxHP)
                    action.Enabled = false;
                ShowAction(action);
                break;
            case MoveOption move:
                ShowMove(move);
                break;
            case DuzavizOption duzaviz:
                ShowDuzaviz(duzaviz);
                break;
            case ListStartOption start:
                if (start.ListType == OptionTypes.MOVE)
                {
                    _back = ShowMinor(MinorActions.BACK, 0);
                    _help = ShowMinor(MinorActions.MOVE_HELP, 1);
                }
                else if (start.ListType == OptionTypes.DUZAVIZ)
                {
                    _back = ShowMinor(MinorActions.BACK, 0);
                }
                else if (start.ListType == OptionTypes.REPLACEMENT && IsPvP)
                {
                    _remotePlayerRequestReceived--;
                }
                break;
            case ListCompleteOption complete:
                foreach (var w in ColumnChildren())
                    w.EnableClick(true);
                _back?.EnableClick(true);
                _help?.EnableClick(true);
                if (complete.ListType == OptionTypes.ACTION && _round <= 0 && IsFirstBattle())
                    ShowFirstBattleCallout();
                break;
            case ClearAllOption:
                EmptyColumn();
                break;
        }
        _previousQueue.Add(option);
        if (option.Blocking)
            _blockingOption = option;
    }

    // ---- widgets ----

    private static readonly Color DisabledFace = Color.FromHex("#9AA1AD");

    private void ShowAction(ActionOption action)
    {
        var translation = Translation(action.Request);
        var colour = ActionColour(action.Request);
        var w = UIOptionWidget.Make<UIActionOptionIndicator>(Column, "Action " + action.Request, action.Slot, ButtonSize, ButtonGap, action.Enabled ? colour : DisabledFace, action, Columns);
        w.DisplayAction(translation?.DisplayString is { Length: > 0 } name ? name : action.Request.ToString());
        w.Tapped = _ =>
        {
            if (!action.Enabled)
            {
                _host?.ShowMessage(w.Caption.Text, DisabledMessage(action, translation));
                return;
            }
            if (translation is { RequiresConfirmation: true } t)
            {
                // A cancelled confirmation leaves the button as it was, to be tapped again.
                _host?.Confirm(w.Caption.Text, t.ConfirmationMessage, () =>
                {
                    if (w.IsAlive() && w.ClickEnabled)
                        DetermineAction(action);
                });
                return;
            }
            w.Tapped = null;
            DetermineAction(action);
        };
        w.SlideIn(action.Slot);
    }

    /// <summary>The display strings' words for a request's button (a listing shares its choice's words).</summary>
    private ActionTranslation? Translation(RequestType request)
    {
        var strings = _content?.DisplayStrings;
        return strings?.GetActionTranslation(request) ?? request switch
        {
            RequestType.LIST_MOVES => strings?.GetActionTranslation(RequestType.USE_MOVE),
            RequestType.LIST_DUZAVIZS => strings?.GetActionTranslation(RequestType.SWAP_DUZAVIZS),
            _ => null,
        };
    }

    /// <summary>Each request's button colour.</summary>
    public static Color ActionColour(RequestType request) => request switch
    {
        RequestType.LIST_MOVES => UiTheme.Current.Berry,
        RequestType.RECHARGE_ENERGY => UiTheme.Current.Leaf,
        RequestType.LIST_DUZAVIZS or RequestType.SWAP_DUZAVIZS => UiTheme.Current.Sky,
        RequestType.RUN => UiTheme.Current.Sea,
        _ => UiTheme.Current.Night,
    };

    private string DisabledMessage(ActionOption action, ActionTranslation? translation) => action.Request switch
    {
        // The moves are off for want of the player's energy, which a recharge brings back.
        RequestType.LIST_MOVES when PlayerEnergy is { } e && e < CheapestMoveCost => "Your energy is too low for a move. Choose Recharge and answer a question!",
        _ => translation?.DisabledMessage is { Length: > 0 } m ? m : "You can't do that right now.",
    };

    private void ShowMove(MoveOption option)
    {
        var move = _content?.GetMoveAsset(option.MoveID);
        float cost = move?.EnergyCost ?? 0;
        bool applied = EffectAlreadyApplied(move);
        bool cannotPay = PlayerEnergy is { } energy && cost > energy;
        var colour = cannotPay || applied ? DisabledFace : MoveColour(move);
        var w = UIOptionWidget.Make<UIMoveButton>(Column, "Move " + option.Slot, option.Slot, ButtonSize, ButtonGap, colour, option, Columns);
        w.DisplayMove(option.MoveID, move?.Name ?? "Move", MoveDetail(move, option.Effectiveness));
        if (move != null && _content?.GetTypeAsset(move.SimulationData.MoveType) is { } type)
            w.ShowTypeBadge(type, OnTypeIconTapOrRolloverEnter, OnTypeIconTapOrRolloverExit);
        w.Tapped = _ =>
        {
            // Checked at the tap: the energy may have changed since the button came.
            if (PlayerEnergy is { } now && cost > now)
            {
                _host?.ShowMessage("Can't Perform Move", "Not enough energy for " + (move?.Name ?? "this move") + ". Select a different move or choose RECHARGE.");
                return;
            }
            if (applied)
            {
                _host?.ShowMessage("Already Applied", "No need to perform " + (move?.Name ?? "this move") + " since the status effect is already applied");
                return;
            }
            w.Tapped = null;
            ExecuteMove(option.Slot);
        };
        w.SlideIn(option.Slot);
    }

    private static Color MoveColour(MoveAssetData? move) => move?.Category switch
    {
        MoveCategory.BLESSING => UiTheme.Current.Leaf,
        MoveCategory.CURSE => Color.FromHex("#7A4BB5"),
        _ => UiTheme.Current.Berry,
    };

    /// <summary>What a move button says under the name: its power or what it does, its cost and how well it works here.</summary>
    public string MoveDetail(MoveAssetData? move, MoveDef.RelativeEffectiveness effectiveness)
    {
        if (move == null)
            return "";
        var text = new StringBuilder();
        if (move.Category == MoveCategory.ATTACK)
            text.Append(CultureInfo.InvariantCulture, $"Power {move.SimulationData.Power}");
        else
            text.Append(move.Category == MoveCategory.BLESSING ? "Helps you" : "Slows them");
        if (move.EnergyCost > 0)
            text.Append(CultureInfo.InvariantCulture, $" · {move.EnergyCost:0} energy");
        text.Append(effectiveness switch
        {
            MoveDef.RelativeEffectiveness.STRONG or MoveDef.RelativeEffectiveness.SUPER_STRONG => " · Strong!",
            MoveDef.RelativeEffectiveness.WEAK or MoveDef.RelativeEffectiveness.WONT_WORK => " · Weak",
            _ => "",
        });
        return text.ToString();
    }

    /// <summary>A lasting curse already on the opponent, or a lasting blessing already on the local fighter.</summary>
    private bool EffectAlreadyApplied(MoveAssetData? move)
    {
        if (move == null || move.Category is not (MoveCategory.CURSE or MoveCategory.BLESSING) || Simulation?.Controller is not { } battle)
            return false;
        if (_content?.GetStatusEffectAsset(move.StatusApplied)?.SimulationData is not { ApplyOnce: false })
            return false;
        var target = move.Category == MoveCategory.CURSE ? battle.Squads[1 - SquadID].BattlingParticipant : Fighter();
        return target != null && target.ActiveEffects.Contains(move.StatusApplied);
    }

    private void ShowDuzaviz(DuzavizOption option)
    {
        var species = _content?.GetDuzavizAsset(option.DuzavizID);
        var colour = option.CanBattle ? UiTheme.Current.Sky : DisabledFace;
        var w = UIOptionWidget.Make<UIDuzavizOption>(Column, "Duzaviz " + option.Slot, option.Slot, ButtonSize, ButtonGap, colour, option, Columns);
        string name = species?.Name ?? "Duzaviz";
        float share = option.MaxEnergy == 0 ? 0 : (float)option.Energy / option.MaxEnergy;
        w.DisplayDuzaviz(name, option.Level, share, option.CanBattle, ButtonSize.X);
        w.Tapped = _ =>
        {
            if (!option.CanBattle)
            {
                bool battling = Simulation?.GetParticipant(SquadID, option.Slot)?.IsBattling == true;
                if (battling)
                    _host?.ShowMessage("Already Battling", name + " is already on the battlefield");
                else
                    _host?.ShowMessage(name + " Can't battle", name + " can't battle because it's exhausted");
                return;
            }
            w.Tapped = null;
            if (option.Required)
                DetermineReplacement(option.Slot);
            else
                DetermineDuzaviz(option.Slot);
        };
        w.SlideIn(option.Slot);
    }

    private UIMinorOptionIndicator ShowMinor(MinorActions action, int index)
    {
        // Beside the list, on its left, one to a row.
        var size = new Vector2(130, ButtonSize.Y);
        var row = new SceneObject("Minor " + action, Object);
        var rect = row.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.Offset = new Vector3(-ButtonGap, -64 - index * (ButtonSize.Y + ButtonGap), 0);
        rect.ExtraSize = size;
        var option = new ActionOption(RequestType.LIST_REQUESTS, true, 0, 1);
        var w = UIOptionWidget.Make<UIMinorOptionIndicator>(row, "Minor button", 0, size, 0, UiTheme.Current.Night, option);
        w.DisplayMinor(action);
        w.Tapped = _ => DetermineMinorAction(action);
        w.SlideIn(index);
        return w;
    }

    // ---- choices ----

    /// <summary>Stops every widget taking taps and empties the column once the queue reaches it.</summary>
    public void Clear()
    {
        foreach (var w in ColumnChildren())
            w.EnableClick(false);
        _optionQueue.Enqueue(new ClearAllOption());
    }

    private void EmptyColumn()
    {
        DismissMinor(ref _back);
        DismissMinor(ref _help);
        var children = ColumnChildren().ToList();
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (!children[i].Dismissing)
                children[i].Dismiss(i);
        }
    }

    private static void DismissMinor(ref UIMinorOptionIndicator? minor)
    {
        if (minor is { } m && m.IsAlive())
        {
            var row = m.Object.Xform.Parent?.Object;
            m.Dismiss(0, () => row?.Destroy());
        }
        minor = null;
    }

    public void DetermineAction(ActionOption option)
    {
        OnTypeIconTapOrRolloverExit();
        ArgumentNullException.ThrowIfNull(option);
        Clear();
        Submit(option.Request);
        // The callout sits on the moves button, which the clearing may have taken with it.
        if (_callout.IsAlive()) _callout!.SetActive(false);
    }

    // ---- the type strengths tooltip ----

    /// <summary>The panel telling which types a move's type is strong and weak against, while it shows.</summary>
    public SceneObject? TypeStrengthsPanel => _typePanel.IsAlive() && _typePanel!.IsActiveInTree ? _typePanel : null;

    /// <summary>The type the strengths panel shows.</summary>
    public byte? ShownType { get; private set; }

    public string TypeStrengthsText => _typeText?.Text ?? "";

    private SceneObject? _typePanel;
    private UiLabel? _typeTitle;
    private UiLabel? _typeText;

    /// <summary>Shows the strengths of <paramref name="typeID"/> above the panel, level with <paramref name="widget"/>.</summary>
    public void OnTypeIconTapOrRolloverEnter(byte typeID, UiRect widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (_content?.GetTypeAsset(typeID) is not { } type)
            return;
        if (!_typePanel.IsAlive())
        {
            var theme = UiTheme.Current;
            _typePanel = BattleArt.Box(Object, "Type strengths", new Vector2(0.5f, 1), new Vector2(0, 12), new Vector2(PanelSize.X, 150), new Vector2(0.5f, 0));
            ShellArt.Card(_typePanel, theme.Cream, theme.Night, 3, theme.ControlRadius).HitTarget = false;
            _typeTitle = ShellArt.Text(ShellArt.Centered(_typePanel, "Title", 0, 46, PanelSize.X - 40, 40), "", 28, theme.Night);
            _typeText = ShellArt.Text(ShellArt.Centered(_typePanel, "Strengths", 0, -20, PanelSize.X - 40, 90), "", 22, theme.Ink, wrap: true);
            _typeTitle.HitTarget = _typeText.HitTarget = false;
        }
        var rules = _content.BattleRules.TypeCounters;
        string Names(Func<byte, bool> keep) => string.Join(", ", _content.AllTypes.Where(t => keep(t.DuzavizTypeID)).Select(t => t.DisplayName));
        var strong = Names(t => rules.GetDamageModifier(typeID, t) > 100);
        var weak = Names(t => rules.GetDamageModifier(typeID, t) < 100);
        _typeTitle!.Text = type.DisplayName + " moves";
        _typeText!.Text = "Strong against: " + (strong.Length > 0 ? strong : "nobody") + "\nWeak against: " + (weak.Length > 0 ? weak : "nobody");
        _typeTitle.Color = type.SolidColor == Color.White ? UiTheme.Current.Night : Color.Lerp(type.SolidColor, Color.Black, 0.35f);
        ShownType = typeID;
        _typePanel!.SetActive(true);
    }

    public void OnTypeIconTapOrRolloverExit()
    {
        ShownType = null;
        _typePanel?.SetActive(false);
    }

    // ---- the first battle's callout ----

    /// <summary>The pointer to the moves button in a child's first battle, while it shows.</summary>
    public SceneObject? FirstBattleCallout => _callout.IsAlive() && _callout!.IsActiveInTree ? _callout : null;

    /// <summary>How far the callout's arrow swings toward the button, in interface units.</summary>
    public const float CalloutSwing = -40f;

    /// <summary>The seconds of one swing of the arrow.</summary>
    public const float CalloutSwingSeconds = 0.3f;

    // A first battle: the tutorial is not done yet, or no battle has been completed before.
    private bool IsFirstBattle()
    {
        if (_host is { IsTutorialComplete: false })
            return true;
        var completed = Scenes.FindAll<ProgressCatalogueSetup>().FirstOrDefault()?.Catalogue?.Stats.GetValueOrDefault(BattlePlayerStats.BattlesCompletedName) ?? PlayerStatId.NONE;
        return completed != PlayerStatId.NONE && PlayerStatsManager.Of(Object.Host)?.LifetimeOf(completed) is null or 0;
    }

    /// <summary>Points at the moves button ("Fight"), made on first need and shown again after.</summary>
    public void ShowFirstBattleCallout()
    {
        if (_callout.IsAlive())
        {
            _callout!.SetActive(true);
            return;
        }
        var fight = ColumnChildren().Reverse().FirstOrDefault(w => w.Option is ActionOption { Request: RequestType.LIST_MOVES });
        if (fight == null)
            return;
        var theme = UiTheme.Current;
        _callout = BattleArt.Box(fight.Object, "First battle callout", new Vector2(0, 0.5f), new Vector2(-12, 0), new Vector2(200, 64));
        _callout.Get<UiRect>()!.Pivot = new Vector2(1, 0.5f);
        var bubble = ShellArt.Centered(_callout, "Bubble", 0, 0, 200, 64);
        _calloutArrow = bubble.Xform;
        ShellArt.Card(bubble, theme.Sun, theme.Night, 3, theme.ControlRadius).HitTarget = false;
        ShellArt.Text(bubble, "Tap here!  >", 28, theme.Ink).HitTarget = false;
        _calloutTime = 0;
    }

    private void SwingCallout(float dt)
    {
        if (_calloutArrow == null || FirstBattleCallout == null)
            return;
        _calloutTime += dt;
        // Back and forth without end: out to the swing with an ease-in curve, then back.
        float phase = _calloutTime / CalloutSwingSeconds % 2f;
        float t = phase <= 1 ? phase : 2 - phase;
        _calloutArrow.LocalPosition = new Vector3(CalloutSwing * t * t, 0, 0);
    }

    public void ExecuteMove(byte slot)
    {
        OnTypeIconTapOrRolloverExit();
        SubmitAndWait(RequestType.USE_MOVE, slot);
    }

    public void DetermineDuzaviz(byte slot) => SubmitAndWait(RequestType.SWAP_DUZAVIZS, slot);

    public void DetermineReplacement(byte slot) => SubmitAndWait(RequestType.REQUIRED_SWAP, slot);

    public void DetermineMinorAction(MinorActions action)
    {
        switch (action)
        {
            case MinorActions.BACK:
                Clear();
                Submit(RequestType.LIST_REQUESTS);
                break;
            case MinorActions.MOVE_HELP:
                _host?.ShowMessage("Moves", "Attacks take energy away from the other duzaviz. Blessings help yours, curses slow theirs. Each move costs some of your energy: answer a question with RECHARGE to get more!");
                break;
            default:
                _host?.ShowMessage("Coming soon", "This is not ready yet.");
                break;
        }
    }

    private void SubmitAndWait(RequestType type, byte selection)
    {
        Clear();
        Submit(type, selection);
        _actionTimeElapsed = -1;
        HeaderAfterChoice();
    }

    private void HeaderAfterChoice()
    {
        if (!IsPvP || _remotePlayerRequestReceived > 0)
        {
            SetHeaderActive(false);
            return;
        }
        SetHeader(HeaderState.WaitingForRemotePlayer);
        // While waiting, the player can still run.
        OnRequestAvailable(new RequestAvailableDelta(SquadID, ParticipantID, RequestType.RUN, true, 0, 1), touchHeader: false);
    }

    /// <summary>A request of the other player arrived: once the waiting player hears of it, the wait ends.</summary>
    public void OnRemotePlayerRequestReceived()
    {
        _remotePlayerRequestReceived++;
        if (HeaderText == WaitingForRemotePlayerText)
        {
            Clear();
            SetHeaderActive(false);
        }
    }

    // ---- recharge ----

    private void OnRechargeEnergyAnnounced(RechargeEnergyAnnouncedDelta e)
    {
        if (e.SquadID != SquadID || Simulation is not { } simulation)
            return;
        if (IsPvP)
            _actionTimeLimit += _rechargeExtraTimeOut;
        byte squad = e.SquadID, participant = e.ParticipantID;
        AskingQuestion = true;
        VidiruzOradorova.EnergyQuestionShow(RechargeSource);
        HeaderAfterChoice();
        // Against the clock, the layout goes to the display before the question shows.
        SyncQuestionCountdown();
        if (_question == null)
        {
            Answered(true);
            return;
        }
        _question.AskQuestion(Answered);

        void Answered(bool isCorrect)
        {
            if (!AskingQuestion)
                return;
            AskingQuestion = false;
            if (IsPvP)
                _actionTimeElapsed = -1;
            SyncQuestionCountdown();
            this.Answered?.Invoke(isCorrect);
            simulation.OnRechargeEnergyAttempted(squad, participant, isCorrect);
            if (IsPvP && _remotePlayerRequestReceived > 0)
            {
                SetHeaderActive(false);
                Clear();
            }
        }
    }

    private void SpendEnergy(byte squad, ushort moveID)
    {
        if (squad != SquadID || _host?.Energy is not { } energy || _content?.GetMoveAsset(moveID) is not { } move)
            return;
        _host.SetEnergy(MathF.Max(0, energy - move.EnergyCost));
    }

    private void OnWinnerFound()
    {
        _battleOver = true;
        _actionTimeElapsed = -1;
        Clear();
        SetHeaderActive(false);
    }

    // ---- the action timer ----

    public void OnRemotePlayerChoseAction()
    {
        if (TimerRunning)
            return;
        _actionTimeElapsed = 0;
        _actionTimeLimit = _actionTimeOutLimit;
    }

    public void RemotePlayerChose() => OnRemotePlayerChoseAction();

    /// <summary>One frame of the timer: past the limit the player times out once, and the timer stops.</summary>
    public void StepTimer(float dt)
    {
        if (!TimerRunning || _battleOver)
        {
            _timerBox?.SetActive(false);
            SyncQuestionCountdown();
            return;
        }
        _timerBox?.SetActive(true);
        _actionTimeElapsed += dt;
        if (_actionTimeElapsed <= _actionTimeLimit)
        {
            float left = (_actionTimeLimit - _actionTimeElapsed) / _actionTimeLimit;
            if (_timerBar != null)
                _timerBar.FillRatio = left;
            if (_questionTimerBar != null)
                _questionTimerBar.FillRatio = left;
            SyncQuestionCountdown();
            return;
        }
        _actionTimeElapsed = -1;
        bool questionOut = AskingQuestion;
        AskingQuestion = false;
        SyncQuestionCountdown();
        // The time is up: the question goes too, and an answer given later counts for nothing.
        if (questionOut)
            _question?.HideQuestion();
        Submit(RequestType.ACTION_TIMEOUT);
    }

    // ---- the action timer with the question ----

    private void BuildQuestionCountdown(UiTheme theme)
    {
        var holder = new SceneObject("Question layout", Object);
        holder.SetActive(false);
        var countdown = BattleArt.Box(holder, "Question countdown", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(640, 28));
        _questionTimerBar = BattleArt.Bar(countdown, "Time left", Vector2.Zero, new Vector2(640, 28), theme.Sun);
        _questionLayout = holder.Add<QuestionDisplayConfig>();
        _questionLayout.displayConfig = QuestionDisplayConfigData.WithBottom(null, QuestionCountdownMargin);
        _questionLayout.timer = countdown;
    }

    /// <summary>While a recharge question is out against the running action timer, the timer shows under the question.</summary>
    private void SyncQuestionCountdown()
    {
        if (_questionLayout == null)
            return;
        bool show = AskingQuestion && TimerRunning && !_battleOver;
        if (_questionLayout.Object.IsActive != show)
            _questionLayout.Object.SetActive(show);
    }

    // ---- header ----

    private void SetHeader(HeaderState state)
    {
        SetHeaderActive(true);
        if (_header != null)
        {
            _header.Text = state switch
            {
                HeaderState.ChooseYourAction => ChooseYourActionText,
                HeaderState.ChooseYourMove => ChooseYourMoveText,
                HeaderState.ChooseYourDuzaviz => ChooseYourDuzavizText,
                _ => WaitingForRemotePlayerText,
            };
            _header.Size = state == HeaderState.WaitingForRemotePlayer ? 18 : 26;
        }
    }

    private void SetHeaderActive(bool on) => _headerBox?.SetActive(on);

    // ---- helpers ----

    private float? PlayerEnergy => _host?.Energy;

    private float PlayerMaxEnergy => _host?.MaxEnergy ?? float.MaxValue;

    private float CheapestMoveCost => _content?.GetMoveEnergyCostTier(0)?.EnergyCost ?? 0;

    private Participant? Fighter() => Simulation?.GetParticipant(SquadID, ParticipantID);

    private void Submit(RequestType type, ushort selection = 0) =>
        Simulation?.SubmitRequestFromLocalEntity(new BattleRequest(type, SquadID, ParticipantID, selection));

    /// <summary>Logs every option taken so far and every one still queued, the last taken marked.</summary>
    public void LogBattleOptions()
    {
        var text = new StringBuilder("-- BATTLE OPTIONS --");
        for (int i = 0; i < _previousQueue.Count; i++)
            text.Append('\n').Append(i == _previousQueue.Count - 1 ? "- CURRENT - " : "").Append(_previousQueue[i]);
        foreach (var o in _optionQueue)
            text.Append('\n').Append(o);
        Log.Info(text.ToString());
    }
}
