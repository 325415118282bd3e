using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Accounts;
using Qel.Zentrel.Models;
using Velmora.LocalService.Endpoints;
using Velmora.LocalService.Faults;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Http;

/// <summary>An operation handler.</summary>
public delegate ServiceReply ServiceHandler(ServiceCall call);

/// <summary>
/// Every operation is a POST to "/api/services" + its path. The router applies the fault switches,
/// resolves the session from the cookie, refuses calls that need one without it (401, with
/// "LastQelSessionId" when the session had expired), and writes the reply envelope.
/// </summary>
public sealed class ServiceRouter
{
    public const string Prefix = "/api/services";
    public const int MaxBodyBytes = 256 * 1024;

    /// <summary>The header naming one logical request; every retry of it carries the same id.</summary>
    public const string RequestIdHeader = "Qel-Request-Id";

    /// <summary>How long the first answer to a once-only request is kept for its retries.</summary>
    public static readonly TimeSpan RequestReplyRetention = TimeSpan.FromDays(1);

    private const int MaxRequestIdLength = 64;

    private readonly Dictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly AccountService _accounts;
    private readonly FaultSwitches _faults;
    private readonly LocalServiceOptions _options;
    private readonly IServiceStore _store;
    private readonly ILogger _logger;

    private sealed record Route(bool RequiresSession, bool OnceOnly, ServiceHandler Handler);

    /// <summary>A reply ready to write: <paramref name="Length"/> bytes of <paramref name="Body"/>, a pooled array when <paramref name="Pooled"/>.</summary>
    private sealed record Rendered(int Status, string? ContentType, byte[] Body, string? LastSessionId = null, int Length = -1, bool Pooled = false)
    {
        public int Count => Length < 0 ? Body.Length : Length;
    }

    public ServiceRouter(AccountService accounts, FaultSwitches faults, LocalServiceOptions options, IServiceStore store, ILogger logger)
    {
        _accounts = accounts;
        _faults = faults;
        _options = options;
        _store = store;
        _logger = logger;
    }

    /// <summary>The operation paths served, for listings and tests.</summary>
    public IReadOnlyCollection<string> Paths => _routes.Keys;

    /// <summary>
    /// Maps an operation. A once-only operation (it needs a session) changes balances or progress:
    /// a request carrying a <see cref="RequestIdHeader"/> already answered for this user gets that
    /// first answer again, byte for byte, without acting twice.
    /// </summary>
    public void Map(string path, bool requiresSession, ServiceHandler handler, bool onceOnly = false) =>
        _routes.Add(path, new Route(requiresSession || onceOnly, onceOnly, handler));

    /// <summary>
    /// An operation that also speaks "application/qel-bin": the request's content type picks the
    /// decoder, and the reply is binary when the caller lists that form first. A binary reply
    /// always carries the data fields, also on a refusal.
    /// </summary>
    public void MapBinary<TRequest, TData>(string path, Func<byte[], TRequest> decode, Func<ServiceResponse<TData>, byte[]> encode,
        Func<ServiceCall, TRequest, ServiceReply> handler, bool onceOnly = false)
        where TRequest : new()
        where TData : class, new()
    {
        Map(path, true, onceOnly: onceOnly, handler: call =>
        {
            TRequest request;
            if (call.IsBinary)
            {
                try
                {
                    request = decode(call.BodyBytes);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    return ServiceReply.Refuse("bad_request", "The binary request could not be read");
                }
            }
            else
            {
                request = call.Body<TRequest>();
            }

            var reply = handler(call, request);
            if (call.WantsBinary && reply.HttpStatus == StatusCodes.Status200OK)
            {
                reply.BinaryBody = encode(new ServiceResponse<TData>
                {
                    Success = reply.Success,
                    Version = _options.VersionText,
                    Error = reply.Error,
                    Message = reply.Message,
                    Data = reply.Data as TData ?? new TData(),
                });
            }

            return reply;
        });
    }

