/*
 * Turns the JSON text of the item table into the collection that InventoryAssetManager installs,
 * or refuses the whole table. Parse deserializes into private records, builds one asset per usable
 * item, then resolves the fallback slots against the codes gathered on the way, so the items must
 * be read before any slot. Problems in the content go into one shared list of faults and the work
 * carries on, so a single InvalidDataException names them together. The finished collection also
 * carries an icon loader that keeps the code lookup alive for later icon requests.
 */
using System.Collections.Frozen;
using System.Globalization;
using Newtonsoft.Json;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// Reads the shipped item table and checks it before the game uses it: every code lies in the
/// range of the kind it claims, every fallback is set and names an item of its slot's category, and
/// no code appears twice.
/// </summary>
public static class InventoryCatalogLoader
{
    /// <summary>
    /// Serves both as the address InventoryAssetManager loads by default and as the name Parse puts
    /// in its messages when the caller gives none.
    /// </summary>
    public const string Address = "avatar/items.json";

    // A piece of furniture covers 1 to 8 cells each way; one cell when the table says nothing.
    private static FurnitureAssetData FurnitureOf(ItemRecord item, List<string> faults)
    {
        // Leaving the sizes out is allowed, so this adds no fault and the asset keeps its own
        // initial size.
        if (item.Cells == null) return new FurnitureAssetData();
        // The length test covers an empty array too, and each size is checked by itself: [8, 1]
        // passes, while [2], [0, 3] and [2, 9] are faults.
        if (item.Cells.Length != 2 || item.Cells.Any(c => c is < 1 or > 8))
        {
            // The plain asset returned after a fault only lets the remaining checks go on; the
            // recorded fault makes Parse throw before a caller could see it.
            faults.Add($"item {item.Code} has the cells [{string.Join(", ", item.Cells)}], which are not two sizes from 1 to 8");
            return new FurnitureAssetData();
        }

        // The order in the table matters: [2, 3] means 2 cells wide and 3 high.
        return new FurnitureAssetData { CellsWide = item.Cells[0], CellsHigh = item.Cells[1] };
    }

