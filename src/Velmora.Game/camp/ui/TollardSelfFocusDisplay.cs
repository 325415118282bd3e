/*
 * Asks a child whether to practise adding or multiplying, on a screen built under a root object of
 * its own. A press runs AddSelected or MultiplySelected; both end in SelectAndClose, which asks
 * the service to remember the choice, destroys the screen and then calls confirm. The service's
 * answers are only logged, so confirm does not wait for them.
 */
using Qel.App;
using Qel.Core;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>
/// For a child who is their own teacher, the first time: practise adding or multiplying? Multiplying
/// asks the service for the times-table focus; adding keeps the focus it holds. Either way the choice
/// is remembered in the child's settings, so the screen does not come back.
/// </summary>
public sealed class TollardSelfFocusDisplay : Component
{
    public const int DrawOrder = 1500;
    private Action? _confirm;
    private ITollardCalls? _calls;
    private SceneObject? _root;

    public UiButton? AddButton { get; private set; }

    public UiButton? MultiplyButton { get; private set; }

    public static TollardSelfFocusDisplay Build(GameHost host, ITollardCalls calls, Action confirm)
    {
        var root = new SceneObject("TollardSelfFocus");
        var canvas = ShellArt.Root(root, "Self focus canvas", DrawOrder).Object;
        var panel = ShellArt.Centered(canvas, "Panel", 0, 0, 760, 460);
        ShellArt.Card(panel, ShellArt.Cream, ShellArt.Sea, 4);
        ShellArt.Text(ShellArt.Centered(panel, "Title", 0, 170, 700, 60), "What do you want to practise?", 36, ShellArt.Ink);
        var display = panel.Add<TollardSelfFocusDisplay>();
        display._root = root;
        display._calls = calls;
        display._confirm = confirm;
        display.AddButton = Choice(panel, "Add", -180, "+  \u2212", "Adding", ShellArt.Sky);
        display.MultiplyButton = Choice(panel, "Multiply", 180, "\u00D7  \u00F7", "Times tables", ShellArt.Sun);
        display.AddButton.Clicked += display.AddSelected;
        display.MultiplyButton.Clicked += display.MultiplySelected;
        return display;
    }

    private static UiButton Choice(SceneObject panel, string name, float x, string signs, string words, Color colour)
    {
        var box = ShellArt.Centered(panel, name, x, -40, 300, 240);
        var (button, caption) = ShellArt.Button(box, signs, colour);
        caption.Size = 64;
        // The signs end 80 above the bottom of the 240-high box. The words, 50 high and centred at
        // -70, reach up to 75, so the two do not overlap.
        caption.Object.Get<UiRect>()!.Insets(0, 20, 0, 80);
        var label = ShellArt.Text(ShellArt.Centered(box, "Words", 0, -70, 280, 50), words, 30, ShellArt.Ink);
        label.HitTarget = false;
        return button;
    }

    public void AddSelected() => SelectAndClose();

    public void MultiplySelected()
    {
        // Only multiplying sends a focus. The screen closes without waiting for the reply, so a
        // failed request shows up in the log alone.
        _calls?.SetSelfFocus(this, FluencyFocusType.MUL12, () => Log.Info("Self fluency focus set: " + FluencyFocusType.MUL12), error => Log.Error(error));
        SelectAndClose();
    }

    public void SelectAndClose()
    {
        _calls?.MarkSelfFocusSetByHand(this, ok => Log.Info("User settings saved: " + ok), error => Log.Error(error));
        var confirm = _confirm;
        // Taken and cleared before the screen is destroyed, so a second call cannot confirm twice.
        // The callback itself runs last, after the screen has been told to go.
        _confirm = null;
        (_root ?? Object).Destroy();
        confirm?.Invoke();
    }
}
