namespace Velmora.LocalService.Http;

/// <summary>The outcome of an operation, before it is written as an envelope.</summary>
public sealed class ServiceReply
{
    private ServiceReply(bool success, string? error, string? message, object? data, int status)
    {
        Success = success;
        Error = error;
        Message = message;
        Data = data;
        HttpStatus = status;
    }

    public bool Success { get; }

    public string? Error { get; }

    public string? Message { get; }

    /// <summary>The reply data: a record, a JToken, or null.</summary>
    public object? Data { get; }

    /// <summary>200 for every envelope; 401 when sign-in is required; 503 while the database cannot be reached; 507 when the disk is full.</summary>
    public int HttpStatus { get; }

    /// <summary>The reply's binary form, when the operation has one and the caller prefers it.</summary>
    public byte[]? BinaryBody { get; internal set; }

    /// <summary>For a 401: the public id of the expired session the request carried.</summary>
    public string? LastSessionId { get; private init; }

    public static ServiceReply Ok(object? data) => new(true, null, null, data ?? new Qel.Zentrel.Models.AckResponseData(), 200);

    /// <summary>A success whose <see cref="Message"/> is a text the client shows.</summary>
    public static ServiceReply OkWithMessage(string message) => new(true, null, message, new Qel.Zentrel.Models.AckResponseData(), 200);

    /// <summary>A refusal: HTTP 200, Success false. <paramref name="data"/> is still written for readers that need it.</summary>
    public static ServiceReply Refuse(string error, string message, object? data = null) => new(false, error, message, data, 200);

    /// <summary>The disk is full: HTTP 507 with a refusal envelope, so the client neither retries nor takes it for success.</summary>
    public static ServiceReply StorageFull() =>
        new(false, "storage_full", "The service's disk is full, so nothing was saved", null, 507);

    /// <summary>
    /// The database cannot be reached: HTTP 503 with a refusal envelope, so a client or a load
    /// balancer knows this is passing trouble of this service (try again, or another process).
    /// </summary>
    public static ServiceReply StoreUnavailable() =>
        new(false, "storage_unavailable", "The service cannot reach its database just now, so nothing was done; try again in a moment", null, 503);

    /// <summary>The service's health: 200 when everything it needs answers, else 503 with <paramref name="data"/> naming what is down.</summary>
    public static ServiceReply Health(bool healthy, object data) =>
        healthy ? new(true, null, null, data, 200) : new(false, "unhealthy", "Part of what the service needs is down", data, 503);

    public static ServiceReply SignInRequired(string? expiredSessionId) =>
        new(false, "unauthenticated", "Sign-in required", null, 401) { LastSessionId = expiredSessionId };
}
