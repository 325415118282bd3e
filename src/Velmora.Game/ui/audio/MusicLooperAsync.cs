/*
 * Loads two clips by address at start, and whichever answer arrives last starts the music. Both
 * answers go through Preloaded, which hands over to StartMusic once both fields are filled; a
 * coroutine then moves the same player from the intro to the loop. The load handles are kept until
 * the component is destroyed.
 */
using System.Collections;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Qel.Audio;

/// <summary>Plays an intro clip once and then a loop clip for ever; when either fails to load, nothing plays.</summary>
public sealed class MusicLooperAsync : Component
{
    private readonly AddressableHandleGroup<SoundClip> _loadedHandles = new();
    private SoundClip? _introAudioClip;
    private SoundClip? _loopAudioClip;
    private bool _started;

    public AssetReference<SoundClip>? _introAssetReferenceAudioClip { get; set; }

    public AssetReference<SoundClip>? _loopAssetReferenceAudioClip { get; set; }

    public SoundPlayer? _audioSource { get; set; }

    protected override void Created() => _audioSource ??= Object.Get<SoundPlayer>();

    protected override void Started()
    {
        _loadedHandles.AddHandle(AddressableHelpers.Of(Object.Host).LoadAsync<SoundClip>(_introAssetReferenceAudioClip, clip =>
        {
            if (clip is null) Log.Info("[MusicLooperAsync] Could not load intro audio clip.");
            else Preloaded(ref _introAudioClip, clip);
        }));
        _loadedHandles.AddHandle(AddressableHelpers.Of(Object.Host).LoadAsync<SoundClip>(_loopAssetReferenceAudioClip, clip =>
        {
            if (clip is null) Log.Info("[MusicLooperAsync] Could not load loop audio clip.");
            else Preloaded(ref _loopAudioClip, clip);
        }));
    }

    private void Preloaded(ref SoundClip? slot, SoundClip clip)
    {
        Log.Info("[MusicLooperAsync] Preload of clip: " + clip.Name + " was successful!");
        slot = clip;
        // The slot is filled before this check, so the clips may arrive in either order: the first
        // finds the other field null and returns, the second goes on. A component destroyed while
        // loading starts nothing.
        if (_introAudioClip is null || _loopAudioClip is null || _started || !this.IsAlive()) return;
        _started = true;
        StartMusic();
    }

    private void StartMusic()
    {
        if (_audioSource is null) return;
        _audioSource.Clip = _introAudioClip;
        _audioSource.Loop = false;
        _audioSource.Play();
        Run(LoopAfterIntro());
    }

    // Game time, so the game's time scale stretches the wait.
    private IEnumerator LoopAfterIntro()
    {
        yield return Wait.Seconds(_introAudioClip!.Length);
        // The player can be destroyed during the wait, so it is checked again before the swap.
        if (!_audioSource.IsAlive()) yield break;
        _audioSource!.Clip = _loopAudioClip;
        _audioSource.Loop = true;
        _audioSource.Play();
    }

    protected override void Destroyed()
    {
        // The player lets go of its clip before the handles that loaded it are released.
        if (_audioSource.IsAlive()) _audioSource!.Clip = null;
        _loadedHandles.ReleaseHandles();
    }
}
