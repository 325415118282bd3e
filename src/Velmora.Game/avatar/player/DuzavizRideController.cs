using System.Numerics;
using Qel.Adventure;
using Qel.Duzaviz;
using Velmora.Engine;

namespace Qel.Avatar;

/// <summary>What a character rides: a duzaviz species, its variation and an optional trail.</summary>
public readonly record struct RiddenDuzaviz(ushort DuzavizID, byte VariationID, byte? TrailID);

/// <summary>
/// Puts a character on its duzaviz: loads the mount's model under the character, sits the avatar on
/// its mount node every frame in a riding pose, and gives the movement the mount's speed. The mount's
/// own animator carries the rider: it walks at the pace of the character's speed controller and
/// stands when the character stops, and a chosen trail streams from the mount while it moves. Any held
/// hide token (a portrait, a vehicle) takes the mount away; the last one released brings it back.
/// </summary>
public sealed class DuzavizRideController : Component, Qel.Velmora.UI.IRideHider
{

    /// <summary>How fast a ridden duzaviz carries its rider, in units a second.</summary>
    public const float RidingMaxSpeed = 9f;

    /// <summary>How far below the mount node the avatar's feet hang, so the seat meets the back.</summary>
    public const float SeatDrop = 0.5f;

    private readonly HashSet<string> _hideTokens = new(StringComparer.Ordinal);
    private RiddenDuzaviz? _riding;
    private DuzavizModel? _instance;
    private IRideable? _mountAnimator;
    private DuzavizTrail? _trail;
    private AvatarDisplay? _display;
    private CharacterAnimator? _animator;
    private Action<EmoteAssetData>? _emoteStarted;
    private Action? _emoteFinished;

    /// <summary>The riding pose the avatar takes on a mount.</summary>
    public CharacterAnimator.CharacterMovementType MountMovementType { get; set; } = CharacterAnimator.CharacterMovementType.RidingSitRelax;

    public RiddenDuzaviz? RidingDuzaviz => _riding;

    /// <summary>The loaded mount, or null.</summary>
    public DuzavizModel? Instance => _instance;

    /// <summary>The mount's animator carrying the rider, when the run readies mounts.</summary>
    public IRideable? MountAnimator => _mountAnimator;

    /// <summary>The trail streaming from the mount, when one was chosen.</summary>
    public DuzavizTrail? Trail => _trail;

    /// <summary>The mount's speed while one is loaded, else none (the character walks).</summary>
    public float? RidingDuzavizMaxSpeed => _instance != null ? RidingMaxSpeed : null;

    public bool HideRidingDuzaviz => _hideTokens.Count > 0;

    /// <summary>Raised whenever a mount is taken into use or removed.</summary>
    public event Action? OnRidingDuzavizInstanceChanged;

    protected override void Created()
    {
        _display = Object.Get<AvatarDisplay>();
        _animator = Object.Get<CharacterAnimator>();
        if (_display == null) return;
        // An emote that turns the head would fight the rider's posture: the posture gives way meanwhile.
        _emoteStarted = emote =>
        {
            if (_riding != null && _animator != null && emote.DisableHeadAdjustmentWhileDuzavizRiding) _animator.AdjustHeadWhenRiding = false;
        };
        _emoteFinished = () =>
        {
            if (_riding != null && _animator != null) _animator.AdjustHeadWhenRiding = true;
        };
        _display.EmoteStarted += _emoteStarted;
        _display.EmoteFinished += _emoteFinished;
        _display.Rebuilt += OnAvatarDisplayChanged;
    }

    protected override void Destroyed()
    {
        if (_display == null) return;
        _display.EmoteStarted -= _emoteStarted;
        _display.EmoteFinished -= _emoteFinished;
        _display.Rebuilt -= OnAvatarDisplayChanged;
    }

    public bool ContainsHideRidingDuzavizToken(string token) => _hideTokens.Contains(token);

    public void SetHideRidingDuzaviz(bool hide, string token)
    {
        var was = HideRidingDuzaviz;
        if (hide) _hideTokens.Add(token);
        else _hideTokens.Remove(token);
        if (was == HideRidingDuzaviz) return;
        if (HideRidingDuzaviz) DestroyRidingDuzavizInstance();
        else if (_riding != null && _instance == null) InstantiateRidingDuzaviz();
    }

