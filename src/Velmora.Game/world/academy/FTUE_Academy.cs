using System.Collections;
using System.Globalization;
using Qel.App;
using Qel.Adventure;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Villagers;
using Qel.Zentrel.Client;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Qel.Zentrel.Models.Inventory;
using Qel.Web;

namespace Qel.Overworld;

/// <summary>What the tutorial is doing between two steps, for the developer's advance key and for tests.</summary>
public enum FtueDebugState
{
    Idle = 0,
    InConversation = 1,
    WaitingForPlayer = 2,
    ReadyForAutoAdvance = 3,
    Transitioning = 4,
}

/// <summary>
/// The academy's first-time tutorial: the head teacher's welcome, the controls, meeting a classmate,
/// a first duzaviz, the walk to and the win of a first battle, a coin reward, a school uniform from
/// the shop, the school yard, the view over the town and a last reward. Each step arms or starts the
/// villagers' talks, opens the way on and shows it (markers running ahead, the classmate walking),
/// then marks its flag (some save at once) and moves on. A player who comes back resumes at the
/// first step not done. When every step is done the controller goes and tells the game.
/// </summary>
public sealed partial class FTUE_Academy : Component, IAcademyTutorialRun
{
    public const string FtueHUDVisibilityToken = "FtueHud";
    public const int FtueQuestionId = 485257;

    // The controls help holds the player's input under a token of its own, so a blocking interaction
    // that ends meanwhile cannot release it (and this one cannot release theirs).
    public const string MovementHelpToken = "FtueMovementHelp";

    public const string ArtificialWrongAnswersKey = "artificialWrongAnswersAfterFTUEBattle";

    /// <summary>The holder name under which the tutorial hides the other players while it runs.</summary>
    public const string HideRemotePlayersToken = "FTUE_Academy";

    private InteractionConversation? _pendingConversation;
    private readonly Dictionary<InteractionConversation, (Action Begin, Action<bool> End)> _armed = [];
    private Action? _battleWonRewardCallback;
    private bool _registered;
    private bool _completedOnce;

    /// <summary>A controller is registered in the scene now.</summary>
    public static bool IsActive => AcademyTutorial.IsActive;

    /// <summary>The stored flag says the tutorial is done, or the running one has just finished.</summary>
    public static bool IsComplete => AcademyTutorial.IsComplete;

    /// <summary>Raised once when the controller completes.</summary>
    public static event Action? OnFtueComplete
    {
        add => AcademyTutorial.OnFtueComplete += value;
        remove => AcademyTutorial.OnFtueComplete -= value;
    }

    /// <summary>The checked tutorial data of the scene.</summary>
    public AcademyTutorialContent Content { get; set; } = new();

    /// <summary>The head teacher who welcomes the player.</summary>
    public SimpleNPC? Tuto { get; set; }

    public List<SceneObject> DoorLocks { get; } = [];

    public List<SceneObject> HideOnInit { get; } = [];

    public List<SimplePlayerTrigger> Triggers { get; } = [];

