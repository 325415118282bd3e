using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Qel.Avatar;

/// <summary>
/// An avatar's footsteps: the walking and running clips call <see cref="PlayFootstepSound"/> each time
/// a foot lands, so the steps come quicker as the avatar runs and stop when it stands. Each ground
/// material has its own few soft sounds, one picked at random per step so a walk never ticks like a
/// clock. An avatar without a sound player (a villager across the square) is silent.
/// </summary>
public sealed class AvatarFootstepManager : Component
{
    public enum Material
    {
        Stone = 0,
        Snow = 1,
        Grass = 2,
        Wood = 3,
    }

    /// <summary>The sounds of one ground material.</summary>
    public readonly record struct StepSound(Material Material, IReadOnlyList<SoundClip> Sounds);

    private SoundPlayer? _audioSource;
    private IReadOnlyList<StepSound> _sounds = [];
    private float _defaultVolume = 1f;

    // Its own draws: which take a step plays must not shift the game's shared random sequence (a
    // battle's or a villager's), however far the player walks.
    private readonly Random _pick = new(7);

    /// <summary>The player the steps sound through; its volume is the default step volume.</summary>
    public SoundPlayer? AudioSource
    {
        get => _audioSource;
        set
        {
            _audioSource = value;
            if (value is not null) _defaultVolume = value.Volume;
        }
    }

    public IReadOnlyList<StepSound> Sounds
    {
        get => _sounds;
        set => _sounds = value ?? [];
    }

    public Material CurrentMaterial { get; private set; }

    /// <summary>How many steps have sounded, and the material of the last.</summary>
    public int StepsPlayed { get; private set; }

    public Material? LastStepMaterial { get; private set; }

    public void SetCurrentMaterial(Material material) => CurrentMaterial = material;

    /// <summary>Told by the walking and running clips as a foot lands.</summary>
    public void PlayFootstepSound() => PlayFootstepSoundWithVolume(_defaultVolume);

    public void PlayFootstepSoundWithVolume(float volume)
    {
        if (_audioSource is null) return;
        foreach (var entry in _sounds)
        {
            if (entry.Material != CurrentMaterial) continue;
            if (entry.Sounds is not { Count: > 0 } clips) return;
            _audioSource.Volume = volume;
            _audioSource.PlayOnce(clips[_pick.Next(clips.Count)], 1f);
            StepsPlayed++;
            LastStepMaterial = CurrentMaterial;
            return;
        }
    }

    /// <summary>Gives <paramref name="avatar"/> footsteps that sound through a quiet player of its own.</summary>
    public static AvatarFootstepManager AddTo(SceneObject avatar, float volume = 0.35f)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var player = avatar.GetOrAdd<SoundPlayer>();
        player.Volume = volume;
        var steps = avatar.GetOrAdd<AvatarFootstepManager>();
        steps.Sounds = FootstepSounds.All;
        steps.AudioSource = player;
        return steps;
    }
}

/// <summary>
/// The footstep sounds, made here: a short burst of softened noise over a low thump, shaped per
/// ground. Stone is a dry tap, snow a long soft crunch, grass a hushed brush, wood a hollow knock.
/// Three takes each, a little apart in pitch, so steps in a row differ.
/// </summary>
public static class FootstepSounds
{
    private const int Rate = 22050;

    /// <summary>Every material's takes (made once a run by whoever asks; cheap).</summary>
    public static IReadOnlyList<AvatarFootstepManager.StepSound> All =>
        [.. Enum.GetValues<AvatarFootstepManager.Material>().Select(m => new AvatarFootstepManager.StepSound(m, [.. Enumerable.Range(0, 3).Select(i => Make(m, i))]))];

