/*
 * Lists web-hosted games, fetches their details, records plays and keeps a state text for each
 * embedded game. Listings and details call the service interface directly and judge a reply by
 * whether the needed content is there, while the play and completion records go through
 * AreaRequest.Execute. State texts take another path: they are saved and loaded through the
 * dynamic-state client under a key made from the game name and the user id. The user data store is
 * read only to settle a combined maths and science topic.
 */
using System.Globalization;
using System.Text;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Minigame;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client.Minigame;

/// <summary>Web-hosted minigames and videos: listings, details, play records and per-game state texts.</summary>
public sealed class Api
{
    /// <summary>
    /// {0} is the game name and {1} the user id. Changing this text changes the keys, so states
    /// saved under the old ones would no longer be found.
    /// </summary>
    public const string _EmbeddedVlmStateDataKey = "qel.vlm.embd_{0}_{1}";
    // Stored keys are formatted with the invariant culture: a culture with its own minus sign would otherwise key the same record differently.
    private static readonly CompositeFormat _embeddedStateKeyFormat = CompositeFormat.Parse(_EmbeddedVlmStateDataKey);
    private readonly StateApi _stateApi;
    private readonly UserDataStore _store;

    public Api(IServiceInterface serviceInterface, StateApi stateApi, UserDataStore store)
    {
        ServiceInterface = serviceInterface;
        _stateApi = stateApi;
        _store = store;
    }

    public IServiceInterface ServiceInterface { get; }

    public void AvailableMinigames(ReferenceCallback<AvailableMinigamesResponseData?>? onComplete, Action<Exception>? onError) =>
        Listing("/zentrel/minigame/get_available_minigames", new AvailableMinigamesRequest { ApiRequirement = "0.1" }, "AvailableMinigames failed. Message: ", onComplete, onError);

    public void AvailableFilteredMinigames(MinigameTopic topic, int count, ReferenceCallback<AvailableMinigamesResponseData?>? onComplete, Action<Exception>? onError)
    {
        // The combined topic is settled here, so the request carries either Math or Science and
        // never Math_Science. Other topics pass through unchanged.
        if (topic == MinigameTopic.Math_Science)
        {
            // The label is compared without regard to case: "Science" becomes "SCIENCE" and
            // selects Science. Any other label, a null one or no current standard at all selects
            // Math.
            topic = string.Equals(_store.GetCurrentStandard()?.Label?.ToUpperInvariant(), "SCIENCE", StringComparison.Ordinal) ? MinigameTopic.Science : MinigameTopic.Math;
        }

        Listing("/zentrel/minigame/get_available_filtered_minigames", new AvailableFilteredMinigamesRequest { ApiRequirement = "0.1", Topic = topic, Count = count }, "AvailableFilteredMinigames failed. Message: ", onComplete, onError);
    }

    // Listings are judged by their content: a list is a success, no list a failure, whatever Success says.
    private void Listing<TRequest>(string path, TRequest request, string failureText, ReferenceCallback<AvailableMinigamesResponseData?>? onComplete, Action<Exception>? onError) =>
        ServiceInterface.ExecuteServiceRequestAsync<AvailableMinigamesResponseData, TRequest>(path, request,
            reply =>
            {
                // One test covers a null reply, null data and a null list. An empty list is not
                // null, so it reaches onComplete as a success with no games.
                if (reply?.Data?.AvailableMinigames == null)
                {
                    AreaRequest.Fail(failureText + reply?.Message, onError);
                    return;
                }

                onComplete?.Invoke(reply.Data);
            }, onError);

    public void MinigameDetails(int gameId, int learningObjectiveId, bool usePublicPlayer, ReferenceCallback<MinigameDetailsResponseData?>? onComplete, Action<Exception>? onError) =>
        ServiceInterface.ExecuteServiceRequestAsync<MinigameDetailsResponseData, MinigameDetailsRequest>("/zentrel/minigame/get_minigame_details",
            new MinigameDetailsRequest { ApiRequirement = "0.1", GameId = gameId, LearningObjectiveId = learningObjectiveId, UsePublicPlayer = usePublicPlayer },
            reply =>
            {
                // Details are of use only with a URL to open, so a null GameUrl is the failure
                // test and Success is not looked at.
                if (reply?.Data?.GameUrl == null)
                {
                    AreaRequest.Fail("MinigameDetails failed. Message: " + reply?.Message, onError);
                    return;
                }

                onComplete?.Invoke(reply.Data);
            }, onError);

    public void PlayMinigame(int gameId, int learningObjectiveId, ActivityContext context, Action<MinigamePlayResponseData?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<MinigamePlayResponseData, MinigamePlayRequest>(ServiceInterface, "/zentrel/minigame/play_minigame",
            new MinigamePlayRequest { ApiRequirement = "0.1", GameId = gameId, LearningObjectiveId = learningObjectiveId, Context = context },
            "PlayMinigame failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    /// <summary>
    /// The play is named by its player activity id alone; the game and learning objective are not
    /// sent again.
    /// </summary>
    public void CompleteMinigame(int playerActivityId, ReferenceCallback<ActivityCompleteResponseData?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<ActivityCompleteResponseData, ActivityCompleteRequest>(ServiceInterface, "/zentrel/minigame/complete_minigame",
            new ActivityCompleteRequest { ApiRequirement = "0.1", PlayerActivityId = playerActivityId },
            "CompleteMinigame failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    public void SaveStateEmbeddedVlmGame(string? gameName, string data, ReferenceCallback<bool>? onComplete, Action<Exception>? onError)
    {
        if (string.IsNullOrEmpty(gameName))
        {
            // Without a name there is no key to save under. The caller hears false through
            // onComplete, not an error, and the state client is not called.
            onComplete?.Invoke(false);
            return;
        }

        _stateApi.Save(0, GetStateKey(gameName), data, onComplete, onError);
    }

    public void LoadStateEmbeddedVlmGame(string? gameName, ReferenceCallback<string?>? onComplete, Action<Exception>? onError)
    {
        if (string.IsNullOrEmpty(gameName))
        {
            // A missing name answers null through onComplete, so the caller need not treat it as
            // an error.
            onComplete?.Invoke(null);
            return;
        }

        // The key comes from the same method as in saving, so a load finds what the same user
        // saved under the same game name.
        _stateApi.Load(0, GetStateKey(gameName), onComplete, onError);
    }

    /// <summary>
    /// The user id is read at each call, so the key follows whoever is signed in. Game "chess" and
    /// user 42 give "qel.vlm.embd_chess_42"; with no user id the last part is -1.
    /// </summary>
    public string GetStateKey(string gameName) => string.Format(CultureInfo.InvariantCulture, _embeddedStateKeyFormat, gameName, ServiceInterface.GetUserId() ?? -1);
}
