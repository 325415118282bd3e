using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>A squad member's button in the battle's column, to send it out: its name and level, and its energy as a bar.</summary>
public sealed class UIDuzavizOption : UIOptionWidget
{
    public UIActionButtonsPanel.DuzavizOption? Duzaviz => Option as UIActionButtonsPanel.DuzavizOption;

    /// <summary>The energy bar.</summary>
    public UiImage? EnergyBar { get; private set; }

    public void DisplayDuzaviz(string name, byte level, float energyShare, bool canBattle, float width)
    {
        Caption.Text = string.Format(CultureInfo.InvariantCulture, "{0}  LVL {1}", name, level);
        Caption.Size = 28;
        Caption.Object.Get<UiRect>()!.Offset = new Vector3(0, 12, 0);
        EnergyBar = BattleArt.Bar(Frame, "Energy bar", new Vector2(24, 48), new Vector2(width - 48, 14), canBattle ? BattleArt.EnergyColour(energyShare) : Color.FromHex("#C9CED6"));
        EnergyBar.FillRatio = energyShare;
    }
}
