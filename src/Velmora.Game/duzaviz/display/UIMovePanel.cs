using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>
/// A move's information where it is picked or placed: its name, and under it one line of what it
/// does. The battle's move buttons and the collection's move places both show their move through
/// one of these, so a move reads the same in a battle and on the duzaviz screen.
/// </summary>
public sealed class UIMovePanel : Component
{
    /// <summary>The move's name.</summary>
    public UiLabel? NameText { get; private set; }

    /// <summary>What the move does, in a line under the name.</summary>
    public UiLabel? DetailText { get; private set; }

    /// <summary>The id of the move shown; 0 for none.</summary>
    public ushort MoveID { get; private set; }

    /// <summary>Puts a panel on <paramref name="owner"/> over the labels it writes to.</summary>
    public static UIMovePanel On(SceneObject owner, UiLabel name, UiLabel detail)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var panel = owner.Add<UIMovePanel>();
        panel.NameText = name;
        panel.DetailText = detail;
        return panel;
    }

    /// <summary>Shows move <paramref name="moveID"/> by its name and detail line; empty texts for no move.</summary>
    public void DisplayMove(ushort moveID, string name, string detail)
    {
        MoveID = moveID;
        if (NameText != null) NameText.Text = name;
        if (DetailText != null) DetailText.Text = detail;
    }
}
