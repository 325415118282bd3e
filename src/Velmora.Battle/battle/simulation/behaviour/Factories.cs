using System.Globalization;

namespace Qel.Duzaviz.Simulation;

// The four factories a controller builds from its set-up. Lookups are linear scans that return the
// first match: the tables are a handful of entries long.

public class DuzavizFactory
{
    private readonly DuzavizSpecies[] _species;

    public DuzavizFactory(DuzavizSpecies[] species) => _species = species;

    public DuzavizSpecies? Lookup(ushort speciesID)
    {
        foreach (var species in _species)
        {
            if (species.SpeciesID == speciesID)
                return species;
        }
        return null;
    }
}

public class MoveFactory
{
    // Ids 0, 65535, 65534 … 65528: the id is the negated index in 16 bits. NO_OP is not among them.
    private static readonly MoveDef[] ReservedDefinitions = MakeReserved();

    private readonly Move[] _moves;

    /// <exception cref="NotSupportedException">A move of a category that has no behaviour.</exception>
    public MoveFactory(MoveDef[] definitions)
    {
        _moves = new Move[definitions.Length + Constants.RESERVED_MOVE_COUNT];
        for (int i = 0; i < definitions.Length; i++)
            _moves[i] = Create(definitions[i]);
        // The battle's own moves come first, so one with a reserved id hides the placeholder.
        for (int i = 0; i < Constants.RESERVED_MOVE_COUNT; i++)
            _moves[definitions.Length + i] = new Move(ReservedDefinitions[i]);
    }

    public Move? Lookup(ushort moveID)
    {
        foreach (var move in _moves)
        {
            if (move.MoveID == moveID)
                return move;
        }
        return null;
    }

    private static Move Create(MoveDef def) => def.Category switch
    {
        MoveCategory.ATTACK => new Move(def),
        MoveCategory.CURSE => new CurseMove(def),
        MoveCategory.BLESSING => new BlessingMove(def),
        _ => throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Unsupported move category {0}", def.Category)),
    };

    private static MoveDef[] MakeReserved()
    {
        var reserved = new MoveDef[Constants.RESERVED_MOVE_COUNT];
        for (int i = 0; i < reserved.Length; i++)
        {
            reserved[i] = new MoveDef
            {
                MoveID = unchecked((ushort)-i),
                Category = MoveCategory.INVALID,
                Power = 0,
                StatusApplied = Constants.INVALID_STATUS,
            };
        }
        return reserved;
    }
}

public class StatusEffectFactory
{
    private readonly StatusEffect[] _effects;

    /// <exception cref="NotSupportedException">An effect of a category that has no behaviour.</exception>
    public StatusEffectFactory(StatusEffectDef[] definitions)
    {
        _effects = new StatusEffect[definitions.Length];
        for (int i = 0; i < definitions.Length; i++)
            _effects[i] = Create(definitions[i]);
    }

    public int Count => _effects.Length;

    public StatusEffect? Lookup(byte statusID)
    {
        foreach (var effect in _effects)
        {
            if (effect.StatusEffectID == statusID)
                return effect;
        }
        return null;
    }

    private static StatusEffect Create(StatusEffectDef def) => def.Category switch
    {
        StatusEffectCategory.PowerModifier => new PowerModifierEffect(def),
        StatusEffectCategory.DefenseModifier => new DefenseModifierEffect(def),
        StatusEffectCategory.SpeedModifier => new SpeedModifierEffect(def),
        StatusEffectCategory.Heal => new HealEffect(def),
        StatusEffectCategory.Poisoned => new PoisonedEffect(def),
        StatusEffectCategory.Trapped => new TrappedEffect(def),
        _ => throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Status Effect Category {0} not supported", def.Category)),
    };
}

public class PotionFactory
{
    /// <summary>
    /// Item codes of the consumable category: filter + offset + 1, the item-code rule of the
    /// inventory records. Treats name their potion by this offset.
    /// </summary>
    public const ushort ConsumableTypeFilter = 0x7000;

    private readonly Potion[] _potions;

    /// <exception cref="NotSupportedException">A potion that is not one of the three combat treats.</exception>
    public PotionFactory(PotionDef[] definitions)
    {
        _potions = new Potion[definitions.Length];
        for (int i = 0; i < definitions.Length; i++)
            _potions[i] = Create(definitions[i]);
    }

    public static ushort GetConsumableItemCode(byte offset) => unchecked((ushort)(offset + ConsumableTypeFilter + 1));

    /// <summary>The potion of the consumable at <paramref name="offset"/>.</summary>
    public Potion? Lookup(byte offset)
    {
        ushort code = GetConsumableItemCode(offset);
        foreach (var potion in _potions)
        {
            if (potion.PotionID == code)
                return potion;
        }
        return null;
    }

    private static Potion Create(PotionDef def) => def.Category switch
    {
        PotionCategory.DuzavizPowerBuff => new PowerModifierPotion(def),
        PotionCategory.DuzavizDefenseBuff => new DefenseModifierPotion(def),
        PotionCategory.DuzavizSpeedBuff => new SpeedModifierPotion(def),
        _ => throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Potion Category {0} not supported", def.Category)),
    };
}
