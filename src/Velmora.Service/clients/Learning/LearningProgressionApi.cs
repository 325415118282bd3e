/*
 * Sends five learning-progression requests and hands each reply's JSON to the caller without
 * mapping it to a typed model. The public methods only choose a path, a request object and an
 * operation name; Send does the rest. It goes through the service interface, sorts the outcome
 * into success, refused reply or exception, and calls back to match. No result is kept here, so
 * each call asks the service again.
 */
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Zentrel.Models;

namespace Qel.Zentrel.Client.LearningProgression;

/// <summary>The player's learning progression, handed over as raw JSON objects for the learning views.</summary>
public sealed class Api : DisposableBase
{
    private const string Tag = "[Learning Progression] ";
    private readonly IServiceInterface serviceInterface;

    public Api(IServiceInterface serviceInterface)
    {
        this.serviceInterface = serviceInterface;
    }

    public void GetCurrent(ReferenceCallback<JObject?>? onComplete, Action<Exception>? onError) =>
        Send("/zentrel/learning_progression/get_current", new Qel.Zentrel.Models.Request { ApiRequirement = "0.0.1" }, "Get Current", onComplete, onError);

    public void GetDomain(string? domainId, ReferenceCallback<JObject?>? onComplete, Action<Exception>? onError) =>
        Send("/zentrel/learning_progression/get_domain", new GetDomainRequest { DomainId = domainId }, "Get Domain", onComplete, onError);

    /// <summary>
    /// The debug id is optional and is copied into the request as given; when the caller leaves it
    /// out, the request holds null.
    /// </summary>
    public void ChangeDomain(ReferenceCallback<JObject?>? onComplete, Action<Exception>? onError, string? debugDomainId = null) =>
        Send("/zentrel/learning_progression/change_domain", new ChangeDomainRequest { DebugDomainId = debugDomainId }, "Change Domain", onComplete, onError);

    public void CurrentHasUnmasteredPrerequisites(ReferenceCallback<JObject?>? onComplete, Action<Exception>? onError) =>
        Send("/zentrel/learning_progression/current_has_unmastered_prerequisites", new Qel.Zentrel.Models.Request { ApiRequirement = "0.0.1" }, "Current Has Unmastered Prerequisites", onComplete, onError);

    public void ApplyPrerequisites(ReferenceCallback<JObject?>? onComplete, Action<Exception>? onError, string[]? debugLearningObjectiveIds = null) =>
        Send("/zentrel/learning_progression/apply_prerequisites", new ApplyPrerequisitesRequest { DebugLearningObjectiveIds = debugLearningObjectiveIds }, "Apply Prerequisites", onComplete, onError);

    private void Send<TRequest>(string path, TRequest request, string operation, ReferenceCallback<JObject?>? onComplete, Action<Exception>? onError) =>
        serviceInterface.ExecuteServiceRequestAsync<JObject, TRequest>(path, request,
            reply =>
            {
                // A missing reply and one with Success false end the same way. A successful reply
                // whose Data is null still counts as a success, so onComplete has to accept null.
                if (reply == null || !reply.Success)
                {
                    // For GetDomain the text is the tag, "Get Domain", the shared failure wording
                    // and then the service's message, which adds nothing when it is null.
                    MaybeThrowError(Tag + operation + AreaRequest.FailedMessage + reply?.Message, onError, null);
                    return;
                }

                onComplete?.Invoke(reply.Data);
            },
            e =>
            {
                // Logged as before; the caller hears of it too, so no learning view waits for ever.
                Log.Error(Tag + operation + " Failed: " + e.Message);
                onError?.Invoke(e);
            },
            ContentType.JSON,
            Qel.Zentrel.SerializationDefaults.JexonDeserializer());

    private static void MaybeThrowError(string message, Action<Exception>? onError, Exception? inner) => AreaRequest.Fail(message, onError, inner);
}
