using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// The practice games' language files: "/api/games/version/{version}/language.json" serves the
/// "language.json" beside the game's page in the content folder ("minigames/{id}/"), an object of
/// language codes each holding the game's texts by key. Only the versions of the practice games
/// are looked up, so no request names a file of its own.
/// </summary>
internal static class PracticeGameEndpoints
{
    public const string LanguagePath = "/api/games/version/{version:int}/language.json";

    public static void Map(WebApplication app, string? contentPath)
    {
        var folder = contentPath is null ? null : Path.GetFullPath(contentPath);
        app.MapGet(LanguagePath, async (HttpContext http, int version) =>
        {
            var file = folder is not null && MinigameEndpoints.PracticeVersions.TryGetValue(version, out var id)
                ? Path.Combine(folder, "minigames", id.ToString(CultureInfo.InvariantCulture), "language.json")
                : null;
            if (file is null || !File.Exists(file))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            await http.Response.SendFileAsync(file, http.RequestAborted).ConfigureAwait(false);
        });
    }
}
