using System.Collections;
using System.Globalization;
using Qel.App;
using Qel.Core;
using Qel.Duzaviz;
using Qel.UI;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Client.Players;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// A teacher's appearance screen: the teacher's grown-up avatar in the appearance editor, saved by
/// hand ("Save": the look and its pictures, then a confirmation), and "Picture", which keeps the
/// avatar's full picture in the device's picture album under a safe file name.
/// </summary>
public sealed class TeacherAppearancePopup : Component
{
    public const string Kind = "TeacherAppearancePopup";
    public const float ConfirmDelay = 3f;
    public static readonly ItemType GrownUpRig = (ItemType)0xC402;

    public static readonly Message CurrentlySavingMsg = new("Saving Avatar", "Hold tight! We're saving your avatar!");
    public static readonly Message ConfirmSaveMsg = new("Avatar Saved", "Your changes have been saved. Close the tab to return to the teacher site.");

    private Qel.Avatar.LocalPlayer? _player;

    public int Confirmations { get; private set; }

    public static void RegisterFiller() => PopupWindowSeam.RegisterFiller(Kind, (seam, _) =>
    {
        if (Qel.Avatar.LocalPlayer.GetSharedObject() is not { Inventory: { } inventory } player || !WindowContent.TryMake(seam, "Teacher appearance", out var o, out var close)) return;
        var editor = o.Add<AppearancePopup>();
        editor.ShowDone = false;
        editor.Open(inventory, player.Object, close);
        o.Add<TeacherAppearancePopup>().Show(player);
    });

    /// <summary>The picture's file name: the user name in lower case reduced to letters, digits, "_" and "-", else "teacher".</summary>
    public static string SnapshotFileName(string? username, long unixSeconds)
    {
        var name = new string((username ?? "").ToLowerInvariant().Select(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-' ? c : '_').ToArray());
        if (name.Length == 0) name = "teacher";
        return string.Format(CultureInfo.InvariantCulture, "{0}_snapshot_{1}.png", name, unixSeconds);
    }

    public void Show(Qel.Avatar.LocalPlayer player)
    {
        _player = player;
        if (player.AvatarDisplay is { } display)
        {
            display.Rig = GrownUpRig;
            display.Refresh();
        }

        // The teacher saves by hand.
        player.InventoryToggleSaveOnFrequency(false);
        var theme = UiTheme.Current;
        var save = ShellArt.Button(ShellArt.Centered(Object, "Save", 340, -200, 200, 56), "Save", theme.Leaf);
        save.Button.Clicked += Save;
        var picture = ShellArt.Button(ShellArt.Centered(Object, "Picture", 110, -200, 200, 56), "Picture", theme.Sea);
        picture.Caption.Size = 24;
        picture.Button.Clicked += Download;
    }

    /// <summary>Saves the look and, when it changed, its pictures; the confirmation follows both.</summary>
    public void Save()
    {
        if (_player?.Inventory is not { } inventory) return;
        if (!inventory.IsDirty)
        {
            Confirm();
            return;
        }

        var saving = PopupManager.ShowMessagePopup(CurrentlySavingMsg, null, launchFromMouse: false);
        Run(Saving(saving));
    }

    private IEnumerator Saving(MessagePopup? saving)
    {
        var done = 0;
        var inventory = _player!.Inventory;
        _player.InventoryManualSave(saved =>
        {
            // Kept on the service: nothing is owed until the next change.
            if (saved is not null && inventory is not null) inventory.IsDirty = false;
            VidiruzOradorova.TeacherAppearanceSaved();
            done++;
        });
        var snapshot = AvatarSnapshot.Get();
        snapshot.TakeSnapshots(_ => done++);
        // A look that cannot be drawn now takes no pictures: that half is done at once.
        if (!snapshot.IsBusy) done++;
        yield return Wait.Until(() => done >= 2);
        yield return Wait.Seconds(ConfirmDelay);
        if (saving.IsAlive()) saving!.Object.Get<Popup>()?.Dismiss();
        Confirm();
    }

    private void Confirm()
    {
        Confirmations++;
        PopupManager.ShowMessagePopup(ConfirmSaveMsg, null, launchFromMouse: false);
    }

    /// <summary>Keeps the full picture in the picture album.</summary>
    public void Download() => AvatarSnapshot.Get().GetShot(ImageSlotType.AVATAR_FULL, texture =>
    {
        ImageLocal.Save(texture, SnapshotFileName(PlatformConnection.GetUsername(), DateTimeOffset.UtcNow.ToUnixTimeSeconds()), 0);
        VidiruzOradorova.TeacherAppearanceSnapshotDownloaded();
    });
}

/// <summary>The teacher's scene: once the avatar stands, the teacher's appearance window opens.</summary>
public sealed class TeacherAppearanceStarter : Component
{
    protected override void Started() => Run(Open());

    private static IEnumerator Open()
    {
        yield return Wait.Until(() => Qel.Avatar.LocalPlayer.GetSharedObject() is { AvatarDisplay.Model: not null });
        var player = Qel.Avatar.LocalPlayer.GetSharedObject()!;
        PopupManager.ShowTeacherAppearancePopup(new LocalPlayerArgument(player.Inventory!.Container), () => Log.Warning("Close application"), launchFromMouse: false);
    }
}
