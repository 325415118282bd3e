/*
 * Offers the player's cached level, coins and experience, the requests that change them and the
 * profile, and events that tell listeners when the cached values or learning choices change.
 */
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;

namespace Qel.Zentrel.Client.Players;

/// <summary>The players client as the app shell and the town game see it.</summary>
public interface IPlayersApi
{
    /// <summary>
    /// Cache updates raise this with versions (0, 0); a successful SetLevel reply passes the latest
    /// sent version and its own, so listeners can spot an older answer.
    /// </summary>
    event Action<int, RequestVersionData>? OnLevelUpdated;
    event Action<int>? OnCoinsUpdated;
    event Action<int, RequestVersionData>? OnXpUpdated;
    /// <summary>
    /// Raised after a successful SelectSubjectArea or SetGradeLevel, not by the two reads.
    /// </summary>
    event Action<(SubjectAreaSelection? Standard, string? GradeLevel)>? OnLearningUpdated;

    int? GetLevel();
    int? GetCoins();
    int? GetXp();
    void DeleteVelmoraPlayer(string code, ReferenceCallback<AckResponseData?>? onComplete, Action<Exception>? onError);
    void SetPlayerDetails(Player? player);
    void GetSubjectArea(ReferenceCallback<SubjectAreaSelection[]?>? onComplete, Action<Exception>? onError);
    void SelectSubjectArea(string standardId, ReferenceCallback<SubjectAreaSelection[]?>? onComplete, Action<Exception>? onError);
    void SetGradeLevel(string gradeLevel, ReferenceCallback<SetGradeLevelResponseData?>? onComplete, Action<Exception>? onError);
    void GetGradeLevel(ReferenceCallback<GetGradeLevelResponseData?>? onComplete, Action<Exception>? onError);
    /// <summary>
    /// Returns false, after calling onComplete, when the level is already the cached one; true
    /// means a change was queued, not confirmed.
    /// </summary>
    bool SetLevel(int level, ReferenceCallback? onComplete, Action<Exception>? onError);
    /// <summary>
    /// Works as a difference: 150 with 100 cached becomes a change of +50.
    /// </summary>
    bool SetXp(int xp, ReferenceCallback? onComplete, Action<Exception>? onError);
    void AdjustCoins(int delta, ReferenceCallback<int>? onComplete, Action<Exception>? onError);
    void GetUserImageUploadCredentials(ImageSlotType slotType, ImageContentType contentType, ReferenceCallback<UserImageUploadCredentials?>? onComplete, Action<Exception>? onError);
    void SetPlayerAvatarData(string name, IDictionary<ImageSlotType, string>? imageUrls, ReferenceCallback<PlayerAvatarUpdateResponse?>? onComplete, Action<Exception>? onError);
    void SetOpenedHouse(bool openHouse, ReferenceCallback? onComplete, Action<Exception>? onError);
}
