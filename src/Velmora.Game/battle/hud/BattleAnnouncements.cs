/*
 * Battle events arrive through subscribers, each with a callback that tells the battle to go on.
 * The manager turns an event into a sentence, and Say logs it, queues it on the panel and keeps
 * the callback until Tick has counted the delay down; events with nothing to say call back at
 * once. Names and the last duzaviz to leave are remembered between events, so one entry can be
 * worded as an arrival, a swap or a forced replacement. The panel runs on its own clock: it takes
 * queued texts one by one, ages them, and fades them out without ever delaying a callback.
 */
using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// Turns battle events into short texts (who came in, which move worked how well, effects, items,
/// exhaustion, runs, level-ups) from the display strings, sends them to the announcement panel and
/// holds each announced event for <see cref="HandlerCallbackDelay"/> so a child can read it.
/// </summary>
public sealed class BattleAnnouncementManager : SimulationViewComponent
{
    public const string MaxLogSizeZeroMessage = "The MaxLogSize is zero for the BattleAnnouncementDisplay combat log. Rethink this code if you don't need the log";

    /// <summary>
    /// The last known name per squad. It is kept when a duzaviz stops fighting, so later texts can
    /// still name it.
    /// </summary>
    private readonly string?[] _duzavizsBySquad = new string?[Constants.NUM_TEAMS];
    /// <summary>
    /// Who is fighting per squad, or INVALID_ID between fighters; EffectRemoved compares against
    /// it.
    /// </summary>
    private readonly byte[] _activeParticipantBySquad = [Constants.INVALID_ID, Constants.INVALID_ID];
    private DuzavizAssetDataCollection? _content;
    private float _timer;
    private Action? _callback;
    /// <summary>
    /// Set by StoppedFighting and used up by the next Fighting. One value serves both squads, so
    /// the wording relies on a departure being followed by its own replacement.
    /// </summary>
    private string? _duzavizThatLeftCombat;
    private bool _duzavizLeftExhausted;

    public UIAnnouncementPanel? DisplayPanel { get; set; }

    /// <summary>Seconds each announced event is held.</summary>
    public float HandlerCallbackDelay { get; set; } = 1.2f;

    public List<string> CombatLog { get; } = [];

    public int MaxLogSize { get; set; } = 1000;

    /// <summary>An event is being held.</summary>
    public bool Holding => _callback != null;

    public void Connect(DuzavizSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        _content = simulation.World?.Content;
        Simulation = simulation;
    }

