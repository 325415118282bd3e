using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Client;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// The local player's energy bar in the heads-up area, found under the shared-object key
/// "EnergyDisplay": a row of segments (one per fast travel's worth) that fills from the session's
/// energy. Pressing the bar asks a maths question to recharge; a right answer refills the bar, a
/// wrong one in a battle refills part of it. When the bar is empty (or too low for an action) it
/// shakes and a popup offers a question. The costs and refills are <see cref="Settings"/>, with the
/// remote maximum ("maxEnergy") and overrides ("energyOverrideSettings") applied when the bar starts.
/// </summary>
public sealed class EnergyDisplay : Component
{
    // The run's gateway, kept from the first call: the tear-down can no longer ask its object for it.
    private PlatformConnection.Gateway? _calls;

    private PlatformConnection.Gateway Calls => _calls ??= PlatformConnection.GatewayOf(Object.Host);

    public const string SharedKey = "EnergyDisplay";

    /// <summary>The energy bar of <paramref name="host"/>'s run, or none while its scene has none.</summary>
    public static EnergyDisplay? Of(GameHost host) => SharedObjectManager.Find<EnergyDisplay>(host, SharedKey);

    /// <summary>The popup's title and text when the bar is empty.</summary>
    public const string RechargeTitle = "Recharge Energy?";

    public const string RechargeBody = "You don't have enough energy!\nAnswer a question to recharge.";

    /// <summary>Seconds of the refill animation.</summary>
    public const float AnimateFillTime = 1;

    private const float BarWidth = 300;
    private const float DividerWidth = 4;

    private readonly List<SceneObject> _dividers = new();
    private UiImage? _fill;
    private UiImage? _icon;
    private UiGroup? _outline;
    private SceneObject? _shaker;
    private IQuestionAsker? _asker;
    private bool _autoAnimate = true;
    private (float From, float To, float Time, Action? Done)? _tween;
    private float _alertTime = -1;
    private bool _showingEnergyEmptyPopup;
    private bool _empty;
    private int _lastXp = -1;
    private bool _battleShown;

    /// <summary>The costs and refills; the remote overrides change them when the bar starts.</summary>
    public EnergySettings Settings { get; } = new();

    /// <summary>The session's store (energy and its maximum), the gateway's.</summary>
    private static UserDataStore? Store => PlatformConnection.Api?.Store;

    /// <summary>Whether the active scene is a battle (a wrong answer refills only there).</summary>
    private static bool InBattle => LoadingManager.IsCombatScene();

    /// <summary>Whether a loading screen covers the game (no alerts then).</summary>
    private static bool LoadingScreenUp => LoadingScreen.Instance?.IsAnyVisible ?? false;

    /// <summary>The asker of recharge questions: the session's question display, shared under its key.</summary>
    public IQuestionAsker? Asker => _asker ??= QuestionAsking.AskerOf(Object.Host);

    /// <summary>The fill shown (energy over the maximum, animated).</summary>
    public float FillShown => _fill?.FillRatio ?? 0;

    /// <summary>Segments on the bar and dividers drawn between them.</summary>
    public int Segments { get; private set; }

    public int DividerCount => _dividers.Count;

    /// <summary>The icon shows the empty tint.</summary>
    public bool IconShowsEmpty => _empty;

    /// <summary>The shake and flash of an alert is running.</summary>
    public bool Alerted => _alertTime >= 0;

    /// <summary>The energy-empty popup is open.</summary>
    public bool ShowingEnergyEmptyPopup => _showingEnergyEmptyPopup;

    /// <summary>The bar's rectangle on screen, for pressing it.</summary>
    public UiBox BarRect => _shaker?.Get<UiRect>()?.ScreenRect ?? default;

    private UiRect? _practiceRect;

    // The run's shared objects, kept for the removal (a destroyed component can no longer ask its object).
    private SharedObjects? _shared;

    protected override void Created()
    {
        (_shared = SharedObjectManager.Of(Object.Host)).SetSharedObject(SharedKey, this);
        BuildView();
    }

