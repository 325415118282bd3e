using System.Globalization;
using System.Numerics;
using Qel;
using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Minigame;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>
/// The arcade: a row of cabinets, each showing one of the minigames the service offers. A cabinet
/// stays switched off until it has its minigame ("Coming Soon" otherwise); using it shows the
/// service's details with Play and Cancel, and Play starts the minigame.
/// </summary>
public sealed class ArcadeController : Component
{
    public List<ArcadeCabinet> Cabinets { get; } = [];

    protected override void Started() =>
        PlatformConnection.GatewayOf(Object.Host).GetAvailableMinigames(new ReferenceCallback<AvailableMinigamesResponseData?>(this, Fill), e => Log.Error("[Arcade] " + e));

    /// <summary>Gives cabinet i the i-th minigame; an empty place (-1) leaves its cabinet as it is.</summary>
    public void Fill(AvailableMinigamesResponseData? reply)
    {
        var games = reply?.AvailableMinigames ?? [];
        for (var i = 0; i < games.Length && i < Cabinets.Count; i++)
            if (games[i] is { GameId: not -1 } g) Cabinets[i].Init(g);
    }
}

/// <summary>One cabinet of the arcade (a blocking interaction).</summary>
public sealed class ArcadeCabinet : BlockingInteraction
{
    public const string ComingSoon = "Coming Soon";

    public int GameId { get; private set; } = -1;

    public int LearningObjectiveId { get; private set; } = -1;

    public string Title { get; private set; } = ComingSoon;

    public bool InAcademy { get; set; }

    public WorldLabel? TitleLabel { get; set; }

    protected override void Created()
    {
        base.Created();
        IsDisabled = true;
    }

    /// <summary>A minigame without a title, id or picture leaves the cabinet "Coming Soon" and off.</summary>
    public void Init(AvailableMinigameData? game)
    {
        if (game is null || string.IsNullOrEmpty(game.Game) || game.GameId == -1 || string.IsNullOrEmpty(game.ImageUrl))
        {
            SetTitle(ComingSoon);
            IsDisabled = true;
            return;
        }
        GameId = game.GameId;
        LearningObjectiveId = game.LearningObjectiveId;
        SetTitle(game.Game);
        IsDisabled = false;
    }

    /// <summary>How near the child comes before a cabinet's title shows, in metres.</summary>
    public const float TitleDistance = 14;

    /// <summary>Whether the title shows now: the cabinet's screen faces the camera and the child is near.</summary>
    public bool TitleShown => TitleLabel is { IsEnabled: true };

    // A row of cabinets seen from its side would put their titles on top of one another: a title
    // shows only while the child can see its cabinet's screen (it faces the camera, within about
    // fifty degrees) and stands near enough to want to play.
    protected override void LateTick()
    {
        base.LateTick();
        if (TitleLabel is null) return;
        var shown = false;
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        if (Camera.Main is { } cam && player is not null && Vector3.Distance(player.Xform.Position, Xform.Position) < TitleDistance)
        {
            var toCamera = cam.Xform.Position - Xform.Position;
            toCamera.Y = 0;
            var front = Xform.Forward;
            front.Y = 0;
            shown = toCamera.LengthSquared() > 0.0001f && front.LengthSquared() > 0 && Vector3.Dot(Vector3.Normalize(front), Vector3.Normalize(toCamera)) > 0.64f;
        }
        TitleLabel.IsEnabled = shown;
    }

    private void SetTitle(string title)
    {
        Title = title;
        if (TitleLabel is not null) TitleLabel.Text = title;
    }

