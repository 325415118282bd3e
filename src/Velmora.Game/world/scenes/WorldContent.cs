using System.Collections;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Overworld;

/// <summary>
/// The world's scenes and the map's destinations, read and checked together once per run (the
/// first world scene waits for them) and kept for the run (<see cref="Of(GameHost)"/>).
/// </summary>
public sealed class WorldContent
{
    private Dictionary<VelmoraScene, WorldSceneData>? _scenes;
    private List<LocationRecord> _locations = [];

    /// <summary>The content of <paramref name="host"/>'s run.</summary>
    public static WorldContent Of(GameHost host) => GameContext.For(host).Get<WorldContent>();

    public bool IsLoaded => _scenes is not null;

    /// <summary>Why the content could not be used, or none.</summary>
    public string? Error { get; private set; }

    public IReadOnlyList<LocationRecord> Locations => _locations;

    public WorldSceneData? Scene(VelmoraScene scene) => _scenes is { } s && s.TryGetValue(scene, out var d) ? d : null;

    /// <summary>Installs already-read content (checked first); throws when it is not valid.</summary>
    public void Use(IReadOnlyList<WorldSceneData> scenes, IReadOnlyList<LocationRecord> locations, IReadOnlyList<SceneFixturesRecord>? fixtures = null)
    {
        if (fixtures is not null) WorldFixtures.Join(scenes, fixtures);
        WorldSceneLoader.Validate(scenes, locations);
        _scenes = scenes.ToDictionary(s => s.SceneId);
        _locations = locations.ToList();
        Error = null;
    }

    /// <summary>Reads every file through the asset service (stepped once a frame until done); a fault is logged and kept in <see cref="Error"/>.</summary>
    public IEnumerator Load()
    {
        if (IsLoaded) yield break;
        var addresses = WorldSceneLoader.SceneAddresses.Append(WorldSceneLoader.LocationsAddress).Append(WorldFixtures.Address).ToList();
        var handles = addresses.Select(a => Assets.Load<string>(a)).ToList();
        // Plain frame steps, so a scene builder (which only steps its routine) can run it too.
        while (!handles.All(h => h.IsDone)) yield return null;
        try
        {
            var texts = new List<string>();
            for (var i = 0; i < handles.Count; i++)
                texts.Add(handles[i].Asset ?? throw new InvalidDataException(addresses[i] + ": could not be read (" + handles[i].Error + ")"));
            var scenes = new List<WorldSceneData>();
            for (var i = 0; i < WorldSceneLoader.SceneAddresses.Count; i++) scenes.Add(WorldSceneLoader.ParseScene(texts[i], addresses[i]));
            Use(scenes, WorldSceneLoader.ParseLocations(texts[^2]), WorldFixtures.Parse(texts[^1]));
        }
        catch (InvalidDataException e)
        {
            Error = e.Message;
            DamagedContent.Refuse("[World] " + e.Message);
        }
        finally
        {
            foreach (var h in handles) Assets.Release(h);
        }
    }
}
