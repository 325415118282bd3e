using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Audio;
using Qel.Core.Vorn;
using Qel.Rendering;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Qel.Duzaviz;

/// <summary>A duzaviz's values before and after its evolution, each colour variation its own.</summary>
public sealed class EvolutionDelta
{
    public ((ushort DuzavizID, ushort CollectionID) Before, (ushort DuzavizID, ushort CollectionID) After) Duzaviz { get; private set; }
    public (string Before, string After) Name { get; private set; } = ("", "");
    public (byte Before, byte After) Type { get; private set; }
    public (ushort Before, ushort After) HP { get; private set; }
    public (byte Before, byte After) Power { get; private set; }
    public (byte Before, byte After) Defense { get; private set; }
    public (byte Before, byte After) Speed { get; private set; }
    public (string Before, string After) EvolutionStage { get; private set; } = ("", "");

    /// <summary>The colour variation of each model: the evolved duzaviz is shown as it now is.</summary>
    public (byte Before, byte After) VariationID { get; private set; }

    public (ushort DuzavizID, ushort CollectionID) PreEvolvedDuzaviz => Duzaviz.Before;

    public (ushort DuzavizID, ushort CollectionID) EvolvedDuzaviz => Duzaviz.After;

    public void SetPreEvolution(DuzavizRecord duzaviz, DuzavizAssetDataCollection content)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        ArgumentNullException.ThrowIfNull(content);
        Duzaviz = ((duzaviz.DuzavizID, duzaviz.CollectionID), Duzaviz.After);
        Name = (content.GetSpeciesDef(duzaviz.DuzavizID)?.Name ?? "", Name.After);
        Type = (content.GetSpeciesDef(duzaviz.DuzavizID)?.TypeID ?? 0, Type.After);
        HP = (duzaviz.HP, HP.After);
        Power = (duzaviz.Power, Power.After);
        Defense = (duzaviz.Defense, Defense.After);
        Speed = (duzaviz.Speed, Speed.After);
        EvolutionStage = (content.GetDuzavizStage(duzaviz.DuzavizID), EvolutionStage.After);
        VariationID = (duzaviz.VariationID, duzaviz.VariationID);
    }

    public void SetEvolution(DuzavizRecord duzaviz, DuzavizAssetDataCollection content)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        ArgumentNullException.ThrowIfNull(content);
        Duzaviz = (Duzaviz.Before, (duzaviz.DuzavizID, duzaviz.CollectionID));
        Name = (Name.Before, content.GetSpeciesDef(duzaviz.DuzavizID)?.Name ?? "");
        Type = (Type.Before, content.GetSpeciesDef(duzaviz.DuzavizID)?.TypeID ?? 0);
        HP = (HP.Before, duzaviz.HP);
        Power = (Power.Before, duzaviz.Power);
        Defense = (Defense.Before, duzaviz.Defense);
        Speed = (Speed.Before, duzaviz.Speed);
        EvolutionStage = (EvolutionStage.Before, content.GetDuzavizStage(duzaviz.DuzavizID));
        VariationID = (VariationID.Before, duzaviz.VariationID);
    }
}

/// <summary>
/// The values panel of an evolution: it shows the values before, waits, then turns each one (type,
/// name, health, speed, power, defence, stage) into its new value with a pulse and a sound.
/// </summary>
public sealed class EvolutionAnimationPanel : Component
{
    public static readonly Color PulseColour = new(1f, 0.92156863f, 0.015686275f, 1f);

    private EvolutionDelta? _delta;
    private TweenSequence? _sequence;
    private Action? _statChangedCallback;

    public float StartDelay { get; set; } = 6.5f;
    public float EndDelay { get; set; } = 2f;
    public float ScaleTweensTargetMultiplier { get; set; } = 1.2f;
    public float ScaleAndColorTweenDuration { get; set; } = 0.7f;

    public UiLabel? NameText { get; set; }
    public UiLabel? HealthText { get; set; }
    public UiLabel? SpeedText { get; set; }
    public UiLabel? PowerText { get; set; }
    public UiLabel? DefenseText { get; set; }
    public UiLabel? EvolutionStageText { get; set; }
    public UiImage? TypeIcon { get; set; }
    public UiLabel? TypeText { get; set; }

    public bool IsRunning => _sequence is { IsRunning: true };

    public void Initialize(EvolutionDelta delta, Action? statChangedCallback)
    {
        _delta = delta ?? throw new ArgumentNullException(nameof(delta));
        _statChangedCallback = statChangedCallback;
        SetType(delta.Type.Before);
        Set(NameText, delta.Name.Before);
        Set(HealthText, "Health " + N(delta.HP.Before));
        Set(SpeedText, "Speed " + N(delta.Speed.Before));
        Set(PowerText, "Power " + N(delta.Power.Before));
        Set(DefenseText, "Defence " + N(delta.Defense.Before));
        Set(EvolutionStageText, delta.EvolutionStage.Before);
    }

