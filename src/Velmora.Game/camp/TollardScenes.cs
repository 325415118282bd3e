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
    public static readonly Color SkyTop = Color.FromHex("#9ED8F2");
    public static readonly Color SkyBottom = Color.FromHex("#E9F7D9");

    /// <summary>The bootstrap: the first load makes the manager, a later one enters again through it.</summary>
    public static void BuildBootstrap(Scene scene) => new SceneObject("TollardBootstrap").Add<TollardBootstrapEntry>();

    public static void BuildWelcome(Scene scene) => BuildCampScene(scene, "Welcome to the maths camp!", VelmoraScene.TollardWelcomeScene);

    public static void BuildSite(Scene scene) => BuildCampScene(scene, "The camp site", VelmoraScene.TollardSiteScene);

    private static void BuildCampScene(Scene scene, string title, VelmoraScene which)
    {
        var root = new SceneObject("Camp");
        var canvas = ShellArt.Root(root, "CampCanvas", 10).Object;
        ShellArt.Backdrop(canvas, SkyTop, SkyBottom).HitTarget = false;
        var caption = ShellArt.Text(ShellArt.Centered(canvas, "Title", 0, 290, 700, 50), title, 34, ShellArt.Ink);
        caption.Object.Name = "Camp title";
        TollardHUD.Build(root, () => new GatewayTollardCalls().LeaveForStartScene());
        root.Add<TollardSceneSteps>().Scene = which;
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
/// to the camp site; the site plays each scored round the service starts.
/// </summary>
public sealed class TollardSceneSteps : Component
{
    public VelmoraScene Scene { get; set; }

    /// <summary>What the scene is doing now, for the child's helpers and tests.</summary>
    public string Step { get; private set; } = "waiting";

    protected override void Started()
    {
        if (TollardManager.Of(Object.Host) is not { } manager)
        {
            Log.Warning("[Tollard] A camp scene opened without the camp's manager");
            return;
        }

        Log.Info("[Tollard] " + Scene + " with " + manager.CurrentGameType);
    }
}
