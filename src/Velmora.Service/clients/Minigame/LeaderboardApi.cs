/*
 * Sends knowledge points to the leaderboard and reads boards and teacher figures back. Insert
 * reports to no caller: its outcome only reaches the log. The two reads go through
 * AreaRequest.Execute and answer the caller's callbacks. Nothing read is cached; the only state
 * kept is Insert's pair of reply handlers.
 */
using Qel.Core;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Leaderboard;

namespace Qel.Zentrel.Client.Leaderboard;

/// <summary>Knowledge points on the leaderboard: insert (fire and forget), read a board, read a teacher's figure.</summary>
public sealed class Api : IDisposable
{
    private readonly IServiceInterface _serviceInterface;
    private Action<ServiceResponse<AckResponseData>>? _insertReply;
    private Action<Exception>? _insertError;

    public Api(IServiceInterface serviceInterface)
    {
        _serviceInterface = serviceInterface;
    }

    public void Insert(int points)
    {
        // Zero or negative points send no request and log nothing.
        if (points <= 0)
        {
            return;
        }

        // Both handlers are built on the first insert that is sent and reused afterwards, which
        // works because they use nothing from the particular call.
        _insertReply ??= reply =>
        {
            if (reply == null || !reply.Success)
            {
                Log.Error("Leaderboard Insert failed. Message: " + reply?.Message);
            }
        };
        _insertError ??= e => Log.Error(e.Message);
        _serviceInterface.ExecuteServiceRequestAsync("/zentrel/leaderboard/insert", new LeaderboardInsertRequest { Points = points }, _insertReply, _insertError);
    }

    /// <summary>
    /// The interval and grouping asked for are handed back with the entries, so a caller with
    /// several reads under way can tell which board an answer belongs to. Entries is null when the
    /// reply has no data.
    /// </summary>
    public void Get(LeaderboardInterval interval, LeaderboardGrouping grouping, long? teacherUserId, ReferenceCallback<(LeaderboardEntry[]? Entries, LeaderboardInterval Interval, LeaderboardGrouping Grouping)>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<LeaderboardGetResponse, LeaderboardGetRequest>(_serviceInterface, "/zentrel/leaderboard/get",
            new LeaderboardGetRequest { Interval = interval.ToString(), Grouping = grouping.ToString(), TeacherUserId = teacherUserId },
            "Leaderboard Get failed. Message: ", r => onComplete?.Invoke((r.Data?.Entries, interval, grouping)), onError);

    /// <summary>
    /// Shares its request type with Get but leaves Grouping null, as only the interval and the
    /// teacher select the figure.
    /// </summary>
    public void GetTeacherKp(long? teacherUserId, ReferenceCallback<LeaderboardGetTeacherKpResponse?>? onComplete, Action<Exception>? onError, LeaderboardInterval interval) =>
        AreaRequest.Execute<LeaderboardGetTeacherKpResponse, LeaderboardGetRequest>(_serviceInterface, "/zentrel/leaderboard/get_teacher_kp",
            new LeaderboardGetRequest { Interval = interval.ToString(), Grouping = null, TeacherUserId = teacherUserId },
            "Leaderboard Get Teacher Kp failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    public void Dispose() { }
}