    public void StartTweens(Action? onComplete)
    {
        if (_delta is not { } d) return;
        _sequence?.Cancel();
        var s = new TweenSequence();
        s.Append(StartDelay);
        var half = ScaleAndColorTweenDuration / 2;
        if (d.Type.Before != d.Type.After && TypeIcon != null)
        {
            var icon = TypeIcon.Xform;
            var scale = icon.LocalScale;
            s.Append(() => Tween.Scale(icon, scale * ScaleTweensTargetMultiplier, half).Ease(SwivraType.easeOutSine))
                .Append(() => SetType(d.Type.After))
                .Append(() => Tween.Scale(icon, scale, half).Ease(SwivraType.easeInSine));
        }

        Pulse(s, NameText, d.Name.After, half);
        Pulse(s, HealthText, "Health " + N(d.HP.After), half);
        Pulse(s, SpeedText, "Speed " + N(d.Speed.After), half);
        Pulse(s, PowerText, "Power " + N(d.Power.After), half);
        Pulse(s, DefenseText, "Defence " + N(d.Defense.After), half);
        Pulse(s, EvolutionStageText, d.EvolutionStage.After, half);
        s.Append(EndDelay).Append(() => onComplete?.Invoke());
        _sequence = s;
        s.Start();
    }

    // Every pulse runs, also for a value that stays the same; the scale and colour restored are the text's own.
    private void Pulse(TweenSequence s, UiLabel? text, string after, float half)
    {
        if (text == null) return;
        var scale = text.Xform.LocalScale;
        var colour = text.Color;
        s.Append(() => text.Color = PulseColour)
            .Append(() => Tween.Scale(text.Xform, scale * ScaleTweensTargetMultiplier, half).Ease(SwivraType.easeOutSine))
            .Append(() =>
            {
                text.Text = after;
                _statChangedCallback?.Invoke();
            })
            .Append(() => Tween.Scale(text.Xform, scale, half).Ease(SwivraType.easeInSine))
            .Append(() => text.Color = colour);
    }

    private void SetType(byte type)
    {
        var asset = DuzavizAssetManager.Find()?.World?.Content.GetTypeAsset(type);
        if (TypeIcon != null) TypeIcon.Color = asset?.SolidColor ?? ShellArt.Shade;
        Set(TypeText, asset?.DisplayName ?? "");
    }

    protected override void Destroyed() => _sequence?.Cancel();

    private static void Set(UiLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The panel on the popup layer (or under <paramref name="parent"/>).</summary>
    public static EvolutionAnimationPanel Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject("Evolution panel", parent);
        var rect = o.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(1, 0.5f);
        rect.Offset = new Vector3(-40, 0, 0);
        rect.ExtraSize = new Vector2(320, 420);
        ShellArt.Card(o, ShellArt.Cream, ShellArt.Night, 4);
        var panel = o.Add<EvolutionAnimationPanel>();
        panel.NameText = ShellArt.Text(ShellArt.Centered(o, "Name", 0, 160, 280, 48), "", 36, ShellArt.Night);
        var type = ShellArt.Centered(o, "Type", 0, 105, 150, 36);
        panel.TypeIcon = ShellArt.Card(type, ShellArt.Shade, ShellArt.Shade, 0, 16, shadow: false);
        panel.TypeText = ShellArt.Text(type, "", 22, Color.White);
        panel.HealthText = ShellArt.Text(ShellArt.Centered(o, "Health", 0, 45, 280, 40), "", 28, ShellArt.Ink);
        panel.SpeedText = ShellArt.Text(ShellArt.Centered(o, "Speed", 0, -5, 280, 40), "", 28, ShellArt.Ink);
        panel.PowerText = ShellArt.Text(ShellArt.Centered(o, "Power", 0, -55, 280, 40), "", 28, ShellArt.Ink);
        panel.DefenseText = ShellArt.Text(ShellArt.Centered(o, "Defence", 0, -105, 280, 40), "", 28, ShellArt.Ink);
        panel.EvolutionStageText = ShellArt.Text(ShellArt.Centered(o, "Stage", 0, -160, 280, 40), "", 28, ShellArt.Night);
        return panel;
    }
}

