using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The strip of dots on a side's battle card, one per squad place: the one fighting large in the
/// side's colour, those on the bench paler, the exhausted greyed, empty places not shown. The card
/// tells it what happens to each member; it only keeps and paints the state.
/// </summary>
public sealed class UISquadPanel : Component
{
    public const int Places = 5;

    /// <summary>What a squad place's dot says.</summary>
    public enum Status
    {
        INVALID = 0,
        BATTLING = 1,
        ON_BENCH = 2,
        EXHAUSTED = 3,
    }

    private readonly Status[] _status = new Status[Places];
    private readonly UiImage?[] _dots = new UiImage?[Places];
    private Color _colour;

    public IReadOnlyList<Status> Slots => _status;

    /// <summary>The colour of a place's dot.</summary>
    public Color SlotColour(int slot) => _dots[slot]?.Color ?? Color.Clear;

    /// <summary>A strip along the top right of <paramref name="card"/>, in <paramref name="colour"/>.</summary>
    public static UISquadPanel Build(SceneObject card, Color colour)
    {
        ArgumentNullException.ThrowIfNull(card);
        var panel = card.Add<UISquadPanel>();
        panel._colour = colour;
        for (int i = 0; i < Places; i++)
        {
            var dot = BattleArt.Box(card, "Squad slot " + i, new Vector2(1, 1), new Vector2(-14 - (Places - 1 - i) * 22, -16), new Vector2(16, 16));
            var image = dot.Add<UiImage>();
            image.Shape = new UiShape { Radius = 8 };
            image.HitTarget = false;
            panel._dots[i] = image;
        }
        return panel;
    }

    /// <summary>A squad of <paramref name="members"/> all on the bench, the rest of the places empty.</summary>
    public void Restore(int members)
    {
        for (int i = 0; i < Places; i++)
            SetSlot((byte)i, i < members ? Status.ON_BENCH : Status.INVALID);
    }

    public void SetSlot(byte slot, Status status)
    {
        if (slot >= Places)
            return;
        _status[slot] = status;
        var dot = _dots[slot];
        if (dot == null)
            return;
        dot.Color = status switch
        {
            Status.BATTLING => _colour,
            Status.ON_BENCH => Color.Lerp(_colour, Color.White, 0.45f),
            Status.EXHAUSTED => UIParticipantDisplay.Desaturate(_colour),
            _ => Color.Clear,
        };
        dot.Object.Get<UiRect>()!.ExtraSize = status == Status.BATTLING ? new Vector2(20, 20) : new Vector2(16, 16);
    }
}
