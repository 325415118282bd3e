using Microsoft.AspNetCore.SignalR.Client;

namespace Qel.Zentrel.Client;

public sealed partial class PellWebSockets
{
    /// <summary>
    /// Reconnect delays of every hub connection: a short table for the first eight attempts, then 5 s
    /// while reconnecting has lasted at most 60 s, then none (the hub gives up and closes).
    /// </summary>
    public sealed class RetryPolicy : IRetryPolicy
    {
        public static readonly TimeSpan?[] DefaultBackoffTimes =
        {
            TimeSpan.Zero,
            TimeSpan.FromSeconds(0.1),
            TimeSpan.FromSeconds(0.5),
            TimeSpan.FromSeconds(0.5),
            TimeSpan.FromSeconds(0.5),
            TimeSpan.FromSeconds(0.5),
            TimeSpan.FromSeconds(1),
            TimeSpan.FromSeconds(1),
        };

        private readonly TimeSpan?[] backoffTimes = DefaultBackoffTimes;

        public TimeSpan? GetNextRetryDelay(long previousRetryCount, TimeSpan elapsed)
        {
            if (previousRetryCount < backoffTimes.Length)
            {
                return backoffTimes[previousRetryCount];
            }

            return elapsed <= TimeSpan.FromSeconds(60) ? TimeSpan.FromSeconds(5) : null;
        }

        public TimeSpan? NextRetryDelay(RetryContext retryContext) =>
            GetNextRetryDelay(retryContext.PreviousRetryCount, retryContext.ElapsedTime);
    }
}
