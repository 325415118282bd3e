using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.Zentrel.Models;
using Velmora.LocalService.Http;
using Velmora.LocalService.Learning;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Learning-progression units (the standards' units of a grade, with the player's progress), the
/// certificate e-mails (recorded and logged, never sent: this service has no mail), and spoken text:
/// spoken by espeak-ng in the request's language (English when it names none) and served as MP3;
/// without espeak-ng, the content folder's sample clip "tts/sample.mp3" when there is one, else refused
/// "tts_unavailable" (the game then shows the text only). Each player makes at most
/// <see cref="Speech.SpeechSynthesizer.NewClipsPerMinute"/> new clips a minute and
/// <see cref="Speech.SpeechSynthesizer.NewClipsPerDay"/> a day (clips
/// already cached are free), refused "speech_limit" beyond, so one player cannot keep the programs busy.
/// </summary>
internal static class ProgressReportEndpoints
{
    public const int MaxSpokenText = 500;
    public const string SampleClip = "tts/sample.mp3";

    /// <summary>The per-player state where the certificate mails are recorded (the newest <see cref="MaxCertificateMails"/>).</summary>
    public const string CertificateMails = "qel.vlm.learning.mails";
    public const int MaxCertificateMails = 50;

    /// <summary>
    /// Once a parent confirms their address, the certificate mails that waited for it go: each is
    /// recorded as sent and logged so. Answers how many went.
    /// </summary>
    public static int SendWaitingMails(IServiceStore store, long userId, string email, ILogger logger, DateTimeOffset now)
    {
        if (store.GetUserState(userId, CertificateMails, 1) is not { } text || ServiceJson.Parse(text)["Mails"] is not Newtonsoft.Json.Linq.JArray mails) return 0;
        var waiting = mails.OfType<Newtonsoft.Json.Linq.JObject>().Where(m => m.Value<string>("Parent") == email && m.Value<bool?>("Sent") != true).ToList();
        foreach (var mail in waiting)
        {
            mail["Sent"] = true;
            mail["SentAt"] = now.UtcDateTime;
            var certificate = mail.Value<string>("Certificate") ?? "";
            logger.CertificateMail(certificate, "sent");
        }

        if (waiting.Count > 0) store.SaveUserState(userId, CertificateMails, 1, new Newtonsoft.Json.Linq.JObject { ["Mails"] = mails }.ToString(Newtonsoft.Json.Formatting.None), null, now);
        return waiting.Count;
    }