/// <summary>
/// An evolution played in the world: the old model stands, spins and shrinks away in a flash while the
/// new one grows in its place, and the values panel turns the old values into the new ones. The music
/// is muted and the duzaviz menu hidden until the end. The show starts when the old model is there,
/// or after <see cref="ModelTimeout"/> seconds without it, so a model that never loads cannot hold the
/// game in the evolution.
/// </summary>
public sealed class EvolutionAnimation : Component
{
    public const string NoMusicActiveShared = "NoMusicActive";
    public const string Token = "EvolutionAnimation";
    // The game's own reward sounds: the tune opens the show, the coin chime marks each change.
    public const string EvolutionSound = "audio/reward-music.wav";
    public const string TransformSound = "audio/reward-coins.wav";
    public const string StatChangedSound = "audio/reward-coins.wav";

    private PlayAudioAsync? _evolutionSfx;
    private PlayAudioAsync? _transformSfx;
    private PlayAudioAsync? _statChangedSfx;

    private EvolutionDelta? _delta;
    private Action? _onComplete;
    // The run's shared values, kept for the tear-down (a destroyed component can no longer ask its object).
    private SharedValues? _values;
    private GameHost? _host;
    private float _waited;
    private bool _started;
    private bool _ended;
    private float _time;

    public SceneObject? OldDuzavizParent { get; set; }
    public SceneObject? NewDuzavizParent { get; set; }
    public EvolutionAnimationPanel? StatsPanel { get; private set; }
    public SceneObject? SpawnedPreEvolution { get; private set; }
    public SceneObject? SpawnedEvolution { get; private set; }

    /// <summary>Seconds to wait for the old model before the show starts without it.</summary>
    public float ModelTimeout { get; set; } = 5f;

    /// <summary>When the old model turns into the new one, in seconds from the start.</summary>
    public float TransformTime { get; set; } = 4f;

    /// <summary>How many value-change sounds have been played.</summary>
    public int StatChangedCount { get; private set; }

    public bool IsStarted => _started;

    /// <summary>The values before and after, with each model's colour variation.</summary>
    public EvolutionDelta? Delta => _delta;

    public bool IsEnded => _ended;

    protected override void Created()
    {
        StatsPanel = EvolutionAnimationPanel.Build(PopupManager.Of(Object.Host)?.Rect?.Object ?? Object);
        _evolutionSfx = Sound("Evolution sound", EvolutionSound);
        _transformSfx = Sound("Transform sound", TransformSound);
        _statChangedSfx = Sound("Change sound", StatChangedSound);
    }

    private PlayAudioAsync Sound(string name, string address)
    {
        var o = new SceneObject(name, Object);
        var source = o.Add<SoundPlayer>();
        source.Group = MixerGroup.SFX;
        var player = o.Add<PlayAudioAsync>();
        player.audioSource = source;
        player.playAtStart = false;
        player.assetReferenceAudioClip = new AssetReference<SoundClip>(address);
        return player;
    }

    public void Initialize(EvolutionDelta delta, Action? onComplete)
    {
        _delta = delta ?? throw new ArgumentNullException(nameof(delta));
        _onComplete = onComplete;
        _host = Object.Host;
        (_values = SharedValueManager.Of(_host)).SetSharedValue(NoMusicActiveShared, true);
        DuzavizHUD.Of(Object.Host)?.SetDisabled(true, true);
        StatsPanel?.Initialize(delta, PlayStatChangedSFX);
        var assets = DuzavizAssetManager.Find();
        assets?.InstantiateDuzaviz(delta.PreEvolvedDuzaviz.DuzavizID, delta.VariationID.Before, OldDuzavizParent, (_, _, model) =>
        {
            if (!this.IsAlive() || _ended)
            {
                model.Root.Destroy();
                return;
            }

            SpawnedPreEvolution = model.Root;
            Begin();
        });
        assets?.InstantiateDuzaviz(delta.EvolvedDuzaviz.DuzavizID, delta.VariationID.After, NewDuzavizParent, (_, _, model) =>
        {
            if (!this.IsAlive() || _ended)
            {
                model.Root.Destroy();
                return;
            }

            SpawnedEvolution = model.Root;
            model.Root.Xform.LocalScale = Vector3.Zero;
        });
    }

    public void PlayStatChangedSFX()
    {
        StatChangedCount++;
        _statChangedSfx?.Play();
    }

    public void PlayTransformSFX() => _transformSfx?.Play();

    private void Begin()
    {
        if (_started) return;
        _started = true;
        _evolutionSfx?.Play();
        StatsPanel?.StartTweens(OnEvolutionAnimationComplete);
    }

    protected override void Tick()
    {
        if (_delta == null || _ended) return;
        if (!_started)
        {
            _waited += Clock.Delta;
            if (_waited >= ModelTimeout) Begin();
            return;
        }

        // The show: the old model turns faster and shrinks until the flash, then the new one grows.
        var before = _time;
        _time += Clock.Delta;
        if (SpawnedPreEvolution.IsAlive())
        {
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Clock.Delta * (1 + _time) * 2f);
            SpawnedPreEvolution!.Xform.LocalRotation = spin * SpawnedPreEvolution.Xform.LocalRotation;
            SpawnedPreEvolution.Xform.LocalScale = new Vector3(Math.Clamp(1 - (_time - (TransformTime - 1)), 0, 1));
        }

