using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Minigame;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.LearningProgression;

/// <summary>
/// The help window the learning menu's Help opens: a game and a video of the child's topic, each a
/// big button with its title, that start it in the web player (the academy's context, so its play
/// counts like the academy's games). While the lists load it says so; with nothing to offer it says
/// "Sorry" and that nothing was found. The topic options are the domain path's, which this game does
/// not show (its remote flag is off), so they are never offered here.
/// </summary>
public sealed class SuggestionPopup : Component
{
    public const string Kind = "LearningSuggestionPopup";
    public const string LoadingText = "Looking for games and videos...";

    private SuggestionPlan? _plan;
    private MinigameDetailsResponseData? _game, _video;
    private int _waiting;
    private UiLabel? _text;
    private UiButton? _play, _watch;

    /// <summary>What the window shows: "loading", "options", "none".</summary>
    public string Showing { get; private set; } = "loading";

    public string Text => _text?.Text ?? "";

    public bool OffersGame => _play is { Object.IsActive: true };

    public bool OffersVideo => _watch is { Object.IsActive: true };

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<LearningSuggestionsWindow>(Kind, (seam, window) =>
    {
        if (seam.ContentArea is not { } area) return;
        var o = new SceneObject("Suggestions", area);
        o.Add<UiRect>().Stretch();
        o.Add<SuggestionPopup>().Show(window.HideTopicButtons);
    });

    private void Show(bool hideTopicButtons)
    {
        var theme = UiTheme.Current;
        _text = ShellArt.Text(ShellArt.Centered(Object, "Text", 0, 150, 820, 80), LoadingText, 28, theme.Ink, wrap: true);
        _play = Qel.Overworld.SocialArt.Button(Object, "PlayGame", "", 0, 40, 640, theme.Leaf, Play, 80);
        _watch = Qel.Overworld.SocialArt.Button(Object, "WatchVideo", "", 0, -70, 640, theme.Sky, Watch, 80);
        _play.Object.SetActive(false);
        _watch.Object.SetActive(false);
        // The topic options (another topic, an easier one) are not offered yet, whatever the caller allows
        // and even with the domain switch on: the popup offers a game and a video only.
        _plan = new SuggestionPlan(hideTopicButtons, domainFlag: false);
        var calls = PlatformConnection.LearningOf(Object.Host);
        calls.AvailableMinigames(new ReferenceCallback<AvailableMinigamesResponseData?>(this, Listed), error =>
        {
            Log.Warning("[LearningSuggestionPopup] " + error);
            if (this.IsAlive()) Listed(null);
        });
    }

    private void Listed(AvailableMinigamesResponseData? reply)
    {
        var calls = PlatformConnection.LearningOf(Object.Host);
        var staging = calls.IsStaging;
        _plan!.Pick(reply, staging, new Random());
        if (_plan.Minigame is { } game) Details(game, d => _game = d);
        if (_plan.Video is { } video) Details(video, d =>
        {
            if (d is not null) d.Text = SuggestionPlan.VideoTitle(d.Text, staging);
            _video = d;
        });
        Complete();
    }

    private void Details((int GameId, int ObjectiveId) which, Action<MinigameDetailsResponseData?> keep)
    {
        _waiting++;
        void Done(MinigameDetailsResponseData? details)
        {
            keep(details);
            _waiting--;
            Complete();
        }

        PlatformConnection.LearningOf(Object.Host).MinigameDetails(which.GameId, which.ObjectiveId, new ReferenceCallback<MinigameDetailsResponseData?>(this, Done), error =>
        {
            Log.Warning("[LearningSuggestionPopup] " + error);
            if (this.IsAlive()) Done(null);
        });
    }

    private void Complete()
    {
        if (_waiting > 0) return;
        var play = _game is not null;
        var watch = _video is not null;
        if (!SuggestionPlan.HasOptions(play, watch, false, false))
        {
            Showing = "none";
            _text!.Text = SuggestionPlan.NoOptionsTitle + "! " + SuggestionPlan.NoOptionsBody;
            return;
        }

        Showing = "options";
        _text!.Text = "Stuck? Try one of these!";
        if (play) Caption(_play!, "Play: " + _game!.Text);
        if (watch) Caption(_watch!, "Watch: " + _video!.Text);
    }

    private static void Caption(UiButton button, string text)
    {
        button.Object.FindInChildren<UiLabel>(includeInactive: true)!.Text = text;
        button.Object.SetActive(true);
    }

    private void Play() => Start(_plan?.Minigame?.GameId, _game);

    private void Watch() => Start(_plan?.Video?.GameId, _video);

    private void Start(int? id, MinigameDetailsResponseData? details)
    {
        if (id is not { } gameId || details is null) return;
        Object.FindInParents<Popup>()?.Dismiss();
        Object.Host.Scenes.FindAll<Qel.Web.WebActivityPlayers>().FirstOrDefault()?
            .PlayMinigameThroughAssignment(gameId, ActivityContext.academy, details.GameplayTimeMins, SuggestionPlan.IsVideo(details), details.LearningObjectiveId);
    }
}
