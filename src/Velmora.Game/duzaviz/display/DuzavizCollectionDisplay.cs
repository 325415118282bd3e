using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.UI;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Qel.Duzaviz;

/// <summary>
/// The duzavizs screen of the duzaviz menu: the chosen duzaviz turning on its platform with its
/// values, the squad row, the others in a grid below, and the moves, train, evolve and ride buttons.
/// Duzavizs go into and out of the squad by dragging a card, or by tapping it and then tapping where
/// it goes (a free place, another card, or "Take out"), for children who cannot drag. Every change is
/// the collection's, which saves it to the service. It fills the collection window of the popup hub
/// until the full collection screen (with the eggs) takes that window over.
/// </summary>
public sealed class DuzavizCollectionDisplay : Component
{
    public const string Kind = "DuzavizCollectionDisplay";
    public const string TapHint = "Drag a duzaviz, or tap it twice and then tap where it goes.";
    public const string PlaceHint = "Now tap where {0} goes.";

    private static readonly System.Text.CompositeFormat SellTitleFormat = System.Text.CompositeFormat.Parse(SellTitle);
    private static readonly System.Text.CompositeFormat SellBodyFormat = System.Text.CompositeFormat.Parse(SellBody);
    private static readonly System.Text.CompositeFormat PlaceHintFormat = System.Text.CompositeFormat.Parse(PlaceHint);

    private DuzavizOptionButton? _pickedUp;
    private SceneObject? _allInSquad;
    private (UiRect Mine, UiRect? Previous)? _dragRoot;

    public DuzavizCollection? Collection { get; private set; }
    public DuzavizDisplay? Display { get; private set; }
    public DuzavizSquadDisplay? Squad { get; private set; }
    public DuzavizGrid? Grid { get; private set; }
    public UiLabel? HintText { get; private set; }
    public TrainDuzavizPopup? TrainPopup { get; private set; }
    public EvolveDuzavizPopup? EvolvePopup { get; private set; }
    public TrailSelectionPopup? TrailPopup { get; private set; }
    public SceneObject? TakeOutArea { get; private set; }
    public IReadOnlyDictionary<string, UiRect> Buttons => _buttons;

    private readonly Dictionary<string, UiRect> _buttons = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _duzavizSide = new();
    private JobTrainerArgument? _trainer;

    public const string CantSellTitle = "Sell Duzaviz";
    public const string CantSellBody = "You can't sell your last squad member.";
    public const string SellTitle = "Sell {0}";
    public const string SellBody = "Are you sure you want to sell your {0} for {1}? You will NOT be able to buy it back.";
    public const string SaleFailedTitle = "No sale";
    public const string SaleFailedBody = "The coins could not be paid just now, so nothing was sold. Please try again in a moment.";

    /// <summary>The panel naming the visited trainer's tier; hidden without a trainer.</summary>
    public SceneObject? TrainerTierPanel { get; private set; }

    /// <summary>The tier's name in the panel (its first text).</summary>
    public UiLabel? TrainerTierText { get; private set; }

    public const string TrainerTierCaption = "Trainer";

    public UiButton? DuzavizsTab { get; private set; }
    public UiButton? EggsTab { get; private set; }
    public DuzavizHUDBadge? EggsBadge { get; private set; }
    public UiLabel? LimitText { get; private set; }
    public UiLabel? SellText { get; private set; }
    public SceneObject? EggsPanel { get; private set; }
    public DuzavizEggCollectionDisplay? EggList { get; private set; }
    public DuzavizEggInfoDisplay? EggInfo { get; private set; }

    /// <summary>The eggs tab is shown (else the duzavizs tab).</summary>
    public bool IsEggsTabShown { get; private set; }

    /// <summary>The price of the chosen duzaviz or egg, while a trainer is visited.</summary>
    public int SellingPrice { get; private set; }

    /// <summary>The local player's eggs, on the same object as the collection.</summary>
    public DuzavizEggCollection? EggCollection => Collection.IsAlive() ? Collection!.Object.Get<DuzavizEggCollection>() : null;

