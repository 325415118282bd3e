using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class UiHitTests
{
    [Theory]
    // blocks, interactable -> which object takes the hit, whether the button under the cover clicks
    [InlineData(true, true, "Cover", false)]
    [InlineData(false, true, "Button OK", true)]
    public void A_group_decides_whether_a_cover_blocks(bool blocks, bool interactable, string top, bool clicked)
    {
        using var f = new UiFixture();
        var button = UiBuild.Button(f.R, "OK", 100, 100, 200, 60);
        var clicks = 0;
        button.Clicked += () => clicks++;
        var cover = UiBuild.Panel(f.R, "Cover", 0, 0, 640, 360, new Color(0, 0, 0, 0.5f));
        var g = cover.Object.Add<UiGroup>();
        g.BlocksPointer = blocks;
        g.Interactable = interactable;
        f.Frame();
        Assert.Equal(top, f.Ui.HitTop(new Vector2(150, 130))!.Object.Name);
        f.Click(new Vector2(150, 130));
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void A_non_interactable_group_keeps_its_buttons_from_clicking()
    {
        using var f = new UiFixture();
        var panel = UiBuild.Panel(f.R, "Panel", 0, 0, 640, 360, Color.White);
        panel.Object.Add<UiGroup>().Interactable = false;
        var button = UiBuild.Button(panel.Object, "OK", 100, 100, 200, 60);
        var clicks = 0;
        button.Clicked += () => clicks++;
        f.Frame();
        f.Click(new Vector2(150, 130));
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable);
    }

    [Fact]
    public void Draw_order_decides_the_target_siblings_then_roots()
    {
        using var f = new UiFixture();
        UiBuild.Panel(f.R, "First", 0, 0, 200, 200, Color.White);
        UiBuild.Panel(f.R, "Second", 100, 100, 200, 200, Color.White);
        var hits = f.Ui;
        f.Frame();
        Assert.Equal("Second", hits.HitTop(new Vector2(150, 150))!.Object.Name);
        Assert.Equal(["Second", "First", ], hits.HitAll(new Vector2(150, 150)).Select(h => h.Object.Name).Where(n => n != "UI"));

        // A root with a higher order takes the hit even though it was made later... or earlier.
        var top = UiBuild.Root("Top", order: 5);
        top.ReferenceSize = null;
        UiBuild.Panel(top.Object, "Popup", 120, 120, 50, 50, Color.White);
        var low = UiBuild.Root("Low", order: -5);
        low.ReferenceSize = null;
        UiBuild.Panel(low.Object, "Under", 0, 0, 400, 400, Color.White);
        f.Frame(2);
        Assert.Equal("Popup", hits.HitTop(new Vector2(150, 150))!.Object.Name);
        Assert.Equal("Under", hits.HitTop(new Vector2(350, 350))!.Object.Name);
        Assert.Equal(UiRootMode.Overlay, hits.HitAll(new Vector2(150, 150))[0].Mode);
    }

    [Fact]
    public void Clipped_content_is_not_hit_outside_its_clip()
    {
        using var f = new UiFixture();
        var frame = UiBuild.Panel(f.R, "Frame", 0, 0, 100, 100, Color.White);
        frame.Object.Add<UiClip>();
        UiBuild.Panel(frame.Object, "Wide", 0, 0, 300, 50, Color.Red);
        f.Frame();
        Assert.Equal("Wide", f.Ui.HitTop(new Vector2(50, 20))!.Object.Name);
        Assert.Null(f.Ui.HitTop(new Vector2(200, 20)));
        Assert.Contains(f.Ui.DrawList.Commands, c => c.Kind == UiDrawKind.ClipPush && c.Clip == new UiBox(0, 0, 100, 100));
    }
}
