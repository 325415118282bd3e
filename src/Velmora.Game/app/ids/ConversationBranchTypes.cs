namespace Qel.Villagers;

// The branch kinds are part of the analytics record's format (one byte per branch), which the shell
// writes; the conversations of the world use them to say how a branch was chosen.
public partial class Conversation
{
    /// <summary>How a branch of a conversation was chosen; stored as one byte.</summary>
    public enum BranchTypes : byte
    {
        AUTO = 0,
        PROMPT = 1,
        ITEM = 2,
        DUZAVIZ = 3,
        CUSTOM = 4,
    }
}
