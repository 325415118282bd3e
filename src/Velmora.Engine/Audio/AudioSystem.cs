namespace Velmora.Engine.Audio;

/// <summary>
/// One host's mixer and playing sounds (<see cref="GameHost.Audio"/>); the host steps mixer blends
/// and volumes once a frame, after rendering.
/// </summary>
public sealed class AudioSystem
{
    private readonly GameHost _host;
    private readonly List<SoundPlayer> _players = new();
    private double _lastReal = double.NaN;

    internal AudioSystem(GameHost host) => _host = host;

    public Mixer Mixer { get; } = new();

    public IAudioBackend Backend => _host.AudioBackend;

    internal double RealNow => _host.Time.RealNow;

    internal void Add(SoundPlayer p)
    {
        if (!_players.Contains(p)) _players.Add(p);
    }

    internal void Remove(SoundPlayer p) => _players.Remove(p);

    // Once a frame, from the host: mixer blends advance on real time, players start delayed sounds and follow gains.
    internal void Step()
    {
        var now = _host.Time.RealNow;
        var dt = double.IsNaN(_lastReal) ? 0 : now - _lastReal;
        _lastReal = now;
        Mixer.Step((float)dt);
        for (var i = 0; i < _players.Count; i++) _players[i].FrameStep(now);
    }
}

/// <summary>Plays clips through the mixer group it is in.</summary>
public sealed class SoundPlayer : Component
{
    private int _voice;
    private double _startAt = double.NaN;
    private float _playingGain = -1;
    private float _playingPitch = 1;

    public SoundClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Playback rate; the window backend applies it, headless keeps the clip's length.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public MixerGroup Group { get; set; } = MixerGroup.SFX;

    /// <summary>The gain the sound plays at: volume times the group's mixer gain.</summary>
    public float EffectiveGain => Math.Clamp(Volume, 0, 1) * Object.World.Host.Audio.Mixer.Gain(Group);

    public bool IsPlaying => _voice != 0 && Object.World.Host.Audio.Backend.IsPlaying(_voice) || !double.IsNaN(_startAt);

    public void Play()
    {
        Stop();
        Start();
    }

    /// <summary>Plays after <paramref name="seconds"/> of real time.</summary>
    public void PlayAfter(float seconds)
    {
        Stop();
        _startAt = Object.World.Host.Audio.RealNow + Math.Max(0, seconds);
    }

    /// <summary>Plays a clip once alongside whatever plays already.</summary>
    public void PlayOnce(SoundClip clip, float volume = 1f)
    {
        var audio = Object.World.Host.Audio;
        audio.Backend.Play(clip, Math.Clamp(volume, 0, 1) * audio.Mixer.Gain(Group), false);
    }

    public void Stop()
    {
        _startAt = double.NaN;
        if (_voice != 0) Object.World.Host.Audio.Backend.Stop(_voice);
        _voice = 0;
    }

    private void Start()
    {
        if (Clip is null) return;
        var audio = Object.World.Host.Audio;
        _playingGain = EffectiveGain;
        _voice = audio.Backend.Play(Clip, _playingGain, Loop);
        _playingPitch = 1;
        if (Pitch != 1 && audio.Backend is IVoiceControl vc)
        {
            vc.SetPitch(_voice, Pitch);
            _playingPitch = Pitch;
        }
    }

    internal void FrameStep(double now)
    {
        if (!double.IsNaN(_startAt) && now >= _startAt)
        {
            _startAt = double.NaN;
            Start();
            return;
        }
        if (_voice == 0 || Object.World.Host.Audio.Backend is not IVoiceControl vc) return;
        var gain = EffectiveGain;
        if (MathF.Abs(gain - _playingGain) > 1e-4f)
        {
            _playingGain = gain;
            vc.SetVolume(_voice, gain);
        }
        if (Pitch != _playingPitch)
        {
            _playingPitch = Pitch;
            vc.SetPitch(_voice, Pitch);
        }
    }

    protected internal override void Enabled()
    {
        var a = Object.World.Host.Audio;
        a.Add(this);
    }

    protected internal override void Disabled()
    {
        Stop();
        Object.World.Host.Audio.Remove(this);
    }
}
