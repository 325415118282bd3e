/*
 * Checks the static functions that map a 16-bit item code to its category, its offset within that
 * category and its base codes, and back again. One test walks the whole code range, while the
 * tables pin the boundaries where a category begins or ends.
 */
using Qel.Zentrel.Models.Inventory;

namespace Velmora.Service.Tests.Records.Inventory;

public class ItemCodeTests
{
    [Fact]
    public void CategoryAndOffsetIsAnExactInverseForEveryCode()
    {
        // The counter is an int because a 16-bit one would wrap at 0xFFFF and never end the loop.
        for (int code = 0; code <= 0xFFFF; code++)
        {
            var (category, offset) = InventoryContainer.GetCategoryAndOffset((ItemType)code);
            Assert.Equal(InventoryContainer.GetCategoryFromType((ItemType)code), category);
            Assert.Equal((ItemType)code, InventoryContainer.GetTypeFromCategory(category, offset));
        }
    }

    /// <summary>
    /// The top hex digit mostly picks the category, but 0xA, 0xC and 0xD are split further by the
    /// second digit: 0xA1FF is house material while 0xA200 is furniture again.
    /// </summary>
    [Theory]
    [InlineData(0x0000, ItemCategory.Empty)]
    [InlineData(0x0001, ItemCategory.Stackable)]
    [InlineData(0xE123, ItemCategory.Stackable)]
    [InlineData(0x1FFF, ItemCategory.Hats)]
    [InlineData(0xA0FF, ItemCategory.Furniture)]
    [InlineData(0xA100, ItemCategory.HouseMaterial)]
    [InlineData(0xA1FF, ItemCategory.HouseMaterial)]
    [InlineData(0xA200, ItemCategory.Furniture)]
    [InlineData(0xC000, ItemCategory.Eyes)]
    [InlineData(0xC6FF, ItemCategory.Extras)]
    [InlineData(0xC700, ItemCategory.HairColor)]
    [InlineData(0xCFFF, ItemCategory.HairColor)]
    [InlineData(0xD000, ItemCategory.Title)]
    [InlineData(0xD1FF, ItemCategory.FirstName)]
    [InlineData(0xDFFF, ItemCategory.LastName)]
    [InlineData(0xF000, ItemCategory.Hidden)]
    [InlineData(0xFFFF, ItemCategory.Hidden)]
    public void CategoryTable(int code, ItemCategory expected)
    {
        Assert.Equal(expected, InventoryContainer.GetCategoryFromType((ItemType)code));
    }

    /// <summary>
    /// The offset is the code minus the first item, wrapped to 16 bits: 0x1001 gives 0, and 0x1000
    /// gives -1, stored as 0xFFFF. That wrap keeps the mapping reversible.
    /// </summary>
    [Theory]
    [InlineData(0x1001, ItemCategory.Hats, 0)]
    [InlineData(0x1000, ItemCategory.Hats, 0xFFFF)]
    [InlineData(0x0002, ItemCategory.Stackable, 0)]
    [InlineData(0x0000, ItemCategory.Empty, 0)]
    public void OffsetsCountFromTheFirstItemAfterTheBase(int code, ItemCategory category, int offset)
    {
        Assert.Equal((category, (ushort)offset), InventoryContainer.GetCategoryAndOffset((ItemType)code));
    }

    [Fact]
    public void BaseCodesAndMasks()
    {
        Assert.Equal(ItemType.STACKABLE_FILTER, InventoryContainer.GetTypeFilterFromCategory(ItemCategory.Stackable));
        Assert.Equal(ItemType.EMPTY, InventoryContainer.GetTypeFilterFromCategory(ItemCategory.Empty));
        // A category outside the enum yields EMPTY instead of throwing.
        Assert.Equal(ItemType.EMPTY, InventoryContainer.GetTypeFilterFromCategory((ItemCategory)99));
        Assert.Equal((ItemType)0xC000, InventoryContainer.GetFilterFromType((ItemType)0xC712));
        Assert.Equal((ItemType)0xC700, InventoryContainer.GetSubFilterFromType((ItemType)0xC712));
    }
}
