using System.Globalization;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// Puts the model of its side's fighting duzaviz into the scene: on each fighting event of its side it
/// asks for the species' model (built from its body plan once the asset service hands over the
/// species), places it on the spawner's mark and readies it for battle (animator, effect and camera
/// nodes). A newer request wins over a model still loading; a late model is destroyed at once.
/// </summary>
/// <remarks>
/// The fighting event is held until the model stands on its mark, so the first attack never plays to
/// an empty mark; a model that does not arrive within <see cref="ModelWaitSeconds"/> lets the event
/// go with an error line and the battle goes on without it.
/// </remarks>
public sealed class DuzavizBattleSpawner : SimulationViewComponent
{
    /// <summary>How long the fighting event waits for its model.</summary>
    public const float ModelWaitSeconds = 5f;

    /// <summary>Where the asset service finds a species for its model.</summary>
    public const string ModelAddressPrefix = "duzaviz-model/";

    private BattleMapping? _mapping;
    private SceneObject? _spawnedDuzaviz;
    private ushort _cachedDuzavizID = Constants.INVALID_DUZAVIZ;
    private byte _cachedVariationID;
    private int _request;
    private Action? _onDuzavizSpawned;

    /// <summary>Told once when the next model has been placed; the listeners are removed after each telling.</summary>
    public event Action? OnDuzavizSpawned
    {
        add => _onDuzavizSpawned += value;
        remove => _onDuzavizSpawned -= value;
    }

    public SceneObject? SpawnedDuzaviz => _spawnedDuzaviz.IsAlive() ? _spawnedDuzaviz : null;

    /// <summary>The side this spawner places for (the nearest mapping on its object or above).</summary>
    public BattleMapping? Mapping => _mapping;

    protected override void Created()
    {
        _mapping = Object.FindInParents<BattleMapping>();
        if (Xform.ChildCount > 0)
            _spawnedDuzaviz = Xform.Child(0).Object;
    }

    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher) =>
        Subscribe(new ParticipantFightingSubscriber(dispatcher)
        {
            OnParticipantFightingWithCallback = Place,
            OnParticipantFightingRestored = (_, delta) =>
            {
                if (delta != null)
                    Place(delta, null);
            },
        });

    private static Func<DuzavizAssetData> SpeciesFactory(DuzavizAssetData species) => () => species;

    /// <summary>Removes the model shown now.</summary>
    public void DestroySpawnedDuzaviz()
    {
        if (_spawnedDuzaviz.IsAlive())
            _spawnedDuzaviz!.Destroy();
        _spawnedDuzaviz = null;
    }

    private void Place(ParticipantFightingDelta delta, Action? done)
    {
        var release = new Once(done);
        if (_mapping == null || !_mapping.IsOwnSquad(delta) || GetParticipant(delta) is not { } fighter)
        {
            release.Call();
            return;
        }
        if (fighter.DuzavizID == _cachedDuzavizID && fighter.VariationID == _cachedVariationID && SpawnedDuzaviz != null)
        {
            release.Call();
            return;
        }
        _cachedDuzavizID = fighter.DuzavizID;
        _cachedVariationID = fighter.VariationID;
        var content = Simulation?.World?.Content;
        if (content?.GetDuzavizAsset(fighter.DuzavizID) is not { } species)
        {
            release.Call();
            return;
        }
        DestroySpawnedDuzaviz();
        string name = _mapping.DesiredTeam + " " + species.Name;
        int request = ++_request;
        (ushort id, byte variation) = (fighter.DuzavizID, fighter.VariationID);

        var assets = Object.Host.Assets;
        string address = ModelAddressPrefix + id.ToString(CultureInfo.InvariantCulture);
        // The factory holds the species alone: a lambda sharing this method's captures would keep the
        // spawner, and with it the whole battle scene, in the host's assets after the battle.
        assets.RegisterFactory(address, SpeciesFactory(species));
        var load = assets.Load<DuzavizAssetData>(address);
        if (done != null)
        {
            After(ModelWaitSeconds, () =>
            {
                if (!release.Pending)
                    return;
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[DuzavizBattleSpawner] The model of {0} did not arrive within {1} s; the battle goes on without it.", name, ModelWaitSeconds));
                release.Call();
            });
        }
        load.Arrived += handle =>
        {
            var asset = handle.Asset;
            assets.Release(handle);
            if (!this.IsAlive() || request != _request || asset == null || id != _cachedDuzavizID || variation != _cachedVariationID)
            {
                release.Call();
                return;
            }
            var model = DuzavizModelFactory.Build(asset, variation, content, Object);
            model.Root.Name = name;
            DuzavizBattleRig.Ready(model, Simulation);
            _spawnedDuzaviz = model.Root;
            var told = _onDuzavizSpawned;
            _onDuzavizSpawned = null;
            told?.Invoke();
            release.Call();
        };
    }

    /// <summary>A callback called at most once.</summary>
    private sealed class Once(Action? action)
    {
        private Action? _action = action;

        public bool Pending => _action != null;

        public void Call()
        {
            var a = _action;
            _action = null;
            a?.Invoke();
        }
    }
}
