using System.Collections;
using System.Numerics;
using Qel.Adventure;
using Qel.Core;
using Qel.Duzaviz;
using Qel.Velmora.UI;
using Qel.Villagers;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine.UI;

namespace Qel.Overworld;

// How the tutorial shows the way: markers running ahead along a path, the classmate walking it,
// bouncing arrows over the uniforms in the shop and then over its close button.
public sealed partial class FTUE_Academy
{
    private readonly List<SceneObject> _movingMarkers = [];
    private readonly Queue<SceneObject> _extraFollowMarkers = new();
    private readonly List<Routine> _markerStreams = [];
    private readonly List<SceneObject> _activeInventoryCallouts = [];
    private SceneObject? _activeCloseButtonCallout;
    private MerchantTradeDisplay? _shop;
    private Action<ItemType, ulong>? _purchaseListener;
    private Qel.Adventure.Inventory? _listenedInventory;

    /// <summary>The pattern every follow marker is copied from (its copies sit beside it).</summary>
    public SceneObject? FollowMarker { get; set; }

    public float SecondsBetweenFollowMarkerSpawns { get; set; } = 2;

    /// <summary>Markers now on a path.</summary>
    public IReadOnlyList<SceneObject> MovingMarkers => _movingMarkers;

    /// <summary>Markers waiting to be used again.</summary>
    public int IdleMarkerCount => _extraFollowMarkers.Count;

    /// <summary>Every marker made so far, running or idle.</summary>
    public int MarkersMade { get; private set; }

    public IReadOnlyList<SceneObject> ActiveInventoryCallouts => _activeInventoryCallouts;

    public SceneObject? ActiveCloseButtonCallout => _activeCloseButtonCallout.IsAlive() ? _activeCloseButtonCallout : null;

    /// <summary>
    /// The spline's control points for a path: its waypoints with the first and the last doubled, so
    /// the curve starts and ends on them. (The engine's path tween clamps its ends the same way, so it
    /// is handed the waypoints themselves.)
    /// </summary>
    public static IReadOnlyList<Vector3> ControlPoints(Xform holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var points = Enumerable.Range(0, holder.ChildCount).Select(i => holder.Child(i).Position).ToList();
        if (points.Count == 0) return points;
        points.Insert(0, points[0]);
        points.Add(points[^1]);
        return points;
    }

    /// <summary>
    /// Moves <paramref name="target"/> along the holder's waypoints in <paramref name="time"/> seconds,
    /// facing along the way. A path of fewer than two points places it on the first (or on the
    /// holder); a missing path leaves it where it is. In every case <paramref name="onComplete"/>
    /// runs, so a step that waits for the walk always goes on.
    /// </summary>
    public Tween? Move(Xform target, Xform? holder, float time, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween.Cancel(target);
        if (holder is null)
        {
            Log.Error("[FTUE] Move() Waypoints missing!");
            onComplete?.Invoke();
            return null;
        }
        if (holder.ChildCount < 2)
        {
            Log.Info("[FTUE] QuestMoveNPC 2 child waypoints neeeded to move: " + target.Object.Name + ". Warping");
            var spot = holder.ChildCount > 0 ? holder.Child(0) : holder;
            target.Position = spot.Position;
            target.Rotation = spot.Rotation;
            onComplete?.Invoke();
            return null;
        }
        var points = ControlPoints(holder);
        var waypoints = points.Skip(1).Take(points.Count - 2).ToList();
        return Tween.Path(target, waypoints, time, orient: true).OnComplete(() => onComplete?.Invoke());
    }

    /// <summary>Walks a villager of the scene along a path; nothing when the villager is not there.</summary>
    public void MoveNPC(ushort villagerId, Xform? holder, float time, Action? onComplete)
    {
        if (VillagerManager.Find()?.GetVillagerById(villagerId) is not { } villager) return;
        Move(villager.Object.Xform, holder, time, onComplete);
    }

    public void FinishWalkToSchoolyard()
    {
        ToggleActivateNPC(PeerId, true);
        PlacePeerAtEnd(Path("schoolyard"));
    }

