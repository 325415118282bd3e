using Qel;
using Qel.Rorezeda;
using Qel.TownGame.Messages;
using Velmora.Engine;

namespace Velmora.Game.TestSupport;

/// <summary>
/// Another child's quiz show played by a test in a game without a window: put on the game's persistent
/// scene, it takes the host's offer as his yes does once the stage stands, and in the studio answers
/// every round at once: the spot the test names for a question (the right one, or a wrong one in the
/// round it is told to miss), any spot but the trap in a chance round.
/// </summary>
public sealed class QuizContestantProbe : Component
{
    private bool _offered;

    /// <summary>The right spot of the question the studio asks now, as the test knows it from the service.</summary>
    public Func<RorezedaView, int>? RightSpot { get; set; }

    /// <summary>While set, the offer waits (the test lets another child be first in the lobby).</summary>
    public bool Waiting { get; set; }

    /// <summary>The round in which the child stands on a wrong spot, if any.</summary>
    public int? WrongInRound { get; set; }

    public RorezedaView? View => Object.Host.Scenes.FindAll<RorezedaView>().FirstOrDefault(v => v.IsAlive());

    protected override void Tick()
    {
        var host = Object.Host;
        if (!_offered && !Waiting && host.Scenes.FindAll<QuizSpringPlatform>().Count > 0)
        {
            _offered = true;
            LobbyController.Obtain(host).JoinLobby(new LobbyJoinData("rorezeda", QuizShowTown.Grouping, null, ids => QuizShowSession.Of(host).Enter(host, ids.GameId, ids.LobbyId), autoJoinGame: true, leaveLobbyOnGameJoin: false));
        }

        if (View is not { } view || view.UserRegisteredValidInput || view.LocalGameComplete) return;
        if (view.Current == GameState.ASK_QUESTION && RightSpot is { } right)
        {
            var spot = right(view);
            view.OnQuestionAnswered(view.Player.round == WrongInRound ? (spot + 1) % 4 : spot);
        }
        else if (view.Current == GameState.ASK_CHANCE && view.TrapSpot >= 0)
        {
            view.MoveToChoice(view.Player.round == WrongInRound ? view.TrapSpot : (view.TrapSpot + 1) % 4);
        }
    }
}
