using System.Collections;
using Newtonsoft.Json;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Client;
using Velmora.Engine;

namespace Qel.Villagers;

/// <summary>
/// The conversations, lines and emotions of one run (read from "world/conversations.json" and
/// checked once), and the talk and speaker of the moment. Everything that talks reaches it through
/// its host (<see cref="Of(GameHost)"/>), and a <see cref="Conversation"/> is handed it when made.
/// A lookup before the collections are there warns and answers none.
/// </summary>
public sealed class DialogAssets
{
    private static readonly System.Collections.Immutable.ImmutableArray<string> s_englishPrompts = ["No", "Yes"];
    private static readonly System.Collections.Immutable.ImmutableArray<string> s_spanishPrompts = ["No", "SÍ"];

    private GameContext? _run;
    private ConversationDataCollection? _conversations;
    private DialogDataCollection? _dialog;
    private EmotionDataCollection? _emotions;

    /// <summary>The dialogue of <paramref name="host"/>'s run.</summary>
    public static DialogAssets Of(GameHost host) => Of(GameContext.For(host));

    /// <summary>The dialogue of <paramref name="run"/>.</summary>
    public static DialogAssets Of(GameContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var assets = run.Get<DialogAssets>();
        assets._run ??= run;
        return assets;
    }

    /// <summary>Both collections are there.</summary>
    public bool IsInitialized => _conversations is not null && _dialog is not null;

    /// <summary>The name of whoever talks now, for the lines that name the speaker; empty between talks.</summary>
    public string CurrentSpeaker { get; private set; } = "";

    /// <summary>The talk that started last (its line can be shown in another language).</summary>
    public Conversation? LastConversation { get; private set; }

    /// <summary>Installs checked content for the run; throws <see cref="InvalidDataException"/> when it is not valid.</summary>
    public void Use(ConversationContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        content.Validate();
        _conversations = new ConversationDataCollection(content.Conversations);
        _dialog = new DialogDataCollection(content.Translations) { UserLanguage = () => (_run is { } owner ? PlatformConnection.GatewayIn(owner).Api : null)?.Store.GetLanguage() ?? Language.en_US };
        _emotions = new EmotionDataCollection(content.Emotions);
        // The lines' names: whoever talks now, and the player's own avatar name.
        if (_run is { } run && run.Get<DialogueNameSources>() is { } names)
        {
            names.Speaker ??= new Names(this, run);
            names.Avatar ??= new Names(this, run);
        }
    }

    private sealed class Names(DialogAssets assets, GameContext run) : ISpeakerNameSource, IAvatarNameSource
    {
        public string? CurrentSpeaker => assets.CurrentSpeaker is { Length: > 0 } s ? s : null;

        public string? LocalAvatarName => StartUpWorld.Of(run).LocalAvatarName;
    }

    /// <summary>Reads and checks the content once per run (stepped once a frame until done); a fault is logged and the lookups stay empty.</summary>
    public IEnumerator Load()
    {
        if (IsInitialized) yield break;
        var handle = Assets.Load<string>(DialogAssetManager.Address);
        while (!handle.IsDone) yield return null;
        try
        {
            Use(ConversationContent.Parse(handle.Asset ?? throw new InvalidDataException(DialogAssetManager.Address + ": could not be read (" + handle.Error + ")")));
        }
        catch (InvalidDataException e)
        {
            if (_run is { } run) Qel.App.DamagedContent.RefuseIn(run, "[Dialog] " + e.Message);
            else Log.Error("[Dialog] " + e.Message);
        }
        finally
        {
            Assets.Release(handle);
        }
    }

    /// <summary>A talk starts (it becomes the last one), or whoever speaks changes (empty when a talk ends); null leaves that part as it is.</summary>
    public void Talking(Conversation? conversation, string? speaker)
    {
        if (conversation is not null) LastConversation = conversation;
        if (speaker is not null) CurrentSpeaker = speaker;
    }

    public ConversationData? GetConversation(ushort id) => Conversations()?.GetConversation(id);

    /// <summary>The conversation with that id, or none, without a word in the log (for the content checks).</summary>
    public ConversationData? FindConversation(ushort id) => _conversations?.Conversations.LastOrDefault(c => c?.ConversationID == id);

