using System.Collections;
using Qel.App;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The battle's opening: once the loading screen has gone it starts the interface's and the 3D
/// scene's intro animations, keeps the battle interface hidden until the interface animation's last
/// clip nearly ends, then fades it in. Any press skips straight to the end. The battle's first round
/// waits for it, so nothing happens behind the title.
/// </summary>
public sealed class BattleIntroController : SimulationViewComponent
{
    public const string SharedName = "BattleIntroController";

    private readonly List<Tween> _fades = [];
    private Routine? _waiting;
    private Routine? _hiding;
    private Action? _heldRound;
    private bool _introStarted;
    private bool _introComplete;
    private Action? _onIntroComplete;

    /// <summary>The interface's intro animation.</summary>
    public Animator? UiAnimator { get; set; }

    public string StartingUiTriggerName { get; set; } = "StartIntro";

    /// <summary>The 3D scene's intro animation (the camera rig's).</summary>
    public Animator? SceneAnimator { get; set; }

    public string Starting3dTriggerName { get; set; } = "StartIntro";

    /// <summary>Interface parts hidden during the intro.</summary>
    public List<UiGroup> CanvasGroupsToBeControlledDuringIntro { get; } = [];

    public string FinalUiAnimationName { get; set; } = "IntroEnd";

    public float UiFadeInLengthInSeconds { get; set; } = 0.5f;

    public string DebugUiSkipToEndTrigger { get; set; } = "SkipIntro";

    public string Debug3dSkipToEndTrigger { get; set; } = "SkipIntro";

    public bool IntroStarted => _introStarted;

    public bool IntroComplete => _introComplete;

    public event Action? OnIntroComplete
    {
        add => _onIntroComplete += value;
        remove => _onIntroComplete -= value;
    }

    // The run's shared objects, kept for the removal (a destroyed component can no longer ask its object).
    private SharedObjects? _shared;

    protected override void Created() => (_shared = SharedObjectManager.Of(Object.Host)).SetSharedObject(SharedName, this);

    protected override void Destroyed()
    {
        _shared?.RemoveSharedObject(SharedName, this);
        ReleaseRound();
        base.Destroyed();
    }

    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher) =>
        Subscribe(new RoundStartedSubscriber(dispatcher)
        {
            OnRoundStartedWithCallback = (_, done) =>
            {
                if (_introComplete)
                {
                    done();
                    return;
                }
                ReleaseRound();
                _heldRound = done;
            },
        });

    protected override void Started() => _waiting = Run(WaitForLoadingScreen());

    private IEnumerator WaitForLoadingScreen()
    {
        while (LoadingScreen.Of(Object.Host) is { IsFullyVisible: true })
            yield return null;
        _waiting = null;
        StartIntro();
    }

    private void StartIntro()
    {
        KeepHidden();
        if (UiAnimator != null)
            UiAnimator.SetTrigger(StartingUiTriggerName);
        if (SceneAnimator != null)
            SceneAnimator.SetTrigger(Starting3dTriggerName);
        _introStarted = true;
        BattleSounds.Play(Object, BattleSound.Intro);
        _hiding = Run(Hide());
    }

    // The battle screen the launcher lays over the arena may join the list after the intro began:
    // until the fade-in, every listed part stays hidden.
    private void KeepHidden()
    {
        if (_fades.Count > 0)
            return;
        foreach (var g in CanvasGroupsToBeControlledDuringIntro)
        {
            if (g.IsAlive() && (g.Alpha != 0 || g.Interactable))
                HideGroup(g);
        }
    }

    private static void HideGroup(UiGroup g)
    {
        g.Alpha = 0;
        g.Interactable = false;
        g.BlocksPointer = false;
    }

    private IEnumerator Hide()
    {
        foreach (var g in CanvasGroupsToBeControlledDuringIntro)
            HideGroup(g);
        yield return null;
        AnimClipInfo clip;
        while ((clip = UiAnimator?.CurrentClip(0) ?? default).Name != FinalUiAnimationName)
        {
            if (UiAnimator == null)
                break;
            yield return null;
        }
        float wait = clip.Length - UiFadeInLengthInSeconds;
        if (wait > 0)
            yield return Wait.Seconds(wait);
        if (CanvasGroupsToBeControlledDuringIntro.Count == 0)
        {
            if (UiFadeInLengthInSeconds > 0)
                yield return Wait.Seconds(UiFadeInLengthInSeconds);
            Finish();
            yield break;
        }
        foreach (var g in CanvasGroupsToBeControlledDuringIntro)
            _fades.Add(Tween.Alpha(g, 1f, UiFadeInLengthInSeconds).OnComplete(Finish));
        _hiding = null;
    }

    protected override void Tick()
    {
        if (!_introStarted || _introComplete)
            return;
        if (Object.Host.Input.AnyPressed)
        {
            Skip();
            return;
        }
        KeepHidden();
    }

    /// <summary>Jumps both animations to their ends and shows the interface at once.</summary>
    public void Skip()
    {
        if (_introComplete)
            return;
        Stop(_waiting);
        Stop(_hiding);
        _waiting = _hiding = null;
        if (!_introStarted)
            _introStarted = true;
        UiAnimator?.SetTrigger(DebugUiSkipToEndTrigger);
        SceneAnimator?.SetTrigger(Debug3dSkipToEndTrigger);
        Finish();
    }

    private void Finish()
    {
        if (_introComplete)
            return;
        foreach (var f in _fades)
            f.Cancel();
        _fades.Clear();
        foreach (var g in CanvasGroupsToBeControlledDuringIntro)
        {
            g.Alpha = 1;
            g.Interactable = true;
            g.BlocksPointer = true;
        }
        _introComplete = true;
        Object.FindInParents<BattleSounds>()?.StartMusic();
        ReleaseRound();
        _onIntroComplete?.Invoke();
    }

    private void ReleaseRound()
    {
        var held = _heldRound;
        _heldRound = null;
        held?.Invoke();
    }
}
