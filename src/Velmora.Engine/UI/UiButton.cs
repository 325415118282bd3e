namespace Velmora.Engine.UI;

/// <summary>A press-and-release on it (without a drag) or Return while focused raises <see cref="Clicked"/>.</summary>
public sealed class UiButton : UiSelectable
{
    public event Action? Clicked;

    public override void PointerClick(PointerInfo p)
    {
        if (p.PointerId is PointerInfo.MouseLeft or >= 0 && IsInteractable) Clicked?.Invoke();
    }

    public override void Submit()
    {
        if (IsInteractable) Clicked?.Invoke();
    }
}

/// <summary>An on/off switch; <see cref="Changed"/> fires on each change made through it or <see cref="IsOn"/>.</summary>
public sealed class UiToggle : UiSelectable
{
    private bool _on;

    public bool IsOn
    {
        get => _on;
        set
        {
            if (_on == value) return;
            _on = value;
            if (Checkmark is not null) Checkmark.Object.SetActive(value);
            Changed?.Invoke(value);
        }
    }

    /// <summary>Shown while on.</summary>
    public UiGraphic? Checkmark { get; set; }

    public event Action<bool>? Changed;

    public void SetSilently(bool on)
    {
        _on = on;
        if (Checkmark is not null) Checkmark.Object.SetActive(on);
    }

    public override void PointerClick(PointerInfo p)
    {
        if (p.PointerId is PointerInfo.MouseLeft or >= 0 && IsInteractable) IsOn = !IsOn;
    }

    public override void Submit()
    {
        if (IsInteractable) IsOn = !IsOn;
    }
}
