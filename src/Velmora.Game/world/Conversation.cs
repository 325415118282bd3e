namespace Qel.Villagers;

/// <summary>A villager conversation. So far only the kinds of branch a player can follow, which analytics records.</summary>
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
