/*
 * Binds the shared encoded-record client to player statistics: the base loads and saves, while
 * this class supplies the key, the texts and the slot in the session store that holds the record.
 */
using Qel.Zentrel.Models;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client.PlayerStats;

/// <summary>The player statistics record ("player_stats", version 0).</summary>
public sealed class Api : EncodedRecordClient<PlayerStatsModel>
{
    public const string Key = "player_stats";
    private readonly UserDataStore _store;

    public Api(StateApi stateApi, UserDataStore store)
        : base(stateApi, Key, "Programmer Error: Cannot override valid player stats with null", "Player stats save success: {0}")
    {
        _store = store;
    }

    protected override PlayerStatsModel? Cache { get => _store.PlayerStats; set => _store.PlayerStats = value; }

    protected override PlayerStatsModel NewModel(string? encoded) => new(encoded);

    public PlayerStatsModel? GetPlayerStats() => Cache;

    public void SetPlayerStats(string? encoded) => SetEncoded(encoded);

    /// <summary>
    /// Goes through the base check: null over a held record throws ApiException, null over an empty
    /// slot passes.
    /// </summary>
    public void SetPlayerStats(PlayerStatsModel? model) => SetModel(model);
}