    public static SoundClip Make(AvatarFootstepManager.Material material, int take)
    {
        // seconds, how smooth the noise is (0 raw .. 1 very dull), the thump's pitch and share, loudness
        var (seconds, smooth, thump, thumpShare, volume) = material switch
        {
            AvatarFootstepManager.Material.Snow => (0.16f, 0.55f, 90f, 0.15f, 0.45f),
            AvatarFootstepManager.Material.Grass => (0.09f, 0.8f, 110f, 0.3f, 0.35f),
            AvatarFootstepManager.Material.Wood => (0.08f, 0.9f, 180f, 0.6f, 0.45f),
            _ => (0.06f, 0.7f, 140f, 0.45f, 0.4f),
        };
        var pitch = 1f + (take - 1) * 0.08f;
        var n = (int)(seconds * Rate);
        var samples = new short[n];
        // A fixed seed per take: the same step sounds the same each run.
        var noise = new Random(1000 * (int)material + take);
        float low = 0;
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            low += (1 - smooth) * ((float)(noise.NextDouble() * 2 - 1) - low);
            phase += MathF.Tau * thump * pitch * (1 - 0.4f * t) / Rate;
            // A quick rise and a smooth fall: soft at both ends, never a click.
            var env = MathF.Min(1f, i / (0.004f * Rate)) * (1 - t) * (1 - t);
            var v = (low * (1 - thumpShare) + (float)Math.Sin(phase) * thumpShare) * env * volume;
            samples[i] = (short)(Math.Clamp(v, -1f, 1f) * 26000);
        }
        return new SoundClip($"step {material.ToString().ToLowerInvariant()} {take}", samples, Rate, 1);
    }
}

/// <summary>
/// Says what the ground is made of in each scene, for the avatar's footsteps on the same object: the
/// first record of the scene being played sets the material, a scene without one leaves it. Asked when
/// made and again after every scene change, since an avatar outlives the scene it was made in.
/// </summary>
public sealed class FootstepMaterialOverride : Component
{
    public readonly record struct SceneMaterialOverride(VelmoraScene Scene, AvatarFootstepManager.Material Material);

    private Action<VelmoraScene>? _changed;

    /// <summary>The town's and the yard's grass, the house's floors, the winter scenes' snow; everything else is stone.</summary>
    public static readonly IReadOnlyList<SceneMaterialOverride> DefaultOverrides =
    [
        new(VelmoraScene.RuvaroDiviVived, AvatarFootstepManager.Material.Grass),
        new(VelmoraScene.SummerMountainWildsScene, AvatarFootstepManager.Material.Grass),
        new(VelmoraScene.JungleWildsScene, AvatarFootstepManager.Material.Grass),
        new(VelmoraScene.HouseInteriorScene, AvatarFootstepManager.Material.Wood),
        new(VelmoraScene.HouseScene, AvatarFootstepManager.Material.Grass),
        new(VelmoraScene.WinterHolidayScene, AvatarFootstepManager.Material.Snow),
        new(VelmoraScene.WinterArcadeScene, AvatarFootstepManager.Material.Snow),
        new(VelmoraScene.CombatWinterMountainScene, AvatarFootstepManager.Material.Snow),
    ];

    public IReadOnlyList<SceneMaterialOverride> SceneMaterialOverrides { get; set; } = DefaultOverrides;

    protected override void Started()
    {
        Apply(LoadingManager.ActiveSceneOf(Object.Host));
        // A new scene without a record of its own is stone again, not the last scene's ground.
        _changed = scene =>
        {
            if (!Apply(scene)) Object.Get<AvatarFootstepManager>()?.SetCurrentMaterial(AvatarFootstepManager.Material.Stone);
        };
        LoadingManager.EventsOf(Object.Host).OnPostSceneChange += _changed;
    }

    protected override void Destroyed()
    {
        if (_changed is not null) LoadingManager.EventsOf(Object.Host).OnPostSceneChange -= _changed;
    }

    /// <summary>Sets the footsteps' material for <paramref name="scene"/>; true when a record named it.</summary>
    public bool Apply(VelmoraScene scene)
    {
        if (Object.Get<AvatarFootstepManager>() is not { } steps) return false;
        foreach (var o in SceneMaterialOverrides)
        {
            if (o.Scene != scene) continue;
            steps.SetCurrentMaterial(o.Material);
            return true;
        }
        return false;
    }
}
