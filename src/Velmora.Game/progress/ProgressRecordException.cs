namespace Qel.Adventure;

/// <summary>
/// A stored progress record that cannot be read: an unknown version, text that is no Base64, or
/// data that ends inside a section. The store that meets one keeps the service's copy untouched.
/// </summary>
public sealed class ProgressRecordException : Exception
{
    public ProgressRecordException()
    {
    }

    public ProgressRecordException(string message)
        : base(message)
    {
    }

    public ProgressRecordException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The version the record named when that version is unknown; null for damaged text.</summary>
    public ulong? UnknownVersion { get; init; }
}
