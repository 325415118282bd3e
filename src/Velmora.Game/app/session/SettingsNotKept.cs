using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// Tells the player once per run, in the window, that this computer will not keep their settings
/// (the settings folder is read-only or the disk is full): the game plays on with them in memory.
/// It waits until nothing else covers the window (the loading screen, another critical message).
/// </summary>
public sealed class SettingsNotKept : Component
{
    public const string Title = "Settings";

    public const string Text = "This computer can't save your settings, so they will be forgotten when the game closes. You can still play!";

    public const string Button = "OK";

    private bool _told;

    protected override void Created()
    {
        if (!Object.Scene.IsPersistent)
        {
            Scenes.KeepAcrossLoads(Object);
        }
    }

    protected override void Tick()
    {
        if (_told || Settings.SaveError is null)
        {
            return;
        }

        if (CriticalMessagePopup.Of(Object.Host) is not { IsShowing: false } popup || LoadingScreen.Of(Object.Host) is { IsAnyVisible: true })
        {
            return;
        }

        _told = true;
        popup.Show(Title, Text, Button, null, null, null);
    }
}
