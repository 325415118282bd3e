using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Overworld;
using Velmora.Engine;

namespace Qel.Villagers;

/// <summary>A character that can speak: its display name, for the speaker label and the lines that name it.</summary>
public abstract class NPC : Component
{
    public abstract string Name { get; set; }
}

/// <summary>
/// The speaking side of a talk: turns the walk's reactions into the dialogue display's calls and
/// raises the checks (item, duzaviz, custom) and node events for whoever listens on the character.
/// </summary>
public class ConversationParticipant : Component
{
    private Action<bool>? _onComplete;
    private string _npcName = "";
    private DialogAssets? _dialogue;

    /// <summary>Where the player stands to talk (in front of the character), and where the camera looks from.</summary>
    public Xform? PlayerPosition { get; set; }

    public Xform? CameraPosition { get; set; }

    /// <summary>Asked a custom, item or duzaviz question: the node's value and the answer to give.</summary>
    public Action<ushort, Action<bool>>? OnCustomEvent { get; set; }
    public Action<ushort, Action<bool>>? OnItemEvent { get; set; }
    public Action<ushort, Action<bool>>? OnDuzavizEvent { get; set; }

    /// <summary>A node was entered with this value.</summary>
    public Action<ushort>? OnCustomTransition { get; set; }

    /// <summary>A node delivers this emotion (0: the usual face again).</summary>
    public event Action<ushort>? OnDeliverEmotion;

    public Conversation? Conversation { get; private set; }

    public string NPCName => _npcName;

    /// <summary>The name of the character talking now, or empty.</summary>
    public static string CurrentSpeaker => DialogAssets.Of(GameContext.Current).CurrentSpeaker;

    public virtual void StartConversation(Conversation conversation, Xform? playerPositionOverride, Xform? cameraTargetOverride, bool forceWarpPlayer, Action<bool> completeCallback)
    {
        Conversation = conversation;
        if (_npcName.Length == 0) _npcName = Object.Get<NPC>()?.Name ?? Object.Name;
        var spot = playerPositionOverride ?? PlayerPosition;
        var camera = cameraTargetOverride ?? CameraPosition;
        // Kept for the talk's end, which may come after this object is gone.
        _dialogue = DialogAssets.Of(Object.Host);
        _dialogue.Talking(null, _npcName);
        _onComplete = completeCallback;
        DialogDisplay.Of(Object.Host)?.Begin(_npcName, conversation.Advice, spot, camera, forceWarpPlayer, StartConversation);
    }

    /// <summary>Starts the walk once the display has the player in place.</summary>
    public void StartConversation() => Conversation?.StartConversation(MakeReactions());

    private Conversation.Reactions MakeReactions() => new()
    {
        OnPause = line => DialogDisplay.Of(Object.Host)?.ShowStatement(line, () => Conversation?.Advance()),
        OnPrompt = (line, options) => DialogDisplay.Of(Object.Host)?.ShowQuestion(line, options, OnPromptSelected),
        OnItem = (_, data, answer) => Raise(OnItemEvent, data, choice => OnItemSelected(choice, answer)),
        OnDuzaviz = (_, data, answer) => Raise(OnDuzavizEvent, data, choice => OnDuzavizSelected(choice, answer)),
        OnCustom = (line, data, answer) => DialogDisplay.Of(Object.Host)?.ShowStatement(line, () => Raise(OnCustomEvent, data, choice => OnCustomEventSelected(choice, answer))),
        OnEmotion = id => OnDeliverEmotion?.Invoke(id),
        OnTransition = data => OnCustomTransition?.Invoke(data),
        OnComplete = OnComplete,
    };

    // A question nobody listens to is answered no, so the talk goes on instead of waiting for ever.
    private static void Raise(Action<ushort, Action<bool>>? handler, ushort data, Action<bool> answer)
    {
        if (handler is null) answer(false);
        else handler(data, answer);
    }

    public virtual void OnPromptSelected(int selection) => Conversation?.AdvanceChoice(selection);

    public virtual void OnItemSelected(bool choice, Action<bool>? onChoiceMade) => onChoiceMade?.Invoke(choice);

    public virtual void OnDuzavizSelected(bool choice, Action<bool>? onChoiceMade) => onChoiceMade?.Invoke(choice);

    public virtual void OnCustomEventSelected(bool choice, Action<bool>? onChoiceMade) => onChoiceMade?.Invoke(choice);

    public virtual void OnComplete(bool success)
    {
        DialogDisplay.Of(Object.Host)?.End();
        Conversation = null;
        var done = _onComplete;
        _onComplete = null;
        _npcName = "";
        _dialogue?.Talking(null, "");
        done?.Invoke(success);
    }
}

