using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The floating texts over one side's duzaviz: an energy change as a number (negative for a loss,
/// no sign for a gain), "Miss", a recharge's result and a status effect's name. Each rises for
/// <see cref="AnimationTime"/> and shrinks away over <see cref="AnimationOutroTime"/>, and the battle
/// waits for it, so the next event comes only once the child has seen the number. An attack that
/// lands here also shows how well it worked (<see cref="EffectivenessStrings"/>) above the number,
/// rising on its own without holding the battle.
/// </summary>
public sealed class EnergyNumberAnimator : SimulationViewComponent
{
    public const string MissText = "Miss";
    public const string RechargeText = "Full of energy!";
    public const string PartialRechargeText = "A little energy";

    public static readonly Color DamageColor = Color.White;
    public static readonly Color DamageBackgroundColor = Color.FromHex("#C8323F");
    public static readonly Color HealColor = Color.FromHex("#E9FFE4");
    public static readonly Color HealBackgroundColor = Color.FromHex("#2E7D3E");

    private DuzavizAssetDataCollection? _content;
    private SceneObject? _root;
    private UiLabel? _text;
    private UiImage? _background;
    private UiGroup? _group;
    private float _time = -1;
    private Action? _callback;
    private float _rise;
    private SceneObject? _wordRoot;
    private UiLabel? _word;
    private float _wordTime = -1;

    public byte SquadID { get; private set; }

    /// <summary>The participant whose energy this side shows.</summary>
    public byte ParticipantID { get; private set; }

    public float AnimationTime { get; set; } = 1f;

    public float AnimationOutroTime { get; set; } = 0.5f;

    public float StatusEffectAddedHoldTime { get; set; } = 1.2f;

    public bool UseNegativeNumbersForDamage { get; set; } = true;

    /// <summary>How far the text rises, in reference pixels.</summary>
    public float Rise { get; set; } = 150;

    /// <summary>The effectiveness words; one missing or empty shows no word.</summary>
    public IReadOnlyList<EffectivenessScale> EffectivenessStrings { get; set; } = EffectivenessScale.Defaults;

    /// <summary>The effectiveness word showing now (empty when none does).</summary>
    public string EffectivenessText => _wordRoot is { IsActive: true } && _word != null ? _word.Text : "";

    /// <summary>What shows now (empty when nothing does).</summary>
    public string Text => _root is { IsActive: true } && _text != null ? _text.Text : "";

    public Color TextColour => _text?.Color ?? Color.Clear;

    public Color BackgroundColour => _background?.Color ?? Color.Clear;

    /// <summary>An event is waiting for the text to finish.</summary>
    public bool Holding => _callback != null;

