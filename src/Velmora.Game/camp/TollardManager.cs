using System.Globalization;
using Qel.App;
using Qel.Core;
using Qel.Core.Assertions;
using Qel.Core.Vorn;
using Qel.Fluency;
using Qel.Web.Fluency;
using Qel.Zentrel.Models;
using Velmora.Engine;

namespace Qel.Tollard;

/// <summary>How the camp's teacher is found at entry.</summary>
public enum InstructorChoiceKind
{
    /// <summary>No teacher at all: the camp cannot be played.</summary>
    NoAccess,

    /// <summary>One teacher decided; the self-focus screen first when the child is their own teacher for the first time.</summary>
    Take,

    /// <summary>Several teachers: the child picks one on the teacher-select screen.</summary>
    TeacherSelect,
}

/// <summary>The outcome of the teacher choice: who, or which list the child picks from.</summary>
public sealed record InstructorChoice(InstructorChoiceKind Kind, string? InstructorId, bool ShowSelfFocus, FluencyFocusList? List, bool UsedAssignmentInstructor);

/// <summary>
/// The maths camp's spine, kept for the whole run once its bootstrap scene loaded: at each entry it
/// finds the child's teacher (instructor), sets the fluency kit and the in-app player up once, loads the
/// camp record and lets the kit's first game type pick the camp scene; it relays every game start and
/// every progress change to the camp's scenes and pays the rounds' coins through the service.
/// </summary>
public sealed class TollardManager : LastingSingleton<TollardManager>
{
    public const string TollardHUDVisibilityToken = "TollardHud";
    public const string cMOVEMENT_TUTORIAL_STAT_KEY = CampData.TollardMovementTutorial;
    public const string MessageTitle = "Math Tollard Message";
    public const string ErrorLoadingMessage = "Error loading\nMath Tollard\n\nLoading Velmora";
    public const string NoAccessMessage = "You do not have access to\nMath Tollard\n\nLoading Velmora";

    public static readonly GameType SupportedGameTypes = GameType.TYPING | GameType.ASSESS | GameType.ESTABLISH | GameType.PRACTICE;

    private sealed class RunState
    {
        public VelmoraScene LoadingRequestScene = VelmoraScene.None;
        public string? AssignmentSelectedInstructorId;
    }

    private readonly List<Func<GameType, bool>> _gameStartHandlers = [];
    private long _skipActivityHotkeyFrame = -1;
    private LocalCampData? _localCampData;

    /// <summary>The session and game calls; the gateway's unless a test set its own before the manager was made.</summary>
    public ITollardCalls Calls { get; set; } = new GatewayTollardCalls();

    /// <summary>A developer setting: 0 or more replaces the teacher list by that many made-up teachers.</summary>
    public int ForceTeacherSelectCount { get; set; } = -1;

    public GameType CurrentGameType { get; private set; } = GameType.NONE;

    /// <summary>How many entries ran (a later bootstrap load enters again through the live manager).</summary>
    public int Entries { get; private set; }

    /// <summary>The screen shown while the child chooses (teacher select or self focus), if any.</summary>
    public Component? ChoiceScreen { get; private set; }

    public event Action? OnFluencyProgressChanged;

    /// <summary>Raised with the failure's text when the fluency service could not be reached; the camp's scenes tell the child.</summary>
    public event Action<string>? OnFluencyFailed;

    /// <summary>The last failure of the fluency chain this visit, or null.</summary>
    public string? FluencyFailure { get; private set; }

    public CampData? CampData => _localCampData?.CampData;

    public float CurrentFluencyProgress => EmbeddedFluencyPlayer.GetProgressPercentage(Object.Host);

    public bool IsFirstTime => !Calls.HasAssessedFacts;

    public bool IsInTollard => IsTollardScene(Calls.ActiveScene);

