using System.Globalization;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Tweens;

namespace Qel.Duzaviz.Battle;

/// <summary>A move or item context and the clip a state plays in it.</summary>
public sealed class ClipContext
{
    public ushort[] ValidMoveContexts { get; set; } = [];

    public AnimClip? Clip { get; set; }
}

/// <summary>A duzaviz's own clips for one state: per move or item, else one drawn from a pool.</summary>
public sealed class ContextualAnimations
{
    public string State { get; set; } = "";

    public ClipContext[] ClipsInContext { get; set; } = [];

    public AnimClip[] RandomClipPool { get; set; } = [];
}

/// <summary>Looks up a duzaviz's own clip for a state in the current context.</summary>
public sealed class DuzavizClipOverrides(ContextualAnimations[] contextualAnimation)
{
    private readonly ContextualAnimations[] _contextualAnimation = contextualAnimation ?? [];
    private ushort _context = DuzavizAnimator.NoContext;

    public ushort Context
    {
        set => _context = value;
    }

    /// <summary>The clip for a state: the first context that lists the move, else a fresh draw from the pool, else none.</summary>
    public AnimClip? this[string state]
    {
        get
        {
            foreach (var entry in _contextualAnimation)
            {
                if (entry.State != state)
                    continue;
                foreach (var c in entry.ClipsInContext)
                {
                    if (c.Clip != null && Array.IndexOf(c.ValidMoveContexts, _context) >= 0)
                        return c.Clip;
                }
                if (entry.RandomClipPool.Length > 0)
                    return entry.RandomClipPool[SharedRandom.Range(0, entry.RandomClipPool.Length)];
            }
            return null;
        }
    }
}

/// <summary>
/// The animation driver of a duzaviz model: one desired state drives its state machine, its own clips
/// replace the shared ones per move, and in a battle the events of its own participant become
/// animations, each holding the event stream until the animation's moment of release.
/// </summary>
/// <remarks>
/// Every held event is let go: at the clip's release, at the end of its state when the clip was cut
/// short, and at the latest after <see cref="ReleaseTimeoutSeconds"/> with an error line (a state the
/// machine never reaches, a clip that never sends its event), so the battle always goes on.
/// </remarks>
public sealed class DuzavizAnimator : SimulationViewComponent, ITrailMotion, IRideable
{
    public enum AnimationState
    {
        BeginBattle = 0,
        Idle = 1,
        UseItem = 2,
        PhysicalAttack = 3,
        PsychicAttack = 4,
        Blessing = 5,
        Curse = 6,
        HitReact = 7,
        Die = 8,
        Run = 9,
        Walk = 10,
        LeaveBattle = 11,
    }

    /// <summary>No move or item: the context of a state asked for by itself.</summary>
    public const ushort NoContext = 65535;

    /// <summary>The longest a held battle event waits for its release.</summary>
    public const float ReleaseTimeoutSeconds = 4f;

    /// <summary>How long the winner cheers before the battle's end goes on to the summary.</summary>
    public const float VictorySeconds = 2.4f;

    public static readonly int DesiredStateHash = AnimMachine.NameHash(DuzavizBattleController.DesiredState);
    public static readonly int SpeedHash = AnimMachine.NameHash(DuzavizBattleController.Speed);
    public static readonly int MountedHash = AnimMachine.NameHash(DuzavizBattleController.Mounted);

    private AnimationState _targetState = AnimationState.Idle;
    private Animator? _animator;
    private DuzavizClipOverrides? _overrides;
    private DuzavizGuaranteedEvents? _pending;
    private Action? _callback;
    private AnimationState _callbackState;
    private float _callbackWaited;
    private BattleMapping? _mapping;
    private DuzavizFXNodes? _fxNodes;
    private Xform[] _trailNodes = [];
    private Xform? _mountNode;
    private Action<DuzavizAnimator, AnimationState>? _onTargetStateChangedOneShot;
    private bool _onEntryTransition = true;
    private DuzavizTrail? _attackTrail;
    private Action? _victoryDone;
    private bool _restarting;
    private float _victoryLeft;
    private IRiderMotion? _rider;

