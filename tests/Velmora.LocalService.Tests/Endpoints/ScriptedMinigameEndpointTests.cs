/*
 * Starts a service on a temporary content folder and follows a scripted minigame from its details
 * reply to the download of its bundle. The details give the address of index.html, and the
 * bundle's address is made from it by putting a platform name in place of the page name. The test
 * also asks for addresses that must answer 404, and checks that the list of available minigames
 * omits these games.
 */
using System.Net;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>The scripted minigames on the service: their details name a game address the bundle sits beside, and the bundles are served per platform.</summary>
public sealed class ScriptedMinigameEndpointTests
{
    [Fact]
    public async Task A_scripted_minigames_details_point_beside_its_bundle_which_is_served_for_known_platforms_only()
    {
        // The Guid gives each run its own folder, so files left by another run cannot affect the
        // result.
        var content = Path.Combine(Path.GetTempPath(), "velmora-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "minigames", "201"));
        var bytes = new byte[] { 86, 76, 77, 66, 1, 2, 3 };
        await File.WriteAllBytesAsync(Path.Combine(content, "minigames", "201", "linux.bundle"), bytes);
        // Lies two levels above the game's folder, where the address with encoded dots and slashes
        // below would lead if it were followed.
        await File.WriteAllTextAsync(Path.Combine(content, "secret.bundle"), "not for download");
        await File.WriteAllTextAsync(Path.Combine(content, "minigames", "201", "index.html"), "<p>page</p>");
        await using var service = await ServiceFixture.StartAsync(o => o.ContentPath = content);
        using var client = service.NewClient();
        // Registers first so that the details request below is made by a signed-in player.
        Assert.True((await client.RegisterAsync("rocketeer")).Success);

        var details = await client.PostAsync("/zentrel/minigame/get_minigame_details", new { ApiRequirement = "0.1", GameId = 201, LearningObjectiveId = 4201 });
        Assert.True(details.Success);
        var url = details.Data!.Value<string>("GameUrl")!;
        Assert.EndsWith("/content/minigames/201/index.html", url, StringComparison.Ordinal);
        Assert.Equal("scripted", details.Data!.Value<string>("GameType"));
        Assert.Equal(1, details.Data!.Value<int>("GameVersionId"));

        // The game's address rule: the address without "index.html", then the platform's name.
        using var http = new HttpClient();
        // "index.html" has 10 characters, so ".../201/index.html" becomes ".../201/linux", which
        // must return the bytes of linux.bundle.
        var bundle = await http.GetAsync(new Uri(url[..^10] + "linux"));
        Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
        Assert.Equal(bytes, await bundle.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.NotFound, await client.GetStatusAsync("/content/minigames/201/android"));
        // The files beside a bundle are still served as before.
        Assert.Equal(HttpStatusCode.OK, await client.GetStatusAsync("/content/minigames/201/index.html"));
        Assert.Equal(HttpStatusCode.NotFound, await client.GetStatusAsync("/content/minigames/201/"));
        Assert.Equal(HttpStatusCode.NotFound, await client.GetStatusAsync("/content/minigames/202/linux"));
        // The slashes are sent as %2F so that the client does not fold the ".." parts away before
        // the request leaves.
        Assert.Equal(HttpStatusCode.NotFound, await client.GetStatusAsync("/content/minigames/201/..%2F..%2Fsecret"));
        // The file exists under this name, yet the bundle answers to the platform name and not to
        // its file name.
        Assert.Equal(HttpStatusCode.NotFound, await client.GetStatusAsync("/content/minigames/201/linux.bundle"));

        // The arcade's web lists leave the scripted games out.
        var list = await client.PostAsync("/zentrel/minigame/get_available_minigames", new { ApiRequirement = "0.1" });
        Assert.DoesNotContain(list.Data!["AvailableMinigames"]!, g => g.Value<int>("GameId") is 201 or 202);
    }
}
