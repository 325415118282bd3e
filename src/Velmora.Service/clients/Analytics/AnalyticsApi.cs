/*
 * Posts analytics batches to the service and answers through callbacks. A batch goes out as a
 * single request in SendAnalytics; a missing or refused reply is turned into an exception by
 * AreaRequest.Fail, while a failure raised by the executor is logged and passed on unchanged. The
 * heat-map insert cuts its entries into bounded chunks and walks them in order, each step started
 * from the reply callback of the step before.
 */
using Qel.Core;
using Qel.Zentrel.Models;

namespace Qel.Zentrel.Client.Analytics;

/// <summary>
/// Posts batches of analytics records. The heat-map insert, impressions and record queries have no
/// service counterpart in this system and do no work; the queries never build filter or ordering
/// expressions from their arguments.
/// </summary>
public sealed class Api : DisposableBase
{
    /// <summary>
    /// The most entries one chunk may hold. ChunkCount rounds up with the same constant, so 10000
    /// entries count as 1 chunk, 10001 as 2 and 0 as none.
    /// </summary>
    public const int _InsertChunkCount = 10000;
    private readonly IServiceInterface serviceInterface;

    public Api(IServiceInterface serviceInterface)
    {
        this.serviceInterface = serviceInterface;
    }

    public void SendAnalytics(AnalyticsEventRecord[] records, Action? onComplete, Action<Exception>? onError)
    {
        serviceInterface.ExecuteServiceRequestAsync<AckResponseData, VelmoraAnalyticsRequest>("/zentrel/analytics/send_analytics",
            new VelmoraAnalyticsRequest { ApiRequirement = "0.0.1", Records = records },
            reply =>
            {
                // A missing reply is treated like a refusal; its message is then null and adds
                // nothing to the failure text.
                if (reply == null || !reply.Success)
                {
                    // Without an onError this throws from inside the reply callback, so a caller
                    // that passes null has to expect an ApiException there.
                    MaybeThrowError("Send Analytics failed. Message: " + reply?.Message, onError, null);
                    return;
                }

                onComplete?.Invoke();
            },
            e =>
            {
                // Logged, and the caller hears of it too so its batch is not left waiting.
                Log.Error("[SendAnalytics] " + e.Message);
                // With a null onError the failure ends in the log, unlike the refusal branch
                // above, which throws.
                onError?.Invoke(e);
            });
    }

    public void InsertSceneHeatmapEntries(string scene, PlayerLocationResult[]? entries, DateTime insertedAt, ReferenceCallback<VelmoraAnalyticsHeatmapsInsertResponse>? onComplete, Action<Exception>? onError)
    {
        // Empty input has to stop here, because it would give an empty chunk list and
        // InsertFrom(0) would index past its end.
        if (entries == null || entries.Length == 0)
        {
            // Empty input is answered through onComplete with Success false, not through onError,
            // so callers must look at Success.
            onComplete?.Invoke(new VelmoraAnalyticsHeatmapsInsertResponse { Success = false, Error = "Empty entries array" });
            return;
        }

        // The order of the entries is kept and only the last chunk may be shorter: 25000 entries
        // give 10000, 10000 and 5000.
        var chunks = entries.Chunk(_InsertChunkCount).ToList();
        void InsertFrom(int index)
        {
            InsertChunckedSceneHeatmapEntries(scene, chunks[index].ToArray(), insertedAt,
                reply =>
                {
                    // The next chunk is started only from this reply, so chunks never overlap, and
                    // onComplete is handed the last chunk's reply alone.
                    if (index + 1 < chunks.Count)
                    {
                        InsertFrom(index + 1);
                    }
                    else
                    {
                        onComplete?.Invoke(reply);
                    }
                },
                e => onError?.Invoke(e));
        }

        InsertFrom(0);
    }

    /// <summary>The number of chunks a heat-map insert of <paramref name="count"/> entries makes.</summary>
    public static int ChunkCount(int count) => (count + _InsertChunkCount - 1) / _InsertChunkCount;

    private static void InsertChunckedSceneHeatmapEntries(string scene, PlayerLocationResult[] chunk, DateTime insertedAt, Action<VelmoraAnalyticsHeatmapsInsertResponse> onComplete, Action<Exception> onError)
    {
    }

    public void InsertMinigameImpressions(VelmoraAnalyticsMinigameImpressions[] impressions, ReferenceCallback<VelmoraAnalyticsHeatmapsInsertResponse>? onComplete, Action<Exception>? onError)
    {
    }

    public void GetUserRecords(DateTime from, DateTime to, long[] userIds, int limit, string environment, ReferenceCallback<AnalyticsEventRecord[]>? onComplete, Action<Exception>? onError, string? filterExpression, string? orderingExpression, ulong? offsetId)
    {
    }

    public void GetHeatmapRecords(int scene, DateTime from, DateTime to, long[] userIds, int limit, string environment, ReferenceCallback<PlayerLocationResult[]>? onComplete, Action<Exception>? onError, ulong? offsetId)
    {
    }

    public void GetHeatmapRecordsLongSpanning(int scene, DateTime from, DateTime to, ReferenceCallback<PlayerLocationResult[]>? onComplete, Action<Exception>? onError)
    {
    }

    private static void MaybeThrowError(string message, Action<Exception>? onError, Exception? inner) => AreaRequest.Fail(message, onError, inner);
}
