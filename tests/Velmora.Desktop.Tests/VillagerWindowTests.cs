using Qel.Adventure;
using Qel.App;
using Qel.Audio;
using Qel.Duzaviz.Battle;
using Qel.Villagers;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A child meets the town's battler in a real window, every step a real key or click through the
/// window system: walks up to the villager, talks with E, has the line read aloud by the local
/// service's speech (the spoken audio plays and the mixer gives way to it), says yes to the
/// challenge, is taken into the battle against the villager's own squad, where the child's avatar and
/// the battler stand behind their duzavizs, runs from it (the child's avatar turns and walks off with
/// its duzaviz before the summary), and back in the town hears the battler talk about it before it is
/// ready to battle again.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class VillagerWindowTests : WorldWalkTest
{
    public VillagerWindowTests()
        : base("villagers")
    {
    }

    [Fact]
    public void A_child_walks_to_the_battler_talks_hears_the_line_and_accepts_the_challenge_into_a_battle()
    {
        var host = SignInToTown("villagerfan", "chattyfox3141", "villagers");
        Until(() => TownBattleButton.LocalPlayerCollection() is { } c && c.GetSquadSize() > 0 || GiveStarter(), "the player's duzavizs");
        var manager = VillagerManager.Find()!;
        var battler = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is JobBattler)!;
        var talk = battler.Object.Get<InteractionConversation>()!;
        var townLook = Qel.Avatar.LocalPlayer.GetSharedObject()!.Object.Get<AvatarDisplay>()!.Look!;
        var battlerLook = battler.Object.Get<AvatarDisplay>()!.Look!;
        Shot("1-town-with-villagers");

        // Up to the battler: across the square to its side, then towards it until its marker shows.
        WalkTo(x: battler.Object.Xform.Position.X, what: "the battler's side of the square");
        Hold(Up, () => talk.IsLocalPlayerInRange, "the battler's talking range");
        Assert.True(talk.Indicator!.IsActive, "No marker shows over the battler in range.");
        Shot("2-next-to-the-battler");
        Tap(E);
        var display = DialogDisplay.Of(Host!)!;
        // The E that starts the talk does not also skip the first line's typing.
        Assert.True(display.IsOpen && display.IsTyping && display.ShownText.Length < display.Text.Length, "The first line did not type out: \"" + display.ShownText + "\".");
        Until(() => display.IsOpen && !display.IsTyping, "the battler's first line typed out");
        Assert.Equal(battler.Name, display.NameLabel!.Text);
        Assert.False(talk.Indicator.IsActive, "The talk marker stays up while the villager talks.");
        Assert.True(display.Text.Length > 0 && display.ShownText == display.Text, "The line shows \"" + display.ShownText + "\" of \"" + display.Text + "\".");
        Shot("3-the-battler-talks");

        // The speech button reads the line aloud: the service speaks it, the clip plays, the mixer ducks.
        var speech = display.Speech!;
        RealClick("Speech button");
        var audio = speech.Audio!;
        Until(() => audio.Player!.IsPlaying, "the spoken line playing");
        Until(() => Qel.Core.Vorn.SharedValueManager.GetSharedValue<bool?>(AudioManager.cTEXT_TO_SPEECH_ACTIVE_SHARED) == true, "the mixer told that speech plays");
        Until(() => host.Audio.Mixer.Current.Name == AudioManager.cTEXT_TO_SPEECH_SNAPSHOT_NAME, "the mixer's speech snapshot");
        Assert.Equal(1, speech.Requests);
        Shot("4-the-line-read-aloud");

        // The same line in Spanish, typed anew and read aloud in Spanish; then back to English.
        var english = display.Text;
        RealClick("Language");
        Until(() => display.DisplayedLanguage == Qel.Zentrel.Client.Language.es_US && !display.IsTyping, "the line in Spanish");
        Assert.NotEqual(english, display.Text);
        RealClick("Speech button");
        Until(() => speech.Requests == 2 && speech.HeldUrl is not null && audio.Player!.IsPlaying, "the Spanish line playing");
        Assert.Equal(Velmora.LocalService.Speech.SpeechSynthesizer.ClipName(Velmora.LocalService.Speech.SpeechSynthesizer.VoiceFor("es-ES", "es"), display.Text), Path.GetFileName(speech.HeldUrl));
        Shot("4b-the-line-in-spanish");
        RealClick("Language");
        Until(() => display.Text == english && !display.IsTyping, "the line in English again");

        // On to the question, then yes.
        for (var i = 0; i < 6 && !display.PromptRoot!.IsActive; i++)
        {
            Until(() => !display.IsTyping, "a line typed out");
            if (display.ContinueRoot!.IsActive) RealClick("Next");
            Paced(10);
        }
        Until(() => display.PromptRoot!.IsActive && !display.IsTyping, "the challenge's question");
        Assert.True(display.Panel!.IsActive && Named("Yes").Get<Velmora.Engine.UI.UiRect>()!.ScreenRect.H >= 48, "The answer buttons are smaller than 48 px.");
        Shot("5-the-challenge");
        RealClick("Yes");
        Until(() => display.ContinueRoot!.IsActive && !display.IsTyping, "the battler's answer to the yes");
        Shot("6-lets-battle");
        RealClick("Next");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.CombatSummerForestScene && !LoadingScreen.Instance!.IsAnyVisible
            && host.Scenes.FindAll<BattleManager>().FirstOrDefault()?.Hud is not null, "the battle against the battler");
        var launcher = host.Scenes.FindAll<BattleManager>().Single();
        Assert.False(launcher.IsWildDuzavizEncounter);
        Assert.Equal(battler.ID, launcher.Trainer.Villager);
        Paced(60);
        // Both trainers stand in the arena: the child dressed as in the town, the battler in its own look.
        var arena = host.Scenes.FindAll<BattleArena>().Single();
        // The camera's sweep over the arena is over, so its battle view is what is looked at (a busy
        // machine's frames caught the sweep at another point each time).
        Until(() => arena.Intro.IntroComplete, "the arena's intro over");
        var camera = Camera.Main!;
        foreach (var (side, who) in new[] { (0, "the child"), (1, "the battler") })
        {
            var trainer = arena.Trainers[side];
            Assert.True(trainer is { Avatar.IsReady: true }, who + " does not stand in the arena.");
            // The head (a child's stands about 1.4 high) is in the picture and under no side's card.
            var at = camera.WorldToScreen(trainer!.Object.Xform.Position + new System.Numerics.Vector3(0, 1.4f, 0));
            Assert.True(at is { Z: > 0, X: > 0 and < 1280, Y: > 0 and < 720 }, who + " stands out of the picture, at " + at + ".");
            var covering = launcher.Hud!.Displays.Where(d => d.Object.IsActive && d.Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect.Contains(new System.Numerics.Vector2(at.X, at.Y)));
            Assert.True(!covering.Any(), who + "'s head at " + at + " is under a side's card.");
        }
        var child = arena.Trainers[0]!;
        Assert.Equal(Clothes(townLook), Clothes(child.Object.Get<AvatarDisplay>()!.Look!));
        Assert.Equal(Clothes(battlerLook), Clothes(arena.Trainers[1]!.Object.Get<AvatarDisplay>()!.Look!));
        Assert.False(child.Object.Get<AvatarDisplay>()!.Look!.IsAdult);
        // The round has started: both are glad, and their faces show it (the kit's starry eyes).
        Until(() => arena.Trainers.All(t => t!.Object.Get<AvatarDisplay>()!.Look!.Eyes?.Model == "stars"), "both trainers' glad faces");
        Shot("7-the-battle");

        // The child runs from this one (the battle's run is the quick way out); back in the town the
        // battler talks about how it went straight away.
        var hud = launcher.Hud!;
        Until(() => hud.ActionPanel.Widgets.Any(w => w.Caption.Text == "Run" && w.ClickEnabled) && !hud.ActionPanel.Widgets.Any(w => w.IsAnimating)
            && !Qel.Velmora.UI.PopupManager.IsShowing, "the Run button");
        RealClickAt(hud.ActionPanel.Widgets.First(w => w.Caption.Text == "Run").Button.Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect.Center);
        Until(() => Qel.Velmora.UI.PopupManager.IsShowing, "the question whether to run");
        Paced(30);
        RealClick("Affirmative");
        // The child's avatar turns its back on the battler and walks off beside its duzaviz; the
        // summary waits until they are there.
        var from = arena.Sides[0].Object.Xform.TransformPoint(BattleArena.TrainerPlace);
        Until(() => child.IsWalkingAway && Vector3Distance(child.Object.Xform.Position, from) > 0.6f, "the child walking away");
        Assert.False(hud.Summary.Object.IsActive, "The summary covers the walk away.");
        Shot("7b-walking-away");
        Until(() => hud.Summary.Object.IsActive, "the battle's summary");
        Assert.True(child.RanAway && !child.IsWalkingAway);
        Assert.InRange(Vector3Distance(child.Object.Xform.Position, from), TrainerReactionController.RunAwayDistance - 0.05f, TrainerReactionController.RunAwayDistance + 0.05f);
        Paced(60);
        Shot("8-the-summary");
        RealClickAt(hud.Summary.ContinueButton!.Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect.Center);
        Until(() => Ready(VelmoraScene.RuvaroDiviVived) && DialogDisplay.Of(Host!) is { IsOpen: true, IsTyping: false }, "the battler talking after the battle");
        var after = DialogDisplay.Of(Host!)!;
        var back = VillagerManager.Find()!.GetVillagerById(battler.ID)!;
        Assert.IsAssignableFrom<JobFormerBattler>(back.CurrentJob);
        Assert.Equal(launcher.PlayerWonLastBattle, back.CurrentJob is JobVictoriousBattler);
        Assert.Equal(back.Name, after.NameLabel!.Text);
        Shot("9-the-battler-after-the-battle");
        while (after.IsOpen)
        {
            RealClick("Next");
            Paced(20);
        }
        Until(() => back.CurrentJob is JobBattler, "the battler ready to battle again");
    }

    [Fact]
    public void A_child_beats_the_battler_and_the_reward_windows_state_every_coin_the_service_adds()
    {
        var host = SignInToTown("champion", "brave-lynx-2718", "villagers", webViews: true);
        // Three strong duzavizs, so this is a battle a child wins with a few taps.
        Until(() => StrongSquad(), "the player's strong duzavizs");
        var manager = VillagerManager.Find()!;
        var battler = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is JobBattler)!;
        var talk = battler.Object.Get<InteractionConversation>()!;
        var account = Service.Store.FindAccountByUsername("champion")!;

        WalkTo(x: battler.Object.Xform.Position.X, what: "the battler's side of the square");
        Hold(Up, () => talk.IsLocalPlayerInRange, "the battler's talking range");
        Tap(E);
        var display = DialogDisplay.Of(Host!)!;
        for (var i = 0; i < 8 && !(display.PromptRoot!.IsActive && !display.IsTyping); i++)
        {
            Until(() => !display.IsTyping, "a line typed out");
            if (display.ContinueRoot!.IsActive) RealClick("Next");
            Paced(10);
        }
        Until(() => display.PromptRoot!.IsActive && !display.IsTyping, "the challenge's question");
        RealClick("Yes");
        Until(() => display.ContinueRoot!.IsActive && !display.IsTyping, "the battler's answer to the yes");
        RealClick("Next");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.CombatSummerForestScene && !LoadingScreen.Instance!.IsAnyVisible
            && host.Scenes.FindAll<BattleManager>().FirstOrDefault()?.Hud is not null, "the battle against the battler");
        var launcher = host.Scenes.FindAll<BattleManager>().Single();
        Assert.Equal("YOU WON!", PlayTheBattle(launcher, TimeSpan.FromMinutes(4)));
        Shot("10-won-against-the-battler");
        var before = Service.Store.GetPlayer(account.Id)!.Coins;
        RealClickAt(launcher.Hud!.Summary.ContinueButton!.Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect.Center);

        // Back in the town the battle's reward shows, its window counting up to its coins, and the
        // service adds exactly what the windows state: the battle's coins for every duzaviz beaten once.
        Until(() => Ready(VelmoraScene.RuvaroDiviVived) && TopReward() is not null, "the battle's reward windows in the town");
        var defeated = launcher.LastBattleState!.Squads[1].GetExhaustedDuzavizCount();
        Assert.True(defeated > 0, "The battle was won with none of the battler's duzavizs beaten.");
        var stated = new Dictionary<Qel.Velmora.UI.RewardPopup, int>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (TopReward() is { } reward)
        {
            Assert.True(watch.Elapsed < StepLimit, "A reward window stayed open.");
            if (!stated.ContainsKey(reward))
            {
                Until(() => reward.CoinsText!.Text == reward.Coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), "the window counted up");
                stated[reward] = reward.Coins;
                Frames(40);
                Shot("11-reward-" + stated.Count);
            }
            if (TopReward() != reward) continue;
            RealClick(reward.DismissButton!.Object);
            Frames(20);
        }
        var shown = stated.Values.ToList();
        // One window states the battle's coins and what the win itself pays, together.
        var win = Qel.Adventure.ProgressActions.Of(Host!).Rewards.TryGetValue("battleWon", out var w) ? w.Coins : 0;
        Assert.Contains(defeated * launcher.World!.Content.CoinRewardPerDuzavizDefeated + win, shown);
        Until(() => Service.Store.GetPlayer(account.Id)!.Coins == before + shown.Sum(), "the coins the windows stated kept by the service");

        // Beaten, the battler stands worn out until the talk ends and it takes its job back.
        var beaten = VillagerManager.Find()!.GetVillagerById(battler.ID)!;
        var tired = beaten.Object.Get<VillagerReactions>()!;
        Assert.True(tired.Tired, "The beaten battler is not worn out.");
        Shot("11a-the-beaten-battler");

        // The battler's talk about the win goes on (a first win brings an egg, in a window of its own
        // that states no coins); nothing more is paid for this battle.
        var after = DialogDisplay.Of(Host!)!;
        for (var i = 0; i < 20 && (after.IsOpen || TopReward() is not null); i++)
        {
            if (TopReward() is { } more)
            {
                Assert.Equal(0, more.Coins);
                Frames(40);
                if (i < 12) Shot("11b-the-battlers-gift");
                RealClick(more.DismissButton!.Object);
                Frames(20);
                continue;
            }
            Until(() => !after.IsOpen || !after.IsTyping || TopReward() is not null, "a line typed out");
            if (after.IsOpen && after.ContinueRoot!.IsActive) RealClick("Next");
            Paced(20);
        }
        Paced(60);
        Shot("12-after-the-talk");
        Until(() => beaten.CurrentJob is JobBattler && !tired.Tired, "the battler rested and ready to battle again");
        Assert.Null(TopReward());
        Assert.Equal(before + shown.Sum(), Service.Store.GetPlayer(account.Id)!.Coins);
    }

    [Fact]
    public void A_talk_reads_whole_above_its_buttons_under_a_long_name_and_its_last_Next_leaves_the_child_standing()
    {
        SignInToTown("listener", "quiet-owl-1618", "villagers-talk");
        var manager = VillagerManager.Find()!;
        var battler = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is JobBattler)!;
        // A speaker whose name is longer than the plate made for short names.
        battler.Name = "Grandmaster Bartholomew of Velmora";
        var talk = battler.Object.Get<InteractionConversation>()!;
        WalkTo(x: battler.Object.Xform.Position.X, what: "the battler's side of the square");
        Hold(Up, () => talk.IsLocalPlayerInRange, "the battler's talking range");
        Tap(E);
        var display = DialogDisplay.Of(Host!)!;
        Until(() => display.IsOpen && !display.IsTyping, "the battler's first line typed out");
        Paced(10);
        Shot("13-a-long-name");
        AssertTheTalkReads("the first line");
        RealClick("Language");
        Until(() => display.DisplayedLanguage == Qel.Zentrel.Client.Language.es_US && !display.IsTyping, "the line in Spanish");
        Paced(10);
        Shot("14-the-line-in-spanish");
        AssertTheTalkReads("the Spanish line");
        RealClick("Language");
        Until(() => display.DisplayedLanguage == Qel.Zentrel.Client.Language.en_US && !display.IsTyping, "the line in English again");

        // A child without a duzaviz hears why the battler will not battle; the Next that ends the talk
        // is the panel's, not a step into the world.
        var walker = Player.Get<Qel.Avatar.ClickToWalk>()!;
        for (var i = 0; i < 8 && display.IsOpen; i++)
        {
            Until(() => !display.IsOpen || (!display.IsTyping && display.ContinueRoot!.IsActive), "a line with Next");
            if (!display.IsOpen) break;
            var standing = At;
            RealClick("Next");
            Paced(40);
            Assert.True(System.Numerics.Vector3.Distance(standing, At) < 0.05f && walker.LastTarget is null,
                $"The click on Next walked the child from {standing} to {At} (towards {walker.LastTarget}).");
        }

        Assert.False(display.IsOpen, "The talk did not end.");
        Shot("15-after-the-last-next");
    }

    // The speaker's name fits its plate and the panel; the line fits its box, which stands clear of the Hear and EN / ES buttons.
    private void AssertTheTalkReads(string what)
    {
        var display = DialogDisplay.Of(Host!)!;
        AssertInside(display.NameLabel!, 1280, 720);
        var panel = display.Panel!.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect;
        var plate = display.NamePlate!.ScreenRect;
        Assert.True(plate.X >= panel.X && plate.Max.X <= panel.Max.X, $"{what}: the name's plate at {plate} runs past the panel at {panel}.");
        AssertInside(display.LineLabel!, 1280, 720);
        var line = display.LineLabel!.Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect;
        foreach (var button in new[] { "Speech button", "Language" })
        {
            var box = Named(button).Get<Velmora.Engine.UI.UiRect>()!.ScreenRect;
            Assert.True(line.Intersect(box) is not { W: > 0, H: > 0 }, $"{what}: the line at {line} runs under {button} at {box}.");
        }
    }

    private static bool StrongSquad()
    {
        if (TownBattleButton.LocalPlayerCollection() is not { } local || Qel.Duzaviz.DuzavizAssetManager.Find()?.World is not { } world) return false;
        var first = world.Content.AllSpecies.Where(s => s.Stage == 0).ToArray();
        for (var i = 0; local.GetSquadSize() < 3 && i < first.Length; i++)
            local.AddDuzavizToCollection(world.BattleUtil.GenerateUniqueDuzaviz(first[i].SimulationData, 30, 30, 1000 + i));
        return local.GetSquadSize() >= 3;
    }

    private static (object?, object?, object?, object?, object?) Clothes(AvatarLook look) =>
        (look.Hair?.ItemType, look.HairColor?.ItemType, look.Shirt?.ItemType, look.Pants?.ItemType, look.Rig?.ItemType);

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    // A new player may have no duzaviz yet; the town's battle seam gives a first one the same way.
    private static bool GiveStarter()
    {
        if (TownBattleButton.LocalPlayerCollection() is not { } local || Qel.Duzaviz.DuzavizAssetManager.Find()?.World is not { } world) return false;
        while (local.GetSquadSize() < 2) local.AddDuzavizToCollection(TownBattleButton.GetStarter(world));
        return true;
    }
}
