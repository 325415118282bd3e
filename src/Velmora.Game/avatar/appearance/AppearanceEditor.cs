using Qel.Core;
using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure;

/// <summary>
/// What the appearance editor does to the player's inventory. Face and colour choices set their
/// paperdoll slot. Clothes keep to what the player owns: an owned piece is worn out of the backpack,
/// and whatever was worn before goes back into it, so choosing never duplicates nor deletes a bought
/// item; a free default piece (one offered to everyone and not owned when the editor opened) is put
/// on without the backpack and simply dropped again when something else is chosen.
/// </summary>
public sealed class AppearanceEditor
{
    private readonly Inventory _inventory;
    private readonly AppearanceOptionsData _options;
    private readonly List<ItemType> _ownedAtStart = [];

    public AppearanceEditor(Inventory inventory, AppearanceOptionsData options)
    {
        _inventory = inventory;
        _options = options;
        for (var i = 0; i < inventory.BackpackSize; i++) Own(inventory.GetBackpackItem(i));
        for (var i = 0; i < InventoryPaperdoll.NUM_SLOTS; i++) Own(inventory.GetPaperdollItem(i));
    }

    /// <summary>Heard after every choice and take-off: the item and whether it is now worn.</summary>
    public event Action<ItemType, bool>? SelectionChanged;

    public Inventory Inventory => _inventory;

    public IReadOnlyList<ItemType> OwnedAtStart => _ownedAtStart;

    public static bool IsOutfit(AppearanceSlot slot) => slot is AppearanceSlot.Head or AppearanceSlot.Body or AppearanceSlot.Legs or AppearanceSlot.Feet;

    public static int PaperdollSlot(AppearanceSlot slot) => slot switch
    {
        AppearanceSlot.Hair => InventoryPaperdoll.HAIR,
        AppearanceSlot.Eyes => InventoryPaperdoll.EYES,
        AppearanceSlot.Nose => InventoryPaperdoll.NOSE,
        AppearanceSlot.Mouth => InventoryPaperdoll.MOUTH,
        AppearanceSlot.Skin => InventoryPaperdoll.SKIN,
        AppearanceSlot.Head => InventoryPaperdoll.HEAD,
        AppearanceSlot.Body => InventoryPaperdoll.BODY,
        AppearanceSlot.Legs => InventoryPaperdoll.LEGS,
        _ => InventoryPaperdoll.FEET,
    };

    private static ItemCategory Category(AppearanceSlot slot) => slot switch
    {
        AppearanceSlot.Head => ItemCategory.Hats,
        AppearanceSlot.Body => ItemCategory.Shirts,
        AppearanceSlot.Legs => ItemCategory.Pants,
        _ => ItemCategory.Shoes,
    };

    /// <summary>No item at all, or the "nothing" item of a clothes category (its code ends in 000).</summary>
    public static bool IsNothing(ItemType item) => item == ItemType.EMPTY || ((ushort)item & 0x0FFF) == 0;

    public ItemType Worn(AppearanceSlot slot) => _inventory.GetPaperdollItem(PaperdollSlot(slot));

    /// <summary>The first row of a slot: its face options, or the default clothes then the player's own, each once.</summary>
    public IReadOnlyList<ItemType> OptionsFor(AppearanceSlot slot)
    {
        switch (slot)
        {
            case AppearanceSlot.Hair: return _options.Hair;
            case AppearanceSlot.Eyes: return _options.Eyes;
            case AppearanceSlot.Nose: return _options.Nose;
            case AppearanceSlot.Mouth: return _options.Mouth;
            case AppearanceSlot.Skin: return [];
        }

        var list = new List<ItemType>(_options.Outfit(slot));
        var category = Category(slot);
        foreach (var owned in _ownedAtStart)
        {
            if (InventoryContainer.GetCategoryFromType(owned) == category && !list.Contains(owned)) list.Add(owned);
        }

        return list;
    }

    /// <summary>The colour row of a slot: hair colours with hair, skin tones on a slot of their own; none otherwise.</summary>
    public IReadOnlyList<ItemType> ColoursFor(AppearanceSlot slot) => slot switch
    {
        AppearanceSlot.Hair => _options.HairColor,
        AppearanceSlot.Skin => _options.Skin,
        _ => [],
    };

    public ItemType WornColour(AppearanceSlot slot) => slot switch
    {
        AppearanceSlot.Hair => _inventory.GetPaperdollItem(InventoryPaperdoll.HAIR_COLOR),
        AppearanceSlot.Skin => _inventory.GetPaperdollItem(InventoryPaperdoll.SKIN),
        _ => ItemType.EMPTY,
    };

