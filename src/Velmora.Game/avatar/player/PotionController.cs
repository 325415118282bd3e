using System.Numerics;
using Qel.Adventure;
using Qel.Core;
using Qel.Duzaviz.Simulation;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Avatar;

/// <summary>
/// Turns the potion in a player's inventory into its effect: unlimited energy, faster running, a
/// glow above the head, a smaller or bigger avatar, or a bigger head (a lucky potion needs nothing
/// here: experience awards read it). Energy and running belong to the local player alone, so a
/// potion another player drinks never changes this player's energy or speed: those, and counting
/// the potion's time down in real time, are the local player's <see cref="LocalPotionController"/>.
/// </summary>
public class PotionController : Component
{
    public const float GlowHeight = 0.55f;

    protected Inventory? _inventory;
    private AvatarDisplay? _avatar;
    private Action<ItemType, long>? _onPotion;
    private SceneObject? _glow;
    private float _avatarScale = 1, _headScale = 1;
    private AvatarModel? _scaledModel;
    private Vector3 _baseScale = Vector3.One;

    /// <summary>The potion in effect, or none.</summary>
    public PotionAssetData? ActivePotion { get; private set; }

    /// <summary>Seconds left of the local player's potion.</summary>
    public float RemainingSeconds { get; protected set; }

    /// <summary>The running speed added by the potion (0 without one).</summary>
    public float RunningIncrease { get; protected set; }

    /// <summary>Whether the potion asks for unlimited energy (only ever on the local player).</summary>
    public bool UnlimitedEnergy { get; protected set; }

    public int ActivePotionDuration => ActivePotion?.Potion?.Duration ?? 0;

    protected override void Started()
    {
        _inventory = Object.Get<Inventory>();
        _avatar = Object.Get<AvatarDisplay>();
        if (_inventory == null) return;
        _onPotion = OnPotionChanged;
        _inventory.ListenToPotions(_onPotion, callbackImmediately: true);
    }

    protected override void Destroyed()
    {
        base.Destroyed();
        if (_inventory.IsAlive() && _onPotion != null) _inventory!.StopListeningToPotions(_onPotion);
    }

    private void OnPotionChanged(ItemType potion, long expirationTicks)
    {
        if (potion != ItemType.EMPTY) SetActivePotion(potion, expirationTicks, DateTime.UtcNow.Ticks);
        else if (ActivePotion is { } active)
        {
            RemovePotionEffect(active);
            ActivePotion = null;
        }
    }

    /// <summary>
    /// Makes the potion active. One whose catalogue entry is no player potion (a duzaviz treat, an
    /// unknown code) is refused: false, logged.
    /// </summary>
    public virtual bool SetActivePotion(ItemType potion, long expirationTicks, long nowTicks)
    {
        if (InventoryAssetManager.CatalogueOf(Object.Host)?.GetInventoryAsset<PotionAssetData>(potion) is not { Potion: { IsCombatPotion: false } def } asset)
        {
            Log.Warning($"[Potion] {potion} potion type not supported");
            return false;
        }

        if (ActivePotion == null) ApplyPotionEffect(asset);
        else if (ActivePotion != asset)
        {
            if (ActivePotion.Potion?.Category != def.Category)
            {
                RemovePotionEffect(ActivePotion);
                ApplyPotionEffect(asset);
            }
            else ApplyPotionEffect(asset);
        }

        ActivePotion = asset;
        return true;
    }

    // Starting an effect and switching within a category do the same: set it to the new potion's value.
    protected virtual void ApplyPotionEffect(PotionAssetData potion)
    {
        ArgumentNullException.ThrowIfNull(potion);
        var value = potion.Potion!.Value;
        switch (potion.Potion.Category)
        {
            case PotionCategory.VisualEffect:
                ShowGlow(potion.Tint ?? Color.FromHex("#FFE066"));
                break;
            case PotionCategory.AvatarScale:
            case PotionCategory.AdultScale:
                _avatarScale = value;
                break;
            case PotionCategory.HeadScale:
                _headScale = value;
                break;
        }
    }

    protected virtual void RemovePotionEffect(PotionAssetData potion)
    {
        ArgumentNullException.ThrowIfNull(potion);
        switch (potion.Potion?.Category)
        {
            case PotionCategory.VisualEffect:
                _glow?.Destroy();
                _glow = null;
                break;
            case PotionCategory.AvatarScale:
            case PotionCategory.AdultScale:
                _avatarScale = 1;
                break;
            case PotionCategory.HeadScale:
                _headScale = 1;
                break;
        }
    }

    private void ShowGlow(Color colour)
    {
        _glow?.Destroy();
        _glow = new SceneObject("Potion glow", Object);
        _glow.Xform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
        var view = _glow.Add<MeshView>();
        view.Mesh = Primitives.Sphere;
        view.Material = new Material { Color = colour };
    }

    // After the animation has posed the avatar: its size, its head and the glow above it.
    protected override void LateTick()
    {
        if (_avatar?.Model is not { } model) return;
        if (model != _scaledModel)
        {
            _scaledModel = model;
            _baseScale = model.Root.Xform.LocalScale;
        }

        model.Root.Xform.LocalScale = _baseScale * _avatarScale;
        if (_headScale != 1 && model.Rig.TryGet(AvatarModelFactory.Head, out var head)) head.LocalScale = new Vector3(_headScale);
        if (_glow != null) _glow.Xform.LocalPosition = new Vector3(0, (model.Height + GlowHeight) * _avatarScale, 0);
    }
}