    protected override void Started()
    {
        var store = Store;
        if (store is not null)
        {
            var max = RemoteConfigManager.Of(Object.Host).GetFloat("maxEnergy", store.MaxEnergy);
            if (MathF.Abs(max - store.MaxEnergy) > float.Epsilon && max > 0)
            {
                store.MaxEnergy = max;
                store.SetMaxEnergy();
            }
        }

        Settings.ApplyOverrides(EnergySettings.ReadOverrides(RemoteConfigManager.Of(Object.Host).GetJson("energyOverrideSettings", null)));
        CreateDividers(store?.MaxEnergy ?? UserDataStore.DefaultMaxEnergy, Settings.TravelCost);
        ShowPractice();
        if (Asker is { } asker) asker.EnergyCredited += OnQuestionAnswered;
        Calls.ListenToXpUpdated(XpUpdated, callImmediately: true);
    }

    protected override void Destroyed()
    {
        _shared?.RemoveSharedObject(SharedKey, this);
        if (_asker is not null) _asker.EnergyCredited -= OnQuestionAnswered;
        _calls?.StopListeningToXpUpdated(XpUpdated);
    }

    protected override void Tick()
    {
        if (_tween is { } t)
        {
            var time = t.Time + Clock.RealDelta;
            var k = Math.Clamp(time / AnimateFillTime, 0, 1);
            if (_fill is not null) _fill.FillRatio = t.From + (t.To - t.From) * k;
            if (k >= 1)
            {
                _tween = null;
                _autoAnimate = true;
                Follow();
                t.Done?.Invoke();
            }
            else
            {
                _tween = (t.From, t.To, time, t.Done);
            }
        }
        else if (_autoAnimate && Asker is not { IsShowingQuestion: true })
        {
            Follow();
        }

        StepAlert();
    }

    /// <summary>Refills (or spends) energy and animates a refill.</summary>
    public void Fill(float delta)
    {
        if (Store is not { } store) return;
        store.AdjustEnergy(delta);
        if (delta > 0) LocalPlayerAnimate(null);
    }

    /// <summary>The question display's report of an answer: a right one refills by its share, a wrong one only in a battle.</summary>
    public void OnQuestionAnswered(bool correct)
    {
        if (Store is not { } store) return;
        if (correct) Fill(Settings.CorrectRefill(store.MaxEnergy));
        else if (InBattle) Fill(Settings.IncorrectRefill(store.MaxEnergy));
    }

    /// <summary>
    /// Spends <paramref name="cost"/> (a move's tier, a fast travel) when the bar has it and answers
    /// true; otherwise alerts with the recharge offer and answers false. Nothing is spent with
    /// unlimited energy.
    /// </summary>
    public bool TrySpend(float cost, Action? onEnergyNeedsMet = null)
    {
        if (Store is not { } store) return true;
        if (Settings.UnlimitedEnergy) return true;
        if (store.Energy >= cost)
        {
            store.AdjustEnergy(-cost);
            return true;
        }

        Alert(true, cost, onEnergyNeedsMet);
        return false;
    }

    /// <summary>Spends the cost of a battle move's tier (see <see cref="TrySpend"/>).</summary>
    public bool TrySpend(MoveEnergyCostTier tier, Action? onEnergyNeedsMet = null)
    {
        ArgumentNullException.ThrowIfNull(tier);
        return TrySpend(tier.EnergyCost, onEnergyNeedsMet);
    }

    /// <summary>Shakes the bar and, when asked, offers a question in the energy-empty popup (one popup at a time).</summary>
    public void Alert(bool showEnergyEmptyPopup, float? energyNeeded, Action? onEnergyNeedsMet)
    {
        if (LoadingScreenUp || Asker is null or { IsShowingQuestion: true })
        {
            return;
        }

        if (showEnergyEmptyPopup && !_showingEnergyEmptyPopup)
        {
            _showingEnergyEmptyPopup = true;
            var store = Store;
            PopupManager.Of(Object.Host)?.ShowEnergyEmpty(new Qel.UI.Message(RechargeTitle, RechargeBody),
                () =>
                {
                    _showingEnergyEmptyPopup = false;
                    ShowQuestion("empty_alert_popup", energyNeeded, onEnergyNeedsMet);
                },
                () => _showingEnergyEmptyPopup = false, launchFromMouse: false,
                energyShare: store is { MaxEnergy: > 0 } ? store.Energy / store.MaxEnergy : 0, segments: Segments);
        }

        AnimateAlertDisplay();
    }

