using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Adventure;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Web;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Assignments;

/// <summary>
/// The session's plays of assignment steps, kept across scenes: the web play of a step and the
/// timed play in the world (with its countdown at the top of the window). Both are ticked on real
/// time here; their outcomes reopen the quests screen of the scene the child is in.
/// </summary>
public sealed class AssignmentPlays : LastingSingleton<AssignmentPlays>
{
    private AssignmentPlayMode? _web;
    private TimedPlay? _timed;
    private UiLabel? _timer;
    private SceneObject? _timerBox;

    public AssignmentPlayMode Web => _web ?? throw new InvalidOperationException("The plays are made with the component");

    public TimedPlay Timed => _timed ?? throw new InvalidOperationException("The plays are made with the component");

    /// <summary>The assignment the child last opened, for a reload of its timeline.</summary>
    public long? CurrentAssignmentId { get; set; }

    /// <summary>The teacher whose assignments the child last looked at.</summary>
    public string? SelectedTeacherId { get; set; }

    /// <summary>The teacher's focus area the child plays the world with, if any.</summary>
    public Qel.Zentrel.Models.Assignments.FocusArea? FocusArea { get; set; }

    /// <summary>Where the child stood in the world before the quests' scenes, to go back to when the card closes.</summary>
    public AssignmentRestorePoint? RestorePoint { get; set; }

    /// <summary>The start-up's way on into the world, run once when the card it opened closes.</summary>
    public Action? OnExit { get; set; }

    private readonly Dictionary<string, Texture> _pictures = new(StringComparer.Ordinal);

    /// <summary>The picture of a step kind (see <see cref="StepPictures"/>), drawn once a session.</summary>
    public Texture Picture(string kind)
    {
        if (!_pictures.TryGetValue(kind, out var picture)) _pictures[kind] = picture = StepPictures.Draw(kind);
        return picture;
    }

    /// <summary>The countdown shown now, or none.</summary>
    public string? TimerText => _timerBox is { IsActive: true } ? _timer?.Text : null;

    /// <summary>The session's plays, made on first use.</summary>
    public static AssignmentPlays For(GameHost host) => Of(host) ?? new SceneObject("AssignmentPlays").Add<AssignmentPlays>();

    protected override void Claimed()
    {
        var world = new GameAssignmentWorld(this);
        _web = new AssignmentPlayMode(world);
        _timed = new TimedPlay(world);
        var root = ShellArt.Root(Object, "Quest timer root", 140);
        // At the bottom in the middle, where nothing else of the heads-up area lies.
        _timerBox = ShellArt.BottomCentered(root.Object, "Quest timer", 24, 320, 72);
        ShellArt.Card(_timerBox, ShellArt.Cream, ShellArt.Leaf, 4);
        _timer = ShellArt.Text(_timerBox, "", 36, ShellArt.Ink);
        _timerBox.SetActive(false);
        PlatformConnection.EventsIn(RunContext).OnLoggedOut += EndWithSession;
    }

    protected override void Released()
    {
        PlatformConnection.EventsIn(RunContext).OnLoggedOut -= EndWithSession;
        foreach (var picture in _pictures.Values) picture.Dispose();
        _pictures.Clear();
    }

    private void EndWithSession()
    {
        _web?.EndWithSession();
        _timed?.EndWithSession();
        CurrentAssignmentId = null;
        SelectedTeacherId = null;
        FocusArea = null;
        RestorePoint = null;
        OnExit = null;
    }

    /// <summary>Runs <paramref name="action"/> once the web step's scene is left and the next one shows.</summary>
    internal void AfterWebStep(Action action)
    {
        IEnumerator Wait()
        {
            yield return null;
            for (var frame = 0; frame < 1800; frame++)
            {
                var screen = LoadingScreen.Of(Object.Host);
                if (LoadingManager.ActiveScene != VelmoraScene.AssignmentActivityPlayScene && QuestsScreen.Find(Object.Host) is not null && (screen is null || !screen.IsAnyVisible)) break;
                yield return null;
            }

            action();
        }

        Run(Wait());
    }

    /// <summary>Runs <paramref name="action"/> once the child stands in a place of the world again.</summary>
    internal void WhenInWorld(Action action)
    {
        IEnumerator Wait()
        {
            var wait = AssignmentSceneLoader.InWorld(Object.Host);
            while (wait.MoveNext()) yield return wait.Current;
            action();
        }

        Run(Wait());
    }

    protected override void Tick()
    {
        _web?.Tick();
        _timed?.Tick(Clock.RealDelta);
    }

    internal void ShowTimer(string? text)
    {
        if (_timerBox is null || _timer is null) return;
        _timerBox.SetActive(text is not null);
        if (text is not null) _timer.Text = "Time left " + text;
    }
}

