using Qel.Avatar;

namespace Velmora.Game.Tests.Avatar;

public sealed class IdleSeedTests
{
    // The idle fidgets follow a seed from the character's name; a string's own hash is randomised per
    // process, so the seed must be a hash every process and replay computes alike (FNV-1a of the UTF-8 name).
    [Theory]
    [InlineData("Villager 3", -1633059330)]
    [InlineData("", -2128831035)]
    public void A_characters_idle_seed_is_the_same_in_every_process(string name, int seed)
    {
        Assert.Equal(seed, CharacterAnimator.IdleSeed(name));
    }
}
