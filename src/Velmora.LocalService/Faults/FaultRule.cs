namespace Velmora.LocalService.Faults;

/// <summary>
/// One fault switch. <see cref="PathGlob"/> matches the operation path ("/zentrel/velmora/start",
/// "/auth/login", "/ping"); '*' stands for any run of characters. <see cref="Count"/> null keeps the
/// rule until it is cleared.
/// </summary>
public sealed record FaultRule(string PathGlob, FaultKind Kind)
{
    public int? Count { get; init; } = 1;

    public int StatusCode { get; init; } = 503;

    public string? Error { get; init; }

    public string? Message { get; init; }

    public TimeSpan Delay { get; init; }

    public bool IncludeSessionIdHeader { get; init; }

    /// <summary>With <see cref="FaultKind.Unauthenticated"/>: the address the "Link" header sends the client to.</summary>
    public string? Redirect { get; init; }

    /// <summary>Only requests of this signed-in user match, when set.</summary>
    public long? UserId { get; init; }
}
