using Qel;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel.Client;

namespace Qel.Villagers;

/// <summary>
/// One talk: walks a conversation's tree from node 0, telling its reactions what each node shows
/// and asks, and following the link the player's answer (or the game's check) selects until a link
/// ends the talk with a success or a failure.
/// </summary>
public partial class Conversation
{
    public enum LinkTypes : byte
    {
        DIALOG = 0,
        TERMINATE = 1,
    }

    public enum ConversationType
    {
        SmallTalk = 0,
        DuzavizHeal = 1,
        Battle = 2,
        DuzavizTraining = 3,
        DuzavizOffering = 4,
        ScienceTalk = 5,
        Merchant = 6,
        BattleWinner = 7,
        BattleLoser = 8,
        FormerBattler = 9,
        Reserved = 10,
        WildsTalk = 11,
        WildsBattle = 12,
        ScienceTeacherTalk = 13,
        MathTeacherTalk = 14,
        BattleMedium = 15,
        BattleHard = 16,
        BattleRanAwayFrom = 17,
    }

    /// <summary>A named value the talk's lines may show ("target_player_level").</summary>
    public sealed class ConversationVariable(string name, string value)
    {
        public string Name { get; } = name;
        public string Value { get; } = value;
    }

    /// <summary>What the talk tells its speaker; every member is set before the walk starts.</summary>
    public sealed class Reactions
    {
        public required Action<RuntimeDialogLine> OnPause { get; init; }
        public required Action<RuntimeDialogLine, string[]> OnPrompt { get; init; }
        public required Action<RuntimeDialogLine, ushort, Action<bool>> OnItem { get; init; }
        public required Action<RuntimeDialogLine, ushort, Action<bool>> OnDuzaviz { get; init; }
        public required Action<RuntimeDialogLine, ushort, Action<bool>> OnCustom { get; init; }
        public required Action<ushort> OnEmotion { get; init; }
        public required Action<bool> OnComplete { get; init; }
        public required Action<ushort> OnTransition { get; init; }
    }

    private readonly DialogAssets _assets;
    private readonly List<ConversationVariable>? _customVariables;
    private ConversationData? _conversation;
    private Reactions? _callbacks;
    private ConversationData.ConversationNode? _current;
    private bool _ended;

    /// <summary>A talk over <paramref name="assets"/>' conversations and lines; it becomes their last talk.</summary>
    public Conversation(DialogAssets assets, Advice? advice, List<ConversationVariable>? customVariables)
    {
        _assets = assets ?? throw new ArgumentNullException(nameof(assets));
        Advice = advice;
        _customVariables = customVariables;
        assets.Talking(this, null);
    }

    public ushort ID => _conversation?.ConversationID ?? 0;

    public Advice? Advice { get; }

    /// <summary>Whether a conversation was found for the id loaded last.</summary>
    public bool HasData => _conversation is not null;

    public void LoadConversation(ushort id) => _conversation = _assets.GetConversation(id);

    public void StartConversation(Reactions callbacks)
    {
        _callbacks = callbacks ?? throw new ArgumentNullException(nameof(callbacks));
        _current = _conversation?[0];
        Execute();
    }

    /// <summary>Goes on from a pause; false (and nothing happens) anywhere else.</summary>
    public bool Advance()
    {
        if (_ended || _current is not { BranchType: BranchTypes.AUTO }) return false;
        Follow(0);
        return true;
    }

    /// <summary>Follows the chosen option of a prompt; false anywhere else.</summary>
    public bool AdvanceChoice(int index)
    {
        if (_ended || _current is not { BranchType: BranchTypes.PROMPT } || index is < 0 or > 1) return false;
        Follow(index);
        return true;
    }

    public void AdvanceItemOwned(bool owned) => Answer(BranchTypes.ITEM, owned);

    public void AdvanceDuzavizOwned(bool owned) => Answer(BranchTypes.DUZAVIZ, owned);

    public void AdvanceCustom(bool result) => Answer(BranchTypes.CUSTOM, result);

    public RuntimeDialogLine? GetCurrentLine() => _current is null ? null : Line(_current, null);

    /// <summary>The line of the running game's talk started last, in another language; none without a talk.</summary>
    public static RuntimeDialogLine? GetCurrentLine(Language language) => DialogAssets.Of(GameContext.Current).LastConversation?.GetLineIn(language);

    /// <summary>The current line in another language; none when no node is current.</summary>
    public RuntimeDialogLine? GetLineIn(Language language) => _current is { } node ? Line(node, language) : null;

    private void Answer(BranchTypes type, bool value)
    {
        // A late or second answer, for a node the walk has left, is ignored.
        if (_ended || _current is null || _current.BranchType != type) return;
        Follow(value ? 1 : 0);
    }

    private RuntimeDialogLine Line(ConversationData.ConversationNode node, Language? language)
    {
        StringDictionary? variables = null;
        if (_customVariables is { Count: > 0 })
        {
            variables = new StringDictionary();
            foreach (var v in _customVariables) variables.SetString(v.Name, v.Value);
        }
        return language is { } l
            ? _assets.GetLineWithTextToSpeech(l, node.DialogID, true, variables) ?? new RuntimeDialogLine("", "", "")
            : _assets.GetLineWithTextToSpeech(node.DialogID, true, variables) ?? new RuntimeDialogLine("", "", "");
    }

    private void Execute()
    {
        if (_current is not { } node || _callbacks is not { } c) return;
        c.OnEmotion(node.EmotionID);
        var line = Line(node, null);
        switch (node.BranchType)
        {
            case BranchTypes.AUTO:
                c.OnTransition(node.Data);
                c.OnPause(line);
                break;
            case BranchTypes.PROMPT:
                c.OnTransition(node.Data);
                c.OnPrompt(line, _assets.GetPrompts(node.Data));
                break;
            case BranchTypes.ITEM:
                c.OnTransition(node.Data);
                c.OnItem(line, node.Data, AdvanceItemOwned);
                break;
            case BranchTypes.DUZAVIZ:
                c.OnTransition(node.Data);
                c.OnDuzaviz(line, node.Data, AdvanceDuzavizOwned);
                break;
            case BranchTypes.CUSTOM:
                c.OnTransition(node.Data);
                c.OnCustom(line, node.Data, AdvanceCustom);
                break;
        }
    }

    private void Follow(int index)
    {
        var node = _current!;
        // Checked content holds every link a branch can select; a missing one ends the talk rather than the game.
        if (index >= node.NextNodes.Count)
        {
            Log.Error("Conversation " + ID + " node " + node.NodeID + " has no link " + index + ".");
            End(false);
            return;
        }
        var link = node.NextNodes[index];
        if (link.Link == LinkTypes.TERMINATE)
        {
            End(link.NextID != 0);
            return;
        }
        _current = _conversation![link.NextID];
        Execute();
    }

    private void End(bool success)
    {
        _ended = true;
        _callbacks!.OnEmotion(0);
        _callbacks.OnComplete(success);
    }
}

public enum AdviceType
{
    Safe = 0,
    Warning = 1,
    Danger = 2,
}

/// <summary>How a battle is likely to go, shown above a battler's challenge.</summary>
public sealed class Advice(AdviceType type, string title, string subtitle)
{
    public AdviceType Type { get; } = type;
    public string Title { get; } = title;
    public string Subtitle { get; } = subtitle;
}
