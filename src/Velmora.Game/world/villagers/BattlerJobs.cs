using System.Globalization;
using Qel.Core;
using Qel.Duzaviz;
using Qel.Duzaviz.Simulation;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;

namespace Qel.Villagers;

/// <summary>
/// A villager who challenges the player to a duzaviz battle: it keeps a squad, chooses its talk by
/// how the two squads compare (the advice shown above the challenge), and a yes starts the battle.
/// </summary>
public abstract class JobBattlerBase : VillagerJob
{
    private ushort _cantFightConversation;
    private SceneObject? _squadHolder;

    public ushort OverrideVictoriousJobID { get; private set; }

    public ushort VillagerID { get; private set; }

    public DuzavizCollection? Collection { get; private set; }

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        _squadHolder = new SceneObject("Squad", Object);
        Collection = _squadHolder.Add<DuzavizCollection>();
        Collection.World = Battles?.World;
        Collection.Load(new DuzavizCollectionData(), false);
        _cantFightConversation = payload.CantFight;
        OverrideVictoriousJobID = payload.OverrideVictoriousJob;
        VillagerID = Villager?.ID ?? 0;
    }

    /// <summary>Fills the squad from fixed members (species and level) as computer-controlled duzavizs.</summary>
    protected void SetSquad(IEnumerable<SquadMember> members)
    {
        if (Collection is not null && Battles?.World is { } world) AddMembers(Collection, world, members);
    }

    public override void SelectConversation()
    {
        var player = Battles?.LocalCollection;
        if (player is null || player.GetSquadSize() == 0)
        {
            Play(_cantFightConversation);
            return;
        }
        SelectCanFightConversation(player);
    }

    protected virtual void SelectCanFightConversation(DuzavizCollection player)
    {
        ArgumentNullException.ThrowIfNull(player);
        SelectCanFightConversation(player.GetSquadAverageLevel(), Collection?.GetSquadAverageLevel() ?? 0);
    }

    protected virtual void SelectCanFightConversation(float playerAverage, float battlerAverage)
    {
        if (Interaction is not null) Interaction.Advice = GetAdvice(playerAverage, battlerAverage, Battles?.World?.Content.DifficultyZonesSettings);
        SelectCanFightConversation();
    }

    protected abstract void SelectCanFightConversation();

    /// <summary>How a battle is likely to go: the level difference (rounded half to even) against the settings' two thresholds.</summary>
    public static Advice GetAdvice(float playerAverage, float opponentAverage, Qel.Duzaviz.DifficultyZonesSettings? settings)
    {
        var difference = (int)MathF.Round(playerAverage - opponentAverage, MidpointRounding.ToEven);
        var okAt = settings?.LevelDifferenceToBeOkToBattle ?? 0;
        var notOkAt = settings?.LevelDifferenceToNotBeOkToBattle ?? -6;
        var type = difference >= okAt ? AdviceType.Safe : difference <= notOkAt ? AdviceType.Danger : AdviceType.Warning;
        var title = (settings?.AdviceTitle ?? "Avg Squad Level: ") + MathF.Round(opponentAverage).ToString(CultureInfo.InvariantCulture);
        var subtitle = (settings?.AdviceSubtitle ?? "your avg squad level: ") + MathF.Round(playerAverage).ToString(CultureInfo.InvariantCulture);
        return new Advice(type, title, subtitle);
    }

    /// <summary>A yes to the challenge starts the battle.</summary>
    public override void ConversationDone(bool result)
    {
        if (!result || Collection is null || Villager is not { } me || Battles is not { } battles) return;
        var manager = VillagerManager.Find();
        battles.Launch(me, Collection, manager?.GetSpawnIdentifier(me.ID) ?? 0);
    }

    /// <summary>The squad's leader shown beside the villager, or none.</summary>
    public DuzavizModel? Leader { get; private set; }

    /// <summary>Shows the squad's first duzaviz beside the villager (again, after the squad changed).</summary>
    protected void ShowLeader()
    {
        RemoveLeader();
        if (Collection?.GetSquadDuzaviz(0) is not { } leader || DuzavizAssetManager.Find() is not { } assets) return;
        var spot = new SceneObject("Duzaviz Spawn Spot", Object);
        spot.Xform.LocalPosition = new System.Numerics.Vector3(0.85f, 0, -0.1f);
        spot.Xform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, -30f * MathF.PI / 180f);
        Leader = assets.InstantiateDuzaviz(leader, spot);
        if (Leader is null) spot.DestroyNow();
    }

    private void RemoveLeader()
    {
        if (Leader?.Root.Xform.Parent?.Object is { } spot && spot.IsAlive()) spot.DestroyNow();
        Leader = null;
    }

    public override void JobLost()
    {
        RemoveLeader();
        _squadHolder?.DestroyNow();
        _squadHolder = null;
        Collection = null;
    }
}

