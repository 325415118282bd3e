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
    private readonly record struct Rendered(int Status, string? ContentType, byte[] Body, string? LastSessionId = null, int Length = -1, bool Pooled = false)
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
    /// Serves a POST under <see cref="Prefix"/>, passing everything else on. Any other method there
    /// is answered 405, naming POST. Every path under the prefix is the router's: it runs before the
    /// host's endpoint routing, so no endpoint is mapped there.
    /// </summary>
    public RequestDelegate Serve(RequestDelegate next) => http =>
    {
        var full = http.Request.Path.Value;
        if (full is null || !IsUnderPrefix(full))
        {
            return next(http);
        }

        if (!HttpMethods.IsPost(http.Request.Method))
        {
            http.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            http.Response.Headers.Allow = HttpMethods.Post;
            return Task.CompletedTask;
        }

        // The operation's path as mapped, found from the request's own text: a served path makes no
        // new text, and only an unknown one is copied (for its 404 and the fault switches).
        var operation = full.AsSpan(Prefix.Length);
        if (operation.Length == 0)
        {
            operation = "/";
        }

        return _routes.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(operation, out var path, out var route)
            ? HandleAsync(http, path, route)
            : HandleAsync(http, operation.ToString(), null);
    };

    private static bool IsUnderPrefix(string path) =>
        path.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase) && (path.Length == Prefix.Length || path[Prefix.Length] == '/');

    /// <summary>
    /// Answers one operation. A write the disk has no room for is refused with 507 and its envelope
    /// (never an empty 500, which a client would retry as if it could pass).
    /// </summary>
    private async Task HandleAsync(HttpContext http, string path, Route? route)
    {
        try
        {
            await HandleCoreAsync(http, path, route).ConfigureAwait(false);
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

    private async Task HandleCoreAsync(HttpContext http, string path, Route? route)
    {
        var lookup = _accounts.Resolve(http.Request);
        if (await ApplyFaultAsync(http, path, lookup).ConfigureAwait(false))
        {
            return;
        }

        if (route is null)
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
        if (body.Bytes is null)
        {
            await WriteAsync(http, ServiceReply.Refuse("request_too_large", "The request body is too large")).ConfigureAwait(false);
            return;
        }

        // The body is in a pooled array only while the call is answered: its reply is rendered into
        // arrays of its own before the array goes back.
        var call = new ServiceCall(http, path, body.Bytes, body.Length, lookup.Session, lookup.ExpiredPublicId);
        Rendered rendered;
        try
        {
            if (!HasAcceptedContentType(http.Request, body.Length))
            {
                // A web page may post plain text to loopback without asking first; only the game's own forms are read.
                _logger.RefusedContentType(path);
                http.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
                return;
            }

            if (!route.OnceOnly || http.Request.Headers[RequestIdHeader].Count == 0)
            {
                rendered = Render(Invoke(route, call), pooled: true);
            }
            else if (http.Request.Headers[RequestIdHeader].ToString() is var requestId && IsValidRequestId(requestId))
            {
                rendered = AnswerOnce(route, call, requestId);
            }
            else
            {
                rendered = Render(Refused(path, ServiceReply.Refuse("bad_request", "The request id is not valid")), pooled: true);
            }
        }
        finally
        {
            call.ReleaseBody();
            ReturnBody(body.Bytes);
        }

        await WriteRenderedAsync(http, rendered).ConfigureAwait(false);
    }

    /// <summary>
    /// A once-only call: the change and the answer kept for its id are one unit, so a retry (on this
    /// process or another) finds either both or neither.
    /// </summary>
    private Rendered AnswerOnce(Route route, ServiceCall call, string requestId)
    {
        var userId = call.UserId;
        var path = call.Path;
        return _store.InPlayerTransaction(userId, () =>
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
    private static bool HasAcceptedContentType(HttpRequest request, int bodyLength)
    {
        var type = request.ContentType;
        if (string.IsNullOrEmpty(type))
        {
            return bodyLength == 0;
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
                    if (!FlatRecords.TryWrite(writer, reply.Data))
                    {
                        ServiceJson.Serializer.Serialize(writer, reply.Data);
                    }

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
            // Without the request's abort token: a reply to a caller gone meanwhile is dropped by the
            // server all the same, and watching the token costs a registration per reply.
            await response.Body.WriteAsync(rendered.Body.AsMemory(0, rendered.Count)).ConfigureAwait(false);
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

    /// <summary>The first <see cref="Length"/> bytes of <see cref="Bytes"/> (a pooled array), or no array when the body is too large.</summary>
    private readonly record struct PooledBody(byte[]? Bytes, int Length);

    private static void ReturnBody(byte[] body)
    {
        if (body.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(body);
        }
    }

    private static async ValueTask<PooledBody> ReadBodyAsync(HttpRequest request)
    {
        // The usual call says its length: read it into a pooled array of at least that size.
        if (request.ContentLength is { } declared and <= MaxBodyBytes)
        {
            if (declared == 0)
            {
                return new PooledBody([], 0);
            }

            var body = ArrayPool<byte>.Shared.Rent((int)declared);
            var filled = 0;
            try
            {
                int got;
                while (filled < declared && (got = await request.Body.ReadAsync(body.AsMemory(filled, (int)declared - filled)).ConfigureAwait(false)) > 0)
                {
                    filled += got;
                }
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(body);
                throw;
            }

            return new PooledBody(body, filled);
        }

        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var length = 0;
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
                    break;
                }

                if (total <= MaxBodyBytes)
                {
                    if (length + read > buffer.Length)
                    {
                        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, length + read));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }

                    chunk.AsSpan(0, read).CopyTo(buffer.AsSpan(length));
                    length += read;
                }
            }

            if (total > MaxBodyBytes)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return new PooledBody(null, 0);
            }

            return new PooledBody(buffer, length);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }
}
