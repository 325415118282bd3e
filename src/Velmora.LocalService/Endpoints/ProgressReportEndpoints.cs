using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.Zentrel.Models;
using Velmora.LocalService.Http;
using Velmora.LocalService.Learning;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Learning-progression units (the topics of the learning path, with the player's progress),
/// the progress e-mails (acknowledged, never sent: this service has no mail), and spoken text:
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

    public static void Map(ServiceRouter router, IServiceStore store, LearningPath learning, string? contentPath, Func<string> baseAddress, Speech.SpeechSynthesizer speech, TimeProvider clock, ILogger logger)
    {
        var perMinute = new StoredRate(store, "speech_minute", clock, Speech.SpeechSynthesizer.NewClipsPerMinute, TimeSpan.FromMinutes(1));
        var perDay = new StoredRate(store, "speech_day", clock, Speech.SpeechSynthesizer.NewClipsPerDay, TimeSpan.FromDays(1));
        static uint Id(LearningPath.TopicDef topic) => uint.Parse(topic.ObjectiveId, CultureInfo.InvariantCulture);

        var topics = LearningPath.Domains.SelectMany(d => d.Topics).ToArray();

        router.Map("/zentrel/velmora/get_learning_progression_standard_units", true, call =>
        {
            var request = call.Body<LearningProgressionRequest>();
            var progress = store.GetTopicProgress(call.UserId);
            var current = learning.CurrentTopic(call.UserId);
            var entries = learning.DomainOf(call.UserId).Topics
                .Where(t => request.GradeLevel is not { } grade || t.Grade == grade)
                .Select((t, i) => new StandardUnitProgressEntry
                {
                    Name = t.Name,
                    Order = i,
                    SuId = Id(t),
                    IsCurrent = t == current,
                    Focused = t == current,
                    Progress = progress.TryGetValue(t.ObjectiveId, out var p)
                        ? p.FirstMasteredAt is not null ? 1 : Math.Min(1f, (float)p.QuestionsAnswered / LearningPath.MinimumQuestionsAnswered)
                        : 0,
                    LoIds = [Id(t)],
                }).ToArray();
            return ServiceReply.Ok(new LearningProgressionResponse<StandardUnitProgressEntry> { Entries = entries });
        });

        router.Map("/zentrel/velmora/get_learning_progression_units", true, call =>
        {
            var request = call.Body<LearningProgressionRequest>();
            var wanted = request.LoIds ?? (request.StandardUnitId is { } unit ? [unit] : []);
            var entries = topics.Where(t => wanted.Contains(Id(t)))
                .Select(t => new LearningUnitEntry { LoId = Id(t), Lo = t.Name, Desc = t.Name + " (grade " + t.Grade.ToString(CultureInfo.InvariantCulture) + ")" })
                .ToArray();
            return ServiceReply.Ok(new LearningProgressionResponse<LearningUnitEntry> { Entries = entries });
        });

        router.Map("/zentrel/velmora/send_learning_progression_email", true, call =>
        {
            var unit = call.Body<LearningProgressionRequest>().StandardUnitId;
            return unit is { } id && topics.Any(t => Id(t) == id)
                ? ServiceReply.Ok(new AckResponseData())
                : ServiceReply.Refuse("unit_not_found", "No learning unit has that id");
        });

        router.Map("/zentrel/velmora/send_domain_learning_progression_email", true, call =>
        {
            var objective = call.Body<DomainTopicProgressionRequest>().LearningObjectiveId;
            return topics.Any(t => t.ObjectiveId == objective)
                ? ServiceReply.Ok(new AckResponseData())
                : ServiceReply.Refuse("topic_not_found", "No learning topic has that id");
        });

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