/// <summary>
/// The local player's potions: besides what every player's potion shows, unlimited energy and faster
/// running, which belong to this player alone, and the potion's time counted down in real time and
/// cleared when it runs out (an expired one at once).
/// </summary>
public sealed class LocalPotionController : PotionController
{
    private float _energyCheck;

    public override bool SetActivePotion(ItemType potion, long expirationTicks, long nowTicks)
    {
        if (expirationTicks < nowTicks)
        {
            _inventory?.ClearPotion();
            return false;
        }
        if (!base.SetActivePotion(potion, expirationTicks, nowTicks)) return false;
        RemainingSeconds = (expirationTicks - nowTicks) / TimeSpan.TicksPerSecond;
        return true;
    }

    protected override void ApplyPotionEffect(PotionAssetData potion)
    {
        base.ApplyPotionEffect(potion);
        var value = potion.Potion!.Value;
        switch (potion.Potion.Category)
        {
            case PotionCategory.UnlimitedEnergy:
                UnlimitedEnergy = true;
                ApplyEnergy();
                break;
            case PotionCategory.FasterRunning:
                RunningIncrease = value;
                Object.Get<LocalPlayer>()?.SetFasterRunningSpeedIncrease(value);
                break;
        }
    }

    protected override void RemovePotionEffect(PotionAssetData potion)
    {
        base.RemovePotionEffect(potion);
        switch (potion.Potion?.Category)
        {
            case PotionCategory.UnlimitedEnergy:
                UnlimitedEnergy = false;
                ApplyEnergy();
                break;
            case PotionCategory.FasterRunning:
                RunningIncrease = 0;
                Object.Get<LocalPlayer>()?.SetFasterRunningSpeedIncrease(0);
                break;
        }
    }

    // The energy bar belongs to the scene, which changes: it is told again whenever one is found.
    private void ApplyEnergy()
    {
        foreach (var energy in Scenes.FindAll<EnergyDisplay>()) energy.Settings.UnlimitedEnergy = UnlimitedEnergy;
    }

    protected override void Tick()
    {
        if (ActivePotion == null) return;
        RemainingSeconds -= Clock.RealDelta;
        if (RemainingSeconds < 0)
        {
            _inventory?.ClearPotion();
            return;
        }

        if ((_energyCheck -= Clock.RealDelta) <= 0 && UnlimitedEnergy)
        {
            _energyCheck = 0.5f;
            ApplyEnergy();
        }
    }
}

/// <summary>
/// The heads-up sign of the local player's potion: the potion's picture with the time it has left,
/// shown while a potion works. Tapping it opens the backpack.
/// </summary>
public sealed class PotionEffectIndicator : Component
{
    private SceneObject? _box;
    private UiImage? _icon;
    private UiLabel? _time;
    private ItemType _shown = ItemType.EMPTY;

    public ItemType Potion => _shown;

    public float Progress { get; private set; }

    public static PotionEffectIndicator Build(SceneObject canvas)
    {
        // The sign comes and goes with the potion; the component that watches stays on a holder.
        var holder = new SceneObject("Potion indicator", canvas);
        holder.Add<UiRect>().Stretch();
        var indicator = holder.Add<PotionEffectIndicator>();
        // Above the player's corner row, as big a target as its buttons.
        var box = new SceneObject("PotionIndicator", holder);
        var rect = box.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.Offset = new Vector3(20, 100, 0);
        rect.ExtraSize = new Vector2(170, 64);
        var (button, _) = Qel.App.ShellArt.Button(box, "", Qel.App.ShellArt.Cream);
        indicator._box = box;
        var iconBox = Qel.App.ShellArt.Centered(box, "Icon", -50, 0, 52, 52);
        indicator._icon = iconBox.Add<UiImage>();
        indicator._icon.KeepAspect = true;
        indicator._icon.HitTarget = false;
        indicator._time = Qel.App.ShellArt.Text(Qel.App.ShellArt.Centered(box, "Time", 30, 0, 100, 40), "", 26, Qel.App.ShellArt.Ink);
        indicator._time.HitTarget = false;
        button.Clicked += () =>
        {
            if (!Qel.Velmora.UI.PopupManager.IsShowing) Qel.Velmora.UI.PopupManager.ShowInventoryPopup(null, launchFromMouse: false);
        };
        box.SetActive(false);
        return indicator;
    }

    protected override void Tick()
    {
        var potions = LocalPlayer.GetSharedObject()?.Object.Get<LocalPotionController>();
        var active = potions?.ActivePotion;
        var code = active?.ItemType ?? ItemType.EMPTY;
        if (code != _shown) SetPotion(code);
        Progress = active == null || potions!.ActivePotionDuration <= 0 ? 0 : Math.Clamp(potions.RemainingSeconds / potions.ActivePotionDuration, 0, 1);
        if (_time != null && active != null)
        {
            var left = (int)MathF.Max(potions!.RemainingSeconds, 0);
            _time.Text = (left / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void SetPotion(ItemType potion)
    {
        _shown = potion;
        _box?.SetActive(potion != ItemType.EMPTY);
        if (_icon == null || potion == ItemType.EMPTY) return;
        _icon.Sprite = null;
        InventoryAssetManager.GetIconOf(Object.Host, potion, (item, texture) =>
        {
            if (item != _shown || !_icon.IsAlive() || texture == null) return;
            _icon.Sprite = new Sprite(texture);
        });
    }
}
