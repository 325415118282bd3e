using System.Globalization;
using Qel.App;
using Qel.Core;
using Qel.UI;
using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Qel.Activities;

/// <summary>
/// What an academy activity needs of the game and its service, on the host's services: the
/// service's record of the play (started when the activity opens, so the service times it, and
/// completed on the way out), the grade and assignment, analytics, the way back to the academy
/// and the payout under the play the service timed. The game puts <see cref="ServiceActivityLink"/>
/// there when an activity first asks.
/// </summary>
public interface IActivityLink
{
    /// <summary>Asks the service to start a play of <paramref name="type"/>; <paramref name="started"/> gets its id.</summary>
    void StartPlay(string type, Action<long> started);

    /// <summary>Tells the service the play ended; <paramref name="done"/> runs once it answered, either way.</summary>
    void FinishPlay(long playId, Action done);

    /// <summary>Pays <paramref name="coins"/> as the learning activity the play was; the service pays at most what the time it measured allows.</summary>
    void Pay(long playId, int coins);

    void GradeLevel(Action<string?> reply, Action<Exception> failed);

    /// <summary>The assignment the child plays, or −1 without one or before the service is ready.</summary>
    long AssignmentId { get; }

    void Analytics(string kind, string activityName, string? eventName = null, string? message = null);

    void ChangeScene(VelmoraScene scene, string? spawnKey, Action? entered);
}

/// <summary>
/// The base of the academy's activities, each in a scene of its own: it counts its play time,
/// reports its start and end, has the service start a play when it opens, and on exit (after a
/// confirmation) takes the child back to the academy and pays what the activity gathered there,
/// once, under that play. Leaving any other way pays nothing.
/// </summary>
public abstract class ActivityBase : Component
{
    public const string StartEvent = "start";
    public const string EndEvent = "end";
    public const string CustomEvent = "custom";

    /// <summary>The service's activity type of the academy's activities, which its award rules time.</summary>
    public const string PlayType = "academy_activity";

    private IActivityLink? _link;
    private bool _ended;
    private bool _exiting;

    public string ActivityName { get; set; } = "Math Cards";

    public string SpawnToKey { get; set; } = "from_math_cards";

    public Message ExitMessage { get; set; } = new("Exit Math Cards", "Are you sure you want to exit the Math Cards activity?");

    /// <summary>Seconds played, grown by each frame's time.</summary>
    public float ElapsedTime { get; private set; }

    /// <summary>Coins gathered, paid when the child leaves through <see cref="ExitActivity"/>.</summary>
    public int CoinRewardAtExit { get; set; }

    /// <summary>The service's play of this activity, once it answered.</summary>
    public long? PlayId { get; private set; }

    /// <summary>Whether the payout has been handed over (it is, once).</summary>
    public bool Paid { get; private set; }

    protected IActivityLink Link => _link ??= ServiceActivityLink.Of(Object.Host);

    protected override void Started()
    {
        Link.Analytics(StartEvent, ActivityName);
        Link.StartPlay(PlayType, id =>
        {
            if (this.IsAlive()) PlayId = id;
        });
        OnActivityStart();
    }

    protected override void Tick()
    {
        ElapsedTime += Object.Host.Time.Delta;
        OnActivityUpdate();
    }

    /// <summary>The activity's own start, after the base's.</summary>
    protected virtual void OnActivityStart()
    {
    }

    /// <summary>The activity's own frame, after the play time grew.</summary>
    protected virtual void OnActivityUpdate()
    {
    }

    /// <summary>The exit control: asks first, then leaves.</summary>
    public void OnExitButton()
    {
        if (_exiting) return;
        if (Qel.Velmora.UI.PopupManager.Of(Object.Host) is { } popups) popups.ShowConfirmation(ExitMessage, ExitActivity, null);
        else ExitActivity();
    }

    /// <summary>
    /// Leaves for the academy: the end is reported, the service hears the play ended, and once the
    /// academy is entered the gathered coins are paid under that play.
    /// </summary>
    public virtual void ExitActivity()
    {
        if (_exiting) return;
        _exiting = true;
        SendActivityEndEvent();
        var link = Link;
        var coins = CoinRewardAtExit;
        var play = PlayId;
        var spawn = SpawnToKey;
        void Leave() => link.ChangeScene(VelmoraScene.Academy, spawn, () => AwardCoinsAndXP(link, play, coins));
        if (play is { } id) link.FinishPlay(id, Leave);
        else Leave();
    }

