using System.Numerics;
using Qel.Core;
using Qel.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Activities.PhysicsToybox;

/// <summary>
/// The toybox in its scene: it feeds the pointer (as a point on the board) and the keys to the
/// visit's <see cref="ToyboxPlay"/>, draws every object where its body is, keeps the controls in
/// step (Play or Stop, the sliders of the selected object), sounds hits, shakes the camera and, on
/// exit, hands the coins the visit earned to the base, which pays them under the service's play.
/// </summary>
public sealed class PhysicsToyboxActivity : ActivityBase
{
    private readonly Dictionary<PhysicsObject, ToyboxViews.ObjectView> _views = [];
    private Quaternion _cameraRest;

    public PhysicsToyboxActivity()
    {
        ActivityName = "Physics Toybox";
        SpawnToKey = "from_physics_toybox";
        ExitMessage = new Message("Exit Toybox", "Are you sure you want to leave the toybox?");
    }

    public ToyboxPlay? Play { get; set; }

    public Camera? BoardCamera { get; set; }

    public ToyboxViews? Views { get; set; }

    /// <summary>The tray's entries: the kind each makes and where it sits on the board's side.</summary>
    public IReadOnlyList<(string Kind, Vector2 At, float Radius)> Tray { get; set; } = [];

    /// <summary>The tray's shelf and its toys, shown while the tray is open.</summary>
    public SceneObject? TrayPanel { get; set; }

    /// <summary>The button that opens and closes the tray, and its caption.</summary>
    public SceneObject? TrayButton { get; set; }

    public UiLabel? TrayButtonCaption { get; set; }

    public const string OpenTrayCaption = "Toys";

    public const string CloseTrayCaption = "Hide toys";

    /// <summary>The tray's open and close button.</summary>
    public void OnOpenCloseButton()
    {
        Play?.ToggleTray();
        ShowControls();
    }

    public SceneObject? PlayButton { get; set; }

    public SceneObject? StopButton { get; set; }

    public SceneObject? ToyPanel { get; set; }

    public SceneObject? EffectorPanel { get; set; }

    public UiSlider? SizeSlider { get; set; }

    public UiSlider? DensitySlider { get; set; }

    public UiSlider? FrictionSlider { get; set; }

    public UiSlider? ElasticitySlider { get; set; }

    public UiSlider? ForceSlider { get; set; }

    public UiSlider? EffectorSizeSlider { get; set; }

    public UiSlider? GravitySlider { get; set; }

    public Action<int, float>? PlayTone { get; set; }

    public Action? PlayDraggedFromTray { get; set; }

    private PhysicsObject? _panelShows;
    private bool _syncing;

    protected override void OnActivityStart()
    {
        var play = Play ?? throw new InvalidOperationException("The toybox has no board.");
        play.PointerOverUi = () => UiInput.IsOverUi(Mouse.Position);
        play.Report = (e, m) => SendAnalyticsEvent(e, m);
        play.PlayHitTone = (i, v) => PlayTone?.Invoke(i, v);
        play.ShowBurst = p => Views?.Burst(p);
        play.CountStat = id =>
        {
            if (id != Qel.Adventure.PlayerStatId.NONE) Qel.Adventure.PlayerStatsManager.Of(Object.Host)?.AdjustRelative(id, 1);
        };
        play.CountStat(play.Config.SessionsStat);
        if (BoardCamera is { } c) _cameraRest = c.Xform.LocalRotation;
        if (GravitySlider is { } g)
        {
            g.Value = play.NormalizedGravityScale;
            g.Changed += v =>
            {
                play.NormalizedGravityScale = v;
                play.OnGravityChangedByUser();
            };
        }
        void Hook(UiSlider? slider, Action<PhysicsObject, float> set)
        {
            if (slider is null) return;
            slider.Changed += v =>
            {
                if (_syncing || play.Selected is not { } s) return;
                set(s, v);
                SendAnalyticsEvent("physics_property_changed", "object=" + s.Kind + ", property=" + slider.Object.Parent?.Name);
            };
        }
        Hook(SizeSlider, Resize);
        Hook(EffectorSizeSlider, Resize);
        Hook(DensitySlider, (o, v) => ((PhysicsToy)o).NormalizedDensity = v);
        Hook(FrictionSlider, (o, v) => ((PhysicsToy)o).NormalizedFriction = v);
        Hook(ElasticitySlider, (o, v) => ((PhysicsToy)o).NormalizedElasticity = v);
        Hook(ForceSlider, (o, v) => ((Effector)o).NormalizedForce = v);
        ShowControls();
    }

