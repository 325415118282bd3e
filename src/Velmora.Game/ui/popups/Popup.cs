using System.Globalization;
using System.Numerics;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// The window of a popup: it grows in from a start point to its place, shrinks back there when
/// dismissed and then goes away. While open it keeps the local avatar from walking and, when asked,
/// makes the interface camera draw only interface layers; both are given back whatever way the
/// window ends, so a popup torn down with its scene never leaves the avatar frozen or the world hidden.
/// </summary>
public class Popup : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public (Camera Camera, int Mask)? _initialMask;
        public readonly HashSet<long> _uiOnlyCullingMaskTokens = [];
    }


    /// <summary>The shared object name under which the scene registers its interface camera.</summary>
    public const string UiCameraName = "UICamera";

    private ProcedurallyAnimatingWidget? _animator;
    private float _transitionTime;
    private Vector2 _spawnPoint;
    private Camera? _uiCamera;
    private Action? _onDismiss;
    private bool _hasBeenDismissed;
    private bool _holdsInputToken;
    // The run's input holds this holds one of, kept for the release from its tear-down (a destroyed
    // component can no longer ask its object).
    private CharacterInput? _heldInput;
    private long _id;
    private RunState? _run;
    private DeveloperSwitches? _switches;

    // The run's drawing tokens, shared by every window of the run; kept from creation, as the
    // destruction step can no longer ask the object for its host.
    private RunState ThisRun => _run ??= GameContext.For(Object.Host).Get<RunState>();

    // Logs each show, dismissal and destruction: the run's developer switch, off. Asked of the host
    // from the first show (a window from a template shows before its creation step) and kept, as the
    // destruction step can no longer ask.
    private bool VerboseLogging => (_switches ??= this.IsAlive() ? GameContext.For(Object.Host).Get<DeveloperSwitches>() : null)?.VerbosePopupLogging == true;

    /// <summary>The part of the popup that moves and scales.</summary>
    public UiRect? TransformToAnimate { get; set; }

    /// <summary>The darkening backdrop faded in and out with the popup.</summary>
    public UiGroup? ScrimAlpha { get; set; }

    public bool BlocksCharacterInput { get; set; } = true;

    /// <summary>False only deactivates the object after closing, so it can be shown again.</summary>
    public bool DestroyOnDismiss { get; set; } = true;

    public bool HasBeenDismissed => _hasBeenDismissed;

    /// <summary>The token this window holds on the avatar's input while open.</summary>
    public string InputToken => _id.ToString(CultureInfo.InvariantCulture);

    public Camera? UICamera => _uiCamera.IsAlive() ? _uiCamera : _uiCamera = SharedObjectManager.Of(Object.Host).GetSharedObject<Camera>(UiCameraName);

    /// <summary>Windows of <paramref name="host"/>'s run holding interface-only drawing right now.</summary>
    public static int UiOnlyCullingTokenCount(GameHost host) => GameContext.For(host).Get<RunState>()._uiOnlyCullingMaskTokens.Count;

    protected override void Created()
    {
        // Kept here: the destruction step runs when the object can no longer be asked for its id.
        _id = Object.Id;
        _run = GameContext.For(Object.Host).Get<RunState>();
        _switches ??= GameContext.For(Object.Host).Get<DeveloperSwitches>();
        _animator = Object.GetOrAdd<ProcedurallyAnimatingWidget>();
        TransformToAnimate ??= Object.Get<UiRect>();
    }

    public void Show(Vector2 initialPosition, Vector2 targetPosition, float transitionTime, Action? onDismiss, bool applyUIOnlyCullingMask)
    {
        if (VerboseLogging) Log.Info("Popup.Show");
        _spawnPoint = initialPosition;
        _transitionTime = transitionTime;
        _onDismiss = onDismiss;
        _hasBeenDismissed = false;
        if (!Object.IsActive) Object.SetActive(true);
        if (applyUIOnlyCullingMask) TakeCullingToken();
        if (BlocksCharacterInput)
        {
            (_heldInput = CharacterInput.Of(Object.Host)).Disable(true, InputToken);
            _holdsInputToken = true;
        }

        if (TransformToAnimate != null && _animator != null)
        {
            _animator.ShowPopup(TransformToAnimate, ScrimAlpha, initialPosition, targetPosition, transitionTime);
        }
    }

    public void Dismiss()
    {
        if (VerboseLogging) Log.Info("Popup.Dismiss");
        if (_hasBeenDismissed || TransformToAnimate == null || _animator == null) return;
        _hasBeenDismissed = true;
        GiveBackCullingToken();
        _animator.HidePopup(TransformToAnimate, ScrimAlpha, _spawnPoint, _transitionTime, ClosingEnded);
        _onDismiss?.Invoke();
    }

    protected override void Destroyed()
    {
        if (VerboseLogging) Log.Info("Popup destroyed: " + InputToken);
        GiveBackCullingToken();
        // Torn down without finishing its closing (a scene change, a parent destroyed): the avatar
        // must not stay frozen by a window that no longer exists.
        ReleaseInputToken();
    }

    private void ClosingEnded()
    {
        ReleaseInputToken();
        if (DestroyOnDismiss)
        {
            Object.Destroy();
        }
        else
        {
            Object.SetActive(false);
        }
    }

    private void ReleaseInputToken()
    {
        if (!_holdsInputToken) return;
        _holdsInputToken = false;
        _heldInput?.Disable(false, InputToken);
    }

    private void TakeCullingToken()
    {
        var camera = UICamera;
        if (camera == null) return;
        if (ThisRun._initialMask == null && ThisRun._uiOnlyCullingMaskTokens.Count != 0)
        {
            Log.Error("[Popup] interface-only drawing tokens are held without a recorded camera mask");
        }

        if (ThisRun._uiOnlyCullingMaskTokens.Count == 0)
        {
            ThisRun._initialMask = (camera, camera.Mask);
            camera.Mask = Layers.Mask("UI");
        }

        ThisRun._uiOnlyCullingMaskTokens.Add(_id);
    }

    private void GiveBackCullingToken()
    {
        if (!ThisRun._uiOnlyCullingMaskTokens.Remove(_id) || ThisRun._uiOnlyCullingMaskTokens.Count != 0) return;
        if (ThisRun._initialMask is { } recorded && recorded.Camera.IsAlive())
        {
            recorded.Camera.Mask = recorded.Mask;
        }

        ThisRun._initialMask = null;
    }
}
