using System.Globalization;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;

namespace Qel.Zentrel.Client.Players;

/// <summary>
/// The player's own profile: level, experience, coins and brain power with an optimistic cache that
/// listeners see at once and replies reconcile, grade level and subject area, avatar pictures, the
/// opened-house flag and deletion of the player's game data.
/// </summary>
public sealed class Api : IPlayersApi, IDisposable
{
    public const string NotSignedIn = "Programmer Error: The user must be signed in to get player details";
    private const string LevelKey = "Level";
    private const string XpKey = "Xp";

    private readonly IServiceInterface _serviceInterface;
    private readonly Qel.Core.ILogger? _logger;
    private readonly UserDataStore _store;
    private readonly Dictionary<string, long> _apiRequestVersions = new();
    private readonly ChangeQueue<CoinChange> _coinChanges = new(c => c.Delta);
    private readonly ChangeQueue<XpChange> _xpChanges = new(c => c.Delta);
    private readonly ChangeQueue<LevelChange> _levelChanges = new(_ => 0);
    private int _confirmedLevel;

    public Api(IServiceInterface serviceInterface, Qel.Core.ILogger? logger, UserDataStore store)
    {
        _serviceInterface = serviceInterface;
        _logger = logger;
        _store = store;
    }

    public event Action<int, RequestVersionData>? OnLevelUpdated;
    public event Action<int>? OnCoinsUpdated;
    public event Action<int>? OnBrainPowerUpdated;
    public event Action<int, RequestVersionData>? OnXpUpdated;
    public event Action<(SubjectAreaSelection? Standard, string? GradeLevel)>? OnLearningUpdated;

    public int? Level { get => _store.Level; set => _store.Level = value; }
    public int? Coins { get => _store.Coins; set => _store.Coins = value; }
    public int? BrainPower { get => _store.BrainPower; set => _store.BrainPower = value; }
    public int? Xp { get => _store.Xp; set => _store.Xp = value; }
    public GetGradeLevelResponseData? GradeLevelData { get => _store.GradeLevelData; set => _store.GradeLevelData = value; }
    public SubjectAreaSelection[]? SubjectAreas { get => _store.SubjectAreas; set => _store.SubjectAreas = value; }

    public int? GetLevel() => Level;
    public int? GetCoins() => Coins;
    public int? GetXp() => Xp;
    public int? GetBrainPower() => BrainPower;

    public void UpdateLevel(int level)
    {
        if (Level == level)
        {
            return;
        }

        Level = level;
        OnLevelUpdated?.Invoke(level, new RequestVersionData(0, 0));
    }

    public void UpdateXp(int xp)
    {
        if (Xp == xp)
        {
            return;
        }

        Xp = xp;
        OnXpUpdated?.Invoke(xp, new RequestVersionData(0, 0));
    }

    public void UpdateCoins(int coins)
    {
        if (Coins == coins)
        {
            return;
        }

        Coins = coins;
        OnCoinsUpdated?.Invoke(coins);
    }

    public void UpdateBrainPower(int brainPower)
    {
        if (BrainPower == brainPower)
        {
            return;
        }

        BrainPower = brainPower;
        OnBrainPowerUpdated?.Invoke(brainPower);
    }

    public void SetPlayerDetails(Player? player)
    {
        if (player == null)
        {
            return;
        }

        UpdateLevel(player.Level);
        UpdateXp(player.CurrentXp);
        UpdateCoins(player.CoinsBalance);
        UpdateBrainPower(player.BrainPowerBalance);
        SubjectAreas = player.SubjectAreas;
        _store.BuddyCode = player.BuddyCode;
        _store.OpenedHouse = player.OpenedHouse;
    }

    private void RequireSignedIn()
    {
        if (_serviceInterface.GetUserId() == null)
        {
            throw new ApiException(NotSignedIn);
        }
    }

    public void DeleteVelmoraPlayer(string code, ReferenceCallback<AckResponseData?>? onComplete, Action<Exception>? onError)
    {
        RequireSignedIn();
        AreaRequest.Execute<AckResponseData, DeleteVelmoraPlayerRequest>(_serviceInterface, "/zentrel/player/delete_velmora_player", new DeleteVelmoraPlayerRequest { ApiRequirement = "0.1", Code = code },
            "Player DeleteVelmoraPlayer failed. Message: ", r => onComplete?.Invoke(r.Data), onError);
    }

