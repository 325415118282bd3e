/*
 * Checks that a table of learning domains is refused with a message saying what is wrong, and that
 * a sound one maps grades to domains. Small JSON tables are built from Table and Good, with one
 * thing spoiled at a time. Parse finds faults within the table, while CheckAgainst compares its
 * topics with the units of the standards.
 */
using Velmora.LocalService.Learning;

namespace Velmora.LocalService.Tests.Learning;

public sealed class LearningDomainsTests
{
    /// <summary>
    /// Wraps the topics in domain a, for grades 0 to 2. A further domain is appended as raw text,
    /// so extraDomain has to begin with its own comma.
    /// </summary>
    private static string Table(string topic, string extraDomain = "") =>
        "{\"domains\":[{\"id\":\"a\",\"name\":\"Adding\",\"forGrades\":[0,2],\"topics\":[" + topic + "]}" + extraDomain + "]}";

    /// <summary>
    /// A constant because the attribute rows below join it into their arguments. Tests make other
    /// topics from it by replacing the id 9001.
    /// </summary>
    private const string Good = "{\"id\":\"9001\",\"name\":\"Add within 5\",\"say\":\"Put two small groups together.\",\"grade\":0,\"operations\":[\"add\"],\"limit\":5,\"picture\":\"add\"}";

    /// <summary>
    /// Each row pairs the topics with a piece of the expected message; the last passes none at all,
    /// which leaves domain a empty.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"9001\",\"name\":\"A\",\"say\":\"s\",\"grade\":0,\"operations\":[\"pow\"],\"limit\":5,\"picture\":\"add\"}", "operations")]
    [InlineData("{\"id\":\"9001\",\"name\":\"A\",\"say\":\"s\",\"grade\":0,\"operations\":[],\"limit\":5,\"picture\":\"add\"}", "operations")]
    [InlineData("{\"id\":\"9001\",\"name\":\"A\",\"say\":\"s\",\"grade\":9,\"operations\":[\"add\"],\"limit\":5,\"picture\":\"add\"}", "outside K to 8")]
    [InlineData("{\"id\":\"9001\",\"name\":\"A\",\"say\":\"s\",\"grade\":1,\"operations\":[\"add\"],\"limit\":0,\"picture\":\"add\"}", "number range")]
    [InlineData("{\"id\":\"9001\",\"name\":\"A\",\"grade\":1,\"operations\":[\"add\"],\"limit\":5,\"picture\":\"add\"}", "topic 9001 has no say")]
    [InlineData("{\"id\":\"x1\",\"name\":\"A\",\"say\":\"s\",\"grade\":1,\"operations\":[\"add\"],\"limit\":5,\"picture\":\"add\"}", "not a number")]
    [InlineData(Good + "," + Good, "topic 9001 is given twice")]
    [InlineData("", "domain a has no topics")]
    public void A_broken_table_stops_the_read_naming_what_is_wrong(string topics, string what) =>
        Assert.Contains(what, Assert.Throws<InvalidDataException>(() => LearningDomains.Parse(Table(topics))).Message, StringComparison.Ordinal);

    [Fact]
    public void Grades_start_in_one_domain_each_and_a_topic_a_unit_teaches_agrees_with_the_unit()
    {
        // Grades 0 to 2 and 2 to 4 both include grade 2, which is enough for Parse to refuse the
        // table.
        var overlapping = Table(Good, ",{\"id\":\"b\",\"name\":\"More\",\"forGrades\":[2,4],\"topics\":[" + Good.Replace("9001", "9002", StringComparison.Ordinal) + "]}");
        // 4093 is grade 1's "Add within 20" in the standards.
        var disagreeing = LearningDomains.Parse(Table(Good.Replace("9001", "4093", StringComparison.Ordinal)));
        // Here the second domain starts at 3, so grade 1 falls to a, and 3 and 9, both ends of its
        // range, fall to b.
        var table = LearningDomains.Parse(Table(Good, ",{\"id\":\"b\",\"name\":\"More\",\"forGrades\":[3,9],\"topics\":[" + Good.Replace("9001", "9002", StringComparison.Ordinal) + "]}"));

        Assert.Contains("starts grades another domain starts", Assert.Throws<InvalidDataException>(() => LearningDomains.Parse(overlapping)).Message, StringComparison.Ordinal);
        // Parse accepted this table. The clash appears only against the standards, because topic
        // 4093 is called "Add within 5" of grade 0 here.
        Assert.Contains("its unit 1101 calls it \"Add within 20\" of grade 1", Assert.Throws<InvalidDataException>(() => disagreeing.CheckAgainst(Standards.Shipped)).Message, StringComparison.Ordinal);
        Assert.Equal(["a", "b", "b"], new[] { 1, 3, 9 }.Select(g => table.ForGrade(g).Id));
        // Passes by not throwing, so an edit to the shipped domains or standards that makes them
        // disagree fails this test.
        LearningDomains.Shipped.CheckAgainst(Standards.Shipped);
    }
}
