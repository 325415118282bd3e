using System.Numerics;
using Qel.Adventure.HumanInteraction;
using Qel.App;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>
/// The egg area of a nest's window, where an egg dragged from the egg row is dropped. It knows
/// whether a pointer is over it, glows while an egg is dragged, and keeps the one floating egg that
/// every egg slot of the window shares.
/// </summary>
public sealed class DuzavizEggInNestDisplay : Component, IPointerReceiver
{
    private int _over;
    private DuzavizEggSlot? _floating;

    public DuzavizEggNestDisplay? NestDisplay { get; set; }

    public DuzavizEggNest? Nest => NestDisplay?.Nest;

    /// <summary>A pointer is over the egg area now.</summary>
    public bool IsPointerOver => _over > 0;

    /// <summary>The soft glow that shows, while an egg is dragged, where it goes.</summary>
    public UiImage? DropGlow { get; set; }

    /// <summary>The floating egg, made on the first drag under the window's drag root.</summary>
    public DuzavizEggSlot? Floating => _floating.IsAlive() ? _floating : null;

    /// <summary>An egg floats over the window now.</summary>
    public bool IsDragging => Floating is { } f && f.Object.IsActiveInTree;

    public PointerEvents Accepts => PointerEvents.Hover;

    public void PointerEnter(PointerInfo p)
    {
        _over++;
        ShowGlow();
    }

    public void PointerExit(PointerInfo p)
    {
        _over = Math.Max(0, _over - 1);
        ShowGlow();
    }

    /// <summary>The floating egg, made once under <paramref name="dragRoot"/>; it never catches the pointer, so the area beneath hears it.</summary>
    public DuzavizEggSlot FloatingUnder(UiRect dragRoot)
    {
        ArgumentNullException.ThrowIfNull(dragRoot);
        if (Floating is { } made) return made;
        _floating = DuzavizEggSlot.Build(dragRoot.Object, "Floating egg", 0, 0, 96);
        foreach (var graphic in _floating.Object.FindAllInChildren<UiGraphic>()) graphic.HitTarget = false;
        _floating.Object.SetActive(false);
        return _floating;
    }

    /// <summary>Bright while an egg hovers over the area, faint while one is dragged elsewhere, gone otherwise.</summary>
    public void ShowGlow()
    {
        if (DropGlow == null) return;
        DropGlow.Color = !IsDragging ? Color.Clear : IsPointerOver ? ShellArt.Sun : ShellArt.Sun with { A = 0.35f };
    }

    protected override void Destroyed()
    {
        if (Floating is { } floating) floating.Object.Destroy();
    }
}

/// <summary>
/// Drags an egg from the egg row of a nest's window onto the nest: a floating egg follows the pointer
/// and, released over the nest's egg area, asks whether to put the egg in. A nest that already holds
/// an egg says it takes one egg at a time, and nothing floats. Released anywhere else, the egg only
/// stops floating.
/// </summary>
public sealed class DuzavizEggSlotDragHandler : DragAndClickBase
{
    private DuzavizEggSlot? _slot;

    public DuzavizEggInNestDisplay? Target { get; set; }

    protected override void Started() => _slot = Object.Get<DuzavizEggSlot>();

    protected override void OnBeginDrag(PointerInfo eventData)
    {
        if (_slot is not { IsEmpty: false } slot || Target?.Nest is not { } nest || DragRootScope.Find() is not { } root) return;
        if (!nest.IsEmpty)
        {
            PopupManager.Of(Object.Host)?.ShowMessage(DuzavizEggNestDisplay.EggsTitle, DuzavizEggNestDisplay.OneEggAtATimeBody, null, launchFromMouse: false);
            return;
        }

        if (Target.IsDragging) return;
        var floating = Target.FloatingUnder(root);
        floating.Object.SetActive(true);
        slot.Select(true, notify: true);
        floating.SetEgg(slot.Egg!, needsToBeCheckedOut: false);
        Follow(floating, root, eventData);
        Target.ShowGlow();
    }

    protected override void OnDrag(PointerInfo eventData)
    {
        if (Target is { IsDragging: true } target && DragRootScope.Find() is { } root) Follow(target.Floating!, root, eventData);
    }

    protected override void OnEndDrag(PointerInfo eventData)
    {
        if (Target is not { IsDragging: true } target) return;
        target.Floating!.Object.SetActive(false);
        target.ShowGlow();
        if (!target.IsPointerOver || _slot?.Egg is not { } egg) return;
        PopupManager.Of(Object.Host)?.ShowConfirmation(DuzavizEggNestDisplay.EggsTitle, DuzavizEggNestDisplay.PlaceEggBody, () =>
        {
            if (target.Nest is { } nest && nest.IsAlive()) nest.PlaceEgg(egg);
        }, null, launchFromMouse: false);
    }

    // The floating egg is anchored at the root's centre, so the pointer's point is taken from there.
    private static void Follow(DuzavizEggSlot floating, UiRect root, PointerInfo eventData)
    {
        if (!root.ScreenToLocal(eventData.Position, out var local)) return;
        var r = root.Rect;
        var fromCentre = local + root.PivotPoint - new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        floating.Object.GetOrAdd<UiRect>().Offset = new Vector3(fromCentre, 0);
    }
}
