using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Engine.Animation;

/// <summary>
/// A state machine as data (JSON, camelCase): entry, parameters, states and transitions.
/// <code>{"entry":"Hidden","parameters":[{"name":"Show","kind":"Bool"}],
///  "states":[{"name":"Hidden","level":0},{"name":"Shown","level":1}],
///  "transitions":[{"from":"Hidden","to":"Shown","duration":0.3,"conditions":[{"parameter":"Show","op":"If"}]}]}</code>
/// </summary>
public sealed class AnimGraph
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string Entry { get; set; } = "";

    public List<ParamData> Parameters { get; set; } = new();

    public List<StateData> States { get; set; } = new();

    public List<TransitionData> Transitions { get; set; } = new();

    public sealed class ParamData
    {
        public string Name { get; set; } = "";

        public AnimParamKind Kind { get; set; }

        public float Initial { get; set; }
    }

    public sealed class StateData
    {
        public string Name { get; set; } = "";

        public float Length { get; set; } = 1f;

        public float Speed { get; set; } = 1f;

        public bool Loops { get; set; }

        public float? Level { get; set; }
    }

    public sealed class TransitionData
    {
        public string? From { get; set; }

        public string To { get; set; } = "";

        public float? ExitTime { get; set; }

        public float Duration { get; set; }

        public List<AnimCondition> Conditions { get; set; } = new();
    }

    /// <summary>Reads a graph; malformed JSON or a graph naming unknown states is an <see cref="InvalidDataException"/>.</summary>
    public static AnimGraph FromJson(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<AnimGraph>(json, Json) ?? throw new InvalidDataException("The state machine graph is empty.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The state machine graph is not valid JSON: {ex.Message}", ex);
        }
    }

    public AnimMachine Build()
    {
        try
        {
            var m = new AnimMachine(Entry,
                States.Select(s => new AnimState { Name = s.Name, Length = s.Length, Speed = s.Speed, Loops = s.Loops, Level = s.Level }),
                Transitions.Select(t => new AnimTransition { From = t.From, To = t.To, ExitTime = t.ExitTime, Duration = t.Duration, Conditions = t.Conditions.ToList() }));
            foreach (var p in Parameters) m.Declare(p.Name, p.Kind, p.Initial);
            return m;
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"The state machine graph is inconsistent: {ex.Message}", ex);
        }
    }
}
