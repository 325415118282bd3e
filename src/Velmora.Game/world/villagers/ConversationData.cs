using Newtonsoft.Json;
using Qel;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel.Client;

namespace Qel.Villagers;

/// <summary>One conversation: a small tree of nodes, walked from the node with id 0.</summary>
public sealed class ConversationData
{
    [JsonProperty("id", Required = Required.Always)] public ushort ConversationID { get; set; }
    [JsonProperty("type", Required = Required.Always)] public Conversation.ConversationType ConversationType { get; set; }
    [JsonProperty("nodes", Required = Required.Always)] public List<ConversationNode> Nodes { get; set; } = [];

    /// <summary>The first node with that id, or none.</summary>
    public ConversationNode? this[byte id] => Nodes.FirstOrDefault(n => n.NodeID == id);

    /// <summary>
    /// Sets each node's parent to the node whose link leads to it, walking from node 0 (whose parent
    /// is itself), so the file need not repeat it.
    /// </summary>
    public void EnsureParentage()
    {
        void Walk(ConversationNode n, byte from, HashSet<byte> path)
        {
            // A link back onto the path is refused by the checks; the walk does not follow it.
            if (!path.Add(n.NodeID)) return;
            n.ParentID = from;
            foreach (var l in n.NextNodes)
                if (l.Link == Conversation.LinkTypes.DIALOG && this[l.NextID] is { } next) Walk(next, n.NodeID, path);
            path.Remove(n.NodeID);
        }
        if (this[0] is { } start) Walk(start, 0, []);
    }

    /// <summary>One node: the line it shows, the emotion it delivers and how the talk goes on.</summary>
    public sealed class ConversationNode
    {
        [JsonProperty("id")] public byte NodeID { get; set; }
        [JsonProperty("parent")] public byte ParentID { get; set; }
        [JsonProperty("line", Required = Required.Always)] public uint DialogID { get; set; }
        [JsonProperty("emotion")] public ushort EmotionID { get; set; }
        [JsonProperty("branch")] public Conversation.BranchTypes BranchType { get; set; }
        [JsonProperty("data")] public ushort Data { get; set; }
        [JsonProperty("next", Required = Required.Always)] public List<NodeLink> NextNodes { get; set; } = [];
    }

    /// <summary>Where link i of a node leads: another node, or the end (<see cref="NextID"/> 0 a failure, any other a success).</summary>
    public sealed class NodeLink
    {
        [JsonProperty("link")] public Conversation.LinkTypes Link { get; set; }
        [JsonProperty("to")] public byte NextID { get; set; }
    }
}

/// <summary>
/// Every conversation of the game, found by id (a later one with the same id wins) or drawn at random
/// by type from a shuffle bag, so no conversation of a type repeats before all of them were used.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The content's own name for this set.")]
public sealed class ConversationDataCollection
{
    private Dictionary<ushort, ConversationData>? _cache;
    private Dictionary<Conversation.ConversationType, List<ConversationData>>? _byType;
    private Dictionary<Conversation.ConversationType, List<ConversationData>>? _byTypeUsed;

    public ConversationDataCollection(IReadOnlyList<ConversationData?> conversations) => Conversations = conversations;

    public IReadOnlyList<ConversationData?> Conversations { get; }

    public ConversationData? GetConversation(ushort id)
    {
        Build();
        if (_cache!.TryGetValue(id, out var found)) return found;
        Log.Error("Conversation " + id + " was not found in the cache!");
        return null;
    }

    /// <summary>A conversation of the type not handed out in this cycle; none for a type without conversations.</summary>
    public ConversationData? GetRandomConversation(Conversation.ConversationType type, Func<int, int> draw)
    {
        Build();
        // A type with no conversation at all answers none rather than drawing from an empty bag.
        if (!_byType!.TryGetValue(type, out var bag)) return null;
        var used = _byTypeUsed![type];
        if (bag.Count == 0 && used.Count > 0)
        {
            _byType[type] = bag = used;
            _byTypeUsed[type] = used = [];
        }
        if (bag.Count == 0) return null;
        var i = draw(bag.Count);
        var pick = bag[i];
        bag.RemoveAt(i);
        used.Add(pick);
        return pick;
    }