    public static EnergyNumberAnimator Build(SceneObject parent, DuzavizSimulation simulation, byte squad)
    {
        var holder = new SceneObject(squad == 0 ? "Player numbers" : "Opponent numbers", parent);
        holder.Add<UiRect>().Stretch();
        var animator = holder.Add<EnergyNumberAnimator>();
        animator.SquadID = squad;
        animator._content = simulation.World?.Content;
        animator._root = BattleArt.Box(holder, "Number", new Vector2(0.5f, 0.5f), new Vector2(squad == 0 ? -300 : 300, 0), new Vector2(260, 70), new Vector2(0.5f, 0.5f));
        animator._background = animator._root.Add<UiImage>();
        animator._background.Shape = new UiShape { Radius = 35 };
        animator._background.HitTarget = false;
        animator._text = ShellArt.Text(animator._root, "", 44, Color.White);
        animator._group = animator._root.Add<UiGroup>();
        animator._root.SetActive(false);
        animator._wordRoot = BattleArt.Box(holder, "Effectiveness", new Vector2(0.5f, 0.5f), new Vector2(squad == 0 ? -300 : 300, 80), new Vector2(320, 50), new Vector2(0.5f, 0.5f));
        animator._word = ShellArt.Text(animator._wordRoot, "", 36, UiTheme.Current.Sun);
        animator._word.HitTarget = false;
        animator._wordRoot.Add<UiGroup>();
        animator._wordRoot.SetActive(false);
        animator.Simulation = simulation;
        return animator;
    }

    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher)
    {
        Subscribe(new ParticipantFightingSubscriber(dispatcher)
        {
            OnParticipantFighting = e => { if (e.SquadID == SquadID) ParticipantID = e.ParticipantID; },
            OnParticipantFightingRestored = (_, e) => { if (e?.SquadID == SquadID) ParticipantID = e.ParticipantID; },
        });
        Subscribe(new EnergyModifiedSubscriber(dispatcher) { OnEnergyModifiedWithCallback = Energy });
        Subscribe(new EnergyModifiedByEffectSubscriber(dispatcher) { OnEnergyModifiedByEffectWithCallback = Energy });
        Subscribe(new MoveMissedSubscriber(dispatcher) { OnMoveMissedWithCallback = Missed });
        Subscribe(new MoveSuccessfulSubscriber(dispatcher) { OnMoveSuccessful = MoveLanded });
        Subscribe(new RechargeEnergyAttemptedSubscriber(dispatcher) { OnRechargeEnergyAttemptedWithCallback = Recharged });
        Subscribe(new StatusEffectAddedSubscriber(dispatcher) { OnStatusEffectAddedWithCallback = StatusAdded });
    }


    protected override void Destroyed()
    {
        base.Destroyed();
        Finish();
    }

    private bool Mine(ParticipantDelta e) => e.SquadID == SquadID && e.ParticipantID == ParticipantID;

    /// <summary>The number a change shows: signed for a loss unless told otherwise, no sign for a gain.</summary>
    public static string NumberText(int delta, bool useNegativeNumbersForDamage) =>
        (useNegativeNumbersForDamage ? delta : Math.Abs(delta)).ToString(CultureInfo.InvariantCulture);

    private void Energy(EnergyModifiedDelta e, Action done)
    {
        if (!Mine(e))
        {
            done();
            return;
        }
        int delta = e.FinalValue - e.OriginalValue;
        bool damage = delta < 0;
        Show(NumberText(delta, UseNegativeNumbersForDamage), damage ? DamageColor : HealColor, damage ? DamageBackgroundColor : HealBackgroundColor, Rise, done);
    }

    private void MoveLanded(MoveSuccessfulDelta e)
    {
        // An attack shows its word over the side it hit: the other side's.
        if (e.SquadID == SquadID || _content?.GetMoveAsset(e.MoveID) is not { Category: MoveCategory.ATTACK })
            return;
        var word = EffectivenessStrings.FirstOrDefault(w => w.Effectiveness == e.Effectiveness)?.Text;
        if (string.IsNullOrEmpty(word))
            return;
        _word!.Text = word;
        _wordTime = 0;
        _wordRoot!.SetActive(true);
        PlaceWord(0);
    }

    private void PlaceWord(float k)
    {
        _wordRoot!.Get<UiRect>()!.Offset = new Vector3(SquadID == 0 ? -300 : 300, 80 + k * 60, 0);
        _wordRoot.Get<UiGroup>()!.Alpha = k < 0.7f ? 1 : 1 - (k - 0.7f) / 0.3f;
    }

    private void Missed(MoveMissedDelta e, Action done)
    {
        // A miss shows over the duzaviz that was aimed at: the other side's.
        if (e.SquadID == SquadID)
        {
            done();
            return;
        }
        Show(MissText, DamageColor, Color.FromHex("#5B6475"), Rise, done);
    }

    private void Recharged(RechargeEnergyAttemptedDelta e, Action done)
    {
        if (e.SquadID != SquadID)
        {
            done();
            return;
        }
        Show(e.Successful ? RechargeText : PartialRechargeText, HealColor, HealBackgroundColor, 30, done);
    }

    private void StatusAdded(StatusEffectAddedDelta e, Action done)
    {
        // A side shows the curses the other side made on it and the blessings it made on itself.
        if (e.SquadID != SquadID || _content?.GetStatusEffectAsset(e.EffectID) is not { } effect)
        {
            done();
            return;
        }
        Show(effect.Name, Color.White, Color.FromHex("#7A4BB5"), 40, done, StatusEffectAddedHoldTime - AnimationOutroTime);
    }

    private void Show(string text, Color colour, Color background, float rise, Action done, float? riseTime = null)
    {
        // One event at a time: a text still showing finishes first.
        Finish();
        _text!.Text = text;
        _text.Color = colour;
        _background!.Color = background;
        _rise = rise;
        _riseTime = riseTime ?? AnimationTime;
        _time = 0;
        _callback = done;
        _root!.SetActive(true);
        Place(0, 1);
    }

    private float _riseTime;

    protected override void Tick()
    {
        if (_wordTime >= 0)
        {
            _wordTime += Clock.Delta;
            float k = _wordTime / (AnimationTime + AnimationOutroTime);
            if (k >= 1)
            {
                _wordTime = -1;
                _wordRoot!.SetActive(false);
            }
            else
                PlaceWord(k);
        }
        if (_time < 0)
            return;
        _time += Clock.Delta;
        if (_time < _riseTime)
        {
            float k = _time / _riseTime;
            Place(1 - (1 - k) * (1 - k), 1);
            return;
        }
        float outro = (_time - _riseTime) / AnimationOutroTime;
        if (outro < 1)
        {
            Place(1, 1 - outro * outro * outro * outro * outro);
            return;
        }
        Finish();
    }

    private void Place(float up, float scale)
    {
        var rect = _root!.Get<UiRect>()!;
        rect.Offset = new Vector3(SquadID == 0 ? -300 : 300, up * _rise, 0);
        rect.ExtraSize = new Vector2(260, 70) * MathF.Max(scale, 0.01f);
        _text!.Size = 44 * MathF.Max(scale, 0.01f);
        _group!.Alpha = scale;
    }

    private void Finish()
    {
        _time = -1;
        _root?.SetActive(false);
        var done = _callback;
        _callback = null;
        done?.Invoke();
    }
}
