using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>
/// A drop area that is not a slot (a bin, a portrait). It tells the slot families when a dragging
/// pointer is over it; a family reads that in its drop through <c>HasOtherTarget</c>.
/// </summary>
public abstract class SlotDragOtherTarget : Component, IPointerReceiver
{
    public PointerEvents Accepts => PointerEvents.Hover;

    void IPointerReceiver.PointerEnter(PointerInfo p) => OnDragPointerEnter(p);

    void IPointerReceiver.PointerExit(PointerInfo p) => OnDragPointerExit(p);

    /// <summary>Call the families' <c>OnOtherTargetPointerEnter</c> for this area.</summary>
    protected abstract void OnDragPointerEnter(PointerInfo eventData);

    /// <summary>Call the families' <c>OnOtherTargetPointerExit</c> for this area.</summary>
    protected abstract void OnDragPointerExit(PointerInfo eventData);
}
