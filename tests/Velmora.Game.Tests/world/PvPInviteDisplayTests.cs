/*
 * Follows a battle invitation from both ends. PvPInviteDisplay shows an incoming one and tells
 * asking players whether this player is free, judging by the invitation on show, recent refusals,
 * a running session and the academy's tutorial. PvPInviteAcceptedMsg watches, after an acceptance,
 * for the inviter's reply and gives up when none comes. Time is moved by stepping frames of 0.1
 * seconds, and the session flag is class-wide, so the tests set it by hand.
 */
using Qel.App;
using Qel.Overworld;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>The town's answer to other players' battle invitations: who is answered free, and for how long a refusal keeps its sender away.</summary>
public sealed class PvPInviteDisplayTests : VornTestBase
{
    private const long Inviter = 41, Other = 42;

    /// <summary>
    /// Sets the stored tutorial flag, builds the display and steps a frame, so that a test starts
    /// with a display that has refused nobody.
    /// </summary>
    private PvPInviteDisplay Display()
    {
        FTUE_Variables.Instance.SetValue(QuestVariableKey.FTUE_COMPLETE, true);
        var display = PvPInviteDisplay.Build(new SceneObject("Invites"));
        Host.Step();
        return display;
    }

    /// <summary>
    /// The title carries markup and is too long on purpose: without its tags it is still 66
    /// characters, 6 letters and 60 marks. Each call makes a new game id.
    /// </summary>
    private static PvPInviteMessage Invite(long from) => new()
    {
        UserId = from,
        RemoteUserId = 7,
        Payload = new PvPInvitePayload { GameId = Guid.NewGuid(), Title = "[b]Battle[/b]" + new string('!', 60), Message = "Ana wants to battle!", InviteType = (byte)PvPInviteType.Battle },
    };

    [Fact]
    public void A_player_never_refused_is_free_at_once_and_a_refused_one_is_busy_for_twenty_seconds()
    {
        var display = Display();
        // Right after the scene loads: nobody was refused, so nobody waits.
        Assert.Equal((PvPInviteStatusType.Available, false), display.GetUserAvailabilityStatus(Inviter));

        display.Show(Invite(Inviter));
        // One open invitation makes the player unavailable to others too, not only to its sender.
        Assert.Equal(PvPInviteStatusType.Answering, display.GetUserAvailabilityStatus(Other).Status);
        // The inviter's words are shown plain and cut short.
        Assert.Equal(PeerText.NameLimit, display.TitleText.Length);
        display.OnDecline();
        Assert.False(display.IsShowing);
        // A refusal is kept per sender: 41 must wait, while 42 is free as soon as the window
        // closes.
        Assert.Equal((PvPInviteStatusType.Busy, true), display.GetUserAvailabilityStatus(Inviter));
        Assert.Equal(PvPInviteStatusType.Available, display.GetUserAvailabilityStatus(Other).Status);

        // 190 frames of 0.1 make 19 seconds, still inside the twenty; the 20 frames after them
        // reach 21. The second of room on each side keeps rounding in the summed time from
        // deciding the result.
        Host.StepFrames(190, 0.1f);
        Assert.Equal(PvPInviteStatusType.Busy, display.GetUserAvailabilityStatus(Inviter).Status);
        Host.StepFrames(20, 0.1f);
        Assert.Equal((PvPInviteStatusType.Available, false), display.GetUserAvailabilityStatus(Inviter));
    }

    [Fact]
    public void An_invitation_closes_by_itself_after_fifteen_seconds_and_the_player_is_busy_during_a_session()
    {
        var display = Display();
        display.Show(Invite(Inviter));
        // 14 seconds in the invitation is still up, and at 16 it has closed with no answer given.
        Host.StepFrames(140, 0.1f);
        Assert.True(display.IsShowing);
        Host.StepFrames(20, 0.1f);
        Assert.False(display.IsShowing);

        // Only the flag is set and no battle is started, which is enough for the answer to become
        // InBattle.
        PvPBase.IsActive = true;
        Assert.Equal(PvPInviteStatusType.InBattle, display.GetUserAvailabilityStatus(Inviter).Status);
        // Accepting while a session is on does nothing.
        display.Show(Invite(Inviter));
        display.OnAccept();
        // Still showing proves that the acceptance was turned away, since the window did not
        // close.
        Assert.True(display.IsShowing);
        PvPBase.IsActive = false;
        BuddyProfileActions.IsWaitingOnInviteResponse = true;
        Assert.Equal(PvPInviteStatusType.Answering, display.GetUserAvailabilityStatus(Other).Status);
    }

