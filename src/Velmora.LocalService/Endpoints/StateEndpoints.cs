using System.Text;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>Per-user key/value state, stored by (user, key, version) with its data text exactly as sent.</summary>
internal static class StateEndpoints
{
    public static void Map(ServiceRouter router, IServiceStore store, TimeProvider clock, Func<long, int> classLevelOf, Learning.ClassroomLevels classroom)
    {
        router.Map("/zentrel/dynamic_state/get_user_state", true, call => Get(call, store));
        router.Map("/zentrel/dynamic_state/save_user_state", true, call => Save(call, store, clock, classLevelOf, classroom));
    }

    private static ServiceReply Get(ServiceCall call, IServiceStore store)
    {
        // The members naming what is loaded only; the client's other members are not read.
        var request = call.Body<StateAddress>();
        if (UserStateKeys.Check(request.Key, call.UserId) is { } refusal)
        {
            return ServiceReply.Refuse(refusal.Error, refusal.Message);
        }

        var stored = store.GetUserState(call.UserId, request.Key!, request.Version);

        // The client treats a reply without "State" as a failed load, so it is always written; the
        // stored text goes out as it is.
        return ServiceReply.Ok(new GetUserStateResponseData<JRaw>
        {
            UserId = call.UserId,
            State = new UserState<JRaw>
            {
                Key = request.Key,
                Version = stored is null ? null : request.Version,
                UserId = call.UserId,
                Data = stored is null ? null : new JRaw(stored),
            },
        });
    }

    private static ServiceReply Save(ServiceCall call, IServiceStore store, TimeProvider clock, Func<long, int> classLevelOf, Learning.ClassroomLevels classroom)
    {
        // The key and version only: the data is checked in the parsed body and kept as its text, so
        // it is not copied into a record of its own.
        var request = call.Body<StateAddress>();
        if (UserStateKeys.Check(request.Key, call.UserId) is { } refusal)
        {
            return ServiceReply.Refuse(refusal.Error, refusal.Message);
        }

        var data = call.RawMember("Data") ?? "null";
        if (Encoding.UTF8.GetByteCount(data) > UserStateKeys.MaxDataBytes)
        {
            return ServiceReply.Refuse("state_too_large", "The state data is larger than 64 KB");
        }

        // The game reads every stored state as an object; anything else under a start-data key
        // would break every later session start of the account. The data is read where it lies in
        // the body, with no tree of it.
        if (call.MemberPlace("Data") is not { } dataPlace || !RequestJson.IsObject(call.BodySpan, dataPlace))
        {
            return ServiceReply.Refuse("bad_request", "The state data must be a JSON object");
        }

        // A revisioned record (the camp) counts its saves; a save from a client that has not seen the
        // newest one would throw that one away, so a lower revision is refused. Every other key keeps
        // no revision: its save always stands.
        long? revision = null;
        if (UserStateKeys.IsRevisioned(request.Key!))
        {
            var member = RequestJson.ObjectMember(call.BodySpan, dataPlace, "Revision");
            if (member is not null && (member.Type != JTokenType.Integer || (long)member < 0))
            {
                return ServiceReply.Refuse("bad_request", "The revision must be a whole number of at least 0");
            }

            revision = member is null ? 0 : (long)member;
        }

        // A classroom's theme is the class's to earn: one above the class's level is refused.
        if (request.Key == Learning.ClassroomLevels.Key && classroom.Refusal(JObject.Parse(data), classLevelOf(call.UserId)) is { } wrong)
        {
            return ServiceReply.Refuse(wrong.Error, wrong.Message, new SaveUserStateResponseData { UserId = call.UserId });
        }

        if (request.Key == DuzavizRules.EggsKey)
        {
            // The eggs are checked against the stored record and placed by the service's clock; the
            // read and the write are one step of the player's.
            return store.InPlayerTransaction(call.UserId, () =>
            {
                var now = clock.GetUtcNow();
                var (eggs, fault) = DuzavizRules.CheckEggs(data, store.GetUserState(call.UserId, request.Key, request.Version), now);
                return fault is not null
                    ? ServiceReply.Refuse(DuzavizRules.InvalidEggs, fault, new SaveUserStateResponseData { UserId = call.UserId })
                    : Saved(store.SaveUserState(call.UserId, request.Key, request.Version, eggs!, revision, now));
            });
        }

        return Saved(store.SaveUserState(call.UserId, request.Key!, request.Version, data, revision, clock.GetUtcNow()));

        ServiceReply Saved(RevisionedSaveResult result) => result == RevisionedSaveResult.StaleRevision
            ? ServiceReply.Refuse(RecordEndpoints.StaleRevision, "A newer save of this record is already stored", new SaveUserStateResponseData { UserId = call.UserId })
            : ServiceReply.Ok(new SaveUserStateResponseData { UserId = call.UserId });
    }

    /// <summary>The members of a load or a save naming what is loaded or saved (those of the client's requests but their data and flags).</summary>
    private sealed class StateAddress
    {
        public string? Key { get; set; }

        public int Version { get; set; }
    }
}
