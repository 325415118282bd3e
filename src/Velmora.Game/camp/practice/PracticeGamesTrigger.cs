using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Overworld;
using Qel.Velmora.UI;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Minigame;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;

namespace Qel.Tollard.Practice;

/// <summary>
/// A place in the camp that opens the practice games: when the player walks into its volume (not
/// while triggers are ignored) it raises <see cref="OnActivate"/>, puts the player at
/// <see cref="PlayerPosition"/> when one is set, holds the player's input and shows the list of the
/// topic's games; closing the list gives the input back.
/// </summary>
public sealed class PracticeGamesTrigger : Component, ITriggerListener
{
    // The input holds are named; an empty name would be refused.
    public const string InputToken = "PracticeGamesTrigger";

    public MinigameTopic Topic { get; set; } = MinigameTopic.Fluency;

    public string PopupTitle { get; set; } = "Practice games";

    /// <summary>Where the player is put while the list shows, or none.</summary>
    public Xform? PlayerPosition { get; set; }

    public event Action? OnActivate;

    /// <summary>The list on screen, if any.</summary>
    public PracticeGamesList? List { get; private set; }

    void ITriggerListener.TriggerEntered(Shape other)
    {
        if (TriggerManager.IsIgnoringTriggersOf(Object.Host) || !other.IsAlive() || other.Object.Tag != InteractionBase.PlayerTag) return;
        OnActivate?.Invoke();
        ShowPopup();
    }

    void ITriggerListener.TriggerExited(Shape other)
    {
    }

    public void ShowPopup()
    {
        if (List is { } open && open.IsAlive()) return;
        if (PlayerPosition is { } spot && StartUpWorld.LocalPlayerOf(Object.Host) is { } player && player.IsAlive())
        {
            // Through the character's movement, so its body and walk target move with it.
            if (player.GetAll<Component>().OfType<IScriptedMover>().FirstOrDefault() is { } mover) mover.Warp(spot.Position, spot.Rotation, true);
            else
            {
                player.Xform.Position = spot.Position;
                player.Xform.Rotation = spot.Rotation;
            }
        }

        CharacterInput.Of(Object.Host).Disable(true, InputToken);
        List = PracticeGamesList.Build(Object.Scene, PopupTitle, Topic, Cancel);
    }

    public void Cancel()
    {
        List = null;
        CharacterInput.Of(Object.Host).Disable(false, InputToken);
    }
}

/// <summary>
/// The list of practice games on a card over the camp: one big button per game of the service's
/// fluency list and a Back button. Choosing a game asks the service for its address (only one of the
/// game's hosts is taken) and plays it through the run's practice game player.
/// </summary>
public sealed class PracticeGamesList : Component
{
    public const int DrawOrder = 150;

    private Action? _onClose;
    private bool _starting;

    public List<UiButton> Entries { get; } = [];

    public UiButton? BackButton { get; private set; }

    public static PracticeGamesList Build(Scene scene, string title, MinigameTopic topic, Action? onClose)
    {
        var root = new SceneObject("PracticeGamesList");
        var canvas = ShellArt.Root(root, "PracticeGamesCanvas", DrawOrder).Object;
        var scrim = new SceneObject("Scrim", canvas);
        scrim.Add<UiRect>().Stretch();
        scrim.Add<UiImage>().Color = new Color(0.1f, 0.12f, 0.25f, 0.45f);
        var card = ShellArt.Centered(canvas, "Card", 0, 0, 720, 560);
        ShellArt.Card(card, ShellArt.Cream, ShellArt.Sea, 5, 36);
        ShellArt.Text(ShellArt.Centered(card, "Title", 0, 220, 640, 70), title, 44, ShellArt.Ink);
        var list = root.Add<PracticeGamesList>();
        list._onClose = onClose;
        var (back, _) = ShellArt.Button(ShellArt.Centered(card, "Back", 0, -215, 260, 80), "Back", ShellArt.Shade);
        back.Clicked += list.Close;
        list.BackButton = back;
        var loading = ShellArt.Text(ShellArt.Centered(card, "Loading", 0, 40, 600, 60), "Loading games…", 30, ShellArt.Ink);
        new GatewayPracticeList().List(topic, new ReferenceCallback<AvailableMinigamesResponseData?>(list, reply =>
        {
            loading.Object.SetActive(false);
            var y = 120f;
            foreach (var game in reply?.AvailableMinigames ?? [])
            {
                if (game.GameId < 0 || list.Entries.Count >= 4) continue;
                var (button, caption) = ShellArt.Button(ShellArt.Centered(card, "Game " + game.GameId, 0, y, 560, 96), game.Game ?? "Practice game", ShellArt.Sun);
                caption.Size = 36;
                var (id, objective) = (game.GameId, game.LearningObjectiveId);
                button.Clicked += () => list.Choose(id, objective);
                list.Entries.Add(button);
                y -= 112;
            }

            if (list.Entries.Count == 0) loading.Object.SetActive(true);
            if (list.Entries.Count == 0) loading.Text = "No practice games yet. Come back soon!";
        }), error =>
        {
            Log.Error("[PracticeGame] " + error);
            loading.Text = "The games can't be reached just now.";
        });
        return list;
    }

    private void Choose(int gameId, int learningObjectiveId)
    {
        if (_starting) return;
        _starting = true;
        new GatewayPracticeList().Details(gameId, learningObjectiveId, new ReferenceCallback<MinigameDetailsResponseData?>(this, details =>
        {
            _starting = false;
            var address = details is null ? null : GameAddress.Check(details.GameUrl, GameAddress.ConfiguredHosts());
            if (details is null || address is null)
            {
                Log.Warning("[PracticeGame] The practice game " + gameId + " has no usable address; it is not played");
                return;
            }

            Close();
            TollardPracticeGames.For(Object.Host).PlayMinigame(address.AbsoluteUri, gameId, details.LearningObjectiveId, details.GameVersionId);
        }), error =>
        {
            _starting = false;
            Log.Error("[PracticeGame] " + error);
        });
    }

    public void Close()
    {
        var close = _onClose;
        _onClose = null;
        Object.Destroy();
        close?.Invoke();
    }

    protected override void Tick()
    {
        if (Keys.Pressed(Key.Escape)) Close();
    }
}

/// <summary>The service's practice game list and details, through the gateway.</summary>
public sealed class GatewayPracticeList
{
    public void List(MinigameTopic topic, ReferenceCallback<AvailableMinigamesResponseData?> done, Action<string> failed) =>
        PlatformConnection.GetAvailableFilteredMinigames(topic, 10, done, failed);

    public void Details(int gameId, int learningObjectiveId, ReferenceCallback<MinigameDetailsResponseData?> done, Action<string> failed) =>
        PlatformConnection.GetMinigameDetails(gameId, learningObjectiveId, done, failed, false);
}