    /// <summary>
    /// Never complete, so only registering and unregistering it changes the player's state.
    /// </summary>
    private sealed class RunningTutorial : IAcademyTutorialRun
    {
        public bool IsComplete => false;
    }

    [Fact]
    public void An_idle_child_is_free_whatever_the_stored_tutorial_flag_says_and_a_child_not_free_is_told_why_and_it_is_logged()
    {
        // Put in place before the display is built, so that its lines land in this log.
        var log = new CapturingLogger();
        Qel.Core.Vorn.GameContext.Current.Logger = log;
        // A new child's stored flags: none set, standing in the town.
        var display = PvPInviteDisplay.Build(new SceneObject("Invites"));
        Host.Step();
        FTUE_Variables.Instance.SetValue(QuestVariableKey.FTUE_COMPLETE, false);
        // The stored flag says the tutorial is unfinished, yet the player is free: only a
        // registered, running tutorial makes them InTutorial.
        Assert.Equal(PvPInviteStatusType.Available, display.GetUserAvailabilityStatus(Inviter).Status);

        // While the academy's tutorial runs the child is not free, and says so.
        var tutorial = new RunningTutorial();
        AcademyTutorialState.Of(Host).Register(tutorial);
        Assert.Equal(PvPInviteStatusType.InTutorial, display.GetUserAvailabilityStatus(Inviter).Status);
        Assert.Equal("Still learning in the academy", PvPInviteDisplay.WhyNotFree(PvPInviteStatusType.InTutorial));
        // A refused sender reads the general text and is not told of the wait.
        Assert.Equal(BuddyBattleInvite.UnavailableText, PvPInviteDisplay.WhyNotFree(PvPInviteStatusType.Busy));

        // The answers to an asking player: each change of answer is logged once, not every 0.3 s ask.
        Assert.Equal(PvPInviteStatusType.InTutorial, display.AnswerFor(Inviter));
        display.AnswerFor(Inviter);
        AcademyTutorialState.Of(Host).Unregister(tutorial);
        Assert.Equal(PvPInviteStatusType.Available, display.AnswerFor(Inviter));
        // The exact list also shows that the plain status checks above wrote no such line: only
        // AnswerFor logs, and its repeated InTutorial answer adds nothing.
        Assert.Equal(["[PvP] Not free to battle (InTutorial); told the asking player", "[PvP] Free to battle; told the asking player"],
            log.Lines.Select(l => l.Text).Where(t => t.Contains("free to battle", StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>
    /// Stands in for the battle games: the lookups offer nothing, and only the return after a
    /// failed start is counted.
    /// </summary>
    private sealed class ReturningGames : IPvPGames
    {
        public int Returns;

        public PvPConfig? GetConfig(PvPInviteType type) => null;

        public string? GetInviteRequestPayload(PvPInviteType type) => null;

        public string? GetInviteAcceptedResponsePayload(PvPInviteType type) => null;

        public Action? GetAcceptCallback(long remoteUserId, Guid gameId, PvPInviteType type, bool isHost, string? payload) => null;

        public (int Level, IReadOnlyList<(string Name, Color Colour)> SquadTypes)? DescribeInvite(PvPInviteType type, string? payload) => null;

        public void ReturnAfterFailedStart(Action? onReturned)
        {
            Returns++;
            // Run at once, so whatever waits for the return happens in the same frame.
            onReturned?.Invoke();
        }
    }

    [Fact]
    public void An_acceptance_the_inviter_never_answers_takes_the_player_back_and_ends_the_session_after_ten_seconds()
    {
        var games = new ReturningGames();
        // Registered before Init, so the watch can find it among the host's services when it gives
        // up.
        Host.Services.Add<IPvPGames>(games);
        PvPBase.IsActive = true;
        PvPInviteAcceptedMsg.Init(new PvPInviteResponseRequest(PvPInviteDisplay.AcceptMsg.Title, PvPInviteDisplay.AcceptMsg.Body, true, Invite(Inviter)), Inviter);
        // 9.5 seconds pass with nothing done; the ten frames below bring the wait to 10.5, past
        // the limit.
        Host.StepFrames(95, 0.1f);
        Assert.Equal(0, games.Returns);
        Assert.True(PvPBase.IsActive);

        // The watch's own tear-down takes the child back: it no longer asks its destroyed object for the host.
        Host.StepFrames(10, 0.1f);
        // Exactly one return: the watch must not fire again in the frames after its limit.
        Assert.Equal(1, games.Returns);
        Assert.False(PvPBase.IsActive);
    }
}
