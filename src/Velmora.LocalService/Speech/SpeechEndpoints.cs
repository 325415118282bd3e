using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velmora.LocalService.Speech;

/// <summary>Serves spoken clips from the speech cache as "audio/mpeg"; only names the cache itself makes are looked up.</summary>
internal static class SpeechEndpoints
{
    public const string PathPrefix = "/content/speech/";

    public static void Map(WebApplication app, SpeechSynthesizer speech)
    {
        app.MapGet(PathPrefix + "{name}", async (HttpContext http, string name) =>
        {
            var path = speech.CachedPath(name);
            if (path is null)
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            http.Response.ContentType = "audio/mpeg";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            await http.Response.SendFileAsync(path, http.RequestAborted).ConfigureAwait(false);
        });
    }
}