    public Dictionary<string, Xform> Paths { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether the other players are hidden while the tutorial runs (a new child meets only the academy's people).</summary>
    public bool HideRemotePlayers { get; set; } = true;

    public Xform? OverlookPlayerPosition { get; set; }

    public Xform? OverlookCameraTarget { get; set; }

    public Xform? YardCameraTarget { get; set; }

    /// <summary>Whether the classmate's talk in the school yard turns the camera to the yard and back.</summary>
    public bool TransitionSchoolyardCamera { get; set; }

    public float MarkerToPeerTime { get; set; } = 3;
    public float NpcToBattlerTime { get; set; } = 25;
    public float MarkerToBattlerTime { get; set; } = 15;
    public float NpcToStoreTime { get; set; } = 10;
    public float MarkerToStoreTime { get; set; } = 7;
    public float NpcToSchoolyardTime { get; set; } = 10;
    public float MarkerToSchoolyardTime { get; set; } = 7;
    public float NpcToOverlookTime { get; set; } = 10;
    public float MarkerToOverlookTime { get; set; } = 7;

    public QuestVariableKey CurrentState { get; private set; }

    public FtueDebugState DebugState { get; private set; }

    /// <summary>True until the first step change in this scene: only then is the player placed at once for a talk.</summary>
    public bool IsFirstState { get; private set; } = true;

    bool IAcademyTutorialRun.IsComplete => _completedOnce;

    private ushort PeerId => Content.Peer;

    private ushort BattlerId => Content.Battler;

    private ushort ShopKeeperId => Content.ShopKeeper;

    private AcademyTutorialContent.Talks Talk => Content.Conversations;

    // The run's tutorial this controller registered with (named at creation, while the object has its host).
    private AcademyTutorialState? _tutorial;

    // The host whose other players this controller holds hidden, for letting go when it is destroyed.
    private GameHost? _hidingHost;

    protected override void Created()
    {
        _tutorial = AcademyTutorialState.Of(Object.Host);
        if (!_tutorial.Register(this))
        {
            Object.Destroy();
            return;
        }
        _registered = true;
    }

    protected override void Started()
    {
        if (_registered) Run(Begin());
    }

    protected override void Destroyed()
    {
        // A host going away takes its run's hold with it.
        if (_registered && _hidingHost is { IsDisposed: false } host) Qel.Adventure.RemotePlayer.HoldHidden(host, HideRemotePlayersToken, false);
        StopYardCamera();
        StopFollowMarkersQuietly();
        StopListeningForPurchases();
        if (_registered) _tutorial?.Unregister(this);
    }

    private IEnumerator Begin()
    {
        // Held by this controller only: they show again when it goes, the player's own choice untouched.
        if (HideRemotePlayers)
        {
            _hidingHost = Object.Host;
            Qel.Adventure.RemotePlayer.HoldHidden(_hidingHost, HideRemotePlayersToken, true);
        }
        DebugState = FtueDebugState.Idle;
        yield return Wait.Until(() => Tuto.IsAlive());
        // The ways into random battles and minigames wait until the tutorial has shown the first battle.
        HideOnInit.AddRange(Scenes.FindAll<TownBattleButton>().Select(b => b.Object));
        HideOnInit.AddRange(Scenes.FindAll<Qel.Web.TownGamesMenu>().Select(g => g.Object));
        // The other big buttons on the left edge (the maths camp's) go with it.
        HideOnInit.AddRange(Scenes.FindAll<Qel.Velmora.UI.SideButtonRoot>().Select(r => r.Object).Where(o => !HideOnInit.Contains(o)));
        StartState();
    }

    private void StartState()
    {
        var first = FTUE_Variables.For(Object.Host).variables.FirstOrDefault(v => !v.value);
        if (first is null)
        {
            SetCompletionStat();
            OnComplete();
            return;
        }
        Run(StepRoutine((QuestVariableKey)first.key));
    }

    private IEnumerator StepRoutine(QuestVariableKey key)
    {
        if (key == QuestVariableKey.FIRST_STORE_PURCHASE)
        {
            // Back in the middle of the shop: the shop's talk is played again from its start.
            FTUE_Variables.For(Object.Host).SetValue(QuestVariableKey.GO_TO_THE_STORE_CONVERSATION, false);
            FTUE_Variables.For(Object.Host).SaveAll(new Qel.ReferenceCallback<bool>(this, ok =>
                Log.Warning("[FTUE] Found FTUE in problem starting state: the store purchase without the store conversation. Attempt to correct: " + (ok ? "successful" : "unsuccessful"))), e => Log.Error(e));
            key = QuestVariableKey.GO_TO_THE_STORE_CONVERSATION;
        }

        yield return Wait.While(() => LoadingScreen.Of(Object.Host) is { IsFullyVisible: true });
        // The talks place the player and the villagers talk once they stand in the scene.
        yield return Wait.Until(() => Qel.Avatar.LocalPlayer.GetSharedObject() is { Inventory: not null } && VillagerManager.Find() is not null);
        yield return null;
        ToggleObjects(false, HideOnInit);
        ToggleHud(false);
        Tuto?.SetIsInteractionEnabled(false);
        ToggleActivateNPC(PeerId, false);
        ToggleActivateNPC(BattlerId, false);
        ToggleActivateNPC(ShopKeeperId, false);
        OpenWaysBefore(key);
        TellWhyBack(key);
        SetFtueState(key);
    }

    /// <summary>What a child sent back to the academy (a sign-in, a trip on the map) is told.</summary>
    public static readonly Qel.UI.Message BackToTheAcademyMessage = new("Back to School!", "Your first day at the academy is not finished yet. Let's finish it together, then the whole town is yours!");

    // A child whose trip was turned back here hears why, once the tutorial has begun: the first visit
    // after the character creator needs no word.
    private void TellWhyBack(QuestVariableKey key)
    {
        if (_tutorial is not { SentBackToAcademy: true } tutorial) return;
        tutorial.SentBackToAcademy = false;
        if ((int)key > (int)QuestVariableKey.SCHOOL_WELCOME) PopupManager.Of(Object.Host)?.ShowMessage(BackToTheAcademyMessage, null, launchFromMouse: false);
    }

    /// <summary>
    /// The barriers the steps before <paramref name="key"/> opened, opened again for a tutorial
    /// resumed in a new visit: the child can walk to wherever the step leads from wherever they stand.
    /// </summary>
    private void OpenWaysBefore(QuestVariableKey key)
    {
        var open = (int)key > (int)QuestVariableKey.SEEN_SCHOOL_YARD ? 3
            : (int)key > (int)QuestVariableKey.FIRST_BATTLE_WON ? 2
            : (int)key > (int)QuestVariableKey.DUZAVIZ_INTRO ? 1 : 0;
        ToggleObjects(false, DoorLocks.Take(Math.Min(open, RopeBarrierCount)));
    }

    /// <summary>The rope barriers inside the academy; the lock on the gate out comes after them and opens only at the end.</summary>
    public const int RopeBarrierCount = 3;

    public void MarkStepCompleted() => FTUE_Variables.For(Object.Host).SetValue(CurrentState, true);

    public void Save() => FTUE_Variables.For(Object.Host).SaveAll(new Qel.ReferenceCallback<bool>(this, ok =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[FTUE] Quest saved: {0}", ok))), e => Log.Error(e));

    public void CreateContinuePoint()
    {
        MarkStepCompleted();
        Save();
    }

    /// <summary>Moves to the next step of the list on the next update, so the ending step's handler finishes first.</summary>
    public void Progress()
    {
        var list = FTUE_Variables.For(Object.Host).variables;
        var index = list.FindIndex(v => v.key == (int)CurrentState);
        if (index < 0 || index >= list.Count - 1)
        {
            Log.Error("[FTUE] Error retrieving next FTUE state after " + CurrentState);
            return;
        }
        var next = (QuestVariableKey)list[index + 1].key;
        IsFirstState = false;
        DebugState = FtueDebugState.Transitioning;
        GameContext.For(Object.Host).Scheduler.Post(() =>
        {
            if (this.IsAlive()) SetFtueState(next);
        });
    }

    public void SetFtueState(int state) => SetFtueState((QuestVariableKey)state);

    public void SetFtueState(QuestVariableKey state)
    {
        CurrentState = state;
        if ((int)state >= (int)QuestVariableKey.SEEN_SCHOOL_YARD) TurnOnExtraButtonsAfterFirstPurchase();
        switch (state)
        {
            case QuestVariableKey.CHARACTER_CREATED:
                Log.Error("[FTUE] Academy FTUE began without state: CHARACTER_CREATED set. Moving on to next FTUE state.");
                CreateContinuePoint();
                Progress();
                break;
            case QuestVariableKey.SCHOOL_WELCOME:
                DebugState = FtueDebugState.InConversation;
                Conversation(Tuto?.Interaction, Talk.Welcome, true, _ =>
                {
                    MarkStepCompleted();
                    Progress();
                });
                break;
            case QuestVariableKey.MOVEMENT:
                DebugState = FtueDebugState.WaitingForPlayer;
                MovementUITutorial(() =>
                {
                    VidiruzOradorova.Of(Object.Host).TutorialStep("controls_help_completed", null);
                    MarkStepCompleted();
                    Progress();
                });
                break;
            case QuestVariableKey.NPC_INTRO:
                DebugState = FtueDebugState.ReadyForAutoAdvance;
                ToggleActivateNPC(PeerId, true);
                StartFollowMarkers(Path("toPeer"), MarkerToPeerTime);
                var greet = (TownBattleButton.LocalPlayerCollection()?.GetTotalDuzavizsCount() ?? 0) < 1 ? Talk.Greet : Talk.GreetButAlreadyHaveDuzaviz;
                Conversation(GetInteractionConversation(PeerId), greet, false, _ =>
                {
                    MarkStepCompleted();
                    Progress();
                }, () =>
                {
                    DebugState = FtueDebugState.InConversation;
                    StopFollowMarkers();
                });
                break;
            case QuestVariableKey.DUZAVIZ_INTRO:
                EnterDuzavizIntro();
                break;
            case QuestVariableKey.FOLLOW_NPC_TO_STORE:
                DebugState = FtueDebugState.InConversation;
                ToggleObjects(false, DoorLocks.Take(1));
                if (Triggers.FirstOrDefault() is { } trigger)
                {
                    trigger.OnEnter = _ => EnteredBattleTrigger();
                    trigger.Object.SetActive(true);
                    Run(WatchBattlePlace(trigger));
                }
                Conversation(GetInteractionConversation(PeerId), Talk.StoreFollow, true, _ =>
                {
                    DebugState = FtueDebugState.ReadyForAutoAdvance;
                    StartFollowMarkers(Path("battler"), MarkerToBattlerTime);
                    MoveNPC(PeerId, Path("battler"), NpcToBattlerTime, null);
                });
                break;
            case QuestVariableKey.FIRST_BATTLE:
                StopFollowMarkers();
                FirstBattle();
                break;
            case QuestVariableKey.FIRST_BATTLE_WON:
                EnterFirstBattleWon();
                break;
            case QuestVariableKey.GO_TO_THE_STORE_CONVERSATION:
                if (ResolvePurchasingIssues()) break;
                DebugState = FtueDebugState.InConversation;
                ToggleObjects(false, DoorLocks.Take(2));
                Conversation(GetInteractionConversation(BattlerId), Talk.GotoStore, true, _ =>
                {
                    var reward = _battleWonRewardCallback;
                    _battleWonRewardCallback = null;
                    reward?.Invoke();
                    MarkStepCompleted();
                    Progress();
                });
                Tuto?.SetIsInteractionEnabled(true);
                Conversation(Tuto?.Interaction, Talk.GotoStore, false);
                break;
            case QuestVariableKey.FIRST_STORE_PURCHASE:
                EnterStore();
                break;
            case QuestVariableKey.SEEN_SCHOOL_YARD:
                EnterSchoolYard();
                break;
            case QuestVariableKey.SEEN_TOWN_OVERLOOK:
                EnterOverlook();
                break;
            case QuestVariableKey.REWARD:
                DebugState = FtueDebugState.InConversation;
                Conversation(GetInteractionConversation(PeerId), Talk.Reward, true, _ =>
                {
                    DebugState = FtueDebugState.WaitingForPlayer;
                    Reward(Content.RewardCoins, Progress);
                });
                break;
            case QuestVariableKey.FTUE_COMPLETE:
                DebugState = FtueDebugState.Idle;
                CreateContinuePoint();
                Complete();
                VidiruzOradorova.Of(Object.Host).TutorialComplete();
                break;
            default:
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[FTUE] Unexpected FTUE state {0}", (int)state));
                Complete();
                VidiruzOradorova.Of(Object.Host).TutorialComplete();
                break;
        }
    }

    private void EnterDuzavizIntro()
    {
        DebugState = FtueDebugState.InConversation;
        ToggleActivateNPC(PeerId, false);
        var talk = GetInteractionConversation(PeerId);
        if (talk is null) return;
        GetDuzavizTalk(talk, true);
    }

    // The classmate's talk ends with the first duzaviz handed over; when it cannot be (no collection
    // to take it yet) the classmate can be asked again.
    private void GetDuzavizTalk(InteractionConversation talk, bool start)
    {
        Conversation(talk, Talk.GetDuzaviz, start, outcome =>
        {
            if (!outcome || !GiveFirstDuzaviz())
            {
                ToggleActivateNPC(PeerId, true);
                if (outcome) GetDuzavizTalk(talk, false);
                return;
            }
            ToggleActivateNPC(PeerId, false);
            DebugState = FtueDebugState.WaitingForPlayer;
            var last = TownBattleButton.LocalPlayerCollection()?.GetLastDuzavizAdded();
            VidiruzOradorova.Of(Object.Host).TutorialStep("first_duzaviz_received", last?.DuzavizID.ToString(CultureInfo.InvariantCulture));
            void Next()
            {
                CreateContinuePoint();
                Progress();
            }
            if (last is null) Next();
            else PopupManager.Of(Object.Host)?.ShowDuzavizReward(last, Next, launchFromMouse: false);
        });
    }

    /// <summary>A first-stage duzaviz into the player's collection; true when the player has one now.</summary>
    private static bool GiveFirstDuzaviz()
    {
        if (TownBattleButton.LocalPlayerCollection() is not { } local || DuzavizAssetManager.Find()?.World is not { } world) return false;
        if (TownBattleButton.GetStarter(world) is not { } starter) return local.GetTotalDuzavizsCount() > 0;
        return local.AddDuzavizToCollection(starter) != DuzavizCollection.AddFailed || local.GetTotalDuzavizsCount() > 0;
    }

    /// <summary>The player reached the place in front of the first battle.</summary>
    public void EnteredBattleTrigger()
    {
        if (CurrentState != QuestVariableKey.FOLLOW_NPC_TO_STORE) return;
        if (Triggers.FirstOrDefault() is { } trigger) trigger.Object.SetActive(false);
        MarkStepCompleted();
        Progress();
    }

    // The place's enter event is missed by a child who is in it already when it opens, or who is
    // placed into it in the frames after a warp when triggers are not listened to: standing in it
    // counts as well.
    private IEnumerator WatchBattlePlace(SimplePlayerTrigger trigger)
    {
        while (CurrentState == QuestVariableKey.FOLLOW_NPC_TO_STORE && trigger.IsAlive() && trigger.Object.IsActive)
        {
            if (DebugState == FtueDebugState.ReadyForAutoAdvance && Qel.Avatar.LocalPlayer.GetSharedObject() is { } player
                && trigger.Object.Get<global::Velmora.Engine.Physics.BoxShape>() is { } box && Inside(player.Object.Xform.Position, trigger.Object.Xform.Position, box.Size))
            {
                EnteredBattleTrigger();
                yield break;
            }
            yield return null;
        }
    }

    private static bool Inside(System.Numerics.Vector3 point, System.Numerics.Vector3 centre, System.Numerics.Vector3 size) =>
        MathF.Abs(point.X - centre.X) <= size.X / 2 && MathF.Abs(point.Z - centre.Z) <= size.Z / 2;

    private void FirstBattle()
    {
        var session = PlatformConnection.Of(Object.Host)?.Client?.Store.SessionData;
        var started = session?.GetBool(UserSessionData.FtueBattleStarted, false) ?? false;
        var manager = Scenes.FindAll<BattleManager>().FirstOrDefault();
        if (started && manager is { PlayerWonLastBattle: true })
        {
            VidiruzOradorova.Of(Object.Host).TutorialStep("battle_won", null);
            CreateContinuePoint();
            Progress();
            return;
        }
        DebugState = FtueDebugState.InConversation;
        if (!started)
        {
            session?.SetBool(UserSessionData.FtueBattleStarted, true);
            VidiruzOradorova.Of(Object.Host).TutorialStep("battle_started", null);
            // The first battle's first question is an easy one every child can answer.
            QuestionDisplayRecovery.Of(Object.Host)?.Display?.SetNextQuestionId(FtueQuestionId);
            // The battle itself runs through the battler's talk and job; back from it, this step runs again.
            Conversation(GetInteractionConversation(BattlerId), Talk.Battler, true, BattlerAnswered);
            return;
        }
        if (manager is null)
        {
            // Started in an earlier visit whose battle never came back here (the game closed): the
            // battler asks again, so the tutorial is never left without a way on.
            Log.Warning("[FTUE] The first battle was started but no battle came back; the battler asks again.");
            Conversation(GetInteractionConversation(BattlerId), Talk.Battler, true, BattlerAnswered);
            return;
        }
        VidiruzOradorova.Of(Object.Host).TutorialStep("battle_lost", null);
        // "Talk to me when you want to try again": the battler can be talked to, and asks again.
        Conversation(GetInteractionConversation(BattlerId), Talk.BattleLoss, true, _ =>
        {
            DebugState = FtueDebugState.ReadyForAutoAdvance;
            ToggleActivateNPC(BattlerId, true);
            Conversation(GetInteractionConversation(BattlerId), Talk.Battler, false, BattlerAnswered);
        });
    }

    // A "not yet" to the battler's challenge leaves the challenge armed: walking up and talking to the
    // battler asks it again. A "yes" starts the battle.
    private void BattlerAnswered(bool yes)
    {
        if (yes) return;
        DebugState = FtueDebugState.ReadyForAutoAdvance;
        ToggleActivateNPC(BattlerId, true);
    }

    private void EnterFirstBattleWon()
    {
        DebugState = FtueDebugState.InConversation;
        VillagerManager.Find()?.GetVillagerById(BattlerId)?.AssignJob(Content.BattlerNewJob, null);
        Conversation(GetInteractionConversation(BattlerId), Talk.BattleWon, true, _ =>
        {
            // The tutorial's reward is one the service grants once, from its own table.
            using var source = Qel.Zentrel.Client.AwardSource.Naming(TutorialRewardSource);
            var levels = PlayerLevelController.Of(Object.Host);
            void Paid(bool paid, Action? continuation)
            {
                if (!this.IsAlive()) return;
                // The step is saved as done only once its coins are paid: a child who leaves during
                // the battler's talk (or whose payment did not go through) hears it again next time
                // and is paid then, instead of coming back past it with nothing.
                if (paid) CreateContinuePoint();
                else Log.Warning("[FTUE] The first battle's reward was not paid; the battler's talk comes again on the next visit.");
                _battleWonRewardCallback = continuation;
                Progress();
            }
            if (levels is null) Paid(false, null);
            else levels.AwardFirstBattle(500, TransactionContexts.QUEST_REWARD, Paid);
        });
        AddArtificialAnswers();
    }

    /// <summary>
    /// After the first win the learner's tracker hears a few wrong answers, then right ones up to the
    /// tracked count, so a learning suggestion comes up early. The count is the remote configuration's.
    /// </summary>
    private static void AddArtificialAnswers()
    {
        var n = RemoteConfigManager.GetInt(ArtificialWrongAnswersKey, 3);
        if (n < 1 || SharedObjectManager.GetSharedObject<Qel.Web.QuestionDisplayRecovery>(Qel.Web.QuestionDisplayRecovery.SharedKey)?.SuccessRate is not { } tracker) return;
        tracker.ResetQuestionSuccessRateTracking();
        tracker.OnQuestionSessionWithoutQuestionDisplayEnded(ArtificialAnswers(n, Qel.Web.QuestionSuccessRateTracker.QuestionSuccessTrackCount));
    }

    /// <summary><paramref name="wrong"/> wrong answers, then right ones until <paramref name="tracked"/> are listed.</summary>
    public static List<bool> ArtificialAnswers(int wrong, int tracked)
    {
        var list = new List<bool>();
        for (var i = 0; i < wrong; i++) list.Add(false);
        while (list.Count < tracked) list.Add(true);
        return list;
    }

    /// <summary>
    /// A player who owns a uniform already skips the shop step (marked and saved); otherwise one with
    /// fewer than 500 coins is topped up to 500, so the first purchase is always affordable.
    /// </summary>
    public bool ResolvePurchasingIssues()
    {
        var inventory = Qel.Avatar.LocalPlayer.GetSharedObject()?.Inventory;
        var uniforms = SchoolUniforms();
        if (inventory is not null && uniforms.Any(inventory.Contains))
        {
            CreateContinuePoint();
            Progress();
            return true;
        }
        var coins = PlatformConnection.GatewayOf(Object.Host).GetCoins();
        using var source = Qel.Zentrel.Client.AwardSource.Naming(TutorialRewardSource);
        if (coins < 500)
            PlatformConnection.GatewayOf(Object.Host).AdjustCoins(500 - coins, total =>
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[FTUE] Adjusted player coins to allow first purchase. {0} -> {1}", coins, total)),
                _ => Log.Error(string.Format(CultureInfo.InvariantCulture, "[FTUE] Could not adjust player coins to allow first purchase. {0}", coins)));
        return false;
    }

    /// <summary>The item kinds that count as the school uniform (the item catalogue's list).</summary>
    public static IReadOnlyList<ItemType> SchoolUniforms() =>
        InventoryAssetManager.AllItems?.SchoolUniforms.Where(a => a is not null).Select(a => a!.ItemType).ToList() ?? [];

    private void EnterSchoolYard()
    {
        DebugState = FtueDebugState.InConversation;
        ToggleActivateNPC(PeerId, false);
        ToggleObjects(false, DoorLocks.Take(2));
        StopListeningForPurchases();
        Tuto?.SetIsInteractionEnabled(true);
        Conversation(Tuto?.Interaction, Talk.GotoSchoolyard, false);
        var yard = Path("schoolyard");
        if (yard is not null && VillagerManager.Find()?.GetVillagerById(PeerId) is { } peer && yard.ChildCount > 0)
            Move(peer.Object.Xform, yard.Child(0), 0, null);
        Conversation(GetInteractionConversation(PeerId), Talk.SchoolFollow, true, _ =>
        {
            DebugState = FtueDebugState.ReadyForAutoAdvance;
            ToggleObjects(false, DoorLocks.Skip(2).Take(1));
            StartFollowMarkers(yard, MarkerToSchoolyardTime);
            WalkPeerThen(yard, NpcToSchoolyardTime, () =>
            {
                FinishWalkToSchoolyard();
                ListenForYardCamera();
                Conversation(GetInteractionConversation(PeerId), Talk.SchoolExplained, false, _ =>
                {
                    VidiruzOradorova.Of(Object.Host).TutorialStep("schoolyard_introduced", null);
                    MarkStepCompleted();
                    Progress();
                }, () =>
                {
                    DebugState = FtueDebugState.InConversation;
                    StopFollowMarkers();
                });
            });
        });
    }

    private void EnterOverlook()
    {
        DebugState = FtueDebugState.ReadyForAutoAdvance;
        StopYardCamera();
        ToggleActivateNPC(PeerId, false);
        var path = Path("overlook");
        StartFollowMarkers(path, MarkerToOverlookTime);
        WalkPeerThen(path, NpcToOverlookTime, () =>
        {
            FinishWalkToOverlook();
            if (GetInteractionConversation(PeerId) is not { } talk) return;
            talk.PlayerPositionOverride = OverlookPlayerPosition;
            talk.CameraTargetOverride = OverlookCameraTarget;
            Conversation(talk, Talk.OverlookFollow, false, _ =>
            {
                talk.PlayerPositionOverride = null;
                talk.CameraTargetOverride = null;
                VidiruzOradorova.Of(Object.Host).TutorialStep("overlook_introduced", null);
                MarkStepCompleted();
                Progress();
            }, () =>
            {
                DebugState = FtueDebugState.InConversation;
                StopFollowMarkers();
            });
        });
    }

    /// <summary>
    /// Walks the classmate along <paramref name="path"/> and runs <paramref name="arrived"/> once: when
    /// the walk ends, or when its time is up whatever became of the walk on the way, so the talk
    /// waiting at the end of the path is always armed. Nothing runs once the tutorial has gone on.
    /// </summary>
    private void WalkPeerThen(Xform? path, float time, Action arrived)
    {
        var step = CurrentState;
        var done = false;
        void Once()
        {
            if (done || !this.IsAlive() || CurrentState != step) return;
            done = true;
            arrived();
        }
        MoveNPC(PeerId, path, time, Once);
        After(time + 0.5f, Once);
    }

    /// <summary>
    /// Arms (or, with <paramref name="start"/>, starts at once) the tutorial's talk on an interaction:
    /// whichever way the talk begins, this conversation plays. A false outcome keeps listening, so the
    /// step goes on at the next end of that villager's talk.
    /// </summary>
    public void Conversation(InteractionConversation? interaction, ushort conversationId, bool start, Action<bool>? onComplete = null, Action? onStart = null)
    {
        if (interaction is null) return;
        Action begin = () => { };
        Action<bool> end = _ => { };
        // A talk armed for one step does nothing once the tutorial has gone on: a listener left from
        // an unfinished talk must not end a later step as well.
        var step = CurrentState;
        begin = () =>
        {
            if (CurrentState != step)
            {
                Disarm(interaction, begin, end);
                return;
            }
            onStart?.Invoke();
            interaction.NextConversation = conversationId;
        };
        end = outcome =>
        {
            if (CurrentState != step || !this.IsAlive())
            {
                Disarm(interaction, begin, end);
                return;
            }
            if (_pendingConversation == interaction) _pendingConversation = null;
            if (outcome) Disarm(interaction, begin, end);
            // A talk that ended without its outcome (a "no", a talk cut short) stays armed, so the
            // same talk plays when the child talks to that villager again.
            else _pendingConversation = interaction;
            onComplete?.Invoke(outcome);
        };
        // One tutorial talk per villager at a time: a new one takes the place of one still armed there.
        if (_armed.Remove(interaction, out var earlier))
        {
            interaction.OnConversationBegin -= earlier.Begin;
            interaction.OnConversationEnd -= earlier.End;
        }
        _armed[interaction] = (begin, end);
        interaction.OnConversationBegin += begin;
        interaction.OnConversationEnd += end;
        if (start) Run(StartWhenFree(interaction, IsFirstState));
        else _pendingConversation = interaction;
    }

    private void Disarm(InteractionConversation interaction, Action begin, Action<bool> end)
    {
        interaction.OnConversationBegin -= begin;
        interaction.OnConversationEnd -= end;
        if (_armed.TryGetValue(interaction, out var armed) && armed.Begin == begin) _armed.Remove(interaction);
    }

    // Another talk or a closing window may still hold the blocking interactions for a moment: the
    // talk starts as soon as they are free, so a step never waits for a start that was refused.
    private static IEnumerator StartWhenFree(InteractionConversation interaction, bool forceWarp)
    {
        yield return Wait.Until(() => !interaction.IsAlive() || (!BlockingInteraction.AnyExistingInteractions && !Scenes.FindAll<Popup>().Any(p => p.IsEnabledInTree)));
        if (!interaction.IsAlive()) yield break;
        interaction.ForceWarpPlayer = forceWarp;
        interaction.Interact(true);
        interaction.ForceWarpPlayer = false;
    }

    public InteractionConversation? GetInteractionConversation(ushort villagerId) =>
        VillagerManager.Find()?.GetVillagerById(villagerId)?.Object.Get<InteractionConversation>();

    /// <summary>Makes a villager talkable by walking up (or not), through its talking range.</summary>
    public static void ToggleActivateNPC(ushort villagerId, bool active)
    {
        if (VillagerManager.Find()?.GetVillagerById(villagerId) is not { } villager) return;
        if (villager.Object.FindInChildren<InteractionRelay>(true)?.Object.Get<global::Velmora.Engine.Physics.Shape>() is { } range) range.IsEnabled = active;
    }

    public static void ToggleObjects(bool show, IEnumerable<SceneObject?> objects)
    {
        foreach (var o in objects)
            if (o.IsAlive()) o!.SetActive(show);
    }

    public static void ToggleHud(bool show)
    {
        AdventureHUD.SetTopLeftHudDisabled(!show, FtueHUDVisibilityToken);
        if (show) DuzavizHUD.ShowHiddenHudItems();
        else DuzavizHUD.HideOtherHudItems([DuzavizHUDItemType.Options]);
    }

    public static void TurnOnExtraButtonsAfterFirstPurchase()
    {
        DuzavizHUD.ShowHiddenHudItems();
        DuzavizHUD.HideOtherHudItems([DuzavizHUDItemType.Options, DuzavizHUDItemType.Inventory, DuzavizHUDItemType.Emote]);
    }

    /// <summary>The controls help over a still player; the player walks again when it closes.</summary>
    public void MovementUITutorial(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var input = CharacterInput.Of(Object.Host);
        input.Disable(true, MovementHelpToken);
        PopupManager.Of(Object.Host)?.ShowControlsHelp(() =>
        {
            input.Disable(false, MovementHelpToken);
            if (this.IsAlive()) onComplete();
        }, launchFromMouse: false);
    }

    /// <summary>The award source of the tutorial's coins: a reward the service grants once per player.</summary>
    public const string TutorialRewardSource = "reward:tutorial";

    /// <summary>
    /// Pays <paramref name="coins"/> and shows them; the confirmation goes on. The step is saved as
    /// done once the service has paid, so a child who leaves before is paid on the next visit; a
    /// payment the service refuses (already granted, out of reach) is logged and the tutorial goes on
    /// rather than stopping at its last talk.
    /// </summary>
    public void Reward(int coins, Action onComplete)
    {
        using var source = Qel.Zentrel.Client.AwardSource.Naming(TutorialRewardSource);
        PlatformConnection.GatewayOf(Object.Host).AdjustCoins(coins, new Qel.ReferenceCallback<int>(this, total =>
        {
            CreateContinuePoint();
            VidiruzOradorova.Of(Object.Host).InventoryCoinsAwarded(coins, total, TransactionContexts.QUEST_REWARD);
            PopupManager.Of(Object.Host)?.ShowCoinReward(coins, onComplete, launchFromMouse: false);
        }), e =>
        {
            Log.Error("[FTUE] The tutorial's reward was not paid: " + e);
            if (!this.IsAlive()) return;
            CreateContinuePoint();
            onComplete();
        });
    }

    public void Complete()
    {
        SetCompletionStat();
        ToggleObjects(true, HideOnInit);
        // The barriers guided the first visit only; the academy is open from now on.
        ToggleObjects(false, DoorLocks);
        ToggleHud(true);
        OnComplete();
    }

    // Set, not added to: a tutorial finished again (a second device, a repaired state) still reads 1.
    private void SetCompletionStat()
    {
        if (Content.CompletionStat.Length == 0) return;
        if (CompletionStatId(Object.Host, Content.CompletionStat) is not { } id)
        {
            Log.Error("[FTUE] The completion statistic \"" + Content.CompletionStat + "\" is not in the progress catalogue; it is not set.");
            return;
        }
        PlayerStatsManager.Of(Object.Host)?.AdjustAbsolute(id, 1);
    }

    /// <summary>The id of a statistic of the run's progress catalogue, by name; none before the catalogue is read or for a name it lacks.</summary>
    public static PlayerStatId? CompletionStatId(GameHost host, string name) =>
        ProgressCatalogue.AppliedOf(host)?.Stats.TryGetValue(name, out var id) == true ? id : null;

    private void OnComplete()
    {
        _completedOnce = true;
        StopFollowMarkersQuietly();
        // The guide and the markers go with the controller; the villagers stay at their spots.
        Object.Destroy();
        _tutorial?.RaiseComplete();
    }

    private Xform? Path(string name) => Paths.GetValueOrDefault(name);
}
