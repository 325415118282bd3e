namespace Qel.Zentrel.Models.Inventory;

/// <summary>The category of an item code, derived from its code range.</summary>
public enum ItemCategory
{
    Stackable = 0,
    Hats = 1,
    Shirts = 2,
    Pants = 3,
    Shoes = 4,
    Skin = 5,
    Hair = 6,
    Eyes = 7,
    Nose = 8,
    Mouth = 9,
    Emotes = 10,
    Pets = 11,
    Consumable = 12,
    Attack = 13,
    Defense = 14,
    Furniture = 15,
    Hidden = 16,
    Rig = 17,
    Heads = 18,
    Extras = 19,
    HairColor = 20,
    Title = 21,
    FirstName = 22,
    LastName = 23,
    Empty = 24,
    HouseMaterial = 25,
}
