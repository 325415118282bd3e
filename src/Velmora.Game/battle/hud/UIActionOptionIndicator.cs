using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>An action's button in the battle's column (fight, recharge, swap, run): the action's name on its colour.</summary>
public sealed class UIActionOptionIndicator : UIOptionWidget
{
    /// <summary>The action shown.</summary>
    public UIActionButtonsPanel.ActionOption? Action => Option as UIActionButtonsPanel.ActionOption;

    public void DisplayAction(string name)
    {
        Caption.Text = name;
        Caption.Size = 32;
    }
}

/// <summary>One of the two small buttons beside the column: back to the actions, or the moves' help.</summary>
public sealed class UIMinorOptionIndicator : UIOptionWidget
{
    public UIActionButtonsPanel.MinorActions Minor { get; private set; }

    public void DisplayMinor(UIActionButtonsPanel.MinorActions minor)
    {
        Minor = minor;
        Caption.Text = minor == UIActionButtonsPanel.MinorActions.BACK ? "Back" : "Help";
        Caption.Size = 26;
    }
}
