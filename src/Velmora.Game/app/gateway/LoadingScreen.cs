using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.UI;
using Qel.Core.Vorn;

namespace Qel.App;

/// <summary>
/// The one loading overlay. Instead of a counter, every owner that needs the overlay holds a named
/// token; the overlay stays up while any token is held. Tokens cannot leak for long: 40 s after the
/// last registration all of them are dropped with an error, so an owner that loads for longer
/// registers again (<see cref="ShowLoadingScreen"/> does that every 10 s). Loading tokens also
/// count as an ongoing load for the deep-link restart; visual tokens only keep the overlay shown.
/// Everything counts real time, so a paused game (time scale 0) neither freezes the fade nor the
/// time-out.
/// </summary>
public sealed class LoadingScreen : LastingSingleton<LoadingScreen>
{
    // The run's one behind the class-wide calls: a thin facade over the asking thread's run (code that
    // has a host asks Of(host)), declared here so what reaches the run through it is seen as such.
    private static new LoadingScreen? Instance => In(GameContext.Current);

    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public VisualType CurrentVisualType = VisualType.PRIMARY;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>Held from creation until the first other loading token arrives.</summary>
    public const string BootToken = "LoadingScreen";

    public const float cLOADING_TIMEOUT = 40.0f;

    /// <summary>Seconds the overlay takes to fade fully in or out.</summary>
    public const float FadeSeconds = 0.25f;

    private const string ShowParameter = "Show";

    private readonly HashSet<string> _loadingTokens = new(StringComparer.Ordinal);
    private readonly HashSet<string> _visualTokens = new(StringComparer.Ordinal);
    private readonly List<Action> _onLoadingScreenHidden = [];
    private readonly AnimMachine _animator = NewAnimator();
    private double _lastLoadingChange;
    private bool _waitingForLoadingHidden;
    // Whether the overlay is wanted up (a token held or the debug switch), as of the last frame.
    private bool _wanted = true;

    public enum VisualType
    {
        PRIMARY = 0,
        TOLLARD = 1,
        PVP = 2,
    }


    /// <summary>The visual the overlay shows; an instance created later applies it.</summary>
    public static VisualType CurrentVisualType
    {
        get => ThisRun.CurrentVisualType;
    }

    /// <summary>While set the overlay is never drawn (developer switch).</summary>
    public static bool DebugHideLoadingScreen => GameContext.Current.Get<DeveloperSwitches>().HideLoadingScreen;

    /// <summary>The overlay's interface root, switched off while <see cref="DebugHideLoadingScreen"/> is set.</summary>
    public SceneObject? Canvas { get; set; }

    /// <summary>Fades the whole overlay with its visibility.</summary>
    public UiGroup? Fader { get; set; }

    public SceneObject? PrimaryVisualRoot { get; set; }

    /// <summary>The maths camp visual.</summary>
    public SceneObject? SecondaryVisualRoot { get; set; }

    public LoadingPvPFrame? PvpVisualRoot { get; set; }

    /// <summary>The tip line of the primary visual.</summary>
    public UiLabel? TipText { get; set; }

    /// <summary>What is shown and hidden with the tip (its panel); the tip's own object when not set.</summary>
    public SceneObject? TipLine { get; set; }

    public VelmoraTips? Tips { get; set; } = VelmoraTips.Default;

    /// <summary>Keeps the overlay shown (developer switch).</summary>
    public bool DebugShow { get; set; }

    /// <summary>Logs every registration and release.</summary>
    public bool LogTokens { get; set; }

    /// <summary>0 hidden … 1 fully shown; 1 at creation, then driven by the fade.</summary>
    public float CurrentVisibility => _animator.Value;

    /// <summary>Tokens held as of the last frame (for inspection).</summary>
    public int LoadingCount { get; private set; }

    /// <summary>Seconds left before the token time-out as of the last frame (for inspection).</summary>
    public float TimeoutCountdown { get; private set; }

    public int LoadingTokensCount => _loadingTokens.Count;

    public int VisualTokensCount => _visualTokens.Count;

    public bool IsAnyVisible => CurrentVisibility >= 0.00001f;

    public bool IsFullyVisible => CurrentVisibility >= 0.99999f;

