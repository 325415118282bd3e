using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.UI;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Qel.Duzaviz;

/// <summary>A duzaviz's icon in its colour variation, drawn once by the icon cache and kept there.</summary>
public sealed class DuzavizIconLoader : Component
{
    public UiImage? Icon { get; set; }

    /// <summary>The pair shown now, (65535, 0) when cleared.</summary>
    public (ushort DuzavizID, byte VariationID) Shown { get; private set; } = (DuzavizCollection.NotADuzaviz, 0);

    public void Set(DuzavizRecord duzaviz)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        Set(duzaviz.DuzavizID, duzaviz.VariationID);
    }

    public void Set(ushort duzavizID, byte variationID)
    {
        Shown = (duzavizID, variationID);
        if (Icon == null) return;
        var texture = DuzavizAssetManager.Find()?.Icons?.GetIcon(duzavizID, variationID);
        Icon.Sprite = texture == null ? null : new Sprite(texture);
        Icon.Color = texture == null ? Color.Clear : Color.White;
    }

    public void Clear()
    {
        Shown = (DuzavizCollection.NotADuzaviz, 0);
        if (Icon == null) return;
        Icon.Sprite = null;
        Icon.Color = Color.Clear;
    }
}

/// <summary>
/// One duzaviz card: its icon, name, level, type and the types of its moves, with a badge while it is
/// still to be looked at and a mark while it is ridden. Cards are drag sources and drop targets; a
/// drop edits the squad (<see cref="Drop"/>). A tap (a release without a drag) selects the duzaviz
/// and is passed on, so a screen can let a child choose a card and then tap where it goes.
/// </summary>
public sealed class DuzavizOptionButton : SlotDragHandler<DuzavizOptionButton>
{
    public const int MovePlaces = 4;

    private Action<ushort, ushort>? _callback;
    private readonly UiImage?[] _moveTypeIcons = new UiImage?[MovePlaces];

    public DuzavizIconLoader? IconLoader { get; set; }
    public UiLabel? NameText { get; set; }
    public UiLabel? LevelText { get; set; }
    public UiImage? TypeIcon { get; set; }
    public UiLabel? TypeText { get; set; }
    public SceneObject? LevelArea { get; set; }
    public DuzavizHUDBadge? CheckOutBadge { get; set; }

    /// <summary>The running treat: its pill and its remaining time (minutes and seconds).</summary>
    public SceneObject? TreatIndicator { get; set; }
    public UiLabel? TreatTimeText { get; set; }

    /// <summary>Seconds left of the first active treat shown, or none.</summary>
    public float? TreatRemaining { get; private set; }
    public SceneObject? RidingIndicator { get; set; }
    public UiImage? Face { get; set; }

    /// <summary>The collection the drops change: the local player's, set by the row or grid that shows the card.</summary>
    public DuzavizCollection? Collection { get; set; }

    public ushort DuzavizID { get; private set; } = DuzavizCollection.NotADuzaviz;
    public ushort CollectionID { get; private set; }
    public DuzavizRecord? DisplayedDuzaviz { get; private set; }
    public bool IsLocalPlayerDuzaviz { get; private set; }

    /// <summary>Whether the card is the squad row's (an empty one is a free squad place).</summary>
    public bool IsSquadPlace { get; set; }

    public event Action<DuzavizOptionButton>? OnPointerUpWithoutDragging;

    public override bool IsEmpty => DuzavizID is 0 or DuzavizCollection.NotADuzaviz;

    public override bool IsSelected
    {
        get => base.IsSelected;
        set
        {
            base.IsSelected = value;
            if (Face != null) Face.Color = value ? UiTheme.Current.Sun : ShellArt.Cream;
        }
    }

    public void DisplayDuzaviz(DuzavizRecord? duzaviz, Action<ushort, ushort>? onSelected) => DisplayDuzaviz(duzaviz, true, onSelected);

