using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.TestSupport;

/// <summary>
/// A seeded trainer battle of the shipped duzavizs, launched from a small town scene through the
/// battle launcher into the battle scene, as the headless harness does, on whatever host it is given
/// (the window tests' and the arena benchmark's). The computer opponent plays the other side from its
/// seeded draws and <see cref="NextTap"/> says where the player taps, so the same seed plays the same
/// battle; the summary hands it back to the launcher, which returns to the town with the result.
/// </summary>
public sealed class ScriptedArenaBattle
{
    public const string Town = nameof(VelmoraScene.RuvaroDiviVived);

    public ScriptedArenaBattle(GameHost host, string contentRoot, int seed, (string Species, int Level)[] red, (string Species, int Level)[] blue)
    {
        Host = host;
        var content = DuzavizContentLoader.Parse(File.ReadAllText(Path.Combine(contentRoot, DuzavizContentLoader.Address)));
        World = new DuzavizWorld(content, new FixedClock(new DateTimeOffset(2026, 6, 1, 10, 0, seed, TimeSpan.Zero)), new SeededRandomSource(seed));
        SharedObjectManager.Initialize();
        host.Scenes.Register(Town, _ =>
        {
            var cam = new SceneObject("Town camera").Add<Camera>();
            cam.Background = Color.FromHex("#BFE3F5");
            cam.Xform.Position = new Vector3(0, 3, -8);
            cam.Xform.LookAt(Vector3.Zero);
        });
        host.Scenes.Register(nameof(VelmoraScene.CombatSummerForestScene), () => new DuzavizBattleScene());
        // The town scene of this test has no player to place and no houses to visit.
        Launch = new FakeLaunchHost(host) { Energy = 240, Place = null, HouseFails = true };

        var kept = new SceneObject("Kept");
        host.Scenes.KeepAcrossLoads(kept);
        Local = Collection(kept, red, seed);
        Local.LocalPlayerCollection = true;
        Opponent = Collection(new SceneObject("Trainer"), blue, seed + 1000).Data;
        Manager = new SceneObject(BattleManager.ObjectName).Add<BattleManager>();
        host.Scenes.KeepAcrossLoads(Manager.Object);
        Manager.World = World;
        Manager.Host = Launch;
        Manager.LocalCollection = () => Local;
        Manager.Question = new AlternatingQuestion();
        Manager.ResultsApplied += o => Outcome = o;
        Manager.BattleInitializing += sim => sim.OnDeltaLogged += d => Events.Add(d);
        Launch.ChangeScene(VelmoraScene.RuvaroDiviVived, () => { }, _ => { });
    }

    public GameHost Host { get; }

    public DuzavizWorld World { get; }

    public FakeLaunchHost Launch { get; }

    public DuzavizCollection Local { get; }

    public DuzavizCollectionData Opponent { get; }

    public BattleManager Manager { get; }

    public List<BattleDelta> Events { get; } = [];

    public BattleOutcome? Outcome { get; private set; }

    public BattleArena? Arena => Host.Scenes.FindAll<BattleArena>().FirstOrDefault();

    public BattleHud? Hud => Manager.Hud;

    public DuzavizAnimator? Animator(int side) => Arena?.Spawners[side].SpawnedDuzaviz?.Get<DuzavizAnimator>();

    /// <summary>
    /// Where the player would tap next on the battle screen: the summary's button once it shows, else
    /// the action panel's button the harness's player picks; none while nothing takes taps.
    /// </summary>
    public UiRect? NextTap()
    {
        if (Hud is not { } hud || !hud.IsAlive())
            return null;
        if (hud.Summary.Object.IsActiveInTree)
            return hud.Summary.ContinueButton?.Object.Get<UiRect>();
        var ready = hud.ActionPanel.Widgets.Where(w => w.ClickEnabled).ToList();
        return ready.Count == 0 ? null : PanelPlayer.Choose(hud.ActionPanel, ready, rechargesWhenLow: true)?.Button.Object.Get<UiRect>();
    }

    /// <summary>From the town into the battle scene.</summary>
    public bool Start() => Manager.LaunchBattle(Local, Opponent, VelmoraScene.CombatSummerForestScene);

    private DuzavizCollection Collection(SceneObject holder, (string Species, int Level)[] squad, int seed)
    {
        var collection = holder.Add<DuzavizCollection>();
        collection.World = World;
        collection.Load(new DuzavizCollectionData(), false);
        foreach (var (name, level) in squad)
        {
            var species = World.Content.AllSpecies.First(s => s.Name == name);
            collection.AddDuzavizToCollection(World.BattleUtil.GenerateUniqueDuzaviz(species.SimulationData, level, level, seed++));
        }
        return collection;
    }
}
