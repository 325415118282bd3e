using Qel.Duzaviz;
using Qel.Overworld;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The child's name tag beside the lines a child must read, in a real window with real keys: walked
/// up to the house's nest, a child without a name yet sees "Pick a name!" over their head and the
/// nest's "Empty nest" and "E: nest" beside it, each whole, none over another. Screens go to
/// artifacts/screenshots/name-tags.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class NameTagWindowTests : WorldWalkTest
{
    public NameTagWindowTests()
        : base("name-tags")
    {
    }

    [Fact]
    public void At_the_house_nest_the_child_s_tag_and_the_nest_s_lines_all_read()
    {
        SignInToTown("tagged", "nest-tags-5", "name-tags");
        IntoTheHouse();
        var nest = DuzavizEggNest.Find(1)!;
        WalkTo(x: nest.Xform.Position.X, what: "the nest's side of the room");
        Hold(Up, () => Host!.Scenes.FindAll<InteractionBase>().Any(i => i.IsLocalPlayerInRange && i.Object == nest.Object), "the nest");
        Paced(30);
        Shot("1-at-the-nest");

        Assert.Equal(Qel.Adventure.AvatarNameLabel.NoName, Player.Get<Qel.Adventure.AvatarNameLabel>()!.Shown);
        var lines = Host!.Scenes.FindAll<WorldLabel>().Where(l => HudChecks.IsUnder(l.Object, nest.Object)).ToList();
        Assert.Equal(["E: nest", "Empty nest"], lines.Select(l => l.Text).Order());
        foreach (var line in lines) AssertReads(line, "at the nest");
        Assert.False(lines[0].Object.Get<Velmora.Engine.ScreenText>()!.ScreenRect.Intersect(lines[1].Object.Get<Velmora.Engine.ScreenText>()!.ScreenRect) is { W: > 0, H: > 0 }, "The nest's two lines meet.");
        AssertNamesApart("at the nest");
        AssertNoNameUnderTheInterface("at the nest");
    }

    [Fact]
    public void A_click_on_the_child_s_own_tag_opens_no_window()
    {
        SignInToTown("tagclicker", "own-tag-6", "name-tags-click");
        Paced(30);
        var tag = Player.Get<Qel.Adventure.AvatarNameLabel>()!;
        Until(() => tag.ScreenBox is not null, "the child's name tag");
        Shot("2-the-child-s-tag");
        // The title above the name is no button; the name of a child who has one is none either
        // (only "Pick a name!" opens the name picker, as its words ask).
        var box = tag.ScreenBox!.Value;
        var at = new System.Numerics.Vector2(box.Center.X, box.Y + 12);
        Assert.DoesNotContain(Host!.Ui.HitAll(at), h => h.Object.FindInParents<Qel.Adventure.AvatarNameLabel>() == tag);
        RealClickAt(at);
        Paced(30);
        Assert.False(Qel.Velmora.UI.PopupManager.IsShowing, "A click on the child's own title at " + at + " opened a window.");
    }

    [Fact]
    public void At_the_arcade_each_cabinet_s_title_reads_on_its_own()
    {
        SignInToTown("arcader", "arcade-titles-7", "name-tags-arcade");
        var cabinets = Host!.Scenes.FindAll<ArcadeCabinet>().ToList();
        Until(() => cabinets.Count(c => c.Title != ArcadeCabinet.ComingSoon) >= 3, "the arcade's games");
        WalkTo(x: -34f, what: "the arcade's end of the road");
        WalkTo(z: 1.5f, what: "the front of the arcade");
        Paced(30);
        Shot("3-at-the-arcade");
        // In front of the row every title shows, each on its own plate, none over another.
        var shown = cabinets.Where(c => c.TitleShown && c.TitleLabel!.Object.Get<Velmora.Engine.ScreenText>() is { IsEnabled: true }).ToList();
        Assert.True(shown.Count >= 3, "Only " + shown.Count + " cabinet titles show in front of the arcade: "
            + string.Join("; ", cabinets.Select(c => c.Title + " " + c.TitleShown + " " + (c.TitleLabel!.Object.Get<Velmora.Engine.ScreenText>() is { } t ? t.IsEnabled + " " + t.ScreenRect : "no text") + " hidden " + c.TitleLabel.IsHidden)));
        var boxes = shown.Select(c => (c.Title, Box: c.TitleLabel!.Object.Get<Velmora.Engine.ScreenText>()!.ScreenRect)).ToList();
        var met = boxes.SelectMany((a, k) => boxes.Skip(k + 1).Where(b => a.Box.Intersect(b.Box) is { W: > 0, H: > 0 }).Select(b => a.Title + " meets " + b.Title)).ToList();
        Assert.True(met.Count == 0, string.Join("; ", met));
    }
}