    protected override void OnInteract()
    {
        base.OnInteract();
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).MinigameDetailsStart(GameId);
        MinigameOffer.Show(GameId, LearningObjectiveId, true, InAcademy, this, played =>
        {
            Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).MinigameDetailsEnd(GameId, played);
            InteractionComplete();
        });
    }

    public static ArcadeController Build(string name, Vector3 at, Quaternion yaw, Color colour, bool inAcademy)
    {
        var root = new SceneObject(name);
        root.Xform.Position = at;
        root.Xform.Rotation = yaw;
        var controller = root.Add<ArcadeController>();
        Color[] faces = [Color.FromHex("#FF7A8A"), Color.FromHex("#6CC3FF"), Color.FromHex("#FFD166"), Color.FromHex("#8BE08B")];
        for (var i = 0; i < faces.Length; i++)
        {
            var o = new SceneObject("Cabinet " + (i + 1), root);
            o.Xform.LocalPosition = new Vector3((i - 1.5f) * 2.4f, 0, 0);
            WorldSceneBuilder.Solid(WorldSceneBuilder.Local(o, "Cabinet body", Primitives.Cube, new Vector3(0, 1.1f, 0), new Vector3(1.6f, 2.2f, 1.1f), colour));
            WorldSceneBuilder.Local(o, "Screen", Primitives.Cube, new Vector3(0, 1.5f, 0.56f), new Vector3(1.2f, 0.8f, 0.04f), faces[i]);
            WorldSceneBuilder.Local(o, "Buttons", Primitives.Cube, new Vector3(0, 0.95f, 0.62f), new Vector3(1.3f, 0.12f, 0.3f), Color.FromHex("#2B2D42"));
            var trigger = o.Add<global::Velmora.Engine.Physics.BoxShape>();
            trigger.TriggerOnly = true;
            trigger.Center = new Vector3(0, 1, 1.4f);
            trigger.Size = new Vector3(2, 2, 2.2f);
            var cabinet = o.Add<ArcadeCabinet>();
            cabinet.InAcademy = inAcademy;
            cabinet.Indicator = SoccerField.Indicator(o, "E: play");
            var title = new SceneObject("Title", o);
            // The line stands just over the cabinet's top, in front of it: any higher and it runs
            // under the heads-up display's top row, which hides a line it covers.
            title.Xform.LocalPosition = new Vector3(0, 1.7f, 0.6f);
            cabinet.TitleLabel = title.Add<WorldLabel>();
            cabinet.TitleLabel.Text = ComingSoon;
            cabinet.TitleLabel.Plate = SoccerField.HintPlate;
            cabinet.TitleLabel.Size = 22;
            // A title must be read: it steps aside from the child's own tag rather than hiding under it.
            cabinet.TitleLabel.StepsOverNameTags = true;

            controller.Cabinets.Add(cabinet);
        }
        MinigameStation.Build(root, new Vector3(-6.5f, 0, 1.5f), MinigameTopic.Math, Color.FromHex("#FFD166"));
        MinigameStation.Build(root, new Vector3(6.5f, 0, 1.5f), MinigameTopic.Science, Color.FromHex("#8BE08B"));
        return controller;
    }
}

/// <summary>
/// The play offer shared by the cabinets and the minigame lists: the service's details in a popup
/// with Play and Cancel. The game's address is checked first (only http or https on one of the
/// configured game hosts); Play starts it in the web minigame mode.
/// </summary>
public static class MinigameOffer
{
    public static void Show(int gameId, int learningObjectiveId, bool usePublicPlayer, bool inAcademy, Component owner, Action<bool> onComplete)
    {
        var done = false;
        void Complete(bool played)
        {
            if (done) return;
            done = true;
            onComplete(played);
        }
        PlatformConnection.GetMinigameDetails(gameId, learningObjectiveId, new ReferenceCallback<MinigameDetailsResponseData?>(owner, details =>
        {
            if (details is null || GameAddress.Check(details.GameUrl, GameAddress.ConfiguredHosts()) is null)
            {
                Log.Warning("[Arcade] The minigame " + gameId + " has no usable address; it is not offered");
                Complete(false);
                return;
            }
            PopupManager.ShowMinigamePopup(details.Text ?? "Minigame", details.Description ?? "", details.ImageUrl, () =>
            {
                Play(gameId, learningObjectiveId, inAcademy, details.GameplayTimeMins);
                Complete(true);
            }, () => Complete(false), false);
        }), e =>
        {
            Log.Error("[Arcade] " + e);
            Complete(false);
        }, usePublicPlayer);
    }

