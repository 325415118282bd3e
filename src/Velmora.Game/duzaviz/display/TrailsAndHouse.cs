using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>One trail to choose: its swoosh icon, framed while chosen.</summary>
public sealed class TrailSlot : IconSlot<TrailAssetData>
{
    public UiLabel? NameText { get; set; }

    protected override void LoadIcon(TrailAssetData trail)
    {
        if (NameText != null) NameText.Text = trail.Name;
        var icon = DuzavizAssetManager.Find()?.Icons?.GetTrailIcon(trail.ID);
        // An icon that arrives for a trail this slot no longer holds is ignored.
        if (Asset == null || Asset.ID != trail.ID) return;
        OnIconLoaded(icon == null ? null : new Sprite(icon));
    }
}

/// <summary>
/// Picks the trail that follows a ridden duzaviz: one slot per trail of the content, nothing chosen
/// when it opens; closing it (by "Ride" or by "X") reports the chosen trail, or 255 for none.
/// </summary>
public sealed class TrailSelectionPopup : SlotSelectionPanel<TrailSlot, TrailAssetData>
{
    public const byte NoTrail = 255;

    private Action<byte>? _onDismiss;

    public bool IsOpen => Object.IsActive;

    /// <summary>The trail chosen now, or 255.</summary>
    public byte ChosenTrail => Slots.FirstOrDefault(s => s.IsAlive() && s.IsSelected)?.Asset?.ID ?? NoTrail;

    public void Show(Action<byte>? onDismiss)
    {
        _onDismiss = onDismiss;
        if (!IsInitialized)
        {
            Initialize();
            var content = DuzavizAssetManager.Find()?.World?.Content;
            // A copied template keeps the template's click handlers, so each copy's button is wired to its own slot here.
            for (var i = 0; i < (content?.TrailCount ?? 0); i++)
                if (Add(content!.GetTrailAssetByIndex(i)) is { } slot && slot.Object.Get<UiButton>() is { } button) button.Clicked += slot.Select;
        }
        else
        {
            foreach (var slot in Slots) slot.SetIsSelected(false, false);
        }

        Object.SetActive(true);
    }

    /// <summary>Closes the popup and reports the choice once.</summary>
    public void Dismiss()
    {
        var report = _onDismiss;
        _onDismiss = null;
        var chosen = ChosenTrail;
        Object.SetActive(false);
        report?.Invoke(chosen);
    }

    /// <summary>The popup over <paramref name="parent"/>, closed.</summary>
    public static TrailSelectionPopup Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject("Trail selection", parent);
        o.SetActive(false);
        o.Add<UiRect>().Stretch();
        o.Add<UiImage>().Color = new Color(0.1f, 0.12f, 0.2f, 0.45f);
        var card = ShellArt.Centered(o, "Card", 0, 0, 700, 400);
        ShellArt.Card(card, ShellArt.Cream, ShellArt.Night, 4);
        ShellArt.Text(ShellArt.Centered(card, "Title", 0, 160, 600, 44), "Choose a trail", 34, ShellArt.Night);
        var row = ShellArt.Centered(card, "Trails", 0, 20, 640, 170);
        var layout = row.Add<UiLayoutGroup>();
        layout.Kind = UiLayoutKind.Grid;
        layout.Columns = 4;
        layout.CellSize = new Vector2(140, 160);
        layout.Spacing = 20;
        var popup = o.Add<TrailSelectionPopup>();
        popup._slotParent = row.Get<UiRect>();
        popup._slotPrefab = SlotTemplate(o);
        var ride = ShellArt.Centered(card, "Ride", 0, -150, 240, 70);
        ShellArt.Button(ride, "Ride!", UiTheme.Current.Leaf).Button.Clicked += popup.Dismiss;
        var close = ShellArt.Centered(card, "Close", 310, 160, 64, 64);
        ShellArt.Button(close, "X", UiTheme.Current.Berry).Button.Clicked += popup.Dismiss;
        return popup;
    }

    private static TrailSlot SlotTemplate(SceneObject parent)
    {
        var o = new SceneObject("Trail", parent);
        o.SetActive(false);
        o.Add<UiRect>().ExtraSize = new Vector2(140, 160);
        var face = ShellArt.Card(o, Color.White, ShellArt.Shade, 3, 18);
        var button = o.Add<UiButton>();
        button.Target = face;
        var chosen = ShellArt.Centered(o, "Chosen", 0, 0, 140, 160);
        ShellArt.Card(chosen, Color.Clear, UiTheme.Current.Sun, 8, 18, shadow: false).HitTarget = false;
        var iconBox = ShellArt.Centered(o, "Icon", 0, 15, 110, 110);
        var icon = iconBox.Add<UiImage>();
        icon.HitTarget = false;
        var slot = o.Add<TrailSlot>();
        slot._iconImage = icon;
        slot._selectedIndicator = chosen;
        slot.NameText = ShellArt.Text(ShellArt.Centered(o, "Name", 0, -58, 130, 30), "", 20, ShellArt.Ink);
        slot.NameText.HitTarget = false;
        return slot;
    }
}

