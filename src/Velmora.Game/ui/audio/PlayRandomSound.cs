/*
 * Checks each frame whether a PlayAudioAsync is idle and, if so, asks it for another random clip.
 * The intro, when set, is requested through that same component at start, so the random picks wait
 * for it to load and finish.
 */
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Qel.Audio;

/// <summary>Keeps a sound player busy with clips chosen at random (the same one may come twice in a row).</summary>
public sealed class PlayRandomSound : Component
{
    public List<AssetReference<SoundClip>> assetReferenceAudioClips { get; } = new();

    public AssetReference<SoundClip>? _introAssetReferenceAudioClip { get; set; }

    public PlayAudioAsync? _playAudioAsync { get; set; }

    private bool _ValidClipsAssigned => assetReferenceAudioClips.Count > 0;

    protected override void Enabled() => _playAudioAsync ??= Object.Get<PlayAudioAsync>();

    protected override void Started()
    {
        if (_introAssetReferenceAudioClip is not null && _playAudioAsync is not null) _playAudioAsync.Play(_introAssetReferenceAudioClip);
    }

    protected override void Tick()
    {
        // While a clip loads the player is still silent; without the IsRequesting test, each frame
        // would pick again and could overtake the load under way.
        if (!_ValidClipsAssigned || _playAudioAsync is null || _playAudioAsync.IsRequesting) return;
        if (_playAudioAsync.audioSource is { IsPlaying: true }) return;
        Play();
    }

    public void Play()
    {
        if (!_ValidClipsAssigned || _playAudioAsync is null) return;
        _playAudioAsync.Play(assetReferenceAudioClips[SharedRandom.Range(0, assetReferenceAudioClips.Count)]);
    }
}