    // The session's web activities play it full screen (the academy's context in the academy, the
    // arcade's elsewhere); without them (no session yet) nothing starts and the reason is logged.
    private static void Play(int gameId, int learningObjectiveId, bool inAcademy, string? expectedPlayMins)
    {
        var context = inAcademy ? Qel.Zentrel.Models.ActivityContext.academy : Qel.Zentrel.Models.ActivityContext.arcade;
        if (WebActivities.Find() is not { } web)
        {
            Log.Warning("[Arcade] No web activities in this run; the minigame " + gameId + " is not started");
            return;
        }
        web.PlayMinigameThroughAssignment(gameId, context, expectedPlayMins, false, learningObjectiveId);
    }
}

/// <summary>
/// Checks a game address from service data before anything opens it: an absolute http or https
/// address whose host is one of the configured game hosts; anything else is refused.
/// </summary>
public static class GameAddress
{
    /// <summary>The hosts games may come from: the service's own host.</summary>
    public static IReadOnlyList<string> ConfiguredHosts() =>
        Uri.TryCreate(PlatformConnection.AuthenticationHost, UriKind.Absolute, out var host) ? [host.Host] : [];

    public static Uri? Check(string? address, IReadOnlyList<string> hosts)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (!string.IsNullOrEmpty(uri.UserInfo)) return null;
        return hosts.Any(h => string.Equals(h, uri.Host, StringComparison.OrdinalIgnoreCase)) ? uri : null;
    }

    /// <summary>
    /// Moves an address from the production game host to the staging one, touching the host only
    /// (a path or query that happens to contain the production name stays as it is).
    /// </summary>
    public static Uri RewriteHost(Uri address, string productionHost, string stagingHost)
    {
        if (!string.Equals(address.Host, productionHost, StringComparison.OrdinalIgnoreCase)) return address;
        return new UriBuilder(address) { Host = stagingHost }.Uri;
    }
}

/// <summary>A minigame station: using it opens the list of its topic's games ("Math Games").</summary>
public sealed class MinigameStation : BlockingInteraction
{
    public MinigameTopic Topic { get; set; } = MinigameTopic.Math;

    /// <summary>The list's title for a topic: "Math Games", "Science Games", "Fluency Games".</summary>
    public static string Title(MinigameTopic topic) => (topic == MinigameTopic.Math_Science ? MinigameTopic.Math : topic) + " Games";

    protected override void OnInteract()
    {
        base.OnInteract();
        PopupManager.Of(Object.Host)?.ShowMinigameList(Title(Topic), Topic, InteractionComplete, launchFromMouse: false);
    }

    public static MinigameStation Build(SceneObject parent, Vector3 local, MinigameTopic topic, Color colour)
    {
        var post = SoccerField.Post(parent, Title(topic) + " station", local, colour);
        var station = post.Add<MinigameStation>();
        station.Topic = topic;
        station.Indicator = SoccerField.Indicator(post, "E: " + Title(topic));
        return station;
    }
}

/// <summary>The list window of a topic's minigames: one big button per game; a click offers it.</summary>
public sealed class MinigameListController : Component
{
    public const string Kind = "MinigameListPopup";

    private bool _offerOpen;

    public List<UiButton> Entries { get; } = [];

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<MinigameListWindow>(Kind, (seam, window) =>
    {
        if (seam.ContentArea is not { } area) return;
        var (topic, count) = (window.Topic, window.Count);
        var o = new SceneObject("Minigames", area);
        o.Add<UiRect>().Stretch();
        o.Add<MinigameListController>().Init(topic, count);
    });

    public void Init(MinigameTopic topic, int count)
    {
        var loading = ShellArt.Text(ShellArt.Centered(Object, "Loading", 0, 0, 600, 60), "Loading games...", 28, UiTheme.Current.Ink);
        PlatformConnection.GatewayOf(Object.Host).GetAvailableFilteredMinigames(topic, count, new ReferenceCallback<AvailableMinigamesResponseData?>(this, reply =>
        {
            loading.Object.SetActive(false);
            var y = 170f;
            foreach (var g in reply?.AvailableMinigames ?? [])
            {
                if (g.GameId == -1) continue;
                var box = ShellArt.Centered(Object, "Game " + g.GameId, 0, y, 600, 68);
                var (button, caption) = ShellArt.Button(box, g.Game ?? "Minigame", UiTheme.Current.Sea);
                caption.Size = 26;
                button.Clicked += () => Offer(g, topic);
                Entries.Add(button);
                y -= 84;
            }
            if (Entries.Count == 0) ShellArt.Text(ShellArt.Centered(Object, "None", 0, 0, 600, 60), "No games here yet. Come back soon!", 28, UiTheme.Current.Ink);
        }), e => Log.Error("[Minigames] " + e));
    }

