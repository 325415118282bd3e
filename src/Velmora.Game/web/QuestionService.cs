using Newtonsoft.Json.Linq;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;

namespace Qel.Web;

/// <summary>What the question display needs of the service: question blocks, questions and grading.</summary>
public interface IQuestionService
{
    /// <summary>The service gateway can take requests.</summary>
    bool IsReady { get; }

    /// <summary>The wrapper page every web activity loads first.</summary>
    string WrapperAddress { get; }

    /// <summary>Opens a question block; the answer is the address of its blank question card.</summary>
    void StartQuestionBlock(Action<string> onBlock, Action<string> onError);

    /// <summary>The next question of the block (or exactly <paramref name="questionId"/>), with whether it is typed.</summary>
    void RetrieveQuestion(long? questionId, Action<Question, bool> onQuestion, Action<string> onError);

    /// <summary>Grades the page's answer object (<c>answerId</c>, or <c>answersMap</c> of typed texts).</summary>
    void SubmitAnswer(JObject answer, Action<PlatformConnection.AnswerResult> onResult, Action<string> onError);
}

/// <summary>The game's service: the gateway's question calls.</summary>
public sealed class PlatformQuestionService : IQuestionService
{
    public bool IsReady => PlatformConnection.IsReady;

    public string WrapperAddress => PlatformConnection.AuthenticationHost.TrimEnd('/') + "/iframewrapper";

    public void StartQuestionBlock(Action<string> onBlock, Action<string> onError) =>
        PlatformConnection.StartNewDuzavizQuestionBlock(
            new global::Qel.ReferenceCallback<(string? Url, bool NeedsKeypad)>(this, block =>
            {
                if (string.IsNullOrEmpty(block.Url)) onError("The service gave no question card address.");
                else onBlock(block.Url);
            }),
            onError);

    public void RetrieveQuestion(long? questionId, Action<Question, bool> onQuestion, Action<string> onError) =>
        PlatformConnection.RetrieveNewDuzavizQuestion(
            new global::Qel.ReferenceCallback<(Question? Question, bool NeedsKeypad)>(this, reply =>
            {
                if (reply.Question is null) onError("The service gave no question.");
                else onQuestion(reply.Question, reply.NeedsKeypad);
            }),
            questionId,
            onError);

    public void SubmitAnswer(JObject answer, Action<PlatformConnection.AnswerResult> onResult, Action<string> onError) =>
        PlatformConnection.SubmitDuzavizAnswer(answer, new global::Qel.ReferenceCallback<PlatformConnection.AnswerResult>(this, onResult), onError);
}
