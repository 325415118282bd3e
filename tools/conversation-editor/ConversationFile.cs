/*
 * Edits a conversations file through two views of the same text: a typed model that the commands
 * read and check, and a JSON tree that is written back. Run changes the model, mostly through
 * ConversationAuthoring, then copies the changed conversation or line into the tree, so an edit
 * that reaches only one view is either not saved or not seen by later commands. A caller loads the
 * file, cuts its arguments with Split, passes each command to Run, and calls Save if one of them
 * returned true. Nothing reaches the disk before Save.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Villagers;
using Qel.Zentrel.Client;

namespace Velmora.ConversationEditor;

/// <summary>The conversations file as text and as the game reads it; edits keep the rest of the text as it was.</summary>
public sealed class ConversationFile
{
    /// <summary>
    /// The errors of Run print this text too, so its commands and keys must stay in step with the
    /// cases in Run and Set.
    /// </summary>
    public const string Usage = """
        conversation-editor FILE COMMAND [+ COMMAND ...]
          new ID [TYPE]               a conversation of small talk (or TYPE) with one node that ends it
          add-node CONV               a node with the lowest free id (printed)
          set CONV NODE KEY=VALUE...  line=ID emotion=ID branch=AUTO|PROMPT|ITEM|DUZAVIZ|CUSTOM data=N
                                      next=LINK,LINK (a node id, end:ok or end:fail)
          remove-node CONV NODE       a node that goes on by itself, its parent linked past it
          clean-up CONV               every node's parent worked out again from the links
          line ID ENGLISH SPANISH     a line in both languages
          show CONV                   the tree, one node a line
        """;

    /// <summary>
    /// Create, unlike CreateDefault, ignores the process-wide Json.NET settings, so the layout does
    /// not depend on them. The one-space indentation comes from the writer made in Text.
    /// </summary>
    private static readonly JsonSerializer s_writer = JsonSerializer.Create(new JsonSerializerSettings { Formatting = Formatting.Indented });

    /// <summary>
    /// What Save writes. Properties the model does not know survive here as long as their
    /// conversation is not rewritten.
    /// </summary>
    private readonly JObject _root;
    /// <summary>
    /// Not readonly, because Save replaces it with the model parsed from the new text.
    /// </summary>
    private ConversationContent _content;

    private ConversationFile(JObject root, ConversationContent content) => (_root, _content) = (root, content);

    /// <summary>
    /// Both views come from one read of the file, so they start out equal. The checks run first, so
    /// editing begins only from a valid file; a failure goes to the caller.
    /// </summary>
    public static ConversationFile Load(string path)
    {
        var text = File.ReadAllText(path);
        var content = ConversationContent.Parse(text, path);
        content.Validate();
        return new ConversationFile(JObject.Parse(text), content);
    }

    /// <summary>
    /// Cuts the words at each bare "+": new 7 + add-node 7 gives [new, 7] and [add-node, 7]. A "+"
    /// inside a longer word does not cut. Empty stretches are dropped, so each command has at least
    /// one word, which Run needs for its first look.
    /// </summary>
    public static IEnumerable<string[]> Split(IEnumerable<string> args)
    {
        var current = new List<string>();
        foreach (var a in args)
        {
            if (a == "+")
            {
                if (current.Count > 0) yield return [.. current];
                current = [];
            }
            else current.Add(a);
        }
        // The last command has no "+" after it, so it is handed out here.
        if (current.Count > 0) yield return [.. current];
    }

    /// <summary>Runs one command; true when it changed the file.</summary>
    public bool Run(string[] command, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(output);
        // Checks a word only when a command asks for it. Words beyond those a command reads are
        // ignored.
        string Arg(int i) => i < command.Length ? command[i] : throw new ArgumentException("\"" + command[0] + "\" needs more words. " + Usage);
        switch (command[0])
        {
            case "new":
                var id = ushort.Parse(Arg(1), CultureInfo.InvariantCulture);
                if (_content.Conversations.Any(c => c.ConversationID == id)) throw new InvalidOperationException("Conversation " + id + " is there already.");
                var made = ConversationAuthoring.Init(id);
                // The type is parsed before the conversation is added, so a wrong one leaves both
                // views unchanged. Case does not matter.
                if (command.Length > 2) made.ConversationType = Enum.Parse<Conversation.ConversationType>(command[2], true);
                _content.Conversations.Add(made);
                Write(made, append: true);
                return true;
            case "add-node":
                var grown = Find(Arg(1));
                // The caller needs the printed id, as nothing links to the new node yet; a later
                // set with next= on another node does that. With ids 0, 1 and 3 in use it is 2.
                output.WriteLine(ConversationAuthoring.AddNewNode(grown).ToString(CultureInfo.InvariantCulture));
                Write(grown);
                return true;
            case "set":
                var edited = Find(Arg(1));
                var nodeId = byte.Parse(Arg(2), CultureInfo.InvariantCulture);
                var node = edited[nodeId] ?? throw new InvalidOperationException("Conversation " + edited.ConversationID + " has no node " + nodeId + ".");
                // Pairs apply from left to right, so the last of a repeated key wins. The tree is
                // written only after all of them parse.
                foreach (var pair in command.Skip(3)) Set(node, pair);
                ConversationAuthoring.SetNode(edited, node);
                Write(edited);
                return true;
            case "remove-node":
                var cut = Find(Arg(1));
                // False covers a missing node, a branching one and the start. In a chain 0, 1, 2,
                // removing 1 makes 0 lead to 2.
                if (!ConversationAuthoring.RemoveNode(cut, byte.Parse(Arg(2), CultureInfo.InvariantCulture)))
                    throw new InvalidOperationException("Node " + command[2] + " cannot be removed: only a node that goes on by itself, and not the start, can.");
                Write(cut);
                return true;
            case "clean-up":
                ConversationAuthoring.CleanUp(Find(Arg(1)));
                // Parents are not written to the file, so there is nothing to save.
                return false;
            case "line":
                var lineId = uint.Parse(Arg(1), CultureInfo.InvariantCulture);
                // Both texts are fetched while this array is built, so a missing Spanish text
                // stops the command before the English line is added.
                foreach (var (language, text) in new[] { (Language.en_US, Arg(2)), (Language.es_US, Arg(3)) })
                {
                    var set = _content.Translations.Single(t => t.LanguageCode == language);
                    // AddLine goes first because it throws on blank text or an id already in the
                    // set; the tree then gets only a line the model took.
                    ConversationAuthoring.AddLine(set, lineId, text);
                    ((JArray)_root["translations"]!.First(t => (string?)t["language"] == language.ToString())["lines"]!).Add(new JObject { ["id"] = lineId, ["line"] = text });
                }
                return true;
            case "show":
                var shown = Find(Arg(1));
                // Earlier commands in the same run may have changed the links, so the parents are
                // worked out again before they are printed.
                shown.EnsureParentage();
                output.WriteLine("conversation " + shown.ConversationID + " (" + shown.ConversationType + ")");
                foreach (var n in shown.Nodes)
                    output.WriteLine("  " + n.NodeID + " from " + n.ParentID + ": line " + n.DialogID + " \"" + Line(n.DialogID) + "\" " + n.BranchType
                        + (n.Data != 0 ? " " + n.Data : "") + " -> " + string.Join(", ", n.NextNodes.Select(Link)));
                return false;
            default:
                throw new ArgumentException("Unknown command \"" + command[0] + "\". " + Usage);
        }
    }

    /// <summary>
    /// The question mark stands for a line missing from the English set; a missing English set
    /// throws.
    /// </summary>
    private string Line(uint id) => _content.Translations.First(t => t.LanguageCode == Language.en_US).Find(id)?.Line ?? "?";

    /// <summary>
    /// The reverse of next= in Set. On a link that ends the talk, NextID is no node but the
    /// outcome: 0 is failure, anything else success.
    /// </summary>
    private static string Link(ConversationData.NodeLink l) => l.Link == Conversation.LinkTypes.TERMINATE ? (l.NextID != 0 ? "end:ok" : "end:fail") : l.NextID.ToString(CultureInfo.InvariantCulture);

    private static void Set(ConversationData.ConversationNode node, string pair)
    {
        var at = pair.IndexOf('=', StringComparison.Ordinal);
        // Refuses a word without "=" and one with nothing before it. The first "=" splits, and an
        // empty value passes here but fails in the number and enum parsing below.
        if (at <= 0) throw new ArgumentException("\"" + pair + "\" is not KEY=VALUE.");
        var (key, value) = (pair[..at], pair[(at + 1)..]);
        switch (key)
        {
            case "line": node.DialogID = uint.Parse(value, CultureInfo.InvariantCulture); break;
            case "emotion": node.EmotionID = ushort.Parse(value, CultureInfo.InvariantCulture); break;
            case "branch": node.BranchType = Enum.Parse<Conversation.BranchTypes>(value, true); break;
            case "data": node.Data = ushort.Parse(value, CultureInfo.InvariantCulture); break;
            case "next":
                // Replaces all the node's links, in the order given: next=3,end:ok makes a link to
                // node 3 and a successful end. Words are not trimmed, so a space before end:ok
                // makes it fail as a number. The list is complete before it is assigned, so a bad
                // word leaves the old links.
                node.NextNodes = [.. value.Split(',').Select(l => l switch
                {
                    "end:ok" => new ConversationData.NodeLink { Link = Conversation.LinkTypes.TERMINATE, NextID = 1 },
                    "end:fail" => ConversationAuthoring.CreateLink(),
                    _ => new ConversationData.NodeLink { Link = Conversation.LinkTypes.DIALOG, NextID = byte.Parse(l, CultureInfo.InvariantCulture) },
                })];
                break;
            default: throw new ArgumentException("Unknown key \"" + key + "\" (line, emotion, branch, data, next).");
        }
    }

    /// <summary>
    /// Throws rather than answering null, so the commands use the result unchecked.
    /// </summary>
    private ConversationData Find(string id)
    {
        var wanted = ushort.Parse(id, CultureInfo.InvariantCulture);
        return _content.Conversations.FirstOrDefault(c => c.ConversationID == wanted) ?? throw new InvalidOperationException("There is no conversation " + wanted + ".");
    }

    // A conversation as the file writes it: parents are worked out at load, defaults left out.
    private void Write(ConversationData c, bool append = false)
    {
        // The conversation is rebuilt whole from the model, so a new field of the model must be
        // added here too, or the next edit drops it from the file.
        var token = new JObject
        {
            ["id"] = c.ConversationID,
            ["type"] = (int)c.ConversationType,
            ["nodes"] = new JArray(c.Nodes.Select(n =>
            {
                var o = new JObject { ["id"] = n.NodeID, ["line"] = n.DialogID, ["emotion"] = n.EmotionID };
                if (n.BranchType != Conversation.BranchTypes.AUTO) o["branch"] = (int)n.BranchType;
                if (n.Data != 0) o["data"] = n.Data;
                // For an ending link, "to" carries the outcome (1 for end:ok, 0 for end:fail), so
                // it is written even when 0.
                o["next"] = new JArray(n.NextNodes.Select(l => new JObject { ["to"] = l.NextID, ["link"] = (int)l.Link }));
                return o;
            })),
        };
        var list = (JArray)_root["conversations"]!;
        // An edited conversation keeps its place in the list. An entry without an id reads as null
        // and matches nothing.
        var at = list.ToList().FindIndex(t => (ushort?)t["id"] == c.ConversationID);
        if (append || at < 0) list.Add(token);
        else list[at] = token;
    }

    /// <summary>Checks the whole file with the game's checks, then writes it in its own layout (one space a level).</summary>
    public void Save(string path)
    {
        // The text is made once, so the text checked is the very text written. If parsing or
        // validation throws, the file on disk stays as it was.
        var text = Text();
        _content = ConversationContent.Parse(text, path);
        _content.Validate();
        File.WriteAllText(path, text);
    }

    public string Text()
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        // The inner writer is closed before the string is read, so everything it holds has been
        // flushed.
        using (var json = new JsonTextWriter(writer) { Formatting = Formatting.Indented, Indentation = 1, IndentChar = ' ' })
            s_writer.Serialize(json, _root);
        return writer.ToString();
    }
}
