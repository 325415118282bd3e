using System.Collections;
using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Qel.Villagers;
using Velmora.Engine;

namespace Velmora.Game.App;

/// <summary>
/// A world scene: the town, the academy or the house interior, built from the scene's data, with
/// the local player standing at the arrival point the last scene change named, the camera
/// behind it, and the heads-up display (the progress row with the duzaviz menu, the energy bar,
/// the place's name and the options button). The camp uses the
/// town until it is built.
/// </summary>
internal sealed class BootTownScene : SceneBuilder
{
    private readonly VelmoraScene _scene;

    public BootTownScene(VelmoraScene scene = VelmoraScene.RuvaroDiviVived) => _scene = scene;

    public override IEnumerator? Build(Scene scene)
    {
        var host = scene.Host;
        var world = WorldContent.Of(host);
        var load = world.Load();
        while (load.MoveNext()) yield return null;
        // The villagers' content names conversations and duzaviz species; both are checked with it.
        var duzavizs = Qel.Duzaviz.DuzavizAssetManager.Find()?.World;
        var villagers = Qel.Villagers.VillagerAssets.Of(host).Load(duzavizs is null ? null : id => duzavizs.Content.GetSpeciesDef(id) is not null);
        while (villagers.MoveNext()) yield return null;
        var data = world.Scene(_scene) ?? world.Scene(VelmoraScene.RuvaroDiviVived);

        // The main camera: it takes its place in front of the arriving player and follows from there.
        var camera = new SceneObject("Camera");
        camera.SetActive(false);
        var cam = camera.Add<Camera>();
        cam.Background = data is not null && WorldSceneLoader.TryColour(data.Sky, out var sky) ? sky : Sky;
        cam.Fov = 50;
        cam.Far = 400;
        var follow = camera.Add<Qel.Avatar.CameraFollow>();
        follow.MinZoom = 4;
        follow.MaxZoom = 12;
        follow.PlaceAt = new Vector3(0, 3.6f, -7.2f);
        var shared = camera.Add<Qel.Core.Vorn.SetSharedObject>();
        shared.sharedName = Qel.Avatar.CameraFollow.MainCameraName;
        shared.type = Qel.Core.Vorn.SetSharedObject.ObjectType.LocalGameObject;
        camera.SetActive(true);

        var map = data is not null ? WorldSceneBuilder.Build(data) : null;
        if (data is null) WorldSceneBuilder.Solid(WorldSceneBuilder.Shape("Ground", Primitives.Cube, new Vector3(0, -0.05f, 0), new Vector3(600, 0.1f, 600), Color.FromHex("#7DBE5A")));
        // The booths of the scripted minigames.
        Qel.Velmora.EmbeddedMinigame.ScriptedMinigamePlaces.Build(host, _scene.ToString());
        // The academy's activity stations.
        Qel.Activities.ActivityStations.Build(host, _scene.ToString());
        // The pizza truck of the ingredient hunt.
        Qel.VevodUvez.VevodUvezPlace.Build(_scene);
        // Places that change how the player moves (the frozen pond), from the avatar's own file.
        Qel.Avatar.MovementZones.Build(_scene.ToString());

        // The signed-in player arrives where the door or the map said (the scene's default point
        // otherwise), dressed in what the service's inventory wears; what waits for the local
        // player finds it here. It may land inside the arrival door's trigger, so doors wait a moment.
        Qel.Avatar.LocalPlayerSpawner.RegisterOnLocalPlayerSpawnedOneShot(player =>
        {
            TriggerManager.IgnoreTriggers(30);
            // The service learns the new place at once, so friends see where the player is now.
            VelmoraHeartbeats.ForceSendHeartbeat();
            // The player's hands for snowballs: picked up at a pile with H, thrown with T.
            PlayerPhysicsInteract.AddTo(player.Object);
            // How far the player walks and swims, for the statistics the trophies watch.
            if (player.Object.Get<Qel.Avatar.LocalPlayerStatsChecker>() is null)
                player.Object.Add<Qel.Avatar.LocalPlayerStatsChecker>().AvatarDisplay = player.AvatarDisplay;
        });
        new SceneObject("LocalPlayerSpawner").Add<Qel.Avatar.LocalPlayerSpawner>();

        // The other children in this town scene, from the town game, and the local player's moves to them.
        if (Qel.TownGameBridge.TownGameInterface.IsTownScene(_scene)) Qel.Adventure.TownPresence.Build(_scene);

        // The scene's popup hub: messages, rewards and the options open over the town; the world's
        // windows (the map, an element, the minigame list, the amount chooser) fill theirs.
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        MapDisplay.RegisterFiller(host);
        ChemicalElementPopup.RegisterFiller(host);
        MinigameListController.RegisterFiller(host);
        SelectAmountPopup.RegisterFiller(host);
        MinimapCorner.RegisterFiller(host);
        HomeSchoolSelectionDisplay.RegisterFiller(host);
        Qel.Velmora.UI.ControlsHelp.RegisterFiller(host);
        // The friends window (also on the F key), the players' profiles and the leaderboard.
        BuddyListDisplay.RegisterFiller(host);
        PlayerProfilePopup.RegisterFiller(host);
        LeaderboardDisplay.RegisterFiller(host);
        ParentEmailPopup.RegisterFiller(host);
        // The learning menu (the duzaviz menu's Learning) and the certificates it shows.
        Qel.LearningProgression.LearningMenu.RegisterFiller(host);
        Qel.LearningProgression.CertificatePopup.RegisterFiller(host);
        Qel.LearningProgression.SuggestionPopup.RegisterFiller(host);
        new SceneObject("BuddiesKey").Add<BuddiesKey>();
        PvPInviteDisplay.Build(new SceneObject("PvP invites"));
        Qel.Adventure.InventoryNamePicker.RegisterFillers(host);
        Qel.Adventure.AppearancePopup.RegisterFiller(host);
        // The backpack, the vault, the item window and the shops fill theirs with the local player's inventory.
        Qel.Adventure.BackpackScreen.RegisterFillers(host);
        Qel.Adventure.ItemDetailsPopup.RegisterFillers(host);
        Qel.Adventure.MerchantTradeDisplay.RegisterFiller(host);
        Qel.Duzaviz.FeedDuzavizPopup.RegisterFiller(host);
        // A merchant villager's yes opens the same shop as the stalls, with the stock the villager names.
        MerchantStores.Of(camera.Host).Use(new ShopForMerchants());

        // The villagers at their spots, and the one panel they speak in.
        Qel.Villagers.DialogDisplay.Build(new SceneObject("Dialogue"));
        Qel.Rorezeda.JobRorezedaHost.Register(host);
        Qel.Villagers.VillagerManager.Build(host, _scene, new VillagerBattles());
        // A player new to the academy is led through its first-time tutorial.
        var tutorial = AcademyTutorialScene.Build(host, _scene);
        while (tutorial.MoveNext()) yield return null;

        // The way into a battle until wild duzavizs and trainers are out in the world.
        var battleSeam = new SceneObject("Battle seam");
        Qel.Duzaviz.Battle.TownBattleButton.Build(battleSeam);

        // The way to the web minigames and the pond's challenge until the arcade and the pond offer them.
        var gamesSeam = new SceneObject("Games seam");
        Qel.Web.TownGamesMenu.Build(gamesSeam);
        // The quiz show's stage, the spring platform beside its host and the lobby board.
        Qel.Rorezeda.QuizShowTown.Build(host, _scene);

        // The way into the maths camp, shown while the child has a teacher (or a focus of their own) to follow.
        var campSeam = new SceneObject("Camp entrance");
        Qel.Tollard.TollardEntrance.Build(campSeam);

        // The class's board in the academy, in the theme and with the motto its teacher chose.
        if (_scene == VelmoraScene.Academy) Qel.Classroom.ClassroomController.Build(host);

        // The teachers' quests: join a class by its code, play its assignments' steps.
        var questsSeam = new SceneObject("Quests seam");
        Qel.Assignments.QuestsScreen.Build(questsSeam);

        // The local player's duzavizs: loaded from the session, validated once per login and saved on
        // every change, until the avatar's own local player carries them.
        Qel.Duzaviz.DuzavizSetup.AddLocalPlayerDuzavizs();
        if (_scene == VelmoraScene.HouseInteriorScene) HouseDuzavizs();
        // The player's own house: its rooms' furniture, loaded and saved with the service, stands in the room.
        if (_scene == VelmoraScene.HouseInteriorScene) Qel.Adventure.House.HouseInteriorController.Build(new SceneObject("House"));
        // The yard: the same house seen from outside, at the garden's middle.
        if (_scene == VelmoraScene.HouseScene) Qel.Adventure.House.HouseYardController.Build(new SceneObject("House yard"));
        // The scene's wild places: difficulty zones, wild duzavizs' dens, world eggs and nests.
        var wild = WildWorld.Build(_scene);
        while (wild.MoveNext()) yield return null;
        // The heads-up area: the energy bar, and the practice button that asks a recharge question.
        var energy = new SceneObject("EnergyDisplay");
        energy.Add<Qel.Adventure.EnergyDisplay>();

        // The progress row: the level and its bar, the daily missions and trophies buttons, and the
        // duzaviz menu at its right end (its Map button opens the map window).
        var progressObject = new SceneObject("ProgressHud");
        var progress = Qel.Adventure.ProgressHud.Build(progressObject);
        var menu = Qel.Duzaviz.DuzavizMenu.Build(progress.MenuSlot!);

        // The caption and the options button are laid out in the interface's reference space, so
        // they grow and shrink with the window like every other screen.
        var hud = Qel.App.ShellArt.Root(new SceneObject("TownHud"), "TownCanvas", 0);
        // Its parts sit at the edges, so it follows the window's height: at the smallest window the
        // button is still a big target, and the caption keeps its size relative to the view.
        hud.ScaleRule = Velmora.Engine.UI.UiScaleRule.Blend;
        hud.WidthHeightBlend = 1;
        var size = hud.Object.Add<Qel.Velmora.UI.UiSizeScale>();
        size.SmallestTarget = 64;
        size.ContentSize = new Vector2(640, 400);
        var banner = Qel.App.ShellArt.BottomCentered(hud.Object, "Caption", 28, 460, 112);
        // Opaque, in the slate a see-through navy showed over the plaza's sand: the words read the same
        // over anything behind, and the view under the card is never drawn.
        Qel.App.ShellArt.Card(banner, Color.FromHex("#495056"), new Color(0.08f, 0.12f, 0.22f, 0f), 0, shadow: false).HitTarget = false;
        var title = Qel.App.ShellArt.Text(banner, data?.Title ?? "Velmora", 48, Color.FromHex("#FFF4D6"));
        title.Object.Get<Velmora.Engine.UI.UiRect>()!.Insets(0, 0, 0, 38);
        var caption = banner.Add<ZoneCaption>();
        caption.Title = title;
        caption.Home = title.Text;
        if (_scene == VelmoraScene.HouseInteriorScene) HouseVisitCaption.Build(banner, name => caption.Home = title.Text = name);
        progress.Below = OptionsButton(hud.Object);
        CoinsDisplay(hud.Object);
        Subtitles(banner);
        // The player's own row in the bottom-left corner: the emotes menu and the ride button.
        var emotes = Qel.Avatar.EmotesPanel.Build(hud.Object);
        // The menu's emote button opens the same panel as its corner button.
        menu.OpenEmotes = emotes.OpenClose;
        var ride = Qel.Avatar.RideButton.Build(hud.Object);
        banner.Add<CaptionClearOfCorner>().Corner = ride.Object.Get<Velmora.Engine.UI.UiRect>();
        Qel.Avatar.PotionEffectIndicator.Build(hud.Object);
        // The corner map: the area, the player and its places; a tap opens it large.
        var minimap = MinimapCorner.Build(hud.Object, map);

        // The heads-up display's switches: the whole row, the top-left group (the place's caption
        // and the row's level, missions and trophies, which the academy's tutorial keeps out of a
        // new child's way) and the energy and level display, each hidden while any owner holds a token.
        var adventure = new SceneObject("AdventureHUD").Add<AdventureHUD>();
        adventure.MenuRow = progressObject;
        adventure.TopLeftHud = [banner, .. progress.ProgressSlots];
        adventure.PlayerLevelHud = energy;
        adventure.Minimap = minimap?.Object;
        // A big window steps the whole display out rather than cutting across its buttons.
        // Of the games seam only its button's canvas: its open card stays under the windows it opens.
        var gamesButton = gamesSeam.FindInChildren<Velmora.Engine.UI.UiRoot>(includeInactive: true)?.Object ?? gamesSeam;
        var campButton = campSeam.FindInChildren<Velmora.Engine.UI.UiRoot>(includeInactive: true)?.Object ?? campSeam;
        adventure.Object.Add<Qel.Overworld.HudClearOfWindows>().Parts.AddRange([hud.Object, progressObject, energy, battleSeam, gamesButton, campButton]);
        // The quests' button likewise (its first canvas; the card is the second).
        if (questsSeam.FindInChildren<Velmora.Engine.UI.UiRoot>(includeInactive: true)?.Object is { } questsButton) adventure.Object.Get<Qel.Overworld.HudClearOfWindows>()!.Parts.Add(questsButton);
    }

