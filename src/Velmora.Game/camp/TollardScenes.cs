using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Tollard.UI;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard;

/// <summary>
/// The camp's scenes: the bootstrap that holds the manager (loaded over the open scene), the welcome
/// with its typing step and the camp site with its timed rounds. Each camp scene has the camp's sky,
/// its heads-up strip and the step its activity needs.
/// </summary>
public static class TollardScenes
{
    public const string FailedText = "The maths camp can't be reached just now. Let's try again later!";

    public static readonly Color SkyTop = Color.FromHex("#9ED8F2");
    public static readonly Color SkyBottom = Color.FromHex("#E9F7D9");

    /// <summary>The bootstrap: the first load makes the manager, a later one enters again through it.</summary>
    public static void BuildBootstrap(Scene scene) => new SceneObject("TollardBootstrap").Add<TollardBootstrapEntry>();

    public static void BuildWelcome(Scene scene) => BuildCampScene(scene, "Camp welcome", VelmoraScene.TollardWelcomeScene);

    public static void BuildSite(Scene scene) => BuildCampScene(scene, "Camp site", VelmoraScene.TollardSiteScene);

    private static void BuildCampScene(Scene scene, string title, VelmoraScene which)
    {
        var root = new SceneObject("Camp");
        var canvas = ShellArt.Root(root, "CampCanvas", 10).Object;
        // The scenes as authored; a damaged file is logged with its fault, the child is told the game
        // needs installing again, and the plain sky stands in behind the message.
        Site.CampScenesData? data = null;
        try
        {
            data = Site.CampScenesData.Load(scene.Host);
        }
        catch (InvalidDataException e)
        {
            DamagedContent.Refuse(scene.Host, "[Tollard] " + e.Message);
        }

        // Each scene is a place on the meadow; without its data, a sky behind the steps with the place's
        // name low on it, clear of the heads-up strip and the keyboard.
        if (data is null)
        {
            ShellArt.Backdrop(canvas, SkyTop, SkyBottom).HitTarget = false;
            var caption = ShellArt.Text(ShellArt.Centered(canvas, "Title", -470, -320, 300, 40), title, 26, ShellArt.Ink);
            caption.Object.Name = "Camp title";
            caption.HitTarget = false;
        }

        var hud = TollardHUD.Build(root, () => new GatewayTollardCalls().LeaveForStartScene());
        // The practice games' stand, placed in the site once the child may explore.
        Practice.CampPracticeExtras.Install(root.Host);
        hud.OnFactsPressed += () => TollardManager.Of(root.Host)?.ShowUserDataPyramid(null);
        var steps = root.Add<TollardSceneSteps>();
        steps.Scene = which;
        steps.Hud = hud;
        if (data is not null && which == VelmoraScene.TollardSiteScene) steps.SiteStage = Site.CampSiteScene.Build(root, data, steps, hud);
        if (data is not null && which == VelmoraScene.TollardWelcomeScene) steps.WelcomeStage = Site.CampWelcomeScene.Build(root, data, steps);
        var failed = ShellArt.Centered(canvas, "Failed", 0, 40, 760, 200);
        ShellArt.Card(failed, ShellArt.Cream, ShellArt.Berry, 4).HitTarget = false;
        ShellArt.Text(failed, FailedText, 34, ShellArt.Ink, wrap: true).HitTarget = false;
        failed.SetActive(false);
        steps.FailedNotice = failed;
        // The popups of the camp: the coins a practice game paid, shown on the way back.
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
    }
}

/// <summary>Makes the camp's manager on the first bootstrap load and enters again through it on later ones.</summary>
public sealed class TollardBootstrapEntry : Component
{
    protected override void Started()
    {
        if (TollardManager.Of(Object.Host) is { } manager) manager.Reenter();
        else new SceneObject("TollardManager").Add<TollardManager>();
    }
}

/// <summary>
/// A camp scene's steps: the welcome plays the typing step while the activity is typing and then goes
/// to the camp site; the site plays a scored round for each activity the service starts.
/// </summary>
public sealed class TollardSceneSteps : Component
{
    public VelmoraScene Scene { get; set; }

    /// <summary>The scene's heads-up strip, whose charge follows the fluency progress.</summary>
    public TollardHUD? Hud { get; set; }

    /// <summary>Shown when the fluency service cannot be reached; the strip's Town button leads back.</summary>
    public SceneObject? FailedNotice { get; set; }

    /// <summary>What the scene is doing now: "waiting", "typing", "activate", "round", "leaving" or "failed".</summary>
    public string Step { get; private set; } = "waiting";

    /// <summary>The step playing now (a typing step or a round), if any.</summary>
    public Component? Current { get; private set; }

    public int RoundsPlayed { get; private set; }

    protected override void Started()
    {
        // The child has been to the camp: the town's camp pilot offers the usual ride from now on.
        Qel.Villagers.CampVisits.Of(Object.Host).NoteVisit();
        if (TollardManager.Of(Object.Host) is null)
        {
            Log.Warning("[Tollard] A camp scene opened without the camp's manager");
            return;
        }

        if (TollardManager.Of(Object.Host) is { } manager)
        {
            _listened = manager;
            manager.OnFluencyProgressChanged += ProgressChanged;
            manager.OnFluencyFailed += Failed;
            Hud?.SetFluencyProgress(manager.CurrentFluencyProgress);
        }

        Run(Scene == VelmoraScene.TollardWelcomeScene ? Welcome() : Site());
    }

    // The manager outlives the scene: the handler is taken off the one it was added to.
    private TollardManager? _listened;

