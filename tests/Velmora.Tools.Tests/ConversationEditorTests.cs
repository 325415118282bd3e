/*
 * Checks conversation edits at two levels: directly on a tree in memory, and as text commands run
 * on a loaded file and then saved. Tree tests start from Init or Chain and look at node ids, links
 * and parents after each operation. File tests load a private copy of the shipped conversations,
 * run the split commands in order, save, and compare the result on disk with the text read
 * beforehand.
 */
using Qel.Villagers;
using Velmora.ConversationEditor;
using BranchTypes = Qel.Villagers.Conversation.BranchTypes;
using LinkTypes = Qel.Villagers.Conversation.LinkTypes;

namespace Velmora.Tools.Tests;

/// <summary>
/// The conversation editor's operations on a tree (new nodes, removing a node, parents worked out
/// again) and its file: edits pass the game's own checks or nothing is written.
/// </summary>
public sealed class ConversationEditorTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "conversations-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// Works on a copy so that saving can't alter the shipped content other tests read.
    /// </summary>
    public ConversationEditorTests() => File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "world", "conversations.json"), _file);

    public void Dispose() => File.Delete(_file);

    // 0 → 1 → 2 → end, with 2 a prompt whose answers go to 3 and to the end.
    private static ConversationData Chain()
    {
        // Init supplies node 0 and the loop adds 1 to 3, so the links set below have nodes to
        // point at.
        var c = ConversationAuthoring.Init(7);
        for (var i = 0; i < 3; i++) ConversationAuthoring.AddNewNode(c);
        c[0]!.NextNodes = [new() { Link = LinkTypes.DIALOG, NextID = 1 }];
        c[1]!.NextNodes = [new() { Link = LinkTypes.DIALOG, NextID = 2 }];
        c[2]!.BranchType = BranchTypes.PROMPT;
        c[2]!.NextNodes = [new() { Link = LinkTypes.DIALOG, NextID = 3 }, new() { Link = LinkTypes.TERMINATE, NextID = 1 }];
        // The links were set by hand, so parents have to be worked out before a test reads
        // ParentID.
        ConversationAuthoring.CleanUp(c);
        return c;
    }

    [Fact]
    public void A_new_conversation_is_one_start_node_ending_the_talk_and_new_nodes_take_the_lowest_free_id()
    {
        var c = ConversationAuthoring.Init(9);
        Assert.Equal((9, Conversation.ConversationType.SmallTalk), (c.ConversationID, c.ConversationType));
        var start = Assert.Single(c.Nodes);
        Assert.Equal((0, 1u, BranchTypes.AUTO, LinkTypes.TERMINATE), (start.NodeID, start.DialogID, start.BranchType, Assert.Single(start.NextNodes).Link));
        Assert.Equal([1, 2], new[] { ConversationAuthoring.AddNewNode(c), ConversationAuthoring.AddNewNode(c) }.Select(b => (int)b));
        // With 0 and 2 still taken, the next id must be 1, the gap, and not 3.
        c.Nodes.RemoveAll(n => n.NodeID == 1);
        Assert.Equal(1, ConversationAuthoring.AddNewNode(c));
    }

    [Fact]
    public void Removing_a_middle_node_links_its_parent_to_its_child_and_the_start_or_a_branching_node_stays()
    {
        var c = Chain();
        Assert.Equal(1, c[2]!.ParentID);
        Assert.True(ConversationAuthoring.RemoveNode(c, 1));
        Assert.Equal((LinkTypes.DIALOG, (byte)2), (c[0]!.NextNodes[0].Link, c[0]!.NextNodes[0].NextID));
        // Node 2's parent went from 1 to 0 within RemoveNode; the test makes no CleanUp call of
        // its own.
        Assert.Equal(0, c[2]!.ParentID);

        var count = c.Nodes.Count;
        Assert.False(ConversationAuthoring.RemoveNode(c, 0));
        // Node 2 has two ways out, so there is no single child to join to its parent.
        Assert.False(ConversationAuthoring.RemoveNode(c, 2));
        Assert.False(ConversationAuthoring.RemoveNode(c, 99));
        Assert.Equal(count, c.Nodes.Count);

        // The last node of a branch goes: the prompt's answer now ends the talk there.
        Assert.True(ConversationAuthoring.RemoveNode(c, 3));
        // The answer keeps its place in the prompt's list; only its target changes, from node 3 to
        // an end.
        Assert.Equal((LinkTypes.TERMINATE, (byte)0), (c[2]!.NextNodes[0].Link, c[2]!.NextNodes[0].NextID));
    }

    [Fact]
    public void The_file_takes_a_new_conversation_with_its_lines_and_keeps_every_other_line_of_text_as_it_was()
    {
        var before = File.ReadAllText(_file);
        var file = ConversationFile.Load(_file);
        var output = new StringWriter();
        // Each "+" ends a command, giving four. The order matters: set uses the line and
        // conversation added before it, and show prints the node after the edit.
        foreach (var command in ConversationFile.Split(["line", "64000", "Hello!", "¡Hola!", "+", "new", "640", "ScienceTalk", "+", "set", "640", "0", "line=64000", "emotion=1", "next=end:ok", "+", "show", "640"]))
            file.Run(command, output);
        file.Save(_file);
        Assert.Contains("0 from 0: line 64000 \"Hello!\" AUTO -> end:ok", output.ToString(), StringComparison.Ordinal);

        // Reads the saved text back through the content parser and its validation, not from the
        // editor's own state.
        var saved = ConversationContent.Parse(File.ReadAllText(_file));
        saved.Validate();
        var made = saved.Conversations.Single(c => c.ConversationID == 640);
        Assert.Equal(Conversation.ConversationType.ScienceTalk, made.ConversationType);
        Assert.Equal("¡Hola!", saved.Translations.Single(t => t.LanguageCode == Qel.Zentrel.Client.Language.es_US).Find(64000)!.Line);
        // Only added text: every line of the old file is still there, in order.
        var lines = File.ReadAllLines(_file);
        // Splitting on '\n' keeps any '\r' and adds an empty entry after a final newline, unlike
        // ReadAllLines, so the count relies on bare line feeds and no newline at the end.
        var old = before.Split('\n');
        var i = 0;
        // Moves on only when a saved line equals the next old one: old A, B against saved A, X, B
        // takes i to 1, holds at X, then reaches 2. A changed, lost or reordered old line leaves i
        // short.
        foreach (var line in lines)
            if (i < old.Length && line == old[i]) i++;
        Assert.Equal(old.Length, i);
    }

    [Theory]
    [InlineData("set 1 0 line=99999", "line 99999")]
    [InlineData("set 1 0 next=0", "come back to a node")]
    [InlineData("set 999 0 line=10", "no conversation 999")]
    [InlineData("remove-node 3 1", "cannot be removed")]
    [InlineData("line 10 Again Otra", "is in the en_US set already")]
    public void An_edit_the_game_would_refuse_is_refused_and_the_file_is_left_as_it_was(string command, string fault)
    {
        var before = File.ReadAllText(_file);
        // Loading, running and saving all sit inside the check, so a refusal may come at any of
        // these steps and with any exception type; the message tells the cases apart.
        var e = Assert.ThrowsAny<Exception>(() =>
        {
            var file = ConversationFile.Load(_file);
            foreach (var c in ConversationFile.Split(command.Split(' '))) file.Run(c, TextWriter.Null);
            file.Save(_file);
        });
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(_file));
    }
}
