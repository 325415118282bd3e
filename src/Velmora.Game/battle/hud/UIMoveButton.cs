using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// A move's button in the battle's column: the move's information (<see cref="UIMovePanel"/>: its
/// name, and what it does, costs and how well it works here), with a round badge in its type's colour
/// on the top right corner that shows what the type is good against without using the move.
/// </summary>
public sealed class UIMoveButton : UIOptionWidget
{
    public UIMovePanel Panel { get; private set; } = null!;

    /// <summary>The type badge, when the move has a type.</summary>
    public SceneObject? TypeBadge { get; private set; }

    public void DisplayMove(ushort moveID, string name, string detail)
    {
        Caption.Size = 30;
        Caption.Object.Get<UiRect>()!.Offset = new Vector3(0, 10, 0);
        var detailText = ShellArt.Text(Frame, "", 17, Color.White);
        detailText.Object.Get<UiRect>()!.Offset = new Vector3(0, -20, 0);
        detailText.Object.Name = "Move detail";
        Panel = UIMovePanel.On(Object, Caption, detailText);
        Panel.DisplayMove(moveID, name, detail);
    }

    /// <summary>Adds the type badge; <paramref name="show"/> and <paramref name="hide"/> open and close the strengths.</summary>
    public void ShowTypeBadge(DuzavizTypeAssetData type, Action<byte, UiRect> show, Action hide)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(show);
        // On the button's top right corner, clear of the move's name and cost.
        var badge = BattleArt.Box(Frame, "Type badge", new Vector2(1, 1), new Vector2(-6, 6), new Vector2(48, 48), new Vector2(0.5f, 0.5f));
        ShellArt.Card(badge, type.SolidColor, Color.White, 3, 24, shadow: false);
        var letter = ShellArt.Text(badge, type.DisplayName.Length > 0 ? type.DisplayName[..1] : "?", 24, type.TextColor);
        letter.HitTarget = false;
        var id = type.DuzavizTypeID;
        var button = badge.Add<UiButton>();
        button.Clicked += () => show(id, badge.Get<UiRect>()!);
        badge.Add<Qel.Adventure.HumanInteraction.TapOrRolloverHandler>().Set(() => show(id, badge.Get<UiRect>()!), hide);
        TypeBadge = badge;
    }
}
