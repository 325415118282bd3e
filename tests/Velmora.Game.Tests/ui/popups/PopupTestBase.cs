using System.Numerics;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Ui.Popups;

/// <summary>A headless host with a popup hub of the game's own templates; frames of 10 ms.</summary>
public abstract class PopupTestBase : UiTestBase
{
    protected const float Dt = 0.01f;

    protected PopupTestBase(bool withHub = true)
    {
        CharacterInput.Of(Host).Reset();
        if (withHub)
        {
            _hubParent = new SceneObject("Popups");
            Hub = PopupManager.Build(_hubParent);
            Host.Step(Dt);
        }
    }

    private readonly SceneObject? _hubParent;

    protected PopupManager? Hub { get; }

    protected override void Cleanup()
    {
        if (_hubParent.IsAlive()) _hubParent!.DestroyNow();
        CharacterInput.Of(Host).Reset();
        base.Cleanup();
    }

    /// <summary>Steps frames of <see cref="Dt"/> until <paramref name="seconds"/> have passed.</summary>
    protected void Wait(double seconds)
    {
        var end = Host.Time.Now + seconds - 1e-4;
        while (Host.Time.Now < end) Host.Step(Dt);
    }

    protected static UiRect Card(SceneObject popup) => popup.Get<Popup>()!.TransformToAnimate!;

    protected static Vector2 Offset(UiRect rect) => new(rect.Offset.X, rect.Offset.Y);

    /// <summary>Clicks the middle of <paramref name="button"/> as the mouse would.</summary>
    protected void Click(VelmoraButton button)
    {
        Host.Step(Dt);
        var at = button.Object.Get<UiRect>()!.ScreenRect.Center;
        Touch(0, at.X, at.Y);
        Lift(0, at.X, at.Y);
        Host.Step(Dt);
    }
}