    public bool HasShownMovementTutorial
    {
        get => CampData?.GetBool(cMOVEMENT_TUTORIAL_STAT_KEY, false) ?? false;
        set => CampData?.SetBool(cMOVEMENT_TUTORIAL_STAT_KEY, value);
    }

    /// <summary>True for the camp's scenes: welcome, site, bootstrap and practice.</summary>
    public static bool IsTollardScene(VelmoraScene scene) => VelmoraScenes.IsCampScene(scene);

    /// <summary>The camp scene the last <see cref="LoadTollardScene"/> asked for, until the next entry takes it.</summary>
    public static VelmoraScene LoadingRequestSceneOf(GameHost host) => Run(host).LoadingRequestScene;

    /// <summary>
    /// Goes to a camp scene: from inside the camp the scene itself, from anywhere else the camp's
    /// bootstrap, whose manager then decides where the child goes.
    /// </summary>
    public static void LoadTollardScene(GameHost host, ITollardCalls calls, VelmoraScene scene, Action? onSceneChanged = null)
    {
        ArgumentNullException.ThrowIfNull(calls);
        Assert.IsTrue(IsTollardScene(scene), "LoadTollardScene with a scene outside the camp: " + scene);
        Run(host).LoadingRequestScene = scene;
        calls.LoadScene(IsTollardScene(calls.ActiveScene) ? scene : VelmoraScene.TollardBootstrap, onSceneChanged);
    }

    /// <summary>Whether the child has a teacher (or a focus of their own) to follow in the camp.</summary>
    public static bool HasAccessToTollard(ITollardCalls calls) => calls?.FocusList?.Entries is { Length: > 0 };

    /// <summary>The assignment screens name the teacher of a camp assignment; the next entry takes it if it is one of the child's teachers.</summary>
    public static void SetAssignmentSelectedInstructorId(GameHost host, string? id) => Run(host).AssignmentSelectedInstructorId = id;

    public static string? AssignmentSelectedInstructorIdOf(GameHost host) => Run(host).AssignmentSelectedInstructorId;

    /// <summary>
    /// The teacher choice, first rule that decides: no entry, exactly one entry, the web page's
    /// teacher, the assignment's teacher (only one of the list's), else, after dropping the child's
    /// own entry from a longer list, the same rules again or the teacher-select screen.
    /// </summary>
    public static InstructorChoice SelectInstructorFromFocusList(FluencyFocusList? list, string userId, string? webPageInstructorId, string? assignmentInstructorId, bool selfFocusSetByHand)
    {
        var usedAssignment = false;
        while (true)
        {
            var entries = list?.Entries?.Where(e => e is not null).ToArray() ?? [];
            if (entries.Length == 0) return new(InstructorChoiceKind.NoAccess, null, false, list, usedAssignment);
            if (entries.Length == 1)
            {
                var id = entries[0].InstructorUser?.Id;
                return new(InstructorChoiceKind.Take, id, !selfFocusSetByHand && id == userId, list, usedAssignment);
            }

            if (!string.IsNullOrEmpty(webPageInstructorId) && entries.Any(e => e.InstructorUser?.Id == webPageInstructorId))
            {
                return new(InstructorChoiceKind.Take, webPageInstructorId, false, list, usedAssignment);
            }

            if (!string.IsNullOrEmpty(assignmentInstructorId))
            {
                usedAssignment = true;
                // Only a teacher of the child's own list: an id from elsewhere never becomes the instructor.
                if (entries.Any(e => e.InstructorUser?.Id == assignmentInstructorId)) return new(InstructorChoiceKind.Take, assignmentInstructorId, false, list, usedAssignment);
                Log.Warning("[Tollard] The assignment's teacher is not one of the child's teachers; the choice goes on without it");
                assignmentInstructorId = null;
            }

            var others = entries.Where(e => e.InstructorUser?.Id != userId).ToArray();
            if (others.Length == entries.Length) return new(InstructorChoiceKind.TeacherSelect, null, false, list, usedAssignment);
            list = new FluencyFocusList { Entries = others, PageNumber = 1, TotalPages = 1, TotalEntries = others.Length, PageSize = others.Length };
        }
    }

