using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Qel.Audio;

/// <summary>
/// Plays one clip loaded by address on its sound player. Only the newest request plays: a clip that
/// arrives for an older request is dropped, and playing the same clip again reuses it.
/// </summary>
public sealed class PlayAudioAsync : Component
{
    private readonly AddressableHandleGroup<SoundClip> _loadedHandles = new();
    private string _currentAssetGUID = "";

    public SoundPlayer? audioSource { get; set; }

    public bool playAtStart { get; set; } = true;

    public float minPitch { get; set; } = 1;

    public float maxPitch { get; set; } = 1;

    /// <summary>Start each play after a random short delay (so a crowd of sounds does not start as one).</summary>
    public bool delayBeforePlayingSound { get; set; }

    public bool destroyAfterFinishing { get; set; }

    public AssetReference<SoundClip>? assetReferenceAudioClip { get; set; }

    /// <summary>A clip is being loaded for the current request.</summary>
    public bool IsRequesting { get; private set; }

    protected override void Created() => audioSource ??= Object.Get<SoundPlayer>();

    protected override void Started()
    {
        if (playAtStart) Play();
    }

    public void Play() => Play(assetReferenceAudioClip);

    public void Play(AssetReference<SoundClip>? reference)
    {
        if (reference is null || !reference.RuntimeKeyIsValid()) return;
        var key = reference.RuntimeKey;
        if (key == _currentAssetGUID)
        {
            PlayLoaded(audioSource?.Clip, key);
            return;
        }
        IsRequesting = true;
        _currentAssetGUID = key;
        _loadedHandles.AddHandle(AddressableHelpers.Of(Object.Host).LoadAsync<SoundClip>(reference, clip => PlayLoaded(clip, key)));
    }

    private void PlayLoaded(SoundClip? clip, string key)
    {
        if (this.IsAlive() && clip is not null && _currentAssetGUID == key && audioSource.IsAlive())
        {
            audioSource!.Clip = clip;
            audioSource.Pitch = SharedRandom.Range(minPitch, maxPitch);
            var delay = delayBeforePlayingSound ? SharedRandom.Range(0.05f, 0.35f) : 0;
            if (audioSource.IsEnabledInTree) audioSource.PlayAfter(delay);
            if (destroyAfterFinishing) After(delay + clip.Length + 0.1f, Object.Destroy);
            IsRequesting = false;
            return;
        }
        // An answer for an older request changes nothing.
        if (_currentAssetGUID == key) IsRequesting = false;
    }

    /// <summary>Forgets the current request (a load under way then plays nothing) and stops the sound.</summary>
    public void Stop()
    {
        _currentAssetGUID = "";
        audioSource?.Stop();
    }

    protected override void Destroyed()
    {
        if (audioSource.IsAlive()) audioSource!.Clip = null;
        _loadedHandles.ReleaseHandles();
    }
}
