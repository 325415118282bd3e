using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Qel.Fluency;

#pragma warning disable IDE1006, CA1819, CA1002 // The members are the wire names, exactly as the hosts write them.

/// <summary>The envelope of every message from the host.</summary>
public sealed class KeyValueData
{
    public string? key { get; set; }
    public string? value { get; set; }
}

/// <summary>Who plays what: the activity's type and version, and the learner's id.</summary>
public sealed class FluencyClientInfo
{
    public const string Version = "1.0.0";

    private VornStringEnum<GameType> _gameType;

    public string? gameType { get; set; }
    public string? version { get; set; }
    public long userId { get; set; }

    /// <summary>The type of the running activity (not written).</summary>
    [JsonIgnore]
    public GameType playerGameType { get; set; }

    [JsonIgnore]
    public GameType GameType => _gameType.Value(gameType, false);

    /// <summary>Adds types to the set this record stands for, marking it parsed.</summary>
    internal void AddSupported(GameType types)
    {
        _gameType.value |= types;
        _gameType.isSet = true;
    }

    internal GameType Parsed(IFluencyLog log) => _gameType.Value(gameType, false, log);
}

public sealed class GameOptions
{
    private VornStringEnum<FluencySessionPracticeConcept> _concept;

    public string forceTestConcept { get; set; } = "";

    [JsonIgnore]
    public FluencySessionPracticeConcept ForceTestConcept
    {
        get => _concept.Value(forceTestConcept, false);
        set
        {
            forceTestConcept = value.ToString();
            _concept.Value(forceTestConcept, true);
        }
    }
}

public sealed class SDKOptions
{
    public string[] supportedReceiverKeys { get; set; } = [];
    public GameOptions? gameOptions { get; set; }
}

public sealed class SaveStateResults
{
    public bool success { get; set; }
}

public sealed class UserSettings
{
    public bool musicOn { get; set; }
    public bool sfxOn { get; set; }
    public bool autoSpeak { get; set; }
    public SerializableDictionary<string, string> additionalSettings { get; set; } = new();
}

public sealed class CompletedAudioData
{
    public string? guid { get; set; }
}

/// <summary>One fact a op b, read left to right: 18 − 9 is a 18, b 9, op "SUB".</summary>
public class FluencyFact
{
    private VornStringEnum<FluencyFactOperation> _op;

    public int a { get; set; }
    public int b { get; set; }
    public string? op { get; set; }

    [JsonIgnore]
    public FluencyFactOperation Operation => _op.Value(op, false);

    public static FluencyFact Of(int a, int b, FluencyFactOperation operation) => new() { a = a, b = b, op = operation.ToString() };
}

public sealed class FactFamilies
{
    public FluencyFact[] factFamily { get; set; } = [];
}

/// <summary>Marks the start data of one kind of activity.</summary>
public interface ISessionStartData
{
}

public sealed class TypingData : ISessionStartData
{
    public int latencyThresholdMs { get; set; } = 5000;
    public int minCorrect { get; set; } = 10;
    public int startRange { get; set; }
    public int endRange { get; set; } = 19;
}

public sealed class AssessData : ISessionStartData
{
    public FluencyFact[] facts { get; set; } = [];
}

public sealed class EstablishData : ISessionStartData
{
    private VornStringEnum<FluencySessionPracticeConcept> _concept;

    public string? concept { get; set; }
    public FactFamilies[] factFamilies { get; set; } = [];
    public FluencyFact[] targetFacts { get; set; } = [];
    public FluencyFact[] facts { get; set; } = [];

    [JsonIgnore]
    public FluencySessionPracticeConcept Concept => _concept.Value(concept, false);
}

public sealed class PracticeData : ISessionStartData
{
    public FluencyFact[] targetFacts { get; set; } = [];
    public FluencyFact[] facts { get; set; } = [];
}

/// <summary>One recorded trial: the fact, when it was shown, how long the answer took and the answer (none when skipped).</summary>
public sealed class FluencyTrialInput : FluencyFact
{
    public string? startTime { get; set; }
    public int latencyMs { get; set; }
    public int? answer { get; set; }
}

/// <summary>The results collector of the running activity.</summary>
public interface IResultable
{
    void AddResult(int a, int b, FluencyFactOperation operation, int? answer, DateTime startTime, int latencyMs);

    /// <summary>The results text, or null when there is nothing to send; the collector is emptied.</summary>
    string? SerializeAndClear();
}