    /// <summary>
    /// The trainer being talked to, or none (from the menu). With one, duzavizs and eggs can be sold
    /// (riding is not offered then) and training and evolving are possible up to its tier.
    /// </summary>
    public JobTrainerArgument? Trainer
    {
        get => _trainer;
        set
        {
            _trainer = value;
            ShowTrainerTier();
            var tiers = Collection?.World?.Content.TrainerTiers ?? [];
            VisitedTrainer = value == null ? null : tiers.FirstOrDefault(t => t.Name == value.TierName) ?? tiers.FirstOrDefault(t => t.MaxLevel == value.MaxLevel);
            ShowSellingPrice();
        }
    }

    private void ShowTrainerTier()
    {
        if (TrainerTierPanel is not { } panel)
            return;
        panel.SetActive(_trainer != null);
        if (TrainerTierText is { } text)
            text.Text = _trainer?.TierName ?? "";
    }

    /// <summary>The pair shown in the display.</summary>
    public (ushort DuzavizID, ushort CollectionID) Selected { get; private set; } = (DuzavizCollection.NotADuzaviz, 0);

    /// <summary>The card tapped to be moved, waiting for a tap where it goes.</summary>
    public DuzavizOptionButton? PickedUp => _pickedUp.IsAlive() ? _pickedUp : null;

    /// <summary>The trainer being visited (none from the menu): training and evolving need one.</summary>
    public TrainerTier? VisitedTrainer { get; set; }

    /// <summary>Fills the collection windows as the popup hub opens them, with the local collection.</summary>
    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<DuzavizCollectionWindow>(Kind, (seam, window) =>
    {
        if (seam.ContentArea is not { } area || LocalCollection() is not { } collection) return;
        var screen = Build(area, collection);
        // Opened by a trainer: that trainer's tier trains and evolves, and the trainer buys.
        if (window.Trainer is { } trainer) screen.Trainer = trainer;
        if (window.Selected is { } selected) screen.Select(selected.DuzavizId, selected.CollectionId);
        seam.ShutdownAction = screen.Close;
    });

    public static DuzavizCollection? LocalCollection() =>
        SharedObjectManager.GetSharedObject<DuzavizCollection>(DuzavizSetup.LocalPlayerDuzavizsName) is { } c && c.IsAlive() ? c : null;

    /// <summary>The screen under <paramref name="area"/> (920 by 460) for <paramref name="collection"/>.</summary>
    public static DuzavizCollectionDisplay Build(SceneObject area, DuzavizCollection collection)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(collection);
        var o = new SceneObject("Duzavizs screen", area);
        o.SetActive(false);
        o.Add<UiRect>().Stretch();
        var screen = o.Add<DuzavizCollectionDisplay>();
        screen.Collection = collection;
        var theme = UiTheme.Current;

        var left = ShellArt.Centered(o, "Display", -280, 0, 360, 460);
        screen.Display = DuzavizDisplay.Build(left);

        var right = ShellArt.Centered(o, "Squad side", 180, 0, 560, 460);
        var cardSize = new Vector2(100, 124);
        var template = DuzavizOptionButton.Build(o, "Card drag copy", cardSize, null);
        template.Object.SetActive(false);
        screen.DuzavizsTab = screen.Tab(right, "Duzavizs", -195, () => screen.ShowEggsTab(false));
        screen.EggsTab = screen.Tab(right, "Eggs", -25, () => screen.ShowEggsTab(true));
        if (screen.DuzavizsTab.Target is UiImage shownTab) shownTab.Color = UiTheme.Current.Night;
        screen.EggsBadge = DuzavizHUDBadge.Build(screen.EggsTab.Object, 26);
        screen.LimitText = ShellArt.Text(ShellArt.Centered(right, "Limit", 190, 212, 170, 36), "", 24, ShellArt.Night, global::Velmora.Engine.Text.TextAlign.Right);
        var row = ShellArt.Centered(right, "Squad", 0, 130, 560, cardSize.Y);
        screen._duzavizSide.Add(row);
        var cards = new List<DuzavizOptionButton>();
        for (var i = 0; i < DuzavizCollection.MaxSquadSize; i++)
            cards.Add(DuzavizOptionButton.Build(ShellArt.Centered(row, "Place " + i, -224 + i * 112, 0, cardSize.X, cardSize.Y), "Card", cardSize, template));
        var squad = row.Add<DuzavizSquadDisplay>();
        squad.Grid = cards;
        screen.Squad = squad;

