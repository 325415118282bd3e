using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The card above the action panel telling which types a move's type is strong and weak against,
/// shown while a move's type icon is held or hovered; made on first use.
/// </summary>
public sealed class TypeStrengthsTooltip
{
    private SceneObject? _card;
    private UiLabel? _title;
    private UiLabel? _text;

    /// <summary>The card while it shows.</summary>
    public SceneObject? Shown => _card.IsAlive() && _card!.IsActiveInTree ? _card : null;

    /// <summary>The type the card shows.</summary>
    public byte? ShownType { get; private set; }

    public string Text => _text?.Text ?? "";

    /// <summary>Shows the strengths of <paramref name="typeID"/> on a card under <paramref name="panel"/>; nothing for a type the content does not know.</summary>
    public void Show(SceneObject panel, DuzavizAssetDataCollection? content, byte typeID)
    {
        if (content?.GetTypeAsset(typeID) is not { } type)
            return;
        if (!_card.IsAlive())
        {
            var theme = UiTheme.Current;
            var width = ActionPanelLayout.PanelSize.X;
            _card = BattleArt.Box(panel, "Type strengths", new Vector2(0.5f, 1), new Vector2(0, 12), new Vector2(width, 150), new Vector2(0.5f, 0));
            ShellArt.Card(_card, theme.Cream, theme.Night, 3, theme.ControlRadius).HitTarget = false;
            _title = ShellArt.Text(ShellArt.Centered(_card, "Title", 0, 46, width - 40, 40), "", 28, theme.Night);
            _text = ShellArt.Text(ShellArt.Centered(_card, "Strengths", 0, -20, width - 40, 90), "", 22, theme.Ink, wrap: true);
            _title.HitTarget = _text.HitTarget = false;
        }
        var rules = content.BattleRules.TypeCounters;
        string Names(Func<byte, bool> keep) => string.Join(", ", content.AllTypes.Where(t => keep(t.DuzavizTypeID)).Select(t => t.DisplayName));
        var strong = Names(t => rules.GetDamageModifier(typeID, t) > 100);
        var weak = Names(t => rules.GetDamageModifier(typeID, t) < 100);
        _title!.Text = type.DisplayName + " moves";
        _text!.Text = "Strong against: " + (strong.Length > 0 ? strong : "nobody") + "\nWeak against: " + (weak.Length > 0 ? weak : "nobody");
        _title.Color = type.SolidColor == Color.White ? UiTheme.Current.Night : Color.Lerp(type.SolidColor, Color.Black, 0.35f);
        ShownType = typeID;
        _card!.SetActive(true);
    }

    public void Hide()
    {
        ShownType = null;
        _card?.SetActive(false);
    }
}
