using System.Numerics;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The battle clearing's fighters: each side's duzaviz model on its place, changed when another comes
/// in. The battle screen (cards, numbers, announcements) lies over it; the arena's spawner takes its
/// place with the arena.
/// </summary>
public sealed class BattleBoard : Component
{
    /// <summary>How far left (red) and right (blue) of the middle the fighters stand.</summary>
    public const float PlaceX = 2.4f;

    private readonly SceneObject[] _places = new SceneObject[2];
    private readonly (ushort Species, byte Variation)[] _shown = [(Constants.INVALID_DUZAVIZ, 0), (Constants.INVALID_DUZAVIZ, 0)];
    private readonly bool[] _counted = new bool[2];
    private DuzavizSimulation? _simulation;

    /// <summary>The battle's driver; the board follows its events from the moment it is given one.</summary>
    public DuzavizSimulation? Simulation
    {
        get => _simulation;
        set
        {
            if (ReferenceEquals(_simulation, value))
                return;
            _simulation = value;
            if (value != null)
            {
                _ = new ParticipantFightingSubscriber(value.Dispatcher)
                {
                    OnParticipantFighting = Fighting,
                    OnParticipantFightingRestored = (_, d) => { if (d != null) Fighting(d); },
                    Enabled = true,
                };
            }
        }
    }

    /// <summary>The species standing on each side now.</summary>
    public ushort ShownSpecies(byte squad) => _shown[squad].Species;

    protected override void Started()
    {
        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -PlaceX : PlaceX;
            var place = new SceneObject(s == 0 ? "Red fighter" : "Blue fighter", Object);
            place.Xform.Position = new Vector3(x, 0.05f, 0);
            // Each faces the other, turned a little towards the camera.
            place.Xform.LocalEuler = new Vector3(0, s == 0 ? 125 : -125, 0);
            _places[s] = place;
        }
    }

    private void Fighting(ParticipantFightingDelta d)
    {
        if (d.SquadID <= 1 && _places[d.SquadID] != null)
            Show(d.SquadID, Simulation?.GetParticipant(d));
    }

    /// <summary>The fighter's own model on its side's place (a ball of the side's colour for a species the content lacks).</summary>
    private void Show(byte squad, Participant? fighter)
    {
        if (fighter == null || _shown[squad] == (fighter.DuzavizID, fighter.VariationID))
            return;
        _shown[squad] = (fighter.DuzavizID, fighter.VariationID);
        if (!_counted[squad])
        {
            // The launcher keeps the loading screen up until each side's duzaviz stands in the scene.
            _counted[squad] = true;
            Scenes.FindAll<BattleManager>().FirstOrDefault()?.CombatantPartBuilt();
        }
        var place = _places[squad];
        for (int i = place.Xform.ChildCount - 1; i >= 0; i--)
            place.Xform.Child(i).Object.Destroy();
        var content = Simulation?.World?.Content;
        if (content?.GetDuzavizAsset(fighter.DuzavizID) is { } species)
        {
            DuzavizModelFactory.Build(species, fighter.VariationID, content, place);
            return;
        }
        var ball = new SceneObject("Fighter", place);
        ball.Xform.LocalPosition = new Vector3(0, 0.6f, 0);
        var view = ball.Add<MeshView>();
        view.Mesh = Primitives.Sphere;
        view.Material = new Material { Color = squad == 0 ? Color.FromHex("#E8604C") : Color.FromHex("#3F7FD6") };
    }
}
