using Velmora.Battle.Tests.Support;

namespace Velmora.Battle.Tests;

/// <summary>
/// Three recorded battles (an ordinary one, a player-against-player one, a wild one ending in a
/// capture) against their stored event logs: any change to the rules, the arithmetic or the random
/// source shows here as a changed line. The request streams come from the seeded test generator.
/// </summary>
public class GoldenLogTests
{
    [Fact]
    public void Recorded_battles_give_their_stored_event_logs_line_for_line()
    {
        LogCapture.Start();
        var expected = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Golden", "battles.txt"));
        var actual = new List<string>();
        foreach (int seed in new[] { 18, 20, 26 })
        {
            actual.Add("# seed " + seed);
            RandomBattles.Record(seed, 2500, (_, delta) => actual.Add(delta.ToString()));
        }
        Assert.Equal(expected, actual);
    }
}