    public static void Map(ServiceRouter router, IServiceStore store, LearningPath learning, string? contentPath, Func<string> baseAddress, Speech.SpeechSynthesizer speech, TimeProvider clock, ILogger logger)
    {
        var perMinute = new StoredRate(store, "speech_minute", clock, Speech.SpeechSynthesizer.NewClipsPerMinute, TimeSpan.FromMinutes(1));
        var perDay = new StoredRate(store, "speech_day", clock, Speech.SpeechSynthesizer.NewClipsPerDay, TimeSpan.FromDays(1));

        var topics = LearningPath.Domains.SelectMany(d => d.Topics).ToArray();

        var standards = learning.Standards;

        // One grade of a standard: its units in order with the child's progress. The unit holding the
        // child's current topic is current; no focus is set by teachers or parents here, so none is focused.
        router.Map("/zentrel/velmora/get_learning_progression_standard_units", true, call =>
        {
            var request = call.Body<LearningProgressionRequest>();
            if (standards.Find(request.StandardId) is not { } standard)
            {
                return ServiceReply.Refuse("standard_not_found", "There is no such standard");
            }

            if (request.GradeLevel is not { } grade || grade is < Standards.LowestGrade or > Standards.HighestGrade)
            {
                return ServiceReply.Refuse("invalid_grade", "The grade is K (0) to 8");
            }

            var progress = store.GetTopicProgress(call.UserId);
            var current = standards.CurrentUnit(request.StandardId, learning.CurrentTopic(call.UserId).ObjectiveId);
            var entries = standard.Units.Where(u => u.Grade == grade)
                .Select(u => new StandardUnitProgressEntry
                {
                    Name = u.Name,
                    Order = u.Order,
                    SuId = u.Id,
                    IsCurrent = u == current,
                    Focused = false,
                    Progress = Standards.UnitProgress(u, progress),
                    Image = u.Picture,
                    LoIds = [.. u.Objectives.Select(o => o.Id)],
                }).ToArray();
            return ServiceReply.Ok(new LearningProgressionResponse<StandardUnitProgressEntry> { Entries = entries });
        });

        // The objectives of a unit (those asked for, else all of the unit's), in the unit's order.
        router.Map("/zentrel/velmora/get_learning_progression_units", true, call =>
        {
            var request = call.Body<LearningProgressionRequest>();
            var unit = request.StandardUnitId is { } unitId ? standards.FindUnit(unitId) : null;
            var wanted = request.LoIds is { Length: > 0 } ids ? ids : unit?.Objectives.Select(o => o.Id).ToArray() ?? [];
            var entries = wanted.Select(standards.FindObjective).OfType<Standards.Objective>()
                .Select(o => new LearningUnitEntry { LoId = o.Id, Lo = o.Name, Desc = o.Say, Image = unit?.Picture })
                .ToArray();
            return ServiceReply.Ok(new LearningProgressionResponse<LearningUnitEntry> { Entries = entries });
        });

        router.Map("/zentrel/velmora/send_learning_progression_email", true, call =>
        {
            var unit = call.Body<LearningProgressionRequest>().StandardUnitId is { } id ? standards.FindUnit(id) : null;
            if (unit is null || Standards.UnitProgress(unit, store.GetTopicProgress(call.UserId)) < 1)
            {
                return ServiceReply.Refuse("unit_not_completed", "That unit is not completed yet");
            }

            return CertificateMail(call.UserId, "unit " + unit.Id.ToString(CultureInfo.InvariantCulture));
        });

        router.Map("/zentrel/velmora/send_domain_learning_progression_email", true, call =>
        {
            var objective = call.Body<DomainTopicProgressionRequest>().LearningObjectiveId;
            if (!topics.Any(t => t.ObjectiveId == objective) || store.GetTopicProgress(call.UserId).GetValueOrDefault(objective!)?.FirstMasteredAt is null)
            {
                return ServiceReply.Refuse("topic_not_mastered", "That topic is not mastered yet");
            }

            return CertificateMail(call.UserId, "topic " + objective);
        });

        // A certificate mail goes to the parents on record (the request names no address). This
        // service has no mail: the mail is recorded with the player, and logged as sent to each
        // verified parent; one to an unconfirmed address waits for the parent to confirm it.
        ServiceReply CertificateMail(long userId, string what)
        {
            var parents = store.GetParentLinks(userId);
            if (parents.Count == 0)
            {
                return ServiceReply.Refuse("no_parent", "Ask a grown-up to add their e-mail first");
            }

            var now = clock.GetUtcNow();
            var sent = store.GetUserState(userId, CertificateMails, 1) is { } text ? ServiceJson.Parse(text)["Mails"] as Newtonsoft.Json.Linq.JArray ?? [] : [];
            foreach (var parent in parents)
            {
                var verified = parent.ParentUserId is not null;
                sent.Add(new Newtonsoft.Json.Linq.JObject { ["Certificate"] = what, ["Parent"] = parent.Email, ["Sent"] = verified, ["At"] = now.UtcDateTime });
                logger.CertificateMail(what, verified ? "sent" : "waiting for the parent to confirm the address");
            }

            while (sent.Count > MaxCertificateMails) sent.RemoveAt(0);
            store.SaveUserState(userId, CertificateMails, 1, new Newtonsoft.Json.Linq.JObject { ["Mails"] = sent }.ToString(Newtonsoft.Json.Formatting.None), null, now);
            return ServiceReply.Ok(new AckResponseData());
        }

        router.Map("/zentrel/velmora/tts", true, call =>
        {
            var request = call.Body<TextToSpeechRequest>();
            var text = request.Text;
            if (string.IsNullOrWhiteSpace(text) || text.Length > MaxSpokenText)
            {
                return ServiceReply.Refuse("invalid_text", string.Create(CultureInfo.InvariantCulture, $"Spoken text is 1 to {MaxSpokenText} characters"));
            }

            if (speech.IsAvailable)
            {
                var voice = Speech.SpeechSynthesizer.VoiceFor(request.LangCode, request.Lang);
                var player = call.UserId.ToString(CultureInfo.InvariantCulture);
                if (!speech.IsCached(text, voice))
                {
                    if (!perMinute.TryTake(player))
                        return ServiceReply.Refuse("speech_limit", "Reading aloud takes a short rest. Please try again in a minute.");
                    if (!perDay.TryTake(player))
                        return ServiceReply.Refuse("speech_limit", "That is all the reading aloud for today. Please read the words on the screen.");
                }

                var name = speech.Speak(text, voice, reason => logger.SpeechFailed(reason));
                return name is null
                    ? ServiceReply.Refuse("tts_failed", "The text could not be spoken")
                    : ServiceReply.Ok(new TextToSpeechResponse { File = baseAddress() + Speech.SpeechEndpoints.PathPrefix + name });
            }

            var clip = contentPath is null ? null : Path.Combine(contentPath, SampleClip);
            return clip is not null && File.Exists(clip)
                ? ServiceReply.Ok(new TextToSpeechResponse { File = baseAddress() + "/content/" + SampleClip })
                : ServiceReply.Refuse("tts_unavailable", "Spoken text is not available on this service");
        });
    }
}
