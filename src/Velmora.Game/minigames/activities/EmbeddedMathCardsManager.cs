using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Overworld;
using Qel.Velmora.EmbeddedMinigame;
using Velmora.Engine;

namespace Qel.Activities.MathCards;

/// <summary>
/// The manager of the scripted maths cards: the script reports each solved hand with its time,
/// each hand adds the coins of its time's tier (at least 100), and the coins are paid once, on the
/// way back to the world, under the play the service started when the minigame opened. A script
/// cannot mint coins: a hand takes at least a second, no more hands count than the play's time
/// allows, and the service pays at most what the time it measured allows.
/// </summary>
public sealed class EmbeddedMathCardsManager : EmbeddedMinigameManager
{
    public const string Kind = "math_cards";

    /// <summary>The fewest seconds a solved hand is taken to need, however quick the script says it was.</summary>
    public const int MinHandSeconds = MathCardsRules.FastestCountedHand;

    /// <summary>The statistics its hands count in (the academy's maths cards' own, from the game's content).</summary>
    public MathCardsConfigData? Stats { get; set; }

    private IActivityLink? _link;
    private double _began;
    private bool _paid;

    /// <summary>The hand as the script reports it.</summary>
    public sealed record MathCardsPayload(int CompletionTime);

    public List<TimeRewardTier> RewardTiers { get; set; } = [new(30, 300), new(60, 200), new(120, 150)];

    public int CoinsEarned { get; private set; }

    public int HandsCompleted { get; private set; }

    public long? PlayId { get; private set; }

    public override float Progress => HandsCompleted > 0 ? 1 : 0;

    private IActivityLink Link => _link ??= ServiceActivityLink.Of(Object.Host);

    private double Now => Object.Host.Time.RealNow;

    public override void Begin()
    {
        _began = Now;
        Link.StartPlay(ActivityBase.PlayType, id =>
        {
            if (this.IsAlive()) PlayId = id;
        });
    }

    /// <summary>One solved hand: {"CompletionTime": seconds}. Text that is not a JSON object is refused with an error and counts nothing.</summary>
    public override void SetVelmoraPayload(string payload)
    {
        JObject o;
        try
        {
            o = JObject.Parse(payload ?? "");
        }
        catch (Newtonsoft.Json.JsonReaderException e)
        {
            throw new ArgumentException("The maths cards payload is not a JSON object", nameof(payload), e);
        }

        var seconds = Math.Max(1, o.Value<int?>(nameof(MathCardsPayload.CompletionTime)) ?? 0);
        // No more hands than the play's time holds.
        if ((HandsCompleted + 1) * MinHandSeconds > Now - _began)
        {
            Log.Warning("[MathCards] A hand reported sooner than one could be solved; not counted");
            return;
        }

        HandsCompleted++;
        CoinsEarned += MathCardsRules.Reward(RewardTiers, seconds);
        Stats ??= ActivityContent.Load(Object.Host, MathCardsConfigData.Address, MathCardsConfigData.Parse, "MathCards");
        MathCardsRules.CountHand(Qel.Adventure.PlayerStatsManager.Of(Object.Host), Stats, seconds);
    }

    public override void OnBackToVelmora()
    {
        if (!_paid)
        {
            _paid = true;
            var link = Link;
            var coins = CoinsEarned;
            var play = PlayId;
            if (play is { } id) link.FinishPlay(id, () => Pay(link, id, coins));
        }

        base.OnBackToVelmora();
    }

    private static void Pay(IActivityLink link, long play, int coins)
    {
        if (coins > 0) link.Pay(play, coins);
    }
}
