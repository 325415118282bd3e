using System.Globalization;
using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core.Vorn;
using Qel.UI;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>
/// A nest's window: the egg in it on its platform with its countdown, the speed-up button (a right
/// answer to a maths question takes an hour off, at most four times an egg), the hatch button once it
/// is ready, and the player's eggs to choose one and put it in an empty nest. Hatching is six taps on
/// the egg; the new duzaviz then joins the collection and its reward shows.
/// </summary>
public sealed class DuzavizEggNestDisplay : Component
{
    public const string Kind = "DuzavizEggNestDisplay";
    public const string EggsTitle = "Duzaviz Eggs";
    public const string OneEggAtATimeBody = "You must incubate and hatch the current egg before placing a new one in the nest.";
    public const string PlaceEggBody = "Are you sure you want place the egg in this nest?\nYou won't be able to remove it until it's ready to hatch.";
    public const string CollectionFullTitle = "Duzaviz Collection Full";
    public const string CollectionFullBody = "You can't hold more than {0} Duzavizs! Sell Duzavizs at a trainer to make more space.";
    public const string TapHint = "Tap the egg to crack it!";

    /// <summary>Seconds a hatch waits for a question to be ready.</summary>
    public const float QuestionWait = 3f;

    private static readonly System.Text.CompositeFormat CollectionFullFormat = System.Text.CompositeFormat.Parse(CollectionFullBody);

    private int _cracks;
    private float _rewardIn = -1;
    private Simulation.Duzaviz? _hatched;
    private string _lastCountdown = "";
    private DuzavizEggIncubationProgressDisplay? _countdown;
    private (UiRect Mine, UiRect? Previous)? _dragRoot;
    private bool _inputHeld;
    // The run's input holds this holds one of, kept for the release from its tear-down (a destroyed
    // component can no longer ask its object).
    private CharacterInput? _heldInput;

    /// <summary>The avatar stands still while a speed-up question is asked.</summary>
    public const string InputToken = "DuzavizEggNestDisplay";

    public const string SpeedUpHintText = "Answer a question to hatch it sooner!";

    public DuzavizEggNest? Nest { get; private set; }
    public DuzavizDisplay? EggDisplay { get; private set; }
    public DuzavizEggInNestDisplay? EggArea { get; private set; }

    /// <summary>The hint that points at the speed-up button while the player learns about eggs.</summary>
    public SceneObject? SpeedUpHint { get; private set; }
    public UiLabel? TitleText { get; private set; }
    public UiLabel? NestTypeText { get; private set; }
    public UiLabel? CountdownText { get; private set; }
    public UiLabel? SpeedUpText { get; private set; }
    public SceneObject? SpeedUpButton { get; private set; }
    public SceneObject? HatchButton { get; private set; }
    public SceneObject? PlaceButton { get; private set; }
    public SceneObject? EggsPart { get; private set; }
    public DuzavizEggCollectionDisplay? EggList { get; private set; }
    public SceneObject? TapEgg { get; private set; }
    public UiImage? TapIcon { get; private set; }
    public UiLabel? TapText { get; private set; }

    /// <summary>Hatching is under way: the taps, then the new duzaviz.</summary>
    public bool IsHatching { get; private set; }

    public int Cracks => _cracks;

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<DuzavizEggNestArgument>(Kind, (seam, arg) =>
    {
        if (seam.ContentArea is not { } area) return;
        if (DuzavizEggNest.Find(arg.NestId) is not { } nest) return;
        var display = Build(area, nest);
        seam.ShutdownAction = display.Close;
    });

    public static DuzavizEggNestDisplay Build(SceneObject area, DuzavizEggNest nest)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(nest);
        var o = new SceneObject("Nest window", area);
        o.SetActive(false);
        o.Add<UiRect>().Stretch();
        var d = o.Add<DuzavizEggNestDisplay>();
        d.Nest = nest;
        var theme = UiTheme.Current;
        // The egg area is where an egg from the row below is dropped; it glows while one is dragged.
        var eggArea = ShellArt.Centered(o, "Egg in nest", -280, 0, 360, 460);
        var glow = ShellArt.Card(eggArea, Color.Clear, Color.Clear, 0, 28, shadow: false);
        d.EggDisplay = DuzavizDisplay.Build(eggArea);
        d.EggArea = eggArea.Add<DuzavizEggInNestDisplay>();
        d.EggArea.NestDisplay = d;
        d.EggArea.DropGlow = glow;

