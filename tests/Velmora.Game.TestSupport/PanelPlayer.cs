using Qel.Core.Vorn;
using Velmora.Engine;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Velmora.Game.TestSupport;

/// <summary>
/// Plays the player's side of a headless battle through the battle screen itself: each frame it
/// presses a button of the action panel that takes taps (a recharge when the fighter is low, else the
/// moves and the first attack it can pay for; the first duzaviz able to come in), and the summary's
/// button once it shows, as a child would.
/// </summary>
/// <param name="rechargesWhenLow">Whether a low fighter recharges (false where no question would be asked).</param>
public sealed class PanelPlayer(Func<BattleHud?> hud, bool rechargesWhenLow = true)
{
    /// <summary>Below this share of its energy the fighter recharges.</summary>
    public const float RechargeBelow = 0.35f;

    public int Taps { get; private set; }

    public bool SummaryDismissed { get; private set; }

    public List<string> Pressed { get; } = [];

    public void Frame()
    {
        if (hud() is not { } h || !h.IsAlive())
            return;
        if (h.Summary.Object.IsActive)
        {
            Pressed.Add("Continue");
            h.Summary.ContinueButton!.Submit();
            SummaryDismissed = true;
            return;
        }
        var panel = h.ActionPanel;
        var ready = panel.Widgets.Where(w => w.ClickEnabled).ToList();
        if (ready.Count == 0)
            return;
        var pick = Choose(panel, ready, rechargesWhenLow);
        if (pick == null)
            return;
        Taps++;
        Pressed.Add(pick.Caption.Text);
        pick.Button.Submit();
    }

    /// <summary>The button a child would press next among those that take taps.</summary>
    public static UIOptionWidget? Choose(UIActionButtonsPanel panel, List<UIOptionWidget> ready, bool rechargesWhenLow)
    {
        var sim = Velmora.Engine.Scenes.FindAll<DuzavizSimulation>().FirstOrDefault();
        var fighter = sim?.GetParticipant(panel.SquadID, panel.ParticipantID);
        var content = sim?.World?.Content;
        UIOptionWidget? Action(RequestType type) =>
            ready.FirstOrDefault(w => w.Option is UIActionButtonsPanel.ActionOption a && a.Request == type && a.Enabled);
        if (ready.Any(w => w.Option is UIActionButtonsPanel.ActionOption))
        {
            bool low = rechargesWhenLow && fighter != null && fighter.HP < fighter.MaxHP * RechargeBelow;
            return (low ? Action(RequestType.RECHARGE_ENERGY) : null) ?? Action(RequestType.LIST_MOVES) ?? Action(RequestType.RECHARGE_ENERGY) ?? Action(RequestType.RUN);
        }
        var moves = ready.Where(w => w.Option is UIActionButtonsPanel.MoveOption).ToList();
        if (moves.Count > 0)
        {
            return moves.FirstOrDefault(w => content?.GetMoveAsset(((UIActionButtonsPanel.MoveOption)w.Option!).MoveID) is { Category: MoveCategory.ATTACK })
                ?? moves[0];
        }
        return ready.FirstOrDefault(w => w.Option is UIActionButtonsPanel.DuzavizOption { CanBattle: true });
    }
}
