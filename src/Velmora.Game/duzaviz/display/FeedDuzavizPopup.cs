/*
 * Lets the player pick a squad duzaviz and give it a treat. RegisterFiller hooks the popup to its
 * window kind, and Build creates the cards, hint and button and wires them together. A tapped card
 * goes through OnDuzavizSelected, which remembers the pair of IDs; the button then leads through
 * OnFeedButton, and a confirmation if a treat is already active, to Feed. Feed changes the
 * collection first and then runs the callback that informs the caller and dismisses the window.
 * While the popup lives it follows the collection's change event and redraws the squad.
 */
using System.Globalization;
using System.Text;
using Qel.App;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>
/// Choosing which duzaviz of the squad gets a treat: tap a card, then Feed. A duzaviz that already
/// has a treat asks first whether the new one should replace it. The window feeds the treat to the
/// local collection itself (which saves it) and then tells its caller whom it fed, once.
/// </summary>
public sealed class FeedDuzavizPopup : Component
{
    public const string Kind = "FeedDuzavizPopup";
    public const string ReplaceTitle = "Replace Treat";
    public const string ReplaceBody = "Your {0} has {1} Treat, are you sure you want to replace it with {2} Treat?";

    /// <summary>
    /// Parsed once for the whole class; the three holes take the duzaviz's name, its present treat
    /// and the new treat, in that order.
    /// </summary>
    private static readonly CompositeFormat ReplaceFormat = CompositeFormat.Parse(ReplaceBody);

    private Action<(ushort DuzavizId, ushort CollectionId)>? _onFed;
    /// <summary>
    /// Null until a card is tapped. It holds IDs, not the record, so the duzaviz is looked up
    /// afresh when Feed is pressed.
    /// </summary>
    private (ushort DuzavizID, ushort CollectionID)? _selected;

    public DuzavizCollection? Collection { get; private set; }
    public DuzavizSquadDisplay? Squad { get; private set; }
    public ItemType Treat { get; private set; }
    public SceneObject? FeedButton { get; private set; }
    public UiLabel? Hint { get; private set; }


    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<FeedDuzavizWindow>(Kind, (seam, window) =>
    {
        // Without a content area or a local collection the window is left unfilled. A missing
        // OnFed becomes an empty action, and the Popup to dismiss is looked up when dismissing,
        // not now.
        if (seam.ContentArea is not { } area || DuzavizCollectionDisplay.LocalCollection() is not { } collection) return;
        Build(area, collection, window.Treat, window.OnFed ?? (_ => { }), () => seam.Object.Get<Popup>()?.Dismiss());
    });

    public static FeedDuzavizPopup Build(SceneObject area, DuzavizCollection collection, ItemType treat, Action<(ushort, ushort)> onFed, Action dismiss)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(collection);
        var o = new SceneObject("Feed a duzaviz", area);
        // Kept inactive while the parts are made and wired; it is switched on again once the
        // collection, squad, hint and button are all set.
        o.SetActive(false);
        o.Add<UiRect>().Stretch();
        var popup = o.Add<FeedDuzavizPopup>();
        popup.Collection = collection;
        popup.Treat = treat;
        // The caller hears at most once, however often Feed is pressed.
        var fed = false;
        // The flag is set before the caller is told, so a nested call returns at once. The window
        // is dismissed after the caller has heard.
        popup._onFed = pair =>
        {
            if (fed) return;
            fed = true;
            onFed?.Invoke(pair);
            dismiss();
        };

