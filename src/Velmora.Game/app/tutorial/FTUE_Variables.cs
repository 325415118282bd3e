using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Client;
using Velmora.Engine;

namespace Qel.App;

/// <summary>One step of the first-time tutorial; the numbers are stored, so they never change.</summary>
public enum QuestVariableKey
{
    CHARACTER_CREATED = -5,
    SCHOOL_WELCOME = 0,
    MOVEMENT = 1,
    NPC_INTRO = 2,
    DUZAVIZ_INTRO = 3,
    FOLLOW_NPC_TO_STORE = 4,
    FIRST_BATTLE = 5,
    FIRST_BATTLE_WON = 6,
    GO_TO_THE_STORE_CONVERSATION = 7,
    FIRST_STORE_PURCHASE = 8,
    SEEN_SCHOOL_YARD = 9,
    SEEN_TOWN_OVERLOOK = 10,
    REWARD = 11,
    FTUE_COMPLETE = 100,
}

/// <summary>Where the tutorial state stands against the service.</summary>
public enum QuestVariablesState
{
    Saved = 0,
    Dirty = 1,
    SavePending = 2,
}

/// <summary>
/// The tutorial's saved progress: one done flag per step, held by the session cache (so it goes at
/// logout) and kept sorted by key. A list stored before every step existed is brought up to date
/// and that repair is saved. A refused repair save is sent again after 2, 4, 8 ... up to 60 seconds
/// of real time, one request at a time; before the gateway is ready it waits, still owed.
/// </summary>
public sealed class FTUE_Variables : LastingSingleton<FTUE_Variables>
{
    public const int FTUE_VARIABLES_VERSION = 2;
    public const float FirstRetryDelay = 2f;
    public const float LongestRetryDelay = 60f;

    private static readonly System.Collections.Immutable.ImmutableArray<QuestVariableKey> s_keys = [.. Enum.GetValues<QuestVariableKey>()];

    // The repair visits the keys in the order of their unsigned numbers: 0 to 11, 100, then -5.
    private static readonly System.Collections.Immutable.ImmutableArray<QuestVariableKey> s_repairOrder = [.. s_keys.OrderBy(k => unchecked((uint)(int)k))];

    private List<QuestVariable>? _fallback;
    private int _refusals;
    private float _retryIn;

    public static int KeyCount => s_keys.Length;

    public QuestVariablesState VariablesState { get; private set; } = QuestVariablesState.Saved;

    /// <summary>The run's instance, made on first use.</summary>
    public static new FTUE_Variables Instance => In(GameContext.Current) ?? Make();

    /// <summary>
    /// The instance of <paramref name="host"/>'s run, made on first use. It is asked on that host's own
    /// frames, so a new one goes into the scene the host is running.
    /// </summary>
    public static FTUE_Variables For(GameHost host) => Of(host) ?? Make();

    private static FTUE_Variables Make() => new SceneObject("FTUE_Variables").Add<FTUE_Variables>();

    /// <summary>Whether the whole tutorial is done.</summary>
    public static bool HasFinishedFtue() => Instance.GetValueForKey(QuestVariableKey.FTUE_COMPLETE);

    /// <summary>The session's list (a default one, every flag false, when none came).</summary>
    public List<QuestVariable> variables
    {
        get
        {
            if (Cached is null) Init();
            return Cached!;
        }
        set
        {
            Cached = value;
            if (value is null)
            {
                // The count check below reads the property, which puts the default list in.
                _ = variables.Count;
                return;
            }

            if (value.Count < KeyCount)
            {
                VariablesState = QuestVariablesState.Dirty;
                AddMissingQuestVariables(value);
            }

            value.Sort((a, b) => a.key.CompareTo(b.key));
        }
    }

    // Without a session (a scene opened directly) the list lives here, so nothing is lost meanwhile.
    private List<QuestVariable>? Cached
    {
        get => PlatformConnection.Of(Object.Host)?.Client?.Store is { } store ? store.FTUE_Variables : _fallback;
        set
        {
            if (PlatformConnection.Of(Object.Host)?.Client?.Store is { } store) store.FTUE_Variables = value;
            else _fallback = value;
        }
    }

    public void Init() => variables = [.. s_keys.Select(k => new QuestVariable { key = (int)k, value = false })];

    public bool GetValueForKey(QuestVariableKey key) => variables.FirstOrDefault(v => v.key == (int)key)?.value ?? false;

    public bool ContainsKey(QuestVariableKey key) => variables.Any(v => v.key == (int)key);

    public int IndexForKey(QuestVariableKey key) => variables.FindIndex(v => v.key == (int)key);

    /// <summary>Sets a flag in memory; the writer that wants it kept saves the list itself.</summary>
    public void SetValue(QuestVariableKey key, bool value)
    {
        if (variables.FirstOrDefault(v => v.key == (int)key) is { } entry) entry.value = value;
    }

    /// <summary>Sends the whole list; the answer reaches <paramref name="callback"/> while its owner lives.</summary>
    public static void Save(ReferenceCallback<bool>? callback, Action<string>? onError) => Instance.SaveAll(callback, onError);

    /// <summary>Sends this run's whole list; the answer reaches <paramref name="callback"/> while its owner lives.</summary>
    public void SaveAll(ReferenceCallback<bool>? callback, Action<string>? onError) =>
        PlatformConnection.GatewayOf(Object.Host).SaveQuest(FTUE_VARIABLES_VERSION, variables, callback, onError);

    private static void AddMissingQuestVariables(List<QuestVariable> list)
    {
        bool Has(QuestVariableKey k, out bool value)
        {
            var e = list.FirstOrDefault(v => v.key == (int)k);
            value = e?.value ?? false;
            return e is not null;
        }

        foreach (var key in s_repairOrder)
        {
            if (Has(key, out _)) continue;
            var value = key switch
            {
                QuestVariableKey.SEEN_TOWN_OVERLOOK => Has(QuestVariableKey.FIRST_STORE_PURCHASE, out var bought) && bought,
                QuestVariableKey.REWARD => Has(QuestVariableKey.SEEN_SCHOOL_YARD, out var yard) && yard,
                QuestVariableKey.FTUE_COMPLETE => Has(QuestVariableKey.REWARD, out var reward) && reward,
                QuestVariableKey.CHARACTER_CREATED => PlatformConnection.GetInventory() is not null,
                _ => false,
            };
            list.Add(new QuestVariable { key = (int)key, value = value });
        }
    }

    protected override void Tick()
    {
        if (VariablesState != QuestVariablesState.Dirty) return;
        _retryIn = MathF.Max(0, _retryIn - Clock.RealDelta);
        if (_retryIn > 0 || !PlatformConnection.GatewayOf(Object.Host).IsReady) return;
        VariablesState = QuestVariablesState.SavePending;
        // This run's own list, not whichever run the thread's context names.
        PlatformConnection.GatewayOf(Object.Host).SaveQuest(FTUE_VARIABLES_VERSION, variables, new ReferenceCallback<bool>(this, Saved), e =>
        {
            Log.Error("[FTUE] The tutorial state could not be saved: " + e);
            Saved(false);
        });
    }

    private void Saved(bool ok)
    {
        if (VariablesState != QuestVariablesState.SavePending) return;
        if (ok)
        {
            _refusals = 0;
            VariablesState = QuestVariablesState.Saved;
            Log.Info("FTUE variables updated");
            return;
        }

        _refusals++;
        _retryIn = MathF.Min(FirstRetryDelay * MathF.Pow(2, _refusals - 1), LongestRetryDelay);
        VariablesState = QuestVariablesState.Dirty;
    }
}
