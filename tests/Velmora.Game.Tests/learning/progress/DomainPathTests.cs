/*
 * Tests how the learning path is laid out and how its arrows move between domains. Take receives a
 * progression and lays out the current path; Previous and Next then move the index and say what
 * the caller must do. On LoadDomain the caller calls LoadDomain, which returns either the id of a
 * domain to request or a finished layout, and a reply to such a request goes to TakeDomain. The
 * domain index and the cached progression live in the DomainPath, so the order of calls within a
 * test matters.
 */
using Qel.LearningProgression;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.LearningProgression;

namespace Velmora.Game.Tests.Learning.Progress;

public sealed class DomainPathTests
{
    private const string In = "In";

    private static Topic Topic(string name, int answered = 0, int right = 0, int? stars = null) =>
        new() { LearningObjective = new LearningObjective { Id = name, Name = name }, QuestionsAnswered = answered, MasteryScore = right, Stars = stars };

    private static PagedResults<Topic> Paged(params Topic[] topics) => new() { Entries = topics };

    /// <summary>
    /// With no topics given, Topics is null rather than an empty page, which marks the domain as
    /// not loaded yet.
    /// </summary>
    private static Domain Named(string id, params Topic[] topics) => new() { Id = id, Name = id + " name", Topics = topics.Length == 0 ? null : Paged(topics) };

    // A free-play path in the second domain of three, on its second topic; the other domains come without topics.
    private static Progression FreePlay() => new()
    {
        CurrentPath = new FocusPath { Type = PathType.free_play, Domain = new Domain { Id = "b", Name = "Bees" }, Topics = Paged(Topic("b1", 15, 15, 3), Topic("b2", 6, 5)), CurrentTopicIndex = 1 },
        DomainMastery = [Named("a"), Named("b"), Named("c")],
    };

    [Fact]
    public void A_free_play_path_starts_at_its_domain_in_the_list_and_the_arrows_ask_for_domains_without_topics()
    {
        var path = new DomainPath();

        var first = path.Take(FreePlay(), null, In);

        // The path's domain "b" is found by id at position 1 of the list, so both arrows have a
        // neighbour to go to.
        Assert.Equal(1, path.DomainIndex);
        Assert.Equal(("In Bees", true, true), (first.CurrentText, first.PreviousOn, first.NextOn));
        Assert.Equal([false, true], first.Tiles.Select(t => t.IsCurrent));
        // The second topic has null stars, which the tile shows as 0.
        Assert.Equal([3, 0], first.Tiles.Select(t => t.Stars));
        Assert.Equal([true], first.LinesComplete);
        Assert.Equal(0.5f, first.ScrollTo);

        // Back to the first domain: it has no topics yet, so it is asked for; at index 0 in free play the previous arrow is off.
        Assert.Equal(DomainPath.ArrowStep.LoadDomain, path.Previous());
        // The pair is the id to request and the layout; just one of them is filled in here, as the
        // domain has no topics.
        Assert.Equal(("a", null), path.LoadDomain(null, In));
        var a = path.TakeDomain(new Progression { DomainMastery = [Named("a", Topic("a1"), Topic("a2"), Topic("a3"))] }, null, In)!;
        // Current is -1 because the child's topic belongs to another domain.
        Assert.Equal(("In a name", false, true, -1), (a.CurrentText, a.PreviousOn, a.NextOn, a.Current));
        Assert.Equal(DomainPath.ArrowStep.None, path.Previous());

        // Forward again: the path's own domain, now holding the path's topics, lays out at once with the child's topic current.
        Assert.Equal(DomainPath.ArrowStep.LoadDomain, path.Next());
        var (ask, laid) = path.LoadDomain(null, In);
        Assert.Null(ask);
        Assert.Equal(1, laid!.Current);
        // Next moves on to the last domain at once, before its topics have arrived, so the
        // following call finds no further domain and returns None.
        Assert.Equal(DomainPath.ArrowStep.LoadDomain, path.Next());
        Assert.Equal(DomainPath.ArrowStep.None, path.Next());
    }

    [Fact]
    public void A_domain_reply_counts_only_when_it_holds_exactly_one_domain_of_the_list()
    {
        var path = new DomainPath();
        path.Take(FreePlay(), null, In);

        // Three replies are ignored: one with two domains, one whose id is not in the list, and
        // one with no domain list.
        Assert.Null(path.TakeDomain(new Progression { DomainMastery = [Named("a", Topic("a1")), Named("c", Topic("c1"))] }, null, In));
        Assert.Null(path.TakeDomain(new Progression { DomainMastery = [Named("z", Topic("z1"))] }, null, In));
        Assert.Null(path.TakeDomain(new Progression(), null, In));
        // The reply is matched by id, not by the domain on show: the index is at "b", but "c" is
        // accepted and stored at its own place in the cache.
        Assert.NotNull(path.TakeDomain(new Progression { DomainMastery = [Named("c", Topic("c1"))] }, null, In));
        Assert.Equal(["c1"], path.Cached!.DomainMastery![2].Topics!.Entries!.Select(t => t!.LearningObjective!.Name));
    }

    /// <summary>
    /// Index -1 stands for the current path itself, placed before the first domain. The kind picks
    /// the heading, and a path of kind none falls back to its domain's name.
    /// </summary>
    [Theory]
    [InlineData(PathType.teacher, "In Teacher Focus Area")]
    [InlineData(PathType.fluency, "In Math Tollard Review")]
    [InlineData(PathType.assignment, "In Assignment Review")]
    [InlineData(PathType.review, "In Review")]
    [InlineData(PathType.none, "In Bees")]
    public void A_path_that_is_not_free_play_is_headed_by_its_kind_and_steps_back_to_itself_from_the_first_domain(PathType type, string text)
    {
        // FreePlay builds new objects on each call, so changing the type here does not reach other
        // tests.
        var progression = FreePlay();
        progression.CurrentPath!.Type = type;
        var path = new DomainPath();

        var first = path.Take(progression, null, In);

        Assert.Equal((text, -1, false), (first.CurrentText, path.DomainIndex, first.PreviousOn));
        Assert.Equal(DomainPath.ArrowStep.None, path.Previous());
        // This goes from -1 to domain 0, whose topics are then supplied. Unlike in free play, the
        // previous arrow is on there, because it leads back to the current path without a request.
        path.Next();
        Assert.True(path.TakeDomain(new Progression { DomainMastery = [Named("a", Topic("a1"))] }, null, In)!.PreviousOn);
        Assert.Equal(DomainPath.ArrowStep.ShowCurrentPath, path.Previous());
        Assert.Equal(-1, path.DomainIndex);
    }

    /// <summary>
    /// A null progression must still give a usable layout: no tiles, the free play heading, and
    /// arrows that do nothing when pressed.
    /// </summary>
    [Fact]
    public void Without_a_progression_the_path_is_empty_with_both_arrows_off()
    {
        var path = new DomainPath();

        var empty = path.Take(null, null, In);

        Assert.Equal((0, false, false, "In Free Play"), (empty.Tiles.Count, empty.PreviousOn, empty.NextOn, empty.CurrentText));
        Assert.Equal((DomainPath.ArrowStep.None, DomainPath.ArrowStep.None), (path.Previous(), path.Next()));
    }
}
