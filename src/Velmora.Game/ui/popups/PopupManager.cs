using System.Numerics;
using System.Runtime.CompilerServices;
using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.UI;
using Qel.Core.Vorn;

namespace Qel.Velmora.UI;

/// <summary>
/// The popup hub: every popup of the game is made as a child of its rectangle, starts its opening at
/// the hub's anchor or under the pointer, and stacks above the ones before it. It holds the
/// full-screen input blocker above every popup while any owner asks for it. The design's static
/// operations reach the hub of the run they are called in; other code names it through its host
/// (<see cref="Of"/>). A second hub in a scene warns and stays inert.
/// </summary>
public sealed partial class PopupManager : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public PopupManager? _instance;

        /// <summary>The window kinds found with no screen to fill them, each logged once in the run.</summary>
        public HashSet<string> UnfilledLogged { get; } = new(StringComparer.Ordinal);

        public PopupManager? Live => _instance.IsAlive() && _instance!._registered ? _instance : null;

        /// <summary>The live hub for the show entry that asks, or null with the entry's name logged.</summary>
        public PopupManager? Hub([CallerMemberName] string entry = "")
        {
            if (Live is { } hub) return hub;
            Log.Error("You are trying to use the " + entry + " before the PopupManager exists");
            return null;
        }
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>The live hub of <paramref name="host"/>'s run, or null while its scene has none.</summary>
    public static PopupManager? Of(GameHost host) => GameContext.For(host).Get<RunState>().Live;

    /// <summary>Used when no hub is registered and as the default of a new hub.</summary>
    public const float DefaultTransitionTime = 0.2f;

    /// <summary>The owner of blocking asked through the one-argument form.</summary>
    public const string DefaultBlockOwner = "PopupManager";

    private readonly HashSet<string> _blockOwners = new(StringComparer.Ordinal);
    private UiRect? _transform;
    private SceneObject? _inputBlocker;
    private bool _registered;
    private RunState? _run;

    /// <summary>The template table; the game's own unless the scene sets another before creation.</summary>
    public PopupPrefabs DisplayData { get; set; } = PopupPrefabs.Standard();

    public float PopupTransitionTimeSetting { get; set; } = DefaultTransitionTime;

    public static bool Exists => ThisRun.Live != null;

    public static bool IsShowing => ThisRun.Live is { } hub && hub.HasOpenPopup;

    /// <summary>Whether a popup of this hub is open now.</summary>
    public bool HasOpenPopup => Object.Xform.ChildCount > 0;

    public static float PopupTransitionTime => ThisRun.Live?.PopupTransitionTimeSetting ?? DefaultTransitionTime;

    /// <summary>The hub's rectangle, for contents that place things beside popups.</summary>
    public UiRect? Rect => _transform;

    /// <summary>Whether the blocker is up, and for how many owners.</summary>
    public int InputBlockOwnerCount => _blockOwners.Count;

    public SceneObject? InputBlocker => _inputBlocker;

    /// <summary>
    /// A canvas above the game's interface and below the loading overlay, with a hub filling it.
    /// </summary>
    public static PopupManager Build(SceneObject parent, PopupPrefabs? templates = null)
    {
        var canvasObject = new SceneObject("PopupCanvas", parent);
        var canvas = canvasObject.Add<UiRoot>();
        // As wide as the widest window (the options, 1100) and a margin: a narrow window scales the
        // popups by what they need, and their smallest buttons (72) stay 48 pixels or more at 800 x 600.
        canvas.ReferenceSize = new Vector2(PopupViews.ContentWidth, 720);
        canvas.DrawOrder = PopupViews.CanvasDrawOrder;
        // The player's interface size, within the room the widest window needs.
        var size = canvasObject.Add<UiSizeScale>();
        size.SmallestTarget = PopupViews.SmallestTarget;
        size.ContentSize = new Vector2(PopupViews.ContentWidth, 680);
        var hubObject = new SceneObject("PopupManager", canvasObject);
        hubObject.Add<UiRect>().Stretch();
        var hub = new PopupManagerSetup(templates);
        return hub.AddTo(hubObject);
    }

    protected override void Created()
    {
        var run = GameContext.For(Object.Host).Get<RunState>();
        if (run.Live != null)
        {
            Log.Warning("More than one PopupManager has spawned in the scene and that should not happen!");
            return;
        }

        _run = run;
        run._instance = this;
        _registered = true;
        _transform = Object.Get<UiRect>();
    }

    protected override void Destroyed()
    {
        // The scene's end takes the hub with it; the next scene's hub registers itself.
        if (_run?._instance == this) _run._instance = null;
    }

    /// <summary>Logs and answers false when no live hub is registered.</summary>
    public static bool CheckInstance(string method) => ThisRun.Hub(method) != null;

    /// <summary>Dismisses every open window in the hub; their button actions do not run.</summary>
    public static void DismissAll() => ThisRun.Live?.CloseAll();

    /// <summary>Dismisses every open window of this hub; their button actions do not run.</summary>
    public void CloseAll()
    {
        var windows = new List<Popup>();
        Collect(Object, windows);
        foreach (var window in windows) window.Dismiss();
    }

    /// <summary>The blocker for the hub's own default owner; see <see cref="BlockAllInput(bool, string)"/>.</summary>
    public static void BlockAllInput(bool shouldBlock) => BlockAllInput(shouldBlock, DefaultBlockOwner);

    /// <summary>
    /// Asks for (or gives up) the full-screen blocker on behalf of <paramref name="owner"/>. The
    /// blocker stays while any owner still asks, so one owner's release never unblocks another's.
    /// </summary>
    public static void BlockAllInput(bool shouldBlock, string owner)
    {
        ThisRun.Hub()?.BlockInput(shouldBlock, owner);
    }

    public static SceneObject? SpawnPrefab(PopupTemplate? template)
    {
        if (ThisRun.Hub() is not { } hub || template == null) return null;
        return template(hub.Parent);
    }

    public static T? SpawnPrefab<T>(PopupTemplate? template) where T : class => SpawnPrefab(template)?.Get<T>();

    /// <summary>
    /// Places a new popup: it goes under the hub's rectangle at the hub's anchored position, and the
    /// answer is where its opening starts (the pointer, in hub coordinates, when launched from it).
    /// </summary>
    public static Vector2 ShowPopup(SceneObject popup, UiRoot? parentCanvas, bool launchFromMouse, out Vector2 initialPosition)
    {
        _ = parentCanvas;
        initialPosition = Vector2.Zero;
        return ThisRun.Live is { } hub ? hub.Place(popup, launchFromMouse, out initialPosition) : initialPosition;
    }

    private Vector2 Place(SceneObject popup, bool launchFromMouse, out Vector2 initialPosition)
    {
        initialPosition = Vector2.Zero;
        if (_transform == null) return initialPosition;
        if (popup.Parent != _transform.Object) popup.Xform.Reparent(_transform.Xform, keepWorld: false);
        var anchored = Anchored(_transform);
        initialPosition = anchored;
        if (launchFromMouse && _transform.ScreenToLocal(Mouse.Position, out var local))
        {
            initialPosition = local;
        }

        if (popup.Get<UiRect>() is { } rect) rect.Offset = new Vector3(anchored, rect.Offset.Z);
        return initialPosition;
    }

    /// <summary>Makes the template under the hub, places it and keeps the blocker above it.</summary>
    public SceneObject SpawnPrefab(PopupTemplate template, bool launchFromMouse, out Vector2 initialPosition)
    {
        var popup = template(Parent);
        Place(popup, launchFromMouse, out initialPosition);
        if (_inputBlocker.IsAlive()) _inputBlocker!.Xform.SiblingIndex = Parent.Xform.ChildCount - 1;
        return popup;
    }

    /// <summary>The hub's anchored position: where every popup ends its opening.</summary>
    public Vector2 TargetPosition => _transform == null ? Vector2.Zero : Anchored(_transform);

    public void BlockInput(bool shouldBlock, string owner = DefaultBlockOwner)
    {
        if (shouldBlock)
        {
            _blockOwners.Add(owner);
            if (_inputBlocker.IsAlive() || DisplayData.FullscreenBlockerPrefab == null) return;
            _inputBlocker = SpawnPrefab(DisplayData.FullscreenBlockerPrefab, false, out _);
            return;
        }

        if (!_blockOwners.Remove(owner) || _blockOwners.Count > 0) return;
        if (_inputBlocker.IsAlive()) _inputBlocker!.DestroyNow();
        _inputBlocker = null;
    }

    private SceneObject Parent => _transform?.Object ?? Object;

    private static Vector2 Anchored(UiRect rect) => new(rect.Offset.X, rect.Offset.Y);

    private static void Collect(SceneObject node, List<Popup> into)
    {
        if (!node.IsActive) return;
        into.AddRange(node.GetAll<Popup>());
        var x = node.Xform;
        for (var i = 0; i < x.ChildCount; i++) Collect(x.Child(i).Object, into);
    }

    // Sets the template table before the hub's creation step runs.
    private sealed class PopupManagerSetup(PopupPrefabs? templates)
    {
        public PopupManager AddTo(SceneObject o)
        {
            var hub = o.Add<PopupManager>();
            if (templates != null) hub.DisplayData = templates;
            return hub;
        }
    }
}
