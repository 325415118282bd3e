namespace Qel.Zentrel.Models.MessageQueue;

/// <summary>The ids of server messages the game has applied.</summary>
public class ProcessMessageIdsRequest
{
    public ProcessMessageIdsRequest()
    {
        ApiRequirement = "0.0.1";
    }

    public string? ApiRequirement { get; set; }
    public List<uint>? ProcessedMessageIds { get; set; }
}
