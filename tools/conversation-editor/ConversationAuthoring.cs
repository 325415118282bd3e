using Qel.Villagers;
using BranchTypes = Qel.Villagers.Conversation.BranchTypes;
using LinkTypes = Qel.Villagers.Conversation.LinkTypes;

namespace Velmora.ConversationEditor;

/// <summary>
/// The editing operations on a conversation tree and the line sets: the game only reads these
/// records, so changing them lives here, beside the content, and never in the game.
/// </summary>
public static class ConversationAuthoring
{
    /// <summary>A new conversation: the id, small talk, and one start node that ends the talk.</summary>
    public static ConversationData Init(ushort id) => new()
    {
        ConversationID = id,
        ConversationType = Conversation.ConversationType.SmallTalk,
        Nodes = [CreateNode(0)],
    };

    /// <summary>A node showing line 1 that goes on by itself to the end of the talk.</summary>
    public static ConversationData.ConversationNode CreateNode(byte id) => new()
    {
        NodeID = id,
        DialogID = 1,
        BranchType = BranchTypes.AUTO,
        Data = 0,
        NextNodes = [CreateLink()],
    };

    /// <summary>A link that ends the talk (as a failure, until it is pointed elsewhere).</summary>
    public static ConversationData.NodeLink CreateLink() => new() { Link = LinkTypes.TERMINATE, NextID = 0 };

    /// <summary>Appends a new node with the lowest id not in use, counting from 0, and answers that id.</summary>
    public static byte AddNewNode(ConversationData conversation)
    {
        ArgumentNullException.ThrowIfNull(conversation);
        var used = conversation.Nodes.Select(n => n.NodeID).ToHashSet();
        var id = Enumerable.Range(0, 256).Select(i => (int?)i).FirstOrDefault(i => !used.Contains((byte)i!.Value))
            ?? throw new InvalidOperationException("Conversation " + conversation.ConversationID + " has no free node id left.");
        conversation.Nodes.Add(CreateNode((byte)id));
        return (byte)id;
    }

    /// <summary>Puts <paramref name="node"/> in the place of every node with its id.</summary>
    public static void SetNode(ConversationData conversation, ConversationData.ConversationNode node)
    {
        ArgumentNullException.ThrowIfNull(conversation);
        ArgumentNullException.ThrowIfNull(node);
        var at = conversation.Nodes.FindIndex(n => n.NodeID == node.NodeID);
        if (at < 0)
        {
            conversation.Nodes.Add(node);
            return;
        }
        conversation.Nodes.RemoveAll(n => n.NodeID == node.NodeID);
        conversation.Nodes.Insert(Math.Min(at, conversation.Nodes.Count), node);
    }

    /// <summary>
    /// Takes a node that goes on by itself out of the tree: its parent's link to it leads where the
    /// node led (on to its child, or to the end). The start node and nodes that branch stay; false then.
    /// </summary>
    public static bool RemoveNode(ConversationData conversation, byte id)
    {
        ArgumentNullException.ThrowIfNull(conversation);
        conversation.EnsureParentage();
        if (conversation[id] is not { } node || node.BranchType != BranchTypes.AUTO || node.ParentID == node.NodeID) return false;
        var parent = conversation[node.ParentID];
        var onward = node.NextNodes.FirstOrDefault();
        var link = parent?.NextNodes.FirstOrDefault(l => l.Link == LinkTypes.DIALOG && l.NextID == id);
        if (link is not null)
        {
            if (onward is null || onward.Link == LinkTypes.TERMINATE)
            {
                link.Link = LinkTypes.TERMINATE;
                link.NextID = 0;
            }
            else
            {
                link.NextID = onward.NextID;
                if (conversation[onward.NextID] is { } child) child.ParentID = parent!.NodeID;
            }
        }
        return conversation.Nodes.Remove(node);
    }

    /// <summary>Recomputes every node's parent from the links.</summary>
    public static void CleanUp(ConversationData conversation)
    {
        ArgumentNullException.ThrowIfNull(conversation);
        conversation.EnsureParentage();
    }

    /// <summary>Adds a line with its text in one language's set; an id already there is refused.</summary>
    public static void AddLine(DialogTranslationData translation, uint id, string text)
    {
        ArgumentNullException.ThrowIfNull(translation);
        if (string.IsNullOrWhiteSpace(text)) throw new ArgumentException("A line needs some words.", nameof(text));
        if (translation.Find(id) is not null) throw new InvalidOperationException("Line " + id + " is in the " + translation.LanguageCode + " set already.");
        translation.Lines.Add(new DialogTranslationData.DialogLine { ID = id, Line = text });
        translation.ClearCache();
    }
}