    /// <summary>Asks a recharge question (waiting up to 3 s for one); a right answer that lifts energy above <paramref name="energyNeeded"/> runs <paramref name="onEnergyNeedsMet"/>.</summary>
    public void ShowQuestion(string source, float? energyNeeded, Action? onEnergyNeedsMet)
    {
        if (Asker is not { IsShowingQuestion: false } asker) return;
        _autoAnimate = false;
        Log.Info("[EnergyDisplay] A recharge question from " + source);
        VidiruzOradorova.Of(Object.Host).EnergyQuestionShow(source);
        // The run's rewards, taken now: the answer may come after this display has gone.
        var rewards = QuestionRewards.Of(Object.Host);
        var actions = ProgressActions.Of(Object.Host);
        asker.AskAndWait(outcome =>
        {
            // Every right answer of the visit counts and pays its experience; then, after the level
            // bar, a run of wrong answers suggests something else to learn.
            var right = asker.ConsumeQuestionsAnsweredCorrectly();
            actions.RightAnswers(right);
            if (right > 0) rewards.CheckAfterLevelDisplay();
            else rewards.CheckIfNeedsSuggestion();
            if (outcome.Correct)
            {
                LocalPlayerAnimate(() =>
                {
                    if (energyNeeded is { } needed && Store is { } store && store.Energy > needed) onEnergyNeedsMet?.Invoke();
                });
            }
            else
            {
                if (Store is { Energy: <= float.Epsilon }) Alert(false, null, null);
                _autoAnimate = true;
            }
        }, 3f);
    }

    private void LocalPlayerAnimate(Action? onComplete)
    {
        if (Store is not { } store || _fill is null)
        {
            onComplete?.Invoke();
            return;
        }

        var to = store.MaxEnergy > 0 ? store.Energy / store.MaxEnergy : 0;
        if (_tween is { } running)
        {
            // A refill already on its way carries on to the new level and then tells this caller too.
            _tween = (running.From, Math.Max(running.To, to), running.Time, running.Done + onComplete);
            return;
        }

        var from = _fill.FillRatio;
        if (from <= to)
        {
            _autoAnimate = false;
            _tween = (from, to, 0, onComplete);
        }
        else
        {
            Follow();
            _autoAnimate = true;
            onComplete?.Invoke();
        }
    }

    private void Follow()
    {
        if (Store is not { } store || _fill is null) return;
        var e = store.Energy;
        _fill.FillRatio = store.MaxEnergy > 0 ? e / store.MaxEnergy : 0;
        var empty = e <= float.Epsilon;
        if (empty && Calls.HasLoggedIn()) Alert(false, null, null);
        if (empty != _empty)
        {
            _empty = empty;
            if (_icon is not null) _icon.Color = empty ? Color.White : UiTheme.Current.Sun;
        }
    }

    private void XpUpdated(int xp, Qel.Zentrel.Client.RequestVersionData version)
    {
        // Only a gain answered by the latest request counts; the first report is the starting value.
        var gained = _lastXp >= 0 && xp > _lastXp && version._responseRequestVersion >= version._currentRequestVersion;
        _lastXp = xp;
        if (gained && Store is { } store) Fill(Settings.XPGainPercentage * store.MaxEnergy);
    }

    /// <summary>Lays out the dividers: one less than the segments, evenly spaced.</summary>
    public void CreateDividers(float maxEnergy, float costIncrement)
    {
        foreach (var d in _dividers) d.Destroy();
        _dividers.Clear();
        Segments = EnergySettings.SegmentCount(maxEnergy, costIncrement);
        var (count, spacing) = EnergySettings.DividerLayout(maxEnergy, costIncrement, BarWidth - 12, DividerWidth);
        if (_fill is null) return;
        for (var i = 0; i < count; i++)
        {
            var d = new SceneObject("Divider", _fill.Object.Parent!);
            var rect = d.Add<UiRect>();
            rect.AnchorLo = new Vector2(0, 0);
            rect.AnchorHi = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.Offset = new Vector3(6 + spacing * (i + 1) + DividerWidth * i, 0, 0);
            rect.ExtraSize = new Vector2(DividerWidth, -8);
            d.Add<UiImage>().Color = new Color(1, 1, 1, 0.85f);
            _dividers.Add(d);
        }
    }

    private void AnimateAlertDisplay()
    {
        if (_alertTime >= 0) return;
        _alertTime = 0;
    }