    public ConversationData? GetRandomConversation(Conversation.ConversationType type) =>
        Conversations()?.GetRandomConversation(type, n => SharedRandom.Range(0, n));

    public string? GetLine(uint id, bool parseVariables, StringDictionary? customVariables) => Dialog()?.GetLine(id, parseVariables, customVariables);

    public string? GetTextToSpeechUrl(uint id) => Dialog()?.GetTextToSpeechUrl(id);

    public RuntimeDialogLine? GetLineWithTextToSpeech(uint id, bool parseVariables, StringDictionary? customVariables) =>
        Dialog()?.GetLineWithTextToSpeech(id, parseVariables, customVariables);

    public RuntimeDialogLine? GetLineWithTextToSpeech(Language language, uint id, bool parseVariables, StringDictionary? customVariables) =>
        Dialog()?.GetLineWithTextToSpeech(language, id, parseVariables, customVariables);

    /// <summary>The emotion with that id, or none while the content is not there.</summary>
    public EmotionData? GetEmotion(ushort id) => _emotions?.GetEmotion(id);

    /// <summary>The two answers of a question, in the player's language.</summary>
    public string[] GetPrompts(ushort id)
    {
        _ = id;
        return Dialog() is { } d && d.GetSelectedLanguage() == Language.es_US ? [.. s_spanishPrompts] : [.. s_englishPrompts];
    }

    public Language GetCurrentLanguage() => Dialog()?.GetSelectedLanguage() ?? Language.INVALID;

    public void UpdateCurrentLanguage(Language language) => Dialog()?.UpdateSelectedLanguage(language);

    private ConversationDataCollection? Conversations()
    {
        Check();
        return _conversations;
    }

    private DialogDataCollection? Dialog()
    {
        Check();
        return _dialog;
    }

    private void Check()
    {
        if (_conversations is null) Log.Warning("Failed to get AllConversations. DialogAssetManager not initialized or missing.");
        if (_dialog is null) Log.Warning("Failed to get AllDialog. DialogAssetManager not initialized or missing.");
    }
}

/// <summary>
/// The class-wide lookups of conversations and their lines, for the running game's dialogue
/// (<see cref="DialogAssets"/>); code that has a host asks <see cref="DialogAssets.Of(GameHost)"/>.
/// </summary>
public static class DialogAssetManager
{
    public const string Address = "world/conversations.json";

    private static DialogAssets ThisRun => DialogAssets.Of(GameContext.Current);

    /// <summary>Both collections are there.</summary>
    public static bool IsInitialized => ThisRun.IsInitialized;

    public static ConversationData? GetConversation(ushort id) => ThisRun.GetConversation(id);

    public static ConversationData? GetRandomConversation(Conversation.ConversationType type) => ThisRun.GetRandomConversation(type);

    public static string? GetLine(uint id, bool parseVariables, StringDictionary? customVariables) => ThisRun.GetLine(id, parseVariables, customVariables);

    public static string? GetTextToSpeechUrl(uint id) => ThisRun.GetTextToSpeechUrl(id);

    public static RuntimeDialogLine? GetLineWithTextToSpeech(uint id, bool parseVariables, StringDictionary? customVariables) =>
        ThisRun.GetLineWithTextToSpeech(id, parseVariables, customVariables);

    public static RuntimeDialogLine? GetLineWithTextToSpeech(Language language, uint id, bool parseVariables, StringDictionary? customVariables) =>
        ThisRun.GetLineWithTextToSpeech(language, id, parseVariables, customVariables);

    /// <summary>The two answers of a question, in the player's language.</summary>
    public static string[] GetPrompts(ushort id) => ThisRun.GetPrompts(id);

    public static Language GetCurrentLanguage() => ThisRun.GetCurrentLanguage();

    public static void UpdateCurrentLanguage(Language language) => ThisRun.UpdateCurrentLanguage(language);
}

/// <summary>
/// The conversation content file: the conversations, their lines in English and Spanish, and the
/// emotions the nodes name, checked together so a talk can never walk into a missing node or line.
/// </summary>
public sealed class ConversationContent
{
    [JsonProperty("emotions", Required = Required.Always)] public List<EmotionData> Emotions { get; set; } = [];
    [JsonProperty("conversations", Required = Required.Always)] public List<ConversationData> Conversations { get; set; } = [];
    [JsonProperty("translations", Required = Required.Always)] public List<DialogTranslationData> Translations { get; set; } = [];