        var name = IconBasedReward.ItemName(o.Host, treat) ?? "treat";
        ShellArt.Text(ShellArt.Centered(o, "Title", 0, 170, 800, 44), "Who gets the " + name + "?", 32, ShellArt.Night);
        var cardSize = new System.Numerics.Vector2(120, 150);
        var row = ShellArt.Centered(o, "Squad", 0, 20, 680, cardSize.Y);
        var cards = new List<DuzavizOptionButton>();
        // Card i is centred at -272 + i * 136, so the first three sit at -272, -136 and 0, leaving
        // 16 between cards 120 wide.
        for (var i = 0; i < DuzavizCollection.MaxSquadSize; i++)
            cards.Add(DuzavizOptionButton.Build(ShellArt.Centered(row, "Place " + i, -272 + i * 136, 0, cardSize.X, cardSize.Y), "Card", cardSize, null));
        var squad = row.Add<DuzavizSquadDisplay>();
        squad.Grid = cards;
        squad.OnDuzavizSelected += popup.OnDuzavizSelected;
        popup.Squad = squad;
        popup.Hint = ShellArt.Text(ShellArt.Centered(o, "Hint", 0, -90, 800, 30), "Tap a duzaviz, then Feed.", 22, ShellArt.Ink);
        var feed = ShellArt.Centered(o, "Feed", 0, -165, 240, 72);
        ShellArt.Button(feed, "Feed", UiTheme.Current.Berry).Button.Clicked += popup.OnFeedButton;
        // Hidden until OnDuzavizSelected shows it, as there is nobody to feed before a card is
        // tapped.
        feed.SetActive(false);
        popup.FeedButton = feed;
        o.SetActive(true);
        return popup;
    }

    protected override void Started()
    {
        if (Collection == null) return;
        Collection.OnCollectionStateChanged += Redraw;
        Redraw();
    }

    protected override void Destroyed()
    {
        // The collection can outlive this popup, so the handler is taken off; a collection already
        // destroyed is left alone.
        if (Collection.IsAlive()) Collection!.OnCollectionStateChanged -= Redraw;
    }

    private void Redraw()
    {
        if (Collection != null) Squad?.OnCollectionChanged(Collection);
        // The selection is put back after the cards are refilled, since the remembered pair lives
        // here.
        if (_selected is { } s) Squad?.SetSelected(s.DuzavizID, s.CollectionID);
    }

    public void OnDuzavizSelected(ushort duzavizID, ushort collectionID)
    {
        _selected = (duzavizID, collectionID);
        Squad?.SetSelected(duzavizID, collectionID);
        FeedButton?.SetActive(true);
        // A species without an asset leaves the previous hint in place; the selection still
        // counts.
        if (Hint != null && Collection?.World?.Content.GetDuzavizAsset(duzavizID) is { } species) Hint.Text = "Feed " + species.Name + "?";
    }

    /// <summary>Feeds the chosen duzaviz, asking first when it already has a treat; nothing before one is chosen.</summary>
    public void OnFeedButton()
    {
        // If the chosen duzaviz has left the collection since the tap, the press does nothing.
        if (_selected is not { } pair || Collection?.FindDuzaviz(pair.DuzavizID, pair.CollectionID) is not { } duzaviz) return;
        if (duzaviz.ActiveTreats.Length == 0)
        {
            Feed(pair);
            return;
        }

        var content = Collection.World?.Content;
        // The first active treat is the one named in the question; its potion ID is turned into an
        // item code to find the name.
        var current = IconBasedReward.ItemName(Object.Host, (ItemType)Simulation.PotionFactory.GetConsumableItemCode(duzaviz.ActiveTreats[0].ID)) ?? "a";
        // With every name missing, the fallbacks give "Your duzaviz has a Treat, are you sure you
        // want to replace it with this Treat?".
        var body = string.Format(CultureInfo.InvariantCulture, ReplaceFormat, content?.GetDuzavizNameWithColorTag(duzaviz.DuzavizID) ?? "duzaviz", current,
            IconBasedReward.ItemName(Object.Host, Treat) ?? "this");
        // The confirmation keeps the pair chosen now, so a later tap on another card does not
        // change who is fed.
        PopupManager.Of(Object.Host)?.ShowConfirmation(ReplaceTitle, body, () => Feed(pair), null, launchFromMouse: false);
    }

    private void Feed((ushort DuzavizID, ushort CollectionID) pair)
    {
        // Checked again here because the collection may have gone while the confirmation was open.
        if (Collection == null || !Collection.IsAlive()) return;
        // The item must be a known combat potion. Otherwise a warning is logged, the caller hears
        // nothing and the window stays open.
        if (Collection.World?.Potions.GetPotion((ushort)Treat) is not { IsCombatPotion: true })
        {
            Qel.Core.Log.Warning($"[Duzavizs] {Treat} is no treat; nothing was fed.");
            return;
        }

        Collection.FeedDuzaviz(pair.DuzavizID, pair.CollectionID, Treat);
        _onFed?.Invoke(pair);
    }
}
