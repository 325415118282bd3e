/*
 * Keeps one squad's card in step with the battle simulation. Build lays out the widgets once, and
 * ConnectDelegates then ties them to the simulation's deltas, each handler dropping those of the
 * other squad. Fighting fills the card for a new fighter and sets ParticipantID, on which the
 * energy, XP and level handlers rely through Mine. Energy changes only record a tween, which Tick
 * plays out on the bar, while text, dots and status icons change at once.
 */
using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// One side's card at the top of the battle screen: its fighting duzaviz's name, level and type, its
/// energy bar and number, its XP bar (the player's side), the status effects on it in the order they
/// came, and a strip of dots for the squad (the one fighting, those on the bench, the exhausted greyed).
/// </summary>
public sealed class UIParticipantDisplay : SimulationViewComponent
{
    public const int SquadSlots = UISquadPanel.Places;
    public const string LevelFormat = "Level {0}";
    public const string PvPSuffix = " (PvP)";
    /// <summary>
    /// Seconds the energy bar takes for any change, however large, so big losses move faster.
    /// </summary>
    public const float BarSeconds = 0.6f;

    public static readonly Vector2 CardSize = new(400, 172);

    /// <summary>
    /// List order is screen order: the icon at index i sits at x = i * 40 in the strip, so adding
    /// and removing must keep the two in step.
    /// </summary>
    private readonly List<(byte Effect, SceneObject Icon)> _status = [];
    private UISquadPanel? _squad;
    private DuzavizAssetDataCollection? _content;
    private UiLabel? _name;
    private UiLabel? _level;
    private UiLabel? _energyText;
    private UiLabel? _typeText;
    private UiImage? _typeBadge;
    private UiImage? _energyBar;
    /// <summary>
    /// Null on the opponent's card, so each use tests for it first.
    /// </summary>
    private UiImage? _xpBar;
    private SceneObject? _statusStrip;
    /// <summary>
    /// Null while the bar is at rest. From and To are shares of the maximum, and Time is the
    /// seconds already played.
    /// </summary>
    private (float From, float To, float Time)? _energyTween;

    public byte SquadID { get; private set; }

    /// <summary>The participant shown.</summary>
    public byte ParticipantID { get; private set; } = Constants.INVALID_ID;

    public string NameText => _name?.Text ?? "";

    public string LevelText => _level?.Text ?? "";

    public string EnergyText => _energyText?.Text ?? "";

    /// <summary>
    /// The share drawn now, which trails EnergyText while a tween runs.
    /// </summary>
    public float EnergyShown => _energyBar?.FillRatio ?? 0;

    public float XpShown => _xpBar?.FillRatio ?? 0;

    /// <summary>The status effects shown, in the order they came.</summary>
    public IReadOnlyList<byte> StatusShown => [.. _status.Select(s => s.Effect)];

    /// <summary>The squad's strip of dots.</summary>
    public UISquadPanel Squad => _squad!;

    /// <summary>The card's rectangle on the screen.</summary>
    public UiBox ScreenRect => Object.Get<UiRect>()!.ScreenRect;