    public void GetSubjectArea(ReferenceCallback<SubjectAreaSelection[]?>? onComplete, Action<Exception>? onError)
    {
        RequireSignedIn();
        if (SubjectAreas != null)
        {
            onComplete?.Invoke(SubjectAreas);
            return;
        }

        AreaRequest.Execute<SelectSubjectAreaResponseData, SelectSubjectAreaRequest>(_serviceInterface, "/zentrel/player/get_subject_area", new SelectSubjectAreaRequest { ApiRequirement = "0.1" },
            "Player GetSubjectArea failed. Message: ",
            r =>
            {
                SubjectAreas = r.Data?.SubjectAreas;
                onComplete?.Invoke(SubjectAreas);
            }, onError);
    }

    public void SelectSubjectArea(string standardId, ReferenceCallback<SubjectAreaSelection[]?>? onComplete, Action<Exception>? onError)
    {
        RequireSignedIn();
        AreaRequest.Execute<SelectSubjectAreaResponseData, SelectSubjectAreaRequest>(_serviceInterface, "/zentrel/player/select_subject_area", new SelectSubjectAreaRequest { ApiRequirement = "0.1", StandardId = standardId },
            "Player SelectSubjectArea failed. Message: ",
            r =>
            {
                SubjectAreas = r.Data?.SubjectAreas;
                onComplete?.Invoke(SubjectAreas);
                RaiseLearningUpdated();
            }, onError, ContentType.JSON, SerializationDefaults.JexonDeserializer());
    }

    public void SetGradeLevel(string gradeLevel, ReferenceCallback<SetGradeLevelResponseData?>? onComplete, Action<Exception>? onError)
    {
        RequireSignedIn();
        if (GradeLevelData != null)
        {
            GradeLevelData.CurrentGradeLevel = gradeLevel;
        }

        AreaRequest.Execute<SetGradeLevelResponseData, SetGradeLevelRequest>(_serviceInterface, "/zentrel/player/set_grade_level", new SetGradeLevelRequest { ApiRequirement = "0.1", GradeLevel = gradeLevel },
            "Player SetGradeLevel failed. Message: ",
            r =>
            {
                GradeLevelData = new GetGradeLevelResponseData { AvailableGradeLevels = r.Data?.AvailableGradeLevels, CurrentGradeLevel = r.Data?.CurrentGradeLevel };
                onComplete?.Invoke(r.Data);
                RaiseLearningUpdated();
            }, onError);
    }

    public void GetGradeLevel(ReferenceCallback<GetGradeLevelResponseData?>? onComplete, Action<Exception>? onError)
    {
        RequireSignedIn();
        if (GradeLevelData != null)
        {
            onComplete?.Invoke(GradeLevelData);
            return;
        }

        AreaRequest.Execute<GetGradeLevelResponseData, GetGradeLevelRequest>(_serviceInterface, "/zentrel/player/get_grade_level", new GetGradeLevelRequest { ApiRequirement = "0.1" },
            "Player GetGradeLevel failed. Message: ",
            r =>
            {
                GradeLevelData = r.Data;
                onComplete?.Invoke(r.Data);
            }, onError);
    }

    private void RaiseLearningUpdated() => OnLearningUpdated?.Invoke((_store.GetCurrentStandard(), GradeLevelData?.CurrentGradeLevel));

    /// <summary>
    /// Sets the cached level at once, then asks the service. As with experience and coins, level
    /// changes go to the service one at a time, each naming the level the service confirmed last.
    /// </summary>
    public bool SetLevel(int level, ReferenceCallback? onComplete, Action<Exception>? onError)
    {
        RequireSignedIn();
        if (Level == level)
        {
            onComplete?.Invoke();
            return false;
        }

        int cached = Level ?? throw new InvalidOperationException("SetLevel needs a cached level");
        if (_levelChanges.Count == 0)
        {
            _confirmedLevel = cached;
        }

        UpdateLevel(level);
        _levelChanges.Add(new LevelChange(level, onComplete, onError), SendNextLevelChange);
        return true;
    }

    private sealed record LevelChange(int Level, ReferenceCallback? OnComplete, Action<Exception>? OnError);

    // The level shown: the last one asked for, or the confirmed one once none waits.
    private int ShownLevel => _levelChanges.Count > 0 ? _levelChanges.Newest.Level : _confirmedLevel;