    /// <summary>
    /// Every handler has to get its done callback called, either directly or by passing it to Say,
    /// or the event would stay open.
    /// </summary>
    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher)
    {
        Subscribe(new ParticipantFightingSubscriber(dispatcher) { OnParticipantFightingWithCallback = Fighting, OnParticipantFightingRestored = (_, _) => Prepare() });
        Subscribe(new ParticipantStoppedFightingSubscriber(dispatcher) { OnParticipantStoppedFightingWithCallback = StoppedFighting });
        Subscribe(new MoveSuccessfulSubscriber(dispatcher) { OnMoveSuccessfulWithCallback = (e, done) => Say(Format(Strings.GetMoveAnnouncement(e.Effectiveness), Name(e.SquadID), MoveName(e.MoveID)), done) });
        Subscribe(new MovePreventedSubscriber(dispatcher) { OnMovePreventedWithCallback = (e, done) => Say(Format(Strings.MovePreventedAnnouncement, Name(e.SquadID), MoveName(e.MoveID), EffectName(e.EffectID)), done) });
        Subscribe(new MoveMissedSubscriber(dispatcher) { OnMoveMissedWithCallback = (e, done) => Say(Format(Strings.MoveFailedAnnouncement, Name(e.SquadID), MoveName(e.MoveID)), done) });
        Subscribe(new EnergyModifiedByEffectSubscriber(dispatcher) { OnEnergyModifiedByEffectWithCallback = EffectEnergy });
        Subscribe(new StatusEffectAddedSubscriber(dispatcher) { OnStatusEffectAddedWithCallback = (e, done) => Say(Format(Strings.StatusApplied, Name(e.SquadID), EffectName(e.EffectID)), done) });
        Subscribe(new StatusEffectRemovedSubscriber(dispatcher) { OnStatusEffectRemovedWithCallback = EffectRemoved });
        Subscribe(new ItemUsedSubscriber(dispatcher) { OnItemUsedWithCallback = (e, done) => Say(Format(Strings.ItemUseAnnouncement, Name(e.SquadID), "a treat"), done) });
        Subscribe(new ParticipantExhaustedSubscriber(dispatcher) { OnParticipantExhaustedWithCallback = Exhausted });
        Subscribe(new RunAttemptedSubscriber(dispatcher) { OnRunAttemptedWithCallback = (e, done) => Say(Format(e.Successful ? Strings.RunSuccessAnnouncement : Strings.RunFailAnnouncement, Name(e.SquadID)), done) });
        Subscribe(new ParticipantLevelUpSubscriber(dispatcher) { OnParticipantLevelUpWithCallback = (e, done) => Say(Format(Strings.LevelUpAnnouncement, SpeciesName(e.DuzavizID), e.NewLevel.ToString(CultureInfo.InvariantCulture)), done) });
    }

    /// <summary>
    /// Falls back to a fresh set of strings when there is no content, so the handlers need no null
    /// checks.
    /// </summary>
    private DuzavizDisplayStringsData Strings => _content?.DisplayStrings ?? new DuzavizDisplayStringsData();


    protected override void Destroyed()
    {
        // A callback still held is released here, since no later Tick would do it.
        base.Destroyed();
        ReleaseHeld();
    }

    /// <summary>
    /// After a restore no entry event has named the fighters, so the names come from participant 0
    /// of each squad. A squad without one gets null, which Name turns into "Duzaviz".
    /// </summary>
    private void Prepare()
    {
        for (int s = 0; s < Constants.NUM_TEAMS; s++)
        {
            _duzavizsBySquad[s] = Simulation?.GetParticipant((byte)s, 0) is { } p ? SpeciesName(p.DuzavizID) : null;
            _activeParticipantBySquad[s] = Constants.INVALID_ID;
        }
    }

    private void Fighting(ParticipantFightingDelta e, Action done)
    {
        // An unknown squad or participant is passed over before any state changes, so a remembered
        // departure still waits for the next valid entry.
        if (e.SquadID >= Constants.NUM_TEAMS || Simulation?.GetParticipant(e) is not { } p)
        {
            done();
            return;
        }
        string entering = SpeciesName(p.DuzavizID);
        _duzavizsBySquad[e.SquadID] = entering;
        _activeParticipantBySquad[e.SquadID] = e.ParticipantID;
        string text;
        if (_duzavizThatLeftCombat is not { } left)
        {
            var entries = Strings.DuzavizEnteredBattleAnnouncement;
            // The squad picks its own sentence, clamped to the last one: with two entries squad 1
            // reads index 1, with a single entry both squads share index 0.
            text = Format(entries.Length == 0 ? "{0}!" : entries[Math.Min(e.SquadID, entries.Length - 1)], entering);
        }
        else if (_duzavizLeftExhausted)
        {
            // The argument order differs between the two texts: here {0} is the one that left and
            // {1} the newcomer, while in the plain replacement below {0} is the newcomer.
            text = Format(Strings.DuzavizForcedReplacementAnnouncement, left, entering);
        }
        else
        {
            text = Format(Strings.DuzavizReplacementAnnouncement, entering, left);
        }
        // Both are cleared once used; otherwise the next entry would be announced as a replacement
        // for the same duzaviz.
        _duzavizThatLeftCombat = null;
        _duzavizLeftExhausted = false;
        Say(text, done);
    }

    private void StoppedFighting(ParticipantStoppedFightingDelta e, Action done)
    {
        if (e.SquadID < Constants.NUM_TEAMS)
        {
            _activeParticipantBySquad[e.SquadID] = Constants.INVALID_ID;
            // The remembered name stands in when the simulation no longer finds the participant.
            _duzavizThatLeftCombat = Simulation?.GetParticipant(e) is { } p ? SpeciesName(p.DuzavizID) : _duzavizsBySquad[e.SquadID];
        }
        // Leaving is not announced by itself; the text comes with the next entry.
        done();
    }

    private void Exhausted(ParticipantExhaustedDelta e, Action done)
    {
        // Only a flag for the next Fighting, which then picks the forced replacement text.
        _duzavizLeftExhausted = true;
        string name = Simulation?.GetParticipant(e) is { } p ? SpeciesName(p.DuzavizID) : Name(e.SquadID);
        Say(Format(Strings.ExhaustedAnnouncement, name), done);
    }

    private void EffectEnergy(EnergyModifiedByEffectDelta e, Action done)
    {
        // An effect that changed nothing has nothing to say and must not hold the battle.
        if (e.FinalValue == e.OriginalValue)
        {
            done();
            return;
        }
        // Equal values have returned above, so anything that is not a loss here is a gain.
        Say(Format(e.FinalValue < e.OriginalValue ? Strings.StatusDamageAnnouncement : Strings.StatusHealingAnnouncement, Name(e.SquadID), EffectName(e.EffectID)), done);
    }

    private void EffectRemoved(StatusEffectRemovedDelta e, Action done)
    {
        // Effects that drop off a duzaviz which is not the active one pass in silence.
        // StoppedFighting resets the id, so this includes effects removed after it has left.
        if (e.SquadID >= Constants.NUM_TEAMS || _activeParticipantBySquad[e.SquadID] != e.ParticipantID)
        {
            done();
            return;
        }
        Say(Format(Strings.StatusRemoved, Name(e.SquadID), EffectName(e.EffectID)), done);
    }

    /// <summary>Logs the text, shows it on the panel and holds the event for the delay.</summary>
    public void Say(string text, Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // A size of zero or less only turns the log off; the text is still shown and the event
        // still held.
        if (MaxLogSize <= 0)
        {
            Log.Info(MaxLogSizeZeroMessage);
        }
        else
        {
            CombatLog.Add(text);
            while (CombatLog.Count > MaxLogSize)
                CombatLog.RemoveAt(0);
        }
        DisplayPanel?.DisplayMessage(text);
        // One event is out at a time; a late one finishes the last first.
        ReleaseHeld();
        // Must come after ReleaseHeld, which would otherwise finish the new event at once.
        _callback = done;
        _timer = HandlerCallbackDelay;
    }

    protected override void Tick()
    {
        if (_callback == null)
            return;
        _timer -= Clock.Delta;
        if (_timer <= 0)
            ReleaseHeld();
    }

    /// <summary>
    /// The field is emptied before the call, because the callback may lead straight to another Say,
    /// whose own callback must not be wiped afterwards.
    /// </summary>
    private void ReleaseHeld()
    {
        var done = _callback;
        _callback = null;
        done?.Invoke();
    }

    private string Name(byte squad) => squad < Constants.NUM_TEAMS && _duzavizsBySquad[squad] is { } n ? n : "Duzaviz";

    private string SpeciesName(ushort id) => _content?.GetDuzavizAsset(id)?.Name ?? "Duzaviz";

    private string MoveName(ushort id) => _content?.GetMoveAsset(id)?.Name ?? "a move";

    private string EffectName(byte id) => _content?.GetStatusEffectAsset(id)?.Name ?? "odd";

    /// <summary>
    /// Plain replacement instead of string.Format, so a display string with a missing placeholder
    /// or a stray brace does not throw. "{0} used {1}" with "A" and "B" gives "A used B".
    /// </summary>
    private static string Format(string format, params string[] args)
    {
        var text = format;
        for (int i = 0; i < args.Length; i++)
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", args[i], StringComparison.Ordinal);
        return text;
    }
}

