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
using static Qel.Duzaviz.Battle.ActionPanelLayout;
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
public sealed partial class UIActionButtonsPanel : SimulationViewComponent, IBattleActionPanel
{
    public const string ChooseYourActionText = "CHOOSE YOUR ACTION!";
    public const string ChooseYourMoveText = "CHOOSE YOUR MOVE!";
    public const string ChooseYourDuzavizText = "CHOOSE YOUR NEXT DUZAVIZ!";
    public const string WaitingForRemotePlayerText = "Waiting for the other player to choose their action...";
    public const string UnhandledBlockingError = "UIActionPanel has a blocking option that isn't handled and will loop forever! Its of type {0}. Throwing it out to avoid a soft lock.";
    private static readonly CompositeFormat UnhandledBlockingFormat = CompositeFormat.Parse(UnhandledBlockingError);
    public const string RechargeSource = "battle_recharge";

    private readonly Queue<PanelOption> _optionQueue = new();
    private readonly List<PanelOption> _previousQueue = [];
    private IBattleLaunchHost? _host;
    private IRechargeQuestion? _question;
    private DuzavizAssetDataCollection? _content;
    private PanelOption? _blockingOption;
    private readonly RemoteChoices _remote = new();
    private bool _onRemotePlayerRequestReceivedActionSet;
    private readonly ActionTimer _timer = new();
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
    private FirstBattlePointer? _callout;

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
    public bool TimerRunning => _timer.Running;

    /// <summary>Seconds left on the action timer; the largest float while it is stopped.</summary>
    public float RemainingActionTIme => _timer.Remaining;

    public float LocalActionSecondsLeft => RemainingActionTIme;

    public int RemoteRequestsAhead => _remote.Ahead;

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
            _timer.TimeOutLimit = _content.BattleRules.PvPActionTimeOutLimit;
            _timer.RechargeExtra = _content.BattleRules.PvPRechargeExtraTimeOut;
        }
        var theme = UiTheme.Current;
        var parts = ActionPanelLayout.Build(Object, theme);
        (_headerBox, _header, _timerBox, _timerBar) = (parts.HeaderBox, parts.Header, parts.TimerBox, parts.TimerBar);
        BuildQuestionCountdown(theme);
        Column = ActionPanelLayout.Column(Object);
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
            _remote.UsedOne();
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
                    _remote.UsedOne();
                }
                break;
            case ListCompleteOption complete:
                foreach (var w in ColumnChildren())
                    w.EnableClick(true);
                _back?.EnableClick(true);
                _help?.EnableClick(true);
                if (complete.ListType == OptionTypes.ACTION && _round <= 0 && FirstBattlePointer.IsFirstBattle(_host))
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

    private void ShowAction(ActionOption action)
    {
        var translation = ActionButtonFaces.Translation(_content?.DisplayStrings, action.Request);
        var colour = ActionButtonFaces.ActionColour(action.Request);
        var w = UIOptionWidget.Make<UIActionOptionIndicator>(Column, "Action " + action.Request, action.Slot, ButtonSize, ButtonGap, action.Enabled ? colour : ActionButtonFaces.DisabledFace, action, Columns);
        w.DisplayAction(translation?.DisplayString is { Length: > 0 } name ? name : action.Request.ToString());
        w.Tapped = _ =>
        {
            if (!action.Enabled)
            {
                _host?.ShowMessage(w.Caption.Text, ActionButtonFaces.DisabledMessage(action.Request, translation, PlayerEnergy is { } e && e < CheapestMoveCost));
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

    private void ShowMove(MoveOption option)
    {
        var move = _content?.GetMoveAsset(option.MoveID);
        float cost = move?.EnergyCost ?? 0;
        bool applied = EffectAlreadyApplied(move);
        bool cannotPay = PlayerEnergy is { } energy && cost > energy;
        var colour = cannotPay || applied ? ActionButtonFaces.DisabledFace : ActionButtonFaces.MoveColour(move);
        var w = UIOptionWidget.Make<UIMoveButton>(Column, "Move " + option.Slot, option.Slot, ButtonSize, ButtonGap, colour, option, Columns);
        w.DisplayMove(option.MoveID, move?.Name ?? "Move", ActionButtonFaces.MoveDetail(move, option.Effectiveness));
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
        var colour = option.CanBattle ? UiTheme.Current.Sky : ActionButtonFaces.DisabledFace;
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
        if (_callout.IsAlive()) _callout!.Object.SetActive(false);
    }

    // ---- the type strengths tooltip ----

    private readonly TypeStrengthsTooltip _types = new();

    /// <summary>The panel telling which types a move's type is strong and weak against, while it shows.</summary>
    public SceneObject? TypeStrengthsPanel => _types.Shown;

    /// <summary>The type the strengths panel shows.</summary>
    public byte? ShownType => _types.ShownType;

    public string TypeStrengthsText => _types.Text;

    /// <summary>Shows the strengths of <paramref name="typeID"/> above the panel, level with <paramref name="widget"/>.</summary>
    public void OnTypeIconTapOrRolloverEnter(byte typeID, UiRect widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        _types.Show(Object, _content, typeID);
    }

    public void OnTypeIconTapOrRolloverExit() => _types.Hide();

    // ---- the first battle's callout ----

    /// <summary>The pointer to the moves button in a child's first battle, while it shows.</summary>
    public SceneObject? FirstBattleCallout => _callout.IsAlive() && _callout!.Object.IsActiveInTree ? _callout.Object : null;

    /// <summary>Points at the moves button ("Fight"), made on first need and shown again after.</summary>
    public void ShowFirstBattleCallout()
    {
        if (_callout.IsAlive())
        {
            _callout!.Object.SetActive(true);
            return;
        }
        if (ColumnChildren().Reverse().FirstOrDefault(w => w.Option is ActionOption { Request: RequestType.LIST_MOVES }) is { } fight)
            _callout = FirstBattlePointer.Build(fight.Object);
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
        _timer.Stop();
        HeaderAfterChoice();
    }

    private void HeaderAfterChoice()
    {
        if (!IsPvP || _remote.OtherHasChosen)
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
        _remote.Heard();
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
            _timer.AddRechargeTime();
        byte squad = e.SquadID, participant = e.ParticipantID;
        AskingQuestion = true;
        VidiruzOradorova.Of(Object.Host).EnergyQuestionShow(RechargeSource);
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
                _timer.Stop();
            SyncQuestionCountdown();
            this.Answered?.Invoke(isCorrect);
            simulation.OnRechargeEnergyAttempted(squad, participant, isCorrect);
            if (IsPvP && _remote.OtherHasChosen)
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
        _timer.Stop();
        Clear();
        SetHeaderActive(false);
    }

    // ---- the action timer ----

    public void OnRemotePlayerChoseAction() => _timer.Start();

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
        if (_timer.Step(dt) is { } left)
        {
            if (_timerBar != null)
                _timerBar.FillRatio = left;
            if (_questionTimerBar != null)
                _questionTimerBar.FillRatio = left;
            SyncQuestionCountdown();
            return;
        }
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
