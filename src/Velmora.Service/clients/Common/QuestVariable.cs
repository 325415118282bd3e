namespace Qel.Zentrel.Client;

/// <summary>One tutorial variable as stored under "qel.vlm.quest"; the key is the tutorial's own number.</summary>
/// <remarks>Written as {"key": n, "Value": b}, the key first; read without regard to case.</remarks>
public class QuestVariable
{
    [Newtonsoft.Json.JsonProperty("key", Order = 0)]
    public int key;

    [Newtonsoft.Json.JsonProperty("Value", Order = 1)]
    public bool value;
}

/// <summary>The stored wrapper {"variables": [...]} of the tutorial variables.</summary>
public class QuestVariables
{
    public List<QuestVariable>? variables;
}
