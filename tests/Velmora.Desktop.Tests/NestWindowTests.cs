using Qel.App;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Web;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A house nest in a real window, by real keys and a real drag: the player opens the nest with E,
/// drags the egg from the egg row onto the nest and says yes; the hint then points at the speed-up
/// button, and a right answer to its question takes an hour off the egg and pays the answer's
/// experience. Screens go to artifacts/screenshots/nest.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class NestWindowTests : WorldWalkTest
{
    public NestWindowTests()
        : base("nest")
    {
    }

    [Fact]
    public void An_egg_dragged_onto_the_nest_goes_in_and_a_right_answer_speeds_it_up_and_pays_its_experience()
    {
        SignInToTown("nester", "warm-nest-8", "nest", webViews: true);
        Until(() => TownBattleButton.LocalPlayerCollection() != null, "the player's duzavizs");
        var recovery = Host!.Scenes.FindAll<QuestionDisplayRecovery>().Single();
        Until(() => recovery.Display is { Status: LoadingStatus.QuestionReadyForDisplay }, "a question ready");
        // A trainer's egg, as the first egg comes.
        TownBattleButton.LocalPlayerCollection()!.Object.Get<DuzavizEggCollection>()!.Add(new DuzavizEggData(1), fromBattler: true);

        IntoTheHouse();
        var nest = DuzavizEggNest.Find(1)!;
        var window = OpenNest(1);
        var eggs = window.Nest!.Collection!;
        Shot("1-nest-window");

        // A drag that ends beside the nest only lets the egg go.
        var egg = window.EggList!.BaseSlots[0].Object.Get<UiRect>()!.ScreenRect.Center;
        var area = window.EggArea!.Object.Get<UiRect>()!.ScreenRect;
        RealDrag(egg, egg + new System.Numerics.Vector2(0, -90));
        Paced(20);
        Assert.True(nest.IsEmpty);
        Assert.DoesNotContain(Host.Scenes.FindAll<UiButton>(), b => b.Object.Name == "Affirmative" && b.Object.IsActiveInTree);

        // Dragged onto the nest, and yes.
        X.MoveTo(egg);
        Paced(3);
        X.Press(true);
        Paced(3);
        for (var i = 1; i <= 20; i++)
        {
            X.MoveTo(System.Numerics.Vector2.Lerp(egg, area.Center, i / 20f));
            Paced(2);
        }

        Paced(10);
        Assert.True(window.EggArea.IsPointerOver, "The egg over the nest's area is not seen there.");
        Shot("2-egg-dragged-over-the-nest");
        X.Press(false);
        Paced(20);
        Shot("3-put-it-in");
        RealClick("Affirmative");
        Until(() => !nest.IsEmpty, "the egg in the nest");
        Until(() => window.SpeedUpHint != null && window.SpeedUpHint.IsActiveInTree, "the speed-up hint");
        Paced(40);
        Shot("4-egg-in-the-nest-with-the-hint");

        // A right answer: one hour off, the hint gone, and the answer's experience paid.
        var xp = PlatformConnection.GetXp() ?? 0;
        RealClickAt(window.SpeedUpButton!.Get<UiRect>()!.ScreenRect.Center);
        Until(() => recovery.IsShowingQuestion, "the speed-up's question");
        Assert.False(window.SpeedUpHint.IsAlive(), "The hint stays after the speed-up was pressed.");
        AnswerRight(recovery, name => Shot("5-speed-up-question"));
        Until(() => nest.Egg!.AmountOfSpeedsUp == 1, "the speed-up");
        Until(() => (PlatformConnection.GetXp() ?? 0) > xp, "the answer's experience");
        Assert.Equal(0, recovery.ConsumeQuestionsAnsweredCorrectly());
        Assert.Equal(DuzavizEggsFTUEState.Complete, eggs.FTUEState);
        Paced(40);
        Shot("6-sped-up");
    }
}
