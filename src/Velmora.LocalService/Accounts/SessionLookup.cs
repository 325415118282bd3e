using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Accounts;

/// <summary>What a request's session cookie amounts to.</summary>
public readonly record struct SessionLookup(SessionRow? Session, string? ExpiredPublicId)
{
    public static readonly SessionLookup None = new(null, null);

    public bool IsValid => Session is not null;
}