/// <summary>
/// The trials of an assessment, establish step or practice, written as
/// {"trials":[{"a":..,"b":..,"op":"..","startTime":"..","latencyMs":..,"answer":..|null}]} in this
/// member order, whatever the device's culture.
/// </summary>
public class ResultBase : IResultable
{
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public List<FluencyTrialInput> trials { get; } = [];

    public void AddResult(int a, int b, FluencyFactOperation operation, int? answer, DateTime startTime, int latencyMs) =>
        trials.Add(new FluencyTrialInput
        {
            a = a,
            b = b,
            op = Enum.IsDefined(operation) ? operation.ToString() : ((int)operation).ToString(CultureInfo.InvariantCulture),
            answer = answer,
            startTime = startTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
            latencyMs = latencyMs,
        });

    public string? SerializeAndClear()
    {
        if (trials.Count == 0)
        {
            return null;
        }

        var text = new StringBuilder("{\"trials\":[");
        for (var i = 0; i < trials.Count; i++)
        {
            var t = trials[i];
            if (i > 0) text.Append(',');
            text.Append(CultureInfo.InvariantCulture, $"{{\"a\":{t.a},\"b\":{t.b},\"op\":{JsonConvert.ToString(t.op)},\"startTime\":{JsonConvert.ToString(t.startTime)},\"latencyMs\":{t.latencyMs},\"answer\":");
            text.Append(t.answer is { } answer ? answer.ToString(CultureInfo.InvariantCulture) : "null").Append('}');
        }

        trials.Clear();
        return text.Append("]}").ToString();
    }
}

public sealed class AssessResult : ResultBase
{
}

public sealed class EstablishResult : ResultBase
{
}

public sealed class PracticeResult : ResultBase
{
}

/// <summary>The typing check's result: the integer mean of its latencies, {"inputLatencyMs":N}.</summary>
public sealed class TypingResult : IResultable
{
    private readonly List<int> _latencies = [];

    public int inputLatencyMs { get; set; }

    public void AddResult(int a, int b, FluencyFactOperation operation, int? answer, DateTime startTime, int latencyMs) => _latencies.Add(latencyMs);

    public string? SerializeAndClear()
    {
        if (_latencies.Count == 0)
        {
            return null;
        }

        inputLatencyMs = (int)(_latencies.Sum(l => (long)l) / _latencies.Count);
        _latencies.Clear();
        return string.Create(CultureInfo.InvariantCulture, $"{{\"inputLatencyMs\":{inputLatencyMs}}}");
    }
}

/// <summary>A saved game state: its data and when it was saved (UTC ticks).</summary>
public sealed class State<T>
{
    public long timestamp { get; set; }
    public T? data { get; set; }
}

/// <summary>
/// A dictionary written as its two parallel lists, {"_keys":[...],"_values":[...]}. Reading adds the
/// pairs up to the shorter list's length to what it holds; a repeated key fails the read.
/// </summary>
[JsonConverter(typeof(ParallelListsConverter))]
public sealed class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IParallelLists
    where TKey : notnull
{
    public SerializableDictionary()
    {
    }

    public SerializableDictionary(IDictionary<TKey, TValue> other)
        : base(other)
    {
    }

    public SerializableDictionary(IEqualityComparer<TKey>? comparer)
        : base(comparer)
    {
    }

    public string ToJson() =>
        JsonConvert.SerializeObject(new Lists { _keys = [.. Keys], _values = [.. Values] });

    public void ReadJson(string text)
    {
        var lists = JsonConvert.DeserializeObject<Lists>(text) ?? new Lists();
        var count = Math.Min(lists._keys.Count, lists._values.Count);
        for (var i = 0; i < count; i++)
        {
            Add(lists._keys[i], lists._values[i]);
        }
    }

    private sealed class Lists
    {
        public List<TKey> _keys { get; set; } = [];
        public List<TValue> _values { get; set; } = [];
    }
}

/// <summary>A record whose JSON form is two parallel lists.</summary>
public interface IParallelLists
{
    string ToJson();

    void ReadJson(string text);
}

/// <summary>Writes and reads <see cref="IParallelLists"/> members of other records in their own form.</summary>
public sealed class ParallelListsConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => typeof(IParallelLists).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var token = Newtonsoft.Json.Linq.JToken.Load(reader);
        var target = existingValue as IParallelLists ?? (IParallelLists)Activator.CreateInstance(objectType)!;
        if (token.Type == Newtonsoft.Json.Linq.JTokenType.Object)
        {
            target.ReadJson(token.ToString(Formatting.None));
        }

        return target;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is IParallelLists lists)
        {
            writer.WriteRawValue(lists.ToJson());
        }
        else
        {
            writer.WriteNull();
        }
    }
}
