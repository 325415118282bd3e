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
/// hand ("Save": the look and its pictures, then a confirmation), and "Picture", which shows the
/// avatar in four poses, each of which can be kept in the device's picture album under a safe file name.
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

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register(Kind, (seam, _) =>
    {
        if (Qel.Avatar.LocalPlayer.GetSharedObject() is not { Inventory: { } inventory } player || !WindowContent.TryMake(seam, "Teacher appearance", out var o, out var close)) return;
        var editor = o.Add<AppearancePopup>();
        editor.ShowDone = false;
        editor.Open(inventory, player.Object, close);
        o.Add<TeacherAppearancePopup>().Show(player);
    });

    /// <summary>The picture's file name: the user name in lower case reduced to letters, digits, "_" and "-", else "teacher".</summary>
    /// <remarks>With <paramref name="picture"/> (1 to 4) the number follows, so the posed pictures kept in one second do not overwrite each other.</remarks>
    public static string SnapshotFileName(string? username, long unixSeconds, int picture = 0)
    {
        var name = new string((username ?? "").ToLowerInvariant().Select(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-' ? c : '_').ToArray());
        if (name.Length == 0) name = "teacher";
        return picture > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}_snapshot_{1}_{2}.png", name, unixSeconds, picture)
            : string.Format(CultureInfo.InvariantCulture, "{0}_snapshot_{1}.png", name, unixSeconds);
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

        var saving = PopupManager.Of(Object.Host)?.ShowMessage(CurrentlySavingMsg, null, launchFromMouse: false);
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
            VidiruzOradorova.Of(Object.Host).TeacherAppearanceSaved();
            done++;
        });
        var snapshot = AvatarSnapshot.For(Object.Host);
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
        PopupManager.Of(Object.Host)?.ShowMessage(ConfirmSaveMsg, null, launchFromMouse: false);
    }

    /// <summary>The four poses of the teacher's pictures: an emote's move, held at a point of it.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<(string Move, float At)> Poses = [("Wave", 0.35f), ("Cheer", 0.5f), ("Clap", 0.3f), ("Bow", 0.5f)];

    /// <summary>The open pictures panel, or none.</summary>
    public TeacherPicturesPanel? Pictures { get; private set; }

    /// <summary>Opens the teacher's four posed pictures, each with its own button to keep it in the picture album.</summary>
    public void Download()
    {
        if (_player is null) return;
        if (Pictures.IsAlive()) Pictures!.Object.Destroy();
        Pictures = TeacherPicturesPanel.Open(Object, _player.Object, PoseFrames(InventoryAssetManager.CatalogueOf(Object.Host)));
    }

    /// <summary>The poses as the catalogue's emotes of those moves (a move the catalogue has no emote for is held as it is named).</summary>
    public static IReadOnlyList<AvatarSnapshot.PoseFrame> PoseFrames(InventoryAssetDataCollection? all)
    {
        var emotes = all?.GetItemsOfType(ItemCategory.Emotes) ?? [];
        return Poses.Select(p =>
        {
            var emote = emotes.FirstOrDefault(e => all!.GetInventoryAsset(e) is { } asset && string.Equals(AvatarDisplay.MoveOf(asset), p.Move, StringComparison.Ordinal));
            return new AvatarSnapshot.PoseFrame(p.Move, p.At, emote);
        }).ToList();
    }
}

/// <summary>
/// The teacher's posed pictures over the appearance window: four pictures of the grown-up avatar
/// held in an emote's move, a "Save" under each that keeps that picture in the picture album, and
/// "Back" to the editor.
/// </summary>
public sealed class TeacherPicturesPanel : Component
{
    public const float PictureWidth = 160, PictureHeight = 240;

    private readonly List<AvatarSnapshot.PosedPicture> _pictures = [];
    private readonly List<SceneObject> _saves = [];

    public IReadOnlyList<AvatarSnapshot.PosedPicture> Taken => _pictures;

    /// <summary>The pictures kept in the album so far, by file name.</summary>
    public List<string> Saved { get; } = [];

    public static TeacherPicturesPanel Open(SceneObject window, SceneObject player, IReadOnlyList<AvatarSnapshot.PoseFrame> frames)
    {
        var theme = UiTheme.Current;
        var o = new SceneObject("Teacher pictures", window);
        o.Add<UiRect>().Stretch();
        ShellArt.Card(o, theme.Cream, theme.Border, 3);
        var panel = o.Add<TeacherPicturesPanel>();
        ShellArt.Text(ShellArt.Centered(o, "Pictures title", 0, 200, 700, 44), "Pick a picture to keep", 32, theme.Ink);
        for (var i = 0; i < frames.Count; i++)
        {
            var x = (i - (frames.Count - 1) / 2f) * 215;
            var card = ShellArt.Centered(o, "Picture " + (i + 1), x, 40, PictureWidth, PictureHeight);
            ShellArt.Card(card, theme.Field, theme.Border, 2, shadow: false);
            var save = ShellArt.Centered(o, "Save picture " + (i + 1), x, -118, 150, 56);
            var index = i;
            ShellArt.Button(save, "Save", theme.Leaf).Button.Clicked += () => panel.Keep(index);
            save.SetActive(false);
            panel._saves.Add(save);
        }

        ShellArt.Button(ShellArt.Centered(o, "Back", 0, -188, 200, 56), "Back", theme.Sea).Button.Clicked += () => o.Destroy();
        var shown = new ReferenceCallback<IReadOnlyList<AvatarSnapshot.PosedPicture>>(panel, panel.Show);
        AvatarSnapshot.Get().TakeSnapshots(player, frames, pictures => shown.Invoke(pictures));
        return panel;
    }

    // Each picture in its card; a pose that could not be drawn keeps its card empty and has no button.
    private void Show(IReadOnlyList<AvatarSnapshot.PosedPicture> pictures)
    {
        _pictures.Clear();
        _pictures.AddRange(pictures);
        for (var i = 0; i < _saves.Count && i < pictures.Count; i++)
        {
            var box = ShellArt.Centered(Object, "Posed " + (i + 1), (i - (_saves.Count - 1) / 2f) * 215, 40, PictureWidth - 8, PictureHeight - 8);
            var image = box.Add<UiImage>();
            image.Sprite = new Sprite(pictures[i].Picture);
            image.Color = Color.White;
            image.HitTarget = false;
            _saves[i].SetActive(true);
        }
    }

    /// <summary>Keeps picture <paramref name="index"/> in the picture album under the teacher's own file name.</summary>
    public void Keep(int index)
    {
        if (index < 0 || index >= _pictures.Count) return;
        var name = TeacherAppearancePopup.SnapshotFileName(PlatformConnection.GatewayOf(Object.Host).GetUsername(), DateTimeOffset.UtcNow.ToUnixTimeSeconds(), index + 1);
        ImageLocal.SaveOn(Object.Host, _pictures[index].Picture, name, 0);
        Saved.Add(name);
        VidiruzOradorova.Of(Object.Host).TeacherAppearanceSnapshotDownloaded();
    }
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
