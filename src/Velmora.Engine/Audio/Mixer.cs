namespace Velmora.Engine.Audio;

public enum MixerGroup
{
    Master,
    Music,
    SFX,
}

/// <summary>A named set of group levels in dB.</summary>
public sealed class MixerSnapshot
{
    private readonly Mixer _mixer;

    internal MixerSnapshot(Mixer mixer, string name, float masterDb, float musicDb, float sfxDb)
    {
        _mixer = mixer;
        Name = name;
        Levels = [masterDb, musicDb, sfxDb];
    }

    public string Name { get; }

    /// <summary>dB for Master, Music and SFX.</summary>
    public float[] Levels { get; }

    /// <summary>Moves the mixer to this snapshot over <paramref name="seconds"/> of real time, gains blended linearly.</summary>
    public void BlendTo(float seconds) => _mixer.BlendTo(this, seconds);
}

/// <summary>
/// Gains of the Master, Music and SFX groups. Each group's gain is its snapshot level times its
/// exposed volume ("MusicVolume", "SoundFXVolume", "MasterVolume", in dB) times the master's.
/// Snapshots blend linearly in gain over real time, stepped by <see cref="Step"/>.
/// </summary>
public sealed class Mixer
{
    /// <summary>At or below this, a level is silence.</summary>
    public const float SilenceDb = -80f;

    private readonly Dictionary<string, MixerSnapshot> _snapshots = new(StringComparer.Ordinal);
    private readonly float[] _paramDb = new float[3];
    private readonly float[] _snapGain = [1, 1, 1];
    private readonly float[] _blendFrom = new float[3];
    private readonly float[] _blendTo = [1, 1, 1];
    private float _blendSeconds;
    private float _blendElapsed;

    public Mixer()
    {
        AddSnapshot("Normal", 0, 0, 0);
        AddSnapshot("TextToSpeech", 0, -15, -10);
        AddSnapshot("NoMusic", 0, SilenceDb, 0);
        Current = _snapshots["Normal"];
    }

    public MixerSnapshot Current { get; private set; }

    public bool IsBlending => _blendElapsed < _blendSeconds;

    public MixerSnapshot AddSnapshot(string name, float masterDb, float musicDb, float sfxDb)
    {
        var s = new MixerSnapshot(this, name, masterDb, musicDb, sfxDb);
        _snapshots[name] = s;
        return s;
    }

    /// <summary>A snapshot by name; unknown names are an error (a typo should not silently do nothing).</summary>
    public MixerSnapshot Snapshot(string name) =>
        _snapshots.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"The mixer has no snapshot \"{name}\".");

    public bool TryGetSnapshot(string name, out MixerSnapshot snapshot) => _snapshots.TryGetValue(name, out snapshot!);

    /// <summary>Sets an exposed volume in dB; false for an unknown name.</summary>
    public bool SetParam(string name, float db)
    {
        if (!TryParam(name, out var g) || !float.IsFinite(db)) return false;
        _paramDb[(int)g] = Math.Clamp(db, SilenceDb, 20f);
        return true;
    }

    public bool GetParam(string name, out float db)
    {
        db = 0;
        if (!TryParam(name, out var g)) return false;
        db = _paramDb[(int)g];
        return true;
    }

    private static bool TryParam(string name, out MixerGroup g)
    {
        switch (name)
        {
            case "MasterVolume": g = MixerGroup.Master; return true;
            case "MusicVolume": g = MixerGroup.Music; return true;
            case "SoundFXVolume": g = MixerGroup.SFX; return true;
            default: g = default; return false;
        }
    }

    /// <summary>dB to a linear gain; −80 dB and below is 0.</summary>
    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>A linear gain to dB; 0 is −80 dB.</summary>
    public static float GainToDb(float gain) => gain <= DbToGain(SilenceDb + 0.0001f) ? SilenceDb : MathF.Max(SilenceDb, 20f * MathF.Log10(gain));

    /// <summary>The gain a sound in <paramref name="group"/> plays at (master included).</summary>
    public float Gain(MixerGroup group)
    {
        var master = _snapGain[0] * DbToGain(_paramDb[0]);
        if (group == MixerGroup.Master) return master;
        return master * _snapGain[(int)group] * DbToGain(_paramDb[(int)group]);
    }

    /// <summary>The snapshot part of a group's gain (no exposed volume).</summary>
    public float SnapshotGain(MixerGroup group) => _snapGain[(int)group];

    internal void BlendTo(MixerSnapshot s, float seconds)
    {
        Current = s;
        for (var i = 0; i < 3; i++)
        {
            _blendFrom[i] = _snapGain[i];
            _blendTo[i] = DbToGain(s.Levels[i]);
        }
        _blendSeconds = MathF.Max(0, seconds);
        _blendElapsed = 0;
        if (_blendSeconds <= 0) Step(0);
    }

    /// <summary>Advances a blend by <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta)
    {
        if (_blendSeconds <= 0)
        {
            Array.Copy(_blendTo, _snapGain, 3);
            return;
        }
        _blendElapsed = MathF.Min(_blendSeconds, _blendElapsed + MathF.Max(0, realDelta));
        var t = _blendElapsed / _blendSeconds;
        for (var i = 0; i < 3; i++) _snapGain[i] = _blendFrom[i] + (_blendTo[i] - _blendFrom[i]) * t;
    }
}