/// <summary>
/// The announcement strip: texts queued and shown one after another, each growing in at the bottom
/// of the strip (older ones move up), staying <see cref="DisplayDuration"/> seconds and fading out.
/// A new entry comes only once the last has finished growing in.
/// </summary>
public sealed class UIAnnouncementPanel : Component
{
    public const float EntryHeight = 58;
    public const float EntryGap = 8;
    /// <summary>
    /// Counted from the newest; when a further entry arrives, the oldest starts to fade even if its
    /// time is not up.
    /// </summary>
    public const int MostShown = 3;

    private readonly Queue<string> _queue = new();
    private readonly List<Entry> _entries = [];

    public float DisplayDuration { get; set; } = 3.5f;

    public float FadeDuration { get; set; } = 0.2f;

    /// <summary>
    /// Texts still waiting, without those on show.
    /// </summary>
    public int Queued => _queue.Count;

    /// <summary>The texts on show, oldest first.</summary>
    public IReadOnlyList<string> Shown => [.. _entries.Select(e => e.Text)];

    private sealed class Entry
    {
        public required SceneObject Box;
        public required UiGroup Group;
        public required string Text;
        /// <summary>
        /// Seconds since the entry was added; it drives the growing in, the slide and the start of
        /// leaving.
        /// </summary>
        public float Age;
        public bool Leaving;
        /// <summary>
        /// Counts only once Leaving is set, so the fade out starts from full strength whatever the
        /// age.
        /// </summary>
        public float LeaveTime;
    }