/// <summary>The running game as the plays see it: the service, the web views, the popups and real time.</summary>
internal sealed class GameAssignmentWorld(AssignmentPlays owner) : IAssignmentPlayWorld, ITimedPlayWorld
{
    private readonly AssignmentPlays _owner = owner;
    private readonly GameHost _host = owner.Object.Host;

    public double RealNow => Clock.RealNow;

    public float RemoteFloat(string key, float fallback) =>
        RemoteConfigManager.ServiceOf(_host).TryGetValue(key, out var value) && value.Type is JTokenType.Integer or JTokenType.Float && float.IsFinite((float)value) ? (float)value : fallback;

    public string WrapperAddress => PlatformConnection.ClassesOf(_host).AuthenticationHost.TrimEnd('/') + "/iframewrapper";

    // The local service is also the player site, and the site of the older player.
    public string PlayerHost => PlatformConnection.ClassesOf(_host).AuthenticationHost;

    public string AppHost => PlatformConnection.ClassesOf(_host).AuthenticationHost;

    public IReadOnlyCollection<string> Origins => QuestionDisplayRecovery.GameOrigins().Origins;

    public void HoldToken(string token) => LoadingScreen.Of(_host)?.RegisterLoadingToken(token);

    public void ReleaseToken(string token) => LoadingScreen.Of(_host)?.UnregisterLoadingToken(token);

    public EmbeddedBrowser? MakeBrowser(out string? unavailable)
    {
        var view = GameWebViews.Create(_host, out unavailable);
        if (view is null) return null;
        var browser = new EmbeddedBrowser(view, QuestionDisplayRecovery.GameOrigins());
        view.Transparent = false;
        // The assignment page calls the service itself, signed in with the game's own session.
        foreach (var cookie in PlatformConnection.ClassesOf(_host).ServiceCookiesFor(PlayerHost)) view.SetCookie(PlayerHost, cookie.Name, cookie.Value);
        return browser;
    }

    public void OfferLegacy(QuestMessage message, Action confirm, Action cancel) =>
        PopupManager.Of(_host)?.ShowConfirmation(message.Title, message.Body, null, "Open", confirm, "Wait", cancel, launchFromMouse: false);

    public void OpenInBrowser(string url) => _host.App.OpenUrl(url);

    // Paid once the child has left the web step's scene, so the reward shows where they are.
    public void PayRightAnswers(string assignmentId, int right, int answered) => _owner.AfterWebStep(() => Pay(assignmentId, right, answered));

    private void Pay(string assignmentId, int right, int answered)
    {
        if (PlayerLevelController.Of(_host) is not { } levels) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AssignmentActivityPlayMode] Paying for {0} of {1} right answers", right, answered));
        using var named = Qel.Zentrel.Client.AwardSource.Naming("assignment:" + assignmentId);
        levels.AddCoinsAndXPBasedOnEmbeddedMinigameCorrectAnswers(right * CoinsPerRightAnswer, right, answered);
    }

    /// <summary>What a right answer of a quest pays; the service pays no more than it graded right.</summary>
    public const int CoinsPerRightAnswer = 100;

    public void CreateActivity(Dictionary<string, object> data, Action<long> created, Action<string> failed) =>
        PlatformConnection.ClassesOf(_host).CreatePlayerActivity(AssignmentEndpointsNames.TimedActivityType, data, new ReferenceCallback<CreateActivityResponseData?>(_owner, reply =>
        {
            if (reply is null) failed("no reply");
            else created(reply.PlayerActivityId);
        }), failed);

    public void ReportActivity(long playerActivityId, uint progressPercent, uint playedSeconds) =>
        PlatformConnection.ClassesOf(_host).UpdatePlayerActivity(playerActivityId, progressPercent, playedSeconds, error => Log.Warning("[AssignmentActivityVelmoraTimedPlay] Report failed: " + error));

    public void CompleteActivity(long playerActivityId, int totalSeconds, Action done, Action<string> failed) =>
        PlatformConnection.ClassesOf(_host).CompletePlayerActivity(playerActivityId, new Dictionary<string, object> { ["total_playtime_sec"] = totalSeconds },
            new ReferenceCallback<ActivityCompleteResponseData?>(_owner, _ => done()), failed);

    public void ShowStartMessage(Action confirmed) =>
        PopupManager.Of(_host)?.ShowMessage(TimedPlay.StartMessage.Title, TimedPlay.StartMessage.Body, null, confirmed, launchFromMouse: false);

    public void ShowExpiredMessage(Action confirmed) =>
        PopupManager.Of(_host)?.ShowMessage(TimedPlay.ExpiredMessage.Title, TimedPlay.ExpiredMessage.Body, null, confirmed, launchFromMouse: false);

    public void ShowTimer(string? text) => _owner.ShowTimer(text);
}

/// <summary>The service's names the plays use.</summary>
internal static class AssignmentEndpointsNames
{
    public const string TimedActivityType = "velmora_timed";
}