    public void FinishWalkToOverlook()
    {
        PlacePeerAtEnd(Path("overlook"));
        ToggleActivateNPC(PeerId, true);
    }

    private void PlacePeerAtEnd(Xform? path)
    {
        if (path is not { ChildCount: > 0 } || VillagerManager.Find()?.GetVillagerById(PeerId) is not { } peer) return;
        var end = path.Child(path.ChildCount - 1);
        Tween.Cancel(peer.Object.Xform);
        peer.Object.Xform.Position = end.Position;
        // Facing back the way the player comes, so the classmate greets the player.
        if (path.ChildCount > 1) peer.Object.Xform.LookAt(path.Child(path.ChildCount - 2).Position with { Y = end.Position.Y });
    }

    private InteractionConversation? _yardCameraTalk;

    /// <summary>
    /// The classmate's talk in the school yard turns the talk's camera to the yard on a line that
    /// asks for it (a line's value other than 0) and back to the classmate on the next (0).
    /// </summary>
    public void CustomSchoolCameraTransition(ushort data)
    {
        if (!TransitionSchoolyardCamera) return;
        if (data != 0) DialogDisplay.Of(Object.Host)?.Frame(YardCameraTarget);
        else DialogDisplay.Of(Object.Host)?.Frame(GetInteractionConversation(PeerId)?.Participant?.CameraPosition);
    }

    private void ListenForYardCamera()
    {
        StopYardCamera();
        _yardCameraTalk = GetInteractionConversation(PeerId);
        if (_yardCameraTalk is not null) _yardCameraTalk.OnCustomTransition += CustomSchoolCameraTransition;
    }

    private void StopYardCamera()
    {
        if (_yardCameraTalk.IsAlive()) _yardCameraTalk!.OnCustomTransition -= CustomSchoolCameraTransition;
        _yardCameraTalk = null;
    }

    /// <summary>One marker along the path now, then one every <see cref="SecondsBetweenFollowMarkerSpawns"/> seconds until stopped.</summary>
    public void StartFollowMarkers(Xform? waypointHolder, float totalTime)
    {
        if (FollowMarker is null) return;
        StartMarker(GetNextMarker(), waypointHolder, totalTime);
        _markerStreams.Add(Run(Stream(waypointHolder, totalTime)));
    }

    private IEnumerator Stream(Xform? holder, float totalTime)
    {
        while (true)
        {
            yield return Wait.Seconds(SecondsBetweenFollowMarkerSpawns);
            StartMarker(GetNextMarker(), holder, totalTime);
        }
    }

    private SceneObject GetNextMarker()
    {
        if (_extraFollowMarkers.TryDequeue(out var idle) && idle.IsAlive()) return idle;
        MarkersMade++;
        var parent = FollowMarker!.Xform.Parent?.Object ?? Object;
        var copy = AcademyTutorialScene.FollowMarkerShape(parent);
        copy.SetActive(false);
        return copy;
    }

    private void StartMarker(SceneObject marker, Xform? holder, float totalTime)
    {
        _movingMarkers.Add(marker);
        Move(marker.Xform, holder, totalTime, () => Recycle(marker));
        // Shown from the next frame on, once it stands on the path.
        Run(ShowAfterFrame(marker));
    }

    private IEnumerator ShowAfterFrame(SceneObject marker)
    {
        yield return Wait.EndOfFrame;
        // A stream stopped in the same frame has taken the marker back: it stays hidden.
        if (marker.IsAlive() && _movingMarkers.Contains(marker)) marker.SetActive(true);
    }

    private void Recycle(SceneObject marker)
    {
        if (!_movingMarkers.Remove(marker) || !marker.IsAlive()) return;
        marker.SetActive(false);
        _extraFollowMarkers.Enqueue(marker);
    }

