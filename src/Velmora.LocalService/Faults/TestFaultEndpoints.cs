/*
 * Lets a client change a running service's fault switches over HTTP. A POST body becomes one
 * FaultRule, added to the FaultSwitches passed to Map, and a DELETE empties that same object.
 * Success answers 204 without a body; a POST that yields no valid rule answers 400 and adds
 * nothing.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Http;

namespace Velmora.LocalService.Faults;

/// <summary>
/// "POST /_test/faults" adds a rule, "DELETE /_test/faults" clears them all. Mapped only when the
/// service runs in test mode, so a normal run has no such path at all.
/// </summary>
internal static class TestFaultEndpoints
{
    public static void Map(WebApplication app, FaultSwitches faults)
    {
        app.MapPost("/_test/faults", async http =>
        {
            using var reader = new StreamReader(http.Request.Body);
            var text = await reader.ReadToEndAsync(http.RequestAborted).ConfigureAwait(false);
            FaultRule rule;
            try
            {
                var o = ServiceJson.Parse(text) as JObject ?? throw new FormatException();
                rule = new FaultRule(
                    o.Value<string>("PathGlob") ?? throw new FormatException(),
                    Enum.Parse<FaultKind>(o.Value<string>("Kind") ?? throw new FormatException(), ignoreCase: true))
                {
                    // An explicit null must be told apart from a missing Count: null keeps the
                    // rule until it is cleared, a missing one gives 1 turn, and 3 gives 3.
                    Count = o["Count"]?.Type == JTokenType.Null ? null : o.Value<int?>("Count") ?? 1,
                    StatusCode = o.Value<int?>("StatusCode") ?? 503,
                    Error = o.Value<string>("Error"),
                    Message = o.Value<string>("Message"),
                    Delay = TimeSpan.FromMilliseconds(o.Value<int?>("DelayMs") ?? 0),
                    IncludeSessionIdHeader = o.Value<bool?>("IncludeSessionIdHeader") ?? false,
                    UserId = o.Value<long?>("UserId"),
                };
                // Stays inside the try because Add throws ArgumentOutOfRangeException for a Count
                // of zero or less, which the ArgumentException case below turns into a 400.
                faults.Add(rule);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or Newtonsoft.Json.JsonException or InvalidCastException)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            http.Response.StatusCode = StatusCodes.Status204NoContent;
        });

        app.MapDelete("/_test/faults", http =>
        {
            // Also drops the served counts, so Served then returns 0 for earlier rules.
            faults.Clear();
            http.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        });
    }
}
