using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.LearningProgression;
using Velmora.LocalService.Http;
using Velmora.LocalService.Learning;

namespace Velmora.LocalService.Endpoints;

/// <summary>The learning-progression operations over <see cref="LearningPath"/>.</summary>
internal static class LearningEndpoints
{
    public static void Map(ServiceRouter router, LearningPath path)
    {
        ServiceReply Current(ServiceCall call) => ServiceReply.Ok(new CurrentProgressionResponse { CurrentUser = path.User(call.UserId) });

        router.Map("/zentrel/learning_progression/get_current", true, Current);
        router.Map("/zentrel/learning_progression/current_has_unmastered_prerequisites", true, Current);

        router.Map("/zentrel/learning_progression/get_domain", true, call =>
        {
            // One domain of the mastery list with the child's progress on its topics, the only domain of the reply.
            return path.DomainAlone(call.UserId, call.Body<GetDomainRequest>().DomainId) is { } alone
                ? ServiceReply.Ok(new CurrentProgressionResponse { CurrentUser = alone })
                : ServiceReply.Refuse("domain_not_found", "There is no such domain");
        });

        // Without a debug domain the player moves on to the next domain in order.
        router.Map("/zentrel/learning_progression/change_domain", true, call =>
        {
            var requested = call.Body<ChangeDomainRequest>().DebugDomainId;
            var next = requested ?? LearningPath.Domains[(Array.IndexOf(LearningPath.Domains, path.DomainOf(call.UserId)) + 1) % LearningPath.Domains.Length].Id;
            return path.SetDomain(call.UserId, next)
                ? ServiceReply.Ok(new JObject { ["changeDomain"] = ServiceJson.ToToken(path.User(call.UserId)) })
                : ServiceReply.Refuse("domain_not_found", "There is no such domain");
        });

        router.Map("/zentrel/learning_progression/apply_prerequisites", true, call =>
            ServiceReply.Ok(new JObject { ["applyPrerequisites"] = ServiceJson.ToToken(path.User(call.UserId)) }));
    }
}
