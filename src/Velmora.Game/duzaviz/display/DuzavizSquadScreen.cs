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
public sealed class DuzavizSquadScreen : Component
{
    public const string Kind = "DuzavizCollectionDisplay";
    public const string TapHint = "Drag a duzaviz, or tap it twice and then tap where it goes.";
    public const string PlaceHint = "Now tap where {0} goes.";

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

    /// <summary>The pair shown in the display.</summary>
    public (ushort DuzavizID, ushort CollectionID) Selected { get; private set; } = (DuzavizCollection.NotADuzaviz, 0);

    /// <summary>The card tapped to be moved, waiting for a tap where it goes.</summary>
    public DuzavizOptionButton? PickedUp => _pickedUp.IsAlive() ? _pickedUp : null;

    /// <summary>The trainer being visited (none from the menu): training and evolving need one.</summary>
    public TrainerTier? VisitedTrainer { get; set; }

    /// <summary>Fills the collection windows as the popup hub opens them, with the local collection.</summary>
    public static void RegisterFiller() => PopupWindowSeam.RegisterFiller(Kind, (seam, data) =>
    {
        if (seam.ContentArea is not { } area || LocalCollection() is not { } collection) return;
        var screen = Build(area, collection);
        if (data is PopupManager.WindowData { Arguments: [ValueTuple<ushort, ushort> selected, ..] }) screen.Select(selected.Item1, selected.Item2);
        // Opened by a trainer the player has beaten: that trainer's tier trains and evolves.
        if (data is PopupManager.WindowData { Arguments: [_, JobTrainerArgument trainer, ..] })
            screen.VisitedTrainer = collection.World?.Content.TrainerTiers.FirstOrDefault(t => t.Name == trainer.TierName);
        seam.ShutdownAction = screen.Close;
    });

    public static DuzavizCollection? LocalCollection() =>
        SharedObjectManager.GetSharedObject<DuzavizCollection>(DuzavizSetup.LocalPlayerDuzavizsName) is { } c && c.IsAlive() ? c : null;

    /// <summary>The screen under <paramref name="area"/> (920 by 460) for <paramref name="collection"/>.</summary>
    public static DuzavizSquadScreen Build(SceneObject area, DuzavizCollection collection)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(collection);
        var o = new SceneObject("Duzavizs screen", area);
        o.SetActive(false);
        o.Add<UiRect>().Stretch();
        var screen = o.Add<DuzavizSquadScreen>();
        screen.Collection = collection;
        var theme = UiTheme.Current;

        var left = ShellArt.Centered(o, "Display", -280, 0, 360, 460);
        screen.Display = DuzavizDisplay.Build(left);

        var right = ShellArt.Centered(o, "Squad side", 180, 0, 560, 460);
        var cardSize = new Vector2(100, 124);
        var template = DuzavizOptionButton.Build(o, "Card drag copy", cardSize, null);
        template.Object.SetActive(false);
        ShellArt.Text(ShellArt.Centered(right, "Squad title", -160, 212, 240, 36), "My squad", 28, ShellArt.Night, global::Velmora.Engine.Text.TextAlign.Left);
        var row = ShellArt.Centered(right, "Squad", 0, 130, 560, cardSize.Y);
        var cards = new List<DuzavizOptionButton>();
        for (var i = 0; i < DuzavizCollection.MaxSquadSize; i++)
            cards.Add(DuzavizOptionButton.Build(ShellArt.Centered(row, "Place " + i, -224 + i * 112, 0, cardSize.X, cardSize.Y), "Card", cardSize, template));
        var squad = row.Add<DuzavizSquadDisplay>();
        squad.Grid = cards;
        screen.Squad = squad;

        ShellArt.Text(ShellArt.Centered(right, "Others title", -160, 48, 240, 34), "Resting", 26, ShellArt.Night, global::Velmora.Engine.Text.TextAlign.Left);
        var takeOut = ShellArt.Centered(right, "Take out", 190, 48, 170, 52);
        ShellArt.Button(takeOut, "Take out", theme.Berry).Button.Clicked += screen.TakeOutTapped;
        takeOut.Add<DuzavizDropArea>();
        screen.TakeOutArea = takeOut;

        var others = ShellArt.Centered(right, "Others", 0, -62, 560, 150);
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
        var y = -202f;
        screen.Button(right, "Moves", -210, y, theme.Sea, screen.ShowMoves);
        screen.Button(right, "Train", -70, y, theme.Leaf, screen.ShowTraining);
        screen.Button(right, "Evolve", 70, y, theme.Berry, screen.ShowEvolution);
        screen.Button(right, "Ride", 210, y, theme.Night, screen.ShowTrails);

