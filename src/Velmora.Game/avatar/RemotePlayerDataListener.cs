using Qel.Velmora.Progression;
using Qel.TownGame.Messages;

namespace Qel.Adventure;

/// <summary>
/// What is known of another player's progress from the town game's records: level, experience
/// within the level and the squad's encoding. A record may carry only some of them; the rest is
/// kept from earlier ones. What stays unknown is asked for, at most once per
/// <see cref="RequestInterval"/>, so a player who never reports a squad is not asked on every record.
/// </summary>
public sealed class RemotePlayerDataListener
{
    /// <summary>The shortest time between two requests for the same player's missing data, in seconds.</summary>
    public const double RequestInterval = 30;

    private readonly Func<PlayerProgressionSettings?> _settings;
    private readonly Action<long, RemotePlayerDataRequestType> _request;
    private readonly Func<double> _now;
    private PlayerDataModel? _last;
    private double? _askedAt;

    public RemotePlayerDataListener(Func<PlayerProgressionSettings?> settings, Action<long, RemotePlayerDataRequestType> request, Func<double> now)
    {
        _settings = settings;
        _request = request;
        _now = now;
    }

    public long? RemoteUserId { get; private set; }

    public int Level { get; private set; }

    public int Xp { get; private set; }

    public string? SquadEncoded { get; private set; }

    public PlayerDataModel? LastRecord => _last;

    public event Action<int>? LevelChanged;

    public event Action<float>? ProgressTweenStarted;

    public event Action<float>? ProgressChanged;

    public event Action<string>? SquadChanged;

    /// <summary>The level bar's fill: experience over the level's need (<see cref="PlayerProgressionSettings.LevelBarFill"/>).</summary>
    public float Progress => _settings()?.LevelBarFill(Level, Xp) ?? 0f;

    public void ListenToDisplayedLevelChanged(Action<int> callback, bool callImmediately)
    {
        LevelChanged += callback;
        if (callImmediately) callback(Level);
    }

    public void StopListeningToDisplayedLevelChanged(Action<int> callback) => LevelChanged -= callback;

    public void ListenToDisplayedLevelProgressChanged(Action<float>? onTweenStarted, Action<float>? onProgressChanged, bool callImmediately)
    {
        ProgressTweenStarted += onTweenStarted;
        ProgressChanged += onProgressChanged;
        if (!callImmediately || onProgressChanged is null) return;
        onTweenStarted?.Invoke(0);
        onProgressChanged(Level == 0 ? 0 : Progress);
    }

    public void StopListeningToDisplayedLevelProgressChanged(Action<float>? onTweenStarted, Action<float>? onProgressChanged)
    {
        ProgressTweenStarted -= onTweenStarted;
        ProgressChanged -= onProgressChanged;
    }

    /// <summary>Asks the town game for the level, experience and squad, when the player is known and not asked lately.</summary>
    public void RequestData(RemotePlayerDataRequestType type = RemotePlayerDataRequestType.PlayerProgressionDisplay)
    {
        if (RemoteUserId is not { } id) return;
        var now = _now();
        if (_askedAt is { } at && now - at < RequestInterval) return;
        _askedAt = now;
        _request(id, type);
    }

    /// <summary>Merges one record about the player (none when the town game had nothing).</summary>
    public void UpdateData(PlayerDataModel? record, long remoteUserId)
    {
        RemoteUserId = remoteUserId;
        if (record is null)
        {
            if (_last is null) RequestData();
            return;
        }

        var previous = _last;
        var missing = false;
        var changed = false;
        if (record.Level is { } level)
        {
            if (level != Level)
            {
                Level = level;
                LevelChanged?.Invoke(level);
                changed = true;
            }
        }
        else if (previous?.Level is null)
        {
            missing = true;
        }

        if (record.XP is { } xp)
        {
            if (xp != Xp)
            {
                Xp = xp;
                changed = true;
            }
        }
        else if (previous?.XP is null)
        {
            missing = true;
        }

        if (changed && Level >= (_settings()?.StartingLevelNumber ?? 1))
        {
            ProgressTweenStarted?.Invoke(0);
            ProgressChanged?.Invoke(Progress);
        }

        if (record.HasData(RemotePlayerDataRequestType.Duzavizs) && !string.IsNullOrEmpty(record.DuzavizsEncoded))
        {
            if (record.DuzavizsEncoded != SquadEncoded)
            {
                SquadEncoded = record.DuzavizsEncoded;
                SquadChanged?.Invoke(SquadEncoded);
            }
        }
        else if (string.IsNullOrEmpty(previous?.DuzavizsEncoded))
        {
            missing = true;
        }

        // The last record keeps what earlier ones said, so a later partial one is judged against all of it.
        _last = Merge(previous, record);
        if (missing) RequestData();
    }

    private static PlayerDataModel Merge(PlayerDataModel? before, PlayerDataModel now) => new(
        now.Revision,
        now.Coins ?? before?.Coins,
        now.Level ?? before?.Level,
        now.XP ?? before?.XP,
        string.IsNullOrEmpty(now.DuzavizsEncoded) ? before?.DuzavizsEncoded : now.DuzavizsEncoded,
        now.HouseEncoded ?? before?.HouseEncoded);
}