    // Paid only under a play the service started, which it can vouch for; without one nothing is.
    private void AwardCoinsAndXP(IActivityLink link, long? play, int coins)
    {
        if (Paid || coins <= 0) return;
        Paid = true;
        if (play is null)
        {
            Log.Warning("[Activity] The service started no play; nothing is paid");
            return;
        }

        link.Pay(play.Value, coins);
    }

    public void SendActivityEndEvent()
    {
        if (_ended) return;
        _ended = true;
        Link.Analytics(EndEvent, ActivityName);
    }

    public void SendAnalyticsEvent(string eventName, string? message) => Link.Analytics(CustomEvent, ActivityName, eventName, message);

    protected override void Destroyed()
    {
        // The application quitting (or the scene going) ends the activity for analytics too.
        if (_link is not null) SendActivityEndEvent();
    }
}

/// <summary>The game's link of the activities to its service, its analytics and its scenes, one per host.</summary>
public sealed class ServiceActivityLink : IActivityLink
{
    private readonly GameHost _host;

    private ServiceActivityLink(GameHost host) => _host = host;

    /// <summary>The link on the host's services (a test's own when it put one there).</summary>
    public static IActivityLink Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Services.Get<IActivityLink>() is { } link) return link;
        var made = new ServiceActivityLink(host);
        host.Services.Add<IActivityLink>(made);
        return made;
    }

    private Qel.Zentrel.Client.Api? Client => PlatformConnection.Of(_host)?.Client;

    public long AssignmentId => Client is { } api && api.HasAssignmentId() ? api.GetAssignmentId() : -1;

    public void StartPlay(string type, Action<long> started)
    {
        if (Client is not { } api) return;
        api.VelmoraApi.CreatePlayerActivity(type, Qel.Zentrel.Models.ActivityContext.academy, null,
            new Qel.Zentrel.Client.ReferenceCallback<Qel.Zentrel.Models.CreateActivityResponseData?>(reply =>
            {
                if (reply is not null) started(reply.PlayerActivityId);
            }), e => Log.Error("[Activity] The service started no play: " + e.Message));
    }

    public void FinishPlay(long playId, Action done)
    {
        if (Client is not { } api)
        {
            done();
            return;
        }

        api.VelmoraApi.CompletePlayerActivity(playId, null,
            new Qel.Zentrel.Client.ReferenceCallback<Qel.Zentrel.Models.ActivityCompleteResponseData?>(_ => done()), e =>
            {
                Log.Error("[Activity] The service did not end the play: " + e.Message);
                done();
            });
    }

    public void Pay(long playId, int coins)
    {
        if (Qel.Adventure.PlayerLevelController.Of(_host) is not { } levels) return;
        using var source = Qel.Zentrel.Client.AwardSource.Naming("activity:" + playId.ToString(CultureInfo.InvariantCulture));
        levels.AddCoinsAndXPForLearningActivity(coins, null);
    }

    public void GradeLevel(Action<string?> reply, Action<Exception> failed)
    {
        if (Client is not { } api)
        {
            failed(new InvalidOperationException("The service connection is not ready"));
            return;
        }

        api.PlayersApi.GetGradeLevel(new Qel.Zentrel.Client.ReferenceCallback<Qel.Zentrel.Models.Players.GetGradeLevelResponseData?>(r => reply(r?.CurrentGradeLevel)), failed);
    }

    public void Analytics(string kind, string activityName, string? eventName = null, string? message = null)
    {
        var analytics = Qel.Duzaviz.VidiruzOradorova.Of(_host);
        switch (kind)
        {
            case ActivityBase.StartEvent:
                analytics.ActivityStart(activityName);
                break;
            case ActivityBase.EndEvent:
                analytics.ActivityEnd(activityName);
                break;
            default:
                analytics.ActivityCustomEvent(activityName, eventName ?? "", message);
                break;
        }
    }

    public void ChangeScene(VelmoraScene scene, string? spawnKey, Action? entered) => StartUpWorld.Of(_host).EnterScene(scene, spawnKey, entered);
}
