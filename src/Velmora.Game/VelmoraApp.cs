using System.Collections.Immutable;
using Qel.App;
using Qel.Adventure;
using Qel.Core.Vorn;
using Qel.Overworld;
using Qel.Tollard;
using Qel.Velmora.Platform;
using Qel.Villagers;
using Velmora.Engine;

namespace Velmora.Game.App;

/// <summary>How the program starts the game: the service to use, or why there is none, and a link.</summary>
public sealed record AppStart
{
    /// <summary>The service's address; null when none could be found or started.</summary>
    public string? ServiceHost { get; init; }

    /// <summary>Why there is no service, for the player (already free of file paths).</summary>
    public string? ServiceError { get; init; }

    /// <summary>The "velmora:" link the game was opened with, or null.</summary>
    public string? DeepLink { get; init; }

    /// <summary>Opens this scene directly, without a session (for looking at one scene).</summary>
    public string? StartScene { get; init; }

    /// <summary>Told once whether the service accepted the client at start.</summary>
    public Action<bool>? ServiceAnswered { get; init; }

    /// <summary>Told a scene's name each time it has opened and the loading overlay has gone, so it takes input.</summary>
    public Action<string>? SceneReady { get; init; }

    /// <summary>
    /// The service while it is still starting (the program starts it as the window opens): the first
    /// scene shows the loading screen at once and connects when this is done. When set, its address
    /// and error stand for <see cref="ServiceHost"/> and <see cref="ServiceError"/>.
    /// </summary>
    public Task<ServiceStart>? PendingService { get; init; }

    /// <summary>The first scene's content files, being read ahead (see <see cref="VelmoraApp.PrefetchContent"/>); none reads them in the frames.</summary>
    public ContentPrefetch? Content { get; init; }
}

/// <summary>The service a start found or started: its address, or why there is none.</summary>
public sealed record ServiceStart(string? Host, string? Error);

/// <summary>
/// The game's composition: registers every scene under its <see cref="VelmoraScene"/> name and the
/// first scene, which holds the lasting objects (dispatcher, loading screen, critical popup, deep
/// links, the gateway), and loads it.
/// </summary>
public static class VelmoraApp
{
    public const string FirstSceneName = "Bootstrap";

    private static readonly ImmutableArray<(VelmoraScene Scene, Func<SceneBuilder> Build)> s_scenes =
    [
        (VelmoraScene.LoginScene, () => new LoginScene()),
        // The world's scenes, built from their data; the town stands in for the scenes still to come.
        (VelmoraScene.RuvaroDiviVived, () => new BootTownScene(VelmoraScene.RuvaroDiviVived)),
        (VelmoraScene.Academy, () => new BootTownScene(VelmoraScene.Academy)),
        (VelmoraScene.HouseInteriorScene, () => new BootTownScene(VelmoraScene.HouseInteriorScene)),
        (VelmoraScene.HouseScene, () => new BootTownScene(VelmoraScene.HouseScene)),
        (VelmoraScene.AcademyIntro, () => new AcademyIntroScene()),
        // The teachers' quests: the quest room the card opens in, and the scene a quest's web step plays in.
        (VelmoraScene.AssignmentPlayScene, () => new Qel.Assignments.QuestRoomScene()),
        (VelmoraScene.AssignmentActivityPlayScene, () => new Qel.Web.WebActivityScene()),
        // The camp's bootstrap is loaded on top of the open scene; its manager picks the teacher and
        // lets the first activity choose between the welcome (typing step) and the camp site (rounds).
        (VelmoraScene.TollardBootstrap, () => new DelegateSceneBuilder(TollardScenes.BuildBootstrap)),
        (VelmoraScene.TollardWelcomeScene, () => new DelegateSceneBuilder(TollardScenes.BuildWelcome)),
        (VelmoraScene.TollardSiteScene, () => new DelegateSceneBuilder(TollardScenes.BuildSite)),
        (VelmoraScene.TollardPracticeScene, () => new Qel.Tollard.Practice.TollardPracticeScene()),
        (VelmoraScene.TeacherAppearance, () => new AcademyIntroScene(teacher: true)),
        (VelmoraScene.EmptyScene, () => new DelegateSceneBuilder(BuildEmptyScene)),
        // The summer forest clearing serves every battle until the other battle scenes arrive.
        (VelmoraScene.CombatSummerForestScene, () => new Qel.Duzaviz.Battle.DuzavizBattleScene()),
        (VelmoraScene.MinigamePlayScene, () => new Qel.Web.WebActivityScene()),
        (VelmoraScene.RorezedaScene, () => new Qel.Rorezeda.QuizStudioScene()),
        (VelmoraScene.EmbeddedVelmoraPlayScene, () => new Qel.Web.WebActivityScene()),
        // The academy's maths cards, opened from its station.
        (VelmoraScene.MathCardsScene, () => new Qel.Activities.MathCards.MathCardsScene()),
        // The academy's physics toybox, opened from its station.
        (VelmoraScene.PhysicsToyboxScene, () => new Qel.Activities.PhysicsToybox.PhysicsToyboxScene()),
    ];

