using System.Numerics;
using Qel.Overworld;
using Qel.Tollard.Site;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Tollard.Practice;

/// <summary>
/// What the practice games add to the camp site: the fact pyramid shown after the shelter round, and
/// the practice games' stand at the end of the trail, which a child opens by walking onto its glowing
/// mat once the site lets them explore.
/// </summary>
public sealed class CampPracticeExtras : ICampSiteExtras
{
    public const string StandTitle = "Practice games";

    /// <summary>Puts the practice games' extras on <paramref name="host"/>'s camp site, once.</summary>
    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Services.Get<ICampSiteExtras>() is null) host.Services.Add<ICampSiteExtras>(new CampPracticeExtras());
    }

    public void ShowPyramid(GameHost host, Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        if (TollardManager.Of(host) is { } manager) manager.ShowUserDataPyramid(onClosed);
        else onClosed();
    }

    public void AddToExploringSite(CampSiteScene site)
    {
        ArgumentNullException.ThrowIfNull(site);
        if (site.PracticeSpot is not { } spot || spot.FindInChildren<PracticeGamesTrigger>() is not null) return;
        Stand(spot);
    }

    /// <summary>
    /// The stand: a big game screen on legs showing a fact game's answer tiles (the practice games'
    /// own picture), its name over it, and in front a glowing mat, the trigger a child walks onto.
    /// </summary>
    public static PracticeGamesTrigger Stand(SceneObject spot)
    {
        ArgumentNullException.ThrowIfNull(spot);
        var stand = new SceneObject("Practice games stand", spot);
        // The screen stands behind the mat, facing the meadow's front (where the camera looks from).
        stand.Xform.LocalPosition = new Vector3(0, 0, -1.7f);
        var frame = Color.FromHex("#FF9F1C");
        CampSiteModels.Piece(stand, "Leg", Primitives.Cylinder, new Vector3(-1.1f, 0.7f, 0), new Vector3(0.2f, 1.4f, 0.2f), CampSiteModels.Bark);
        CampSiteModels.Piece(stand, "Leg 2", Primitives.Cylinder, new Vector3(1.1f, 0.7f, 0), new Vector3(0.2f, 1.4f, 0.2f), CampSiteModels.Bark);
        CampSiteModels.Piece(stand, "Frame", Primitives.Cube, new Vector3(0, 2.1f, 0), new Vector3(3f, 2f, 0.25f), frame);
        CampSiteModels.Piece(stand, "Screen", Primitives.Cube, new Vector3(0, 2.1f, 0.1f), new Vector3(2.6f, 1.6f, 0.1f), Color.FromHex("#2B3A67"));
        // The answer tiles of a fact game, in the games' bright colours.
        var tiles = new[] { "#FFD23F", "#4FC3F7", "#81C784", "#F48FB1" };
        for (var i = 0; i < tiles.Length; i++)
            CampSiteModels.Piece(stand, "Tile " + i, Primitives.Cube, new Vector3(-0.9f + i * 0.6f, 1.65f, 0.18f), new Vector3(0.48f, 0.42f, 0.06f), Color.FromHex(tiles[i]));
        CampSiteModels.Piece(stand, "Star", Primitives.Sphere, new Vector3(0, 3.45f, 0), new Vector3(0.55f, 0.55f, 0.2f), CampSiteModels.MarkerYellow);
        // The name above, on a plate so it reads over the trees; it moves aside for a child's name tag rather than hide under it.
        var title = new SceneObject("Title", stand);
        title.Xform.LocalPosition = new Vector3(0, 4.4f, 0);
        var label = title.Add<WorldLabel>();
        label.Text = StandTitle;
        label.Size = 32;
        label.Plate = SoccerField.HintPlate;
        label.StepsOverNameTags = true;

        // The mat: where the child steps to play.
        var mat = new SceneObject("Practice games mat", spot);
        CampSiteModels.Piece(mat, "Glow", Primitives.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(2.6f, 0.04f, 2.6f), Color.FromHex("#FFD36E"));
        CampSiteModels.Piece(mat, "Ring", Primitives.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(3f, 0.03f, 3f), frame);
        var box = mat.Add<BoxShape>();
        box.Size = new Vector3(2.4f, 2f, 2.4f);
        box.Center = new Vector3(0, 1, 0);
        box.TriggerOnly = true;
        var trigger = mat.Add<PracticeGamesTrigger>();
        trigger.PopupTitle = StandTitle;
        // While the list shows the child stands on the mat facing the screen.
        var standAt = new SceneObject("Player position", mat);
        standAt.Xform.LocalRotation = Rotations.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        trigger.PlayerPosition = standAt.Xform;
        return trigger;
    }
}
