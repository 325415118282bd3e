/*
 * Keeps the achievements record in the shared UserDataStore, while loading, saving and the null
 * check come from EncodedRecordClient, to which this class supplies key, messages, cache slot and
 * model construction.
 */
using Qel.Zentrel.Models;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client.Achievements;

/// <summary>The player statistics record ("achievements", version 0).</summary>
public sealed class Api : EncodedRecordClient<AchievementsModel>
{
    /// <summary>
    /// Also listed in the session's AdditionalDataKeys, so the start requests this record under the
    /// same key.
    /// </summary>
    public const string Key = "achievements";
    private readonly UserDataStore _store;

    public Api(StateApi stateApi, UserDataStore store)
        : base(stateApi, Key, "Programmer Error: Cannot override valid achievements with null", "Achievements save success: {0}")
    {
        _store = store;
    }

    protected override AchievementsModel? Cache { get => _store.Achievements; set => _store.Achievements = value; }

    protected override AchievementsModel NewModel(string? encoded) => new(encoded);

    public AchievementsModel? GetAchievements() => Cache;

    public void SetAchievements(string? encoded) => SetEncoded(encoded);

    public void SetAchievements(AchievementsModel? model) => SetModel(model);
}
