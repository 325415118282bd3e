using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Minigame;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Web;

/// <summary>
/// A place in the world that offers the session's embedded minigame of its location: when the
/// session has none there it switches itself off; otherwise it asks the player and, on yes, plays
/// the game through a one-activity assignment made for it.
/// </summary>
public sealed class EmbeddedMinigameLaunchPoint : Component
{
    public const string Type = "mini_game";

    public EmbeddedMinigameLocation Location { get; set; }

    /// <summary>The location's minigame from the session's start data, once started.</summary>
    public VelmoraEmbeddedMinigameData? Details { get; private set; }

    public int? GameId => Details?.GameId;

    protected override void Started()
    {
        Details = PlatformConnection.Of(Object.Host)?.Client?.Store.GetEmbeddedMinigame(Location);
        if (Details is null) Object.SetActive(false);
    }

    /// <summary>Asks whether to play the location's minigame; yes plays it (<paramref name="onAccept"/> first), no calls <paramref name="onDecline"/>.</summary>
    public void ShowMinigameDetails(Action? onAccept, Action? onDecline)
    {
        if (Details is not { } details)
        {
            Object.SetActive(false);
            return;
        }

        PopupManager.Of(Object.Host)?.ShowConfirmation(details.Game ?? "Minigame", (details.Description ?? "") + " Play now?", null, () =>
        {
            onAccept?.Invoke();
            WebActivities.Find()?.PlayAssignment(details.GameId, Type);
        }, onDecline, launchFromMouse: false);
    }
}

/// <summary>
/// The town's way to its games until the arcade and the world's stations arrive: a big "Games"
/// button on the left that opens a card with the arcade's minigames (played full screen, paid by
/// progress) and the pond's challenge (an assignment made for the pond's minigame, paid by right
/// answers).
/// </summary>
public sealed class TownGamesMenu : Component
{
    public const string Caption = "Games";
    public const string PondCaption = "Pond challenge";

    /// <summary>Above the progress row (100), beneath the popup hub.</summary>
    public const int CardDrawOrder = 150;

    private readonly List<UiButton> _gameButtons = [];
    private SceneObject? _panel;
    private SceneObject? _list;
    private EmbeddedMinigameLaunchPoint? _pond;
    private bool _asked;

    public UiButton? OpenButton { get; private set; }

    /// <summary>The buttons of the open card: the minigames, then the pond's challenge.</summary>
    public IReadOnlyList<UiButton> GameButtons => _gameButtons;

    public UiButton? PondButton { get; private set; }

    public UiButton? CloseButton { get; private set; }

    public bool IsOpen => _panel is { } p && p.IsActive;

    public static TownGamesMenu Build(SceneObject parent)
    {
        var menu = parent.Add<TownGamesMenu>();
        var button = SideButton.Build(parent, "Games", Caption, ShellArt.Leaf, 40);
        menu.OpenButton = button;
        button.Clicked += menu.Toggle;

        // The open card lies over the heads-up rows, beneath the popups it can open.
        var cardRoot = ShellArt.Root(parent, "Games card root", CardDrawOrder);
        var panel = ShellArt.Centered(cardRoot.Object, "Games card", 0, -20, 560, 520);
        ShellArt.Card(panel, ShellArt.Cream, ShellArt.Sun, 4);
        var title = ShellArt.Centered(panel, "Title", 0, 210, 500, 60);
        ShellArt.Text(title, "Let's play!", 40, ShellArt.Ink);
        menu._list = new SceneObject("Games list", panel);
        menu._list.Add<UiRect>().Stretch();
        var close = ShellArt.Centered(panel, "Close", 0, -205, 240, 64);
        var (closeButton, _) = ShellArt.Button(close, "Close", ShellArt.Night);
        closeButton.Clicked += menu.Toggle;
        menu.CloseButton = closeButton;
        // The pond's minigame stands here until the pond itself offers it.
        menu._pond = new SceneObject("Pond launch point", panel).Add<EmbeddedMinigameLaunchPoint>();
        menu._pond.Location = EmbeddedMinigameLocation.TOWN_POND;
        panel.SetActive(false);
        menu._panel = panel;
        return menu;
    }

    private void Toggle()
    {
        if (_panel is not { } panel) return;
        panel.SetActive(!panel.IsActive);
        if (panel.IsActive && !_asked)
        {
            _asked = true;
            PlatformConnection.GatewayOf(Object.Host).GetAvailableMinigames(new ReferenceCallback<AvailableMinigamesResponseData?>(this, Fill), error =>
            {
                _asked = false;
                Log.Warning("[TownGamesMenu] No minigames: " + error);
            });
        }
    }

    private void Fill(AvailableMinigamesResponseData? games)
    {
        if (_list is not { } list) return;
        var entries = (games?.AvailableMinigames ?? []).Where(g => g is not null).Take(4).ToList();
        var y = 130f;
        foreach (var game in entries)
        {
            var box = ShellArt.Centered(list, "Game " + game.GameId, 0, y, 460, 64);
            var (button, _) = ShellArt.Button(box, game.Game ?? "Minigame", ShellArt.Sea);
            var id = game.GameId;
            var objective = game.LearningObjectiveId;
            button.Clicked += () => Play(id, objective);
            _gameButtons.Add(button);
            y -= 78;
        }

        if (_pond is { Details: not null, Object.IsActive: true })
        {
            var pond = _pond;
            var box = ShellArt.Centered(list, "Pond", 0, y, 460, 64);
            var (button, _) = ShellArt.Button(box, PondCaption, ShellArt.Berry);
            button.Clicked += () => pond.ShowMinigameDetails(Close, null);
            PondButton = button;
            _gameButtons.Add(button);
        }
    }

    private void Close() => _panel?.SetActive(false);

    // A child in a town game (the ingredient hunt) is asked to leave it first.
    private void Play(int gameId, int objective) => Qel.TownGameBridge.PlayingGuard.Of(Object.Host).PromptIfPlaying(() => PlayNow(gameId, objective));

    private void PlayNow(int gameId, int objective)
    {
        if (WebActivities.Find() is not { IsPlaying: false } players) return;
        PlatformConnection.GatewayOf(Object.Host).GetMinigameDetails(gameId, objective, new ReferenceCallback<MinigameDetailsResponseData?>(this, details =>
        {
            if (details?.GameUrl is not { Length: > 0 } url)
            {
                PopupManager.Of(Object.Host)?.ShowMessage(EmbeddedMinigamePlayerBase.LoadFailedTitle, EmbeddedMinigamePlayerBase.LoadFailedText, null, launchFromMouse: false);
                return;
            }

            Close();
            players.PlayMinigame(url, gameId, details.LearningObjectiveId > 0 ? details.LearningObjectiveId : objective, ActivityContext.arcade,
                MinigameRewards.ParseExpectedMinutes(details.GameplayTimeMins));
        }), error => PopupManager.Of(Object.Host)?.ShowMessage(EmbeddedMinigamePlayerBase.LoadFailedTitle, EmbeddedMinigamePlayerBase.LoadFailedText, null, launchFromMouse: false));
    }
}
