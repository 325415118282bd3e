/*
 * Sends lobby messages to a LobbyStatsDisplay and checks the label text and revision that result
 * from member count, closed state and the show-if-empty setting.
 */
using Qel.Overworld;
using Qel.Rorezeda;
using Qel.TownGame.Messages;
using Velmora.Engine;
using Velmora.Game.Tests.Ui;
using Timer = Qel.TownGame.Messages.Timer;

namespace Velmora.Game.Tests.Minigames;

public sealed class LobbyStatsDisplayTests : UiTestBase
{
    [Theory]
    [InlineData(2, false, false, "Quiz Show  ●  2 waiting  ●  starts in 5")]
    [InlineData(0, false, false, "Quiz Show")]
    [InlineData(0, false, true, "Quiz Show  ●  0 waiting  ●  starts in 5")]
    [InlineData(3, true, false, "Quiz Show")]
    public void The_board_shows_who_waits_and_when_the_game_starts_and_hides_while_the_lobby_is_closed_or_empty(int members, bool closed, bool showEmpty, string text)
    {
        var o = new SceneObject("Board", R);
        var label = o.Add<WorldLabel>();
        var board = o.Add<LobbyStatsDisplay>();
        board.Label = label;
        board.DisplayIfEmpty = showEmpty;
        Host.Step();
        // This first message always shows two waiting, so the hidden cases prove that a later
        // message clears the board.
        board.OnLobbyFound(new LobbyNotificationMessage { MemberCount = 2, Timer = new Timer(0.5f, 8, true) });
        // The timer's 0.625 of 8 gives the 5 in "starts in 5".
        board.OnLobbyFound(new LobbyNotificationMessage { MemberCount = members, IsClosed = closed, Timer = new Timer(0.625f, 8, true) });

        Assert.Equal(text, label.Text);
        // Two shown messages bring the revision to 2, while a hidden board goes back to 0.
        Assert.Equal(text == "Quiz Show" ? 0u : 2u, board.MessageRevision);
    }
}
