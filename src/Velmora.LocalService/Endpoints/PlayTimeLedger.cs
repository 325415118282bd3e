using Qel.Zentrel.Models;

namespace Velmora.LocalService.Endpoints;

/// <summary>One heartbeat as the service received it: the activity, its play time so far and when it arrived.</summary>
public sealed record PlayTimeBeat(long UserId, long PlayerActivityId, uint RawClientRuntimeMs, Guid ClientUuid, DateTimeOffset ReceivedAt);

/// <summary>
/// The play time the game reports per activity, kept in memory for the life of the service (the
/// newest 10,000 heartbeats): what a teacher's view of time on task would read.
/// </summary>
public sealed class PlayTimeLedger
{
    public const int Capacity = 10_000;

    private readonly object _gate = new();
    private readonly Queue<PlayTimeBeat> _beats = new();

    public void Record(long userId, VelmoraHeartbeatRequest request, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_gate)
        {
            _beats.Enqueue(new PlayTimeBeat(userId, request.PlayerActivityId, request.RawClientRuntimeMS, request.ClientUUID, now));
            while (_beats.Count > Capacity)
            {
                _beats.Dequeue();
            }
        }
    }

    /// <summary>The heartbeats of one user, oldest first.</summary>
    public IReadOnlyList<PlayTimeBeat> Of(long userId)
    {
        lock (_gate)
        {
            return _beats.Where(b => b.UserId == userId).ToList();
        }
    }
}
