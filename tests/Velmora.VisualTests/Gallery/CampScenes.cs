using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Fluency;
using Qel.Tollard;
using Qel.Tollard.UI;
using Velmora.Engine;

namespace Velmora.VisualTests.Gallery;

/// <summary>
/// The camp's family displays, each playing its presentation from the start on a clock that moves a
/// thirtieth of a second a frame, so `--frames N` shows the moment N ÷ 30 seconds in.
/// </summary>
public static class CampScenes
{
    public static IReadOnlyList<string> Names { get; } = ["camp-addition", "camp-multiplication", "camp-multiplication-zero", "camp-presentation"];

    /// <summary>A clock that moves one fixed step each time the frame loop reads it.</summary>
    public sealed class SteppedClock(double step) : IMonotonicClock
    {
        private double _now;

        public double Seconds => _now += step;
    }

    public static void Build(string name)
    {
        ThreadUtils.Initialize();
        VornThread.InitVornThread();
        var root = ShellArt.Root(new SceneObject("Camp board"), "Camp root", 10, 1000);
        ShellArt.Backdrop(root.Object, ShellArt.Sky, ShellArt.Sea);
        switch (name)
        {
            case "camp-addition":
                TollardAdditionFactFamilyDisplay.Create(root.Object).Initialize(Family(FactFamilyDebug.CreateAdditionFacts(7, 5)), null);
                break;
            case "camp-multiplication":
                TollardMultiplicationFactFamilyDisplay.Create(root.Object).Initialize(Family(FactFamilyDebug.CreateMultiplicationFacts(3, 4)), null);
                break;
            case "camp-presentation":
                TollardActivatePresentationTest.Build(new SceneObject("Bench")).StartSequence();
                return;
            case "camp-multiplication-zero":
                TollardMultiplicationFactFamilyDisplay.Create(root.Object).Initialize(Family(FactFamilyDebug.CreateMultiplicationFacts(0, 5)), null);
                break;
        }
    }

    private static FactFamilies Family(FluencyFact[] facts) => new() { factFamily = facts };
}
