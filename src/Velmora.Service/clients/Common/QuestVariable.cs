namespace Qel.Zentrel.Client;

/// <summary>One tutorial variable as stored under "qel.vlm.quest"; the key is the tutorial's own number.</summary>
public class QuestVariable
{
    public int key;
    public bool value;
}

/// <summary>The stored wrapper {"variables": [...]} of the tutorial variables.</summary>
public class QuestVariables
{
    public List<QuestVariable>? variables;
}