    /// <summary>
    /// Whether the overlay keeps input off the scene beneath: while it is shown or fading in. Once
    /// every token is gone and it fades out, the scene beneath is loaded and takes clicks, though
    /// the overlay is still seen for the fade's quarter of a second.
    /// </summary>
    public bool BlocksInput => IsAnyVisible && _wanted;

    /// <summary>Whether a loading token of this name is held.</summary>
    public bool HoldsLoadingToken(string token) => _loadingTokens.Contains(token);

    /// <summary>Whether a visual token of this name is held.</summary>
    public bool HoldsVisualToken(string token) => _visualTokens.Contains(token);

    /// <summary>
    /// Holds the overlay for a load. The boot token is dropped by the first registration that
    /// follows it; a name held twice counts once. An empty name is refused with a warning.
    /// </summary>
    public string? RegisterLoadingToken(string? loadingToken)
    {
        if (string.IsNullOrEmpty(loadingToken))
        {
            Log.Warning("LoadingToken must not be empty!");
            return loadingToken;
        }

        if (_loadingTokens.Count > 0)
        {
            _loadingTokens.Remove(BootToken);
        }

        _loadingTokens.Add(loadingToken);
        Registered("LoadingScreen.RegisterLoadingToken(", loadingToken);
        return loadingToken;
    }

    public void UnregisterLoadingToken(string? loadingToken)
    {
        if (loadingToken != null && _loadingTokens.Remove(loadingToken) && LogTokens)
        {
            Log.Info("LoadingScreen.UnregisterLoadingToken(\"" + loadingToken + "\")");
        }
    }

    /// <summary>Holds the overlay without counting as a load.</summary>
    public string? RegisterVisualToken(string? visualToken)
    {
        if (string.IsNullOrEmpty(visualToken))
        {
            Log.Warning("LoadingToken must not be empty!");
            return visualToken;
        }

        _visualTokens.Add(visualToken);
        Registered("LoadingScreen.RegisterVisualToken(", visualToken);
        return visualToken;
    }

    public void UnregisterVisualToken(string? visualToken)
    {
        if (visualToken != null && _visualTokens.Remove(visualToken) && LogTokens)
        {
            Log.Info("LoadingScreen.UnregisterVisualToken(\"" + visualToken + "\")");
        }
    }

    /// <summary>The watchdog gave up on the tokens held too long (their names), after dropping them.</summary>
    public event Action<IReadOnlyList<string>>? WatchdogFired;

    /// <summary>Drops every token at once, without a log line.</summary>
    public void ForceClearAllTokens()
    {
        _loadingTokens.Clear();
        _visualTokens.Clear();
    }

    /// <summary>
    /// Runs the action once the overlay is no longer fully shown: at once when it is not, else
    /// when it starts to hide, queued actions in the order they came.
    /// </summary>
    public void WaitForLoading(Action? onLoadingScreenHidden)
    {
        if (onLoadingScreenHidden == null)
        {
            return;
        }

        if (!IsFullyVisible)
        {
            onLoadingScreenHidden();
            return;
        }

        _onLoadingScreenHidden.Add(onLoadingScreenHidden);
        _waitingForLoadingHidden = true;
    }

    /// <summary>Chooses the visual; a new tip is drawn only while the overlay is hidden.</summary>
    public static void SetPrimaryVisuals(VisualType visualType) => SetVisualsIn(GameContext.Current, visualType);

    /// <summary>Chooses the visual of <paramref name="host"/>'s run's overlay.</summary>
    public static void SetVisualsOf(global::Velmora.Engine.GameHost host, VisualType visualType) => SetVisualsIn(GameContext.For(host), visualType);

    private static void SetVisualsIn(GameContext run, VisualType visualType)
    {
        run.Get<RunState>().CurrentVisualType = visualType;
        In(run)?.ApplyVisuals(visualType);
    }

    /// <summary>Fills the player-against-player frame with the two players' names and pictures.</summary>
    public static void SetPvPVisuals(string? redName, string? redImageUrl, string? blueName, string? blueImageUrl, bool animate) =>
        Instance?.PvpVisualRoot?.Set(redName, redImageUrl, blueName, blueImageUrl, animate);

