/*
 * Pins three static entry points of MerchantTable with fixed inputs: pricing, item code parsing
 * and reading the merchant JSON. The cases share no state and touch no file, so a failure points
 * at the one rule that changed.
 */
using Qel.Zentrel.Models.Inventory;

namespace Velmora.Service.Tests.Records.Inventory;

// The game's shops show the prices and the service refuses a trade at any other: both read the
// merchant table and price through this one type.
public class MerchantTableTests
{
    [Theory]
    [InlineData(10, 1.25f, 12)] // 12.5: a half goes to the even coin
    [InlineData(14, 1.25f, 18)] // 17.5
    [InlineData(3, 0.5f, 2)] // 1.5
    [InlineData(40, 0.5f, 20)]
    [InlineData(7, 1f, 7)]
    public void A_price_is_the_base_price_times_the_markup_to_the_nearest_coin_halves_to_the_even_one(int basePrice, float markup, int expected)
    {
        Assert.Equal(expected, MerchantTable.UnitPrice(basePrice, markup));
    }

    [Theory]
    [InlineData("0x1A2B", 0x1A2B)]
    [InlineData("1a2b", 0x1A2B)]
    [InlineData("0x", null)]
    [InlineData("0x12345", null)]
    [InlineData("hat", null)]
    [InlineData(null, null)]
    public void An_item_code_is_four_hex_digits_with_or_without_its_prefix(string? text, int? expected)
    {
        // Attribute arguments cannot be a ushort?, so the theory takes int? and narrows it here. A
        // bad code gives null, not an exception: "0x12345" has five digits and is refused, not cut
        // to four.
        Assert.Equal(expected is { } e ? (ushort)e : null, MerchantTable.Code(text));
    }

    [Fact]
    public void The_table_is_read_with_its_defaults_and_a_member_it_does_not_know_is_refused_by_name()
    {
        var merchants = MerchantTable.Parse("""{"merchants":[{"id":"hats","sells":["0x1001"],"sellingMarkup":1.5},{"id":"pawn","pawnShop":true,"uniqueSoldStat":505}]}""");
        Assert.Equal(["hats", "pawn"], merchants.Select(m => m.Id));
        // Only sellingMarkup is given for "hats", so the buying markup of 1 is the default.
        Assert.Equal((1.5f, 1f), (merchants[0].SellingMarkup, merchants[0].BuyingMarkup));
        Assert.True(merchants[1].PawnShop);
        var e = Assert.Throws<InvalidDataException>(() => MerchantTable.Parse("""{"merchants":[{"id":"hats","discount":2}]}"""));
        Assert.Contains("discount", e.Message, StringComparison.Ordinal);
    }
}
