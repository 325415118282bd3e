namespace Qel.Zentrel.Client;

/// <summary>
/// Marks request records whose operation changes a balance or progress. The executor gives each
/// such request one random "Qel-Request-Id", kept on every retry of it, so the service applies a
/// change whose reply was lost once and answers the retry with its first answer.
/// </summary>
public interface IOnceOnlyRequest
{
}
