using Qel.Duzaviz;
using Qel.Villagers;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// An evolution reached as a player reaches it, in a real window with real keys and clicks: the player
/// walks to the rookie trainer they have beaten, talks, and the trainer opens the duzavizs screen; the
/// duzaviz at its evolution level evolves there (requirements met, paid, confirmed), the sequence plays
/// from the old form to the new one, and the collection keeps the evolved duzaviz. Screens are saved
/// under artifacts/screenshots/evolution.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class EvolutionWindowTests : WorldWalkTest
{
    public EvolutionWindowTests()
        : base("evolution")
    {
    }

    private void Press(string name)
    {
        var button = Host!.Scenes.FindAll<UiButton>().Last(b => b.Object.Name == name && b.IsEnabledInTree && b.IsInteractable);
        RealClickAt(button.Object.Get<UiRect>()!.ScreenRect.Center);
    }

    [Fact]
    public void A_player_talks_to_the_trainer_they_beat_and_evolves_their_duzaviz_there()
    {
        var host = SignInToTown("evolver", "grow-up-77", "evolution");
        Until(() => DuzavizCollectionDisplay.LocalCollection() is { World: not null }, "the local duzavizs");
        var collection = DuzavizCollectionDisplay.LocalCollection()!;
        var world = DuzavizAssetManager.Find()!.World!;
        var content = world.Content;
        var species = content.AllSpecies.First(s => s != null && s.Stage == 0 && s.EvolvesInto != Qel.Duzaviz.Simulation.Constants.INVALID_DUZAVIZ)!;
        var level = content.GetEvolutionDuzavizLevelRequirement(1);
        collection.AddDuzavizToCollection(world.BattleUtil.GenerateUniqueDuzaviz(content.GetSpeciesDef(species.SpeciesID)!, level, level, 5));
        // Coins saved up from earlier play, as the service keeps them: the game's first spend is told the
        // balance changed and reads it back, the next goes through.
        var id = Qel.Velmora.Platform.PlatformConnection.GetUserId();
        Service.Store.SavePlayer(Service.Store.GetPlayer(id)! with { Coins = content.GetEvolutionCost(1) + 52 });
        var coins = -1;
        for (var attempt = 0; attempt < 2 && coins < 0; attempt++)
        {
            string? refused = null;
            Qel.Velmora.Platform.PlatformConnection.AdjustCoins(-1, c => coins = c, e => refused = e);
            Until(() => coins >= 0 || refused != null, "the coins for the evolution");
        }

        Assert.True(Qel.Velmora.Platform.PlatformConnection.GetCoins() >= content.GetEvolutionCost(1), "The game does not see the saved coins.");

        // The rookie trainer was beaten before.
        var manager = VillagerManager.Find()!;
        var trainer = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is JobTrainer { Tier.Name: "Rookie" })!;
        Qel.Avatar.LocalPlayer.GetSharedObject()!.OnTrainerDefeated(trainer.ID);
        var talk = trainer.Object.Get<InteractionConversation>()!;
        if (trainer.Object.Xform.Position.X > 8f) ToRoadEast();
        WalkTo(x: trainer.Object.Xform.Position.X, what: "the trainer's side of the town");
        Hold(trainer.Object.Xform.Position.Z > At.Z ? Up : Down, () => talk.IsLocalPlayerInRange, "the trainer's talking range");
        Shot("1-at-the-trainer");
        Tap(E);
        var display = DialogDisplay.Of(Host!)!;
        for (var i = 0; i < 12 && !host.Scenes.FindAll<DuzavizCollectionDisplay>().Any(s => s.IsEnabledInTree); i++)
        {
            Until(() => !display.IsOpen || !display.IsTyping, "a line typed out");
            if (display.IsOpen && display.PromptRoot!.IsActive) Press("Yes");
            else if (display.IsOpen && display.ContinueRoot!.IsActive) Press("Next");
            Paced(15);
        }

        Until(() => host.Scenes.FindAll<DuzavizCollectionDisplay>().Any(s => s.IsEnabledInTree), "the duzavizs screen the trainer opens");
        var screen = host.Scenes.FindAll<DuzavizCollectionDisplay>().Single(s => s.IsEnabledInTree);
        Assert.Equal("Rookie", screen.VisitedTrainer?.Name);
        // The trainer's tier is named at the top of the screen.
        Assert.True(screen.TrainerTierPanel!.IsActiveInTree, "The trainer's tier is not shown.");
        Assert.Equal("Rookie", screen.TrainerTierText!.Text);
        var d = collection.GetSquadDuzaviz(0)!;
        Assert.Equal(species.SpeciesID, d.DuzavizID);
        screen.Select(d.DuzavizID, d.CollectionID);
        Paced(30);
        Shot("2-the-trainers-screen");

        RealClickAt(screen.Buttons["Evolve"].ScreenRect.Center);
        Until(() => screen.EvolvePopup!.Object.IsActive, "the evolution's requirements");
        Paced(20);
        Assert.True(screen.EvolvePopup!.AllMet, "The evolution's requirements are not all met at the trainer.");
        Shot("3-requirements-met");
        Press("Proceed");
        Until(() => host.Scenes.FindAll<Qel.Velmora.UI.VelmoraButton>().Any(b => b.Object.Name == "Affirmative" && b.IsEnabledInTree && b.IsInteractable), "the confirmation");
        Paced(20);
        Shot("3b-confirm");
        RealClick("Affirmative");

        Until(() => host.Scenes.FindAll<EvolutionAnimation>().Any(a => a.IsStarted), "the evolution sequence");
        var sequence = host.Scenes.FindAll<EvolutionAnimation>().Single();
        Paced(40);
        Shot("4-evolving");
        Until(() => sequence.IsEnded || !sequence.IsAlive(), "the end of the sequence");
        Paced(30);
        Shot("5-evolved");
        var evolved = collection.FindDuzaviz(species.EvolvesInto, d.CollectionID);
        Assert.NotNull(evolved);
        // The screen comes back on the evolved duzaviz, at its level cap: the red strip over its
        // picture names the cap and the next training's, never nothing.
        var back = host.Scenes.FindAll<DuzavizCollectionDisplay>().Single(s => s.IsEnabledInTree);
        Assert.True(back.Display!.ReachedMaxLevelPanel!.IsActiveInTree, "The cap strip is not shown at the cap.");
        Assert.Matches(@"^Level cap \d+: train to \d+$", back.Display.ReachedMaxLevelText!.Text);
        Assert.Null(collection.FindDuzaviz(species.SpeciesID, d.CollectionID));
    }
}
