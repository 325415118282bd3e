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
/// potion another player drinks never changes this player's energy or speed. On the local player it
/// also counts the potion's time down in real time and clears it when it runs out.
/// </summary>
public sealed class PotionController : Component
{
    public const float GlowHeight = 0.55f;

    private Inventory? _inventory;
    private AvatarDisplay? _avatar;
    private Action<ItemType, long>? _onPotion;
    private SceneObject? _glow;
    private float _avatarScale = 1, _headScale = 1;
    private float _energyCheck;
    private AvatarModel? _scaledModel;
    private Vector3 _baseScale = Vector3.One;

    /// <summary>Whether this is the local player's controller (set by whoever builds the player).</summary>
    public bool IsLocalPlayer { get; set; }

    /// <summary>The potion in effect, or none.</summary>
    public PotionAssetData? ActivePotion { get; private set; }

    /// <summary>Seconds left of the local player's potion.</summary>
    public float RemainingSeconds { get; private set; }

    /// <summary>The running speed added by the potion (0 without one).</summary>
    public float RunningIncrease { get; private set; }

    /// <summary>Whether the potion asks for unlimited energy (only ever on the local player).</summary>
    public bool UnlimitedEnergy { get; private set; }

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
    /// Makes the potion active. An expired one is cleared from the local inventory at once; one whose
    /// catalogue entry is no player potion (a duzaviz treat, an unknown code) is refused: false, logged.
    /// </summary>
    public bool SetActivePotion(ItemType potion, long expirationTicks, long nowTicks)
    {
        if (IsLocalPlayer && expirationTicks < nowTicks)
        {
            _inventory?.ClearPotion();
            return false;
        }

        if (InventoryAssetManager.GetInventoryAsset<PotionAssetData>(potion) is not { Potion: { IsCombatPotion: false } def } asset)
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
        if (IsLocalPlayer) RemainingSeconds = (expirationTicks - nowTicks) / TimeSpan.TicksPerSecond;
        return true;
    }

    // Starting an effect and switching within a category do the same: set it to the new potion's value.
    private void ApplyPotionEffect(PotionAssetData potion)
    {
        var value = potion.Potion!.Value;
        switch (potion.Potion.Category)
        {
            case PotionCategory.UnlimitedEnergy when IsLocalPlayer:
                UnlimitedEnergy = true;
                ApplyEnergy();
                break;
            case PotionCategory.FasterRunning when IsLocalPlayer:
                RunningIncrease = value;
                Object.Get<LocalPlayer>()?.SetFasterRunningSpeedIncrease(value);
                break;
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

    private void RemovePotionEffect(PotionAssetData potion)
    {
        switch (potion.Potion?.Category)
        {
            case PotionCategory.UnlimitedEnergy when IsLocalPlayer:
                UnlimitedEnergy = false;
                ApplyEnergy();
                break;
            case PotionCategory.FasterRunning when IsLocalPlayer:
                RunningIncrease = 0;
                Object.Get<LocalPlayer>()?.SetFasterRunningSpeedIncrease(0);
                break;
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

    // The energy bar belongs to the scene, which changes: it is told again whenever one is found.
    private void ApplyEnergy()
    {
        foreach (var energy in Scenes.FindAll<EnergyDisplay>()) energy.Settings.UnlimitedEnergy = UnlimitedEnergy;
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

    protected override void Tick()
    {
        if (ActivePotion == null) return;
        if (IsLocalPlayer)
        {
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
        var potions = LocalPlayer.GetSharedObject()?.Object.Get<PotionController>();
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
        InventoryAssetManager.GetIcon(potion, (item, texture) =>
        {
            if (item != _shown || !_icon.IsAlive() || texture == null) return;
            _icon.Sprite = new Sprite(texture);
        });
    }
}
