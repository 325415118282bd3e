using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// A player's level as plain digits, from its <see cref="Listener"/> (the local player's unless
/// set). The first value after it starts listening is shown as it is; a later, higher level makes
/// the number punch to 1.2 times its size over half a second.
/// </summary>
public class PlayerLevelNumberPanel : Component
{
    private float _punchTime = -1;
    private bool _listening;
    private PlayerLevelListener? _listener;

    /// <summary>
    /// Whose level is shown. A new listener stops the old one's, resets the panel and listens to
    /// the new one; none set means the local player's, found on first use.
    /// </summary>
    public PlayerLevelListener Listener
    {
        get => _listener ??= Object.GetOrAdd<LocalPlayerLevelListener>();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _listener)) return;
            var was = _listening;
            StopListeningForLevelChanges();
            _listener = value;
            CurrentLevel = 0;
            if (was || _started) StartListeningForLevelChanges();
        }
    }

    /// <summary>The level button: opens the profile of the player shown.</summary>
    public void OnPlayerLevelButton() => Listener.OnPlayerLevelButton();

    public UiLabel? LevelNumberText { get; set; }

    public float ReachedNextLevelPunchScale { get; set; } = 1.2f;

    public float ReachedNextLevelPunchScaleDuration { get; set; } = 0.5f;

    public int CurrentLevel { get; private set; }

    protected bool IsInitialized { get; private set; }

    /// <summary>Whether the number is punching now.</summary>
    public bool IsPunching => _punchTime >= 0;

    private bool _started;

    // Listening starts once the panel's parts are set (they are given after it is added).
    protected override void Started()
    {
        _started = true;
        StartListeningForLevelChanges();
    }

    protected override void Enabled()
    {
        if (_started) StartListeningForLevelChanges();
    }

    protected override void Disabled() => StopListeningForLevelChanges();

    protected virtual void StartListeningForLevelChanges()
    {
        if (_listening) return;
        _listening = true;
        // The immediate call arrives before the panel counts as initialised, so it does not punch.
        Listener.ListenToDisplayedLevelChanged(OnPlayerLevelChanged, true);
        IsInitialized = true;
    }

    protected virtual void StopListeningForLevelChanges()
    {
        if (!_listening) return;
        _listening = false;
        Listener.StopListeningToDisplayedLevelChanged(OnPlayerLevelChanged);
        IsInitialized = false;
    }

    private void OnPlayerLevelChanged(int level)
    {
        if (IsInitialized && CurrentLevel < level) _punchTime = 0;
        CurrentLevel = level;
        if (LevelNumberText is { } t) t.Text = level.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Tick()
    {
        if (_punchTime < 0 || LevelNumberText is null) return;
        _punchTime += Clock.RealDelta;
        var k = Math.Min(_punchTime / ReachedNextLevelPunchScaleDuration, 1);
        var s = 1 + (ReachedNextLevelPunchScale - 1) * MathF.Sin(k * MathF.PI) * (1 - 0.5f * k);
        if (k >= 1)
        {
            s = 1;
            _punchTime = -1;
        }

        LevelNumberText.Object.Xform.LocalScale = new Vector3(s, s, 1);
    }
}

/// <summary>
/// The level number with its fill bar. The bar follows the controller's displayed progress; when a
/// fill animation starts, the panel swells to 1.3 times its size over that time and back once.
/// </summary>
public sealed class PlayerLevelProgressPanel : PlayerLevelNumberPanel
{
    private float _swellTime = -1, _swellDuration;
    private bool _listeningProgress;

    public UiImage? CurrentLevelProgressImage { get; set; }

    public float LevelProgressTweenScaleMultiplier { get; set; } = 1.3f;

    /// <summary>What swells; the panel's own object unless set.</summary>
    public SceneObject? ScaleRoot { get; set; }

    public float Fill => CurrentLevelProgressImage?.FillRatio ?? 0;

    /// <summary>The panel's scale now (1 when still).</summary>
    public float Scale => (ScaleRoot ?? Object).Xform.LocalScale.X;

    protected override void StartListeningForLevelChanges()
    {
        base.StartListeningForLevelChanges();
        if (_listeningProgress) return;
        _listeningProgress = true;
        Listener.ListenToDisplayedLevelProgressChanged(OnLevelProgressChangedTweenStarted, SetCurrentLevelProgressFillAmount, true);
    }

    protected override void StopListeningForLevelChanges()
    {
        base.StopListeningForLevelChanges();
        if (!_listeningProgress) return;
        _listeningProgress = false;
        Listener.StopListeningToDisplayedLevelProgressChanged(OnLevelProgressChangedTweenStarted, SetCurrentLevelProgressFillAmount);
    }

    private void OnLevelProgressChangedTweenStarted(float duration)
    {
        (ScaleRoot ?? Object).Xform.LocalScale = Vector3.One;
        _swellTime = duration > 0 ? 0 : -1;
        _swellDuration = duration;
    }

    private void SetCurrentLevelProgressFillAmount(float fill)
    {
        if (CurrentLevelProgressImage is { } image) image.FillRatio = Math.Clamp(fill, 0, 1);
    }

    protected override void Tick()
    {
        base.Tick();
        if (_swellTime < 0) return;
        _swellTime += Clock.RealDelta;
        var t = _swellTime / _swellDuration;
        float k;
        if (t >= 2)
        {
            k = 0;
            _swellTime = -1;
        }
        else
        {
            // Ease in and out on the way there, and the same on the way back.
            var p = t <= 1 ? t : 2 - t;
            k = p < 0.5f ? 2 * p * p : 1 - 2 * (1 - p) * (1 - p);
        }

        var s = 1 + (LevelProgressTweenScaleMultiplier - 1) * k;
        (ScaleRoot ?? Object).Xform.LocalScale = new Vector3(s, s, 1);
    }
}
