namespace Velmora.Engine.UI;

/// <summary>
/// Base of the widgets: interactable state (its own and its groups'), focus, and Return. Behaviour
/// only; looks come from the graphics on the same objects, tinted through <see cref="Target"/>.
/// </summary>
public abstract class UiSelectable : Component, IPointerReceiver
{
    public bool Interactable { get; set; } = true;

    /// <summary>Reached by Tab and Shift+Tab.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Whether a press moves the focus here.</summary>
    public virtual bool TakesFocusOnPress => true;

    /// <summary>False when a group above says so (as of the last draw pass).</summary>
    internal bool GroupsAllow { get; set; } = true;

    public bool IsInteractable => Interactable && GroupsAllow && IsEnabledInTree;

    public bool IsFocused => Object.World.Host.Ui.Focus.Current == this;

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>Graphic tinted by state; defaults to the first graphic on the object.</summary>
    public UiGraphic? Target { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color HoverTint { get; set; } = UiTheme.Current.HoverTint;

    public Color PressedTint { get; set; } = UiTheme.Current.PressedTint;

    public Color DisabledTint { get; set; } = UiTheme.Current.DisabledTint;

    /// <summary>Whether the theme's focus ring is drawn round this widget while it has the focus.</summary>
    public bool ShowsFocusRing { get; set; } = true;

    public virtual PointerEvents Accepts => PointerEvents.Hover | PointerEvents.Press;

    /// <summary>The tint for the current state.</summary>
    public Color StateTint => !IsInteractable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    public virtual void PointerEnter(PointerInfo p) => IsHovered = true;

    public virtual void PointerExit(PointerInfo p)
    {
        IsHovered = false;
        IsPressed = false;
    }

    public virtual void PointerDown(PointerInfo p)
    {
        if (IsInteractable) IsPressed = true;
    }

    public virtual void PointerUp(PointerInfo p) => IsPressed = false;

    public virtual void PointerClick(PointerInfo p) { }

    /// <summary>Return while focused.</summary>
    public virtual void Submit() { }

    protected internal virtual void FocusGained() { }

    protected internal virtual void FocusLost() { }

    /// <summary>Draws state on top of the object's graphics (carets, selection); called in the draw pass.</summary>
    protected internal virtual void DrawOverlay(UiDrawList list, in UiDrawContext ctx) { }

    /// <summary>Whether the state tint applies to the graphics of this object (the target lives here).</summary>
    internal bool TintsTarget(IReadOnlyList<Component> sameObject)
    {
        if (Target is null) return true;
        for (var i = 0; i < sameObject.Count; i++)
            if (sameObject[i] == Target) return true;
        return false;
    }
}
