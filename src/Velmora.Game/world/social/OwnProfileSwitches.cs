using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>
/// The two switches on the player's own profile: whether the other children's avatars are drawn,
/// and whether friends may visit the player's house. The house switch is the service's: it
/// shows the new state only once the service has taken it, and a refusal leaves it as it was.
/// </summary>
public sealed class OwnProfileSwitches : Component
{
    private UiLabel? _othersCaption;
    private UiLabel? _houseCaption;
    private UiButton? _house;

    public static string OthersText(bool hidden) => hidden ? "Other players: Off" : "Other players: On";

    public static string HouseText(bool open) => open ? "Friends visit: Yes" : "Friends visit: No";

    public void Build(float y)
    {
        var theme = UiTheme.Current;
        var others = SocialArt.Button(Object, "HideAvatars", OthersText(Qel.Adventure.RemotePlayer.ChoseHiddenIn(Object.Host)), -170, y, 320, theme.Sea, ToggleOthers, 64);
        _othersCaption = others.Object.FindInChildren<UiLabel>(includeInactive: true);
        _house = SocialArt.Button(Object, "OpenHouse", HouseText(PlatformConnection.GatewayOf(Object.Host).Api?.Store.OpenedHouse ?? false), 170, y, 320, theme.Leaf, ToggleHouse, 64);
        _houseCaption = _house.Object.FindInChildren<UiLabel>(includeInactive: true);
    }

    public void ToggleOthers()
    {
        var hide = !Qel.Adventure.RemotePlayer.ChoseHiddenIn(Object.Host);
        Qel.Adventure.RemotePlayer.ChooseHiddenIn(Object.Host, hide);
        if (_othersCaption != null) _othersCaption.Text = OthersText(hide);
    }

    public void ToggleHouse()
    {
        if (_house is null || PlatformConnection.GatewayOf(Object.Host).Api?.Store is not { } store) return;
        var open = !store.OpenedHouse;
        _house.Interactable = false;
        PlatformConnection.GatewayOf(Object.Host).SetOpenedHouse(open, new ReferenceCallback(this, () =>
        {
            _house.Interactable = true;
            if (_houseCaption != null) _houseCaption.Text = HouseText(store.OpenedHouse);
        }), error =>
        {
            Log.Error("[Buddies] The house could not be opened or closed: " + error);
            if (!this.IsAlive()) return;
            _house.Interactable = true;
        });
    }
}