    // Made for each read: a settings object kept in a static would be one mutable object every run shares.
    private static JsonSerializerSettings Strict => new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
    };

    /// <summary>
    /// One entry of "items" as written in the JSON. Members marked Required.Always must be present
    /// and not null, or deserialization fails; the others fall back to the initial values here.
    /// Strict turns an unknown member into an error, so a new field in the table needs a property
    /// here first.
    /// </summary>
    private sealed class ItemRecord
    {
        [JsonProperty("code", Required = Required.Always)] public string Code { get; set; } = "";
        [JsonProperty("title", Required = Required.Always)] public string Title { get; set; } = "";
        [JsonProperty("description")] public string Description { get; set; } = "";
        [JsonProperty("price")] public int Price { get; set; }
        [JsonProperty("unlockLevel")] public int UnlockLevel { get; set; }
        [JsonProperty("ownedByAll")] public bool OwnedByAll { get; set; }
        [JsonProperty("kind")] public string Kind { get; set; } = "Item";
        [JsonProperty("model")] public string Model { get; set; } = "";
        [JsonProperty("color")] public string? Color { get; set; }
        [JsonProperty("hairPriority")] public int HairPriority { get; set; }
        [JsonProperty("icon")] public string? Icon { get; set; }
        [JsonProperty("potionCategory")] public string? PotionCategory { get; set; }
        /// <summary>
        /// In seconds, so a potion that names no duration lasts an hour.
        /// </summary>
        [JsonProperty("duration")] public int Duration { get; set; } = 3600;
        [JsonProperty("value")] public float Value { get; set; } = 0.5f;
        [JsonProperty("cells")] public int[]? Cells { get; set; }
    }

    /// <summary>
    /// The top level of the table. The single fallbacks are nullable and not required, so that a
    /// missing one reaches Slot and is reported beside the other faults instead of ending the read
    /// at the first gap.
    /// </summary>
    private sealed class CatalogRecord
    {
        [JsonProperty("items", Required = Required.Always)] public List<ItemRecord> Items { get; set; } = [];
        [JsonProperty("defaultAsset")] public string? DefaultAsset { get; set; }
        [JsonProperty("defaultRig")] public string? DefaultRig { get; set; }
        [JsonProperty("defaultHead")] public string? DefaultHead { get; set; }
        [JsonProperty("emptyHat")] public string? EmptyHat { get; set; }
        [JsonProperty("emptyBody")] public string? EmptyBody { get; set; }
        [JsonProperty("emptyLegs")] public string? EmptyLegs { get; set; }
        [JsonProperty("emptyFeet")] public string? EmptyFeet { get; set; }
        [JsonProperty("defaultSkin")] public string? DefaultSkin { get; set; }
        [JsonProperty("defaultHair")] public string? DefaultHair { get; set; }
        [JsonProperty("defaultEyes")] public string? DefaultEyes { get; set; }
        [JsonProperty("defaultNose")] public string? DefaultNose { get; set; }
        [JsonProperty("defaultMouth")] public string? DefaultMouth { get; set; }
        [JsonProperty("defaultHairColor")] public string? DefaultHairColor { get; set; }
        [JsonProperty("defaultTitle")] public string? DefaultTitle { get; set; }
        [JsonProperty("defaultNameFirst")] public string? DefaultNameFirst { get; set; }
        [JsonProperty("defaultNameLast")] public string? DefaultNameLast { get; set; }
        /// <summary>
        /// Unlike the single fallbacks, this list and the next may be left out: an empty list calls
        /// Slot for nothing and so adds no fault.
        /// </summary>
        [JsonProperty("defaultEmotes")] public List<string> DefaultEmotes { get; set; } = [];
        [JsonProperty("schoolUniforms")] public List<string> SchoolUniforms { get; set; } = [];
    }

    // The categories each kind of record may carry, so an emote cannot sit in the hat range.
    private static readonly System.Collections.Frozen.FrozenDictionary<string, System.Collections.Immutable.ImmutableArray<ItemCategory>> s_kinds = new Dictionary<string, System.Collections.Immutable.ImmutableArray<ItemCategory>>(StringComparer.Ordinal)
    {
        ["Item"] = [ItemCategory.Empty, ItemCategory.Hats, ItemCategory.Shirts, ItemCategory.Pants, ItemCategory.Shoes, ItemCategory.Hair, ItemCategory.Eyes, ItemCategory.Nose,
            ItemCategory.Mouth, ItemCategory.Skin, ItemCategory.Rig, ItemCategory.Heads, ItemCategory.Extras, ItemCategory.HairColor, ItemCategory.Title, ItemCategory.FirstName, ItemCategory.LastName],
        ["Emote"] = [ItemCategory.Emotes],
        ["Potion"] = [ItemCategory.Consumable],
        ["Furniture"] = [ItemCategory.Furniture],
        ["HouseMaterial"] = [ItemCategory.HouseMaterial],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Reads and checks the table; throws <see cref="InvalidDataException"/> naming the file and each fault.</summary>
    public static InventoryAssetDataCollection Parse(string json, string address = Address)
    {
        CatalogRecord? record;
        try
        {
            record = JsonConvert.DeserializeObject<CatalogRecord>(json, Strict);
        }
        catch (JsonException e)
        {
            // InventoryAssetManager catches only InvalidDataException around the parse, so a JSON
            // error has to be turned into one to reach its refusal message.
            throw new InvalidDataException("The item table \"" + address + "\" cannot be read: " + e.Message);
        }

        // JSON text consisting of just null deserializes without an exception but gives no record.
        if (record == null) throw new InvalidDataException("The item table \"" + address + "\" is empty.");
        var faults = new List<string>();
        var byCode = new Dictionary<ItemType, InventoryAssetData>();
        var assets = new List<InventoryAssetData>();
        foreach (var item in record.Items)
        {
            // Without a code there is no category to check and no key to store the item under, so
            // it is skipped. A fallback naming it then adds a fault of its own.
            if (!TryCode(item.Code, out var code))
            {
                faults.Add($"item \"{item.Title}\" has the code \"{item.Code}\", which is not a 16-bit hexadecimal code");
                continue;
            }

            // Kinds match by exact case, so "emote" is unknown. An entry without a kind counts as
            // "Item".
            if (!s_kinds.TryGetValue(item.Kind, out var allowed))
            {
                faults.Add($"item {item.Code} has the unknown kind \"{item.Kind}\"");
                continue;
            }

            var category = InventoryContainer.GetCategoryFromType(code);
            // A wrong range doesn't skip the item: it is still built and registered, so its other
            // faults are found and fallbacks naming it still resolve.
            if (!allowed.Contains(category)) faults.Add($"item {item.Code} ({item.Kind}) lies in the {category} range");
            // The house stores a material as its offset in one byte: one that does not fit would read back as another item.
            if (category == ItemCategory.HouseMaterial && InventoryContainer.GetCategoryAndOffset(code).Offset >= 256)
                faults.Add($"item {item.Code} is a house material whose offset does not fit in one byte");
            // Zero is accepted for both, and is what an entry that leaves them out gets.
            if (item.Price < 0 || item.UnlockLevel < 0) faults.Add($"item {item.Code} has a negative price or level");
            Color? tint = null;
            if (item.Color != null)
            {
                try
                {
                    tint = Color.FromHex(item.Color);
                }
                catch (FormatException)
                {
                    faults.Add($"item {item.Code} has the colour \"{item.Color}\", which is not #RRGGBB");
                }
            }

            // The kind has already been found in s_kinds, so the last arm stands for "Item". A
            // kind added there without an arm here would quietly become a plain asset.
            InventoryAssetData asset = item.Kind switch
            {
                "Emote" => new EmoteAssetData(),
                "Potion" => new PotionAssetData { Potion = PotionOf(item, code, faults) },
                "Furniture" => FurnitureOf(item, faults),
                "HouseMaterial" => new HouseMaterialAssetData(),
                _ => new InventoryAssetData(),
            };
            asset.ItemType = code;
            asset.Title = item.Title;
            asset.Description = item.Description;
            asset.ItemIntrinsicValue = item.Price;
            asset.UnlockLevel = item.UnlockLevel;
            asset.OwnedByAll = item.OwnedByAll;
            asset.Model = item.Model;
            asset.Tint = tint;
            asset.HairPriority = item.HairPriority;
            // An item without a picture of its own gets one drawn in code, the first time it is asked for.
            asset.IconReference = new AssetReference<Texture>(item.Icon ?? ItemIconFactory.AddressOf(code));
            // TryAdd keeps the first asset under a repeated code. Codes are compared as numbers,
            // so "0x1001" and "1001" count as the same one.
            if (!byCode.TryAdd(code, asset)) faults.Add($"the code {item.Code} appears twice");
            assets.Add(asset);
        }

        // Resolves one fallback to the asset built for its code. It reads byCode, so it gives
        // right answers only after the loop above has ended.
        InventoryAssetData? Slot(string field, string? value, params ItemCategory[] categories)
        {
            if (value == null)
            {
                faults.Add($"the fallback \"{field}\" is not set");
                return null;
            }

            if (!TryCode(value, out var code) || !byCode.TryGetValue(code, out var asset))
            {
                faults.Add($"the fallback \"{field}\" names {value}, which is no item");
                return null;
            }

            // Passing no categories accepts an item of any kind, as defaultAsset does. A wrong
            // category is recorded, yet the asset is still returned.
            if (categories.Length > 0 && !categories.Contains(asset.ItemCategory)) faults.Add($"the fallback \"{field}\" names {value}, which is not a {string.Join(" or ", categories)} item");
            return asset;
        }

        var catalogue = new InventoryAssetDataCollection
        {
            Assets = [.. assets],
            IconLoader = LoadIcon(byCode),
            DefaultAsset = Slot("defaultAsset", record.DefaultAsset),
            DefaultRig = Slot("defaultRig", record.DefaultRig, ItemCategory.Rig),
            DefaultHead = Slot("defaultHead", record.DefaultHead, ItemCategory.Heads),
            EmptyHat = Slot("emptyHat", record.EmptyHat, ItemCategory.Hats),
            EmptyBody = Slot("emptyBody", record.EmptyBody, ItemCategory.Shirts),
            EmptyLegs = Slot("emptyLegs", record.EmptyLegs, ItemCategory.Pants),
            EmptyFeet = Slot("emptyFeet", record.EmptyFeet, ItemCategory.Shoes),
            DefaultSkin = Slot("defaultSkin", record.DefaultSkin, ItemCategory.Skin),
            DefaultHair = Slot("defaultHair", record.DefaultHair, ItemCategory.Hair),
            DefaultEyes = Slot("defaultEyes", record.DefaultEyes, ItemCategory.Eyes),
            DefaultNose = Slot("defaultNose", record.DefaultNose, ItemCategory.Nose),
            DefaultMouth = Slot("defaultMouth", record.DefaultMouth, ItemCategory.Mouth),
            DefaultHairColor = Slot("defaultHairColor", record.DefaultHairColor, ItemCategory.HairColor),
            DefaultTitle = Slot("defaultTitle", record.DefaultTitle, ItemCategory.Title),
            DefaultNameFirst = Slot("defaultNameFirst", record.DefaultNameFirst, ItemCategory.FirstName),
            DefaultNameLast = Slot("defaultNameLast", record.DefaultNameLast, ItemCategory.LastName),
        };
        // The spread runs the lazy Select at once, so the faults Slot adds are in the list before
        // the count is tested below. Left as an unevaluated query, they would be missed.
        catalogue.DefaultEmotes = [.. record.DefaultEmotes.Select((e, i) => Slot($"defaultEmotes[{i}]", e, ItemCategory.Emotes))];
        catalogue.SchoolUniforms = [.. record.SchoolUniforms.Select((e, i) => Slot($"schoolUniforms[{i}]", e, ItemCategory.Shirts, ItemCategory.Pants))];
        // This has to stay after the last Slot call. Up to here the catalogue may hold nulls and
        // placeholder assets, and this throw keeps such a one from being returned.
        if (faults.Count > 0) throw new InvalidDataException("The item table \"" + address + "\" has faults: " + string.Join("; ", faults) + ".");
        return catalogue;
    }

    // Drawn icons come from the factory; any other address from the asset registry.
    private static Action<AssetReference<Texture>, Action<Texture?>> LoadIcon(Dictionary<ItemType, InventoryAssetData> byCode) => (reference, done) =>
    {
        // For "generated:0x1001" the part after the prefix goes through TryCode, and the picture
        // is drawn from the asset with that code, with done called before this returns. If the
        // prefix, the code or the lookup fails, the address goes to the asset registry.
        if (reference.RuntimeKey.StartsWith(ItemIconFactory.Prefix, StringComparison.Ordinal)
            && TryCode(reference.RuntimeKey[ItemIconFactory.Prefix.Length..], out var code) && byCode.TryGetValue(code, out var asset))
            done(ItemIconFactory.Draw(asset));
        else
            AddressableHelpers.LoadAsync(reference, done);
    };

    // A potion names what it does and lasts a whole number of seconds.
    private static Qel.Duzaviz.Simulation.PotionDef? PotionOf(ItemRecord item, ItemType code, List<string> faults)
    {
        // Enum.TryParse also accepts numeric text, even for a number no member has, so IsDefined
        // is needed to turn those away. A missing category fails the parse.
        if (!Enum.TryParse<Qel.Duzaviz.Simulation.PotionCategory>(item.PotionCategory, out var category) || !Enum.IsDefined(category))
        {
            faults.Add($"potion {item.Code} has the category \"{item.PotionCategory}\", which is no potion category");
            return null;
        }

        if (item.Duration <= 0) faults.Add($"potion {item.Code} lasts {item.Duration} seconds");
        // NaN is neither <= 0 nor > 10, so only the IsFinite test catches it. The value 10 itself
        // is allowed, 0 is not.
        if (!float.IsFinite(item.Value) || item.Value is <= 0 or > 10) faults.Add($"potion {item.Code} has the value {item.Value}, outside 0 to 10");
        return new Qel.Duzaviz.Simulation.PotionDef { PotionID = (ushort)code, Category = category, Duration = item.Duration, Value = item.Value };
    }

    /// <summary>
    /// Reads one to four hexadecimal digits with an optional 0x: "0x1001" gives 4097 and "1F" gives
    /// 31. It doesn't ask whether an item has that code; callers check the range or look it up.
    /// </summary>
    private static bool TryCode(string text, out ItemType code)
    {
        code = ItemType.EMPTY;
        // The prefix is cut off by hand because ushort.TryParse refuses "0x" under
        // AllowHexSpecifier.
        var digits = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? text[2..] : text;
        // The length limit also refuses padded codes such as "00001", whose value would fit.
        // AllowHexSpecifier alone permits no spaces or sign.
        if (digits.Length is 0 or > 4 || !ushort.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)) return false;
        code = (ItemType)value;
        return true;
    }
}
