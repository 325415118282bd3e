/*
 * Checks what may be submitted as a parent's email, when the submit button shows and how an
 * unverified address is described. Submittable trims and checks the address and gives null for a
 * refusal, while ShowsSubmit asks only for a shown field holding more than spaces.
 */
using Qel.Overworld;

namespace Velmora.Game.Tests.World.Social;

public sealed class ParentEmailRulesTests
{
    [Theory]
    [InlineData("mum@example.org", "mum@example.org")]
    [InlineData("  mum@example.org  ", "mum@example.org")]
    [InlineData("mum@@example.org", null)]
    [InlineData("mum@ex@ample.org", null)]
    [InlineData("@example.org", null)]
    [InlineData("mum@", null)]
    [InlineData("mum @example.org", null)]
    [InlineData("mum@exa\tmple.org", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    public void Only_an_address_is_sent_and_spaces_round_it_are_trimmed_first(string? typed, string? sent) => Assert.Equal(sent, ParentEmailRules.Submittable(typed));

    /// <summary>
    /// A single "a" is enough to show the button; whether the text is an address is left to
    /// Submittable.
    /// </summary>
    [Theory]
    [InlineData(true, "a", true)]
    [InlineData(true, "   ", false)]
    [InlineData(true, "", false)]
    [InlineData(false, "mum@example.org", false)]
    public void Submit_shows_only_for_something_typed_in_a_shown_field(bool fieldShown, string value, bool shows) =>
        Assert.Equal(shows, ParentEmailRules.ShowsSubmit(fieldShown, value));

    [Fact]
    public void An_address_waiting_more_than_a_week_is_offered_to_be_changed()
    {
        Assert.Equal("We sent a link to mum@example.org. Ask your grown-up to open it!", ParentEmailRules.UnverifiedText("mum@example.org", overDays: false));
        Assert.Equal("mum@example.org still hasn't been verified. Would you like to enter a new parent email?", ParentEmailRules.UnverifiedText("mum@example.org", overDays: true));
        // A null address reads as empty text instead of throwing, so the sentence begins with the
        // space that follows the address.
        Assert.StartsWith(" still hasn't", ParentEmailRules.UnverifiedText(null, overDays: true), StringComparison.Ordinal);
    }
}
