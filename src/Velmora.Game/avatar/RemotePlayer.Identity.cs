using Qel.Avatar;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// What the town's other players are to the rest of the game: who each one is, what is known of
/// their progress, and whether their bodies are drawn. Their motion comes from the town game.
/// </summary>
public sealed partial class RemotePlayer
{
    private sealed class RunState
    {
        public bool HideAvatars;
        public readonly HashSet<string> HiddenBy = new(StringComparer.Ordinal);
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private AvatarDisplay? _shown;

    /// <summary>
    /// Whether the other players' bodies are hidden: they stay in the town (and keep walking), only
    /// their avatars are not drawn, and a click does not pick them.
    /// </summary>
    public static bool HideAvatars
    {
        get => ThisRun.HideAvatars;
        set => Choose(ThisRun, value);
    }

    /// <summary>Whether the child of <paramref name="host"/>'s run chose to hide the other players.</summary>
    public static bool ChoseHiddenIn(GameHost host) => GameContext.For(host).Get<RunState>().HideAvatars;

    /// <summary>The child of <paramref name="host"/>'s run hides the other players, or shows them again.</summary>
    public static void ChooseHiddenIn(GameHost host, bool hide) => Choose(GameContext.For(host).Get<RunState>(), hide);

    private static void Choose(RunState run, bool hide)
    {
        if (run.HideAvatars == hide) return;
        var was = Hidden(run);
        run.HideAvatars = hide;
        if (was != Hidden(run))
            foreach (var player in Scenes.FindAll<RemotePlayer>()) player.ApplyHidden();
    }

    private static bool Hidden(RunState run) => run.HideAvatars || run.HiddenBy.Count > 0;

    /// <summary>Whether the other players of <paramref name="host"/>'s run are hidden now: by the child's own choice, or while a part of the game holds them hidden.</summary>
    public static bool AreHiddenIn(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Hidden(GameContext.For(host).Get<RunState>());
    }

    /// <summary>
    /// Hides the other players of <paramref name="host"/>'s run while <paramref name="holder"/> holds
    /// them (the first-time tutorial does, so a new child meets only the academy's people), without
    /// touching the child's own choice; they show again when the last holder lets go, unless the
    /// child chose to hide them.
    /// </summary>
    public static void HoldHidden(GameHost host, string holder, bool hold)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(holder);
        var run = GameContext.For(host).Get<RunState>();
        var was = Hidden(run);
        if (hold) run.HiddenBy.Add(holder);
        else run.HiddenBy.Remove(holder);
        if (was != Hidden(run))
            foreach (var player in host.Scenes.FindAll<RemotePlayer>()) player.ApplyHidden();
    }

    /// <summary>Whether this player's body is drawn now.</summary>
    public bool IsShown => AvatarDisplay?.Model?.Root is not { } root || root.IsActive;

    private void ApplyHidden()
    {
        if (AvatarDisplay?.Model?.Root is { } root && root.IsAlive()) root.SetActive(!AreHiddenIn(Object.Host));
    }

    private void OnBuilt(AvatarDisplay _) => ApplyHidden();

    protected override void Started()
    {
        // Every new body of this player follows the switch, so a change of look does not show a hidden player.
        _shown = AvatarDisplay;
        if (_shown != null) _shown.OnAvatarBuilt_Persistent += OnBuilt;
        ApplyHidden();
    }

    protected override void Destroyed()
    {
        if (_shown != null) _shown.OnAvatarBuilt_Persistent -= OnBuilt;
    }

    public long UserId { get; set; } = -1;

    public RemotePlayerDataListener? DataListener { get; set; }

    public Inventory? Inventory => Object.Get<Inventory>();

    public AvatarDisplay? AvatarDisplay => Object.Get<AvatarDisplay>();

    /// <summary>The name shown for this player: from the worn name items, never longer than a label holds.</summary>
    public string DisplayName => PeerText.Clean(Object.Get<AvatarNameDisplay>()?.Name, PeerText.NameLimit);
}