    // One square stands in for the town, the academy and the camp, so the line under the title
    // follows the game mode (and changes by itself when school starts or ends).
    private static void Subtitles(SceneObject banner)
    {
        var rules = new SceneObject("Subtitle rules", banner);
        rules.SetActive(false);
        var set = rules.Add<Qel.Rendering.GameModeSpecificGameObjects>();
        Add("Numbers, creatures and a town to explore", new() { _visibleInTown = true });
        Add("School time: lessons at the academy", new() { _visibleInSchoolDuringSchoolHours = true });
        Add("School's out: explore the academy", new() { _visibleInSchoolAfterSchoolHours = true });
        Add("Maths camp: practise, play and explore", new() { _visibleInTollard = true });
        rules.SetActive(true);

        void Add(string text, Qel.Rendering.GameModeSpecificGameObjects.GameModeCondition condition)
        {
            var subtitle = Qel.App.ShellArt.Text(banner, text, 22, Color.FromHex("#CFE0F5"));
            subtitle.Object.Name = "Subtitle";
            subtitle.Object.Get<Velmora.Engine.UI.UiRect>()!.Insets(0, 66, 0, 10);
            set._gameObjectConditions.Add(new(subtitle.Object, condition));
        }
    }

    /// <summary>
    /// The way to the options (sound, music, read aloud, full screen, sign out) until the town's
    /// heads-up display arrives: a big button in the top right corner, and the Escape key.
    /// </summary>
    private static Velmora.Engine.UI.UiRect OptionsButton(SceneObject canvas)
    {
        var box = new SceneObject("OptionsButton", canvas);
        var rect = box.Add<Velmora.Engine.UI.UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.Offset = new Vector3(-20, -20, 0);
        rect.ExtraSize = new Vector2(170, 64);
        var (button, caption) = Qel.App.ShellArt.Button(box, "Options", Qel.App.ShellArt.Night);
        caption.Size = 28;
        button.Clicked += OpenOptions;
        box.Add<OptionsKey>();
        return rect;
    }