/// <summary>A villager's side of a talk, which also tells the analytics how world conversations go.</summary>
public sealed class VillagerConversationParticipant : ConversationParticipant
{
    private ushort _villagerID;

    public override void StartConversation(Conversation conversation, Xform? playerPositionOverride, Xform? cameraTargetOverride, bool forceWarpPlayer, Action<bool> completeCallback)
    {
        ArgumentNullException.ThrowIfNull(conversation);
        if (NPCName.Length == 0) _villagerID = Object.Get<Villager>()?.ID ?? 0;
        base.StartConversation(conversation, playerPositionOverride, cameraTargetOverride, forceWarpPlayer, completeCallback);
        VidiruzOradorova.Of(Object.Host).WorldConversationStart(conversation.ID, _villagerID);
    }

    public override void OnPromptSelected(int selection)
    {
        if (Conversation is { } c) VidiruzOradorova.Of(Object.Host).WorldConversationBranch(c.ID, Conversation.BranchTypes.PROMPT, selection);
        base.OnPromptSelected(selection);
    }

    public override void OnItemSelected(bool choice, Action<bool>? onChoiceMade) => Branch(Conversation.BranchTypes.ITEM, choice, onChoiceMade);

    public override void OnDuzavizSelected(bool choice, Action<bool>? onChoiceMade) => Branch(Conversation.BranchTypes.DUZAVIZ, choice, onChoiceMade);

    public override void OnCustomEventSelected(bool choice, Action<bool>? onChoiceMade) => Branch(Conversation.BranchTypes.CUSTOM, choice, onChoiceMade);

    // The analytics count a yes as branch 0 and a no as branch 1.
    private void Branch(Conversation.BranchTypes type, bool choice, Action<bool>? onChoiceMade)
    {
        if (Conversation is { } c) VidiruzOradorova.Of(Object.Host).WorldConversationBranch(c.ID, type, choice ? 0 : 1);
        onChoiceMade?.Invoke(choice);
    }

    public override void OnComplete(bool success)
    {
        if (Conversation is { } c) VidiruzOradorova.Of(Object.Host).WorldConversationEnd(c.ID, _villagerID, success);
        base.OnComplete(success);
    }
}

/// <summary>
/// The blocking interaction through which a talk starts (the player's E, or a job) and ends. Its
/// listeners choose the conversation when it begins, answer its questions and hear its outcome.
/// </summary>
public sealed class InteractionConversation : BlockingInteraction
{
    private ConversationParticipant? _participant;
    private bool _chainConversation;

    /// <summary>The conversation the next start plays; jobs and scripts set it.</summary>
    public ushort NextConversation { get; set; }

    public Xform? PlayerPositionOverride { get; set; }

    public Xform? CameraTargetOverride { get; set; }

    public bool ForceWarpPlayer { get; set; }

    public Advice? Advice { get; set; }

    public List<Conversation.ConversationVariable>? CustomVariables { get; set; }

    public event Action? OnConversationBegin;
    public event Action<ushort, Action<bool>>? OnCustomEvent;
    public event Action<ushort, Action<bool>>? OnItemEvent;
    public event Action<ushort, Action<bool>>? OnDuzavizEvent;
    public event Action<ushort>? OnCustomTransition;
    public event Action<bool>? OnConversationEnd;

    public ConversationParticipant? Participant => _participant;

    protected override void Created()
    {
        base.Created();
        _participant = Object.Get<ConversationParticipant>();
        if (_participant is null) return;
        _participant.OnCustomEvent = HandleCustomEvent;
        _participant.OnItemEvent = HandleItemEvent;
        _participant.OnDuzavizEvent = HandleDuzavizEvent;
        _participant.OnCustomTransition = HandleCustomTransition;
    }

    /// <summary>When the running talk ends, the next one (<see cref="NextConversation"/> by then) starts on the next frame.</summary>
    public void ChainConversation() => _chainConversation = true;

    public void HandleCustomEvent(ushort data, Action<bool> onChoiceMade) => Ask(OnCustomEvent, data, onChoiceMade);

    public void HandleItemEvent(ushort data, Action<bool> onChoiceMade) => Ask(OnItemEvent, data, onChoiceMade);

    public void HandleDuzavizEvent(ushort data, Action<bool> onChoiceMade) => Ask(OnDuzavizEvent, data, onChoiceMade);

    public void HandleCustomTransition(ushort data) => OnCustomTransition?.Invoke(data);

    // Each question is answered once: the first listener's answer goes on, a second is dropped.
    private static void Ask(Action<ushort, Action<bool>>? handlers, ushort data, Action<bool> onChoiceMade)
    {
        if (handlers is null)
        {
            onChoiceMade(false);
            return;
        }
        var answered = false;
        handlers(data, choice =>
        {
            if (answered) return;
            answered = true;
            onChoiceMade(choice);
        });
    }

