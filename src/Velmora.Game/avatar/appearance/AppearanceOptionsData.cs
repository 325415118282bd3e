/*
 * Turns the appearance file's JSON into ten lists of item codes that the appearance editor can
 * offer without further checks. Parse first reads the text into a private Record of strings, then
 * passes each list through the local function Codes, which converts and checks it against the
 * catalogue. The first fault ends the work with an InvalidDataException, so a caller gets either a
 * complete set of options or none.
 */
using System.Globalization;
using Newtonsoft.Json;
using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure;

/// <summary>The slots the appearance editor shows, face first, then the outfit.</summary>
public enum AppearanceSlot
{
    Hair,
    Eyes,
    Nose,
    Mouth,
    Skin,
    /// <summary>
    /// From here on the slots are clothes. A further clothes slot also needs an arm in Outfit, or
    /// it falls to the default there and gets an empty list.
    /// </summary>
    Head,
    Body,
    Legs,
    Feet,
}

/// <summary>
/// The looks offered to everyone (hair, eyes, nose, mouth and the two colours) and the clothes every
/// player may wear without owning them, in display order, read from "avatar/appearance.json". Each
/// code must be an item of the catalogue in its list's category; the file is refused otherwise.
/// </summary>
public sealed record AppearanceOptionsData(
    IReadOnlyList<ItemType> Hair, IReadOnlyList<ItemType> HairColor, IReadOnlyList<ItemType> Eyes, IReadOnlyList<ItemType> Nose,
    IReadOnlyList<ItemType> Skin, IReadOnlyList<ItemType> Mouth, IReadOnlyList<ItemType> Hats, IReadOnlyList<ItemType> Shirts,
    IReadOnlyList<ItemType> Pants, IReadOnlyList<ItemType> Shoes)
{
    /// <summary>
    /// Serves both as the key the editor window loads the text by and as the start of each fault
    /// message.
    /// </summary>
    public const string Address = "avatar/appearance.json";

    private sealed class Record
    {
        /// <summary>
        /// Required.Always refuses a key that is absent or null, while an empty array passes and
        /// gives an empty list.
        /// </summary>
        [JsonProperty("hair", Required = Required.Always)] public List<string> Hair { get; set; } = [];
        [JsonProperty("hairColor", Required = Required.Always)] public List<string> HairColor { get; set; } = [];
        [JsonProperty("eyes", Required = Required.Always)] public List<string> Eyes { get; set; } = [];
        [JsonProperty("nose", Required = Required.Always)] public List<string> Nose { get; set; } = [];
        [JsonProperty("skin", Required = Required.Always)] public List<string> Skin { get; set; } = [];
        [JsonProperty("mouth", Required = Required.Always)] public List<string> Mouth { get; set; } = [];
        [JsonProperty("hats", Required = Required.Always)] public List<string> Hats { get; set; } = [];
        [JsonProperty("shirts", Required = Required.Always)] public List<string> Shirts { get; set; } = [];
        [JsonProperty("pants", Required = Required.Always)] public List<string> Pants { get; set; } = [];
        [JsonProperty("shoes", Required = Required.Always)] public List<string> Shoes { get; set; } = [];
    }

    /// <summary>The outfit lists of a slot (none for the face slots).</summary>
    public IReadOnlyList<ItemType> Outfit(AppearanceSlot slot) => slot switch
    {
        AppearanceSlot.Head => Hats,
        AppearanceSlot.Body => Shirts,
        AppearanceSlot.Legs => Pants,
        AppearanceSlot.Feet => Shoes,
        _ => [],
    };

    /// <summary>Reads and checks the file against the catalogue; a fault names the list and the code.</summary>
    public static AppearanceOptionsData Parse(string json, InventoryAssetDataCollection catalogue)
    {
        Record record;
        try
        {
            // A misspelt key is an error rather than ignored. Empty text or a bare JSON null
            // deserializes to null, which the fallback turns into a fault.
            record = JsonConvert.DeserializeObject<Record>(json, new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error, TypeNameHandling = TypeNameHandling.None, MaxDepth = 8 })
                ?? throw new InvalidDataException(Address + " is empty");
        }
        catch (JsonException e)
        {
            // Rewrapped because AppearancePopup.Open catches only InvalidDataException around this
            // call.
            throw new InvalidDataException(Address + " could not be read: " + e.Message, e);
        }

        IReadOnlyList<ItemType> Codes(List<string> texts, string list, ItemCategory category)
        {
            var codes = new List<ItemType>();
            foreach (var text in texts)
            {
                // The prefix is checked and cut off by hand because HexNumber does not accept it.
                // "0x1F" gives 31; "1F", "0x" and "0x10000" (beyond a ushort) are refused.
                if (!text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) || !ushort.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
                    throw new InvalidDataException(Address + ": \"" + text + "\" in " + list + " is no item code");
                var code = (ItemType)value;
                if (InventoryContainer.GetCategoryFromType(code) != category || catalogue.GetInventoryAsset(code) is not { } asset || asset.ItemType != code)
                    throw new InvalidDataException(Address + ": " + text + " in " + list + " is no " + category + " item of the catalogue");
                // Compares parsed values, not spellings, so "0x1f" and "0x001F" in one list count
                // as a repeat.
                if (codes.Contains(code)) throw new InvalidDataException(Address + ": " + text + " is listed twice in " + list);
                codes.Add(code);
            }

            return codes;
        }

        // The parameters share one type, so the compiler won't notice two swapped lists: keep this
        // order equal to the record's.
        return new AppearanceOptionsData(
            Codes(record.Hair, "hair", ItemCategory.Hair), Codes(record.HairColor, "hairColor", ItemCategory.HairColor),
            Codes(record.Eyes, "eyes", ItemCategory.Eyes), Codes(record.Nose, "nose", ItemCategory.Nose),
            Codes(record.Skin, "skin", ItemCategory.Skin), Codes(record.Mouth, "mouth", ItemCategory.Mouth),
            Codes(record.Hats, "hats", ItemCategory.Hats), Codes(record.Shirts, "shirts", ItemCategory.Shirts),
            Codes(record.Pants, "pants", ItemCategory.Pants), Codes(record.Shoes, "shoes", ItemCategory.Shoes));
    }
}
