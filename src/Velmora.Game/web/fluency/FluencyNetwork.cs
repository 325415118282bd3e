using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Velmora.Engine;

namespace Qel.Web.Fluency;

/// <summary>
/// How the in-app fluency player reaches the service. Every operation either calls its callback or,
/// when the request failed, its error callback with the failure's text, so a caller never waits for ever.
/// </summary>
public interface IFluencyRequest
{
    void GetFluencySession(ReferenceCallback<int> callback, Action<string> onError);

    void GetFluencySessionActivity(ReferenceCallback<string?> callback, Action<string> onError);

    void PutFluencyTrials(string trialsJson, ReferenceCallback<int> callback, Action<string> onError);

    void RestartFluencySession(ReferenceCallback callback, Action<string> onError);

    void GetFluencyFactProgressStatuses(FluencyFocusType fluencyFocusType, ReferenceCallback<List<FluencyFactStatus>> callback, Action<string> onError);

    void LoadState(string gameName, ReferenceCallback<string?> callback, Action<string> onError);

    void SaveState(string gameName, string data, ReferenceCallback<bool> callback, Action<string> onError);
}

/// <summary>
/// The requester over the session's fluency calls. It keeps the learner's input latency for the run:
/// unknown (-1) until the game's own typing check measured it, and forgotten by every new requester and
/// every restart, so the first activity is then the typing check again, answered here without the
/// service. Every trial sent carries the latency; trials posted before it is known wait and go once it is.
/// </summary>
public sealed class FluencyNetwork : IFluencyRequest
{
    public const string TypingActivity = "{\"gameType\":\"TYPING\",\"version\":\"1.0.0\"}";

    private sealed class RunState
    {
        public int InputLatencyMs = -1;
        public string? LastAcceptedBatch;
        public readonly List<(string Trials, ReferenceCallback<int> Callback, Action<string> OnError)> Waiting = [];
    }

    private readonly GameHost _host;

    public FluencyNetwork(GameHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        var run = Run;
        run.InputLatencyMs = -1;
        run.Waiting.Clear();
    }

    private RunState Run => GameContext.For(_host).Get<RunState>();

    /// <summary>The learner's measured input latency in milliseconds for the host's run, -1 while unknown.</summary>
    public static int InputLatencyMsOf(GameHost host) => GameContext.For(host).Get<RunState>().InputLatencyMs;

    public int InputLatencyMs => Run.InputLatencyMs;

    /// <summary>
    /// The id of the last batch of trials the service accepted in the host's run, or null: the camp's
    /// coins name it as their source, and the service pays at most what that batch's right trials allow.
    /// </summary>
    public static string? LastAcceptedBatchOf(GameHost host) => GameContext.For(host).Get<RunState>().LastAcceptedBatch;

    public void GetFluencySession(ReferenceCallback<int> callback, Action<string> onError) => PlatformConnection.GatewayOf(_host).GetFluencySession(callback, onError);

    public void GetFluencySessionActivity(ReferenceCallback<string?> callback, Action<string> onError)
    {
        if (Run.InputLatencyMs == -1)
        {
            // The typing check is the game's own: it measures the latency, so the service is not asked.
            callback.Invoke(TypingActivity);
            return;
        }

        PlatformConnection.GatewayOf(_host).GetFluencySessionActivity(callback, onError);
    }

    public void PutFluencyTrials(string trialsJson, ReferenceCallback<int> callback, Action<string> onError)
    {
        JObject results;
        try
        {
            results = JToken.Parse(trialsJson ?? "") as JObject ?? throw new JsonReaderException("not an object");
        }
        catch (JsonReaderException e)
        {
            Fail("[FluencyNetwork] The results are not a JSON object: " + e.Message, onError);
            return;
        }

        var run = Run;
        if (results["trials"] is null && results["inputLatencyMs"] is { } typed)
        {
            // The typing check's result sets the latency and never reaches the service.
            run.InputLatencyMs = typed.Type == JTokenType.Integer ? Math.Max(1, typed.Value<int>()) : 1;
            callback.Invoke(0);
            var waiting = run.Waiting.ToList();
            run.Waiting.Clear();
            foreach (var (trials, waitingCallback, waitingError) in waiting) PutFluencyTrials(trials, waitingCallback, waitingError);
            return;
        }

        if (results["trials"] is not JArray trialList || trialList.Any(t => t is not JObject o || o.ContainsKey("inputLatencyMs")))
        {
            Fail("[FluencyNetwork] The results need a list of trials without an input latency of their own", onError);
            return;
        }

        if (run.InputLatencyMs == -1)
        {
            // A practice game's results before the typing check: kept until the latency is known.
            run.Waiting.Add((trialsJson!, callback, onError));
            return;
        }

        foreach (var trial in trialList.Cast<JObject>()) trial["inputLatencyMs"] = run.InputLatencyMs;
        var batch = Guid.NewGuid().ToString("N");
        results["batchId"] = batch;
        PlatformConnection.GatewayOf(_host).PutFluencyTrials(results.ToString(Formatting.None), new ReferenceCallback<int>(callback.Target, percent =>
        {
            run.LastAcceptedBatch = batch;
            callback.Invoke(percent);
        }), onError);
    }

    public void RestartFluencySession(ReferenceCallback callback, Action<string> onError)
    {
        Run.InputLatencyMs = -1;
        PlatformConnection.GatewayOf(_host).RestartFluencySession(callback, onError);
    }

    public void GetFluencyFactProgressStatuses(FluencyFocusType fluencyFocusType, ReferenceCallback<List<FluencyFactStatus>> callback, Action<string> onError) =>
        PlatformConnection.GatewayOf(_host).GetFluencyFactProgressStatuses(fluencyFocusType, callback, onError);

    public void LoadState(string gameName, ReferenceCallback<string?> callback, Action<string> onError) =>
        PlatformConnection.GatewayOf(_host).LoadStateFluencyPractice(gameName, callback, onError);

    public void SaveState(string gameName, string data, ReferenceCallback<bool> callback, Action<string> onError) =>
        PlatformConnection.GatewayOf(_host).SaveStateFluencyPractice(gameName, data, callback, onError);

    private static void Fail(string message, Action<string> onError)
    {
        Log.Error(message);
        onError(message);
    }
}
