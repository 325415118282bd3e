/*
 * Takes the sprite name out of a real reward line and checks that looking it up twice gives one
 * shared sprite with the expected pixels.
 */
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Text;

namespace Velmora.Game.Tests.Ui;

public sealed class InlinePicturesTests
{
    [Fact]
    public void A_reward_line_names_a_coin_the_game_draws_once_and_an_unknown_picture_draws_nothing()
    {
        using var host = new TestHost(seed: 1);
        var pictures = InlinePictures.For(host);
        var spans = new List<TextSpan>();
        RichText.Parse(Qel.Activities.MathCards.MathCardsActivity.SuccessFormat.Replace("{0}", "12", StringComparison.Ordinal).Replace("{1}", "200", StringComparison.Ordinal), new System.Text.StringBuilder(), spans);
        var named = spans.Single(s => s.Sprite is not null).Sprite!;

        var coin = pictures(named);
        Assert.NotNull(coin);
        Assert.Same(coin, pictures(named));
        // Opaque gold in the middle, clear at the corners.
        var t = coin!.Texture;
        var px = t.Pixels!;
        // Pixels are four bytes each, row after row, so this is the byte offset of the centre
        // pixel. Adding 3 reaches its alpha, and px[3] below is the alpha of the first pixel, a
        // corner.
        var middle = ((t.Height / 2 * t.Width) + t.Width / 2) * 4;
        Assert.Equal(255, px[middle + 3]);
        Assert.True(px[middle] > 200 && px[middle + 2] < 180);
        Assert.Equal(0, px[3]);
        Assert.Null(pictures("Gem_01"));
    }
}