/// <summary>
/// A town battler: its squad is drawn from a difficulty zone with a seed that is the same on every
/// device for the same half day (the squad changes at the refresh hour and twelve hours later), cut
/// to the player's number of duzavizs and levelled towards the player's squad.
/// </summary>
public sealed class JobBattler : JobBattlerBase
{
    private Conversation.ConversationType _safe, _warning, _danger;
    private ushort _cooldownGiven, _cooldownNotGiven;
    private DateTime? _nextRefresh;
    private int _difficultyOffset = -2;
    private byte _squadSize = 3;
    private bool _autoLevel = true;
    private int _zone;
    private bool _fixed;

    public int DifficultyOffset => _difficultyOffset;

    public byte SquadSize => _squadSize;

    /// <summary>Whether the battler gave the player an egg and keeps no squad until the next redraw.</summary>
    public bool IsAwaitingRefresh { get; private set; }

    /// <summary>When the squad is drawn next (local clock), or none for a fixed squad.</summary>
    public DateTime? NextRefreshTime => _nextRefresh;

    // The device's calendar clock (the host's, a manual one under tests).
    private DateTime LocalNow() => Object.Host.WallClock.GetLocalNow().DateTime;

    private int RefreshHour => Battles?.World?.Content.DifficultyZonesSettings.BattlersDuzavizRefreshHour ?? 3;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        (_safe, _warning, _danger) = (payload.SafeType, payload.WarningType, payload.DangerType);
        (_cooldownGiven, _cooldownNotGiven) = (payload.CooldownGiven, payload.CooldownNotGiven);
        _autoLevel = payload.AutoLevel;
        base.PrepareNewJob(payload, positionalData);
        _difficultyOffset = positionalData?.DifficultyOffset ?? payload.DifficultyOffset;
        _squadSize = positionalData?.SquadSize ?? 3;
        var squad = positionalData is { Squad.Count: > 0 } ? positionalData.Squad : payload.Squad;
        _fixed = squad.Count > 0;
        if (_fixed)
        {
            SetSquad(squad.Take(_squadSize));
        }
        else
        {
            var settings = Battles?.World?.Content.DifficultyZonesSettings;
            _zone = positionalData is { Zone: > 0 } ? positionalData.Zone : settings?.DefaultDifficultyZone ?? 1;
            var now = LocalNow();
            _nextRefresh = NextRefresh(now, RefreshHour);
            IsAwaitingRefresh = AwaitsRefresh(_nextRefresh.Value);
            // A battler that gave its duzaviz egg away has no squad until the next redraw.
            if (!IsAwaitingRefresh) AssignDuzavizs(CurrentSeed(now, RefreshHour));
        }
        ShowLeader();
    }

    // Whether the player was given an egg by this battler since the last redraw; an older record is cleared.
    private bool AwaitsRefresh(DateTime nextRefresh)
    {
        if (Battles?.GetBattlerAwaitingRefreshStartTimeLocal(VillagerID) is not { } since) return false;
        if (since > nextRefresh.AddHours(-12)) return true;
        Battles.OnBattlerDuzavizsRefreshed(VillagerID);
        return false;
    }

    /// <summary>At the refresh hour (and twelve hours later) the squad is drawn anew with that half day's seed, while the scene runs.</summary>
    protected override void Tick()
    {
        if (_nextRefresh is not { } due || LocalNow() < due) return;
        Refresh(due);
    }

    private void Refresh(DateTime due)
    {
        _nextRefresh = NextRefresh(due, RefreshHour);
        if (Collection is null) return;
        Collection.ReleaseAllDuzavizs();
        AssignDuzavizs((int)(due.Ticks / TimeSpan.TicksPerHour));
        ShowLeader();
        Battles?.OnBattlerDuzavizsRefreshed(VillagerID);
        Log.Info("[JobBattler] " + (Villager?.Name ?? "A battler") + " has a new squad for the half day from " + due.ToString("HH:mm", CultureInfo.InvariantCulture));
    }

    /// <summary>The next time the squads change after <paramref name="now"/> (local clock): the refresh hour or twelve hours after it.</summary>
    public static DateTime NextRefresh(DateTime now, int refreshHour)
    {
        var t = now.Date.AddHours(refreshHour);
        if (now < t) return t;
        return now >= t.AddHours(12) ? t.AddHours(24) : t.AddHours(12);
    }

    /// <summary>The seed of the squads now: the whole hours from year 1 to the last refresh.</summary>
    public static int CurrentSeed(DateTime now, int refreshHour) => (int)(NextRefresh(now, refreshHour).AddHours(-12).Ticks / TimeSpan.TicksPerHour);

    private void AssignDuzavizs(int seed)
    {
        if (Collection is null || Battles?.World is not { } world) return;
        var zone = world.Content.DifficultyZonesSettings.DifficultyZones.FirstOrDefault(z => z.Number == _zone);
        // The zone's own wild duzavizs stay wild where it says so.
        var species = world.Content.AllSpecies.Where(s => zone is null || (s.Stage < Math.Max(1, (int)zone.MaxEvolutionStage)
            && !(zone.ExcludeWildDuzavizsFromBattlersSquads && zone.WildDuzavizs.Contains(s.SimulationData.SpeciesID)))).ToList();
        if (species.Count == 0) return;
        var random = new Random(seed + VillagerID);
        int low = zone?.MinDuzavizLevelFloor ?? 1, high = Math.Max(low, zone?.MinDuzavizLevelCeil ?? 5);
        for (var i = 0; i < _squadSize; i++)
        {
            var pick = species[random.Next(species.Count)].SimulationData;
            Collection.AddDuzavizToCollection(world.BattleUtil.GenerateUniqueDuzaviz(pick, low, high, random.Next()));
        }
    }

    /// <summary>Whether the battler still rests after the player beat it (the settings' cooldown, 600 s in a new asset).</summary>
    public bool IsResting(DateTime utcNow)
    {
        if (Battles?.GetBattlerCooldownStartTime(VillagerID) is not { } start) return false;
        var seconds = Battles.World?.Content.DifficultyZonesSettings.BattlersLostNotGivingDuzavizCooldownTime ?? 600f;
        var remaining = start + (long)(seconds * TimeSpan.TicksPerSecond) - utcNow.Ticks;
        if (remaining >= TimeSpan.TicksPerSecond) return true;
        Battles.OnBattlerCooldownComplete(VillagerID);
        return false;
    }

    protected override void SelectCanFightConversation(DuzavizCollection player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (IsAwaitingRefresh)
        {
            Play(_cooldownGiven);
            return;
        }
        if (IsResting(DateTime.UtcNow))
        {
            Play(_cooldownNotGiven);
            return;
        }
        // A player with fewer duzavizs meets as many of the squad as the player has.
        while (Collection is not null && Collection.GetSquadSize() > Math.Max(1, player.GetTotalDuzavizsCount()))
        {
            var last = Collection.GetSquadDuzaviz(Collection.GetSquadSize() - 1);
            if (last is null || !Collection.RemoveDuzaviz(last)) break;
        }
        base.SelectCanFightConversation(player);
    }

    protected override void SelectCanFightConversation(float playerAverage, float battlerAverage)
    {
        if (_autoLevel && Collection is not null && Battles?.World is { } world)
        {
            var zone = world.Content.DifficultyZonesSettings.DifficultyZones.FirstOrDefault(z => z.Number == _zone);
            var delta = LevelDelta(playerAverage, battlerAverage, _difficultyOffset, zone is null ? 0 : (zone.MinDuzavizLevelFloor + zone.MinDuzavizLevelCeil) / 2f);
            if (delta != 0)
            {
                for (var i = 0; i < Collection.GetSquadSize(); i++)
                {
                    if (Collection.GetSquadDuzaviz(i) is not { } d) continue;
                    var level = ScaledLevel(d.Level, delta, world.Content.MaxLevel);
                    if (level == d.Level) continue;
                    world.BattleUtil.SetAIDuzavizToLevel(d, level);
                    Collection.UpdateDuzavizInCollection(d);
                    Log.Info("Scaling " + d.DuzavizID + " to level " + level);
                }
                battlerAverage = Collection.GetSquadAverageLevel();
            }
        }
        base.SelectCanFightConversation(playerAverage, battlerAverage);
    }

    /// <summary>
    /// How many levels the squad moves: towards the player's average plus the offset; a stronger
    /// battler comes down only towards the larger of the zone's average and the player's.
    /// </summary>
    public static int LevelDelta(float playerAverage, float battlerAverage, int offset, float zoneAverage)
    {
        var a = playerAverage - battlerAverage + offset;
        if (a < 0) a = MathF.Max(zoneAverage, playerAverage) - battlerAverage + offset;
        return (int)MathF.Round(a, MidpointRounding.ToEven);
    }

    /// <summary>A level moved by <paramref name="delta"/>, never below 1 nor above the collection's maximum (levels are bytes and would wrap).</summary>
    public static byte ScaledLevel(byte level, int delta, byte maxLevel) => (byte)Math.Clamp(level + delta, 1, Math.Max((int)maxLevel, 1));

    protected override void SelectCanFightConversation()
    {
        var type = Interaction?.Advice?.Type switch
        {
            AdviceType.Safe => _safe,
            AdviceType.Warning => _warning,
            _ => _danger,
        };
        PlayRandom(type);
    }
}

