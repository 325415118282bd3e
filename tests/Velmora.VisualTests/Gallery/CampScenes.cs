using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Fluency;
using Qel.Tollard;
using Qel.Tollard.UI;
using Velmora.Engine;
using static Qel.Fluency.FluencyFactOperation;

namespace Velmora.VisualTests.Gallery;

/// <summary>
/// The camp's family displays, each playing its presentation from the start on a clock that moves a
/// thirtieth of a second a frame, so `--frames N` shows the moment N ÷ 30 seconds in.
/// </summary>
public static class CampScenes
{
    public static IReadOnlyList<string> Names { get; } = ["camp-addition", "camp-multiplication", "camp-multiplication-zero", "camp-presentation", "camp-recall", "camp-recall-typing", "camp-recall-done"];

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
            case "camp-recall":
            case "camp-recall-typing":
            case "camp-recall-done":
                Recall(name);
                return;
            case "camp-presentation":
                TollardActivatePresentationTest.Build(new SceneObject("Bench")).StartSequence();
                return;
            case "camp-multiplication-zero":
                TollardMultiplicationFactFamilyDisplay.Create(root.Object).Initialize(Family(FactFamilyDebug.CreateMultiplicationFacts(0, 5)), null);
                break;
        }
    }

    // The recall of 3 + 5 = 8's family, played by script: I'm ready at 1.5 s, then 3 + 5 = 8 typed and
    // checked; "done" types the other three facts too, and the cards dance.
    private static void Recall(string name)
    {
        var step = TollardActivateStep.Build(new SceneObject("Camp step"), 20);
        step.Scrim!.SetActive(true);
        var recall = TollardFactFamilyDisplayRecall.Create(step.Content);
        recall.Keyboard = step.Keyboard;
        recall.Initialize(Family(FactFamilyDebug.CreateAdditionFacts(3, 5)), null);
        if (name == "camp-recall") return;
        var script = new SceneObject("Script").Add<Script>();
        script.At(1.5f, recall.OnImReadyButton);
        var facts = name == "camp-recall-done" ? FactFamilyDebug.CreateAdditionFacts(3, 5) : FactFamilyDebug.CreateAdditionFacts(3, 5).Take(1).Append(FluencyFact.Of(5, 3, FluencyFactOperation.ADD)).ToArray();
        var at = 2.5f;
        for (var i = 0; i < facts.Length; i++)
        {
            var fact = facts[i];
            var last = i == facts.Length - 1 && name == "camp-recall-typing";
            var text = FluencyQuestion.GenerateFactEquationString(fact);
            if (last) text = text[..^2];
            foreach (var ch in text.Where(c => c != ' '))
            {
                var c = ch;
                script.At(at, () => Press(step.Keyboard!, c));
                at += 0.15f;
            }

            if (!last) script.At(at, () => step.Keyboard!.OnEnterButton());
            at += 0.6f;
        }
    }

    private static void Press(NumberKeyboardController keyboard, char c)
    {
        if (char.IsDigit(c)) keyboard.OnDigitButton(c - '0');
        else keyboard.OnOperatorButton(c.ToString());
    }

    /// <summary>Runs actions at set moments of the scene's clock.</summary>
    private sealed class Script : Component
    {
        private readonly List<(float At, Action Do)> _steps = [];

        public void At(float seconds, Action action) => _steps.Add((seconds, action));

        protected override void Tick()
        {
            var now = (float)Object.Host.Time.Now;
            foreach (var step in _steps.Where(s => s.At <= now).ToList())
            {
                _steps.Remove(step);
                step.Do();
            }
        }
    }

    private static FactFamilies Family(FluencyFact[] facts) => new() { factFamily = facts };
}