    private void SendNextLevelChange()
    {
        if (_levelChanges.Count == 0)
        {
            return;
        }

        var change = _levelChanges.Current;
        var answered = _levelChanges.Sending();
        var confirmed = _confirmedLevel;
        var request = new SetPlayerLevelRequest { ApiRequirement = "0.2", CurrentLevel = confirmed, NewLevel = change.Level };
        _apiRequestVersions[LevelKey] = ExecuteChange<SetPlayerLevelResponseData, SetPlayerLevelRequest>("/zentrel/player/set_level2", request, "SetLevel failed. Message: ",
            r => r.Level,
            (reply, version) =>
            {
                if (!answered()) return;
                if (reply is not { } received)
                {
                    received = change.Level;
                }
                else if (received != change.Level)
                {
                    _logger?.Warning(string.Create(CultureInfo.InvariantCulture, $"[PlayersApi] Unexpected SetLevel response, expected {change.Level}, received {received}, choosing {received}"));
                }

                _confirmedLevel = received;
                Level = ShownLevel;
                // The next change goes out first, so a reply with changes still waiting is heard as not the latest.
                SendNextLevelChange();
                OnLevelUpdated?.Invoke(ShownLevel, new RequestVersionData(_apiRequestVersions[LevelKey], version));
                change.OnComplete?.Invoke();
            },
            truth =>
            {
                if (!answered()) return;
                // A refusal carries the service's level; any other failure leaves the confirmed one.
                if (truth is { } level)
                {
                    _confirmedLevel = level;
                }

                UpdateLevel(ShownLevel);
                SendNextLevelChange();
            },
            change.OnError);
    }

    /// <summary>
    /// Changes the cached experience at once, then asks the service. Changes go to the service one at
    /// a time, each expecting the experience the service confirmed plus its own delta: the service
    /// refuses a change whose expected experience is not its own, so two changes sent together (a
    /// battle's award and a level-up's remainder) could reach it in either order and the later-sent one
    /// arriving first would be refused, its experience lost. A reply sets the service's value with the
    /// changes still waiting on top; a refusal that carries the true value sets it, any other failure
    /// undoes the change, and listeners hear the result.
    /// </summary>
    public bool AddXp(int deltaXp, ReferenceCallback? onComplete, Action<Exception>? onError)
    {
        RequireSignedIn();
        if (deltaXp == 0)
        {
            onComplete?.Invoke();
            return false;
        }

        int cached = Xp ?? throw new InvalidOperationException("AddXp needs cached experience");
        UpdateXp(cached + deltaXp);
        _xpChanges.Add(new XpChange(deltaXp, onComplete, onError, AwardSource.Current), SendNextXpChange);
        return true;
    }

    private sealed record XpChange(int Delta, ReferenceCallback? OnComplete, Action<Exception>? OnError, string? Source);

    private void SendNextXpChange()
    {
        if (_xpChanges.Count == 0 || Xp is not int shown)
        {
            return;
        }

        var change = _xpChanges.Current;
        var answered = _xpChanges.Sending();
        var confirmed = shown - _xpChanges.Unanswered;
        var request = new AddPlayerXpRequest { ApiRequirement = "0.2", CurrentXp = confirmed, DeltaXp = change.Delta, AwardSource = change.Source };
        _apiRequestVersions[XpKey] = ExecuteChange<AddPlayerXpResponseData, AddPlayerXpRequest>("/zentrel/player/add_xp2", request, "AddXp failed. Message: ",
            r => r.CurrentXp,
            (reply, version) =>
            {
                if (!answered()) return;
                var expected = confirmed + change.Delta;
                if (reply is not { } received)
                {
                    received = expected;
                }
                else if (received != expected)
                {
                    _logger?.Warning(string.Create(CultureInfo.InvariantCulture, $"[PlayersApi] Unexpected AddXp response, expected {expected}, received {received}, choosing {received}"));
                }

                Xp = received + _xpChanges.Unanswered;
                SendNextXpChange();
                OnXpUpdated?.Invoke(Xp.Value, new RequestVersionData(_apiRequestVersions[XpKey], version));
                change.OnComplete?.Invoke();
            },
            truth =>
            {
                if (!answered()) return;
                // The refusal's value is the service's; the changes still waiting show on top of it.
                UpdateXp(truth is { } t ? t + _xpChanges.Unanswered : (Xp ?? change.Delta) - change.Delta);
                SendNextXpChange();
            },
            change.OnError);
    }

