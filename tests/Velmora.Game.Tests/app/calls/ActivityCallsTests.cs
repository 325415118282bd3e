/*
 * Drives PlatformConnection's minigame, town-game, assignment and fluency calls against the local
 * service, and checks the heartbeat activity, the loading overlay and the error texts that result.
 * Answers mostly arrive later, so a test stores them from a callback and steps the host until they
 * are there. Where a test compares against a town activity, SignIn comes first, then InTown, then
 * the reading of the current activity id. Fault rules refuse a path or count the requests that
 * reach it.
 */
using Qel.App;
using Qel.TownGame.Models;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Minigame;
using Velmora.LocalService.Faults;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.App.Calls;

/// <summary>Calls that move the play-time area: minigames and the town-game start.</summary>
public sealed class ActivityCallsTests : CallsFixture
{
    private static VelmoraHeartbeats Beats => VelmoraHeartbeats.Instance!;

    private void InTown()
    {
        // Read before the start, since the new id arrives only after some steps and the wait
        // recognises it by its difference from this one.
        var before = Beats.PlayerActivityId;
        PC.StartNewArea(VelmoraHeartbeatArea.TOWN);
        StepUntil(() => Beats.PlayerActivityId != before, "the town activity");
        // The town scene starts its own town game once the client bridge is up; the tests' own starts follow it.
        StepUntil(() => Host.Scenes.FindAll<Qel.TownGameBridge.TownGame>().All(t => t.IsStartSettled), "the town's own town game");
    }

    [Fact]
    public void A_minigame_play_switches_to_its_activity_and_a_failed_one_leaves_the_previous_area_reporting()
    {
        SignIn();
        InTown();
        var town = Beats.PlayerActivityId;
        var heard = new List<string>();
        // The refusal is tried first, while the town activity is current, so the comparison below
        // shows that neither the id nor the area moved.
        Refuse("/zentrel/minigame/play_minigame", "full");
        PC.PlayMinigame(1, 1, ActivityContext.none, Owned<MinigamePlayResponseData?>(), heard.Add);
        StepUntil(() => heard.Count == 1, "the refusal");
        Assert.Equal("PlayMinigame failed. Message: full", heard[0]);
        Assert.Equal((town, VelmoraHeartbeatArea.TOWN), (Beats.PlayerActivityId, Beats.VelmoraArea));

        MinigamePlayResponseData? play = null;
        PC.PlayMinigame(1, 1, ActivityContext.none, Owned<MinigamePlayResponseData?>(p => play = p), heard.Add);
        StepUntil(() => play is not null, "the play");
        // The reply's activity id becomes the one heartbeats report under, together with the
        // minigame area and an interval of 10 seconds.
        Assert.Equal((play!.PlayerActivityId, VelmoraHeartbeatArea.MINIGAME, 10f), (Beats.PlayerActivityId, Beats.VelmoraArea, Beats.IntervalSeconds));

        // Not completed: the final heartbeat carries the play time and nothing is completed.
        var completions = new FaultRule("/zentrel/minigame/complete_minigame", FaultKind.Delay) { Count = null };
        // Added before the play is ended, otherwise a completion request could go out uncounted.
        Service.Faults.Add(completions);
        ActivityCompleteResponseData? ended = null;
        PC.EndMinigamePlay(play.PlayerActivityId, 45_000, false, Owned<ActivityCompleteResponseData?>(r => ended = r), heard.Add);
        // No step lies between the call and this check: for an uncompleted play the callback has
        // already run when EndMinigamePlay returns, while the 45,000 ms heartbeat still has to be
        // waited for.
        Assert.NotNull(ended);
        StepUntil(() => Service.PlayTime.Of(PC.GetUserId()).Any(b => b.RawClientRuntimeMs == 45_000), "the final heartbeat");
        Assert.Equal(0, Service.Faults.Served(completions));
    }