    /// <summary>The scenes <c>--scene</c> may name.</summary>
    public static IReadOnlyList<string> SceneNames { get; } = s_scenes.Select(s => s.Scene.ToString()).ToList().AsReadOnly();

    /// <summary>
    /// Starts reading and checking the content files the first scene loads (the level table, the
    /// progress catalogue, the item table and the duzaviz content) on worker threads, so the program
    /// can begin it before the window opens and hand it in with <see cref="AppStart.Content"/>.
    /// </summary>
    public static ContentPrefetch PrefetchContent(string contentRoot) => ContentPrefetch.Start(contentRoot,
    [
        new(Qel.Adventure.PlayerLevelTable.Address, Qel.Adventure.PlayerLevelTable.Parse),
        new(Qel.Adventure.ProgressCatalogue.Address, Qel.Adventure.ProgressCatalogue.Parse),
        new(Qel.Adventure.InventoryCatalogLoader.Address, Qel.Adventure.InventoryCatalogLoader.Parse),
        new(Qel.Duzaviz.DuzavizContentLoader.Address, Qel.Duzaviz.DuzavizContentLoader.Parse),
    ]);

    public static void Install(GameHost host, AppStart start)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(start);
        // The host's game context is new, so nothing of an earlier game in the process is left to forget.
        // Logging, profiling and the main-thread dispatcher come first: everything else uses them. Made
        // here, outside any scene build, so the dispatcher's object lands in the kept set at once.
        host.MakeCurrent();
        VornCoreSetup.Initialize();
        // The start-up's alerts open the interface's popups (unless a test has put in a world of its own).
        if (host.Services.Get<StartUpWorld>() is null) host.Services.Add<StartUpWorld>(new GameStartUpWorld(host));
        // Progress reaches the item catalogue and the duzavizs through the game's own seam (unless a test put in its own).
        if (host.Services.Get<Qel.Adventure.ProgressWorld>() is null) host.Services.Add<Qel.Adventure.ProgressWorld>(new GameProgressWorld());
        // Narrow hooks the shell owns and the layers above it fill.
        host.Services.Add<ServerMessageHandler>(Qel.MessageQueue.MessageProcessor.Receive);
        // A ridden duzaviz is carried by the duzavizs' own animator, as in battle.
        host.Services.Add<Qel.Duzaviz.IMountRig>(new Qel.Duzaviz.Battle.BattleMountRig());
        // Other players see the active squad the duzavizs encode.
        host.Services.Add<Qel.Velmora.Platform.IActiveSquadEncoder>(new Qel.Duzaviz.ActiveSquadEncoder());
        // The teacher villager opens the quests card after a talk.
        Qel.Villagers.TeacherQuestsHook.Of(host).Use(new Qel.Assignments.TeacherVillagerQuests());
        // Reward cards name and show what was won from the item and duzaviz catalogues.
        host.Services.Add<Qel.Velmora.UI.IRewardCatalogue>(new GameRewardCatalogue());
        // Texts that name an inline picture (a coin in a reward line) get the game's own drawing of it.
        host.Ui.DefaultSprites ??= Qel.Velmora.UI.InlinePictures.For(host);
        // The arena's trainers are dressed by the avatar kit and feel as the villagers do.
        host.Services.Add<Qel.Duzaviz.Battle.IBattleAvatars>(new BattleAvatars());
        // Games between two players (battles) are kept in the run's table of live games.
        host.Services.Add<Qel.TownGameBridge.IPvPGames>(new PvPGames());
        host.Services.Add<Qel.Overworld.IProfileBattleInvite>(new Qel.Overworld.ProfileBattleInvites());
        if (start.Content is { } content) host.Services.Add(content);
        // The scripted maths cards' manager, for a bundle that names it.
        var managerKinds = new Qel.Velmora.EmbeddedMinigame.EmbeddedMinigameManagerKinds();
        managerKinds.Add(Qel.Activities.MathCards.EmbeddedMathCardsManager.Kind, o => o.Add<Qel.Activities.MathCards.EmbeddedMathCardsManager>());
        host.Services.Add(managerKinds);
        foreach (var (scene, build) in s_scenes) host.Scenes.Register(scene.ToString(), build);
        // A scripted minigame's scene, built from the bundle being played (never opened by name alone).
        host.Scenes.Register(VelmoraScene.LuaMinigameScene.ToString(), () => new Qel.Velmora.EmbeddedMinigame.LuaMinigameScene());
        host.Scenes.Register(FirstSceneName, scene => BuildFirstScene(start));
        host.Scenes.Load(FirstSceneName);
    }

    private static void BuildFirstScene(AppStart start)
    {
        // Before the game options, so a saved half-resolution choice lands on top of the platform's scale.
        AddRenderSetup();
        new SceneObject("LoadingScreen").Add<LoadingScreen>();
        new SceneObject("CriticalMessagePopup").Add<CriticalMessagePopup>();
        new SceneObject("SettingsNotKept").Add<SettingsNotKept>();
        new SceneObject("ReconnectingNotice").Add<ReconnectingNotice>();
        new SceneObject("GameOptions").Add<GameOptions>();
        // The options publish their volumes as shared values; the audio manager carries them to the host's mixer.
        new SceneObject("AudioManager").Add<Qel.Audio.AudioManager>();
        // The platform services: started once per run; remote configuration and crash-report labels follow the session.
        new SceneObject("GameServicesManager").Add<Qel.Duzaviz.GameServicesManager>();
        new SceneObject("RemoteConfigManager").Add<Qel.Duzaviz.RemoteConfigManager>();
        new SceneObject("CrashReportingManager").Add<Qel.Duzaviz.CrashReportingManager>();
        new SceneObject("VidiruzOradorova").Add<Qel.Duzaviz.VidiruzOradorova>();
        Qel.Adventure.ProgressSetup.AddLastingStores();
        // The duzavizs' treats are items: their world reads them from the item catalogue.
        new SceneObject(Qel.Duzaviz.DuzavizAssetManager.SharedName).Add<Qel.Duzaviz.DuzavizAssetManager>().Potions = new CataloguePotions();
        new SceneObject("InventoryAssetManager").Add<Qel.Adventure.InventoryAssetManager>();
        // The session's maths question display; its web view is made on first use.
        new SceneObject("QuestionDisplayRecovery").Add<Qel.Web.QuestionDisplayRecovery>();
        new SceneObject("WebActivityPlayers").Add<Qel.Web.WebActivityPlayers>();
        if (start.SceneReady is { } ready) new SceneObject("SceneReadyReport").Add<SceneReadyReport>().Told = ready;
        var boot = new SceneObject("Bootstrap").Add<Qel.Bootstrap.Bootstrap>();
        if (start.StartScene is { } only)
        {
            if (Enum.TryParse<VelmoraScene>(only, out var member)) boot.sceneToLoad = member;
            else Scenes.Load(only);
            return;
        }

        var links = new SceneObject("DeepLinkManager");
        links.Add<DeepLinkManager>().LaunchUrl = start.DeepLink;
        // Component hooks run once the scene is built, so the checks read the link after the manager holds it.
        links.Add<StartUpChecks>();
        if (start.PendingService is { } pending)
        {
            // The loading screen draws meanwhile; the gateway comes once the service is there.
            var wait = new SceneObject("ServiceStart").Add<PendingServiceStart>();
            wait.Pending = pending;
            wait.Start = start;
            return;
        }

        Connect(start.ServiceHost, start.ServiceError, start);
    }

    private static void Connect(string? serviceHost, string? serviceError, AppStart start)
    {
        if (serviceHost is null)
        {
            // Shown once the scene is alive: while it is being built the popup has no instance yet.
            new SceneObject("ServiceFailure").Add<ServiceFailure>().Message = serviceError ?? PlatformConnection.InitFailureMessage;
            return;
        }

        PlatformConnection.AuthenticationHostOverride = serviceHost;
        var gateway = new SceneObject("PlatformConnection").Add<PlatformConnection>();
        if (start.ServiceAnswered is { } told) gateway.ServiceStatus = (ok, _) => told(ok);
    }

    // The desktop builds draw at full resolution, 60 frames a second, in step with the display.
    private static void AddRenderSetup()
    {
        var o = new SceneObject("RenderSetup");
        o.SetActive(false);
        var setup = o.Add<Qel.Rendering.RenderSetup>();
        setup.defaultSphereMesh = Primitives.Sphere;
        setup.windowsDefaults = Desktop();
        setup.osxDefaults = Desktop();
        setup.linuxDefaults = Desktop();
        o.SetActive(true);

        static Qel.Rendering.RenderSetup.PlatformSettings Desktop() => new() { targetFrameRate = 60, vSyncCount = 1, renderScale = 1f };
    }

    /// <summary>Waits for the service still starting, frame by frame, then connects (or says why it cannot).</summary>
    private sealed class PendingServiceStart : Component
    {
        public Task<ServiceStart>? Pending { get; set; }

        public AppStart? Start { get; set; }

        protected override void Started() => Run(Wait());

        private System.Collections.IEnumerator Wait()
        {
            var pending = Pending!;
            yield return Velmora.Engine.Wait.Until(() => pending.IsCompleted);
            var found = pending.IsCompletedSuccessfully ? pending.Result : new ServiceStart(null, null);
            Connect(found.Host, found.Error, Start!);
        }
    }

    // The restart's empty scene: end the session, read the new link, begin again.
    private static void BuildEmptyScene(Scene scene)
    {
        AddListener("EndSession", 0, () => PlatformConnection.Instance?.StartRestarting());
        AddListener("StartUpChecks", 1, () =>
        {
            AssignmentStartupCheck.PerformStartupCheck();
            TollardStartupCheck.PerformStartupCheck();
        });
        AddListener("BeginSession", 2, () => PlatformConnection.Instance?.FinishRestarting());
    }

    /// <summary>The start-up flow's world with the interface's popups for the game alerts.</summary>
    private sealed class GameStartUpWorld(GameHost host) : StartUpWorld
    {
        public override void ShowWhatsNewPopup(Qel.App.GameAlertData alert, Action? onDismiss) => Qel.Velmora.UI.PopupManager.Of(host)?.ShowWhatsNew(alert, false, onDismiss);

        // Asked during school hours once the tutorial is done; the start goes on with the answer.
        public override void ShowHomeSchoolSelection(Action onSelected) => Qel.Velmora.UI.PopupManager.Of(host)?.ShowHomeSchoolSelection(_ => onSelected(), false);

        public override void ShowParentEmailPopup() => Qel.Velmora.UI.PopupManager.Of(host)?.ShowParentEmail(false, null);

        public override bool HasFinishedFtue() => FTUE_Variables.For(host).GetValueForKey(QuestVariableKey.FTUE_COMPLETE);

        // The start-up's quests: a child with a teacher (or come by a teacher's link) sees their
        // quests first; one with none goes straight into the world, the Quests button a tap away.
        public override void LoadAssignmentScene(AssignmentState state, Action onAssignmentExit, bool isStartup, string? teacherId, string? assignmentId, Action? onTollardAssignmentSelected)
        {
            if (!Qel.Assignments.AssignmentSceneLoader.StartsWithQuests(host, state, teacherId)) onAssignmentExit();
            else Qel.Assignments.AssignmentSceneLoader.LoadAssignmentScene(host, state, onAssignmentExit, isStartup, teacherId, assignmentId, onTollardAssignmentSelected);
        }

        // A player without a character makes one first, wherever the scene change was going.
        public override void EnterScene(VelmoraScene scene, string? spawnKey, Action? onSceneChanged)
        {
            Qel.Core.Log.Info("TownGameInterface TriggerChangeScene(" + scene + ", \"" + spawnKey + "\")");
            // The loading overlay dresses for where the child is going: the camp's, a duel's, or the town's.
            Qel.App.LoadingScreen.SetVisualsOf(host, VelmoraScenes.IsCampScene(scene) ? Qel.App.LoadingScreen.VisualType.TOLLARD
                : Qel.TownGameBridge.PvPBase.IsActiveAndIncompleteOf(host) ? Qel.App.LoadingScreen.VisualType.PVP : Qel.App.LoadingScreen.VisualType.PRIMARY);
            // Every way into the camp goes through its bootstrap, whose manager picks the teacher and the scene.
            if (VelmoraScenes.IsCampScene(scene) && scene != VelmoraScene.TollardPracticeScene)
            {
                TollardManager.LoadTollardScene(host, new GatewayTollardCalls(), scene, onSceneChanged);
                return;
            }

            if (scene is not (VelmoraScene.AssignmentPlayScene or VelmoraScene.AssignmentActivityPlayScene or VelmoraScene.AcademyIntro)
                && !VelmoraScenes.IsCampScene(scene) && !FTUE_Variables.For(host).GetValueForKey(QuestVariableKey.CHARACTER_CREATED))
            {
                Qel.Core.Log.Info("TownGameInterface TriggerChangeScene Character has not been created. Loading into character creation.");
                scene = VelmoraScene.AcademyIntro;
                spawnKey = null;
            }
            else
            {
                var asked = scene;
                scene = FirstVisit.AcademyUntilTutorialDone(scene);
                // The tutorial tells the child why they are back in the academy.
                if (scene != asked) AcademyTutorialState.Of(host).SentBackToAcademy = true;
            }

            base.EnterScene(scene, spawnKey, onSceneChanged);
        }

        public override string? LocalAvatarName => AvatarNameDisplay.LocalAvatarNameOf(host) is { } own && !string.IsNullOrWhiteSpace(own) ? own : base.LocalAvatarName;
    }

    /// <summary>The start-up checks of the first scene, run when it comes alive.</summary>
    private sealed class StartUpChecks : Component
    {
        protected override void Enabled()
        {
            AssignmentStartupCheck.PerformStartupCheck();
            TollardStartupCheck.PerformStartupCheck();
        }
    }

    /// <summary>No service for this run: the critical message says why, and its only button quits.</summary>
    private sealed class ServiceFailure : Component
    {
        public string Message { get; set; } = PlatformConnection.InitFailureMessage;

        protected override void Started() => PlatformConnection.ShowInitFailure(Message);
    }

    /// <summary>
    /// Tells each scene loaded through the loading manager once the overlay has let go of input
    /// after it (it is fading out or gone): from then on the scene takes input. A scene replaced
    /// before that is not told.
    /// </summary>
    private sealed class SceneReadyReport : Component
    {
        private VelmoraScene _loaded = VelmoraScene.None;

        public Action<string>? Told { get; set; }

        protected override void Created()
        {
            if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
        }

        // The scene events of this report's run, kept for the removal.
        private SceneEvents? _scenes;

        protected override void Enabled()
        {
            _scenes ??= LoadingManager.EventsOf(Object.Host);
            _scenes.OnPostSceneChange -= Loaded;
            _scenes.OnPostSceneChange += Loaded;
        }

        protected override void Disabled()
        {
            if (_scenes is not null) _scenes.OnPostSceneChange -= Loaded;
        }

        private void Loaded(VelmoraScene scene) => _loaded = scene;

        protected override void Tick()
        {
            if (_loaded == VelmoraScene.None) return;
            if (_loaded != LoadingManager.Of(Object.Host).ActiveScene || _loaded == VelmoraScene.EmptyScene)
            {
                _loaded = VelmoraScene.None;
                return;
            }
            if (LoadingScreen.Of(Object.Host) is { BlocksInput: true }) return;
            var scene = _loaded;
            _loaded = VelmoraScene.None;
            Told?.Invoke(scene.ToString());
        }
    }

    private static void AddListener(string name, int order, Action action)
    {
        var listener = new SceneObject(name).Add<RestartListener>();
        listener.Order = order;
        listener.OnRestartAction = action;
    }
}
