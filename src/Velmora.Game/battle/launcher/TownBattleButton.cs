using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The town's way into a battle until wild duzavizs roam the world and trainers stand in it: a big
/// "Battle a wild duzaviz!" button at the top of the town square. It launches a battle against a
/// wild first-stage duzaviz near the squad's level through the launcher, which brings the player back
/// to the town with the result in a message. A player without a duzaviz yet gets a first one here.
/// </summary>
public sealed class TownBattleButton : Component
{
    public const string Caption = "Battle a wild duzaviz!";
    public const string NotReadyTitle = "Just a moment";
    public const string NotReadyMessage = "Your duzavizs are still on their way. Try again in a moment.";

    /// <summary>Frames the local collection must have been there (its saver has read the session's record) before results go in.</summary>
    private const int SettleFrames = 2;

    public UiButton? Button { get; private set; }

    /// <summary>Builds the button under a root of its own in the scene being built.</summary>
    public static TownBattleButton Build(SceneObject parent)
    {
        var root = ShellArt.Root(parent, "Battle button root", 5);
        // A big target in the smallest window, at the size of the buttons beside it.
        var size = root.Object.Add<Qel.Velmora.UI.UiSizeScale>();
        size.SmallestTarget = 72;
        size.FollowsPlayerSize = false;
        // What must stay on screen is the button itself, not the whole reference width.
        size.ContentSize = new Vector2(380, 96);
        var box = new SceneObject("Battle button", root.Object);
        var rect = box.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.Offset = new Vector3(0, -24, 0);
        rect.ExtraSize = new Vector2(380, 72);
        var (button, _) = ShellArt.Button(box, Caption, UiTheme.Current.Berry);
        var seam = parent.Add<TownBattleButton>();
        seam.Button = button;
        button.Clicked += seam.Launch;
        return seam;
    }

    /// <summary>The launcher of the session: made on the first battle, kept across scene loads (and found there).</summary>
    public static BattleManager GetOrCreateManager(DuzavizWorld world)
    {
        var manager = Scenes.FindAll<BattleManager>().FirstOrDefault();
        if (manager == null)
        {
            var o = new SceneObject(BattleManager.ObjectName);
            Scenes.KeepAcrossLoads(o);
            manager = o.Add<BattleManager>();
            manager.Host = new GameBattleLaunchHost(o.Host);
            manager.Question = new DisplayRechargeQuestion();
            long seen = -1;
            DuzavizCollection? last = null;
            manager.LocalCollection = () =>
            {
                var local = LocalPlayerCollection();
                if (local == null)
                    return null;
                if (!ReferenceEquals(local, last))
                {
                    last = local;
                    seen = Clock.Frame;
                }
                return Clock.Frame - seen >= SettleFrames ? local : null;
            };
        }
        manager.World = world;
        return manager;
    }

    /// <summary>Launches a battle against a wild duzaviz, or tells the player why not; a child in a town game is asked to leave it first.</summary>
    public void Launch() => Qel.TownGameBridge.PlayingGuard.Of(Object.Host).PromptIfPlaying(LaunchNow);

    private void LaunchNow()
    {
        var world = DuzavizAssetManager.Find()?.World;
        var local = LocalPlayerCollection();
        var host = new GameBattleLaunchHost(Object.Host);
        if (world == null || local == null)
        {
            host.ShowMessage(NotReadyTitle, NotReadyMessage);
            return;
        }
        var manager = GetOrCreateManager(world);
        if (manager.IsBusy)
            return;
        // Until eggs and the first-time path hand a new player their first duzaviz, the seam does.
        if (local.GetSquadSize() == 0 && GetStarter(world) is { } starter)
            local.AddDuzavizToCollection(starter);
        var wild = WildDuzaviz(world, local);
        if (wild == null)
        {
            host.ShowMessage(NotReadyTitle, NotReadyMessage);
            return;
        }
        manager.LaunchWildDuzavizBattle(local, wild);
    }

    /// <summary>The local player's collection in the scenes now, switched on; none while it is not there.</summary>
    public static DuzavizCollection? LocalPlayerCollection() =>
        Scenes.FindAll<DuzavizCollection>().FirstOrDefault(c => c.LocalPlayerCollection && c.IsEnabledInTree);

    /// <summary>A first-stage duzaviz at level 5 for a player who has none yet.</summary>
    public static Simulation.Duzaviz? GetStarter(DuzavizWorld world)
    {
        var species = world.Content.AllSpecies.Where(s => s.Stage == 0).ToArray();
        if (species.Length == 0)
            return null;
        var pick = species[world.Random.Range(0, species.Length)].SimulationData;
        return world.BattleUtil.GenerateUniqueDuzaviz(pick, 5, 5, world.Random.Range(int.MinValue, int.MaxValue));
    }

    /// <summary>A first-stage species at random, within a level or two of the squad's average.</summary>
    public static Simulation.Duzaviz? WildDuzaviz(DuzavizWorld world, DuzavizCollection local)
    {
        var species = world.Content.AllSpecies.Where(s => s.Stage == 0).ToArray();
        if (species.Length == 0)
            return null;
        var pick = species[world.Random.Range(0, species.Length)].SimulationData;
        int level = Math.Clamp((int)MathF.Round(local.GetSquadAverageLevel()), 1, Simulation.Constants.MAX_LEVEL);
        int low = Math.Max(1, level - 2);
        return world.BattleUtil.GenerateUniqueDuzaviz(pick, low, Math.Max(low, level), world.Random.Range(int.MinValue, int.MaxValue));
    }
}
