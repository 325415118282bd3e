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
/// challenge and is taken into the battle against the villager's own squad.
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
        Shot("1-town-with-villagers");

        // Up to the battler: across the square to its side, then towards it until its marker shows.
        WalkTo(x: battler.Object.Xform.Position.X, what: "the battler's side of the square");
        Hold(Up, () => talk.IsLocalPlayerInRange, "the battler's talking range");
        Assert.True(talk.Indicator!.IsActive, "No marker shows over the battler in range.");
        Shot("2-next-to-the-battler");
        Tap(E);
        var display = DialogDisplay.Active!;
        Until(() => display.IsOpen && !display.IsTyping, "the battler's first line typed out");
        Assert.Equal(battler.Name, display.NameLabel!.Text);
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
        Until(() => display.ContinueRoot!.IsActive, "the battler's answer to the yes");
        Shot("6-lets-battle");
        RealClick("Next");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.CombatSummerForestScene && !LoadingScreen.Instance!.IsAnyVisible
            && host.Scenes.FindAll<BattleManager>().FirstOrDefault()?.Hud is not null, "the battle against the battler");
        var launcher = host.Scenes.FindAll<BattleManager>().Single();
        Assert.False(launcher.IsWildDuzavizEncounter);
        Assert.Equal(battler.ID, launcher.Trainer.Villager);
        Paced(60);
        Shot("7-the-battle");
    }

    // A new player may have no duzaviz yet; the town's battle seam gives a first one the same way.
    private static bool GiveStarter()
    {
        if (TownBattleButton.LocalPlayerCollection() is not { } local || Qel.Duzaviz.DuzavizAssetManager.Find()?.World is not { } world) return false;
        while (local.GetSquadSize() < 2) local.AddDuzavizToCollection(TownBattleButton.GetStarter(world));
        return true;
    }
}