    public AnimationState DefaultState { get; set; } = AnimationState.Idle;

    /// <summary>The duzaviz's own clips, by state.</summary>
    public ContextualAnimations[] Animations { get; set; } = [];

    public AnimationState TargetState => _targetState;

    /// <summary>The event held now waits for this state's release.</summary>
    public bool IsHoldingEvent => _callback != null;

    /// <summary>The model's state machine.</summary>
    public AnimMachine? Machine => _animator?.Machine;

    public Xform? MountNode => _mountNode;

    public int TrailNodeCount => _trailNodes.Length;

    public Xform GetTrailNode(int index) => _trailNodes[index];

    /// <summary>Moving enough to leave a trail: carrying a moving rider, lunging, running or walking.</summary>
    public bool IsMoving => _rider != null ? _rider.IsMoving : _targetState is AnimationState.PhysicalAttack or AnimationState.PsychicAttack or AnimationState.Run or AnimationState.Walk;

    /// <summary>The trail that follows the model while it lunges (none until a battle model is readied).</summary>
    public DuzavizTrail? AttackTrail => _attackTrail;

    protected override void Created()
    {
        _mapping = Object.FindInParents<BattleMapping>();
        _fxNodes = Object.Get<DuzavizFXNodes>();
    }

    /// <summary>Readies a factory model: the battle state machine on its animator, its mount and trail nodes, its lunge trail (none for a mount).</summary>
    public void UseModel(DuzavizModel model, bool lungeTrail = true)
    {
        ArgumentNullException.ThrowIfNull(model);
        DuzavizBattleController.Install(model.Animator);
        UseStateMachine(model.Animator);
        _fxNodes = Object.Get<DuzavizFXNodes>();
        _mountNode = model.Mount;
        _trailNodes = [.. model.TrailNodes];
        foreach (var node in _trailNodes)
            node.Object.GetOrAdd<TrailNode>();
        if (_trailNodes.Length > 0 && lungeTrail)
        {
            var color = Simulation?.World?.Content is { } content && model.Root.Get<DuzavizAnimator>() == this
                ? TypeColor(content, model)
                : Color.White;
            _attackTrail = TrailFactory.Build(TrailFactory.Swoosh(color), Object);
            _attackTrail.SetTarget(_trailNodes[0].Object.Get<TrailNode>());
        }
    }

    private static Color TypeColor(DuzavizAssetDataCollection content, DuzavizModel model)
    {
        var species = content.AllSpecies.FirstOrDefault(s => model.Root.Name.EndsWith(s.Name, StringComparison.Ordinal));
        return species != null && content.GetTypeAsset(species.TypeID) is { } type ? type.SolidColor : Color.White;
    }

    /// <summary>Drives the state machine of this object's animator: its states get the idle and release behaviours.</summary>
    public void UseStateMachine(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        _animator = animator;
        if (animator.Machine is not { } machine)
            return;
        foreach (var layer in machine.Layers)
        {
            foreach (var state in layer.AllStates)
            {
                if (state.Name == nameof(AnimationState.Idle))
                    state.Behaviours.Add(new DuzavizIdleState(this));
                else if (Enum.TryParse<AnimationState>(state.Name, false, out var s) && DuzavizBattleController.IsAction(s))
                    state.Behaviours.Add(new DuzavizGuaranteedEvents(this, s, [DuzavizBattleController.Release]));
            }
        }
        _overrides = null;
    }

    /// <summary>Sets up the clip lookup when not yet done.</summary>
    public void CheckOverrideInitialization() => _overrides ??= new DuzavizClipOverrides(Animations);

