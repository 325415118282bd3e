using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Engine.Animation;

/// <summary>
/// An animation controller as data (JSON, camelCase): parameters, and either one layer at the top
/// level (entry, states, transitions) or a list of layers, each with a weight. States name their clip,
/// speed, exit time, loop, timed events and behaviours; transitions their conditions, exit time and
/// cross-fade; <c>overrides</c> maps state names to other clips.
/// <code>{"parameters":[{"name":"Walk","kind":"Bool"}],
///  "layers":[{"name":"Base Layer","entry":"Idle",
///   "states":[{"name":"Idle","clip":"Idle","loops":true},{"name":"Walk","clip":"Walk","loops":true,
///             "events":[{"time":0.5,"method":"Footstep"}],"behaviours":["Dust"]}],
///   "transitions":[{"from":"Idle","to":"Walk","duration":0.2,"conditions":[{"parameter":"Walk","op":"If"}]}]}]}</code>
/// <see cref="Validate"/> (and <see cref="Build"/>) refuse unknown states, parameters, clips, behaviours
/// and malformed event names with what is wrong and where.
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

    private static readonly ConcurrentDictionary<string, Func<IStateBehaviour>> BehaviourFactories = new(StringComparer.Ordinal);

    /// <summary>Makes a state behaviour known by the name controllers give it (one new instance per built machine).</summary>
    public static void RegisterBehaviour(string name, Func<IStateBehaviour> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(factory);
        BehaviourFactories[name] = factory;
    }

    public static bool IsBehaviourKnown(string name) => BehaviourFactories.ContainsKey(name);

    /// <summary>Entry of the top-level layer (when <see cref="Layers"/> is empty).</summary>
    public string Entry { get; set; } = "";

    public List<ParamData> Parameters { get; set; } = new();

    public List<StateData> States { get; set; } = new();

    public List<TransitionData> Transitions { get; set; } = new();

    public List<LayerData> Layers { get; set; } = new();

    /// <summary>Clip names played instead of a state's own, by state name or by the clip name a state plays.</summary>
    public Dictionary<string, string> Overrides { get; set; } = new(StringComparer.Ordinal);

    public sealed class ParamData
    {
        public string Name { get; set; } = "";

        public AnimParamKind Kind { get; set; }

        public float Initial { get; set; }
    }

    public sealed class LayerData
    {
        public string Name { get; set; } = "";

        public float Weight { get; set; } = 1f;

        public string Entry { get; set; } = "";

        public List<StateData> States { get; set; } = new();

        public List<TransitionData> Transitions { get; set; } = new();
    }

    public sealed class StateData
    {
        public string Name { get; set; } = "";

        public string? Clip { get; set; }

        public float Length { get; set; } = 1f;

        public float Speed { get; set; } = 1f;

        public bool Loops { get; set; }

        public float? ExitTime { get; set; }

        public float? Level { get; set; }

        public List<EventData> Events { get; set; } = new();

        public List<string> Behaviours { get; set; } = new();

        /// <summary>A blend of clips by a parameter instead of one clip.</summary>
        public BlendData? Blend { get; set; }
    }

    public sealed class BlendData
    {
        public string Parameter { get; set; } = "";

        public List<BlendPointData> Clips { get; set; } = new();
    }

    public sealed class BlendPointData
    {
        public float Threshold { get; set; }

        public string Clip { get; set; } = "";
    }

    public sealed class EventData
    {
        public float Time { get; set; }

        public string Method { get; set; } = "";

        public string? Argument { get; set; }
    }

    public sealed class TransitionData
    {
        public string? From { get; set; }

        public string To { get; set; } = "";

        public float? ExitTime { get; set; }

        public float Duration { get; set; }

        public List<AnimCondition> Conditions { get; set; } = new();
    }

    /// <summary>Reads a controller; malformed JSON is an <see cref="InvalidDataException"/> (call <see cref="Validate"/> for the rest).</summary>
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

    private List<LayerData> AllLayers() =>
        Layers.Count > 0 ? Layers : [new LayerData { Name = "Base Layer", Entry = Entry, States = States, Transitions = Transitions }];

    /// <summary>
    /// Checks names: every transition's states, every condition's parameter (and that a trigger or bool
    /// is tested with If/IfNot), every behaviour, every event method, and, when <paramref name="clips"/> is
    /// given, every clip a state or override names. Throws <see cref="InvalidDataException"/> on the first fault.
    /// </summary>
    public void Validate(IReadOnlyDictionary<string, AnimClip>? clips = null)
    {
        var kinds = new Dictionary<string, AnimParamKind>(StringComparer.Ordinal);
        foreach (var p in Parameters)
        {
            if (string.IsNullOrWhiteSpace(p.Name)) throw new InvalidDataException("A parameter has no name.");
            if (!kinds.TryAdd(p.Name, p.Kind)) throw new InvalidDataException($"The parameter \"{p.Name}\" is declared twice.");
        }
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layer in AllLayers())
        {
            if (!layerNames.Add(layer.Name)) throw new InvalidDataException($"Two layers are named \"{layer.Name}\".");
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in layer.States)
            {
                var where = $"state \"{s.Name}\" of layer \"{layer.Name}\"";
                if (string.IsNullOrWhiteSpace(s.Name)) throw new InvalidDataException($"A state of layer \"{layer.Name}\" has no name.");
                if (!names.Add(s.Name)) throw new InvalidDataException($"Layer \"{layer.Name}\" has two states named \"{s.Name}\".");
                stateNames.Add(s.Name);
                if (s.Clip is { } slot) stateNames.Add(slot);
                if (!float.IsFinite(s.Length) || s.Length < 0) throw new InvalidDataException($"The {where} has the length {s.Length}.");
                if (!float.IsFinite(s.Speed) || s.Speed < 0) throw new InvalidDataException($"The {where} has the speed {s.Speed}.");
                if (s.Clip is { } clip && clips is not null && !clips.ContainsKey(clip)) throw new InvalidDataException($"The {where} plays the unknown clip \"{clip}\".");
                if (s.Blend is { } blend)
                {
                    if (!kinds.TryGetValue(blend.Parameter, out var bk) || bk is not (AnimParamKind.Float or AnimParamKind.Int))
                        throw new InvalidDataException($"The {where} blends by \"{blend.Parameter}\", which is not a declared float or int.");
                    if (blend.Clips.Count == 0) throw new InvalidDataException($"The {where} blends no clips.");
                    for (var i = 0; i < blend.Clips.Count; i++)
                    {
                        var point = blend.Clips[i];
                        if (!float.IsFinite(point.Threshold) || (i > 0 && point.Threshold < blend.Clips[i - 1].Threshold)) throw new InvalidDataException($"The {where}'s blend thresholds are not finite and ascending.");
                        if (clips is not null && !clips.ContainsKey(point.Clip)) throw new InvalidDataException($"The {where} blends the unknown clip \"{point.Clip}\".");
                    }
                }
                foreach (var b in s.Behaviours)
                    if (!IsBehaviourKnown(b)) throw new InvalidDataException($"The {where} has the unknown behaviour \"{b}\".");
                foreach (var e in s.Events)
                {
                    if (!float.IsFinite(e.Time) || e.Time < 0) throw new InvalidDataException($"The event \"{e.Method}\" of the {where} is at {e.Time} s.");
                    AnimClip.CheckMethodName(e.Method, "the " + where);
                }
            }
            if (!names.Contains(layer.Entry)) throw new InvalidDataException($"The entry state \"{layer.Entry}\" of layer \"{layer.Name}\" is not among its states.");
            foreach (var t in layer.Transitions)
            {
                var where = $"the transition {t.From ?? "(any)"} -> {t.To} of layer \"{layer.Name}\"";
                if (t.From is { } from && !names.Contains(from)) throw new InvalidDataException($"In {where}, the state \"{from}\" is unknown.");
                if (!names.Contains(t.To)) throw new InvalidDataException($"In {where}, the state \"{t.To}\" is unknown.");
                if (!float.IsFinite(t.Duration) || t.Duration < 0) throw new InvalidDataException($"In {where}, the duration {t.Duration} is not 0 or more seconds.");
                foreach (var c in t.Conditions)
                {
                    if (!kinds.TryGetValue(c.Parameter ?? "", out var kind)) throw new InvalidDataException($"In {where}, the parameter \"{c.Parameter}\" is not declared.");
                    var flag = kind is AnimParamKind.Bool or AnimParamKind.Trigger;
                    if (flag != c.Op is ConditionOp.If or ConditionOp.IfNot) throw new InvalidDataException($"In {where}, the {kind} \"{c.Parameter}\" cannot be tested with {c.Op}.");
                }
            }
        }
        foreach (var (state, clip) in Overrides)
        {
            if (!stateNames.Contains(state)) throw new InvalidDataException($"The override of clip \"{clip}\" names \"{state}\", which is neither a state nor a clip of one.");
            if (clips is not null && !clips.ContainsKey(clip)) throw new InvalidDataException($"The override of state \"{state}\" names the unknown clip \"{clip}\".");
        }
    }

    /// <summary>
    /// Validates and builds a machine, with <paramref name="clips"/> (when given) as its clip library and
    /// the overrides applied. A clip the library lacks is refused here; one that goes missing later just
    /// leaves its states clipless.
    /// </summary>
    public AnimMachine Build(IReadOnlyDictionary<string, AnimClip>? clips = null)
    {
        Validate(clips);
        try
        {
            var m = new AnimMachine(AllLayers().Select(l => (l.Name, l.Weight, l.Entry,
                l.States.Select(s => new AnimState
                {
                    Name = s.Name,
                    Clip = s.Clip,
                    Length = s.Length,
                    Speed = s.Speed,
                    Loops = s.Loops,
                    ExitTime = s.ExitTime,
                    Level = s.Level,
                    Events = s.Events.Select(e => new ClipEvent(e.Time, e.Method, e.Argument)).OrderBy(e => e.Time).ToList(),
                    Behaviours = s.Behaviours.Select(b => BehaviourFactories[b]()).ToList(),
                    BlendParameter = s.Blend?.Parameter,
                    BlendClips = s.Blend?.Clips.Select(c => new BlendPoint(c.Threshold, c.Clip)).ToList() ?? new(),
                }),
                l.Transitions.Select(t => new AnimTransition { From = t.From, To = t.To, ExitTime = t.ExitTime, Duration = t.Duration, Conditions = t.Conditions.ToList() }))));
            foreach (var p in Parameters) m.Declare(p.Name, p.Kind, p.Initial);
            if (clips is not null)
                foreach (var (name, clip) in clips) m.Clips[name] = clip;
            foreach (var (state, clip) in Overrides)
                m.ClipOverrides[state] = clips is not null && clips.TryGetValue(clip, out var c) ? c : null;
            return m;
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"The state machine graph is inconsistent: {ex.Message}", ex);
        }
    }
}