    protected override void Claimed()
    {
        // Placed bare (the usual way), the overlay builds its own look.
        if (Canvas == null)
        {
            LoadingScreenView.Build(this);
        }

        RegisterLoadingToken(BootToken);
        ApplyVisuals(RunContext.Get<RunState>().CurrentVisualType);
    }

    // The instance is the run's: it goes with the game, so a later game in the process makes its own.
    protected override void AppQuitting() => Object.DestroyNow();

    protected override void Tick()
    {
        var now = Clock.RealNow;
        if (_loadingTokens.Count + _visualTokens.Count > 0 && now > _lastLoadingChange + cLOADING_TIMEOUT)
        {
            var tokens = _loadingTokens.Concat(_visualTokens).ToList();
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to clear loading tokens {0} within {1}s!", string.Join(", ", tokens), cLOADING_TIMEOUT));
            ForceClearAllTokens();
            // Whoever held a token is told, so what it waited for fails with its message and the way
            // back (or keeps the overlay while its request is still alive) instead of a bare window.
            WatchdogFired?.Invoke(tokens);
            // With no scene of the game beneath (the boot or the restart's empty scene) the window would
            // be black: the overlay stays until a scene or a message comes.
            if (LoadingManager.In(RunContext).ActiveScene is VelmoraScene.None or VelmoraScene.EmptyScene)
            {
                RegisterLoadingToken(BootToken);
            }
        }

        LoadingCount = _loadingTokens.Count + _visualTokens.Count;
        _wanted = LoadingCount >= 1 || DebugShow;
        _animator.SetBool(ShowParameter, _wanted);
        _animator.Step(Clock.RealDelta);
        if (Fader != null)
        {
            Fader.Alpha = CurrentVisibility;
            // A shown overlay keeps clicks off the screen below it; one on its way out lets them through.
            Fader.BlocksPointer = BlocksInput;
        }

        if (_waitingForLoadingHidden && !IsFullyVisible)
        {
            RunHiddenActions();
        }

        TimeoutCountdown = (float)Math.Max(_lastLoadingChange + cLOADING_TIMEOUT - now, 0);
        Canvas?.SetActive(!RunContext.Get<DeveloperSwitches>().HideLoadingScreen && IsAnyVisible);
    }

    private void RunHiddenActions()
    {
        // Actions queued while these run wait for the next time the overlay hides.
        var actions = _onLoadingScreenHidden.ToArray();
        _onLoadingScreenHidden.Clear();
        _waitingForLoadingHidden = false;
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void Registered(string logPrefix, string token)
    {
        _lastLoadingChange = Clock.RealNow;
        if (LogTokens)
        {
            Log.Info(logPrefix + "\"" + token + "\")");
        }
    }

    private void ApplyVisuals(VisualType visualType)
    {
        PrimaryVisualRoot?.SetActive(visualType == VisualType.PRIMARY);
        SecondaryVisualRoot?.SetActive(visualType == VisualType.TOLLARD);
        PvpVisualRoot?.Object.SetActive(visualType == VisualType.PVP);
        if (TipText == null)
        {
            return;
        }

        if (visualType == VisualType.PRIMARY && !IsAnyVisible && Tips != null)
        {
            TipText.Text = Tips.GetRandomTip() ?? "";
            (TipLine ?? TipText.Object).SetActive(true);
        }
        else
        {
            (TipLine ?? TipText.Object).SetActive(false);
        }
    }

    // Hidden and Shown states; the "Show" bool moves between them and the driven value fades.
    private static AnimMachine NewAnimator()
    {
        var machine = new AnimMachine(
            "Shown",
            [new AnimState { Name = "Hidden", Level = 0 }, new AnimState { Name = "Shown", Level = 1 }],
            [
                new AnimTransition { From = "Shown", To = "Hidden", Duration = FadeSeconds, Conditions = [new AnimCondition(ShowParameter, ConditionOp.IfNot)] },
                new AnimTransition { From = "Hidden", To = "Shown", Duration = FadeSeconds, Conditions = [new AnimCondition(ShowParameter, ConditionOp.If)] },
            ]);
        machine.Declare(ShowParameter, AnimParamKind.Bool, 1);
        return machine;
    }
}