    /// <summary>
    /// For the town, heartbeats report under the returned game id itself; for the school, they move
    /// to an academy activity with an id of its own.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_town_game_start_moves_heartbeats_and_holds_the_overlay_until_it_is_answered(bool school)
    {
        SignIn();
        InTown();
        var screen = LoadingScreen.Instance!;
        StartTownGameResponseData? reply = null;
        var heldDuringCallback = false;
        PC.StartTownGameV2(school, r =>
        {
            reply = r;
            // Sampled inside the callback because the token is gone once the wait returns; this
            // proves the release comes after the caller has been told.
            heldDuringCallback = screen.HoldsLoadingToken(PC.StartTownGameV2Token);
        }, e => Assert.Fail(e));
        // Checked before any step, so the token must be taken during the call itself and not when
        // the request is answered.
        Assert.True(screen.HoldsLoadingToken(PC.StartTownGameV2Token));
        StepUntil(() => reply is not null, "the town game");
        Assert.True(heldDuringCallback);
        Assert.False(screen.HoldsLoadingToken(PC.StartTownGameV2Token));
        Assert.Equal(reply!.VelmoraGameId, PC.Instance!.VelmoraGameId);
        if (school)
        {
            // The academy switch may come after the reply, so it needs its own wait; the town case
            // is compared at once.
            StepUntil(() => Beats.VelmoraArea == VelmoraHeartbeatArea.ACADEMY, "the academy activity");
            Assert.NotEqual(reply.VelmoraGameId, Beats.PlayerActivityId);
        }
        else
        {
            Assert.Equal((reply.VelmoraGameId, VelmoraHeartbeatArea.TOWN), (Beats.PlayerActivityId, Beats.VelmoraArea));
        }
    }

    [Fact]
    public void A_failed_town_game_start_releases_the_overlay_after_telling_its_caller()
    {
        SignIn();
        InTown();
        var town = Beats.PlayerActivityId;
        Refuse("/zentrel/town_game_v2/start_town_game", "closed");
        string? error = null;
        var heldDuringError = false;
        PC.StartTownGameV2(false, _ => Assert.Fail("started"), e =>
        {
            error = e;
            // The failure path keeps the same order as success: the caller hears the error while
            // the overlay is still held, and only then is it released.
            heldDuringError = LoadingScreen.Instance!.HoldsLoadingToken(PC.StartTownGameV2Token);
        });
        StepUntil(() => error is not null, "the refusal");
        Assert.Equal("StartTownGame failed. Message: closed", error);
        Assert.True(heldDuringError);
        Assert.False(LoadingScreen.Instance!.HoldsLoadingToken(PC.StartTownGameV2Token));
        Assert.Equal(town, Beats.PlayerActivityId);
    }

    [Fact]
    public void Before_the_session_the_accessors_answer_their_neutral_values()
    {
        BootWithoutSession();
        Assert.Equal(-1, PC.GetAssignmentId());
        Assert.False(PC.HasAssignmentId());
        Assert.Equal(FluencyFocusType.ADD10, PC.GetFluencyInstructorFocus());
        Assert.Null(PC.GetFluencyInstructorId());
        Assert.False(PC.IsPlayerUpdatingEnabled());
        (string, string?)? registered = null;
        // Without a session these calls report failure through the error callback before
        // returning, which is why no stepping is needed before the asserts.
        PC.AssignmentRegisterClient("1", Owned<Newtonsoft.Json.Linq.JObject?>(), (e, m) => registered = (e, m));
        Assert.Equal((PC.NotInitialized, (string?)null), registered);
        string? town = null;
        PC.StartTownGameV2(false, null, e => town = e);
        Assert.Equal(PC.TownGameV2NotInitialized, town);
    }

    [Fact]
    public void Signed_in_the_session_assignment_id_can_be_forced_and_trials_without_an_instructor_are_refused_at_once()
    {
        SignIn();
        PC.ForceAssignment(true);
        // Forcing gives the assignment id 1 and marks the session as teacher-assigned; forcing
        // with false takes the id away again.
        Assert.Equal((1L, true, true), (PC.GetAssignmentId(), PC.HasAssignmentId(), PC.InTeacherAssignedSession()));
        PC.ForceAssignment(false);
        Assert.False(PC.HasAssignmentId());

        var trials = new FaultRule("/zentrel/fluency/put_fluency_trials", FaultKind.Delay) { Count = null };
        Service.Faults.Add(trials);
        int? percent = null;
        string? refused = null;
        PC.PutFluencyTrials("[]", Owned<int>(p => percent = p), e => refused = e);
        Assert.Null(percent);
        Assert.Contains("no fluency instructor", refused, StringComparison.Ordinal);
        // The refusal is already in hand, but a request sent by mistake might leave a little
        // later, so a few frames pass before the count is read.
        Host.StepFrames(3);
        Assert.Equal(0, Service.Faults.Served(trials));
    }
}