        if (before < TransformTime && _time >= TransformTime) PlayTransformSFX();
        if (SpawnedEvolution.IsAlive() && _time >= TransformTime)
            SpawnedEvolution!.Xform.LocalScale = new Vector3(Math.Clamp((_time - TransformTime) / 1.2f, 0, 1));
    }

    private void OnEvolutionAnimationComplete()
    {
        if (_ended) return;
        _ended = true;
        if (SpawnedPreEvolution.IsAlive()) SpawnedPreEvolution!.Destroy();
        if (SpawnedEvolution.IsAlive()) SpawnedEvolution!.Destroy();
        DuzavizHUD.Of(Object.Host)?.SetDisabled(false, true);
        _values?.SetSharedValue(NoMusicActiveShared, false);
        if (StatsPanel.IsAlive()) StatsPanel!.Object.Destroy();
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    private EvolutionStage? _stage;
    // The run's input holds this holds one of, kept for the release from its tear-down (a destroyed
    // component can no longer ask its object).
    private CharacterInput? _heldInput;

    // The camera and the player's input given back (once) when a trainer's show ends or is taken away.
    private void LeaveStage()
    {
        if (_stage is not { } stage) return;
        _stage = null;
        IFollowingCamera.Main()?.UnsetTarget(stage.View);
        _heldInput?.Disable(false, Token);
    }

    protected override void Destroyed()
    {
        LeaveStage();
        if (_ended || _delta == null) return;
        // Taken away mid-show (the scene ends): the music and the menu come back all the same, through
        // the host kept at the start (a destroyed component can no longer ask its object).
        _values?.SetSharedValue(NoMusicActiveShared, false);
        if (_host is not null) DuzavizHUD.Of(_host)?.SetDisabled(false, false);
        if (StatsPanel.IsAlive()) StatsPanel!.Object.Destroy();
    }

    /// <summary>The evolution object with its two model places, standing at <paramref name="at"/>.</summary>
    public static EvolutionAnimation Build(Vector3 at, Quaternion facing)
    {
        var o = new SceneObject("Evolution");
        o.Xform.Position = at;
        o.Xform.Rotation = facing;
        var oldPlace = new SceneObject("Old duzaviz", o);
        var newPlace = new SceneObject("New duzaviz", o);
        var evolution = o.Add<EvolutionAnimation>();
        evolution.OldDuzavizParent = oldPlace;
        evolution.NewDuzavizParent = newPlace;
        return evolution;
    }

    /// <summary>
    /// Evolves the duzaviz in the collection first (so an interrupted show loses nothing), then plays
    /// the show in front of the main camera and calls <paramref name="onComplete"/> with the evolved duzaviz.
    /// </summary>
    /// <remarks>
    /// On a trainer's <paramref name="stage"/> the show stands there, the camera moves to the stage's
    /// framing and the player's input waits until the show is over, when both are given back.
    /// </remarks>
    public static EvolutionAnimation? Evolve(DuzavizCollection collection, DuzavizRecord duzaviz, Action<DuzavizRecord>? onComplete, EvolutionStage? stage = null)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(duzaviz);
        if (collection.World?.Content is not { } content) return null;
        var delta = new EvolutionDelta();
        delta.SetPreEvolution(duzaviz, content);
        if (collection.EvolveDuzaviz(duzaviz.DuzavizID, duzaviz.CollectionID) is not { } evolved) return null;
        delta.SetEvolution(evolved, content);
        var camera = Camera.Main;
        var forward = camera == null ? Vector3.UnitZ : Vector3.Transform(Vector3.UnitZ, camera.Xform.Rotation);
        var at = camera == null ? Vector3.Zero : camera.Xform.Position + new Vector3(forward.X, 0, forward.Z) * 4f - new Vector3(0, 1.6f, 0);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-forward.X, -forward.Z));
        if (stage is { Place: var place, View: var view } && place.IsAlive() && view.IsAlive())
        {
            (at, facing) = (place.Position, place.Rotation);
        }
        else
        {
            stage = null;
        }
        var show = Build(at, facing);
        show._stage = stage;
        if (stage is not null)
        {
            IFollowingCamera.Main()?.SetTarget(stage.View);
            (show._heldInput = CharacterInput.Of(show.Object.Host)).Disable(true, Token);
        }
        show.Initialize(delta, () =>
        {
            show.LeaveStage();
            show.Object.Destroy();
            onComplete?.Invoke(evolved);
        });
        return show;
    }
}