/// <summary>A trainer: once beaten, it trains the player's duzavizs; below its level requirement it asks the player to come back.</summary>
public sealed class JobTrainer : JobBattlerBase
{
    private ushort _levelRequirementNotMet, _canFight, _requirementsMet;
    private int _tier;

    public TrainerTier? Tier => Battles?.World?.Content.TrainerTiers is { } tiers && _tier >= 0 && _tier < tiers.Length ? tiers[_tier] : null;

    public bool HasBeenDefeated => Battles?.HasDefeatedTrainer(VillagerID) ?? false;

    private Qel.Velmora.UI.EvolutionStage? _stage;

    /// <summary>
    /// Where this trainer shows an evolution: a place beside the villager, in front of the player
    /// who talked to it, and the camera's framing of it from beyond the player's shoulder.
    /// </summary>
    public Qel.Velmora.UI.EvolutionStage EvolutionStage
    {
        get
        {
            if (_stage is { } made && made.Place.IsAlive() && made.View.IsAlive()) return made;
            var place = new SceneObject("Evolution place", Object);
            place.Xform.LocalPosition = new System.Numerics.Vector3(-1.8f, 0, 1.4f);
            var view = new SceneObject("Evolution view", Object);
            view.Xform.LocalPosition = new System.Numerics.Vector3(0.6f, 1.7f, 5.2f);
            view.Xform.LookAt(place.Xform.Position + new System.Numerics.Vector3(0, 0.7f, 0));
            // The show faces the camera.
            var toView = view.Xform.Position - place.Xform.Position;
            place.Xform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(toView.X, toView.Z));
            var target = view.Add<Qel.Rendering.CameraTarget>();
            target.TransitionSpeed = 3f;
            return _stage = new Qel.Velmora.UI.EvolutionStage(place.Xform, target);
        }
    }

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        base.PrepareNewJob(payload, positionalData);
        (_levelRequirementNotMet, _canFight, _requirementsMet, _tier) = (payload.LevelRequirementNotMet, payload.CanFight, payload.RequirementsMet, payload.Tier);
        SetSquad(positionalData is { Squad.Count: > 0 } ? positionalData.Squad : payload.Squad);
        if (!HasBeenDefeated) ShowLeader();
        if (Interaction is not null && Tier is { } t)
            Interaction.CustomVariables =
            [
                new("target_player_level", t.PlayerLevelRequirement.ToString(CultureInfo.InvariantCulture)),
                new("trainer_tier", t.Name),
                new("training_type", t.TrainingType.ToString()),
            ];
    }

    public override void SelectConversation()
    {
        if (Tier is { } t && (Qel.Adventure.PlayerLevelController.Of(Object.Host)?.DisplayedLevel ?? 0) < t.PlayerLevelRequirement) Play(_levelRequirementNotMet);
        else if (HasBeenDefeated) Play(_requirementsMet);
        else base.SelectConversation();
    }

    protected override void SelectCanFightConversation() => Play(_canFight);

    public override void ConversationDone(bool result)
    {
        if (!result) return;
        if (HasBeenDefeated) Battles?.OpenTraining(this);
        else base.ConversationDone(result);
    }
}