    /// <summary>The player's coins on the left of the screen, below the games button.</summary>
    private static void CoinsDisplay(SceneObject canvas)
    {
        var box = new SceneObject("Coins", canvas);
        var rect = box.Add<Velmora.Engine.UI.UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.Offset = new Vector3(24, -376, 0);
        rect.ExtraSize = new Vector2(190, 64);
        Qel.App.ShellArt.Card(box, Color.FromHex("#FFF4D6"), Color.FromHex("#E0A82E"), 4, 20).HitTarget = false;
        var coin = Qel.App.ShellArt.Centered(box, "Coin", -60, 0, 40, 40).Add<Velmora.Engine.UI.UiImage>();
        coin.Sprite = Qel.App.ShellArt.DotOf(box.Host);
        coin.Color = Color.FromHex("#F5C542");
        var amount = Qel.App.ShellArt.Text(Qel.App.ShellArt.Centered(box, "Amount", 24, 0, 120, 50), "0", 30, Color.FromHex("#1E2A44"));
        amount.Object.Name = "Coins amount";
        box.Add<Qel.Avatar.LocalPlayerCoinsDisplay>().CoinsText = amount;
    }

    private static void OpenOptions()
    {
        if (!Qel.Velmora.UI.PopupManager.IsShowing) Qel.Velmora.UI.PopupManager.ShowOptionsPopup(null, launchFromMouse: false);
    }

