/*
 * Checks the practice games against the content folder that ships with the service. The
 * constructor points the service at the copy beside the test assembly, and OnePlayerService starts
 * it with one signed-in client. The tests follow the route a client takes: from the filtered list
 * to a game's details, then to the page and language file those details lead to.
 */
using System.Net;
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>The camp's practice games with the shipped content: the fluency list, their details and their language files.</summary>
public sealed class PracticeGameEndpointsTests : OnePlayerService
{
    public PracticeGameEndpointsTests()
        : base(configure: options => options.ContentPath = Path.Combine(AppContext.BaseDirectory, "content", "service"))
    {
    }

    [Fact]
    public async Task The_fluency_list_is_the_practice_games_whose_details_name_their_page_and_version()
    {
        var list = await Client.PostAsync("/zentrel/minigame/get_available_filtered_minigames", new { ApiRequirement = "0.1", Topic = 2, Count = 5 });
        var game = Assert.Single(list.Data!["AvailableMinigames"]!);
        Assert.Equal((301, "Fact Dash"), (game.Value<int>("GameId"), game.Value<string>("Game")));
        // The arcade's own lists leave it out: it plays only with the camp as its host.
        var all = await Client.PostAsync("/zentrel/minigame/get_available_minigames", new { ApiRequirement = "0.1" });
        Assert.DoesNotContain(all.Data!["AvailableMinigames"]!, g => g.Value<int>("GameId") == 301);

        var details = await Client.PostAsync("/zentrel/minigame/get_minigame_details", new { ApiRequirement = "0.1", GameId = 301 });
        Assert.Equal(Service.Host.BaseAddress + "/content/minigames/301/index.html", details.Data!.Value<string>("GameUrl"));
        Assert.Equal((301, "practice"), (details.Data!.Value<int>("GameVersionId"), details.Data!.Value<string>("GameType")));
        // Fetches the page too, since details could name an address that serves nothing.
        Assert.Equal(HttpStatusCode.OK, await Client.GetStatusAsync("/content/minigames/301/index.html"));
    }

    [Theory]
    [InlineData("/api/games/version/301/language.json", HttpStatusCode.OK)]
    [InlineData("/api/games/version/101/language.json", HttpStatusCode.NotFound)] // a web minigame has none
    [InlineData("/api/games/version/9999/language.json", HttpStatusCode.NotFound)]
    [InlineData("/api/games/version/..%2F301/language.json", HttpStatusCode.NotFound)]
    public async Task Only_a_practice_game_version_has_a_language_file(string path, HttpStatusCode status)
    {
        // A client without cookies: the language file is served without signing in.
        using var http = new HttpClient();
        // The row with %2F holds an encoded slash, which must not let the version part climb to
        // another folder.
        using var response = await http.GetAsync(Service.Host.BaseAddress + path);
        Assert.Equal(status, response.StatusCode);
        // The refused rows end here, as they have no language file to parse.
        if (status != HttpStatusCode.OK) return;
        var file = JObject.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("Fact Dash", file["en"]!.Value<string>("title"));
        // Each top-level property is a language holding its own object of texts.
        Assert.All(file.Properties(), p => Assert.IsType<JObject>(p.Value));
    }
}