    /// <summary>
    /// Answers one operation. A write the disk has no room for is refused with 507 and its envelope
    /// (never an empty 500, which a client would retry as if it could pass).
    /// </summary>
    public async Task HandleAsync(HttpContext http, string path)
    {
        try
        {
            await HandleCoreAsync(http, path).ConfigureAwait(false);
        }
        catch (Exception e) when (IsDiskFull(e) && !http.Response.HasStarted)
        {
            _logger.DiskFull(path);
            await WriteAsync(http, ServiceReply.StorageFull()).ConfigureAwait(false);
        }
    }

    // SQLite's "database or disk is full", PostgreSQL's "disk full", or the system's "no space left on device".
    internal static bool IsDiskFull(Exception e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 13 } => true,
        Npgsql.PostgresException { SqlState: Npgsql.PostgresErrorCodes.DiskFull } => true,
        IOException { HResult: 28 } => true,
        _ => e.InnerException is { } inner && IsDiskFull(inner),
    };

    private async Task HandleCoreAsync(HttpContext http, string path)
    {
        var lookup = _accounts.Resolve(http.Request);
        if (await ApplyFaultAsync(http, path, lookup).ConfigureAwait(false))
        {
            return;
        }

        if (!_routes.TryGetValue(path, out var route))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        if (route.RequiresSession && !lookup.IsValid)
        {
            await WriteAsync(http, ServiceReply.SignInRequired(lookup.ExpiredPublicId)).ConfigureAwait(false);
            return;
        }

        if (lookup.Session is { } session)
        {
            _accounts.Touch(session);
        }

        var body = await ReadBodyAsync(http.Request).ConfigureAwait(false);
        if (body is null)
        {
            await WriteAsync(http, ServiceReply.Refuse("request_too_large", "The request body is too large")).ConfigureAwait(false);
            return;
        }

        if (!HasAcceptedContentType(http.Request, body))
        {
            // A web page may post plain text to loopback without asking first; only the game's own forms are read.
            _logger.RefusedContentType(path);
            http.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return;
        }

        var call = new ServiceCall(http, path, body, lookup.Session, lookup.ExpiredPublicId);
        if (!route.OnceOnly || http.Request.Headers[RequestIdHeader].Count == 0)
        {
            await WriteRenderedAsync(http, Render(Invoke(route, call), pooled: true)).ConfigureAwait(false);
            return;
        }

        var requestId = http.Request.Headers[RequestIdHeader].ToString();
        if (!IsValidRequestId(requestId))
        {
            await WriteAsync(http, Refused(path, ServiceReply.Refuse("bad_request", "The request id is not valid"))).ConfigureAwait(false);
            return;
        }

        // The change and the answer kept for its id are one unit: a retry (on this process or
        // another) finds either both or neither.
        var userId = call.UserId;
        var rendered = _store.InPlayerTransaction(userId, () =>
        {
            if (_store.GetRequestReply(userId, requestId) is { } kept)
            {
                return kept.Path == path
                    ? new Rendered(kept.Status, kept.ContentType, kept.Body)
                    : Render(Refused(path, ServiceReply.Refuse("bad_request", "The request id was used for another operation")));
            }

            var fresh = Render(Invoke(route, call));
            _store.StoreRequestReply(userId, requestId, new RequestReplyRow(path, fresh.Status, fresh.ContentType, fresh.Body, _options.Clock.GetUtcNow()));
            return fresh;
        });

        await WriteRenderedAsync(http, rendered).ConfigureAwait(false);
    }

    private ServiceReply Invoke(Route route, ServiceCall call)
    {
        ServiceReply reply;
        try
        {
            reply = route.Handler(call);
        }
        catch (BadRequestBodyException)
        {
            reply = ServiceReply.Refuse("bad_request", "The request body is not valid JSON");
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            // A member of the wrong type (text where an id or a count belongs, a number out of range):
            // the caller's fault, answered as such, so the client does not retry it as a server failure.
            _logger.RefusedUnreadable(call.Path, e.GetType().Name);
            reply = ServiceReply.Refuse("bad_request", "The request body does not fit the operation");
        }

        return reply.Success ? reply : Refused(call.Path, reply);
    }

    private ServiceReply Refused(string path, ServiceReply reply)
    {
        // Error codes only: a refusal's message and data may carry names or values of the player.
        // A request without a session is how every game starts before its player signs in, so that
        // one is not worth a warning on the player's console.
        if (reply.Error == "unauthenticated") _logger.RefusedWithoutSession(path);
        else _logger.Refused(path, reply.Error);
        return reply;
    }

    private static bool IsValidRequestId(string id) =>
        id.Length is > 0 and <= MaxRequestIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>JSON, or the binary form; a body-less call may name no type at all.</summary>
    private static bool HasAcceptedContentType(HttpRequest request, byte[] body)
    {
        var type = request.ContentType;
        if (string.IsNullOrEmpty(type))
        {
            return body.Length == 0;
        }

        var media = type.AsSpan();
        var end = media.IndexOf(';');
        media = (end >= 0 ? media[..end] : media).Trim();
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || media.Equals(ServiceCall.BinaryContentType, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Applies a matching fault; true when it answered the request itself.</summary>
    public async Task<bool> ApplyFaultAsync(HttpContext http, string path, SessionLookup lookup)
    {
        var rule = _faults.Take(path, lookup.Session?.UserId);
        if (rule is null)
        {
            return false;
        }

        var response = http.Response;
        switch (rule.Kind)
        {
            case FaultKind.Delay:
                await Task.Delay(rule.Delay, _options.Clock, http.RequestAborted).ConfigureAwait(false);
                return false;
            case FaultKind.Unauthenticated:
                response.StatusCode = StatusCodes.Status401Unauthorized;
                if (rule.IncludeSessionIdHeader && lookup.Session is { } session)
                {
                    response.Headers["LastQelSessionId"] = session.PublicId;
                }

                if (rule.Redirect is { } redirect)
                {
                    response.Headers["Link"] = redirect;
                }

                return true;
            case FaultKind.NoServerPool:
                response.StatusCode = StatusCodes.Status410Gone;
                response.Headers["Qel-Routing-Error"] = "pool_revision_not_found";
                if (rule.Message is { } routingMessage)
                {
                    response.Headers["Qel-Routing-Message"] = routingMessage;
                }

                return true;
            case FaultKind.VersionConflict:
                response.StatusCode = StatusCodes.Status409Conflict;
                return true;
            case FaultKind.Status:
                response.StatusCode = rule.StatusCode;
                return true;
            case FaultKind.Refuse:
                await WriteAsync(http, ServiceReply.Refuse(rule.Error ?? "refused", rule.Message ?? "Refused by a test switch")).ConfigureAwait(false);
                return true;
            case FaultKind.Abort:
                http.Abort();
                return true;
            case FaultKind.NoContent:
                response.StatusCode = StatusCodes.Status204NoContent;
                return true;
            case FaultKind.EmptyOk:
                response.StatusCode = StatusCodes.Status200OK;
                response.ContentLength = 0;
                return true;
            default:
                return false;
        }
    }

    public Task WriteAsync(HttpContext http, ServiceReply reply) => WriteRenderedAsync(http, Render(reply, pooled: true));

    /// <summary>
    /// The reply's status, type and bytes. With <paramref name="pooled"/> an envelope's bytes are in a
    /// pooled array that goes back once written (a reply that is also kept gets an array of its own).
    /// </summary>
    private Rendered Render(ServiceReply reply, bool pooled = false)
    {
        if (reply.HttpStatus == StatusCodes.Status401Unauthorized)
        {
            return new Rendered(reply.HttpStatus, null, [], reply.LastSessionId);
        }

        if (reply.BinaryBody is { } binary)
        {
            return new Rendered(reply.HttpStatus, ServiceCall.BinaryContentType, binary);
        }

        var (bytes, length) = RenderEnvelope(reply, pooled);
        return new Rendered(reply.HttpStatus, "application/json; charset=utf-8", bytes, Length: length, Pooled: pooled);
    }

    // The envelope written straight to text, the reply's data with it, with no tree built for either.
    // The text goes into a builder each thread keeps, through a writer it keeps with it (a writer is
    // back at its start once an envelope is closed), so a reply costs its bytes and little else.
    [ThreadStatic]
    private static StringBuilder? t_envelope;

    [ThreadStatic]
    private static JsonTextWriter? t_envelopeWriter;

    private const int KeptEnvelopeChars = 64 * 1024;

    private (byte[] Bytes, int Length) RenderEnvelope(ServiceReply reply, bool pooled)
    {
        var text = t_envelope;
        var writer = t_envelopeWriter;
        if (text is null || writer is null)
        {
            text = new StringBuilder(1024);
            writer = new JsonTextWriter(new StringWriter(text, CultureInfo.InvariantCulture)) { Formatting = Formatting.None, CloseOutput = false };
        }

        t_envelope = null;
        t_envelopeWriter = null;
        var complete = false;
        try
        {
            writer.WriteStartObject();
            writer.WritePropertyName("Success");
            writer.WriteValue(reply.Success);
            writer.WritePropertyName("Version");
            writer.WriteValue(_options.VersionText);
            writer.WritePropertyName("Error");
            writer.WriteValue(reply.Error);
            writer.WritePropertyName("Message");
            writer.WriteValue(reply.Message);
            writer.WritePropertyName("Data");
            switch (reply.Data)
            {
                case null:
                    writer.WriteNull();
                    break;
                case JToken token:
                    token.WriteTo(writer);
                    break;
                default:
                    ServiceJson.Serializer.Serialize(writer, reply.Data);
                    break;
            }

            writer.WriteEndObject();
            writer.Flush();

            var length = 0;
            foreach (var chunk in text.GetChunks())
            {
                length += Encoding.UTF8.GetByteCount(chunk.Span);
            }

            var bytes = pooled ? ArrayPool<byte>.Shared.Rent(length) : new byte[length];
            var at = 0;
            foreach (var chunk in text.GetChunks())
            {
                at += Encoding.UTF8.GetBytes(chunk.Span, bytes.AsSpan(at));
            }

            complete = writer.WriteState == WriteState.Start;
            return (bytes, length);
        }
        finally
        {
            // A rare large reply does not keep its builder's memory for the thread's lifetime, and a
            // writer stopped partway through an envelope is not used again.
            if (complete && text.Capacity <= KeptEnvelopeChars)
            {
                text.Clear();
                t_envelope = text;
                t_envelopeWriter = writer;
            }
        }
    }

    private static async Task WriteRenderedAsync(HttpContext http, Rendered rendered)
    {
        var response = http.Response;
        response.StatusCode = rendered.Status;
        if (rendered.Status == StatusCodes.Status401Unauthorized)
        {
            if (rendered.LastSessionId is { } expired)
            {
                response.Headers["LastQelSessionId"] = expired;
            }

            return;
        }

        response.ContentType = rendered.ContentType;
        response.ContentLength = rendered.Count;
        try
        {
            await response.Body.WriteAsync(rendered.Body.AsMemory(0, rendered.Count), http.RequestAborted).ConfigureAwait(false);
        }
        finally
        {
            // Written (copied into the connection's output) or failed: either way the array is free again.
            if (rendered.Pooled)
            {
                ArrayPool<byte>.Shared.Return(rendered.Body);
            }
        }
    }

    // An oversized body is still read to its end (up to DrainLimitBytes) before the refusal is
    // written: answering mid-upload makes the server close the socket, and the caller then sees a
    // broken connection instead of the refusal.
    public const int DrainLimitBytes = 4 * 1024 * 1024;

    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request)
    {
        // The usual call says its length: read it into one array of that size.
        if (request.ContentLength is { } declared and <= MaxBodyBytes)
        {
            if (declared == 0)
            {
                return [];
            }

            var body = new byte[declared];
            var filled = 0;
            int got;
            while (filled < body.Length && (got = await request.Body.ReadAsync(body.AsMemory(filled)).ConfigureAwait(false)) > 0)
            {
                filled += got;
            }

            return filled == body.Length ? body : body[..filled];
        }

        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            long total = 0;
            int read;
            while ((read = await request.Body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > DrainLimitBytes)
                {
                    return null;
                }

                if (total <= MaxBodyBytes)
                {
                    buffer.Write(chunk, 0, read);
                }
            }

            return total > MaxBodyBytes ? null : buffer.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }
}
