using Qel.Adventure;
using Qel.Avatar;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A new player's name in a real window, driven by real clicks: the label over the unnamed avatar asks
/// for a name, a click on it opens the picker with a random name already chosen, the arrows change the
/// first name, OK sends it to the local service, which keeps it, and the label shows it over the head;
/// then a wave from key 1 makes the face talk; on the own profile the portrait's buttons change the
/// title (cancelled: taken back) and the name (kept by the service).
/// Screens are saved under artifacts/screenshots/avatar-name.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class AvatarNameWindowTests : WorldWalkTest
{
    public AvatarNameWindowTests()
        : base("avatar-name")
    {
    }

    private static SceneObject Child(Component parent, string name)
    {
        for (var i = 0; i < parent.Xform.ChildCount; i++)
            if (parent.Xform.Child(i).Object.Name == name) return parent.Xform.Child(i).Object;
        throw new InvalidOperationException(parent.Object.Name + " has no " + name + ".");
    }

    [Fact]
    public void A_new_player_clicks_the_label_over_their_avatar_picks_a_name_and_the_service_keeps_it()
    {
        var host = SignInToTown("namer", "name-pick-4", "avatar-name");
        var label = Player.Get<AvatarNameLabel>()!;
        var inventory = Player.Get<Inventory>()!;
        Until(() => label.Tag != null, "the label over the avatar");
        Assert.True(inventory.IsMissingName);
        Assert.Equal(AvatarNameLabel.NoName, label.Shown);
        Shot("1-pick-a-name");

        RealClickAt(label.Tag!.Get<UiRect>()!.ScreenRect.Center);
        Until(() => host.Scenes.FindAll<InventoryNamePicker>().Any(p => p.IsEnabledInTree), "the name picker");
        var picker = host.Scenes.FindAll<InventoryNamePicker>().Single();
        Paced(30);
        // A player without a name is given a random one as the picker opens.
        Assert.False(inventory.IsMissingName);
        var first = inventory.GetPaperdollItem(Qel.Zentrel.Models.Inventory.InventoryPaperdoll.FIRST_NAME);
        Shot("2-picker-with-a-random-name");

        RealClickAt(Child(picker.FirstNameSelector!, "Next").Get<UiRect>()!.ScreenRect.Center);
        Paced(5);
        var chosen = inventory.GetPaperdollItem(Qel.Zentrel.Models.Inventory.InventoryPaperdoll.FIRST_NAME);
        Assert.NotEqual(first, chosen);
        Assert.Equal(InventoryAssetManager.GetTitle(chosen), picker.FirstNameSelector!.Caption!.Text);
        Shot("3-next-first-name");

        RealClickAt(Child(picker, "OK").Get<UiRect>()!.ScreenRect.Center);
        Until(() => !inventory.IsNameDirty, "the service taking the name");
        var name = inventory.GetPaperdollName()!;
        var account = Service.Store.FindAccountByUsername("namer")!;
        Assert.Equal(name, Service.Store.GetPlayer(account.Id)!.Name);
        Until(() => label.Tag != null && label.Shown == name, "the new name over the avatar");
        Assert.Equal(name, AvatarNameDisplay.LocalAvatarName);
        Paced(20);
        Shot("4-named");

        // Key 1 waves: the face says hello, its mouth opening and shutting, then rests on its own smile.
        var display = Player.Get<AvatarDisplay>()!;
        var face = display.Model!.Face!;
        var worn = face.Expression;
        Tap(0x31);
        Until(() => face.IsTalking, "the wave's hello");
        Until(() => face.Mouth!.Sprite == AvatarFaceSprites.Of(Host!).Mouth(AvatarFaceSprites.Talk, face.Skin), "the mouth open on a word");
        Shot("5-waving-and-talking");
        Until(() => display.PlayingEmote == null && !face.IsTalking, "the end of the wave");
        Assert.Equal(worn, face.Expression);

        // The child's own profile shows the portrait with the title over the name, and its buttons
        // change them: a title tried and cancelled is taken back, a new name kept.
        RealClick("Number");
        Until(() => host.Scenes.FindAll<AvatarPortrait>().Any(p => p.IsEnabledInTree && p.ShownName == name), "the own portrait with the name");
        var portrait = host.Scenes.FindAll<AvatarPortrait>().Single();
        var title = inventory.GetPaperdollItem(Qel.Zentrel.Models.Inventory.InventoryPaperdoll.TITLE);
        Assert.Equal(InventoryAssetManager.GetTitle(title), portrait.ShownTitle);
        // The window is titled with the avatar's name, never with the login name the child signs in with.
        var profile = host.Scenes.FindAll<Qel.Velmora.UI.PopupWindowSeam>().Single(w => w.Object.IsActiveInTree && w.Kind == PlayerProfileStandIn.Kind);
        Assert.Equal(name, profile.TitleText!.Text);
        Assert.DoesNotContain("namer", profile.TitleText.Text, StringComparison.OrdinalIgnoreCase);
        Paced(30);
        Shot("6-own-portrait");

        RealClick("EditTitle");
        Until(() => host.Scenes.FindAll<InventoryNamePicker>().Any(p => p.IsEnabledInTree && p.TitleSelector != null), "the title picker");
        var titles = host.Scenes.FindAll<InventoryNamePicker>().Single(p => p.TitleSelector != null);
        Paced(20);
        RealClickAt(Child(titles.TitleSelector!, "Next").Get<UiRect>()!.ScreenRect.Center);
        Until(() => inventory.GetPaperdollItem(Qel.Zentrel.Models.Inventory.InventoryPaperdoll.TITLE) != title, "another title tried");
        Until(() => portrait.ShownTitle != InventoryAssetManager.GetTitle(title), "the tried title on the portrait");
        Paced(10);
        Shot("7-title-tried");
        RealClickAt(Child(titles, "Cancel").Get<UiRect>()!.ScreenRect.Center);
        Until(() => inventory.GetPaperdollItem(Qel.Zentrel.Models.Inventory.InventoryPaperdoll.TITLE) == title, "the title taken back");
        Until(() => portrait.ShownTitle == InventoryAssetManager.GetTitle(title), "the worn title on the portrait again");

        Paced(20);
        RealClick("EditName");
        Until(() => host.Scenes.FindAll<InventoryNamePicker>().Any(p => p.IsEnabledInTree && p.FirstNameSelector != null), "the name picker from the portrait");
        var names = host.Scenes.FindAll<InventoryNamePicker>().Single(p => p.IsEnabledInTree && p.FirstNameSelector != null);
        Paced(20);
        RealClickAt(Child(names.LastNameSelector!, "Next").Get<UiRect>()!.ScreenRect.Center);
        Paced(5);
        RealClickAt(Child(names, "OK").Get<UiRect>()!.ScreenRect.Center);
        Until(() => !inventory.IsNameDirty && inventory.GetPaperdollName() != name, "the service taking the new name");
        var renamed = inventory.GetPaperdollName()!;
        Assert.Equal(renamed, Service.Store.GetPlayer(account.Id)!.Name);
        Until(() => portrait.ShownName == renamed, "the new name on the portrait");
        Paced(20);
        Shot("8-renamed-on-the-portrait");
    }
}
