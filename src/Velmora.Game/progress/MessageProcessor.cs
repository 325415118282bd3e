using System.Globalization;
using Qel.Adventure;
using Qel.Core;
using Qel.Zentrel.Models.MessageQueue;
using Qel.Core.Vorn;

namespace Qel.MessageQueue;

/// <summary>
/// The service's queue of messages to the player, delivered with each session start. Messages that
/// increment a statistic are applied once the statistics store is ready, and their ids reported so
/// the service stops delivering them.
/// </summary>
/// <remarks>
/// A report can fail after the statistics were changed; the service then delivers the same messages
/// again. So the ids applied are remembered on this device per user until a delivery no longer holds
/// them (the report reached the service): a remembered message is reported again, never applied again.
/// </remarks>
public sealed class MessageProcessor
{
    private const string ReminderKeyPrefix = "Qel.Velmora.AppliedServerMessages.";

    private Dictionary<MessageType, List<MessageModel>>? _typedMsg;
    private GameContext? _run;

    /// <summary>The processor of <paramref name="host"/>'s run.</summary>
    public static MessageProcessor Of(global::Velmora.Engine.GameHost host) => In(GameContext.For(host));

    private static MessageProcessor In(GameContext run)
    {
        var processor = run.Get<MessageProcessor>();
        processor._run ??= run;
        return processor;
    }

    // The progress world the reports and the remembered ids go through: that of the run this processor is.
    private ProgressWorld World => ProgressWorld.In(_run ?? throw new InvalidOperationException("A message processor is reached through its run."));

    /// <summary>The stored batches by type, in arrival order (null before the first non-empty delivery).</summary>
    public IReadOnlyDictionary<MessageType, List<MessageModel>>? TypedMessages => _typedMsg;

    /// <summary>The entry for a delivery at a session's start: the running game's processor takes it.</summary>
    public static void Receive(MessageModel[]? messages, bool autoProcess) => In(GameContext.Current).Take(messages, autoProcess);

    /// <summary>Stores a delivery by type and, with <paramref name="autoProcess"/>, applies and reports it.</summary>
    public void Take(MessageModel[]? messages, bool autoProcess)
    {
        if (messages is null || messages.Length == 0) return;
        var map = new Dictionary<MessageType, List<MessageModel>>();
        _typedMsg = map;
        foreach (var message in messages)
        {
            if (message is null) continue;
            if (!map.TryGetValue(message.Type, out var list))
            {
                map[message.Type] = list = new List<MessageModel>();
                RegisterHook(message.Type);
            }

            list.Add(message);
        }

        if (!autoProcess) return;
        var reported = new List<uint>();
        foreach (var (type, list) in map.ToList()) reported.AddRange(Process(type, list));
        Report(reported);
        foreach (var type in map.Keys.ToList()) RemoveReported(type, reported);
    }

    /// <summary>Applies and reports the stored batch of one type; false when there is none.</summary>
    public bool TryProcess(MessageType type)
    {
        if (_typedMsg is null || !_typedMsg.TryGetValue(type, out var list)) return false;
        var ids = Process(type, list);
        Report(ids);
        RemoveReported(type, ids);
        return true;
    }

    private void RegisterHook(MessageType type)
    {
        if (type != MessageType.INCREMENT_PLAYER_STAT) return;
        // The statistics of this processor's own run.
        var stats = (_run ?? throw new InvalidOperationException("A message processor is reached through its run.")).Get<PlayerStatsManager.RunEvents>();
        void Once()
        {
            stats.Initialized -= Once;
            TryProcess(MessageType.INCREMENT_PLAYER_STAT);
        }

        stats.Initialized += Once;
    }

    // The ids that count as applied, in order.
    private List<uint> Process(MessageType type, List<MessageModel> messages)
    {
        var applied = new List<uint>();
        if (type != MessageType.INCREMENT_PLAYER_STAT || messages.Count == 0) return applied;
        var remembered = ReadRemembered();
        var fresh = messages.Where(m => !remembered.Contains(m.Id)).ToList();
        var pairs = fresh.Select(m => ((PlayerStatId)m.AssetId, 1L)).ToList();
        // Without a ready store nothing is applied, so nothing may be reported as applied.
        var stats = PlayerStatsManager.In(_run ?? throw new InvalidOperationException("A message processor is reached through its run."));
        var unchanged = stats is not { HasStatistics: true } ? pairs : fresh.Count == 0 ? null : stats.AdjustRelative(pairs);
        foreach (var message in messages)
        {
            if (remembered.Contains(message.Id)) applied.Add(message.Id);
            else if (unchanged is null || !unchanged.Contains(((PlayerStatId)message.AssetId, 1L))) applied.Add(message.Id);
        }

        // Only what this delivery still holds stays remembered: the rest reached the service.
        var delivered = _typedMsg!.Values.SelectMany(l => l).Select(m => m.Id).ToHashSet();
        remembered.IntersectWith(delivered);
        remembered.UnionWith(applied);
        WriteRemembered(remembered);
        return applied;
    }

    private void Report(List<uint> ids)
    {
        if (ids.Count == 0) return;
        World.ProcessMessageIds(ids, error => Log.Error("[MessageProcessor] " + error));
    }

    private void RemoveReported(MessageType type, List<uint> ids)
    {
        if (_typedMsg is null || !_typedMsg.TryGetValue(type, out var list)) return;
        var reported = ids.ToHashSet();
        list.RemoveAll(m => reported.Contains(m.Id));
        if (list.Count == 0) _typedMsg.Remove(type);
    }

    private string ReminderKey => ReminderKeyPrefix + World.UserId.ToString(CultureInfo.InvariantCulture);

    private HashSet<uint> ReadRemembered()
    {
        var set = new HashSet<uint>();
        foreach (var part in World.ReadReminder(ReminderKey).Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (uint.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) set.Add(id);
        return set;
    }

    private void WriteRemembered(HashSet<uint> ids) =>
        World.WriteReminder(ReminderKey, string.Join(",", ids.Order().Select(i => i.ToString(CultureInfo.InvariantCulture))));

}