    // Made for each read: a settings object kept in a static would be one mutable object every run shares.
    private static JsonSerializerSettings Strict => new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
    };

    public static ConversationContent Parse(string json, string address = DialogAssetManager.Address)
    {
        try
        {
            return JsonConvert.DeserializeObject<ConversationContent>(json, Strict) ?? throw new InvalidDataException(address + ": empty file");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(address + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// Every conversation id once, node 0 present, node ids unique, every link to a node that exists,
    /// no path from node 0 that comes back to a node on it, each branch with the links it can select,
    /// known branch and link kinds and types; every line in both languages; every emotion known.
    /// </summary>
    public void Validate()
    {
        static void fail(string m) => throw new InvalidDataException(DialogAssetManager.Address + ": " + m);
        if (Emotions.Select(e => e.ID).Distinct().Count() != Emotions.Count) fail("an emotion id is used twice");
        if (Emotions.Any(e => e.ID == 0)) fail("emotion id 0 is the default face and cannot be defined");
        var emotions = Emotions.Select(e => e.ID).ToHashSet();
        foreach (var language in new[] { Language.en_US, Language.es_US })
            if (Translations.Count(t => t.LanguageCode == language) != 1) fail("there must be exactly one " + language + " translation");
        if (Translations.Any(t => t.LanguageCode == Language.INVALID)) fail("a translation has no language");
        var lineSets = Translations.Select(t =>
        {
            if (t.Lines.Select(l => l.ID).Distinct().Count() != t.Lines.Count) fail("a line id is used twice in " + t.LanguageCode);
            if (t.Lines.Any(l => string.IsNullOrWhiteSpace(l.Line))) fail("an empty line in " + t.LanguageCode);
            return (t.LanguageCode, Ids: t.Lines.Select(l => l.ID).ToHashSet());
        }).ToList();
        foreach (var (lang, ids) in lineSets)
            foreach (var (other, otherIds) in lineSets)
                if (ids.Except(otherIds).FirstOrDefault() is var missing && missing != 0 && !otherIds.Contains(missing))
                    fail("line " + missing + " of " + lang + " has no " + other + " translation");
        var seen = new HashSet<ushort>();
        foreach (var c in Conversations)
        {
            var at = "conversation " + c.ConversationID;
            if (!seen.Add(c.ConversationID)) fail(at + " is defined twice");
            if (!Enum.IsDefined(c.ConversationType)) fail(at + " has an unknown type");
            if (c.Nodes.Select(n => n.NodeID).Distinct().Count() != c.Nodes.Count) fail(at + " uses a node id twice");
            if (c[0] is null) fail(at + " has no start node 0");
            foreach (var n in c.Nodes)
            {
                var nodeAt = at + " node " + n.NodeID;
                if (!Enum.IsDefined(n.BranchType)) fail(nodeAt + " has an unknown branch");
                var needed = n.BranchType == Conversation.BranchTypes.AUTO ? 1 : 2;
                if (n.NextNodes.Count < needed) fail(nodeAt + " needs " + needed + " links for its branch");
                foreach (var l in n.NextNodes)
                {
                    if (!Enum.IsDefined(l.Link)) fail(nodeAt + " has an unknown link");
                    if (l.Link == Conversation.LinkTypes.DIALOG && c[l.NextID] is null) fail(nodeAt + " links to missing node " + l.NextID);
                }
                if (n.EmotionID != 0 && !emotions.Contains(n.EmotionID)) fail(nodeAt + " names unknown emotion " + n.EmotionID);
                foreach (var (lang, ids) in lineSets)
                    if (!ids.Contains(n.DialogID)) fail(nodeAt + " shows line " + n.DialogID + ", which " + lang + " does not have");
            }
            if (HasCycle(c, c[0]!, [])) fail(at + " can come back to a node it passed");
            c.EnsureParentage();
        }
    }

    private static bool HasCycle(ConversationData c, ConversationData.ConversationNode node, HashSet<byte> path)
    {
        if (!path.Add(node.NodeID)) return true;
        foreach (var l in node.NextNodes)
            if (l.Link == Conversation.LinkTypes.DIALOG && c[l.NextID] is { } next && HasCycle(c, next, path)) return true;
        path.Remove(node.NodeID);
        return false;
    }
}