    /// <summary>The focus list, or the developer's made-up list of <see cref="ForceTeacherSelectCount"/> teachers.</summary>
    public FluencyFocusList? Debug_GetFluencyFocusList(FluencyFocusList? list)
    {
        if (!Qel.App.AppInfo.IsDebugWindowAvailable || ForceTeacherSelectCount < 0 || list?.Entries is not { Length: > 0 }) return list;
        var entries = list.Entries;
        var first = entries[0].InstructorUser;
        var made = Enumerable.Range(0, ForceTeacherSelectCount).Select(i => new FluencyFocus
        {
            Focus = (FluencyFocusType)Object.Host.Random.NextBelow(6),
            InstructorUser = new InstructorUser { FirstName = "Test", LastName = string.Create(CultureInfo.InvariantCulture, $"Teacher {i}"), Id = first?.Id, HeadshotImageUrl = first?.HeadshotImageUrl },
        }).ToArray();
        return new FluencyFocusList { Entries = made, PageNumber = 1, TotalPages = 1, TotalEntries = made.Length, PageSize = made.Length };
    }

    private Pyramid.FluencyDataPyramid? _pyramid;

    /// <summary>The fact pyramid of the scene, made the first time it is shown there.</summary>
    public Pyramid.FluencyDataPyramid? UserDataPyramid => _pyramid is { } p && p.IsAlive() ? p : null;

    /// <summary>Shows the fact pyramid of the child's focus; <paramref name="onClose"/> hears it close.</summary>
    public void ShowUserDataPyramid(Action? onClose)
    {
        if (UserDataPyramid is not { } pyramid)
        {
            pyramid = Pyramid.FluencyDataPyramid.Build();
            _pyramid = pyramid;
        }

        pyramid.Show(onClose);
    }

    public void HideUserDataPyramid() => UserDataPyramid?.Hide();

    /// <summary>Adds a one-shot handler of the next game start; one that returns false stays for the next.</summary>
    public void AddGameStartHandler(Func<GameType, bool> handler) => _gameStartHandlers.Add(handler);

    public void RemoveGameStartHandler(Func<GameType, bool> handler) => _gameStartHandlers.Remove(handler);

    public int GameStartHandlerCount => _gameStartHandlers.Count;

    /// <summary>How many activities the service started this run (a scene waits for the next one by it).</summary>
    public int GameStartCount { get; private set; }

