/*
 * Checks two sets of content: the shipped file, parsed through Shipped, and the small hand-made
 * set the fixture provides as Content. The shipped set is tested for soundness, for draws that
 * must succeed in each zone, and for its display strings, colours and energy tiers. The fixture's
 * set is used where exact answers are expected, such as evolution chains, trainer tiers and colour
 * tags. The broken-file theory reads the raw text again and parses a damaged copy, so the shared
 * instance is not touched.
 */
using Qel.Adventure;
using Qel.Duzaviz;
using Qel.Duzaviz.Simulation;
using Qel.Zentrel.Models.DuzavizEggs;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Velmora.Game.Tests.Duzavizs;

/// <summary>The shipped content and the look-ups over it.</summary>
public sealed class ContentDatabaseTests : DuzavizFixture
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, and Lazy so that the
    /// file is parsed once, on first use. The tests share the result and must not change it. If
    /// parsing throws, Lazy keeps the exception and rethrows it to each test that asks.
    /// </summary>
    private static readonly Lazy<DuzavizAssetDataCollection> s_shipped = new(() =>
        DuzavizContentLoader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", DuzavizContentLoader.Address))));

    private static DuzavizAssetDataCollection Shipped => s_shipped.Value;

    [Fact]
    public void The_shipped_content_is_sound_and_big_enough_to_play()
    {
        var c = Shipped;
        Assert.Empty(DuzavizContentLoader.Validate(c));
        Assert.True(c.AllSpecies.Length >= 24);
        Assert.True(c.AllTypes.Length >= 6);
        Assert.True(c.AllMoves.Length >= 40);
        Assert.All(new[] { MoveCategory.ATTACK, MoveCategory.CURSE, MoveCategory.BLESSING }, cat => Assert.Contains(c.AllMoves, m => m.Category == cat));
        // Enum.GetValues returns the values in numeric order, so Skip(1) leaves out the lowest
        // category and each of the others needs at least one effect.
        Assert.All(Enum.GetValues<StatusEffectCategory>().Skip(1), cat => Assert.Contains(c.AllStatusEffects, e => e.SimulationData.Category == cat));
        Assert.DoesNotContain(c.AllSpecies, s => s.SpeciesID is 255 or 65535 || string.IsNullOrWhiteSpace(s.Name));
        Assert.Equal(c.AllSpecies.Length, c.AllSpecies.Select(s => s.Name).Distinct().Count());
        // Every chain is two or three stages long.
        foreach (var first in c.AllSpecies.Where(s => s.Stage == 0))
        {
            // Counts the first stage as 1 and adds one per evolution, so a chain like 10 → 11 → 12
            // gives 3. A species of stage 0 that evolves into nothing gives 1 and fails the range.
            var length = 1;
            for (var s = first; s.EvolvesInto != Constants.INVALID_DUZAVIZ; s = c.GetDuzavizAsset(s.EvolvesInto)!) length++;
            Assert.InRange(length, 2, 3);
        }
    }

    [Fact]
    public void Every_zone_and_every_draw_its_trainers_and_eggs_can_make_creates_a_duzaviz()
    {
        var c = Shipped;
        var world = new DuzavizWorld(c, Time, Random);
        foreach (var zone in c.DifficultyZonesSettings.DifficultyZones)
        {
            var pool = c.DifficultyZonesSettings.GetWildDuzavizs(zone.Number);
            // The wild draw uses the ceiling of the zone's minimum level, while the trainer draws
            // below use its floor.
            Assert.NotNull(c.CreateRandomDuzaviz(s => pool.Contains(s.SpeciesID), zone.MinDuzavizLevelCeil, world.BattleUtil, Random));
            foreach (var (rarity, stage) in DuzavizContentLoader.TrainerDraws(zone))
            {
                // The filter repeats the zone's own rule: when the flag is set, species that live
                // wild in the zone may not appear in a trainer's squad. A zone can therefore fail
                // here although the species exists, because the flag leaves none of that rarity
                // and stage.
                var d = c.CreateRandomDuzaviz(s => s.Rarity == rarity && s.Stage == stage && !(zone.ExcludeWildDuzavizsFromBattlersSquads && zone.WildDuzavizs.Contains(s.SpeciesID)),
                    zone.MinDuzavizLevelFloor, world.BattleUtil, Random);
                Assert.NotNull(d);
                Assert.Equal(zone.MinDuzavizLevelFloor, d.Level);
                Assert.NotEmpty(d.EquippedMoveIDs);
            }
        }

        foreach (var egg in c.EggsSettings.EggTypes)
        {
            Assert.NotNull(c.CreateRandomDuzavizFromEgg(new DuzavizEggData(egg.ID), 2, world.BattleUtil, Random));
            // Assert.Same expects the very egg type back from a draw by its rarity. If two types
            // shared a rarity, the draw could return the other one and fail here.
            Assert.Same(egg, c.GetRandomEggType(egg.Rarity, Random));
        }
    }

    /// <summary>
    /// Each row gives the text to find, what to put in its place and a part of the expected
    /// message. The last row misspells a key rather than a value, so a field the reader does not
    /// know must be refused too.
    /// </summary>
    [Theory]
    [InlineData("\"SpeciesID\": 1,", "\"SpeciesID\": 255,", "reserved")]
    [InlineData("\"EvolvesInto\": 2,", "\"EvolvesInto\": 3,", "not one stage on")]
    [InlineData("\"TypeID\": 1,", "\"TypeID\": 9,", "unknown type")]
    [InlineData("\"Name\": \"Emberlo\"", "\"Name\": \"\"", "has no name")]
    [InlineData("\"EggType\": 1", "\"EggType\": 8", "unknown egg type")]
    [InlineData("\"MoveID\": 1,", "\"MoveID\": 300,", "unknown one")]
    [InlineData("\"Stage\": 0,", "\"Stagee\": 0,", "cannot be read")]
    public void A_broken_content_file_is_refused_with_its_fault(string find, string replace, string fault)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", DuzavizContentLoader.Address));
        // Finds the first occurrence, so one entry is damaged and the rest of the file stays as
        // shipped. Spacing and commas are part of the match; the check below fails if the shipped
        // file is laid out differently.
        var at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0);
        var broken = text[..at] + replace + text[(at + find.Length)..];
        // Assert.Throws accepts this exact type and no subclass, so a reading error also has to
        // arrive as InvalidDataException.
        var error = Assert.Throws<InvalidDataException>(() => DuzavizContentLoader.Parse(broken));
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected values fit weights used as plain chances while their sum is at most 1, and
    /// scaled down to 1 above that. With 0.2 and 0.3, a draw of 0.3 lies between 0.2 and 0.5 and
    /// gives variation 2, while 0.9 is past both and gives 0, the plain look. With 2 and 2 each
    /// gets a half: 0.4 gives 1, 0.6 gives 2, and 1 is below no bound, so it gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3f, 0.9f, 0)]
    [InlineData(0.2f, 0.3f, 0.3f, 2)]
    [InlineData(2f, 2f, 0.6f, 2)]
    [InlineData(2f, 2f, 0.4f, 1)]
    [InlineData(2f, 2f, 1f, 0)]
    public void Variations_are_drawn_by_weight(float first, float second, float draw, int expected)
    {
        var species = new DuzavizAssetData { Variations = [new Variation { ID = 1, ProbabilityWeight = first }, new Variation { ID = 2, ProbabilityWeight = second }] };
        Assert.Equal(expected, species.GetRandomVariation(draw));
        // Variation 0 counts as present although it is not in the list.
        Assert.True(species.HasVariation(0));
        Assert.False(species.HasVariation(3));
    }

    [Fact]
    public void Training_evolution_and_learned_moves_follow_the_tiers_and_tables()
    {
        Assert.Equal(40, Content.GetTrainerTierForNextTraining(new Qel.Duzaviz.Simulation.Duzaviz { MaxLevel = 30 })!.MaxLevel);
        Assert.Null(Content.GetTrainerTierForNextTraining(new Qel.Duzaviz.Simulation.Duzaviz { MaxLevel = 40 }));
        // An initial level takes the lowest tier that covers it, so 21 goes past Bronze (20) to
        // Silver (30). Above the last tier the result is capped, so 70 gives 40.
        Assert.Equal(30, Content.GetMaxLevelFromInitialLevel(21));
        Assert.Equal(40, Content.GetMaxLevelFromInitialLevel(70));
        // Going on from stage 1 means reaching stage 2, and Gold is the first tier whose
        // CanLevelUpTo is 2.
        Assert.Equal("Gold", Content.GetTrainerTierForNextEvolution(1)!.Name);
        // At level 15 species 30 has learned moves 8 to 12; move 13 waits for level 20. The newest
        // four come back newest first, so move 8 drops out. An unknown species gives an empty
        // list.
        Assert.Equal([12, 11, 10, 9], Content.GetLatestLearnedMoves(30, 15));
        Assert.Empty(Content.GetLatestLearnedMoves(999, 15));
        // The second argument is the stage wanted, looked for forwards along the chain. A species
        // at that stage already returns itself, and species 12 cannot go back to stage 0, so it
        // gives null.
        Assert.Equal(12, Content.GetEvolution(10, 2)!.SpeciesID);
        Assert.Equal(10, Content.GetEvolution(10, 0)!.SpeciesID);
        Assert.Null(Content.GetEvolution(12, 0));
        Assert.True(Content.IsPreEvolution(12, Content.GetSpeciesDef(10)));
        Assert.Equal((20, 40, 10000, 30000, 0), (Content.GetEvolutionDuzavizLevelRequirement(1), Content.GetEvolutionDuzavizLevelRequirement(2), Content.GetEvolutionCost(1), Content.GetEvolutionCost(2), Content.GetEvolutionCost(3)));
        // Move i has power 10 + i, and the last of the fourteen gives 24.
        Assert.Equal(24, Content.MoveMaxPower);
    }

    [Fact]
    public void Names_carry_their_types_colour_tag_and_unknown_ids_read_as_unknown()
    {
        Assert.Equal("<color=#C0392B>Species10</color>", Content.GetDuzavizNameWithColorTag(10));
        // Move 1 has type 1 + 1 % 3 = 2, so it takes the colour of type 2. Species 10 has type 1;
        // its colour was given in lower case and comes out in capitals.
        Assert.Equal("<color=#2E86DE>Move1</color>", Content.GetMoveNameWithColorTag(1));
        Assert.Equal("<color=#000000>UNKNOWN DUZAVIZ</color>", Content.GetDuzavizNameWithColorTag(77));
        Assert.Equal("<color=#000000>UNKNOWN MOVE</color>", Content.GetMoveNameWithColorTag(77));
        Assert.Equal("<color=#000000>", Content.GetTypeColorTag(9));
        Assert.Equal((1, 0), (Content.GetDuzavizIconType(10), Content.GetDuzavizIconType(77)));
        Assert.Equal(0.2f, Content.GetHueShift(10, 1));
        // A variation the species does not have gives no shift rather than an error.
        Assert.Equal(0f, Content.GetHueShift(10, 4));
    }

    [Fact]
    public void Display_strings_and_colours_fall_back_when_an_entry_is_missing()
    {
        var strings = Shipped.DisplayStrings;
        Assert.Equal("Run", strings.GetActionString(RequestType.RUN));
        Assert.Equal("Unknown Action", strings.GetActionString(RequestType.ACTION_TIMEOUT));
        // Unlike GetActionString, the translation look-up returns null for a missing entry, so
        // callers have to handle it.
        Assert.Null(strings.GetActionTranslation(RequestType.LIST_MOVES));
        Assert.Equal("Unknown Effectiveness", new DuzavizDisplayStringsData().GetMoveAnnouncement(MoveDef.RelativeEffectiveness.WEAK));
        Assert.Equal("Unknown Action", new DuzavizDisplayStringsData().GetMinorActionString(MinorAction.BACK));
        Assert.Equal("Second form", Shipped.GetDuzavizStage(2));

        var settings = Shipped.Settings;
        Assert.Equal(settings.DefaultButton, settings.GetRequestGradient(RequestType.ACTION_TIMEOUT));
        Assert.Equal(GradientConverter.Default, new DuzavizSettingsData().GetCategoryGradient(MoveCategory.ATTACK));
        // The single colour of a category is the middle of its gradient, so a change to the
        // gradient moves both.
        Assert.Equal(settings.GetCategoryGradient(MoveCategory.BLESSING).Evaluate(0.5f), settings.BlessingColor);
        Assert.Equal(settings.DisabledButtonTextColor, settings.GetButtonTextColor(true));
    }

    [Fact]
    public void Energy_cost_tiers_give_the_cheapest_above_a_cost_and_the_floor()
    {
        var c = Shipped;
        // The ceiling look-up gives the cheapest tier that costs more than the amount passed in,
        // and null when no tier does, as with 60.
        Assert.Equal("Medium", c.GetMoveEnergyCostTierCeilingByCost(20)!.Name);
        Assert.Null(c.GetMoveEnergyCostTierCeilingByCost(60));
        Assert.Equal("Light", c.GetMoveEnergyFloorTierByCost()!.Name);
        Assert.Equal(1, c.GetMoveEnergyCostTierIndex(c.GetMoveEnergyCostTier(1)));
        // A tier that is not in the content's list gives -1, so the result must be checked before
        // it is used as an index.
        Assert.Equal(-1, c.GetMoveEnergyCostTierIndex(new MoveEnergyCostTier()));
        Assert.All(c.AllMoves, m => Assert.True(m.EnergyCost > 0));
    }
}