    // Half a second's pause, then the bar grows to 1.1 and back three times while its outline flashes.
    private void StepAlert()
    {
        if (_alertTime < 0 || _shaker is null) return;
        _alertTime += Clock.RealDelta;
        const float delay = 0.5f, half = 0.35f;
        var t = _alertTime - delay;
        if (t >= half * 6)
        {
            _alertTime = -1;
            _shaker.Xform.LocalScale = Vector3.One;
            if (_outline is not null) _outline.Alpha = 0;
            return;
        }

        var phase = t < 0 ? 0 : (t % (2 * half)) / half;
        var k = phase <= 1 ? phase : 2 - phase;
        k = k < 0.5f ? 2 * k * k : 1 - 2 * (1 - k) * (1 - k);
        _shaker.Xform.LocalScale = new Vector3(1 + 0.1f * k, 1 + 0.1f * k, 1);
        if (_outline is not null) _outline.Alpha = k;
    }

    private void BuildView()
    {
        var root = ShellArt.Root(Object, "Energy bar", 100);
        var theme = UiTheme.Current;

        var bar = new SceneObject("Energy", root.Object);
        var rect = bar.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.Offset = new Vector3(20, -20, 0);
        // 80 reference units stay 48 pixels or more down to an 800 by 600 window.
        rect.ExtraSize = new Vector2(BarWidth + 84, 80);
        _shaker = bar;

        var outline = new SceneObject("Outline", bar);
        outline.Add<UiRect>().Insets(-6, -6, -6, -6);
        ShellArt.Card(outline, new Color(1, 1, 1, 0), theme.Gold, 5, shadow: false);
        _outline = outline.Add<UiGroup>();
        _outline.Alpha = 0;
        _outline.BlocksPointer = false;

        ShellArt.Card(bar, theme.Night, theme.Sun, 4);
        var barButton = bar.Add<UiButton>();
        barButton.Clicked += () => ShowQuestion("energy_bar", null, null);

        var icon = new SceneObject("Icon", bar);
        var iconRect = icon.Add<UiRect>();
        iconRect.AnchorLo = iconRect.AnchorHi = new Vector2(0, 0.5f);
        iconRect.Pivot = new Vector2(0, 0.5f);
        iconRect.Offset = new Vector3(10, 0, 0);
        iconRect.ExtraSize = new Vector2(60, 60);
        _icon = icon.Add<UiImage>();
        _icon.Sprite = ShellArt.DotOf(icon.Host);
        _icon.Color = theme.Sun;
        var bolt = ShellArt.Text(icon, "E", 36, theme.Night);
        bolt.Object.Name = "Icon letter";

        var track = new SceneObject("Track", bar);
        var trackRect = track.Add<UiRect>();
        trackRect.AnchorLo = new Vector2(0, 0);
        trackRect.AnchorHi = new Vector2(0, 1);
        trackRect.Pivot = new Vector2(0, 0.5f);
        trackRect.Offset = new Vector3(74, 0, 0);
        trackRect.ExtraSize = new Vector2(BarWidth, -24);
        ShellArt.Card(track, new Color(1, 1, 1, 0.18f), new Color(1, 1, 1, 0.35f), 2, 14, shadow: false);
        var fill = new SceneObject("Fill", track);
        fill.Add<UiRect>().Insets(6, 6, 6, 6);
        _fill = fill.Add<UiImage>();
        _fill.Color = theme.Leaf;
        _fill.Fill = UiFill.Bar;
        _fill.FillRatio = 0;

        var practice = new SceneObject("Practice", root.Object);
        _practiceRect = practice.Add<UiRect>();
        _practiceRect.AnchorLo = _practiceRect.AnchorHi = new Vector2(0, 1);
        _practiceRect.Pivot = new Vector2(0, 1);
        _practiceRect.Offset = new Vector3(20, -114, 0);
        _practiceRect.ExtraSize = new Vector2(220, 80);
        var (button, _) = ShellArt.Button(practice, "Practice", theme.Sea);
        button.Clicked += () => ShowQuestion("practice_button", null, null);
    }

    /// <summary>
    /// Whether a battle's screen lies over the game, in a battle scene or not (the arena's): the practice
    /// button goes while it does.
    /// </summary>
    public bool BattleShown
    {
        get => _battleShown;
        set
        {
            _battleShown = value;
            ShowPractice();
        }
    }

    // A battle recharges through its own panel; practising there would ask outside the battle's turn,
    // and the button would lie over the player's card.
    private void ShowPractice() => _practiceRect?.Object.SetActive(!InBattle && !_battleShown);

    /// <summary>The practice button's rectangle on screen, for pressing it.</summary>
    public UiBox PracticeButtonRect => _practiceRect?.ScreenRect ?? default;
}
