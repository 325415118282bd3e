namespace Qel.Zentrel.Client;

/// <summary>
/// Implemented by request records that post one of several records to a shared URL (per-user state
/// by key): a newer request supersedes a pending retry only for the same record.
/// </summary>
public interface IRetryRecordKey
{
    string? RetryRecordKey { get; }
}