    /// <summary>Ends the stream and takes every running marker back into the pool.</summary>
    public void StopFollowMarkers()
    {
        foreach (var stream in _markerStreams) Stop(stream);
        _markerStreams.Clear();
        foreach (var marker in _movingMarkers.ToList())
        {
            if (!marker.IsAlive()) continue;
            Tween.Cancel(marker.Xform);
            marker.SetActive(false);
            _extraFollowMarkers.Enqueue(marker);
        }
        _movingMarkers.Clear();
    }

    private void StopFollowMarkersQuietly()
    {
        _markerStreams.Clear();
        foreach (var marker in _movingMarkers)
            if (marker.IsAlive()) Tween.Cancel(marker.Xform);
    }

    private void EnterStore()
    {
        if (ResolvePurchasingIssues()) return;
        DebugState = FtueDebugState.ReadyForAutoAdvance;
        ToggleActivateNPC(ShopKeeperId, true);
        StartFollowMarkers(Path("store"), MarkerToStoreTime);
        MoveNPC(PeerId, Path("store"), NpcToStoreTime, null);
        ArmStoreConversation();
    }

    private void ArmStoreConversation() =>
        Conversation(GetInteractionConversation(ShopKeeperId), Talk.StorePurchase, false, outcome =>
        {
            // A talk cut short opens no shop: the shopkeeper can be asked again.
            if (outcome) SetupShop(StoreClosed);
            else ToggleActivateNPC(ShopKeeperId, true);
        }, () =>
        {
            VidiruzOradorova.Of(Object.Host).TutorialStep("merchant_started", null);
            DebugState = FtueDebugState.InConversation;
            ToggleActivateNPC(ShopKeeperId, false);
        });

    /// <summary>
    /// Once the shopkeeper's shop is open: arrows bounce over every uniform for sale, purchases are
    /// watched, and <paramref name="closeAction"/> runs when the shop closes.
    /// </summary>
    public void SetupShop(Action closeAction) => Run(ShopRoutine(closeAction));

    private IEnumerator ShopRoutine(Action closeAction)
    {
        DebugState = FtueDebugState.WaitingForPlayer;
        MerchantTradeDisplay? shop = null;
        yield return Wait.Until(() => (shop = Scenes.FindAll<MerchantTradeDisplay>().FirstOrDefault(s => s.IsEnabledInTree)) is { Stock.Slots.Count: > 0 });
        yield return null;
        if (!shop.IsAlive()) yield break;
        _shop = shop;
        foreach (var c in _activeInventoryCallouts) DestroyCallout(c);
        _activeInventoryCallouts.Clear();
        var uniforms = SchoolUniforms();
        foreach (var slot in shop!.Stock!.Slots)
        {
            if (slot.IsEmpty || !uniforms.Contains(slot.CurrentlyContains.Item)) continue;
            // Small, in the slot's top right corner (the grid clips what stands outside it), bobbing
            // up and down there: the uniform's picture stays in view beside it.
            var callout = Callout(slot.Object, "Uniform callout", Vector3.Zero, corner: true);
            Tween.Offset(callout.Get<UiRect>()!, new Vector3(4, 0, 0), 0.3f).Ease(SwivraType.easeInQuad).Loops(-1, LoopKind.PingPong);
            _activeInventoryCallouts.Add(callout);
        }
        StopListeningForPurchases();
        if (Qel.Avatar.LocalPlayer.GetSharedObject()?.Inventory is { } inventory)
        {
            _listenedInventory = inventory;
            _purchaseListener = PurchaseMadeCallback;
            inventory.ListenToBackpack(_purchaseListener);
        }
        yield return Wait.Until(() => !shop.IsAlive() || !shop.IsEnabledInTree);
        _shop = null;
        closeAction();
    }

    /// <summary>A uniform bought: the arrows over the uniforms go and one points at the shop's close button.</summary>
    public void PurchaseMadeCallback(ItemType itemType, ulong id)
    {
        _ = id;
        if (!SchoolUniforms().Contains(itemType)) return;
        foreach (var c in _activeInventoryCallouts) DestroyCallout(c);
        _activeInventoryCallouts.Clear();
        if (ActiveCloseButtonCallout is not null || _shop is not { } shop || shop.Object.FindInParents<Popup>()?.Object.FindAllInChildren<UiRect>(true).FirstOrDefault(r => r.Object.Name == "Close") is not { } close) return;
        _activeCloseButtonCallout = Callout(close.Object, "Close button callout", new Vector3(-70, 0, 0));
        Tween.Offset(_activeCloseButtonCallout.Get<UiRect>()!, new Vector3(-50, 0, 0), 0.3f).Ease(SwivraType.easeInQuad).Loops(-1, LoopKind.PingPong);
    }