    // One optimistic change of experience or level: a success hands on the replied value (none when the reply carries none); a refusal
    // hands on the true value it carries, any other failure none (the caller then undoes its change).
    private long ExecuteChange<TResponse, TRequest>(string path, TRequest request, string failureText, Func<TResponse, int> value, Action<int?, long> onSuccess, Action<int?> onFailed, Action<Exception>? onError)
        where TResponse : class
    {
        return _serviceInterface.ExecuteServiceRequestAsync<TResponse, TRequest>(path, request,
            reply =>
            {
                if (reply != null && reply.Success)
                {
                    onSuccess(reply.Data is null ? null : value(reply.Data), reply.requestVersion);
                    return;
                }

                onFailed(reply?.Data is null ? null : value(reply.Data));
                AreaRequest.Fail(failureText + reply?.Message, onError);
            },
            e =>
            {
                onFailed(null);
                AreaRequest.Report(e, onError);
            }, ContentType.QEL_BIN);
    }

    public bool SetXp(int xp, ReferenceCallback? onComplete, Action<Exception>? onError) => AddXp(xp - (Xp ?? 0), onComplete, onError);

    /// <summary>
    /// Changes the cached balance at once, then asks the service. Changes go to the service one at a
    /// time, each expecting the balance the service confirmed plus its own delta: two changes sent
    /// together could reach it in either order, and the later-sent one arriving first would be refused
    /// as stale, losing its coins. A success reconciles the cache even when the caller's owner is gone
    /// (only the caller's completion is dropped); a refusal that carries the true balance sets it, any
    /// other failure undoes the change, and listeners hear the result.
    /// </summary>
    public void AdjustCoins(int delta, ReferenceCallback<int>? onComplete, Action<Exception>? onError)
    {
        RequireSignedIn();
        if (Coins is not int cached)
        {
            AreaRequest.Fail("AdjustCoins failed. You must call GetPlayer() first.", onError);
            return;
        }

        UpdateCoins(cached + delta);
        _coinChanges.Add(new CoinChange(delta, onComplete, onError, AwardSource.Current), SendNextCoinChange);
    }

    private sealed record CoinChange(int Delta, ReferenceCallback<int>? OnComplete, Action<Exception>? OnError, string? Source);

    private void SendNextCoinChange()
    {
        if (_coinChanges.Count == 0 || Coins is not int shown)
        {
            return;
        }

        var change = _coinChanges.Current;
        var answered = _coinChanges.Sending();
        var confirmed = shown - _coinChanges.Unanswered;
        var corrected = false;
        AdjustCurrency(CurrencyType.COINS, confirmed + change.Delta, change.Delta, change.Source, new ReferenceCallback<int>(newValue =>
        {
            if (!answered()) return;
            var expected = confirmed + change.Delta;
            if (newValue != expected)
            {
                _logger?.Warning(string.Create(CultureInfo.InvariantCulture, $"[PlayersApi] Unexpected AdjustCoins response, expected {expected}, received {newValue}, choosing {newValue}"));
            }

            UpdateCoins(newValue + _coinChanges.Unanswered);
            change.OnComplete?.Invoke(newValue);
            SendNextCoinChange();
        }), e =>
        {
            if (!answered()) return;
            if (!corrected)
            {
                UpdateCoins((Coins ?? change.Delta) - change.Delta);
            }
            else if (Coins is int truth)
            {
                // The refusal set the service's balance; the changes still waiting show on top of it.
                UpdateCoins(truth + _coinChanges.Unanswered);
            }

            AreaRequest.Report(e, change.OnError);
            SendNextCoinChange();
        }, () => corrected = true);
    }

    /// <summary>Forgets coin, experience and level changes still waiting (sign-out): they belong to the previous session.</summary>
    public void ClearCache()
    {
        _coinChanges.Forget();
        _xpChanges.Forget();
        _levelChanges.Forget();
    }

    public void AdjustCurrency(CurrencyType type, int currentValue, int deltaValue, ReferenceCallback<int>? onComplete, Action<Exception>? onError) =>
        AdjustCurrency(type, currentValue, deltaValue, AwardSource.Current, onComplete, onError, null);

