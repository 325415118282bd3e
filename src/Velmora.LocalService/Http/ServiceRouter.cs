using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Accounts;
using Qel.Zentrel.Models;
using Velmora.LocalService.Faults;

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

    private readonly Dictionary<string, (bool RequiresSession, ServiceHandler Handler)> _routes = new(StringComparer.Ordinal);
    private readonly AccountService _accounts;
    private readonly FaultSwitches _faults;
    private readonly LocalServiceOptions _options;
    private readonly ILogger _logger;

    public ServiceRouter(AccountService accounts, FaultSwitches faults, LocalServiceOptions options, ILogger logger)
    {
        _accounts = accounts;
        _faults = faults;
        _options = options;
        _logger = logger;
    }

    /// <summary>The operation paths served, for listings and tests.</summary>
    public IReadOnlyCollection<string> Paths => _routes.Keys;

    public void Map(string path, bool requiresSession, ServiceHandler handler) => _routes.Add(path, (requiresSession, handler));

    /// <summary>
    /// An operation that also speaks "application/qel-bin": the request's content type picks the
    /// decoder, and the reply is binary when the caller lists that form first. A binary reply
    /// always carries the data fields, also on a refusal.
    /// </summary>
    public void MapBinary<TRequest, TData>(string path, Func<byte[], TRequest> decode, Func<ServiceResponse<TData>, byte[]> encode,
        Func<ServiceCall, TRequest, ServiceReply> handler)
        where TRequest : new()
        where TData : class, new()
    {
        Map(path, true, call =>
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

    public async Task HandleAsync(HttpContext http, string path)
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

        ServiceReply reply;
        try
        {
            reply = route.Handler(new ServiceCall(http, path, body, lookup.Session, lookup.ExpiredPublicId));
        }
        catch (BadRequestBodyException)
        {
            reply = ServiceReply.Refuse("bad_request", "The request body is not valid JSON");
        }
        catch (Newtonsoft.Json.JsonException)
        {
            reply = ServiceReply.Refuse("bad_request", "The request body does not fit the operation");
        }

        if (!reply.Success)
        {
            _logger.Refused(path, reply.Error);
        }

        await WriteAsync(http, reply).ConfigureAwait(false);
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

    public async Task WriteAsync(HttpContext http, ServiceReply reply)
    {
        var response = http.Response;
        response.StatusCode = reply.HttpStatus;
        if (reply.HttpStatus == StatusCodes.Status401Unauthorized)
        {
            if (reply.LastSessionId is { } expired)
            {
                response.Headers["LastQelSessionId"] = expired;
            }

            return;
        }

        if (reply.BinaryBody is { } binary)
        {
            response.ContentType = ServiceCall.BinaryContentType;
            response.ContentLength = binary.Length;
            await response.Body.WriteAsync(binary, http.RequestAborted).ConfigureAwait(false);
            return;
        }

        var envelope = new JObject
        {
            ["Success"] = reply.Success,
            ["Version"] = _options.VersionText,
            ["Error"] = reply.Error,
            ["Message"] = reply.Message,
            ["Data"] = reply.Data is JToken token ? token : ServiceJson.ToToken(reply.Data),
        };
        var bytes = Encoding.UTF8.GetBytes(envelope.ToString(Newtonsoft.Json.Formatting.None));
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, http.RequestAborted).ConfigureAwait(false);
    }

    // An oversized body is still read to its end (up to DrainLimitBytes) before the refusal is
    // written: answering mid-upload makes the server close the socket, and the caller then sees a
    // broken connection instead of the refusal.
    public const int DrainLimitBytes = 4 * 1024 * 1024;

    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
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
}