    protected override void OnInteract()
    {
        OnConversationBegin?.Invoke();
        base.OnInteract();
        // The marker says "press E to talk"; while talking it would only be in the way. Switched
        // on again at the end, a player still standing there is in range again at the next step.
        IsDisabled = true;
        Start();
    }

    public override void InteractionComplete()
    {
        base.InteractionComplete();
        IsDisabled = false;
    }

    // Loads and plays NextConversation. A conversation that is not there cannot be walked: the talk
    // ends at once, so the interaction is free again instead of blocking every other for the rest of the run.
    private void Start()
    {
        var conversation = new Conversation(DialogAssets.Of(Object.Host), Advice, CustomVariables);
        conversation.LoadConversation(NextConversation);
        if (_participant is null || !conversation.HasData)
        {
            Log.Error("[InteractionConversation] " + Object.Name + " cannot start conversation " + NextConversation + "; the talk ends.");
            DialogDisplay.Of(Object.Host)?.End();
            _chainConversation = false;
            InteractionComplete();
            return;
        }
        _participant.StartConversation(conversation, PlayerPositionOverride, CameraTargetOverride, ForceWarpPlayer, OnConversationEnded);
    }

    private void OnConversationEnded(bool outcome)
    {
        OnConversationEnd?.Invoke(outcome);
        if (_chainConversation)
        {
            _chainConversation = false;
            // The chained talk starts within the same interaction: it stays busy, and its holds stay.
            GameContext.For(Object.Host).Scheduler.Post(() =>
            {
                if (!Object.IsAlive()) return;
                OnConversationBegin?.Invoke();
                Start();
            });
            return;
        }
        InteractionComplete();
    }
}

/// <summary>
/// A character with its own fixed list of conversations, played in order with the last repeating,
/// outside the villager manager (the tutorial's and the character creator's guides). A script can
/// start a talk itself, with a spot for the player and a callback for the talk's end.
/// </summary>
public sealed class SimpleNPC : NPC
{
    private InteractionConversation? _interaction;
    private global::Velmora.Engine.Physics.Shape? _collider;
    private int _current;
    private Action? _onConversationDone;

    public override string Name { get; set; } = "";

    /// <summary>The conversations in the order they are played.</summary>
    public List<ushort> Conversations { get; } = [];

    public InteractionConversation? Interaction => _interaction;

    protected override void Created()
    {
        _interaction = Object.FindInChildren<InteractionConversation>(true);
        _collider = _interaction?.Object.Get<global::Velmora.Engine.Physics.Shape>();
        if (_interaction is null) return;
        _interaction.OnConversationBegin += SelectConversation;
        _interaction.OnConversationEnd += ConversationDone;
    }

    protected override void Destroyed()
    {
        if (!_interaction.IsAlive()) return;
        _interaction!.OnConversationBegin -= SelectConversation;
        _interaction.OnConversationEnd -= ConversationDone;
    }

    private void SelectConversation()
    {
        if (Conversations.Count == 0 || _interaction is null) return;
        _interaction.NextConversation = Conversations[_current];
        if (_current < Conversations.Count - 1) _current++;
    }

    private void ConversationDone(bool result)
    {
        var done = _onConversationDone;
        _onConversationDone = null;
        done?.Invoke();
    }

    /// <summary>Starts the next conversation of the list, the player at <paramref name="playerTargetPosition"/>, whatever the distance.</summary>
    public void StartConversation(Xform? playerTargetPosition, Xform? cameraTarget, Action? onConversationDone)
    {
        if (_interaction is null) return;
        _onConversationDone = onConversationDone;
        _interaction.PlayerPositionOverride = playerTargetPosition;
        _interaction.CameraTargetOverride = cameraTarget;
        _interaction.Interact(true);
    }

    /// <summary>Plays <paramref name="conversationId"/> now; the list's place does not move.</summary>
    public void StartConversation(Xform? playerTargetPosition, Xform? cameraTarget, Action? onConversationDone, ushort conversationId)
    {
        if (_interaction is null) return;
        _interaction.OnConversationBegin -= SelectConversation;
        try
        {
            _onConversationDone = onConversationDone;
            _interaction.PlayerPositionOverride = playerTargetPosition;
            _interaction.CameraTargetOverride = cameraTarget;
            _interaction.NextConversation = conversationId;
            _interaction.Interact(true);
        }
        finally
        {
            _interaction.OnConversationBegin += SelectConversation;
        }
    }

    /// <summary>Lets the player start a talk by walking up (or not).</summary>
    public void SetIsInteractionEnabled(bool isEnabled)
    {
        if (_collider is not null) _collider.IsEnabled = isEnabled;
    }
}
