using Velmora.Engine;

namespace Qel.TownGameBridge;

/// <summary>A game in the town that a child must leave before another activity takes them elsewhere.</summary>
public interface IPlayingActivity
{
    /// <summary>The child is in the game, or on the way into it.</summary>
    bool IsPlaying { get; }

    /// <summary>Asks the child whether to leave the game: yes leaves it and runs <paramref name="onConfirm"/>, no runs <paramref name="onCancel"/>.</summary>
    void PromptLeave(Action? onConfirm, Action? onCancel);
}

/// <summary>
/// Where the activities that take a child elsewhere (a web minigame, a battle) ask first whether a
/// town game is still being played; the game registers itself here from a higher layer.
/// </summary>
public sealed class PlayingGuard
{
    private IPlayingActivity? _activity;

    public static PlayingGuard Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.GetOrAdd(() => new PlayingGuard());
    }

    public void Register(IPlayingActivity activity) => _activity = activity;

    public void Unregister(IPlayingActivity activity)
    {
        if (ReferenceEquals(_activity, activity)) _activity = null;
    }

    /// <summary>Asks the playing child to leave first; with nothing being played <paramref name="onConfirm"/> runs at once and never <paramref name="onCancel"/>.</summary>
    public void PromptIfPlaying(Action? onConfirm, Action? onCancel = null)
    {
        if (_activity is { IsPlaying: true } activity) activity.PromptLeave(onConfirm, onCancel);
        else onConfirm?.Invoke();
    }
}