    /// <summary>The one way to animate: the state with its move or item context (or <see cref="NoContext"/>).</summary>
    public void ChangeState(AnimationState newState, ushort context)
    {
        CheckOverrideInitialization();
        string name = newState.ToString();
        if (Machine is { } machine)
        {
            _overrides!.Context = context;
            if (_overrides[name] is { } clip)
                machine.ClipOverrides[name] = clip;
            // The same action again starts over, so it reaches its release once more.
            if (machine.Current.Name == name && DuzavizBattleController.IsAction(newState))
            {
                _restarting = true;
                machine.Play(name);
                _restarting = false;
            }
            machine.SetInt(DesiredStateHash, (int)newState);
        }
        SetTargetState(newState);
    }

    public void EnterIdle() => ChangeState(AnimationState.Idle, NoContext);

    public void Walk() => ChangeState(AnimationState.Walk, NoContext);

    public void Run() => ChangeState(AnimationState.Run, NoContext);

    public void OnGainedStat() => ChangeState(AnimationState.Blessing, NoContext);

    /// <summary>Sets the state asked for and tells the one-shot listener, without touching the state machine.</summary>
    public void SetTargetState(AnimationState state)
    {
        _targetState = state;
        var once = _onTargetStateChangedOneShot;
        _onTargetStateChangedOneShot = null;
        once?.Invoke(this, state);
    }

    public void SetOnTargetStateChangedOneShot(Action<DuzavizAnimator, AnimationState>? callback) => _onTargetStateChangedOneShot = callback;

    /// <summary>Gives the model a colour variation: every renderer below it turns its hue (a renderer already at the value is left alone).</summary>
    public void SetHueShift(float hueShift)
    {
        foreach (var view in Object.FindAllInChildren<MeshView>(includeInactive: true))
        {
            if (view.DrawHueShift != hueShift)
                view.Overrides.HueShift = hueShift;
        }
    }

    /// <summary>The animation event of the clips at their moment of release.</summary>
    public void OnRelease()
    {
        if (_targetState == AnimationState.Die && _fxNodes != null && _mapping != null)
        {
            DuzavizFXManager.For(Object.Host).PlayExhausted(_mapping.SquadID, _fxNodes);
            BattleSounds.Play(Object, BattleSound.Faint);
        }
        _pending?.Report(DuzavizBattleController.Release);
        // A state being left as another begins releases only what waits for it.
        if (_callback != null && (_pending == null || _pending.State == _callbackState))
            ReleaseHeld();
    }