/// <summary>
/// The player's duzavizs standing in their house: one model on each spot, in an order shuffled once
/// per visit, kept in step with the collection (a duzaviz being ridden is with the player instead).
/// Only a change of who stands there (species or colour) moves the models.
/// </summary>
public sealed class DuzavizHouseSetup : Component
{
    private readonly List<(ushort Species, byte Variation)> _duzavizsToDisplay = [];
    private DuzavizCollection? _collection;
    private bool _setup;
    private int _randomSeed;

    /// <summary>The spots where models stand; each may hold one placeholder child, removed on creation.</summary>
    public IReadOnlyList<Xform> DuzavizSpots { get; set; } = [];

    /// <summary>The collection to show; the local player's when none is set.</summary>
    public DuzavizCollection? Collection { get; set; }

    /// <summary>How many times the models were placed anew.</summary>
    public int Placements { get; private set; }

    protected override void Created()
    {
        _randomSeed = SharedRandom.Range(0, 1_000_000);
        _duzavizsToDisplay.Clear();
        foreach (var spot in DuzavizSpots)
            if (spot.ChildCount > 0) spot.Child(0).Object.Destroy();
    }

    protected override void Tick()
    {
        if (_setup) return;
        var collection = Collection ?? DuzavizSetup.LocalCollectionOf(Object.Host);
        if (!collection.IsAlive() || collection!.GetTotalDuzavizsCount() == 0) return;
        _collection = collection;
        _duzavizsToDisplay.Clear();
        collection.OnCollectionStateChanged += Rebuild;
        Rebuild();
        _setup = true;
    }

    protected override void Disabled()
    {
        if (_setup && _collection.IsAlive()) _collection!.OnCollectionStateChanged -= Rebuild;
        _setup = false;
    }

    public void Rebuild()
    {
        if (!_collection.IsAlive()) return;
        var list = new List<Simulation.Duzaviz>();
        for (var i = 0; i < _collection!.GetTotalDuzavizsCount(); i++)
            if (_collection.GetDuzavizByIndex(i) is { } d && !_collection.IsRidingDuzaviz(d)) list.Add(d);
        var same = list.Count == _duzavizsToDisplay.Count && list.Select(d => (d.DuzavizID, d.VariationID)).SequenceEqual(_duzavizsToDisplay);
        if (same) return;
        foreach (var spot in DuzavizSpots)
            if (spot.ChildCount > 0) spot.Child(0).Object.Destroy();
        _duzavizsToDisplay.Clear();
        _duzavizsToDisplay.AddRange(list.Select(d => (d.DuzavizID, d.VariationID)));
        var free = DuzavizSpots.ToList();
        var random = new System.Random(_randomSeed);
        var assets = DuzavizAssetManager.Find();
        for (var i = 0; i < Math.Min(list.Count, DuzavizSpots.Count); i++)
        {
            var k = random.Next(free.Count);
            assets?.InstantiateDuzaviz(list[i], free[k].Object);
            free.RemoveAt(k);
        }

        Placements++;
    }

    /// <summary>Which spot each shown duzaviz stands on, by spot index (-1 where a spot is empty).</summary>
    public IReadOnlyList<int> SpotOrder()
    {
        var order = new List<int>();
        for (var s = 0; s < DuzavizSpots.Count; s++) order.Add(DuzavizSpots[s].ChildCount > 0 ? s : -1);
        return order;
    }
}
