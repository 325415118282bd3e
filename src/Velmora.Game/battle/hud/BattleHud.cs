using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The battle screen that lies over whichever battle scene is loaded: both sides' cards and floating
/// numbers, the announcement strip, the player's action panel and the summary, with the energy bar
/// and a popup hub of the scene's own when the scene has none. The launcher builds it in the battle
/// scene when the battle starts; it goes with the scene.
/// </summary>
public sealed class BattleHud : Component
{
    public const string ObjectName = "Battle HUD";

    /// <summary>The screen's root under the HUD's object (the arena's intro hides it until the battle begins).</summary>
    public const string ScreenName = "Battle screen";

    /// <summary>Drawn above the 3D scene and the scene's own screen texts, below popups and the question card.</summary>
    public const int DrawOrder = 20;

    private EnergyDisplay? _energy;

    public UIActionButtonsPanel ActionPanel { get; private set; } = null!;

    public UIParticipantDisplay[] Displays { get; private set; } = [];

    public EnergyNumberAnimator[] Numbers { get; private set; } = [];

    public BattleAnnouncementManager Announcements { get; private set; } = null!;

    public UIAnnouncementPanel AnnouncementPanel { get; private set; } = null!;

    public UIBattleSummaryDisplay Summary { get; private set; } = null!;

    public UIDuzavizBattleSummaryCollector Collector { get; private set; } = null!;

    public static BattleHud Build(DuzavizSimulation simulation, BattleManager launcher, IBattleLaunchHost host, IRechargeQuestion? question)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        ArgumentNullException.ThrowIfNull(launcher);
        ArgumentNullException.ThrowIfNull(host);
        var o = new SceneObject(ObjectName);
        var hud = o.Add<BattleHud>();
        var root = ShellArt.Root(o, ScreenName, DrawOrder);
        var content = simulation.World?.Content;
        // The arena's intro keeps the screen hidden while the camera sweeps round, then fades it in.
        if (SharedObjectManager.GetSharedObject<BattleIntroController>(BattleIntroController.SharedName) is { } intro)
            intro.CanvasGroupsToBeControlledDuringIntro.Add(root.Object.Add<global::Velmora.Engine.UI.UiGroup>());

        // The player's energy: spent by moves, filled by recharges. A battle has no practice button.
        hud._energy = SharedObjectManager.GetSharedObject<EnergyDisplay>(EnergyDisplay.SharedKey) ?? new SceneObject("EnergyDisplay", o).Add<EnergyDisplay>();
        hud._energy.BattleShown = true;
        if (!PopupManager.Exists)
            PopupManager.Build(new SceneObject("Popups", o));

        hud.Displays = [UIParticipantDisplay.Build(root.Object, simulation, 0), UIParticipantDisplay.Build(root.Object, simulation, 1)];
        // The player's card sits below the energy bar.
        hud.Displays[0].Object.Get<global::Velmora.Engine.UI.UiRect>()!.Offset = new Vector3(20, -116, 0);
        hud.Numbers = [EnergyNumberAnimator.Build(root.Object, simulation, 0), EnergyNumberAnimator.Build(root.Object, simulation, 1)];
        hud.AnnouncementPanel = UIAnnouncementPanel.Build(root.Object, 520);
        hud.Announcements = o.Add<BattleAnnouncementManager>();
        hud.Announcements.DisplayPanel = hud.AnnouncementPanel;
        hud.Announcements.Connect(simulation);
        hud.ActionPanel = UIActionButtonsPanel.Build(root.Object, simulation, 0, host, question);
        hud.Summary = UIBattleSummaryDisplay.Build(root.Object);
        hud.Collector = new UIDuzavizBattleSummaryCollector(simulation, 0,
            (won, ran, timedOut, summaries, dismissed) => hud.Summary.Initialize(won, ran, timedOut, summaries, content,
                launcher.IsWildDuzavizEncounter, launcher.CapturedDuzaviz, launcher.EscapedDuzavizName, dismissed),
            launcher.OnBattleComplete);
        hud.ActionPanel.Answered += hud.Collector.OnAnswer;
        return hud;
    }

    protected override void Destroyed()
    {
        Collector?.Disable();
        // A bar that outlives the battle (the town's) offers practice again.
        if (_energy.IsAlive()) _energy!.BattleShown = false;
    }
}