    public void DisplayDuzaviz(DuzavizRecord? duzaviz, bool isLocalPlayerDuzaviz, Action<ushort, ushort>? onSelected)
    {
        IsLocalPlayerDuzaviz = isLocalPlayerDuzaviz;
        _callback = onSelected;
        var content = DuzavizAssetManager.Find()?.World?.Content ?? Collection?.World?.Content;
        if (duzaviz == null)
        {
            IconLoader?.Clear();
            TypeIcon?.Object.SetActive(false);
            LevelArea?.SetActive(false);
            foreach (var icon in _moveTypeIcons) icon?.Object.SetActive(false);
            (DuzavizID, CollectionID) = (DuzavizCollection.NotADuzaviz, 0);
            DisplayedDuzaviz = null;
            if (NameText != null) NameText.Text = IsSquadPlace ? "Free place" : "";
            CheckOutBadge?.SetVisibility(false);
            RidingIndicator?.SetActive(false);
            ShowTreat(null, 0);
            return;
        }

        TypeIcon?.Object.SetActive(true);
        LevelArea?.SetActive(true);
        (DuzavizID, CollectionID) = (duzaviz.DuzavizID, duzaviz.CollectionID);
        DisplayedDuzaviz = duzaviz;
        if (content?.GetDuzavizAsset(duzaviz.DuzavizID) is not { } species) return;
        IconLoader?.Set(duzaviz);
        if (NameText != null) NameText.Text = species.Name;
        var type = content.GetTypeAsset(species.TypeID);
        if (TypeIcon != null) TypeIcon.Color = type?.SolidColor ?? ShellArt.Shade;
        if (TypeText != null) TypeText.Text = type?.DisplayName ?? "";
        for (var j = 0; j < MovePlaces; j++)
        {
            if (_moveTypeIcons[j] is not { } icon) continue;
            var shown = j < duzaviz.EquippedMoveIDs.Length && duzaviz.EquippedMoveIDs[j] != DuzavizCollection.NotADuzaviz;
            icon.Object.SetActive(shown);
            if (shown) icon.Color = content.GetTypeAsset(content.GetMoveIconType(duzaviz.EquippedMoveIDs[j]))?.SolidColor ?? ShellArt.Shade;
        }

        var local = isLocalPlayerDuzaviz ? Collection : null;
        CheckOutBadge?.SetVisibility(local?.IsDuzavizToCheckOut(duzaviz) ?? false);
        RidingIndicator?.SetActive(local?.IsRidingDuzaviz(duzaviz) ?? false);
        // The player's own duzaviz shows its first treat running down; nobody else's does.
        var treat = local != null && duzaviz.ActiveTreats is { Length: > 0 } treats ? treats[0] : null;
        ShowTreat(treat, local?.World?.UtcNowTicks ?? 0);
        if (LevelText != null)
        {
            LevelText.Text = "Lv " + duzaviz.Level.ToString(CultureInfo.InvariantCulture);
            var atCap = isLocalPlayerDuzaviz && duzaviz.Level >= duzaviz.MaxLevel && duzaviz.Level < content.MaxLevel;
            LevelText.Color = atCap ? UiTheme.Current.Berry : ShellArt.Ink;
        }
    }

    private void ShowTreat(Simulation.ActiveTreat? treat, long nowTicks)
    {
        TreatRemaining = treat == null ? null : (treat.ExpirationTime - nowTicks) / TimeSpan.TicksPerSecond;
        if (TreatRemaining < 0) TreatRemaining = null;
        TreatIndicator?.SetActive(TreatRemaining != null);
        ShowTreatTime();
    }