    // The size slider is dragged: the object grows at once and, let go overlapping, shrinks back.
    private static void Resize(PhysicsObject o, float v)
    {
        o.IsSizeBeingChanged = true;
        o.NormalizedSize = v;
    }

    /// <summary>The Play and Stop buttons.</summary>
    public void OnPlayButton()
    {
        if (Play is not { } play) return;
        if (!play.SetSimulationRunning(true))
        {
            Qel.Velmora.UI.PopupManager.Of(Object.Host)?.ShowMessage(ToyboxPlay.NoObjectsTitle, ToyboxPlay.NoObjectsBody, null, null);
            return;
        }
        ShowControls();
    }

    public void OnStopButton()
    {
        Play?.SetSimulationRunning(false);
        ShowControls();
    }

    public void OnRemoveButton()
    {
        if (Play?.RemoveSelected() == true) ShowControls();
    }

    private Vector2? PointerOnBoard()
    {
        if (BoardCamera is not { } camera) return null;
        var ray = camera.ScreenToRay(Mouse.Position);
        if (MathF.Abs(ray.Direction.Z) < 1e-5f) return null;
        var t = -ray.Origin.Z / ray.Direction.Z;
        if (t < 0) return null;
        var p = ray.Origin + ray.Direction * t;
        return new Vector2(p.X, p.Y);
    }

    protected override void OnActivityUpdate()
    {
        if (Play is not { } play) return;
        var dt = Object.Host.Time.Delta;
        // A resize ends when the pointer lets go of the slider.
        if (Mouse.Released(MouseButton.Left) && play.Selected is { IsSizeBeingChanged: true } resized) resized.IsSizeBeingChanged = false;
        if (PointerOnBoard() is { } at)
        {
            if (Mouse.Pressed(MouseButton.Left) && !play.IsSimulationRunning && play.TrayObject is null && !UiInput.IsOverUi(Mouse.Position))
            {
                var entry = play.IsTrayShown ? Tray.FirstOrDefault(e => Vector2.Distance(e.At, at) <= e.Radius) : default;
                if (entry.Kind is not null)
                {
                    PlayDraggedFromTray?.Invoke();
                    play.CreateFromTray(entry.Kind, at);
                }
                else play.PointerDown(at);
            }
            play.PointerMove(at);
            if (Mouse.Released(MouseButton.Left))
            {
                play.PointerUp(at);
                ShowControls();
            }
        }
        if (play.TrayObject is null && (Keys.Pressed(Key.Delete) || Keys.Pressed(Key.Backspace))) OnRemoveButton();
        play.Update(dt);
        if (play.Selected != _panelShows) ShowControls();
        Views?.Draw(play, _views, dt);
        if (BoardCamera is { } c) c.Xform.LocalRotation = _cameraRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, play.Shake.CurrentDegrees() * MathF.PI / 180);
    }

    /// <summary>Play or Stop, and the sliders of the selected object, set from it without sending changes back.</summary>
    private void ShowControls()
    {
        if (Play is not { } play) return;
        PlayButton?.SetActive(!play.IsSimulationRunning);
        StopButton?.SetActive(play.IsSimulationRunning);
        TrayPanel?.SetActive(play.IsTrayShown);
        TrayButton?.SetActive(!play.IsSimulationRunning);
        if (TrayButtonCaption is { } caption) caption.Text = play.IsTrayOpen ? CloseTrayCaption : OpenTrayCaption;
        _panelShows = play.Selected;
        ToyPanel?.SetActive(play.Selected is PhysicsToy);
        EffectorPanel?.SetActive(play.Selected is Effector);
        _syncing = true;
        switch (play.Selected)
        {
            case PhysicsToy t:
                Set(SizeSlider, t.NormalizedSize);
                Set(DensitySlider, t.NormalizedDensity);
                Set(FrictionSlider, t.NormalizedFriction);
                Set(ElasticitySlider, t.NormalizedElasticity);
                break;
            case Effector e:
                Set(EffectorSizeSlider, e.NormalizedSize);
                Set(ForceSlider, e.NormalizedForce);
                break;
        }
        _syncing = false;
    }

    private static void Set(UiSlider? slider, float v)
    {
        if (slider is not null) slider.Value = v;
    }

    public override void ExitActivity()
    {
        if (Play is { } play) CoinRewardAtExit = play.CoinsAtExit(ElapsedTime);
        base.ExitActivity();
    }
}
