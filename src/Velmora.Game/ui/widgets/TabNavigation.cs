using Velmora.Engine;
using Velmora.Engine.UI;
using AppInfo = Qel.App.AppInfo;

namespace Qel.UI;

/// <summary>
/// Moves keyboard focus between a form's fields with Tab (Shift+Tab backwards) and submits with Return.
/// Only a field focused in the previous frame handles a press, so the field that takes the focus
/// this frame does not handle the same Tab again.
/// </summary>
public sealed class TabNavigation : Component, IOwnTabNavigation
{
    private SceneObject? _lastSelected;

    public UiSelectable? tabPrevious { get; set; }

    public UiSelectable? tabNext { get; set; }

    public UiButton? enterButton { get; set; }

    /// <summary>Gives keyboard focus to this object's field, except on phones and tablets.</summary>
    public void SelectNonMobile()
    {
        if ((AppInfo.IsIOS || AppInfo.IsAndroid) && !AppInfo.IsEditor) return;
        UiFocus.Set(Object.Get<UiSelectable>());
    }

    protected override void Tick()
    {
        var hadFocus = _lastSelected == Object;
        if (Keys.Pressed(Key.Tab) && hadFocus)
        {
            var target = Keys.Held(Key.LeftShift) || Keys.Held(Key.RightShift) ? tabPrevious : tabNext;
            if (target is not null) UiFocus.Set(target);
        }
        if ((Keys.Pressed(Key.Enter) || Keys.Pressed(Key.KpEnter)) && hadFocus) enterButton?.Submit();
        _lastSelected = UiFocus.Current?.Object;
    }
}