    protected override void Destroyed()
    {
        if (_listened is { } manager)
        {
            manager.OnFluencyProgressChanged -= ProgressChanged;
            manager.OnFluencyFailed -= Failed;
        }

        _listened = null;
    }

    private void Failed(string message)
    {
        if (!this.IsAlive()) return;
        Step = "failed";
        FailedNotice?.SetActive(true);
    }

    private void ProgressChanged()
    {
        if (_listened is { } manager && this.IsAlive()) Hud?.SetFluencyProgress(manager.CurrentFluencyProgress);
    }

    private TollardManager? Manager => TollardManager.Of(Object.Host);

    /// <summary>The site as a place, whose flow plays the rounds through this component (none: the rounds one after another).</summary>
    public Site.CampSiteScene? SiteStage { get; set; }

    /// <summary>The welcome as a place, whose flow plays the typing step through this component.</summary>
    public Site.CampWelcomeScene? WelcomeStage { get; set; }

    private System.Collections.IEnumerator Welcome()
    {
        if (WelcomeStage is not null) yield break;
        var done = false;
        PlayTyping(() => done = true);
        while (!done) yield return null;
        if (Step != "failed") LeaveFor(VelmoraScene.TollardSiteScene);
    }

    /// <summary>Goes on to another camp scene (unless the camp failed meanwhile).</summary>
    public void LeaveFor(VelmoraScene scene)
    {
        if (Manager is not { } manager || Step == "failed") return;
        Step = "leaving";
        manager.Calls.LoadScene(scene, null);
    }

    /// <summary>Plays the typing step for as long as the service keeps asking for typing; <paramref name="onDone"/> once it moved on.</summary>
    public void PlayTyping(Action onDone) => Run(Typing(onDone));

    private System.Collections.IEnumerator Typing(Action onDone)
    {
        while (Manager is { CurrentGameType: Qel.Fluency.GameType.TYPING })
        {
            var stepObject = new SceneObject("TypingStep", Object);
            var typing = TollardTypingAssessment.Build(stepObject);
            Current = typing;
            Step = "typing";
            var done = false;
            typing.StartAssessment(() => done = true);
            var starts = Manager.GameStartCount;
            while (!done) yield return null;
            stepObject.Destroy();
            Current = null;
            if (Step == "failed") yield break;
            Step = "waiting";
            // The next activity: another typing step, or the site's rounds.
            while (Manager is { } m && m.GameStartCount == starts) yield return null;
        }

        if (Step != "failed") onDone();
    }

    /// <summary>Teaches the establish activity's families (when it has any); <paramref name="onDone"/> after.</summary>
    public void PlayActivate(Action onDone) => Run(Activate(onDone));

    private System.Collections.IEnumerator Activate(Action onDone)
    {
        yield return TollardActivateStep.PlayBeforeEstablish(Object, step => (Current, Step) = step is null ? (null, "waiting") : (step, "activate"));
        if (Step != "failed") onDone();
    }

    /// <summary>Plays one scored round of the activity <paramref name="type"/>, moving <paramref name="debris"/> with the answers; <paramref name="onDone"/> once its summary closed.</summary>
    public void PlayRound(Qel.Fluency.GameType type, Site.TollardDebris? debris, Action onDone) => Run(Round(type, debris, onDone));

    private System.Collections.IEnumerator Round(Qel.Fluency.GameType type, Site.TollardDebris? debris, Action onDone)
    {
        var stepObject = new SceneObject("Round", Object);
        TollardNumberInputAssessment round = type == Qel.Fluency.GameType.ASSESS
            ? TollardNumberInputAssessment.Build<TollardFluencyAssessment>(stepObject)
            : TollardNumberInputAssessment.Build<TollardEstablishStep>(stepObject);
        if (type == Qel.Fluency.GameType.PRACTICE && round is TollardEstablishStep practice) practice.PlayPractice();
        round.Debris = debris;
        round.SummaryTitle = type switch
        {
            Qel.Fluency.GameType.ASSESS => "Fact check done!",
            Qel.Fluency.GameType.ESTABLISH => "Fact family done!",
            _ => "Practice done!",
        };
        Current = round;
        Step = "round";
        var done = false;
        round.StartAssessment(() => done = true);
        while (!done) yield return null;
        RoundsPlayed++;
        stepObject.Destroy();
        Current = null;
        if (Step == "failed") yield break;
        Step = "waiting";
        onDone();
    }

    private System.Collections.IEnumerator Site()
    {
        var played = -1;
        while (Manager is { } manager)
        {
            // The activity that opened the scene is played first; after that each new one the service starts.
            while (Manager is { } m && m.GameStartCount == played) yield return null;
            if (Manager is not { } current) yield break;
            played = current.GameStartCount;
            var type = current.CurrentGameType;
            if (type == Qel.Fluency.GameType.TYPING)
            {
                LeaveFor(VelmoraScene.TollardWelcomeScene);
                yield break;
            }

            // The site as a place follows its own flow; only a return to typing is watched here.
            if (SiteStage is not null) continue;

            // An establish round is taught first: each family counted out, then typed back from memory.
            if (type == Qel.Fluency.GameType.ESTABLISH)
            {
                var taught = false;
                PlayActivate(() => taught = true);
                while (!taught && Step != "failed") yield return null;
            }

            var finished = false;
            PlayRound(type, null, () => finished = true);
            while (!finished && Step != "failed") yield return null;
            if (Step == "failed") yield break;
        }
    }
}
