using Qel.App;
using Qel.Fluency;
using Qel.Tollard;
using Qel.Tollard.UI;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Camp.Activate;

/// <summary>A headless board for the camp's displays, its time moved by the test's manual clock.</summary>
public abstract class DisplayFixture : VornTestBase
{
    protected DisplayFixture()
    {
        Board = ShellArt.Root(new SceneObject("Board"), "Camp root", 10, 1000).Object;
    }

    protected SceneObject Board { get; }

    /// <summary>Steps the clock <paramref name="seconds"/> in frames of a hundredth of a second.</summary>
    protected void Wait(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds * 100); i++) Host.Step(0.01f);
    }

    /// <summary>Steps until the condition holds and answers the seconds it took (to the hundredth).</summary>
    protected double Until(Func<bool> condition, double limit = 120)
    {
        for (var i = 0; i <= limit * 100; i++)
        {
            if (condition()) return Math.Round(i / 100.0, 2);
            Host.Step(0.01f);
        }

        throw new Xunit.Sdk.XunitException("The condition did not hold within " + limit + " s");
    }

    protected static FactFamilies Family(params FluencyFact[] facts) => new() { factFamily = facts };

    protected static FluencyFact F(int a, FluencyFactOperation op, int b) => FluencyFact.Of(a, b, op);

    protected TollardAdditionFactFamilyDisplay Addition(int a, int b, Action? closed = null)
    {
        var display = TollardAdditionFactFamilyDisplay.Create(Board);
        display.Initialize(Family(FactFamilyDebug.CreateAdditionFacts(a, b)), closed);
        return display;
    }

    protected TollardMultiplicationFactFamilyDisplay Multiplication(int a, int b, Action? closed = null)
    {
        var display = TollardMultiplicationFactFamilyDisplay.Create(Board);
        display.Initialize(Family(FactFamilyDebug.CreateMultiplicationFacts(a, b)), closed);
        return display;
    }

    protected static bool Shown(UnitGraphic unit) => unit.ContentObject.Xform.LocalScale.X > 0.99f;
}