    /// <summary>
    /// Lifts the place's caption above the bottom-left row of buttons when the window is too narrow for
    /// the two side by side (800 x 600), so the Ride button never stands over the caption's words.
    /// </summary>
    private sealed class CaptionClearOfCorner : Component
    {
        // The caption's usual bottom, and the room left beside and above the row, in the canvas's units.
        private const float Low = 28, Gap = 12;

        public Velmora.Engine.UI.UiRect? Corner { get; set; }

        protected override void LateTick()
        {
            if (Object.Get<Velmora.Engine.UI.UiRect>() is not { } rect || Corner is not { } corner) return;
            // The canvas's scale, from the caption's own width on the screen.
            var scale = rect.ExtraSize.X > 0 ? rect.ScreenRect.W / rect.ExtraSize.X : 1;
            var beside = !corner.Object.IsActiveInTree || rect.ScreenRect.X >= corner.ScreenRect.Max.X + Gap * scale;
            var bottom = beside ? Low : corner.Offset.Y + corner.ExtraSize.Y + Gap;
            if (MathF.Abs(rect.Offset.Y - bottom) > 0.01f) rect.Offset = rect.Offset with { Y = bottom };
        }
    }

    /// <summary>Escape opens the options when no window is open.</summary>
    private sealed class OptionsKey : Component
    {
        protected override void Tick()
        {
            if (Keys.Pressed(Key.Escape)) OpenOptions();
        }
    }

    private static readonly Color Sky = Color.FromHex("#8EC5EC");

    /// <summary>The player's duzavizs stand about the house's room, round the rug, facing the door.</summary>
    private static void HouseDuzavizs()
    {
        var room = new SceneObject("House duzavizs");
        room.SetActive(false);
        var spots = new List<Xform>();
        foreach (var (x, z) in new[] { (-2f, 1.6f), (2f, 1.6f), (3.6f, -1f), (-3.6f, -1f), (0f, 3.2f) })
        {
            var spot = new SceneObject("Duzaviz spot", room);
            spot.Xform.Position = new Vector3(x, 0.04f, z);
            spot.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            spots.Add(spot.Xform);
        }

        room.Add<Qel.Duzaviz.DuzavizHouseSetup>().DuzavizSpots = spots;
        room.SetActive(true);
    }
}

/// <summary>The shop window behind every merchant villager: the villager's stock is a merchant of the merchant table.</summary>
internal sealed class ShopForMerchants : IMerchantStore
{
    public void ShowStoreDisplay(Villager merchant, string stock, Action onClosed) => Qel.Velmora.UI.PopupManager.Of(merchant.Object.Host)?.ShowMerchantShop(stock, onClosed);
}