    /// <summary>Starts, changes or ends riding; the same value again changes nothing.</summary>
    public void SetRidingDuzaviz(RiddenDuzaviz? value)
    {
        if (value == _riding) return;
        if (value is not { } next)
        {
            DestroyRidingDuzavizInstance();
            _riding = null;
            return;
        }

        if (_riding is { } now && now.DuzavizID == next.DuzavizID)
        {
            // Another variation or trail of the same species keeps the model; only its colour and trail change.
            if (now.VariationID != next.VariationID && _instance != null) ApplyHue(next);
            _riding = next;
            if (now.TrailID != next.TrailID && _instance != null) MakeTrail();
            return;
        }

        DestroyRidingDuzavizInstance();
        _riding = next;
        if (!HideRidingDuzaviz) InstantiateRidingDuzaviz();
    }

    private void InstantiateRidingDuzaviz()
    {
        if (_riding is not { } riding) return;
        var model = DuzavizAssetManager.Find()?.InstantiateDuzaviz(riding.DuzavizID, riding.VariationID, Object);
        if (model == null)
        {
            Qel.Core.Log.Warning($"[DuzavizRideController] No duzaviz {riding.DuzavizID} to ride.");
            return;
        }

        // A late arrival for a mount no longer wanted, or one hidden meanwhile, goes at once.
        if (!this.IsAlive() || _riding?.DuzavizID != riding.DuzavizID || HideRidingDuzaviz)
        {
            model.Root.Destroy();
            return;
        }

        _instance = model;
        // The host's mount rig gives the mount the duzavizs' own animator; without one it just walks its model's steps.
        _mountAnimator = Object.Host.Services.Get<IMountRig>()?.ReadyMount(model);
        _mountAnimator?.Ride(Object.Get<CharacterAnimationSpeedController>());
        model.Root.SetLayerRecursive(Object.Layer);
        MakeTrail();
        OnRidingDuzavizInstanceChanged?.Invoke();
        if (_display != null) model.Root.SetActive(_display.IsEnabledInTree);
        Mount();
    }

    // The chosen trail follows the mount's first trail anchor; it streams while the rider moves.
    private void MakeTrail()
    {
        if (_trail != null && _trail.IsAlive()) _trail.Object.Destroy();
        _trail = null;
        if (_instance == null || _riding?.TrailID is not { } id || id == TrailFactory.NoTrail) return;
        if (DuzavizAssetManager.AllDuzavizs?.GetTrailAssetByID(id) is not { } asset || _instance.TrailNodes.Count == 0) return;
        _trail = TrailFactory.Build(asset, Object);
        _trail.Object.SetLayerRecursive(Object.Layer);
        _trail.SetTarget(_instance.TrailNodes[0].Object.GetOrAdd<TrailNode>());
    }

    private void ApplyHue(RiddenDuzaviz riding)
    {
        if (_instance == null || DuzavizAssetManager.AllDuzavizs is not { } content) return;
        _instance.Body.Overrides.HueShift = content.GetHueShift(riding.DuzavizID, riding.VariationID);
    }

    /// <summary>The avatar was rebuilt: find its animator again and sit it on the mount.</summary>
    public void OnAvatarDisplayChanged(AvatarModel model)
    {
        _animator ??= Object.Get<CharacterAnimator>();
        if (_instance != null) Mount();
    }

    private void Mount()
    {
        _animator ??= Object.Get<CharacterAnimator>();
        if (_animator != null) _animator.MovementType = MountMovementType;
        if (_mountAnimator == null) _instance?.Animator.SetBool("Walk", false);
    }

    protected override void LateTick()
    {
        if (_instance == null || _display?.Model is not { } avatar) return;
        // Without an animator of its own to carry the rider, the mount walks its model's steps while the rider moves.
        if (_mountAnimator == null) _instance.Animator.SetBool("Walk", (_animator?.SpeedController?.IsMoving) ?? false);
        var mount = _instance.Mount;
        avatar.Root.Xform.Position = mount.Position - new Vector3(0, SeatDrop, 0);
        avatar.Root.Xform.Rotation = Xform.Rotation;
    }

    private void DestroyRidingDuzavizInstance()
    {
        _animator ??= Object.Get<CharacterAnimator>();
        if (_animator != null) _animator.MovementType = CharacterAnimator.CharacterMovementType.Default;
        if (_display?.Model is { } avatar && avatar.Root.IsAlive())
        {
            avatar.Root.Xform.LocalPosition = Vector3.Zero;
            avatar.Root.Xform.LocalRotation = Quaternion.Identity;
        }

        if (_trail != null && _trail.IsAlive()) _trail.Object.Destroy();
        _trail = null;
        _mountAnimator?.Ride(null);
        _mountAnimator = null;
        if (_instance == null) return;
        _instance.Root.Destroy();
        _instance = null;
        OnRidingDuzavizInstanceChanged?.Invoke();
    }
}