        screen._duzavizSide.Add(ShellArt.Text(ShellArt.Centered(right, "Others title", -160, 48, 240, 34), "Resting", 26, ShellArt.Night, global::Velmora.Engine.Text.TextAlign.Left).Object.Parent!);
        var takeOut = ShellArt.Centered(right, "Take out", 190, 48, 170, 52);
        screen._duzavizSide.Add(takeOut);
        ShellArt.Button(takeOut, "Take out", theme.Berry).Button.Clicked += screen.TakeOutTapped;
        takeOut.Add<DuzavizDropArea>();
        screen.TakeOutArea = takeOut;

        var others = ShellArt.Centered(right, "Others", 0, -62, 560, 150);
        screen._duzavizSide.Add(others);
        ShellArt.Card(others, ShellArt.Cream, ShellArt.Shade, 2, 16, shadow: false);
        var pane = UiBuild.Scroll(others, 4, 4, 552, 142);
        var layout = pane.Content!.Object.Get<UiLayoutGroup>()!;
        layout.Kind = UiLayoutKind.Grid;
        layout.Columns = 5;
        layout.CellSize = cardSize;
        layout.Spacing = 6;
        layout.RowSpacing = 6;
        var allIn = ShellArt.Centered(others, "All in the squad", 0, 0, 520, 40);
        ShellArt.Text(allIn, "Everyone is in your squad!", 24, ShellArt.Ink).HitTarget = false;
        screen._allInSquad = allIn;
        var grid = others.Add<DuzavizGrid>();
        grid.OptionsCollection = pane.Content;
        grid.SlotPrefab = parent => DuzavizOptionButton.Build(parent, "Card", cardSize, template);
        grid.Collection = collection;
        screen.Grid = grid;

        screen.HintText = ShellArt.Text(ShellArt.Centered(right, "Hint", 0, -152, 560, 26), TapHint, 19, ShellArt.Ink);
        screen._duzavizSide.Add(screen.HintText.Object.Parent!);
        var y = -202f;
        screen.Button(right, "Moves", -210, y, theme.Sea, screen.ShowMoves);
        screen.Button(right, "Train", -70, y, theme.Leaf, screen.ShowTraining);
        screen.Button(right, "Evolve", 70, y, theme.Berry, screen.ShowEvolution);
        screen.Button(right, "Ride", 210, y, theme.Night, screen.ShowTrails);
        foreach (var name in new[] { "Moves", "Train", "Evolve", "Ride" }) screen._duzavizSide.Add(screen._buttons[name].Object);
        screen.Button(right, "Sell", 210, y, theme.Gold, screen.OnSellButton);
        screen.SellText = screen._buttons["Sell"].Object.FindInChildren<UiLabel>(includeInactive: true);
        screen._buttons["Sell"].Object.SetActive(false);

        // The eggs tab: the eggs outside nests in two rows, and the chosen egg's type and time.
        var eggs = ShellArt.Centered(right, "Eggs tab", 0, 0, 560, 380);
        screen.EggsPanel = eggs;
        var rows = ShellArt.Centered(eggs, "Egg rows", 0, 70, 560, 220);
        screen.EggList = DuzavizEggCollectionDisplay.Build(rows, 4, 4);
        screen.EggInfo = DuzavizEggInfoDisplay.Build(eggs, 0, -110, 540);
        eggs.SetActive(false);

