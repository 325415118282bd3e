using Qel.Adventure;
using Qel.TownGame.Messages;
using Qel.Velmora.Progression;

namespace Velmora.Game.Tests.Avatar;

public sealed class RemotePlayerDataListenerTests
{
    private const long Id = 42;
    private readonly List<(long Id, RemotePlayerDataRequestType Type)> _requests = [];
    private readonly List<string> _events = [];
    private double _now = 100;

    // Levels 1 to 6, each needing 100 experience more than the one before.
    private static readonly PlayerProgressionSettings Table = new(Enumerable.Range(1, 6).Select(n => new PlayerLevel(n * 100)).ToList());

    private RemotePlayerDataListener Listener(PlayerProgressionSettings? table = null)
    {
        var listener = new RemotePlayerDataListener(() => table ?? Table, (id, type) => _requests.Add((id, type)), () => _now);
        listener.LevelChanged += l => _events.Add("level " + l);
        listener.ProgressTweenStarted += p => _events.Add("tween " + p);
        listener.ProgressChanged += p => _events.Add("progress " + p.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        listener.SquadChanged += s => _events.Add("squad " + s);
        return listener;
    }

    [Fact]
    public void Partial_records_merge_and_ask_for_what_is_missing_at_most_once_per_interval()
    {
        var listener = Listener();
        listener.UpdateData(new PlayerDataModel { Level = 5 }, Id);
        Assert.Equal(["level 5", "tween 0", "progress 0"], _events);
        Assert.Equal([(Id, RemotePlayerDataRequestType.PlayerProgressionDisplay)], _requests);

        // Experience alone: the level stays, the bar moves (40 of level 5's 500), and still no squad,
        // but the player was asked a moment ago, so not again yet.
        _events.Clear();
        _now += 5;
        listener.UpdateData(new PlayerDataModel { XP = 40 }, Id);
        Assert.Equal(5, listener.Level);
        Assert.Equal(["tween 0", "progress 0.08"], _events);
        Assert.Single(_requests);

        // A player who never reports a squad is asked again only after the interval.
        _now += RemotePlayerDataListener.RequestInterval;
        listener.UpdateData(new PlayerDataModel { Coins = 3 }, Id);
        Assert.Equal(2, _requests.Count);
        Assert.Equal(5, listener.LastRecord!.Level);
        Assert.Equal(40, listener.LastRecord.XP);
    }

    [Fact]
    public void The_same_squad_twice_changes_it_once_and_nothing_is_asked_before_the_player_is_known()
    {
        var listener = Listener();
        listener.RequestData();
        Assert.Empty(_requests);
        var full = new PlayerDataModel { Level = 2, XP = 10, DuzavizsEncoded = "AQID" };
        listener.UpdateData(full, Id);
        listener.UpdateData(new PlayerDataModel(full), Id);
        Assert.Single(_events, e => e.StartsWith("squad", StringComparison.Ordinal));
        Assert.Empty(_requests);

        // No record at all: asked only when nothing was ever received.
        var fresh = Listener();
        fresh.UpdateData(null, 7);
        Assert.Equal([(7L, RemotePlayerDataRequestType.PlayerProgressionDisplay)], _requests);
        listener.UpdateData(null, Id);
        Assert.Single(_requests);
    }

    [Theory]
    [InlineData(3, 150, 0.5f)]
    [InlineData(3, 900, 1f)]
    [InlineData(6, 50, 0.0833f)]
    // Outside the table a level needs 0 experience: below it the bar is empty, above it full, never infinite or NaN.
    [InlineData(0, 50, 0f)]
    [InlineData(9, 50, 1f)]
    public void The_level_bar_never_divides_by_zero(int level, int xp, float expected)
    {
        var listener = Listener();
        listener.UpdateData(new PlayerDataModel { Level = level, XP = xp, DuzavizsEncoded = "AQ" }, Id);
        Assert.Equal(expected, listener.Progress, 3);
        Assert.True(float.IsFinite(listener.Progress));
    }

    [Fact]
    public void Listening_at_once_before_any_data_delivers_level_0_and_an_empty_bar()
    {
        var listener = Listener(new PlayerProgressionSettings([new PlayerLevel(0)]));
        var seen = new List<string>();
        listener.ListenToDisplayedLevelChanged(l => seen.Add("level " + l), true);
        listener.ListenToDisplayedLevelProgressChanged(p => seen.Add("tween " + p), p => seen.Add("progress " + p), true);
        Assert.Equal(["level 0", "tween 0", "progress 0"], seen);
        // A table whose only level needs nothing: the bar stays finite.
        listener.UpdateData(new PlayerDataModel { Level = 1, XP = 5 }, Id);
        Assert.Equal(1f, listener.Progress);
    }
}