    /// <summary>Puts on an option of any slot (or a colour).</summary>
    public void Choose(ItemType option)
    {
        var category = InventoryContainer.GetCategoryFromType(option);
        var slot = InventoryPaperdoll.WearableClassToSlot(category);
        if (slot < 0)
        {
            _inventory.UpdateAppearance(option);
        }
        else
        {
            var worn = _inventory.GetPaperdollItem(slot);
            if (worn == option) return;
            PutAway(category, worn);
            var index = _inventory.GetBackpackIndex(option);
            if (index >= 0) _inventory.WearItem(category, index);
            else _inventory.UpdateAppearance(option);
        }

        SelectionChanged?.Invoke(option, true);
    }

    /// <summary>Takes off a worn piece of clothing (a click on the chosen one); false when it is not worn.</summary>
    public bool TakeOff(ItemType worn)
    {
        var category = InventoryContainer.GetCategoryFromType(worn);
        var slot = InventoryPaperdoll.WearableClassToSlot(category);
        if (slot < 0 || IsNothing(worn) || _inventory.GetPaperdollItem(slot) != worn) return false;
        PutAway(category, worn);
        SelectionChanged?.Invoke(worn, false);
        return true;
    }

    // What the player owned goes back to the backpack; a free default piece is simply dropped.
    private void PutAway(ItemCategory category, ItemType worn)
    {
        if (IsNothing(worn)) return;
        if (_ownedAtStart.Contains(worn)) _inventory.UnWearItem(category);
        else _inventory.TakeOffAndForgetItem(worn);
    }

    /// <summary>One of each face list at random, applied as hair, hair colour, eyes, nose, mouth, skin.</summary>
    public void Randomize(Random random)
    {
        Log.Info("Randomizing Appearance...");
        foreach (var list in new[] { _options.Hair, _options.HairColor, _options.Eyes, _options.Nose, _options.Mouth, _options.Skin })
        {
            if (list.Count > 0) _inventory.UpdateAppearance(list[random.Next(list.Count)]);
        }
    }

    /// <summary>True when every face slot and both colours are empty.</summary>
    public static bool IsMissingAppearance(Inventory inventory) =>
        new[] { InventoryPaperdoll.HAIR, InventoryPaperdoll.EYES, InventoryPaperdoll.NOSE, InventoryPaperdoll.MOUTH, InventoryPaperdoll.SKIN, InventoryPaperdoll.HAIR_COLOR }
            .All(s => inventory.GetPaperdollItem(s) == ItemType.EMPTY);

    /// <summary>A missing face is drawn at random and a missing name is chosen among everyone's names.</summary>
    public void FillMissing(Random random, InventoryAssetDataCollection? catalogue)
    {
        if (IsMissingAppearance(_inventory)) Randomize(random);
        if (!_inventory.IsMissingName || catalogue is null) return;
        var first = catalogue.GetItemsOwnedByEveryone(ItemCategory.FirstName);
        var last = catalogue.GetItemsOwnedByEveryone(ItemCategory.LastName);
        if (first.Length > 0) _inventory.UpdateName(first[random.Next(first.Length)]);
        if (last.Length > 0) _inventory.UpdateName(last[random.Next(last.Length)]);
        _inventory.UpdatePlayerAvatarNameIfChanged();
    }

    private void Own(ItemType item)
    {
        if (!IsNothing(item)) _ownedAtStart.Add(item);
    }
}

/// <summary>
/// The school-time countdown of a pupil's first look: it runs down, pauses once at the warning (the
/// player's "Ok" resumes it) and ends once at zero, when the editor closes.
/// </summary>
public sealed class CreationCountdown(float seconds, float warnSeconds)
{
    public float Total { get; } = seconds;

    public float Left { get; private set; } = seconds;

    public bool Running { get; private set; } = true;

    public bool Warned { get; private set; }

    public bool Expired { get; private set; }

    /// <summary>Whether a pupil gets a countdown: in school, before the character is made, not a teacher.</summary>
    public static bool Applies(bool inSchool, bool characterCreated, bool teacher) => inSchool && !characterCreated && !teacher;

    /// <summary>Runs the clock; answers "warn" or "expire" the one frame each happens.</summary>
    public string? Tick(float dt)
    {
        if (!Running) return null;
        Left -= dt;
        if (!Warned && warnSeconds > 0 && Left < warnSeconds)
        {
            Warned = true;
            Running = false;
            return "warn";
        }

        if (!Expired && Left < 0)
        {
            Expired = true;
            Running = false;
            return "expire";
        }

        return null;
    }

    public void Resume()
    {
        if (!Expired) Running = true;
    }

    /// <summary>The time left as minutes and seconds ("1:45").</summary>
    public string Text => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}", (int)(Math.Max(0, Left) / 60), (int)(Math.Max(0, Left) % 60));
}