    /// <summary>Drops the id index; the next lookup builds it again.</summary>
    public void ClearCache() => _cache = null;

    private void Build()
    {
        if (_cache is not null) return;
        _cache = [];
        var groups = _byType is null;
        if (groups)
        {
            _byType = [];
            _byTypeUsed = [];
        }
        foreach (var c in Conversations)
        {
            if (c is null) continue;
            _cache[c.ConversationID] = c;
            if (!groups) continue;
            if (!_byType!.TryGetValue(c.ConversationType, out var list))
            {
                _byType[c.ConversationType] = list = [];
                _byTypeUsed![c.ConversationType] = [];
            }
            list.Add(c);
        }
    }
}

/// <summary>What a lookup hands out: the line with its placeholders resolved and the address of its recording, if any.</summary>
public sealed record RuntimeDialogLine(string Line, string TextToSpeechLine, string TextToSpeechUrl);

/// <summary>All lines of one language.</summary>
public sealed partial class DialogTranslationData
{
    public const string StartPattern = "<<";
    public const string EndPattern = ">>";

    private Dictionary<uint, DialogLine>? _cache;

    [JsonProperty("language", Required = Required.Always)] public Language LanguageCode { get; set; }
    [JsonProperty("lines", Required = Required.Always)] public List<DialogLine> Lines { get; set; } = [];

    public sealed class DialogLine
    {
        [JsonProperty("id", Required = Required.Always)] public uint ID { get; set; }
        [JsonProperty("line", Required = Required.Always)] public string Line { get; set; } = "";
        [JsonProperty("ttsUrl")] public string TextToSpeechUrl { get; set; } = "";
    }

    public DialogLine? Find(uint id)
    {
        if (_cache is null)
        {
            _cache = [];
            foreach (var l in Lines)
                if (l is not null) _cache[l.ID] = l;
        }
        return _cache.GetValueOrDefault(id);
    }

    public string GetLine(uint id, bool parseVariables, StringDictionary? customVariables)
    {
        if (Find(id) is not { } line)
        {
            Log.Warning("Dialog line " + id + " was not found in the cache for language " + LanguageCode);
            return "Line " + id + " isn't in the " + LanguageCode + " translation";
        }
        return parseVariables ? line.Line.ParseLine(StartPattern, EndPattern, customVariables, false) : line.Line;
    }

    public string? GetTextToSpeechUrl(uint id) => Find(id) is { } l && !string.IsNullOrWhiteSpace(l.TextToSpeechUrl) ? l.TextToSpeechUrl : null;

    public RuntimeDialogLine GetLineWithTextToSpeech(uint id, bool parseVariables, StringDictionary? customVariables) =>
        new(GetLine(id, parseVariables, customVariables), "", GetTextToSpeechUrl(id) ?? "");

    public void ClearCache() => _cache = null;

    /// <summary>The text the synthesiser should read: rich-text tags removed, curly apostrophes made plain.</summary>
    public static string ReplaceTroublesomeRichTextTagsAndCurlyApostrophesForTTS(string text) =>
        Tag().Replace(text ?? "", "").Replace('\u2019', '\'');

    [System.Text.RegularExpressions.GeneratedRegex("<[^>]+>")]
    private static partial System.Text.RegularExpressions.Regex Tag();
}

/// <summary>The lines of every language; a lookup without a language uses the signed-in player's.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The content's own name for this set.")]
public sealed class DialogDataCollection
{
    private Dictionary<Language, DialogTranslationData>? _cache;
    private Language _selectedLanguage;

    public DialogDataCollection(IReadOnlyList<DialogTranslationData?> translations) => Translations = translations;

    public IReadOnlyList<DialogTranslationData?> Translations { get; }

    /// <summary>Where the player's language comes from before each lookup without one (the session's user).</summary>
    public Func<Language>? UserLanguage { get; set; }

