using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Http;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Served content from the content folder: files under "/content/" (pictures, pages, sample
/// bundles) and the remote configuration values of "remote-config.json". The static-file
/// provider resolves names inside the folder only, so no request can reach a file outside it.
/// </summary>
internal static class ContentEndpoints
{
    public const string RemoteConfigFile = "remote-config.json";

    /// <summary>The platforms a scripted minigame's bundle is built for (the game's bundle names).</summary>
    public static readonly IReadOnlySet<string> BundlePlatforms = new HashSet<string>(StringComparer.Ordinal) { "linux", "windows", "macos", "android", "ios", "webgl" };

    /// <summary>The remote-configuration key naming the Google sign-in provider the service offers (absent: none).</summary>
    public const string GoogleSignInProviderKey = "googleSignInProvider";

    /// <summary>The provider of the service's own identity page, which stands in for Google.</summary>
    public const string GoogleSignInProvider = "local_test";

    /// <param name="offersSignIn">Whether the service's identity page gives sign-in codes (a test or development service).</param>
    public static void Map(WebApplication app, string? contentPath, bool offersSignIn = false)
    {
        var folder = contentPath is null ? null : Path.GetFullPath(contentPath);
        if (folder is not null && Directory.Exists(folder))
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(folder),
                RequestPath = "/content",
                ServeUnknownFileTypes = false,
            });
        }

        // The scripted minigames' signed bundles, one per platform, beside each game's other files.
        // One route per platform's name, so the static files beside a bundle (a web game's page) stay served.
        foreach (var platform in BundlePlatforms)
        {
            app.MapGet("/content/minigames/{id:int}/" + platform, async (HttpContext http, int id) =>
            {
                var file = folder is null || id <= 0
                    ? null
                    : Path.Combine(folder, "minigames", id.ToString(System.Globalization.CultureInfo.InvariantCulture), platform + ".bundle");
                if (file is null || !File.Exists(file))
                {
                    http.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }
                http.Response.ContentType = "application/octet-stream";
                await http.Response.SendFileAsync(file, http.RequestAborted).ConfigureAwait(false);
            });
        }

        app.MapPost("/remote-config", async http =>
        {
            var values = new JObject();
            var file = folder is null ? null : Path.Combine(folder, RemoteConfigFile);
            if (file is not null && File.Exists(file))
            {
                try
                {
                    values = ServiceJson.Parse(await File.ReadAllTextAsync(file, http.RequestAborted).ConfigureAwait(false)) as JObject ?? [];
                }
                catch (Newtonsoft.Json.JsonException)
                {
                    values = [];
                }
            }

            // The stand-in sign-in provider mints codes only in a test or development service, so only
            // such a service offers it; elsewhere the game shows no button that could only fail.
            if (offersSignIn) values[GoogleSignInProviderKey] = GoogleSignInProvider;
            else values.Remove(GoogleSignInProviderKey);
            var bytes = Encoding.UTF8.GetBytes(values.ToString(Newtonsoft.Json.Formatting.None));
            http.Response.ContentType = "application/json; charset=utf-8";
            await http.Response.Body.WriteAsync(bytes, http.RequestAborted).ConfigureAwait(false);
        });
    }
}
