/*
 * Keeps the daily missions in the shared UserDataStore, while loading, saving and the null check
 * come from EncodedRecordClient, to which this class supplies key, messages, cache slot and model
 * construction.
 */
using Qel.Zentrel.Models;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client.DailyMission;

/// <summary>The player statistics record ("daily_missions", version 0).</summary>
public sealed class Api : EncodedRecordClient<DailyMissionModel>
{
    /// <summary>
    /// Also listed in the session's AdditionalDataKeys, so the start requests this record under the
    /// same key.
    /// </summary>
    public const string Key = "daily_missions";
    private readonly UserDataStore _store;

    public Api(StateApi stateApi, UserDataStore store)
        : base(stateApi, Key, "Programmer Error: Cannot override valid DailyMission data with null", "DailyMission save success: {0}")
    {
        _store = store;
    }

    protected override DailyMissionModel? Cache { get => _store.DailyMissions; set => _store.DailyMissions = value; }

    protected override DailyMissionModel NewModel(string? encoded) => new(encoded);

    public DailyMissionModel? GetDailyMissions() => Cache;

    public void SetDailyMissions(string? encoded) => SetEncoded(encoded);

    public void SetDailyMissions(DailyMissionModel? model) => SetModel(model);
}