    public void BeginState(DuzavizGuaranteedEvents pending, AnimationState state)
    {
        if (state != _targetState && !_restarting)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "A DuzavizGuaranteedEvents state machine behavior ({0}) exited but the DuzavizAnimator was in state = {1} check the animator on this duzaviz!", state, _targetState));
        _pending = pending;
    }

    public void EndState(DuzavizGuaranteedEvents completed, AnimationState state)
    {
        if (ReferenceEquals(_pending, completed))
            _pending = null;
        // An action played again passes through its own end: it is not over.
        if (_restarting)
            return;
        if (state is AnimationState.LeaveBattle or AnimationState.Die)
        {
            ReleaseHeld();
            Object.Destroy();
            return;
        }
        if (_targetState == state)
            SetTargetState(DefaultState);
    }

    public void OnEnteredIdleState(DuzavizIdleState smb)
    {
        if (_onEntryTransition)
        {
            _onEntryTransition = false;
            ChangeState(_targetState, NoContext);
            return;
        }
        ChangeState(AnimationState.Idle, NoContext);
    }

    public bool IsBeingRidden => _rider != null;

    /// <summary>
    /// Carries a rider: every frame the machine's "Speed" follows the rider's animation speed and
    /// "Mounted" is set, the model walks while the rider moves (its steps as quick as the rider's pace)
    /// and stands when it stops. None puts the model back on its own feet.
    /// </summary>
    public void Ride(IRiderMotion? rider)
    {
        _rider = rider;
        if (rider != null)
        {
            FollowRider(rider);
            return;
        }
        if (Machine is { } machine)
            machine.SetBool(MountedHash, false);
        if (_animator != null)
            _animator.Speed = 1f;
        if (_targetState is AnimationState.Walk or AnimationState.Run)
            EnterIdle();
    }

    // A brisk walk plays the walk at its own pace; faster riding quickens it, within bounds that still read as steps.
    private void FollowRider(IRiderMotion rider)
    {
        if (Machine is { } machine)
        {
            machine.SetFloat(SpeedHash, rider.AnimationSpeed);
            machine.SetBool(MountedHash, true);
        }
        if (rider.IsMoving)
        {
            if (_targetState is not (AnimationState.Walk or AnimationState.Run))
                Walk();
            if (_animator != null)
                _animator.Speed = Math.Clamp(rider.AnimationSpeed, 0.6f, 2.4f);
        }
        else
        {
            if (_targetState is AnimationState.Walk or AnimationState.Run)
                EnterIdle();
            if (_animator != null)
                _animator.Speed = 1f;
        }
    }

    protected override void Tick()
    {
        if (_rider != null)
            FollowRider(_rider);
        if (_victoryDone != null)
        {
            float before = _victoryLeft;
            _victoryLeft -= Clock.Delta;
            // A second jump of joy halfway through.
            if (before > VictorySeconds / 2 && _victoryLeft <= VictorySeconds / 2)
                OnGainedStat();
            if (_victoryLeft <= 0)
                ReleaseVictory();
        }
        if (_callback == null)
            return;
        _callbackWaited += Clock.Delta;
        if (_callbackWaited < ReleaseTimeoutSeconds)
            return;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "[DuzavizAnimator] {0} did not reach the release of {1} within {2} s; the battle goes on.", Object.Name, _callbackState, ReleaseTimeoutSeconds));
        ReleaseHeld();
    }

    protected override void Destroyed()
    {
        ReleaseHeld();
        ReleaseVictory();
        base.Destroyed();
    }

    // ---- battle events -------------------------------------------------------------------------

    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher)
    {
        Subscribe(new MoveSuccessfulSubscriber(dispatcher) { OnMoveSuccessfulWithCallback = (d, done) => Move(d, done) });
        Subscribe(new MoveMissedSubscriber(dispatcher) { OnMoveMissedWithCallback = (d, done) => Move(d, done) });
        Subscribe(new MovePreventedSubscriber(dispatcher) { OnMovePreventedWithCallback = (d, done) => Move(d, done) });
        Subscribe(new EnergyModifiedSubscriber(dispatcher) { OnEnergyModifiedWithCallback = EnergyModified });
        Subscribe(new EnergyModifiedByEffectSubscriber(dispatcher) { OnEnergyModifiedByEffectWithCallback = EnergyModifiedByEffect });
        Subscribe(new StatusEffectAddedSubscriber(dispatcher) { OnStatusEffectAddedWithCallback = StatusEffectAdded });
        Subscribe(new ItemUsedSubscriber(dispatcher) { OnItemUsedWithCallback = (d, done) => Act(d, done, AnimationState.UseItem, d.ItemID) });
        Subscribe(new ParticipantExhaustedSubscriber(dispatcher) { OnParticipantExhaustedWithCallback = (d, done) => Act(d, done, AnimationState.Die, NoContext) });
        Subscribe(new ParticipantStoppedFightingSubscriber(dispatcher) { OnParticipantStoppedFightingWithCallback = StoppedFighting });
        Subscribe(new ParticipantCapturedSubscriber(dispatcher) { OnParticipantCaptured = Captured });
        Subscribe(new RunAttemptedSubscriber(dispatcher) { OnRunAttempted = RunAttempted });
        Subscribe(new ParticipantLevelUpSubscriber(dispatcher) { OnParticipantLevelUpWithCallback = LevelUp });
        Subscribe(new RechargeEnergyAttemptedSubscriber(dispatcher) { OnRechargeEnergyAttemptedWithCallback = Recharged });
        Subscribe(new WinnerFoundSubscriber(dispatcher) { OnWinnerFoundWithCallback = Won });
    }

    private bool IsOwn(ParticipantDelta d) => _mapping != null && _mapping.IsOwnParticipant(d);

    private void Move(MoveDelta d, Action done)
    {
        var category = Simulation?.Controller?.Spec.GetMove(d.MoveID)?.Category ?? MoveCategory.INVALID;
        var state = category switch
        {
            MoveCategory.ATTACK => AnimationState.PhysicalAttack,
            MoveCategory.CURSE => AnimationState.Curse,
            MoveCategory.BLESSING => AnimationState.Blessing,
            _ => AnimationState.Idle,
        };
        if (Act(d, done, state, d.MoveID))
            BattleSounds.Play(Object, category == MoveCategory.ATTACK ? BattleSound.Whoosh : BattleSound.Sparkle);
    }

    private void EnergyModified(EnergyModifiedByMoveDelta d, Action done)
    {
        bool lowered = d.FinalValue < d.OriginalValue;
        if (!Act(d, done, lowered ? AnimationState.HitReact : AnimationState.Blessing, d.MoveID))
            return;
        if (lowered && _fxNodes != null)
            DuzavizFXManager.For(Object.Host).PlayHit(d.MoveID, _fxNodes);
        BattleSounds.Play(Object, lowered ? BattleSound.Bonk : BattleSound.Sparkle);
    }

    private void EnergyModifiedByEffect(EnergyModifiedByEffectDelta d, Action done)
    {
        if (IsOwn(d))
        {
            if (d.FinalValue < d.OriginalValue)
                ChangeState(AnimationState.HitReact, d.EffectID);
            if (_fxNodes != null)
                DuzavizFXManager.For(Object.Host).PlayStatusBurst(d.EffectID, _fxNodes);
        }
        done();
    }

    private void StatusEffectAdded(StatusEffectAddedDelta d, Action done)
    {
        if (IsOwn(d) && _fxNodes != null)
            DuzavizFXManager.For(Object.Host).PlayStatusAdded(d.MoveID, d.EffectID, _fxNodes);
        done();
    }

    private void StoppedFighting(ParticipantStoppedFightingDelta d, Action done)
    {
        if (Act(d, done, AnimationState.LeaveBattle, NoContext))
            BattleSounds.Play(Object, BattleSound.Pop);
    }

    private void LevelUp(ParticipantLevelUpDelta d, Action done)
    {
        if (!Act(d, done, AnimationState.Blessing, NoContext))
            return;
        if (_fxNodes != null)
            DuzavizFXManager.For(Object.Host).Celebrate(DuzavizParticles.FXType.GainedBlessing, _fxNodes);
        BattleSounds.Play(Object, BattleSound.LevelUp);
    }

    private void Recharged(RechargeEnergyAttemptedDelta d, Action done)
    {
        if (!Act(d, done, AnimationState.Blessing, NoContext))
            return;
        if (_fxNodes != null)
            DuzavizFXManager.For(Object.Host).Celebrate(DuzavizParticles.FXType.Release, _fxNodes);
        BattleSounds.Play(Object, BattleSound.Recharge);
    }

    // The winner's duzaviz jumps for joy a moment before the battle's end goes on (the summary comes after it).
    private void Won(WinnerFoundDelta d, Action done)
    {
        if (_mapping == null || d.SquadID != _mapping.SquadID || _targetState is AnimationState.Die or AnimationState.LeaveBattle)
        {
            done();
            return;
        }
        ReleaseVictory();
        _victoryDone = done;
        _victoryLeft = VictorySeconds;
        OnGainedStat();
        if (_fxNodes != null)
            DuzavizFXManager.For(Object.Host).Celebrate(DuzavizParticles.FXType.GainedBlessing, _fxNodes);
    }

    private void ReleaseVictory()
    {
        var done = _victoryDone;
        _victoryDone = null;
        done?.Invoke();
    }

    private void Captured(ParticipantCapturedDelta d)
    {
        if (!IsOwn(d))
            return;
        Run();
        if (_fxNodes != null)
            DuzavizFXManager.For(Object.Host).Celebrate(DuzavizParticles.FXType.Exhaust, _fxNodes);
        BattleSounds.Play(Object, BattleSound.Catch);
    }

    private void RunAttempted(RunAttemptedDelta d)
    {
        if (!IsOwn(d))
            return;
        var x = Xform;
        Tween.RotateAround(x, System.Numerics.Vector3.UnitY, 180f, 0.3f).Ease(SwivraType.easeOutSine);
        if (!d.Successful)
            Tween.RotateAround(x, System.Numerics.Vector3.UnitY, 180f, 0.3f).Delay(0.35f).Ease(SwivraType.easeOutSine);
        Run();
    }

    /// <summary>Plays a state for the animator's own participant and holds the event until its release; any other event goes at once.</summary>
    private bool Act(ParticipantDelta d, Action done, AnimationState state, ushort context)
    {
        if (!IsOwn(d))
        {
            done();
            return false;
        }
        ReleaseHeld();
        ChangeState(state, context);
        if (Machine == null || !DuzavizBattleController.IsAction(state))
        {
            done();
            return true;
        }
        _callback = done;
        _callbackState = state;
        _callbackWaited = 0f;
        return true;
    }

    private void ReleaseHeld()
    {
        var held = _callback;
        _callback = null;
        held?.Invoke();
    }
}