    public Language GetSelectedLanguage() => _selectedLanguage;

    /// <summary>Chooses a language that has lines; the next lookup without a language takes the player's again.</summary>
    public void UpdateSelectedLanguage(Language language)
    {
        if (language != Language.INVALID && Translation(language) is not null) _selectedLanguage = language;
    }

    public string GetLine(uint id, bool parse, StringDictionary? vars) => GetLine(Select(), id, parse, vars);

    public string GetLine(Language language, uint id, bool parse, StringDictionary? vars) =>
        Translation(language, true) is { } t ? t.GetLine(id, parse, vars) : "The language " + language + " is not currently supported!";

    public string? GetTextToSpeechUrl(uint id) => GetTextToSpeechUrl(Select(), id);

    public string? GetTextToSpeechUrl(Language language, uint id)
    {
        if (Translation(language) is { } t) return t.GetTextToSpeechUrl(id);
        Log.Error("The selected language " + language + " does not have a translation present in the dialog cache.");
        return null;
    }

    public RuntimeDialogLine GetLineWithTextToSpeech(uint id, bool parse, StringDictionary? vars) => GetLineWithTextToSpeech(Select(), id, parse, vars);

    public RuntimeDialogLine GetLineWithTextToSpeech(Language language, uint id, bool parse, StringDictionary? vars) =>
        Translation(language, true) is { } t ? t.GetLineWithTextToSpeech(id, parse, vars) : new("The language " + language + " is not currently supported!", "", "");

    public void ClearCache() => _cache = null;

    private Language Select()
    {
        var language = UserLanguage?.Invoke() ?? Language.en_US;
        _selectedLanguage = language == Language.INVALID ? Language.en_US : language;
        return _selectedLanguage;
    }

    private DialogTranslationData? Translation(Language language, bool logMissing = false)
    {
        if (_cache is null)
        {
            _cache = [];
            foreach (var t in Translations)
                if (t is not null) _cache[t.LanguageCode] = t;
        }
        var found = _cache.GetValueOrDefault(language);
        if (found is null && logMissing) Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "The selected language {0} does not have a translation present in the dialog cache.", language));
        return found;
    }
}

/// <summary>One emotion a node can deliver: a move of the avatar, a face and short sounds.</summary>
public sealed class EmotionData
{
    [JsonProperty("id", Required = Required.Always)] public ushort ID { get; set; }
    [JsonProperty("name", Required = Required.Always)] public string Name { get; set; } = "";
    /// <summary>The avatar's move ("Wave", "Cheer", "Jump"), or none.</summary>
    [JsonProperty("emote")] public string? Emote { get; set; }
    [JsonProperty("face")] public FacialExpressionData? FacialExpression { get; set; }
    /// <summary>Short sounds made by the sound factory, by name ("chime", "hum", "boing", "aww").</summary>
    [JsonProperty("sounds")] public List<string> Sounds { get; set; } = [];
}

/// <summary>The face of an emotion, as the avatar kit's eye and mouth shapes ("happy", "grin").</summary>
public sealed class FacialExpressionData
{
    [JsonProperty("eyes")] public string? Eyes { get; set; }
    [JsonProperty("mouth")] public string? Mouth { get; set; }
}

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The content's own name for this set.")]
public sealed class EmotionDataCollection
{
    private Dictionary<ushort, EmotionData>? _cache;

    public EmotionDataCollection(IReadOnlyList<EmotionData?> emotions) => Emotions = emotions;

    public IReadOnlyList<EmotionData?> Emotions { get; }

    public EmotionData? GetEmotion(ushort id)
    {
        if (_cache is null)
        {
            _cache = [];
            foreach (var e in Emotions)
                if (e is not null) _cache[e.ID] = e;
        }
        if (_cache.TryGetValue(id, out var found)) return found;
        Log.Error("Emotion " + id + " was not found in the cache!");
        return null;
    }

    public void ClearCache() => _cache = null;
}