    private void ShowTreatTime()
    {
        if (TreatRemaining is not { } left || TreatTimeText == null) return;
        var seconds = (int)MathF.Max(left, 0);
        TreatTimeText.Text = "Treat " + (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    // The treat's time runs in real time, so it keeps running while the game is paused.
    protected override void Tick()
    {
        if (TreatRemaining is not { } left) return;
        TreatRemaining = left - Clock.RealDelta;
        if (TreatRemaining < 0)
        {
            TreatRemaining = null;
            TreatIndicator?.SetActive(false);
            return;
        }

        ShowTreatTime();
    }

    /// <summary>
    /// What dropping (or tapping into place) <paramref name="source"/> on <paramref name="target"/> does:
    /// on a card of another duzaviz the two change places (a grid duzaviz takes a squad member's place),
    /// on a free squad place the duzaviz joins the end of the squad (a full squad stays), outside every
    /// card only the take-out area does anything, taking it out of the squad unless it is the last member.
    /// The moved duzaviz is then selected. False when nothing was tried.
    /// </summary>
    public static bool Drop(DuzavizOptionButton source, DuzavizOptionButton? target, bool overOtherTarget)
    {
        ArgumentNullException.ThrowIfNull(source);
        var collection = source.Collection;
        // The selection is the card's as it was: a change to the squad shows other duzavizs on the cards.
        var select = source._callback;
        if (source == target || collection == null || source.IsEmpty) return false;
        if (collection.FindDuzaviz(source.DuzavizID, source.CollectionID) is not { } a) return false;
        if (target == null)
        {
            if (!overOtherTarget) return false;
            if (collection.DuzavizInSquad(a) && collection.GetSquadSize() > 1) collection.RemoveDuzavizFromSquad(a);
            select?.Invoke(a.DuzavizID, a.CollectionID);
            return true;
        }

        if (!target.IsEmpty && collection.FindDuzaviz(target.DuzavizID, target.CollectionID) is { } b) collection.SwapPlaces(a, b);
        else if (target.IsEmpty && target.IsSquadPlace) collection.AddDuzavizToSquad(a, -1);
        else return false;
        select?.Invoke(a.DuzavizID, a.CollectionID);
        return true;
    }

    protected override void OnSlotBeginDrag(DuzavizOptionButton dragDisplay, PointerInfo eventData)
    {
        IsSelected = false;
        dragDisplay.Collection = Collection;
        dragDisplay.DisplayDuzaviz(DisplayedDuzaviz, IsLocalPlayerDuzaviz, _callback);
    }

    protected override void OnSlotEndDrag(DuzavizOptionButton sourceSlot, DuzavizOptionButton? targetSlot, PointerInfo eventData) =>
        Drop(sourceSlot, targetSlot, targetSlot == null && IsOverOtherTarget(eventData.PointerId));

    /// <summary>Set by a listener of the tap that has used it (to put a picked-up duzaviz here), so the tap selects nothing more.</summary>
    public bool TapTaken { get; set; }

    // The tap goes to the listeners first, then selects this card's duzaviz unless a listener used it.
    protected override void OnPointerUp(PointerInfo eventData)
    {
        if (HoldsDragItem(eventData.PointerId) || eventData.Dragging) return;
        var select = _callback;
        var (id, collectionId) = (DuzavizID, CollectionID);
        var empty = IsEmpty;
        TapTaken = false;
        OnPointerUpWithoutDragging?.Invoke(this);
        if (!TapTaken && !empty) select?.Invoke(id, collectionId);
    }

    /// <summary>A card of the given size under <paramref name="parent"/>; its drag copy is <paramref name="dragTemplate"/> (none for the template itself).</summary>
    public static DuzavizOptionButton Build(SceneObject parent, string name, Vector2 size, DuzavizOptionButton? dragTemplate)
    {
        var card = AddCard<DuzavizOptionButton>(parent, name, size, 18, dragTemplate, out var face);
        var o = card.Object;
        card.Face = face;

        var iconBox = ShellArt.Centered(o, "Icon", 0, size.Y * 0.12f, size.X * 0.62f, size.X * 0.62f);
        var icon = iconBox.Add<UiImage>();
        icon.HitTarget = false;
        icon.KeepAspect = true;
        card.IconLoader = iconBox.Add<DuzavizIconLoader>();
        card.IconLoader.Icon = icon;
        card.NameText = ShellArt.Text(ShellArt.Centered(o, "Name", 0, -size.Y * 0.3f, size.X - 8, 26), "", 18, ShellArt.Ink);
        var level = ShellArt.Centered(o, "Level", size.X * 0.22f, size.Y * 0.4f, size.X * 0.5f, 24);
        card.LevelArea = level;
        card.LevelText = ShellArt.Text(level, "", 18, ShellArt.Ink, TextAlign.Right);
        var type = ShellArt.Centered(o, "Type", -size.X * 0.32f, size.Y * 0.4f, 22, 22);
        card.TypeIcon = type.Add<UiImage>();
        card.TypeIcon.Sprite = ShellArt.DotOf(type.Host);
        card.TypeIcon.HitTarget = false;
        var moves = ShellArt.Centered(o, "Moves", 0, -size.Y * 0.43f, MovePlaces * 16, 12);
        for (var j = 0; j < MovePlaces; j++)
        {
            var dot = ShellArt.Centered(moves, "Move " + j, -MovePlaces * 8 + 8 + j * 16, 0, 12, 12).Add<UiImage>();
            dot.Sprite = ShellArt.DotOf(moves.Host);
            dot.HitTarget = false;
            card._moveTypeIcons[j] = dot;
        }

        var riding = ShellArt.Centered(o, "Riding", 0, size.Y * 0.12f, size.X * 0.8f, 26);
        ShellArt.Card(riding, UiTheme.Current.Sea, UiTheme.Current.Sea, 0, 10, shadow: false).HitTarget = false;
        ShellArt.Text(riding, "Riding", 18, Color.White);
        riding.SetActive(false);
        card.RidingIndicator = riding;
        card.CheckOutBadge = DuzavizHUDBadge.Build(o, 22);
        var treatPill = ShellArt.Centered(o, "Treat", 0, -size.Y * 0.14f, size.X - 8, 22);
        ShellArt.Card(treatPill, UiTheme.Current.Berry, UiTheme.Current.Berry, 0, 10, shadow: false).HitTarget = false;
        card.TreatTimeText = ShellArt.Text(treatPill, "", 16, Color.White);
        treatPill.SetActive(false);
        card.TreatIndicator = treatPill;
        foreach (var label in o.FindAllInChildren<UiLabel>()) label.HitTarget = false;
        return card;
    }
}

/// <summary>
/// A drop area outside the cards ("Take out"): a duzaviz dropped here leaves the squad, a move leaves
/// the equipped row. It tells both slot families while a dragging pointer is over it.
/// </summary>
public sealed class DuzavizDropArea : SlotDragOtherTarget
{
    // Kept at creation: the tear-down can no longer ask its object for the host.
    private GameHost? _host;

    protected override void Created() => _host = Object.Host;

    protected override void OnDragPointerEnter(PointerInfo eventData)
    {
        SlotDragHandler<DuzavizOptionButton>.OnOtherTargetPointerEnter(this, eventData);
        SlotDragHandler<MoveSlotDragHandler>.OnOtherTargetPointerEnter(this, eventData);
    }

    protected override void OnDragPointerExit(PointerInfo eventData)
    {
        SlotDragHandler<DuzavizOptionButton>.OnOtherTargetPointerExit(this, eventData);
        SlotDragHandler<MoveSlotDragHandler>.OnOtherTargetPointerExit(this, eventData);
    }

    protected override void Destroyed()
    {
        if (_host is not { } host) return;
        SlotDragHandler<DuzavizOptionButton>.ClearOtherTargetsOf(host);
        SlotDragHandler<MoveSlotDragHandler>.ClearOtherTargetsOf(host);
    }
}

/// <summary>The fixed row of squad places; each refresh shows the squad in order and free places after it.</summary>
public sealed class DuzavizSquadDisplay : Component
{
    private bool _isLocalPlayer = true;

    public IReadOnlyList<DuzavizOptionButton> Grid { get; set; } = [];

    public SceneObject? LoadingSpinner { get; set; }

    public SceneObject? GridParent { get; set; }

    public event Action<ushort, ushort>? OnDuzavizSelected;

    public event Action<DuzavizOptionButton>? OnDuzavizPointerUpWithoutDragging;

    public bool IsLocalPlayer
    {
        get => _isLocalPlayer;
        set
        {
            _isLocalPlayer = value;
            foreach (var card in Grid) card.IsInteractable = value;
            if (value) LoadingSpinner?.SetActive(false);
        }
    }

    protected override void Created()
    {
        if (_isLocalPlayer) LoadingSpinner?.SetActive(false);
    }

    public void OnCollectionChanged(DuzavizCollection collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        if (!_isLocalPlayer && LoadingSpinner != null)
        {
            var waiting = collection.GetTotalDuzavizsCount() == 0;
            LoadingSpinner.SetActive(waiting);
            GridParent?.SetActive(!waiting);
            if (waiting) return;
        }

        for (var i = 0; i < Grid.Count; i++)
        {
            var card = Grid[i];
            card.OnPointerUpWithoutDragging -= PassOn;
            card.Collection = _isLocalPlayer ? collection : null;
            card.IsSquadPlace = true;
            if (i < collection.GetSquadSize())
            {
                card.DisplayDuzaviz(collection.GetSquadDuzaviz(i), _isLocalPlayer, Selected);
                card.OnPointerUpWithoutDragging += PassOn;
            }
            else
            {
                card.DisplayDuzaviz(null, _isLocalPlayer, static (_, _) => { });
                // A free place takes a tap too: it is where a chosen duzaviz goes.
                card.OnPointerUpWithoutDragging += PassOn;
            }

            card.IsSelected = false;
        }
    }

    public void OnCollectionChanged(DuzavizCollection collection, (ushort DuzavizID, ushort CollectionID) selected)
    {
        OnCollectionChanged(collection);
        SetSelected(selected.DuzavizID, selected.CollectionID);
    }

    public void SetSelected(ushort duzavizID, ushort collectionID)
    {
        foreach (var card in Grid) card.IsSelected = !card.IsEmpty && card.DuzavizID == duzavizID && card.CollectionID == collectionID;
    }

    public void ClearSelection()
    {
        foreach (var card in Grid) card.IsSelected = false;
    }

    private void Selected(ushort duzavizID, ushort collectionID) => OnDuzavizSelected?.Invoke(duzavizID, collectionID);

    private void PassOn(DuzavizOptionButton card) => OnDuzavizPointerUpWithoutDragging?.Invoke(card);
}

/// <summary>The growing grid of the duzavizs outside the squad, in collection order; cards are reused between rebuilds.</summary>
public sealed class DuzavizGrid : Component
{
    private readonly List<(ushort, ushort)> _duzavizsToDisplay = [];
    private readonly List<DuzavizOptionButton> _spawned = [];
    private bool _subscribed;

    public UiRect? OptionsCollection { get; set; }

    /// <summary>Makes one card under the given parent.</summary>
    public Func<SceneObject, DuzavizOptionButton>? SlotPrefab { get; set; }

    public DuzavizCollection? Collection { get; set; }

    /// <summary>The pair the screen has selected, marked on its card.</summary>
    public (ushort DuzavizID, ushort CollectionID) Selected { get; set; } = (DuzavizCollection.NotADuzaviz, 0);

    public Action<ushort, ushort>? OnSelected { get; set; }

    public event Action<DuzavizOptionButton>? OnPointerUpWithoutDragging;

    public IReadOnlyList<DuzavizOptionButton> Cards => _spawned;

    protected override void Enabled() => Subscribe();

    protected override void Disabled()
    {
        if (_subscribed && Collection.IsAlive()) Collection!.OnCollectionStateChanged -= Rebuild;
        _subscribed = false;
    }

    public void Subscribe()
    {
        if (_subscribed || !Collection.IsAlive()) return;
        Collection!.OnCollectionStateChanged += Rebuild;
        _subscribed = true;
        Rebuild();
    }

    public void Rebuild()
    {
        if (!Collection.IsAlive() || OptionsCollection == null || SlotPrefab == null) return;
        var collection = Collection!;
        _duzavizsToDisplay.Clear();
        for (var i = 0; i < collection.GetTotalDuzavizsCount(); i++)
            if (collection.GetDuzavizByIndex(i) is { } d && !collection.DuzavizInSquad(d)) _duzavizsToDisplay.Add((d.DuzavizID, d.CollectionID));
        while (_spawned.Count > _duzavizsToDisplay.Count)
        {
            _spawned[^1].Object.Destroy();
            _spawned.RemoveAt(_spawned.Count - 1);
        }

        while (_spawned.Count < _duzavizsToDisplay.Count)
        {
            var card = SlotPrefab(OptionsCollection.Object);
            card.OnPointerUpWithoutDragging += c => OnPointerUpWithoutDragging?.Invoke(c);
            _spawned.Add(card);
        }

        for (var i = 0; i < _spawned.Count; i++)
        {
            var (id, cid) = _duzavizsToDisplay[i];
            var card = _spawned[i];
            card.Collection = collection;
            card.IsSquadPlace = false;
            card.DisplayDuzaviz(collection.FindDuzaviz(id, cid), true, (a, b) => OnSelected?.Invoke(a, b));
            card.IsSelected = (id, cid) == Selected;
        }
    }

    public void SetSelected(ushort duzavizID, ushort collectionID)
    {
        Selected = (duzavizID, collectionID);
        foreach (var card in _spawned) card.IsSelected = card.DuzavizID == duzavizID && card.CollectionID == collectionID;
    }
}