/// <summary>On the idle state: tells the animator each time idle is entered.</summary>
public sealed class DuzavizIdleState(DuzavizAnimator animator) : IStateBehaviour
{
    public void StateEntered(AnimMachine machine, AnimState state, int layer) => animator.OnEnteredIdleState(this);
}

/// <summary>
/// On an action state: the events that must reach the model each time the state plays. Those its
/// clip did not send (the clip was cut, or has no such event) are sent by name as the state is left.
/// </summary>
public sealed class DuzavizGuaranteedEvents : IStateBehaviour
{
    private readonly DuzavizAnimator _animator;
    private readonly bool[] _actionsExecuted;

    public DuzavizGuaranteedEvents(DuzavizAnimator animator, DuzavizAnimator.AnimationState state, string[] guaranteedEvents)
    {
        _animator = animator;
        State = state;
        GuaranteedEvents = guaranteedEvents;
        _actionsExecuted = new bool[guaranteedEvents.Length];
    }

    public DuzavizAnimator.AnimationState State { get; private set; }

    public string[] GuaranteedEvents { get; }

    public void StateEntered(AnimMachine machine, AnimState state, int layer)
    {
        if (Enum.TryParse<DuzavizAnimator.AnimationState>(state.Name, false, out var s))
            State = s;
        Array.Clear(_actionsExecuted);
        _animator.BeginState(this, State);
    }

    public void StateExited(AnimMachine machine, AnimState state, int layer)
    {
        for (int i = 0; i < GuaranteedEvents.Length; i++)
        {
            if (!_actionsExecuted[i] && _animator.IsAlive())
            {
                _actionsExecuted[i] = true;
                _animator.Object.SendByName(GuaranteedEvents[i]);
            }
        }
        if (_animator.IsAlive())
            _animator.EndState(this, State);
    }

    /// <summary>The first guaranteed event of that name has been sent.</summary>
    public void Report(string eventName)
    {
        int i = Array.IndexOf(GuaranteedEvents, eventName);
        if (i >= 0)
            _actionsExecuted[i] = true;
    }
}