    public static UIParticipantDisplay Build(SceneObject parent, DuzavizSimulation simulation, byte squad)
    {
        // Squad 0 takes the left corner and gets the XP bar; any other squad is mirrored to the
        // right corner without one.
        bool left = squad == 0;
        var anchor = new Vector2(left ? 0 : 1, 1);
        var box = BattleArt.Box(parent, left ? "Player display" : "Opponent display", anchor, new Vector2(left ? 24 : -24, -24), CardSize);
        var theme = UiTheme.Current;
        ShellArt.Card(box, theme.Cream, left ? theme.Berry : theme.Sky, 4).HitTarget = false;
        var display = box.Add<UIParticipantDisplay>();
        display.SquadID = squad;
        display._content = simulation.World?.Content;
        display._name = BattleArt.Label(box, "Name", new Vector2(76, 10), new Vector2(300, 36), 30, theme.Night);
        display._level = BattleArt.Label(box, "Level", new Vector2(76, 46), new Vector2(200, 28), 22, theme.InkSoft);
        var badge = BattleArt.Box(box, "Type", new Vector2(0, 1), new Vector2(14, -14), new Vector2(52, 52));
        display._typeBadge = badge.Add<UiImage>();
        // Half of the badge's 52, which rounds the square into a circle.
        display._typeBadge.Shape = new UiShape { Radius = 26 };
        display._typeBadge.HitTarget = false;
        display._typeText = ShellArt.Text(badge, "", 26, Color.White);
        display._energyBar = BattleArt.Bar(box, "Energy bar", new Vector2(16, 80), new Vector2(280, 24), theme.Leaf);
        display._energyText = BattleArt.Label(box, "Energy", new Vector2(304, 76), new Vector2(90, 30), 24, theme.Night);
        if (left)
            display._xpBar = BattleArt.Bar(box, "XP bar", new Vector2(16, 110), new Vector2(280, 10), theme.Sun);
        display._statusStrip = BattleArt.Box(box, "Status strip", new Vector2(0, 1), new Vector2(16, -128), new Vector2(280, 36));
        display._squad = UISquadPanel.Build(box, left ? theme.Berry : theme.Sky);
        // Assigned last, so that SquadID and the widgets the handlers write to are in place before
        // the simulation is connected.
        display.Simulation = simulation;
        return display;
    }

    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher)
    {
        Subscribe(new ParticipantAddedSubscriber(dispatcher)
        {
            OnParticipantAdded = e => { if (e.SquadID == SquadID) SetSlot(e.ParticipantID, e.Exhausted ? UISquadPanel.Status.EXHAUSTED : UISquadPanel.Status.ON_BENCH); },
            OnParticipantAddedRestored = (spec, _) => RestoreSlots(spec),
        });
        // The restored delta can be null, and the card then stays as it was.
        Subscribe(new ParticipantFightingSubscriber(dispatcher)
        {
            OnParticipantFighting = Fighting,
            OnParticipantFightingRestored = (_, e) => { if (e != null) Fighting(e); },
        });
        Subscribe(new ParticipantStoppedFightingSubscriber(dispatcher) { OnParticipantStoppedFighting = StoppedFighting });
        // Checks the squad only, not Mine, because a dot can change for a member who isn't the one
        // shown.
        Subscribe(new ParticipantExhaustedSubscriber(dispatcher) { OnParticipantExhausted = e => { if (e.SquadID == SquadID) SetSlot(e.ParticipantID, UISquadPanel.Status.EXHAUSTED); } });
        Subscribe(new EnergyModifiedSubscriber(dispatcher) { OnEnergyModified = e => Energy(e) });
        Subscribe(new EnergyModifiedByEffectSubscriber(dispatcher) { OnEnergyModifiedByEffect = e => Energy(e) });
        Subscribe(new ParticipantLevelUpSubscriber(dispatcher) { OnParticipantLevelUp = e => { if (Mine(e)) SetLevel(e.NewLevel); } });
        // A target of 0 leaves the bar alone and avoids dividing by zero. 30 XP of 120 fills 0.25,
        // and XP beyond the target shows as full.
        Subscribe(new ParticipantGainedXpSubscriber(dispatcher) { OnParticipantGainedXp = e => { if (Mine(e) && _xpBar != null && e.XPToLevelUp > 0) _xpBar.FillRatio = Math.Clamp((float)e.FinalXP / e.XPToLevelUp, 0, 1); } });
        Subscribe(new StatusEffectAddedSubscriber(dispatcher) { OnStatusEffectAdded = e => { if (e.SquadID == SquadID) AddStatus(e.EffectID); } });
        Subscribe(new StatusEffectRemovedSubscriber(dispatcher) { OnStatusEffectRemoved = e => { if (e.SquadID == SquadID) RemoveStatus(e.EffectID); } });
    }


    /// <summary>
    /// Both parts are needed: participant IDs serve as slots within a squad, so the same ID can
    /// occur on both sides.
    /// </summary>
    private bool Mine(ParticipantDelta e) => e.SquadID == SquadID && e.ParticipantID == ParticipantID;

    private void Fighting(ParticipantFightingDelta e)
    {
        if (e.SquadID != SquadID || Simulation?.GetParticipant(e) is not { } p)
            return;
        // From here on Mine accepts this participant's deltas. It stays set after the fighter
        // stops, until the next one comes in.
        ParticipantID = e.ParticipantID;
        SetSlot(e.ParticipantID, UISquadPanel.Status.BATTLING);
        var species = _content?.GetDuzavizAsset(p.DuzavizID);
        _name!.Text = species?.Name ?? "Duzaviz";
        SetLevel(p.Level);
        var type = species == null ? null : _content!.GetTypeAsset(species.TypeID);
        // An unknown species falls back to type 0's colour, with "?" as its letter.
        _typeBadge!.Color = TypeColour(species?.TypeID ?? 0);
        _typeText!.Text = type?.DisplayName is { Length: > 0 } typeName ? typeName[..1] : "?";
        // Without this, Tick would go on drawing the previous fighter's energy over the new one's.
        _energyTween = null;
        ShowEnergy(e.HP, p.MaxHP, animate: false);
        if (_xpBar != null)
            _xpBar.FillRatio = p.LevelXPTarget == 0 ? 0 : Math.Clamp((float)p.LevelXP / p.LevelXPTarget, 0, 1);
        // The icons belong to the previous fighter; they go before the new fighter's active
        // effects are added from index 0.
        foreach (var s in _status)
            s.Icon.Destroy();
        _status.Clear();
        foreach (var effect in p.ActiveEffects)
            AddStatus(effect);
    }

    private void StoppedFighting(ParticipantStoppedFightingDelta e)
    {
        if (e.SquadID != SquadID)
            return;
        // Leaving the fight doesn't tell why, so the participant's defeat decides the dot; one
        // that can't be found counts as on the bench.
        SetSlot(e.ParticipantID, Simulation?.GetParticipant(e)?.IsDefeated == true ? UISquadPanel.Status.EXHAUSTED : UISquadPanel.Status.ON_BENCH);
        foreach (var s in _status)
            s.Icon.Destroy();
        _status.Clear();
    }

    private void SetLevel(byte level)
    {
        _level!.Text = string.Format(CultureInfo.InvariantCulture, "Level {0}", level) + (Simulation?.IsPvP == true ? PvPSuffix : "");
    }

    private void Energy(EnergyModifiedDelta e)
    {
        if (!Mine(e) || Simulation?.GetParticipant(e) is not { } p)
            return;
        // The tween starts from the delta's own original value, so a second change during a
        // running tween restarts the bar there.
        ShowEnergy(e.FinalValue, p.MaxHP, animate: true, from: e.OriginalValue);
    }

    private void ShowEnergy(ushort value, ushort max, bool animate, ushort from = 0)
    {
        // The cast comes before the division, as whole numbers would give only 0 or 1 here: 45 of
        // 60 is 0.75. A maximum of 0 shows an empty bar.
        float to = max == 0 ? 0 : (float)value / max;
        _energyText!.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, max);
        if (animate)
            _energyTween = (max == 0 ? 0 : (float)from / max, to, 0);
        else
            SetBar(to);
    }

    private void SetBar(float share)
    {
        _energyBar!.FillRatio = share;
        // The colour follows the share drawn, so it can change on the way during a tween.
        _energyBar.Color = BattleArt.EnergyColour(share);
    }

    protected override void Tick()
    {
        if (_energyTween is not { } t)
            return;
        float time = t.Time + Clock.Delta;
        // From 1 to 0.5, 0.3 seconds in gives k = 0.5 and a share of 0.75. The clamp stops a long
        // frame from overshooting, and k = 1 ends the tween.
        float k = Math.Clamp(time / BarSeconds, 0, 1);
        SetBar(t.From + (t.To - t.From) * k);
        _energyTween = k >= 1 ? null : (t.From, t.To, time);
    }

    private void AddStatus(byte effect)
    {
        var asset = _content?.GetStatusEffectAsset(effect);
        // The count before adding is the new icon's place: the third goes to x = 80. Seven icons
        // of 36 fit the 280 wide strip.
        int index = _status.Count;
        var icon = BattleArt.Box(_statusStrip!, "Status " + effect, new Vector2(0, 1), new Vector2(index * 40, 0), new Vector2(36, 36));
        var image = icon.Add<UiImage>();
        image.Shape = new UiShape { Radius = 18 };
        // An effect without an asset fails both tests and gets the leaf colour.
        image.Color = asset?.SimulationData.Value < 0 || asset?.SimulationData.Category == StatusEffectCategory.Poisoned ? Color.FromHex("#7A4BB5") : UiTheme.Current.Leaf;
        image.HitTarget = false;
        ShellArt.Text(icon, asset?.Name is { Length: > 0 } n ? n[..1] : "?", 22, Color.White);
        _status.Add((effect, icon));
    }

    private void RemoveStatus(byte effect)
    {
        // Runs backwards because RemoveAt shifts later entries down; every entry with this effect
        // goes.
        for (int i = _status.Count - 1; i >= 0; i--)
        {
            if (_status[i].Effect != effect)
                continue;
            _status[i].Icon.Destroy();
            _status.RemoveAt(i);
        }
        // Closes the gap, so that the next icon, placed by count, doesn't land on one already
        // there.
        for (int i = 0; i < _status.Count; i++)
            _status[i].Icon.Get<UiRect>()!.Offset = new Vector3(i * 40, 0, 0);
    }

    /// <summary>
    /// Passes on only the number of participants, 0 when the spec has no such squad.
    /// </summary>
    private void RestoreSlots(BattleSpec spec) =>
        _squad?.Restore(SquadID < spec.Squads.Length ? spec.Squads[SquadID].Participants.Length : 0);

    private void SetSlot(byte slot, UISquadPanel.Status status) => _squad?.SetSlot(slot, status);

    /// <summary>A colour greyed as the battle screen greys what cannot act: hue kept, no saturation, 0.6 of its brightness, opaque.</summary>
    public static Color Desaturate(Color c)
    {
        // The strongest channel sets the grey: (0.2, 0.5, 0.1) becomes 0.3 in all three, and the
        // input's alpha is ignored.
        float brightness = MathF.Max(c.R, MathF.Max(c.G, c.B)) * 0.6f;
        return new Color(brightness, brightness, brightness, 1);
    }

    /// <summary>A clear colour for each duzaviz type's badge.</summary>
    public static Color TypeColour(byte type) => (type % 6) switch
    {
        1 => Color.FromHex("#3E9B4F"),
        2 => Color.FromHex("#E0652B"),
        3 => Color.FromHex("#2F7FD0"),
        4 => Color.FromHex("#C9A227"),
        5 => Color.FromHex("#8C5BC7"),
        _ => Color.FromHex("#7B8794"),
    };
}