    private void Offer(AvailableMinigameData g, MinigameTopic topic)
    {
        if (_offerOpen) return;
        _offerOpen = true;
        MinigameOffer.Show(g.GameId, g.LearningObjectiveId, topic != MinigameTopic.Fluency, LoadingManager.Of(Object.Host).ActiveScene == VelmoraScene.Academy, this, _ => _offerOpen = false);
    }
}

/// <summary>Chooses a whole number between two bounds with big up and down buttons (or the arrow keys).</summary>
public sealed class SelectAmountPopup : Component
{
    public const string Kind = "SelectAmountPopup";

    private uint _min;
    private uint _max;
    private Action<uint>? _onConfirm;
    private UiLabel? _amountText;
    private UiButton? _up;
    private UiButton? _down;

    public uint Amount { get; private set; }

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<SelectAmountWindow>(Kind, (seam, window) =>
    {
        if (seam.ContentArea is not { } area) return;
        var (min, max, confirm) = (window.Min, window.Max, window.OnConfirm);
        var o = new SceneObject("Amount", area);
        o.Add<UiRect>().Stretch();
        o.Add<SelectAmountPopup>().Show(min, max, confirm, () => seam.Object.Get<Popup>()?.Dismiss());
    });

    private Action? _close;

    public void Show(uint min, uint max, Action<uint>? onConfirm, Action? close)
    {
        _min = min;
        _max = Math.Max(min, max);
        Amount = Math.Clamp(1u, _min, _max);
        _onConfirm = onConfirm;
        _close = close;
        var theme = UiTheme.Current;
        _amountText = ShellArt.Text(ShellArt.Centered(Object, "Amount text", 0, 60, 200, 120), "", 96, theme.Ink);
        _down = ShellArt.Button(ShellArt.Centered(Object, "Down", -220, 60, 120, 120), "-", theme.Berry).Button;
        _down.Clicked += DecreaseAmount;
        _up = ShellArt.Button(ShellArt.Centered(Object, "Up", 220, 60, 120, 120), "+", theme.Leaf).Button;
        _up.Clicked += IncreaseAmount;
        ShellArt.Button(ShellArt.Centered(Object, "Confirm", 130, -140, 220, 80), "OK", theme.Sea).Button.Clicked += OnConfirmButton;
        ShellArt.Button(ShellArt.Centered(Object, "Cancel", -130, -140, 220, 80), "Cancel", theme.Shade).Button.Clicked += OnCancelButton;
        Refresh();
    }

    protected override void Tick()
    {
        if (Keys.Pressed(Key.Up)) IncreaseAmount();
        if (Keys.Pressed(Key.Down)) DecreaseAmount();
    }

    public void IncreaseAmount()
    {
        if (Amount < _max) Amount++;
        Refresh();
    }

    public void DecreaseAmount()
    {
        if (Amount > _min) Amount--;
        Refresh();
    }

    public void OnConfirmButton()
    {
        var confirm = _onConfirm;
        _onConfirm = null;
        confirm?.Invoke(Amount);
        _close?.Invoke();
    }

    public void OnCancelButton()
    {
        _onConfirm = null;
        _close?.Invoke();
    }

    public bool CanIncrease => Amount < _max;

    public bool CanDecrease => _min < Amount;

    private void Refresh()
    {
        if (_amountText is not null) _amountText.Text = Amount.ToString(CultureInfo.InvariantCulture);
        if (_up is not null) _up.Interactable = CanIncrease;
        if (_down is not null) _down.Interactable = CanDecrease;
    }
}