        screen.TrainPopup = DuzavizRequirementsPopup.Build<TrainDuzavizPopup>(o, TrainDuzavizPopup.MetTemplate, TrainDuzavizPopup.NotMetTemplate);
        screen.EvolvePopup = DuzavizRequirementsPopup.Build<EvolveDuzavizPopup>(o, EvolveDuzavizPopup.MetTemplate, EvolveDuzavizPopup.NotMetTemplate);
        screen.TrailPopup = TrailSelectionPopup.Build(o);

        // The floating card of a drag goes above everything on the screen.
        screen._dragRoot = DragRootScope.Push(o);
        o.SetActive(true);
        return screen;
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
        if (Selected.DuzavizID == DuzavizCollection.NotADuzaviz && Collection.GetSquadDuzaviz(0) is { } leader) Select(leader.DuzavizID, leader.CollectionID);
        Refresh();
    }

    protected override void Tick() => _allInSquad?.SetActive(Grid is { Cards.Count: 0 });

    protected override void Destroyed()
    {
        if (Collection.IsAlive()) Collection!.OnCollectionStateChanged -= Refresh;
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
            Qel.Duzaviz.VidiruzOradorova.DuzavizInspected(d);
            if (Collection.IsDuzavizToCheckOut(d)) Collection.OnDuzavizCheckedOut(duzavizID, collectionID, false);
        }

        Squad?.SetSelected(duzavizID, collectionID);
        Grid?.SetSelected(duzavizID, collectionID);
    }

    private void Refresh()
    {
        if (Collection == null) return;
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

    public void ShowMoves()
    {
        if (SelectedDuzaviz is { } d) PopupManager.ShowMoveSelectionPopup(d, launchFromMouse: false);
    }

    /// <summary>The training requirements of the chosen duzaviz with the next trainer tier it needs.</summary>
    public void ShowTraining()
    {
        if (SelectedDuzaviz is not { } d || Collection?.World?.Content is not { } content) return;
        if (content.GetTrainerTierForNextTraining(d) is not { } tier)
        {
            PopupManager.ShowMessagePopup("Fully trained", "This duzaviz has reached the highest level cap.", null, launchFromMouse: false);
            return;
        }

        var name = content.GetSpeciesDef(d.DuzavizID)?.Name ?? "";
        TrainPopup!.Show(tier, d, name, () => Train(tier, d));
        TrainPopup.SetAreRequirementsMet(IsVisiting(tier), d.Level >= tier.DuzavizLevelRequirement, PlatformConnection.GetCoins() >= tier.TrainingCost);
    }

    /// <summary>The evolution requirements of the chosen duzaviz for its next stage.</summary>
    public void ShowEvolution()
    {
        if (SelectedDuzaviz is not { } d || Collection?.World?.Content is not { } content) return;
        var species = content.GetDuzavizAsset(d.DuzavizID);
        if (species == null || species.EvolvesInto == Simulation.Constants.INVALID_DUZAVIZ)
        {
            PopupManager.ShowMessagePopup("No evolution", (species?.Name ?? "This duzaviz") + " is already at its last stage.", null, launchFromMouse: false);
            return;
        }

        var target = species.Stage + 1;
        var tier = content.GetTrainerTierForNextEvolution(species.Stage) ?? content.LastTrainer;
        if (tier == null) return;
        var cost = content.GetEvolutionCost(target);
        EvolvePopup!.Show(tier, species.Name, cost, target, content, () => Evolve(d));
        EvolvePopup.SetAreRequirementsMet(IsVisiting(tier), d.Level >= content.GetEvolutionDuzavizLevelRequirement(target), PlatformConnection.GetCoins() >= cost);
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
        PlatformConnection.AdjustCoins(-tier.TrainingCost, _ =>
        {
            Collection.TrainDuzaviz(tier, d.DuzavizID, d.CollectionID);
            Display?.OnDuzavizTrainingPurchased(before, tier.MaxLevel);
        }, e => PopupManager.ShowMessagePopup("Not enough coins", "You need more coins for this training.", null, launchFromMouse: false));
    }

    private void Evolve(DuzavizRecord d)
    {
        if (Collection == null || Collection.World?.Content is not { } content) return;
        var cost = content.GetEvolutionCost((content.GetDuzavizAsset(d.DuzavizID)?.Stage ?? 0) + 1);
        var collection = Collection;
        PlatformConnection.AdjustCoins(-cost, _ =>
        {
            PopupManager.DismissAll();
            EvolutionAnimation.Evolve(collection, d, evolved => PopupManager.ShowDuzavizCollectionDisplay((evolved.DuzavizID, evolved.CollectionID), null, null, launchFromMouse: false));
        }, e => PopupManager.ShowMessagePopup("Not enough coins", "You need more coins to evolve this duzaviz.", null, launchFromMouse: false));
    }
}