        var right = ShellArt.Centered(o, "Nest side", 180, 0, 560, 460);
        d.TitleText = ShellArt.Text(ShellArt.Centered(right, "Nest title", 0, 205, 560, 40), "", 30, ShellArt.Night);
        d.NestTypeText = ShellArt.Text(ShellArt.Centered(right, "Nest type", 0, 170, 560, 30), nest.TypeName, 22, ShellArt.Ink);
        d.CountdownText = ShellArt.Text(ShellArt.Centered(right, "Countdown", 0, 125, 560, 44), "", 34, ShellArt.Night);
        d._countdown = d.CountdownText.Object.Add<DuzavizEggIncubationProgressDisplay>();
        d._countdown.EmptyText = "Put an egg in this nest";
        d._countdown.DisplayProgress(nest);
        d.SpeedUpButton = ShellArt.Centered(right, "Speed up", -140, 62, 260, 60);
        var (speed, speedText) = ShellArt.Button(d.SpeedUpButton, "Speed up", theme.Leaf);
        speedText.Size = 24;
        d.SpeedUpText = speedText;
        speed.Clicked += d.OnSpeedUpButton;
        d.HatchButton = ShellArt.Centered(right, "Hatch", 140, 62, 260, 60);
        ShellArt.Button(d.HatchButton, "Hatch!", theme.Berry).Button.Clicked += d.OnHatchButton;

        d.EggsPart = ShellArt.Centered(right, "My eggs", 0, -95, 560, 200);
        ShellArt.Text(ShellArt.Centered(d.EggsPart, "My eggs title", 0, 82, 560, 30), "My eggs: drag one onto the nest", 22, ShellArt.Ink);
        // One row of eggs, between its title and the button.
        var rows = ShellArt.Centered(d.EggsPart, "Egg row", 0, -40, 560, 100);
        d.EggList = DuzavizEggCollectionDisplay.Build(rows, 4, 0, 88);
        foreach (var slot in d.EggList.Slots) slot.Object.Add<DuzavizEggSlotDragHandler>().Target = d.EggArea;
        d.PlaceButton = ShellArt.Centered(d.EggsPart, "Put in nest", 0, -78, 260, 56);
        var (place, placeText) = ShellArt.Button(d.PlaceButton, "Put in nest", theme.Sea);
        placeText.Size = 24;
        place.Clicked += d.OnPlaceButton;