/// <summary>A villager just back from a battle with the player: it says how it went, then takes its battler job back.</summary>
public abstract class JobFormerBattler : VillagerJob
{
    private bool _goBackToPreviousJob = true;

    public int QuestionsCorrect { get; protected set; }

    public int CoinReward { get; protected set; }

    /// <summary>The battler job it had and that job's spot settings.</summary>
    public (ushort Job, SpawnJobData? Data) PreviousJob { get; set; }

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData) => _goBackToPreviousJob = payload.GoBackToPreviousJob;

    public virtual bool UpdateRewardsFromBattle(int defeatedDuzavizsByLocalPlayer, int questionsCorrect)
    {
        QuestionsCorrect = questionsCorrect;
        return true;
    }

    public override void ConversationDone(bool result)
    {
        if (_goBackToPreviousJob && PreviousJob.Job != 0 && Villager is { } me)
        {
            var (job, data) = PreviousJob;
            // After this talk's end has been heard by every listener.
            Qel.Core.Vorn.GameContext.For(Object.Host).Scheduler.Post(() =>
            {
                if (me.IsAlive()) me.AssignJob(job, data);
            });
        }
    }
}

/// <summary>The player lost: the battler is kind about it.</summary>
public sealed class JobFailedBattler : JobFormerBattler
{
    public override void SelectConversation() =>
        PlayRandom(Battles?.LoserRanAwayLastBattle == true ? Conversation.ConversationType.BattleRanAwayFrom : Conversation.ConversationType.BattleLoser);
}