    private void StopListeningForPurchases()
    {
        if (_purchaseListener is not null && _listenedInventory.IsAlive()) _listenedInventory!.StopListeningToBackpack(_purchaseListener);
        _purchaseListener = null;
        _listenedInventory = null;
    }

    // The shop closed: after a uniform was bought the step is done; closed without one, the
    // shopkeeper can be asked again and the shop opens with fresh arrows.
    private void StoreClosed()
    {
        if (!this.IsAlive() || CurrentState != Qel.App.QuestVariableKey.FIRST_STORE_PURCHASE) return;
        DebugState = FtueDebugState.Transitioning;
        var bought = ActiveCloseButtonCallout is not null || (Qel.Avatar.LocalPlayer.GetSharedObject()?.Inventory is { } inventory && SchoolUniforms().Any(inventory.Contains));
        if (_activeCloseButtonCallout.IsAlive()) DestroyCallout(_activeCloseButtonCallout!);
        _activeCloseButtonCallout = null;
        foreach (var c in _activeInventoryCallouts) DestroyCallout(c);
        _activeInventoryCallouts.Clear();
        if (bought)
        {
            // The guide praises the uniform next: a child who bought one and left it in the backpack puts it on.
            WearBoughtUniform();
            VidiruzOradorova.Of(Object.Host).TutorialStep("school_uniform_purchased", null);
            CreateContinuePoint();
            Progress();
            ToggleActivateNPC(ShopKeeperId, false);
            StopFollowMarkers();
            return;
        }
        DebugState = FtueDebugState.ReadyForAutoAdvance;
        ArmStoreConversation();
        ToggleActivateNPC(ShopKeeperId, true);
    }

    private static void WearBoughtUniform()
    {
        if (Qel.Avatar.LocalPlayer.GetSharedObject()?.Inventory is not { } inventory) return;
        var uniforms = SchoolUniforms();
        if (uniforms.Any(u => inventory.Contains(u) && !inventory.IsInBackPack(u))) return;
        var bought = uniforms.FirstOrDefault(inventory.IsInBackPack);
        if (!inventory.IsInBackPack(bought)) return;
        inventory.WearItem(InventoryContainer.GetCategoryFromType(bought), inventory.GetBackpackIndex(bought));
    }

    // A big bouncing arrow (a round badge with a point) over a slot or a button of the shop; on a
    // slot it stands over the slot's top right corner, so the item's picture shows.
    private static SceneObject Callout(SceneObject over, string name, Vector3 offset, bool corner = false)
    {
        var o = new SceneObject(name, over);
        var rect = o.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = corner ? new Vector2(1, 1) : new Vector2(0.5f, 0.5f);
        rect.Pivot = corner ? new Vector2(1, 1) : new Vector2(0.5f, 0.5f);
        rect.ExtraSize = corner ? new Vector2(32, 32) : new Vector2(56, 56);
        rect.Offset = corner ? offset + new Vector3(4, 4, 0) : offset;
        var disc = o.Add<UiImage>();
        disc.Sprite = Qel.App.ShellArt.DotOf(o.Host);
        disc.Color = Color.FromHex("#FF8A3D");
        disc.HitTarget = false;
        var word = Qel.App.ShellArt.Text(o, "Tap!", corner ? 13 : 20, Color.FromHex("#FFFFFF"));
        word.HitTarget = false;
        return o;
    }

    private static void DestroyCallout(SceneObject callout)
    {
        if (!callout.IsAlive()) return;
        if (callout.Get<UiRect>() is { } rect) Tween.Cancel(rect);
        callout.Destroy();
    }
}