        // Hatching: one big egg to tap, and how many cracks it has.
        d.TapEgg = ShellArt.Centered(right, "Tap the egg", 0, -20, 220, 220);
        var face = ShellArt.Card(d.TapEgg, ShellArt.Cream, ShellArt.Sun, 4, 110, shadow: false);
        var tap = d.TapEgg.Add<UiButton>();
        tap.Target = face;
        tap.Clicked += d.OnEggTapped;
        var icon = new SceneObject("Icon", d.TapEgg);
        icon.Add<UiRect>().Insets(24, 24, 24, 24);
        d.TapIcon = icon.Add<UiImage>();
        d.TapIcon.KeepAspect = true;
        d.TapIcon.HitTarget = false;
        d.TapText = ShellArt.Text(ShellArt.Centered(right, "Tap hint", 0, 125, 560, 44), TapHint, 30, ShellArt.Night);
        d.TapEgg.SetActive(false);
        d.TapText.Object.Parent!.SetActive(false);
        // Dragged eggs float above everything in the window.
        d._dragRoot = DragRootScope.Push(o);
        o.SetActive(true);
        return d;
    }

    protected override void Started()
    {
        if (Nest == null) return;
        Nest.OnEggStateChanged += Refresh;
        if (Nest.Collection is { } eggs) EggList?.Initialize(eggs, null);
        Refresh();
    }

    protected override void Destroyed()
    {
        if (Nest.IsAlive()) Nest!.OnEggStateChanged -= Refresh;
        EggList?.OnDismiss();
        if (_dragRoot is { } root) DragRootScope.Pop(root);
        if (_inputHeld) _heldInput?.Disable(false, InputToken);
    }

    public void Close() => EggDisplay?.OnDismiss();

    private DuzavizEggsSettings? Settings => Nest?.World?.Content.EggsSettings;

    /// <summary>The window's state from the nest's egg: its name, the speed-ups left or the hatch button, the egg list while empty.</summary>
    public void Refresh()
    {
        if (Nest == null || IsHatching) return;
        var egg = Nest.Egg;
        var type = egg == null ? null : Nest.World?.Content.GetEggType(egg.TypeID);
        if (TitleText != null) TitleText.Text = type == null ? Nest.NestName : Nest.NestName + " with " + type.Name;
        EggDisplay?.Display(egg);
        EggsPart?.SetActive(egg == null);
        if (egg == null)
        {
            SpeedUpButton?.SetActive(false);
            HatchButton?.SetActive(false);
            return;
        }
        var ready = Nest.IsReadyToHatch;
        HatchButton?.SetActive(ready);
        var left = (Settings?.MaxAmountOfIncubationSpeedUps ?? 0) - egg.AmountOfSpeedsUp;
        SpeedUpButton?.SetActive(!ready && left >= 1);
        if (SpeedUpText != null) SpeedUpText.Text = "Speed up (" + left.ToString(CultureInfo.InvariantCulture) + " left)";
        if (!ready && left >= 1 && SpeedUpHint == null && Nest.Collection?.FTUEState == DuzavizEggsFTUEState.EggPlacedInNest) ShowSpeedUpHint();
    }

    // A hand under the speed-up button slides out and back, endlessly, until the button is pressed.
    private void ShowSpeedUpHint()
    {
        if (SpeedUpButton == null) return;
        var hint = ShellArt.Centered(SpeedUpButton, "Speed-up hint", 0, -84, 300, 56);
        ShellArt.Card(hint, UiTheme.Current.Sun, UiTheme.Current.Gold, 2, 14).HitTarget = false;
        ShellArt.Text(ShellArt.Centered(hint, "Text", 0, 0, 280, 50), SpeedUpHintText, 19, ShellArt.Ink, global::Velmora.Engine.Text.TextAlign.Center, wrap: true).HitTarget = false;
        // A dot between the hint and the button runs to and fro under the button.
        var pointer = ShellArt.Centered(hint, "Pointer", -85, 40, 20, 20);
        ShellArt.Card(pointer, UiTheme.Current.Berry, Color.White, 2, 10, shadow: false).HitTarget = false;
        Tween.OffsetX(pointer.Get<UiRect>()!, pointer.Get<UiRect>()!.Offset.X + 170, 1f).Loops(-1, LoopKind.PingPong);
        SpeedUpHint = hint;
    }

    protected override void Tick()
    {
        if (Nest == null) return;
        if (_rewardIn >= 0)
        {
            _rewardIn -= Clock.Delta;
            if (_rewardIn < 0) ShowReward();
            return;
        }
        if (IsHatching || CountdownText == null || _countdown == null) return;
        var text = _countdown.Text;
        if (text != _lastCountdown)
        {
            // The moment it ripens the window offers the hatch.
            if (text == DuzavizEggIncubationProgressDisplay.ReadyText && _lastCountdown.Length > 0) Refresh();
            _lastCountdown = text;
            CountdownText.Text = text;
        }
    }

    /// <summary>Asks a maths question; a right answer takes one speed-up off the egg here.</summary>
    public void OnSpeedUpButton()
    {
        if (Nest?.Collection is not { } eggs || Nest.Egg == null) return;
        if (QuestionAsking.AskerOf(Object.Host) is not { } asker)
        {
            PopupManager.Of(Object.Host)?.ShowMessage(EggsTitle, "Questions are not ready yet. Try again in a moment.", null, launchFromMouse: false);
            return;
        }
        if (SpeedUpHint.IsAlive()) SpeedUpHint!.Destroy();
        SpeedUpHint = null;
        (_heldInput = CharacterInput.Of(Object.Host)).Disable(true, InputToken);
        _inputHeld = true;
        var nest = Nest;
        // The run's rewards, taken now: the answer may come after this screen has closed.
        var rewards = QuestionRewards.Of(Object.Host);
        asker.AskAndWait(outcome =>
        {
            _heldInput.Disable(false, InputToken);
            _inputHeld = false;
            // The right answers of the question end its session at the nest: their experience is paid
            // under the nest's context. The speed-up itself is made on the right answer, not in the
            // award's completion, so an award that never calls back can never lose it.
            if (outcome.Correct && nest.IsAlive()) nest.SpeedUpIncubation();
            rewards.OnQuestionSessionEnded(asker.ConsumeQuestionsAnsweredCorrectly(), 0, TransactionContexts.EGG_NEST, outcome.Correct ? (_, next) =>
            {
                if (this.IsAlive() && EggDisplay?.Object.IsActiveInTree == true) Bounce(EggDisplay.Object);
                next?.Invoke();
            } : null);
            if (this.IsAlive()) Refresh();
        }, QuestionWait);
        eggs.FTUEState = DuzavizEggsFTUEState.Complete;
    }

    // The egg in the window jumps a little when it was sped up.
    private static void Bounce(SceneObject egg)
    {
        egg.Xform.LocalScale = new Vector3(1.1f, 1.1f, 1);
        Tween.Scale(egg.Xform, Vector3.One, 0.25f);
    }

    /// <summary>Puts the chosen egg in the empty nest after a confirmation.</summary>
    public void OnPlaceButton()
    {
        if (Nest == null) return;
        if (!Nest.IsEmpty)
        {
            PopupManager.Of(Object.Host)?.ShowMessage(EggsTitle, OneEggAtATimeBody, null, launchFromMouse: false);
            return;
        }
        if (EggList?.SelectedEgg is not { } egg) return;
        var nest = Nest;
        PopupManager.Of(Object.Host)?.ShowConfirmation(EggsTitle, PlaceEggBody, () =>
        {
            if (nest.IsAlive()) nest.PlaceEgg(egg);
        }, null, launchFromMouse: false);
    }

    /// <summary>Starts hatching, unless the player's duzavizs are at their limit.</summary>
    public void OnHatchButton()
    {
        if (Nest is not { IsReadyToHatch: true } || Nest.World is not { } world) return;
        var duzavizs = DuzavizSetup.LocalCollectionOf(Object.Host);
        if (duzavizs == null) return;
        if (duzavizs.GetTotalDuzavizsCount() >= world.Content.CollectionLimit)
        {
            PopupManager.Of(Object.Host)?.ShowMessage(CollectionFullTitle, string.Format(CultureInfo.InvariantCulture, CollectionFullFormat, world.Content.CollectionLimit), null, launchFromMouse: false);
            return;
        }
        IsHatching = true;
        _cracks = 0;
        foreach (var part in new[] { SpeedUpButton, HatchButton, EggsPart, CountdownText?.Object.Parent, NestTypeText?.Object.Parent }) part?.SetActive(false);
        if (TapIcon != null && Nest.Egg is { } egg && DuzavizAssetManager.Find()?.Icons?.GetEggIcon(egg.TypeID) is { } texture) TapIcon.Sprite = new Sprite(texture);
        TapEgg?.SetActive(true);
        TapText?.Object.Parent!.SetActive(true);
    }

    /// <summary>A tap cracks the egg; the last crack hatches it. Taps beyond it do nothing.</summary>
    public void OnEggTapped()
    {
        var needed = Settings?.AmountOfCracksToHatchEgg ?? 6;
        if (!IsHatching || _cracks >= needed || Nest == null) return;
        _cracks++;
        if (TapEgg != null)
        {
            TapEgg.Xform.LocalScale = new Vector3(1.12f, 1.12f, 1);
            Tween.Scale(TapEgg.Xform, Vector3.One, 0.15f);
            TapEgg.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (_cracks % 2 == 0 ? 1 : -1) * 0.12f);
        }
        if (TapText != null) TapText.Text = _cracks < needed ? "Crack! " + _cracks.ToString(CultureInfo.InvariantCulture) + " of " + needed.ToString(CultureInfo.InvariantCulture) : "It's hatching!";
        if (_cracks < needed) return;
        var duzavizs = DuzavizSetup.LocalCollectionOf(Object.Host);
        _hatched = duzavizs == null ? null : Nest.Hatch(duzavizs, PlayerLevelController.Of(Object.Host)?.DisplayedLevel ?? 0);
        if (_hatched == null) return;
        TapEgg?.SetActive(false);
        EggDisplay?.Display(_hatched);
        if (TapText != null) TapText.Text = (Nest.World?.Content.GetDuzavizAsset(_hatched.DuzavizID)?.Name ?? "A duzaviz") + " hatched!";
        _rewardIn = 2f;
    }

    private void ShowReward()
    {
        var hatched = _hatched;
        IsHatching = false;
        Object.FindInParents<Popup>()?.Dismiss();
        if (hatched != null) PopupManager.Of(Object.Host)?.ShowDuzavizReward(hatched, null, launchFromMouse: false);
    }
}