    public static UIAnnouncementPanel Build(SceneObject parent, float width)
    {
        var box = BattleArt.Box(parent, "Announcements", new Vector2(0, 0), new Vector2(24, 24), new Vector2(width, MostShown * (EntryHeight + EntryGap)));
        return box.Add<UIAnnouncementPanel>();
    }

    public void DisplayMessage(string message) => _queue.Enqueue(message ?? "");

    protected override void Tick()
    {
        float dt = Clock.Delta;
        // Only the newest entry can still be growing, because this check holds back the next one
        // until it is done.
        bool growing = _entries.Count > 0 && _entries[^1].Age < FadeDuration;
        if (!growing && _queue.Count > 0)
            Add(_queue.Dequeue());
        // Runs backwards so that RemoveAt does not shift entries yet to be visited.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            e.Age += dt;
            // The age includes the growing in, so with 3.5 and 0.2 an entry lasts about 3.7
            // seconds. With four entries, index 0 gives 4 - 0 > 3 and leaves early.
            if (!e.Leaving && (e.Age >= DisplayDuration || _entries.Count - i > MostShown))
                e.Leaving = true;
            if (e.Leaving)
            {
                e.LeaveTime += dt;
                e.Group.Alpha = Math.Clamp(1 - e.LeaveTime / FadeDuration, 0, 1);
                if (e.LeaveTime >= FadeDuration)
                {
                    e.Box.Destroy();
                    _entries.RemoveAt(i);
                }
            }
            else
            {
                e.Group.Alpha = Math.Clamp(e.Age / FadeDuration, 0, 1);
            }
        }
        float width = Object.Get<UiRect>()!.ExtraSize.X;
        for (int i = 0; i < _entries.Count; i++)
        {
            // The newest sits at the bottom, sliding in from the left as it grows.
            var e = _entries[i];
            float k = Math.Clamp(e.Age / FadeDuration, 0, 1);
            int fromBottom = _entries.Count - 1 - i;
            // With three entries the oldest has fromBottom 2 and stands 2 * 66 = 132 up. A new
            // entry starts 30% of the width to the left and reaches 0 when k is 1.
            e.Box.Get<UiRect>()!.Offset = new Vector3(-width * (1 - k) * 0.3f, fromBottom * (EntryHeight + EntryGap), 0);
        }
    }

    private void Add(string text)
    {
        var theme = UiTheme.Current;
        var width = Object.Get<UiRect>()!.ExtraSize.X;
        var box = BattleArt.Box(Object, "Announcement", Vector2.Zero, Vector2.Zero, new Vector2(width, EntryHeight));
        ShellArt.Card(box, new Color(0.08f, 0.12f, 0.22f, 0.82f), new Color(1, 1, 1, 0.25f), 2, theme.ControlRadius, shadow: false).HitTarget = false;
        var label = ShellArt.Text(box, text, 25, Color.FromHex("#FFF4D6"));
        // An entry has a fixed height, so its text stays on one line.
        label.Wrap = false;
        var group = box.Add<UiGroup>();
        group.Alpha = 0;
        // Added at the end: Tick and Shown rely on the list running from oldest to newest.
        _entries.Add(new Entry { Box = box, Group = group, Text = text });
    }
}