/// <summary>
/// The player won: the battler says well done, and may hand over a duzaviz egg (always the first
/// time, then more likely the longer the player has gone without one).
/// </summary>
public sealed class JobVictoriousBattler : JobFormerBattler
{
    private bool _talkedOnce;
    private bool _gaveEgg;
    private ushort _firstEggReward, _eggReward, _noRoomForEgg;
    private List<float> _chances = [];

    /// <summary>The egg this talk hands over, or none.</summary>
    public DuzavizEggData? EggToGive { get; private set; }

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        base.PrepareNewJob(payload, positionalData);
        (_firstEggReward, _eggReward, _noRoomForEgg) = (payload.FirstEggReward, payload.EggReward, payload.NoRoomForEgg);
        _chances = [.. payload.EggChances];
        // Beaten, the battler is worn out until the player comes to talk and it takes its job back.
        _reactions = Object.Get<VillagerReactions>();
        if (_reactions is not null) _reactions.Tired = true;
    }

    private VillagerReactions? _reactions;

    // Found while the villager stood: by now it may be going too, and then there is nothing to rest.
    protected override void Destroyed()
    {
        if (_reactions.IsAlive()) _reactions!.Tired = false;
        base.Destroyed();
    }

    public override bool UpdateRewardsFromBattle(int defeatedDuzavizsByLocalPlayer, int questionsCorrect)
    {
        QuestionsCorrect = questionsCorrect;
        CoinReward = defeatedDuzavizsByLocalPlayer * (Battles?.World?.Content.CoinRewardPerDuzavizDefeated ?? 0);
        EggToGive = null;
        // Eggs come from battlers standing in a difficulty zone, and only with talks to hand them over in.
        if (_eggReward == 0 || PreviousJob.Data is not { Zone: > 0 } spot || Battles is not { World: { } world, LocalEggs: { } eggs } battles) return true;
        var owned = battles.LocalCollection?.GetTotalDuzavizsCount() ?? 0;
        var won = battles.BattlesWonSinceLastDuzavizAward;
        if (!GivesEgg(eggs.FTUEState == DuzavizEggsFTUEState.Initial, owned, won, _chances, world.Random.Value())) return true;
        EggToGive = eggs.FTUEState == DuzavizEggsFTUEState.Initial
            ? world.Content.EggsSettings.GetTypeWithMinIncubationTime() is { } quickest ? new DuzavizEggData(quickest.ID) : null
            : world.Content.DifficultyZonesSettings.GetZone(spot.Zone)?.CreateRewardEgg(world.Random);
        return true;
    }

    /// <summary>
    /// Whether a won battle brings an egg: always while the player has never had one, after one win
    /// with one duzaviz and two wins with two; otherwise by the chance for the wins since the last egg
    /// (the table's last entry for more), tested against <paramref name="draw"/>.
    /// </summary>
    public static bool GivesEgg(bool firstEgg, int duzavizsOwned, int winsSinceLastEgg, IReadOnlyList<float> chances, float draw)
    {
        ArgumentNullException.ThrowIfNull(chances);
        if (firstEgg || (duzavizsOwned == 1 && winsSinceLastEgg >= 1) || (duzavizsOwned == 2 && winsSinceLastEgg >= 2)) return true;
        if (chances.Count == 0) return false;
        return draw < chances[Math.Clamp(winsSinceLastEgg, 0, chances.Count - 1)];
    }

    public override void SelectConversation()
    {
        if (_talkedOnce)
        {
            PlayRandom(Conversation.ConversationType.ScienceTalk);
            return;
        }
        if (EggToGive is { } egg && Battles?.LocalEggs is { } eggs)
        {
            var first = eggs.FTUEState == DuzavizEggsFTUEState.Initial;
            if (eggs.Add(egg, true))
            {
                _gaveEgg = true;
                Battles.OnDuzavizAwardedAfterBattle(Villager?.ID ?? 0);
                Play(first ? _firstEggReward : _eggReward);
                return;
            }
            EggToGive = null;
            Play(_noRoomForEgg);
            return;
        }
        PlayRandom(CoinReward != 0 ? Conversation.ConversationType.BattleWinner : Conversation.ConversationType.FormerBattler);
    }

    /// <summary>The egg talk's question: the egg's reward window is shown and the talk goes on once the player has looked at it.</summary>
    public override void DetermineCustomReaction(ushort data, Action<bool> onDecisionMade)
    {
        ArgumentNullException.ThrowIfNull(onDecisionMade);
        if (data != 0 || !_gaveEgg || EggToGive is not { } egg)
        {
            onDecisionMade(false);
            return;
        }
        // Without the popup hub the egg is in the basket all the same, and the talk must not wait for a window that never opens.
        if (Qel.Velmora.UI.PopupManager.Of(Object.Host) == null)
        {
            onDecisionMade(true);
            return;
        }
        Qel.Velmora.UI.PopupManager.Of(Object.Host)?.ShowDuzavizEggReward(egg, () => onDecisionMade(true), launchFromMouse: false);
    }

    public override void ConversationDone(bool result)
    {
        // Beaten without giving an egg: the battler rests before it battles again. One that gave an
        // egg waits for its next squad instead.
        if (!_talkedOnce && !_gaveEgg && Villager is { } me) Battles?.OnBattleWonWithoutGettingADuzaviz(me.ID);
        _talkedOnce = true;
        base.ConversationDone(result);
    }
}

/// <summary>A trainer the player has just beaten: it remembers, and trains the player's duzavizs from now on.</summary>
public sealed class JobVictoriousTrainerBattler : JobFormerBattler
{
    private ushort _defeatedTrainerConversation;

    protected override void PrepareNewJob(JobPayload payload, SpawnJobData? positionalData)
    {
        base.PrepareNewJob(payload, positionalData);
        _defeatedTrainerConversation = payload.DefeatedTrainer;
    }

    public override bool UpdateRewardsFromBattle(int defeatedDuzavizsByLocalPlayer, int questionsCorrect)
    {
        QuestionsCorrect = questionsCorrect;
        if (Villager is { } me) Battles?.OnTrainerDefeated(me.ID);
        return true;
    }

    public override void SelectConversation() => Play(_defeatedTrainerConversation);
}