    // A refusal carries the service's true balance, which replaces the cached one; onCorrected says so.
    private void AdjustCurrency(CurrencyType type, int currentValue, int deltaValue, string? source, ReferenceCallback<int>? onComplete, Action<Exception>? onError, Action? onCorrected)
    {
        RequireSignedIn();
        var request = new AdjustCurrencyRequest { ApiRequirement = "0.2", CurrencyType = type, CurrentValue = currentValue, DeltaValue = deltaValue, AwardSource = source };
        _serviceInterface.ExecuteServiceRequestAsync<AdjustCurrencyResponseData, AdjustCurrencyRequest>("/zentrel/player/adjust_currency2", request,
            reply =>
            {
                if (reply != null && reply.Success)
                {
                    onComplete?.Invoke(reply.Data?.NewValue ?? 0);
                    return;
                }

                if (reply?.Data is { } truth && type is CurrencyType.BRAIN_POWER or CurrencyType.COINS)
                {
                    // Listeners hear the service's true balance, so the display is not left stale.
                    if (type == CurrencyType.BRAIN_POWER)
                    {
                        UpdateBrainPower(truth.NewValue);
                    }
                    else
                    {
                        UpdateCoins(truth.NewValue);
                    }

                    onCorrected?.Invoke();
                }

                Exception error = reply?.Error == "insufficent_balance"
                    ? new InsufficentBalanceException(reply.Message)
                    : new ApiException(string.Format(CultureInfo.InvariantCulture, "AdjustCurrency ({0}) failed. Message: {1}", type, reply?.Message));
                if (onError == null)
                {
                    throw error;
                }

                onError(error);
            }, onError, ContentType.QEL_BIN);
    }

    public void GetUserImageUploadCredentials(ImageSlotType slotType, ImageContentType contentType, ReferenceCallback<UserImageUploadCredentials?>? onComplete, Action<Exception>? onError)
    {
        RequireSignedIn();
        var request = new UserImageUploadCredentialsRequest { ApiRequirement = "0.0.1", ImageSlot = slotType.ToString(), ContentType = contentType.ToString() };
        AreaRequest.Execute<UserImageUploadCredentials, UserImageUploadCredentialsRequest>(_serviceInterface, "/zentrel/player/get_user_image_upload_credentials", request,
            "GetUserImageUploadCredentials failed. Message: ", r => onComplete?.Invoke(r.Data), onError);
    }

    public void SetPlayerAvatarData(string name, IDictionary<ImageSlotType, string>? imageUrls, ReferenceCallback<PlayerAvatarUpdateResponse?>? onComplete, Action<Exception>? onError)
    {
        RequireSignedIn();
        var request = new PlayerAvatarUpdateRequest { ApiRequirement = "0.0.1", Name = name, Version = "town" };
        if (imageUrls != null)
        {
            request.FullImageUrl = imageUrls.TryGetValue(ImageSlotType.AVATAR_FULL, out var full) ? full : null;
            request.FullSmallImageUrl = imageUrls.TryGetValue(ImageSlotType.AVATAR_FULL_SMALL, out var small) ? small : null;
            request.HeadshotImageUrl = imageUrls.TryGetValue(ImageSlotType.AVATAR_HEADSHOT, out var head) ? head : null;
        }

        AreaRequest.Execute<PlayerAvatarUpdateResponse, PlayerAvatarUpdateRequest>(_serviceInterface, "/zentrel/player/set_player_avatar_data", request,
            "SetPlayerAvatarData failed. Message: ", r => onComplete?.Invoke(r.Data), onError);
    }

    public void SetOpenedHouse(bool openHouse, ReferenceCallback? onComplete, Action<Exception>? onError)
    {
        RequireSignedIn();
        AreaRequest.Execute<AckResponseData, SetOpenedHouseRequest>(_serviceInterface, "/zentrel/player/set_opened_house", new SetOpenedHouseRequest { ApiRequirement = "0.1", OpenHouse = openHouse },
            "Player SetOpenHouse failed. Message: ",
            _ =>
            {
                _store.OpenedHouse = openHouse;
                onComplete?.Invoke();
            }, onError);
    }

    public void Dispose()
    {
        OnLevelUpdated = null;
        OnCoinsUpdated = null;
        OnBrainPowerUpdated = null;
        OnXpUpdated = null;
    }
}
