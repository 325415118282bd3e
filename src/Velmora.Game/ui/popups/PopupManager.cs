using System.Numerics;
using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.UI;
using Qel.Core.Vorn;

namespace Qel.Velmora.UI;

/// <summary>
/// The popup hub: every popup of the game is made as a child of its rectangle, starts its opening at
/// the hub's anchor or under the pointer, and stacks above the ones before it. It holds the
/// full-screen input blocker above every popup while any owner asks for it. Code reaches it only
/// through its static operations; a second hub in a scene warns and stays inert.
/// </summary>
public sealed partial class PopupManager : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public PopupManager? _instance;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>Used when no hub is registered and as the default of a new hub.</summary>
    public const float DefaultTransitionTime = 0.2f;

    /// <summary>The owner of blocking asked through the one-argument form.</summary>
    public const string DefaultBlockOwner = "PopupManager";

    private readonly HashSet<string> _blockOwners = new(StringComparer.Ordinal);
    private UiRect? _transform;
    private UiRoot? _parentCanvas;
    private SceneObject? _inputBlocker;
    private bool _registered;

    /// <summary>The template table; the game's own unless the scene sets another before creation.</summary>
    public PopupPrefabs DisplayData { get; set; } = PopupPrefabs.Standard();

    public float PopupTransitionTimeSetting { get; set; } = DefaultTransitionTime;

    private static PopupManager? Live => ThisRun._instance.IsAlive() && ThisRun._instance!._registered ? ThisRun._instance : null;

    public static bool Exists => Live != null;

    public static bool IsShowing => Live is { } hub && hub.Object.Xform.ChildCount > 0;

    public static float PopupTransitionTime => Live?.PopupTransitionTimeSetting ?? DefaultTransitionTime;

    /// <summary>The hub's rectangle, for tests and for contents that place things beside popups.</summary>
    public static UiRect? HubRect => Live?._transform;

    /// <summary>Whether the blocker is up, and for how many owners.</summary>
    public static int InputBlockOwnerCount => Live?._blockOwners.Count ?? 0;

    public static SceneObject? InputBlocker => Live?._inputBlocker;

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
        if (Live != null)
        {
            Log.Warning("More than one PopupManager has spawned in the scene and that should not happen!");
            return;
        }

        ThisRun._instance = this;
        _registered = true;
        _transform = Object.Get<UiRect>();
        _parentCanvas = Object.Parent?.Get<UiRoot>() ?? Object.Parent?.FindInParents<UiRoot>();
    }

    protected override void Destroyed()
    {
        // The scene's end takes the hub with it; the next scene's hub registers itself.
        if (ThisRun._instance == this) ThisRun._instance = null;
    }

    /// <summary>Logs and answers false when no live hub is registered.</summary>
    public static bool CheckInstance(string method)
    {
        if (Live != null) return true;
        Log.Error("You are trying to use the " + method + " before the PopupManager exists");
        return false;
    }

    /// <summary>Dismisses every open window in the hub; their button actions do not run.</summary>
    public static void DismissAll()
    {
        if (Live is not { } hub) return;
        var windows = new List<Popup>();
        Collect(hub.Object, windows);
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
        if (!CheckInstance("BlockAllInput")) return;
        Live!.BlockInput(shouldBlock, owner);
    }

    public static SceneObject? SpawnPrefab(PopupTemplate? template)
    {
        if (!CheckInstance("SpawnPrefab") || template == null) return null;
        return template(Live!.Parent);
    }

    public static T? SpawnPrefab<T>(PopupTemplate? template) where T : class => SpawnPrefab(template)?.Get<T>();

    /// <summary>
    /// Places a new popup: it goes under the hub's rectangle at the hub's anchored position, and the
    /// answer is where its opening starts (the pointer, in hub coordinates, when launched from it).
    /// </summary>
    public static Vector2 ShowPopup(SceneObject popup, UiRoot? parentCanvas, bool launchFromMouse, out Vector2 initialPosition)
    {
        initialPosition = Vector2.Zero;
        if (Live is not { } hub || hub._transform == null) return initialPosition;
        if (popup.Parent != hub._transform.Object) popup.Xform.Reparent(hub._transform.Xform, keepWorld: false);
        var anchored = Anchored(hub._transform);
        initialPosition = anchored;
        if (launchFromMouse && hub._transform.ScreenToLocal(Mouse.Position, out var local))
        {
            initialPosition = local;
        }

        if (popup.Get<UiRect>() is { } rect) rect.Offset = new Vector3(anchored, rect.Offset.Z);
        _ = parentCanvas;
        return initialPosition;
    }

    /// <summary>Makes the template under the hub, places it and keeps the blocker above it.</summary>
    public SceneObject SpawnPrefab(PopupTemplate template, bool launchFromMouse, out Vector2 initialPosition)
    {
        var popup = template(Parent);
        ShowPopup(popup, _parentCanvas, launchFromMouse, out initialPosition);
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
