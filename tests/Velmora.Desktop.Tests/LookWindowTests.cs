using Qel.Adventure;
using Qel.App;
using Qel.Overworld;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A new child's first visit in a real window, driven by real clicks and keys: the greeting, the
/// appearance editor (curly golden hair), the name and the grade, then the academy; the avatar's
/// pictures reach the service. A later session starts in the town with the same look, and the child
/// walks to the salon and changes their hair there. Screens go to artifacts/screenshots/look.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class LookWindowTests : WorldWalkTest
{
    private const ItemType Curly = (ItemType)0xB005, Spiky = (ItemType)0xB002, Golden = (ItemType)0xC704;

    public LookWindowTests()
        : base("look")
    {
    }

    private static Inventory PlayerInventory => Player.Get<Inventory>()!;

    private void WaitFor(string clickable, string what)
    {
        try
        {
            Until(() => Host!.Scenes.FindAll<Velmora.Engine.UI.UiSelectable>().Any(s => s.Object.Name == clickable && s.IsInteractable)
                || Host.Scenes.FindAll<Qel.Velmora.UI.VelmoraButton>().Any(b => b.Object.Name == clickable && b.IsEnabledInTree && b.IsInteractable), what);
        }
        catch (Xunit.Sdk.XunitException)
        {
            Shot("failed-waiting-for-" + what.Replace(' ', '-'));
            throw;
        }
    }

    [Fact]
    public void A_new_child_makes_a_character_goes_on_to_the_academy_and_later_changes_hair_in_the_salon_of_the_town()
    {
        RequireDisplay();
        StartService("look.db", firstVisit: true);
        var account = Service.Accounts.CreateStudent("maker", "make-me-9", "Mira", "M")!;
        OpenSignedIn("maker", "make-me-9", "look");
        Until(() => Ready(VelmoraScene.AcademyIntro), "the character creator");

        WaitFor("Affirmative", "the greeting");
        Paced(20);
        Shot("1-greeting");
        RealClick("Affirmative");

        Until(() => Host!.Scenes.FindAll<AppearancePopup>().SingleOrDefault()?.Editor != null, "the appearance editor");
        WaitFor("Option Curly Hair", "the hair options");
        Paced(30);
        Shot("2-appearance");
        RealClick("Option Curly Hair");
        RealClick("Colour Golden Hair");
        Until(() => PlayerInventory.GetPaperdollItem(InventoryPaperdoll.HAIR) == Curly && PlayerInventory.GetPaperdollItem(InventoryPaperdoll.HAIR_COLOR) == Golden, "curly golden hair");
        Paced(20);
        Shot("3-curly-golden-hair");
        RealClick("Done");

        WaitFor("Next First name", "the name set-up");
        Paced(20);
        var names = Host!.Scenes.FindAll<NameSetupPopup>().Single();
        var before = names.ShownName;
        RealClick("Next First name");
        Assert.NotEqual(before, names.ShownName);
        var chosen = names.ShownName;
        Shot("4-name");
        RealClick("Done");

        WaitFor("Grade 3", "the grade choice");
        Paced(20);
        Shot("5-grade");
        RealClick("Grade 3");

        Until(() => Ready(VelmoraScene.Academy), "the academy after the creator");
        Paced(30);
        Velmora.Engine.UI.UiRect? panel = null;
        Until(() => (panel = Host!.Scenes.FindAll<Velmora.Engine.UI.UiRect>().FirstOrDefault(r => r.Object.Name == "Dialogue panel" && r.Object.IsActiveInTree)) is not null, "the headteacher's words");
        Paced(30);
        var academy = Velmora.Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(Shot("6-academy")));
        // The headteacher's words stand on an opaque panel: below the words, where the child's legs
        // stand behind it, the panel shows its own cream and not even a faint ghost of them.
        var box = panel!.ScreenRect;
        var below = new Velmora.Engine.UI.UiBox(box.X + box.W * 0.56f, box.Y + box.H * 0.66f, box.W * 0.14f, box.H * 0.14f);
        Assert.True(Drawn(academy, below, new Color(1f, 0.97f, 0.9f), out _, out _, tolerance: 10) < 0.01f, "the characters show through the dialogue panel");
        Assert.True(FTUE_Variables.Instance.GetValueForKey(QuestVariableKey.CHARACTER_CREATED));
        Assert.Equal(chosen, AvatarNameDisplay.LocalAvatarName);
        // The tutorial state and the avatar's pictures reach the service: the flag saved, three pictures reported.
        Until(() => Service.Store.GetUserState(account.Id, "qel.vlm.quest", 2)?.Contains("{\"key\":-5,\"Value\":true}", StringComparison.Ordinal) == true, "the saved tutorial state");
        Until(() => Service.Store.GetRecord(account.Id, "avatar")?.Data is { } d && d.Contains("HeadshotImageUrl", StringComparison.Ordinal) && d.Contains("FullSmallImageUrl", StringComparison.Ordinal), "the avatar's pictures");
        // Nothing is owed when the game closes: the look is on the service.
        Until(() => !PlayerInventory.IsDirty, "the saved look");
        Paced(150);

        // A later session starts in the town, wearing the look made in the creator, once the child has
        // finished the academy's tutorial (its own window test plays it through); until then every
        // session goes back to the academy.
        CloseGame();
        Service.Store.SaveUserState(account.Id, "qel.vlm.quest", 2, Velmora.LocalService.Accounts.AccountService.TutorialDoneRecord, 0, DateTimeOffset.UtcNow);
        OpenSignedIn("maker", "make-me-9", "look");
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town in a later session");
        Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetMaxEnergy();
        Until(() => PlayerInventory.GetPaperdollItem(InventoryPaperdoll.HAIR) == Curly, "the look of the first session");
        Paced(30);
        Shot("7-later-session-town");
        TheOptionsShowTheGradeChosenInTheCreator(account.Id);

        // To the salon north of the square: west, then north to its door mat, which asks.
        var salon = Host!.Scenes.FindAll<Salon>().Single();
        WalkTo(x: -10.5f, what: "the salon's street");
        Hold(Up, () => salon.IsOpen, "the salon's door");
        WaitFor("Affirmative", "the salon's question");
        Paced(20);
        Shot("8-salon-question");
        RealClick("Affirmative");
        Until(() => Host.Scenes.FindAll<AppearancePopup>().SingleOrDefault()?.Editor != null, "the salon's appearance editor");
        WaitFor("Option Spiky Hair", "the hair options in the salon");
        Paced(30);
        RealClick("Option Spiky Hair");
        Until(() => PlayerInventory.GetPaperdollItem(InventoryPaperdoll.HAIR) == Spiky, "spiky hair");
        Paced(20);
        Shot("9-salon-spiky-hair");
        RealClick("Done");
        Until(() => !Qel.Velmora.UI.PopupManager.IsShowing, "the salon's editor closed");
        Paced(60);
        Shot("10-new-hair-in-the-town");
        Assert.Equal(1, salon.Visits);
        Until(() => Player.Get<AvatarDisplay>()!.Look?.Hair?.ItemType == Spiky, "the avatar showing spiky hair");
    }

    // The creator's "3" is the options' "3" (the service counts kindergarten as its first grade); the
    // nine grades open as a short list inside the options window, and Escape closes the list, then the window.
    private void TheOptionsShowTheGradeChosenInTheCreator(long accountId)
    {
        Assert.Equal("4", Service.Store.GetPlayer(accountId)!.GradeLevel);
        Tap(Escape);
        Until(() => Host!.Scenes.FindAll<Qel.Velmora.UI.PlayerOptionsPopup>().SingleOrDefault()?.GradeSelector?.Options.Count == 9, "the options with the grades");
        Paced(30);
        var options = Host!.Scenes.FindAll<Qel.Velmora.UI.PlayerOptionsPopup>().Single();
        var grade = options.GradeSelector!;
        Assert.Equal("3", grade.Caption!.Text);
        RealClick(grade.Object);
        Until(() => grade.IsOpen, "the grade list open");
        Paced(10);
        Shot("7a-grade-list");
        var list = grade.Object.FindInChildren<Velmora.Engine.UI.UiRoot>()!.Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect;
        var card = options.Object.FindAllInChildren<Velmora.Engine.UI.UiRect>().First(r => r.Object.Name == "Card").ScreenRect;
        Assert.True(list.Y >= card.Y && list.Max.Y <= card.Max.Y && list.X >= card.X && list.Max.X <= card.Max.X, $"The grade list at {list} runs out of the options window at {card}.");
        Tap(Escape);
        Assert.False(grade.IsOpen, "Escape left the grade list open.");
        Assert.True(options.IsAlive(), "Escape closed the options with the list.");
        Tap(Escape);
        Until(() => !Qel.Velmora.UI.PopupManager.IsShowing, "the options closed by Escape");
    }

    // A window region of a screenshot as the share of its pixels that differ clearly from the card's cream.
    private static float Drawn(Velmora.Engine.Imaging.RgbaImage image, Velmora.Engine.UI.UiBox rect, Color cream, out int firstRow, out int lastRow, int tolerance = 40)
    {
        var (drawn, total) = (0, 0);
        (firstRow, lastRow) = (-1, -1);
        for (var y = (int)rect.Y; y < (int)(rect.Y + rect.H); y++)
        {
            for (var x = (int)rect.X; x < (int)(rect.X + rect.W); x++)
            {
                var i = 4 * (y * image.Width + x);
                total++;
                if (Math.Abs(image.Pixels[i] - cream.R8) + Math.Abs(image.Pixels[i + 1] - cream.G8) + Math.Abs(image.Pixels[i + 2] - cream.B8) <= tolerance) continue;
                drawn++;
                if (firstRow < 0) firstRow = y;
                lastRow = y;
            }
        }
        return total == 0 ? 0 : drawn / (float)total;
    }

    [Fact]
    public void The_creator_shows_hair_nose_and_mouth_as_pictures_picked_by_click_with_skin_on_its_own_tab_and_the_head_framed_whole()
    {
        RequireDisplay();
        StartService("pictures.db", firstVisit: true);
        Service.Accounts.CreateStudent("picker", "pick-me-9", "Pia", "P");
        OpenSignedIn("picker", "pick-me-9", "look-pictures");
        Until(() => Ready(VelmoraScene.AcademyIntro), "the character creator");
        WaitFor("Affirmative", "the greeting");
        // The greeting takes clicks once it has grown open.
        Paced(20);
        RealClick("Affirmative");
        Until(() => Host!.Scenes.FindAll<AppearancePopup>().SingleOrDefault()?.Editor != null, "the appearance editor");
        var popup = Host!.Scenes.FindAll<AppearancePopup>().Single();
        var cream = Velmora.Engine.UI.UiTheme.Current.Cream;

        foreach (var (tab, slot, count) in new[] { ("Hair tab", InventoryPaperdoll.HAIR, 6), ("Nose tab", InventoryPaperdoll.NOSE, 4), ("Mouth tab", InventoryPaperdoll.MOUTH, 4) })
        {
            RealClick(tab);
            Until(() => popup.OptionPictures.Count == count, "a picture for each choice of " + tab);
            Paced(20);
            var shot = Velmora.Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(Shot("pictures-" + tab.Replace(' ', '-'))));
            var buttons = popup.OptionButtons.Where(b => popup.OptionPictures.ContainsKey(b.Item)).ToList();
            Assert.Equal(count, buttons.Count);
            // Each choice is a picture of a head (its button shows no word), and the pictures differ.
            Assert.All(buttons, b =>
            {
                Assert.DoesNotContain(b.Button.FindAllInChildren<Velmora.Engine.UI.UiLabel>(), l => l.Text.Length > 0);
                Assert.True(Drawn(shot, b.Button.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect, cream, out _, out _) > 0.3f, tab + ": the picture of " + b.Button.Name + " is empty");
            });
            // A click on a picture wears that choice.
            var pick = buttons[^1];
            RealClick(pick.Button);
            Until(() => PlayerInventory.GetPaperdollItem(slot) == pick.Item, "the clicked " + pick.Button.Name);
            Assert.Equal(PortraitFraming.Head, popup.Portrait!.Framing);
            Assert.DoesNotContain(Host.Scenes.FindAll<Velmora.Engine.UI.UiRect>(), r => r.Object.Name.StartsWith("Colour Skin", StringComparison.Ordinal));
        }

        // The head close up and whole: nothing drawn on the portrait's top rows, and the head fills most of its height.
        Paced(20);
        var face = Velmora.Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(Shot("pictures-portrait-head")));
        var portrait = popup.Portrait!.Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect;
        var inner = new Velmora.Engine.UI.UiBox(portrait.X + 12, portrait.Y + 12, portrait.W - 24, portrait.H - 24);
        Drawn(face, inner, cream, out var top, out _);
        Assert.True(top > inner.Y + 4, "the top of the head is cut off");
        Assert.True(top < inner.Y + inner.H * 0.25f, "the head is small in its portrait");

        // Skin has its own tab with the tones; picking one wears it.
        RealClick("Skin tab");
        WaitFor("Colour Skin Tone 3", "the skin tones");
        RealClick("Colour Skin Tone 3");
        Until(() => PlayerInventory.GetPaperdollItem(InventoryPaperdoll.SKIN) == (ItemType)0xC303, "the third skin tone");
        Paced(20);
        Shot("pictures-skin");

        // Clothes show the whole avatar, feet to the top of the head, inside the portrait.
        RealClick("Shoes tab");
        Until(() => popup.Portrait!.Framing == PortraitFraming.Body, "the whole avatar for the shoes");
        Paced(20);
        var whole = Velmora.Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(Shot("pictures-portrait-body")));
        Drawn(whole, inner, cream, out var head, out var feet);
        Assert.True(head > inner.Y + 4 && feet < inner.Y + inner.H - 4, "the whole avatar does not fit its portrait");
        Assert.NotEqual(Velmora.Engine.UI.UiTheme.Current.Berry, Named("Shuffle").Get<Velmora.Engine.UI.UiImage>()!.Color);

        // The clothes too are pictures, and every tab shows its kind's picture before its word.
        foreach (var tab in new[] { "Hat tab", "Top tab", "Bottoms tab", "Shoes tab" })
        {
            RealClick(tab);
            Until(() => popup.OptionButtons.Any() && popup.OptionButtons.All(b => popup.OptionPictures.ContainsKey(b.Item)), "a picture for each choice of " + tab);
            Paced(10);
            var clothes = Velmora.Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(Shot("pictures-" + tab.Replace(' ', '-'))));
            Assert.All(popup.OptionButtons, b =>
            {
                Assert.DoesNotContain(b.Button.FindAllInChildren<Velmora.Engine.UI.UiLabel>(), l => l.Text.Length > 0);
                Assert.True(Drawn(clothes, b.Button.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect, cream, out _, out _) > 0.3f, tab + ": the picture of " + b.Button.Name + " is empty");
            });
        }
        foreach (var tab in new[] { "Hair", "Eyes", "Nose", "Mouth", "Skin", "Hat", "Top", "Bottoms", "Shoes" })
            Assert.True(Named(tab + " tab").FindAllInChildren<Velmora.Engine.UI.UiImage>().Any(i => i.Object.Name == "Tab picture" && i.Sprite is not null), "The " + tab + " tab has no picture.");
    }

    [Fact]
    public void A_worn_cap_shows_whole_on_the_backpacks_portrait()
    {
        RequireDisplay();
        StartService("cap.db");
        var account = Service.Accounts.CreateStudent("capper", "cap-me-9", "Cai", "C")!;
        Service.Store.SaveUserState(account.Id, "qel.vlm.quest", 2, Velmora.LocalService.Accounts.AccountService.TutorialDoneRecord, 0, DateTimeOffset.UtcNow);
        OpenSignedIn("capper", "cap-me-9", "look-cap");
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town");
        // The cap stands for one bought and worn earlier; the backpack is opened as a child opens it.
        PlayerInventory.UpdateAppearance((ItemType)0x1001);
        Until(() => Player.Get<AvatarDisplay>()!.Look?.Hat?.ItemType == (ItemType)0x1001, "the avatar in the cap");
        RealClick("Menu slot");
        Paced(20);
        RealClick("Backpack");
        Until(() => Host!.Scenes.FindAll<AvatarPortraitView>().Any(p => p.Builds > 0), "the backpack's portrait");
        Paced(40);
        var shot = Velmora.Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(Shot("cap-backpack-portrait")));
        var portrait = Host!.Scenes.FindAll<AvatarPortraitView>().First(p => p.Builds > 0).Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect;
        var inner = new Velmora.Engine.UI.UiBox(portrait.X + 12, portrait.Y + 12, portrait.W - 24, portrait.H - 24);
        Drawn(shot, inner, Velmora.Engine.UI.UiTheme.Current.Cream, out var top, out var bottom);
        // The cap's crown and the shoes both lie inside the picture, with cream above and below them.
        Assert.True(top > inner.Y + 3, "the cap is cut off at the top of the portrait");
        Assert.True(bottom < inner.Y + inner.H - 3, "the feet are cut off at the bottom of the portrait");
    }

    [Fact]
    public void A_teacher_from_the_teacher_site_changes_a_grown_up_avatar_and_saves_it_with_its_pictures()
    {
        RequireDisplay();
        StartService("teacher.db");
        var teacher = Service.Accounts.CreateAccount("msrowan", "teach-me-9", "teacher", "Rowan")!;
        OpenSignedIn("msrowan", "teach-me-9", "look-teacher", "&experience=teacher");
        Until(() => Ready(VelmoraScene.TeacherAppearance), "the teacher's appearance screen");
        Until(() => Host!.Scenes.FindAll<AppearancePopup>().SingleOrDefault()?.Editor != null, "the teacher's editor");
        WaitFor("Option Long Hair", "the hair options");
        Paced(30);
        Assert.Equal(TeacherAppearancePopup.GrownUpRig, Player.Get<AvatarDisplay>()!.Rig);
        Shot("11-teacher-editor");

        RealClick("Option Long Hair");
        Until(() => PlayerInventory.GetPaperdollItem(InventoryPaperdoll.HAIR) == (ItemType)0xB003, "long hair");
        RealClick("Save");
        var popup = Host!.Scenes.FindAll<TeacherAppearancePopup>().Single();
        Until(() => popup.Confirmations == 1, "the saved confirmation");
        Paced(30);
        Shot("12-teacher-saved");
        Until(() => Service.Store.GetRecord(teacher.Id, "avatar")?.Data.Contains("FullImageUrl", StringComparison.Ordinal) == true, "the teacher's pictures");
        Assert.False(PlayerInventory.IsDirty);

        // "Picture": the grown-up in four poses; the second is kept in the picture album by its own Save.
        RealClick("Affirmative");
        Paced(20);
        RealClick("Picture");
        Until(() => popup.Pictures is { Taken.Count: 4 }, "the four posed pictures");
        Paced(30);
        Shot("13-teacher-poses");
        RealClick("Save picture 2");
        Until(() => popup.Pictures!.Saved.Count == 1, "the second picture kept");
        var kept = Path.Combine(Dir, "pictures", Qel.ImageLocal.Album, popup.Pictures!.Saved[0]);
        Until(() => File.Exists(kept), "the kept picture in the album");
        Assert.StartsWith("msrowan_snapshot_", Path.GetFileName(kept), StringComparison.Ordinal);
        Assert.EndsWith("_2.png", kept, StringComparison.Ordinal);
        var image = Velmora.Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(kept));
        Assert.Equal((768, 1152), (image.Width, image.Height));
        RealClick("Back");
        Until(() => !popup.Pictures.IsAlive(), "the editor again");
    }
}
