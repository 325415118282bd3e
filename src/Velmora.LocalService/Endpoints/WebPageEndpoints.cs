using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Accounts;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// The web pages the game loads into its web view: the activity wrapper ("/iframewrapper"), the
/// question card ("/challenge/card"), the sign-in page of the local test provider
/// ("/google_sso_identity"), the assignment page ("/assignments/{id}/play") and the reading face
/// the pages use ("/fonts/andika-bold.ttf"). For the first
/// three a page of the same name under "pages/" in the content folder wins, otherwise the copy
/// built into the service is served; likewise the assignment page. The sign-in page's code request works
/// only in test mode or a development configuration, so no one can mint sign-in codes on a
/// normal service.
/// </summary>
internal static class WebPageEndpoints
{
    public static readonly IReadOnlyDictionary<string, string> Pages = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["/iframewrapper"] = "iframewrapper.html",
        ["/challenge/card"] = "question-card.html",
        ["/google_sso_identity"] = "google-sso-identity.html",
    };

    public const string AssignmentPage = "assignment-play.html";

    /// <summary>Where the pages find the game's bold reading face.</summary>
    public const string FontPath = "/fonts/andika-bold.ttf";

    private static byte[] ReadResource(string name)
    {
        using var stream = typeof(WebPageEndpoints).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("The built-in file " + name + " is missing from the service.");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>The role of a parent's account, made when the parent command verifies a link.</summary>
    public const string ParentRole = "parent";

    // The body of a developer request, or null once the reply says why not: only a development or
    // test service answers them (403 otherwise), and the body must be a JSON object (400 otherwise).
    private static async Task<JObject?> DevBodyAsync(HttpContext http, LocalServiceOptions options)
    {
        if (!options.TestMode && !string.Equals(options.EnvironmentName, "Development", StringComparison.OrdinalIgnoreCase))
        {
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            return null;
        }

        using var reader = new StreamReader(http.Request.Body, Encoding.UTF8);
        var text = await reader.ReadToEndAsync(http.RequestAborted).ConfigureAwait(false);
        try
        {
            if (ServiceJson.Parse(text) is JObject body) return body;
        }
        catch (Newtonsoft.Json.JsonException)
        {
        }

        http.Response.StatusCode = StatusCodes.Status400BadRequest;
        return null;
    }

    private static async Task DevReplyAsync(HttpContext http, JObject reply)
    {
        var bytes = Encoding.UTF8.GetBytes(reply.ToString(Newtonsoft.Json.Formatting.None));
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.Body.WriteAsync(bytes, http.RequestAborted).ConfigureAwait(false);
    }

    public static void Map(WebApplication app, string? contentPath, AccountService accounts, IServiceStore store, LocalServiceOptions options)
    {
        var folder = contentPath is null ? null : Path.GetFullPath(contentPath);
        foreach (var (path, file) in Pages)
        {
            app.MapGet(path, async http =>
            {
                var bytes = await ReadPageAsync(folder, file, http.RequestAborted).ConfigureAwait(false);
                await WritePageAsync(http, bytes).ConfigureAwait(false);
            });
        }

        // The game's reading face for these pages; it never changes within a build, so it is cached.
        var font = ReadResource("Velmora.LocalService.Fonts.andika-bold.ttf");
        app.MapGet(FontPath, async http =>
        {
            http.Response.ContentType = "font/ttf";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            http.Response.ContentLength = font.Length;
            await http.Response.Body.WriteAsync(font, http.RequestAborted).ConfigureAwait(false);
        });

        // The player site's assignment page, which the game opens at "/assignments/{id}/play" for the
        // assignment it plays. Ids are numbers; any other id of the safe alphabet reaches the page,
        // which reports the assignment as not found. The content folder's copy wins over the built-in one.
        app.MapGet("/assignments/{id}/play", async (HttpContext http, string id) =>
        {
            if (id.Length is 0 or > 64 || !id.All(char.IsAsciiHexDigitLower))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            var bytes = await ReadPageAsync(folder, AssignmentPage, http.RequestAborted).ConfigureAwait(false);
            await WritePageAsync(http, bytes).ConfigureAwait(false);
        });

        // Until teachers have tools of their own, a development or test service makes teacher
        // accounts for the teacher command (see the README); a normal service refuses.
        app.MapPost("/_dev/teachers", async http =>
        {
            if (await DevBodyAsync(http, options).ConfigureAwait(false) is not { } body) return;
            var username = body.Value<string>("username")?.Trim();
            var password = body.Value<string>("password");
            var name = body.Value<string>("name")?.Trim();
            var made = username is { Length: >= 3 and <= 40 } && password is { Length: >= 6 and <= 100 }
                ? accounts.CreateAccount(username.ToLowerInvariant(), password, TeacherEndpoints.TeacherRole, string.IsNullOrEmpty(name) ? username : name)
                : null;
            if (made is null)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            await DevReplyAsync(http, new JObject { ["id"] = made.Id, ["code"] = made.BuddyCode }).ConfigureAwait(false);
        });

        // This service sends no mail, so no parent can follow a link in one: a development or test
        // service verifies a child's parent link for the parent command (see the README), giving the
        // parent an account of their own (or checking the one they have). A normal service refuses.
        app.MapPost("/_dev/parents/verify", async http =>
        {
            if (await DevBodyAsync(http, options).ConfigureAwait(false) is not { } body) return;
            var username = AccountService.NormaliseUsername(body.Value<string>("username"));
            var password = body.Value<string>("password");
            var email = body.Value<string>("email")?.Trim().ToLowerInvariant();
            var child = store.FindAccountByUsername(AccountService.NormaliseUsername(body.Value<string>("child")));
            if (username.Length is < 3 or > 40 || password is not { Length: >= 6 and <= 100 } || string.IsNullOrEmpty(email))
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            var parent = store.FindAccountByUsername(username) is null
                ? accounts.CreateAccount(username, password, ParentRole)
                : accounts.CheckPassword(username, password);
            if (parent is not { Role: ParentRole })
            {
                // Another's account, or the wrong password: nothing is linked.
                http.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }

            var now = options.Clock.GetUtcNow();
            if (child is null || !store.VerifyParentLink(child.Id, email, parent.Id, now))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            // The certificates the child sent while the address was unconfirmed go now.
            var mails = ProgressReportEndpoints.SendWaitingMails(store, child.Id, email, app.Logger, now);
            await DevReplyAsync(http, new JObject { ["parent"] = parent.Id, ["child"] = child.Id, ["mails"] = mails }).ConfigureAwait(false);
        });

        app.MapPost("/google_sso_identity/code", async http =>
        {
            if (!options.TestMode && !string.Equals(options.EnvironmentName, "Development", StringComparison.OrdinalIgnoreCase))
            {
                http.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }

            using var reader = new StreamReader(http.Request.Body, Encoding.UTF8);
            var text = await reader.ReadToEndAsync(http.RequestAborted).ConfigureAwait(false);
            string? email;
            try
            {
                email = (ServiceJson.Parse(text) as JObject)?.Value<string>("email")?.Trim();
            }
            catch (Newtonsoft.Json.JsonException)
            {
                email = null;
            }

            if (email is null || email.Length is < 3 or > 254 || !email.Contains('@', StringComparison.Ordinal))
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            var body = Encoding.UTF8.GetBytes(new JObject { ["code"] = accounts.IssueSingleSignOnCode(email) }.ToString(Newtonsoft.Json.Formatting.None));
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            await http.Response.Body.WriteAsync(body, http.RequestAborted).ConfigureAwait(false);
        });
    }

    private static async Task WritePageAsync(HttpContext http, byte[] bytes)
    {
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        http.Response.ContentLength = bytes.Length;
        await http.Response.Body.WriteAsync(bytes, http.RequestAborted).ConfigureAwait(false);
    }

    private static async Task<byte[]> ReadPageAsync(string? folder, string file, CancellationToken cancel)
    {
        var local = folder is null ? null : Path.Combine(folder, "pages", file);
        if (local is not null && File.Exists(local))
        {
            return await File.ReadAllBytesAsync(local, cancel).ConfigureAwait(false);
        }

        using var stream = typeof(WebPageEndpoints).Assembly.GetManifestResourceStream("Velmora.LocalService.Pages." + file)
            ?? throw new InvalidOperationException("The built-in page " + file + " is missing from the service.");
        using var buffer = new MemoryStream();
        await stream.CopyToAsync(buffer, cancel).ConfigureAwait(false);
        return buffer.ToArray();
    }
}
