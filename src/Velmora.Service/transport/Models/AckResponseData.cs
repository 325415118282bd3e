namespace Qel.Zentrel.Models;

/// <summary>The empty reply data of operations that only acknowledge.</summary>
public class AckResponseData
{
}
