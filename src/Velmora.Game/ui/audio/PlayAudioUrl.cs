using System.Collections;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Qel.Audio;

/// <summary>
/// Downloads a clip from a web address (spoken text, for example) and plays it. Play tokens let a
/// caller stop only its own request; a download overtaken by a newer one is dropped. Every caller
/// that asked for an address while its download ran hears back when it ends, and an address whose
/// download failed can be asked for again.
/// </summary>
public sealed class PlayAudioUrl : Component
{
    private readonly List<ReferenceCallback> _onLoadComplete = new();
    private SoundClip? _clip;
    private string? _url;
    private int _reqIndex;
    private int _token;
    private bool _stopped;

    public SoundPlayer? _audioSource { get; set; }

    public bool IsPlaying => _audioSource is { IsPlaying: true };

    /// <summary>The address of the clip held or being downloaded.</summary>
    public string? Url => _url;

    protected override void Created() => _audioSource ??= Object.Get<SoundPlayer>();

    /// <summary>Returns this request's play token.</summary>
    public int PlayUrl(string url, ReferenceCallback? onLoadComplete)
    {
        if (!IsEnabledInTree)
        {
            Log.Warning("Cannot call PlayUrl on a disabled PlayAudioUrl");
            return ++_token;
        }
        if (url != _url)
        {
            _onLoadComplete.Clear();
            if (onLoadComplete is not null) _onLoadComplete.Add(onLoadComplete);
            Run(Download(url));
        }
        else if (_clip is not null)
        {
            Play(_clip);
            onLoadComplete?.Invoke();
        }
        else if (onLoadComplete is not null)
        {
            // The same address is already on its way: this caller hears back when it arrives.
            _onLoadComplete.Add(onLoadComplete);
        }
        _stopped = false;
        return ++_token;
    }

    private IEnumerator Download(string url)
    {
        var index = ++_reqIndex;
        DestroyClip();
        _url = url;
        Log.Info("[PlayAudioUrl] Requesting AudioClip from " + url);
        var request = SoundClips.FromUrl(Object.Host, url, GameContext.For(Object.Host).Get<GameHttp>().Client);
        yield return Wait.Until(() => request.State != ClipState.Pending);
        if (AddressableHelpers.Of(Object.Host).DebugDelayCallbacks) yield return Wait.Seconds(SharedRandom.Range(5, 10));
        if (index != _reqIndex)
        {
            Log.Info("[PlayAudioUrl] Received stale response from " + url + "; ignoring");
            yield break;
        }
        var waiting = _onLoadComplete.ToArray();
        _onLoadComplete.Clear();
        foreach (var callback in waiting) callback.Invoke();
        if (request.State == ClipState.Loaded && request.Clip is { } clip)
        {
            _clip = clip;
            Log.Info("[PlayAudioUrl] Received AudioClip from " + url);
            // Clips arrive decoded, so their data is there as soon as they are.
            if (!_stopped) Play(clip);
        }
        else
        {
            Log.Error("[PlayAudioUrl] Error fetching audio clip from " + url + ": " + request.Error);
            _url = null;
        }
    }

    private void Play(SoundClip clip)
    {
        if (!_audioSource.IsAlive()) return;
        _audioSource!.Clip = clip;
        _audioSource.Play();
    }

    /// <summary>Stops the sound; a download that ends later keeps its clip but does not play it.</summary>
    public void Stop()
    {
        _audioSource?.Stop();
        _stopped = true;
    }

    /// <summary>Stops only when <paramref name="token"/> is the newest request's.</summary>
    public void Stop(int token)
    {
        if (token == _token) Stop();
    }

    protected override void Disabled() => Stop();

    protected override void Destroyed() => DestroyClip();

    private void DestroyClip()
    {
        if (_clip is null) return;
        if (_audioSource.IsAlive() && _audioSource!.Clip == _clip)
        {
            _audioSource.Stop();
            _audioSource.Clip = null;
        }
        _clip = null;
    }
}
