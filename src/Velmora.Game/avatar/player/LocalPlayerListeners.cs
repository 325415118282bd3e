using System.Globalization;
using Qel.Adventure;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Avatar;

/// <summary>
/// Counts how far the local player walks (riding, skating and sliding count as walking) and swims
/// (wading too) into two statistics, a whole metre at a time with the rest kept for later.
/// </summary>
public sealed class LocalPlayerStatsChecker : Component
{
    public static readonly PlayerStatId DefaultWalkingStat = (PlayerStatId)401;
    public static readonly PlayerStatId DefaultSwimmingStat = (PlayerStatId)402;

    private CharacterAnimator? _animator;
    private Action<AvatarModel>? _built;

    public PlayerStatId WalkingStat { get; set; } = DefaultWalkingStat;

    public PlayerStatId SwimmingStat { get; set; } = DefaultSwimmingStat;

    public AvatarDisplay? AvatarDisplay { get; set; }

    /// <summary>Metres moved and not yet counted.</summary>
    public float DistanceAccumulator { get; private set; }

    protected override void Enabled()
    {
        _animator = Object.Get<CharacterAnimator>() ?? Object.FindInChildren<CharacterAnimator>();
        if (AvatarDisplay is null) return;
        _built = _ => _animator = Object.Get<CharacterAnimator>() ?? Object.FindInChildren<CharacterAnimator>();
        AvatarDisplay.Rebuilt += _built;
    }

    protected override void Disabled()
    {
        if (AvatarDisplay is not null && _built is not null) AvatarDisplay.Rebuilt -= _built;
    }

    protected override void Tick()
    {
        if (_animator is not { IsEnabledInTree: true, SpeedController: { } speed } || PlayerStatsManager.Of(Object.Host) is not { HasStatistics: true }) return;
        Count(speed.DeltaPosition.Length(), _animator.MovementType);
    }

    /// <summary>Adds one frame's movement; whole metres go to the statistic of the way the player moves.</summary>
    public void Count(float metres, CharacterAnimator.CharacterMovementType movement)
    {
        if (!float.IsFinite(metres) || metres <= 0) return;
        DistanceAccumulator += metres;
        if (DistanceAccumulator < 1) return;
        var whole = MathF.Floor(DistanceAccumulator);
        DistanceAccumulator -= whole;
        var swimming = movement is CharacterAnimator.CharacterMovementType.Swimming or CharacterAnimator.CharacterMovementType.Wading;
        PlayerStatsManager.Of(Object.Host)?.AdjustRelative(swimming ? SwimmingStat : WalkingStat, (long)whole, deferSave: true);
    }
}

/// <summary>The coin count of the local player, shown with thousands separators and kept up to date.</summary>
public sealed class LocalPlayerCoinsDisplay : Component
{
    public UiLabel? CoinsText { get; set; }

    public int Coins { get; private set; }

    public event Action<int>? OnCoinsUpdated;

    private CoinBalance? _balance;

    // Bound to the run's one coin balance: shown as soon as the session tells it and on every change.
    protected override void Enabled()
    {
        if (CoinsText is not null) (_balance = PlatformConnection.CoinsOf(Object.Host)).Bind(UpdateCoins);
    }

    protected override void Disabled()
    {
        _balance?.Unbind(UpdateCoins);
        _balance = null;
    }

    protected override void AppQuitting() => IsEnabled = false;

    public void UpdateCoins(int coins)
    {
        Coins = coins;
        if (CoinsText is not null) CoinsText.Text = coins.ToString("N0", CultureInfo.CurrentCulture);
        OnCoinsUpdated?.Invoke(coins);
    }
}