    /// <summary>Pays (or with a negative value takes) coins on the service, naming the source the service checks; 0 sends nothing.</summary>
    public void AdjustCoins(int coins, string? source, Action<int>? done = null)
    {
        if (coins == 0) return;
        Calls.AdjustCoins(coins, source, balance =>
        {
            if (!this.IsAlive()) return;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Tollard] New Coins: {0}", balance));
            done?.Invoke(balance);
        }, error => Log.Error(error));
    }

    /// <summary>True in the frame a skip was asked for, or (developer builds only) when the skip's developer key went down.</summary>
    public bool Debug_IsSkipActivityHotkey() =>
        Qel.App.AppInfo.IsDebugWindowAvailable && (_skipActivityHotkeyFrame == Clock.Frame || DeveloperKeys.Of(Object.Host).Pressed(DeveloperKeys.CampSkipActivity));

    public void Debug_SetSkipActivityHotkey()
    {
        if (Qel.App.AppInfo.IsDebugWindowAvailable) _skipActivityHotkeyFrame = Clock.Frame + 1;
    }

    /// <summary>Deletes the child's fluency data on a development service and starts again at the welcome.</summary>
    public void Debug_ResetAllProgress()
    {
        if (!Qel.App.AppInfo.IsDebugWindowAvailable) return;
        HasShownMovementTutorial = false;
        Calls.DeleteAllFluencyData(this, message =>
        {
            Log.Info(message ?? "");
            EmbeddedFluencyPlayer.RestartSession_DEBUG(Object.Host);
        }, error => Log.Error(error));
    }

    // ---- developer shortcuts (a development build only) ----

    public const string StartAtSceneToken = "Debug_StartTollardAtScene";
    public const string SubmitAllFactsToken = "Debug_SubmitAllFacts";

    private DateTime DebugStart => Object.Host.WallClock.GetUtcNow().UtcDateTime.AddMilliseconds(-1000);

    /// <summary>
    /// Moves the fluency service past the current activity with made-up answers (one unanswered fact of
    /// an assessment or establish round, the typing step's required numbers); <paramref name="onDone"/>
    /// hears the next activity start.
    /// </summary>
    public void Debug_AdvancePhase(Action? onDone = null)
    {
        if (!Qel.App.AppInfo.IsDebugWindowAvailable) return;
        if (onDone is not null)
        {
            AddGameStartHandler(_ =>
            {
                onDone();
                return true;
            });
        }

        var kit = FluencyKit.Of(Object.Host);
        switch (CurrentGameType)
        {
            case GameType.ASSESS or GameType.ESTABLISH:
                var first = CurrentGameType == GameType.ASSESS ? kit.GetStartData<AssessData>()?.facts : kit.GetStartData<EstablishData>()?.facts;
                if (first is [var fact, ..]) kit.AddResult(fact.a, fact.b, fact.Operation, null, DebugStart, 1000);
                kit.SendResults();
                break;
            case GameType.TYPING:
                var typing = kit.GetStartData<TypingData>();
                for (var i = 0; i < (typing?.minCorrect ?? 0); i++) kit.AddResult(i, i, FluencyFactOperation.MATCH, i, DebugStart, 1000);
                kit.SendResults();
                break;
            default:
                Assert.Unimplemented("Debug_AdvancePhase for " + CurrentGameType);
                break;
        }
    }

    /// <summary>
    /// Plays on, advancing past activities, until one that plays in <paramref name="scene"/> starts (the
    /// welcome for the typing step, the site for the rest), with the fluency progress started afresh.
    /// </summary>
    public void Debug_StartTollardAtScene(VelmoraScene scene)
    {
        if (!Qel.App.AppInfo.IsDebugWindowAvailable) return;
        var loading = LoadingScreen.Of(Object.Host);
        loading?.RegisterLoadingToken(StartAtSceneToken);
        AddGameStartHandler(type =>
        {
            var here = (scene, type) switch
            {
                (VelmoraScene.TollardSiteScene, not GameType.TYPING) or (VelmoraScene.TollardWelcomeScene, GameType.TYPING) => true,
                (VelmoraScene.TollardSiteScene or VelmoraScene.TollardWelcomeScene, _) => false,
                _ => Unknown(),
            };
            if (!here)
            {
                Debug_AdvancePhase();
                return false;
            }

            loading?.UnregisterLoadingToken(StartAtSceneToken);
            Calls.LoadScene(scene, null);
            return true;
        });
        EmbeddedFluencyPlayer.RestartSession_DEBUG(Object.Host);

        bool Unknown()
        {
            Assert.Unimplemented("Debug_StartTollardAtScene " + scene);
            return false;
        }
    }

    /// <summary>
    /// Answers every fact of the camp's range at once (right, or wrong three times over), then starts
    /// again at the welcome, so the pyramid and the rounds can be seen with a whole range done.
    /// </summary>
    public void Debug_SubmitAllFacts(bool correct)
    {
        if (!Qel.App.AppInfo.IsDebugWindowAvailable) return;
        var loading = LoadingScreen.Of(Object.Host);
        loading?.RegisterLoadingToken(SubmitAllFactsToken);
        var kit = FluencyKit.Of(Object.Host);
        foreach (var (a, b, op, answer) in AllFacts())
        {
            for (var i = 0; i < (correct ? 1 : 3); i++) kit.AddResult(a, b, op, correct ? answer : 101, DebugStart, 1000);
        }

        AddGameStartHandler(_ =>
        {
            Debug_StartTollardAtScene(VelmoraScene.TollardWelcomeScene);
            loading?.UnregisterLoadingToken(SubmitAllFactsToken);
            return true;
        });
        kit.SendResults();
    }

    /// <summary>Every fact of the camp: sums and differences to 10 + 10, products and quotients to 12 × 12, each family's turned-round facts too.</summary>
    public static IEnumerable<(int A, int B, FluencyFactOperation Op, int Answer)> AllFacts()
    {
        for (var a = 0; a <= 10; a++)
        {
            for (var b = a; b <= 10; b++)
            {
                yield return (a, b, FluencyFactOperation.ADD, a + b);
                yield return (a + b, a, FluencyFactOperation.SUB, b);
                if (b <= a) continue;
                yield return (b, a, FluencyFactOperation.ADD, a + b);
                yield return (a + b, b, FluencyFactOperation.SUB, a);
            }
        }

        for (var a = 0; a <= 12; a++)
        {
            for (var b = a; b <= 12; b++)
            {
                yield return (a, b, FluencyFactOperation.MUL, a * b);
                if (a > 0) yield return (a * b, a, FluencyFactOperation.DIV, b);
                if (b <= a) continue;
                yield return (b, a, FluencyFactOperation.MUL, a * b);
                yield return (a * b, b, FluencyFactOperation.DIV, a);
            }
        }
    }

    /// <summary>Where the camp record is kept; the session's camp client unless a test set its own before the first frame.</summary>
    public ICampRecordStore? CampStore { get; set; }

    // The first entry waits for the first frame, so whoever made the manager can hand it its calls first.
    protected override void Started()
    {
        if (!IsInstance) return;
        _localCampData = new LocalCampData(CampStore ?? new PlatformCampRecordStore(this));
        // The fact statuses fill the fluency client's cache behind IsFirstTime; a failure is logged and the entry goes on.
        Calls.LoadFactStatuses(this, InitializeSDKOrEnterTollard);
    }

    protected override void Released() => _localCampData?.Flush();

    /// <summary>Runs an entry again (the bootstrap scene was loaded once more).</summary>
    public void Reenter()
    {
        if (_localCampData is not null) InitializeSDKOrEnterTollard();
    }

    protected override void LateTick() => _localCampData?.Tick(Clock.RealDelta);

    protected override void Disabled() => _localCampData?.Flush();

    private void InitializeSDKOrEnterTollard()
    {
        if (!this.IsAlive()) return;
        Entries++;
        if (Calls.HasValidInstructor) EnterTollard();
        else ChooseTollardTeacher();
    }

    private void ChooseTollardTeacher()
    {
        Log.Info("[Tollard] ChooseTollardTeacher");
        if (!HasAccessToTollard(Calls))
        {
            ErrorLoadingMathTollard(ErrorLoadingMessage);
            return;
        }

        var run = Run(Object.Host);
        var choice = SelectInstructorFromFocusList(Debug_GetFluencyFocusList(Calls.FocusList), Calls.UserId, Calls.WebPageInstructorId, run.AssignmentSelectedInstructorId, Calls.SelfFocusSetByHand);
        if (choice.UsedAssignmentInstructor) run.AssignmentSelectedInstructorId = null;
        switch (choice.Kind)
        {
            case InstructorChoiceKind.NoAccess:
                ErrorLoadingMathTollard(NoAccessMessage);
                break;
            case InstructorChoiceKind.Take:
                Calls.SetInstructor(choice.InstructorId);
                if (choice.ShowSelfFocus) ChoiceScreen = UI.TollardSelfFocusDisplay.Build(Object.Host, Calls, InitializeTollard);
                else InitializeTollard();
                break;
            default:
                ChoiceScreen = TollardTeacherSelect.Build(Object.Host, choice.List!, Calls, InitializeTollard);
                break;
        }
    }

    private void ErrorLoadingMathTollard(string message)
    {
        Log.Warning("[Tollard] " + message);
        Calls.ShowCriticalMessage(MessageTitle, message, "OK", Calls.LeaveForStartScene);
    }

    private void InitializeTollard()
    {
        ChoiceScreen = null;
        if (!this.IsAlive()) return;
        Assert.IsTrue(Calls.HasValidInstructor, "The camp starts without an instructor");
        SetupFluencySDK();
        EnterTollard();
    }

    private void SetupFluencySDK()
    {
        EmbeddedFluencyPlayer.Init(Object.Host, new FluencyNetwork(Object.Host), FluencyProgressCallback, FluencyFailed);
        FluencyKit.Of(Object.Host).Init(OnGameStart, SupportedGameTypes);
    }

    private void FluencyFailed(string message)
    {
        if (!this.IsAlive()) return;
        FluencyFailure = message;
        // Before a camp scene stands there is nothing to tell the child in: the critical message says
        // so and leads back to the start scene.
        if (Calls.ActiveScene is not (VelmoraScene.TollardWelcomeScene or VelmoraScene.TollardSiteScene))
        {
            ErrorLoadingMathTollard(ErrorLoadingMessage);
            return;
        }

        OnFluencyFailed?.Invoke(message);
    }

    private void FluencyProgressCallback()
    {
        if (this.IsAlive()) OnFluencyProgressChanged?.Invoke();
    }

    private void EnterTollard()
    {
        var run = Run(Object.Host);
        Log.Info("[TollardManager] EnterTollard(\"" + run.LoadingRequestScene + ")\"");
        CurrentGameType = GameType.NONE;
        FluencyFailure = null;
        var requested = run.LoadingRequestScene;
        run.LoadingRequestScene = VelmoraScene.None;
        _localCampData!.InitializeData(() =>
        {
            if (!this.IsAlive()) return;
            // A development build asked for one of the camp's scenes goes straight to it.
            if (requested is not (VelmoraScene.TollardBootstrap or VelmoraScene.None) && Qel.App.AppInfo.IsDebugWindowAvailable) Debug_StartTollardAtScene(requested);
            else StartTollardNormally();
        });
    }

    private void StartTollardNormally()
    {
        AddGameStartHandler(type =>
        {
            Calls.LoadScene(SceneFor(type), null);
            return true;
        });
        FluencyKit.Of(Object.Host).GameIsReady();
    }

    /// <summary>The scene the first activity of a visit plays in.</summary>
    public static VelmoraScene SceneFor(GameType type)
    {
        switch (type)
        {
            case GameType.ASSESS or GameType.ESTABLISH or GameType.PRACTICE: return VelmoraScene.TollardSiteScene;
            case GameType.TYPING: return VelmoraScene.TollardWelcomeScene;
            default:
                Assert.Unimplemented("GameType " + type);
                return VelmoraScene.TollardWelcomeScene;
        }
    }

    /// <summary>Every activity the service starts: a new heartbeat area, the current type, then the handlers waiting for it.</summary>
    public void OnGameStart(GameType gameType)
    {
        if (!this.IsAlive()) return;
        Calls.StartArea(gameType);
        Log.Info("[TollardManager] OnGameStart(\"" + gameType + "\"), callbacks: " + _gameStartHandlers.Count.ToString(CultureInfo.InvariantCulture));
        CurrentGameType = gameType;
        GameStartCount++;
        foreach (var handler in _gameStartHandlers.ToList())
        {
            if (handler(gameType)) _gameStartHandlers.Remove(handler);
        }
    }

    private static RunState Run(GameHost host) => GameContext.For(host).Get<RunState>();
}
