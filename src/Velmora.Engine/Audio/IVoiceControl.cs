namespace Velmora.Engine.Audio;

/// <summary>
/// Optional on an audio backend: changes a playing sound's volume and rate. Players push their gain
/// through it every frame it changes (mixer blends, volume tweens); without it a sound keeps the
/// gain it started with.
/// </summary>
public interface IVoiceControl
{
    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);
}
