namespace Qel.Duzaviz.Battle;

/// <summary>
/// The action timer of a battle against another player: it starts when the other player has chosen,
/// gives a recharge's question extra time, and runs out once, after which it stands until started again.
/// </summary>
public sealed class ActionTimer
{
    private float _elapsed = -1;
    private float _limit;

    /// <summary>The seconds a player has to choose once the other player has.</summary>
    public float TimeOutLimit { get; set; } = 15;

    /// <summary>The seconds a recharge's question adds to the time left.</summary>
    public float RechargeExtra { get; set; } = 45;

    public bool Running => _elapsed >= 0;

    /// <summary>The seconds left; without end while the timer stands.</summary>
    public float Remaining => Running ? _limit - _elapsed : float.MaxValue;

    /// <summary>Starts the full time, unless it runs already.</summary>
    public void Start()
    {
        if (Running) return;
        _elapsed = 0;
        _limit = TimeOutLimit;
    }

    public void Stop() => _elapsed = -1;

    public void AddRechargeTime() => _limit += RechargeExtra;

    /// <summary>One frame of a running timer: the share of the time left, or null when it ran out in this frame (it stands from then).</summary>
    public float? Step(float dt)
    {
        if (!Running) return null;
        _elapsed += dt;
        if (_elapsed <= _limit) return (_limit - _elapsed) / _limit;
        _elapsed = -1;
        return null;
    }
}