        screen.TrainPopup = DuzavizRequirementsPopup.Build<TrainDuzavizPopup>(o, TrainDuzavizPopup.MetTemplate, TrainDuzavizPopup.NotMetTemplate);
        screen.EvolvePopup = DuzavizRequirementsPopup.Build<EvolveDuzavizPopup>(o, EvolveDuzavizPopup.MetTemplate, EvolveDuzavizPopup.NotMetTemplate);
        screen.TrailPopup = TrailSelectionPopup.Build(o);

        // The visited trainer's tier, in a ribbon at the top left beside the title.
        var tier = ShellArt.Centered(o, "Trainer tier", -300, 272, 250, 50);
        ShellArt.Card(tier, ShellArt.Sun, ShellArt.Gold, 3, 22, shadow: false);
        screen.TrainerTierText = ShellArt.Text(ShellArt.Centered(tier, "Tier name", 46, 0, 150, 42), "", 28, ShellArt.Night);
        ShellArt.Text(ShellArt.Centered(tier, "Caption", -70, 0, 96, 36), TrainerTierCaption, 20, ShellArt.Ink);
        screen.TrainerTierPanel = tier;
        tier.SetActive(false);

        // The floating card of a drag goes above everything on the screen.
        screen._dragRoot = DragRootScope.Push(o);
        o.SetActive(true);
        return screen;
    }

    private UiButton Tab(SceneObject parent, string caption, float x, Action onPress)
    {
        var box = ShellArt.Centered(parent, caption + " tab", x, 212, 160, 46);
        var (button, label) = ShellArt.Button(box, caption, UiTheme.Current.Sea);
        label.Size = 24;
        button.Clicked += onPress;
        _buttons[caption + " tab"] = box.Get<UiRect>()!;
        return button;
    }

    private void Button(SceneObject parent, string caption, float x, float y, Color colour, Action onPress)
    {
        var box = ShellArt.Centered(parent, caption, x, y, 130, 56);
        var (button, label) = ShellArt.Button(box, caption, colour);
        label.Size = 24;
        button.Clicked += onPress;
        _buttons[caption] = box.Get<UiRect>()!;
    }

    protected override void Started()
    {
        if (Collection == null || Squad == null || Grid == null) return;
        Collection.OnCollectionStateChanged += Refresh;
        Squad.OnDuzavizSelected += Select;
        Squad.OnDuzavizPointerUpWithoutDragging += Tapped;
        Grid.OnSelected = Select;
        Grid.OnPointerUpWithoutDragging += Tapped;
        Grid.Subscribe();
        if (EggCollection is { } eggs && EggList != null)
        {
            EggList.Initialize(eggs, OnEggSelected);
            eggs.OnCollectionChanged += OnEggCollectionChanged;
        }
        if (Selected.DuzavizID == DuzavizCollection.NotADuzaviz && Collection.GetSquadDuzaviz(0) is { } leader) Select(leader.DuzavizID, leader.CollectionID);
        Refresh();
    }

    protected override void Tick() => _allInSquad?.SetActive(Grid is { Cards.Count: 0 });

    protected override void Destroyed()
    {
        if (Collection.IsAlive()) Collection!.OnCollectionStateChanged -= Refresh;
        if (EggCollection is { } eggs) eggs.OnCollectionChanged -= OnEggCollectionChanged;
        EggList?.OnDismiss();
        if (_dragRoot is { } root) DragRootScope.Pop(root);
    }

    /// <summary>The window closes: the platform goes with it.</summary>
    public void Close() => Display?.OnDismiss();

    public DuzavizRecord? SelectedDuzaviz => Collection?.FindDuzaviz(Selected.DuzavizID, Selected.CollectionID);

    public void Select(ushort duzavizID, ushort collectionID)
    {
        Selected = (duzavizID, collectionID);
        if (SelectedDuzaviz is { } d)
        {
            Display?.Display(d);
            var content = Collection!.World?.Content;
            // At its cap the panel names the cap and the next training's, never its own placeholders.
            if (content != null && d.Level >= d.MaxLevel && d.Level < content.MaxLevel && content.GetTrainerTierForNextTraining(d) is { } next)
                Display?.SetHasReachedMaxLevel(d.MaxLevel, next.MaxLevel);
            else
                Display?.SetHasReachedMaxLevel(false);
            Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).DuzavizInspected(d);
            if (Collection.IsDuzavizToCheckOut(d)) Collection.OnDuzavizCheckedOut(duzavizID, collectionID, false);
        }

        Squad?.SetSelected(duzavizID, collectionID);
        Grid?.SetSelected(duzavizID, collectionID);
        ShowSellingPrice();
    }

    private void Refresh()
    {
        if (Collection == null) return;
        ShowLimit();
        Squad?.OnCollectionChanged(Collection, Selected);
        Grid?.SetSelected(Selected.DuzavizID, Selected.CollectionID);
        if (SelectedDuzaviz == null && Collection.GetSquadDuzaviz(0) is { } leader) Select(leader.DuzavizID, leader.CollectionID);
        ShowPickedUp(PickedUp);
    }

    /// <summary>
    /// A tap on a card: on the chosen duzaviz's card again it picks the duzaviz up; with one picked up,
    /// the tap puts it there (the same rules as a drop); on a free squad place with a resting duzaviz
    /// chosen, that duzaviz joins the squad at once.
    /// </summary>
    public void Tapped(DuzavizOptionButton card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (PickedUp is { } picked)
        {
            ShowPickedUp(null);
            card.TapTaken = true;
            if (picked != card) DuzavizOptionButton.Drop(picked, card, false);
            return;
        }

        if (card.IsEmpty)
        {
            if (Collection == null || SelectedDuzaviz is not { } chosen || Collection.DuzavizInSquad(chosen)) return;
            var source = Grid?.Cards.FirstOrDefault(c => c.DuzavizID == chosen.DuzavizID && c.CollectionID == chosen.CollectionID);
            card.TapTaken = true;
            if (source != null) DuzavizOptionButton.Drop(source, card, false);
            return;
        }

        if (card.DuzavizID == Selected.DuzavizID && card.CollectionID == Selected.CollectionID) ShowPickedUp(card);
    }

    /// <summary>"Take out" tapped: the picked-up (or chosen) squad member leaves the squad, unless it is the last one.</summary>
    public void TakeOutTapped()
    {
        var card = PickedUp ?? Squad?.Grid.FirstOrDefault(c => !c.IsEmpty && c.DuzavizID == Selected.DuzavizID && c.CollectionID == Selected.CollectionID);
        ShowPickedUp(null);
        if (card != null) DuzavizOptionButton.Drop(card, null, true);
    }

    private void ShowPickedUp(DuzavizOptionButton? card)
    {
        if (PickedUp is { } old && old != card) old.Xform.LocalScale = Vector3.One;
        _pickedUp = card;
        if (card != null) card.Xform.LocalScale = new Vector3(1.12f, 1.12f, 1);
        if (HintText == null) return;
        var name = card?.NameText?.Text ?? "";
        HintText.Text = card == null ? TapHint : string.Format(System.Globalization.CultureInfo.InvariantCulture, PlaceHintFormat, name);
    }

    /// <summary>The eggs tab (the egg rows, the chosen egg on the platform) or the duzavizs tab.</summary>
    public void ShowEggsTab(bool eggs)
    {
        IsEggsTabShown = eggs;
        foreach (var o in _duzavizSide) o.SetActive(!eggs);
        EggsPanel?.SetActive(eggs);
        if (_trainer != null && _buttons.TryGetValue("Ride", out var ride)) ride.Object.SetActive(false);
        if (DuzavizsTab?.Target is UiImage d) d.Color = eggs ? UiTheme.Current.Sea : UiTheme.Current.Night;
        if (EggsTab?.Target is UiImage e) e.Color = eggs ? UiTheme.Current.Night : UiTheme.Current.Sea;
        if (eggs)
        {
            Squad?.SetSelected(DuzavizCollection.NotADuzaviz, 0);
            OnEggSelected(EggList?.SelectedEgg);
        }
        else if (SelectedDuzaviz is { } selected) Select(selected.DuzavizID, selected.CollectionID);
        else Refresh();
        ShowLimit();
    }

    private void OnEggSelected(Qel.Zentrel.Models.DuzavizEggs.DuzavizEggData? egg)
    {
        if (!IsEggsTabShown) return;
        Display?.Display(egg);
        EggInfo?.Show(egg == null ? null : Collection?.World?.Content.GetEggType(egg.TypeID));
        ShowSellingPrice();
    }

    private void OnEggCollectionChanged(DuzavizEggCollection eggs)
    {
        EggsBadge?.SetVisibility(eggs.HasEggsToCheckOut);
        ShowLimit();
    }

    // The shown tab's count against its limit: duzavizs against the collection's, eggs outside nests against the eggs'.
    private void ShowLimit()
    {
        if (LimitText == null || Collection?.World?.Content is not { } content) return;
        LimitText.Text = IsEggsTabShown
            ? (EggCollection?.GetEggNotInNestCount() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + content.GetEggCollectionLimit().ToString(System.Globalization.CultureInfo.InvariantCulture) + " eggs"
            : Collection.GetTotalDuzavizsCount().ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + content.CollectionLimit.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>What a trainer pays for a duzaviz (the service pays the same).</summary>
    public static int DuzavizSellingPrice(int level, int rarity, int stage) => Qel.Zentrel.Models.DuzavizEggs.DuzavizSalePrices.Duzaviz(level, rarity, stage);

    /// <summary>What a trainer pays for an egg of a rarity (the service pays the same).</summary>
    public static int EggSellingPrice(int rarity) => Qel.Zentrel.Models.DuzavizEggs.DuzavizSalePrices.Egg(rarity);

    private void ShowSellingPrice()
    {
        if (!_buttons.TryGetValue("Sell", out var sell)) return;
        var content = Collection?.World?.Content;
        SellingPrice = 0;
        if (_trainer != null && content != null)
        {
            if (IsEggsTabShown && EggList?.SelectedEgg is { } egg)
                SellingPrice = EggSellingPrice(content.GetEggType(egg.TypeID)?.Rarity?.ID ?? content.GetEggType(egg.TypeID)?.RarityID ?? 1);
            else if (!IsEggsTabShown && SelectedDuzaviz is { } d && content.GetSpeciesDef(d.DuzavizID) is { } species)
                SellingPrice = DuzavizSellingPrice(d.Level, species.Rarity, species.Stage);
        }
        sell.Object.SetActive(SellingPrice > 0);
        if (_trainer != null && _buttons.TryGetValue("Ride", out var ride)) ride.Object.SetActive(false);
        if (SellText != null) SellText.Text = "Sell " + SellingPrice.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Sells the chosen egg or duzaviz to the trainer, after a confirmation; the last squad member is never sold.</summary>
    public void OnSellButton()
    {
        if (_trainer == null || Collection?.World?.Content is not { } content || SellingPrice <= 0) return;
        var price = SellingPrice;
        var coins = price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " coins";
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (IsEggsTabShown)
        {
            if (EggList?.SelectedEgg is not { } egg || EggCollection is not { } eggs) return;
            var name = (content.GetEggType(egg.TypeID)?.Rarity?.Name ?? "Duzaviz") + " Egg";
            PopupManager.Of(Object.Host)?.ShowConfirmation(string.Format(inv, SellTitleFormat, "Egg"), string.Format(inv, SellBodyFormat, name, coins), () => SellEgg(eggs, egg, price), null, launchFromMouse: false);
            return;
        }
        if (SelectedDuzaviz is not { } d) return;
        if (Collection.GetTotalDuzavizsCount() == 1 || (Collection.GetSquadSize() == 1 && Collection.IsSquadLeader(d.DuzavizID, d.CollectionID)))
        {
            PopupManager.Of(Object.Host)?.ShowMessage(CantSellTitle, CantSellBody, null, launchFromMouse: false);
            return;
        }
        var species = content.GetSpeciesDef(d.DuzavizID)?.Name ?? "duzaviz";
        PopupManager.Of(Object.Host)?.ShowConfirmation(string.Format(inv, SellTitleFormat, "Duzaviz"), string.Format(inv, SellBodyFormat, species, coins), () => SellDuzaviz(d, price), null, launchFromMouse: false);
    }

    private void SellDuzaviz(DuzavizRecord d, int price)
    {
        var collection = Collection;
        if (collection == null || !collection.DuzavizInCollection(d)) return;
        Sell(price, Qel.Zentrel.Models.DuzavizEggs.DuzavizSalePrices.DuzavizSource(d.CollectionID), () =>
        {
            if (collection.IsAlive() && collection.RemoveDuzaviz(d)) Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).DuzavizSellDuzaviz(d);
        });
    }

    private void SellEgg(DuzavizEggCollection eggs, Qel.Zentrel.Models.DuzavizEggs.DuzavizEggData egg, int price)
    {
        if (!eggs.Data.Eggs.Contains(egg)) return;
        var typeName = Collection?.World?.Content.GetEggType(egg.TypeID)?.Name ?? "";
        Sell(price, Qel.Zentrel.Models.DuzavizEggs.DuzavizSalePrices.EggSource(egg.TypeID), () =>
        {
            if (eggs.IsAlive() && eggs.Remove(egg)) Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).DuzavizEggSold(typeName);
        });
    }

    // The service pays first, only for what its stored records hold, at the trainer's price; only a
    // paid sale takes the duzaviz or egg away, so a refused one loses nothing.
    private static void Sell(int price, string source, Action paid)
    {
        using var sale = Qel.Zentrel.Client.AwardSource.Naming(source);
        PlatformConnection.AdjustCoins(price, _ => paid(), e =>
        {
            Qel.Core.Log.Error("[DuzavizCollectionDisplay] The sale's coins were refused: " + e);
            PopupManager.ShowMessagePopup(SaleFailedTitle, SaleFailedBody, null, launchFromMouse: false);
        });
    }

    public void ShowMoves()
    {
        if (SelectedDuzaviz is { } d) PopupManager.Of(Object.Host)?.ShowMoveSelection(d, launchFromMouse: false);
    }

    /// <summary>The training requirements of the chosen duzaviz with the next trainer tier it needs.</summary>
    public void ShowTraining()
    {
        if (SelectedDuzaviz is not { } d || Collection?.World?.Content is not { } content) return;
        if (content.GetTrainerTierForNextTraining(d) is not { } tier)
        {
            PopupManager.Of(Object.Host)?.ShowMessage("Fully trained", "This duzaviz has reached the highest level cap.", null, launchFromMouse: false);
            return;
        }

        var name = content.GetSpeciesDef(d.DuzavizID)?.Name ?? "";
        TrainPopup!.Show(tier, d, name, () => Train(tier, d));
        TrainPopup.SetAreRequirementsMet(IsVisiting(tier), d.Level >= tier.DuzavizLevelRequirement, PlatformConnection.GatewayOf(Object.Host).GetCoins() >= tier.TrainingCost);
    }

    /// <summary>The evolution requirements of the chosen duzaviz for its next stage.</summary>
    public void ShowEvolution()
    {
        if (SelectedDuzaviz is not { } d || Collection?.World?.Content is not { } content) return;
        var species = content.GetDuzavizAsset(d.DuzavizID);
        if (species == null || species.EvolvesInto == Simulation.Constants.INVALID_DUZAVIZ)
        {
            PopupManager.Of(Object.Host)?.ShowMessage("No evolution", (species?.Name ?? "This duzaviz") + " is already at its last stage.", null, launchFromMouse: false);
            return;
        }

        var target = species.Stage + 1;
        var tier = content.GetTrainerTierForNextEvolution(species.Stage) ?? content.LastTrainer;
        if (tier == null) return;
        var cost = content.GetEvolutionCost(target);
        EvolvePopup!.Show(tier, species.Name, cost, target, content, () => Evolve(d));
        EvolvePopup.SetAreRequirementsMet(IsVisiting(tier), d.Level >= content.GetEvolutionDuzavizLevelRequirement(target), PlatformConnection.GatewayOf(Object.Host).GetCoins() >= cost);
    }

    public void ShowTrails()
    {
        if (SelectedDuzaviz is not { } d || Collection == null) return;
        TrailPopup?.Show(trail =>
        {
            if (trail != 255 && Collection.IsAlive()) Collection.RideDuzaviz(d.DuzavizID, d.CollectionID, trail);
        });
    }

    private bool IsVisiting(TrainerTier tier)
    {
        var content = Collection?.World?.Content;
        return VisitedTrainer != null && content != null && Array.IndexOf(content.TrainerTiers, VisitedTrainer) >= Array.IndexOf(content.TrainerTiers, tier);
    }

    // The purchase checks the coins again: they may have changed since the card opened.
    private void Train(TrainerTier tier, DuzavizRecord d)
    {
        if (Collection == null) return;
        var before = d.MaxLevel;
        PlatformConnection.GatewayOf(Object.Host).AdjustCoins(-tier.TrainingCost, _ =>
        {
            Collection.TrainDuzaviz(tier, d.DuzavizID, d.CollectionID);
            Display?.OnDuzavizTrainingPurchased(before, tier.MaxLevel);
        }, CallErrorSink.Failure(e => TellRefused(e, "You need more coins for this training.")));
    }

    public const string NotEnoughCoinsTitle = "Not enough coins";
    public const string NoConnectionTitle = "No connection";
    public const string NoConnectionBody = "The game could not reach the server, so no coins were spent. Try again when you are back online.";
    public const string NotPaidTitle = "Not paid";
    public const string NotPaidBody = "The server did not take the payment, so no coins were spent. Please try again.";

    /// <summary>The title and words a refused payment shows: a short balance, a lost connection, or any other refusal.</summary>
    public static (string Title, string Body) RefusalMessage(Exception refusal, string needMoreCoins) => refusal switch
    {
        Qel.Zentrel.Client.Players.InsufficentBalanceException => (NotEnoughCoinsTitle, needMoreCoins),
        Qel.Zentrel.NoNetworkConnectivityException or Qel.Zentrel.HttpRequestException => (NoConnectionTitle, NoConnectionBody),
        _ => (NotPaidTitle, NotPaidBody),
    };

    private static void TellRefused(Exception refusal, string needMoreCoins)
    {
        Qel.Core.Log.Warning("[DuzavizCollectionDisplay] The payment was refused: " + refusal.Message);
        var (title, body) = RefusalMessage(refusal, needMoreCoins);
        PopupManager.ShowMessagePopup(title, body, null, launchFromMouse: false);
    }

    private void Evolve(DuzavizRecord d)
    {
        if (Collection == null || Collection.World?.Content is not { } content) return;
        var cost = content.GetEvolutionCost((content.GetDuzavizAsset(d.DuzavizID)?.Stage ?? 0) + 1);
        var collection = Collection;
        var trainer = Trainer;
        // Closing the popups takes this screen away, so what comes after asks the host kept here.
        var host = Object.Host;
        PlatformConnection.GatewayOf(host).AdjustCoins(-cost, _ =>
        {
            PopupManager.Of(host)?.CloseAll();
            // On the trainer's own stage when a trainer villager opened the screen; the screen comes back with that trainer.
            EvolutionAnimation.Evolve(collection, d, evolved => PopupManager.Of(host)?.ShowDuzavizCollection((evolved.DuzavizID, evolved.CollectionID), trainer, null, launchFromMouse: false), trainer?.Stage);
        }, CallErrorSink.Failure(e => TellRefused(e, "You need more coins to evolve this duzaviz.")));
    }
}
