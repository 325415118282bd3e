/*
 * Collects the service's own addresses from a set of replies, requests them with the player's
 * cookies, and then requests what the returned HTML pages link to. Strings pulls the text values
 * out of the reply trees, and PageLinks finds the links in a page. Failures are gathered in a list
 * and asserted at the end, so one run reports the broken addresses together. A second test covers
 * assignment addresses that must not be found.
 */
using System.Net;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>
/// Every address the service's replies name (pictures, minigames, the question card, the assignment
/// page the game opens for an assignment id) answers, with the shipped content folder, as do the
/// scripts, styles and pictures those pages load.
/// </summary>
public sealed partial class ServedAddressesTests : OnePlayerService
{
    /// <summary>
    /// Points the service at the content folder beside the test binaries, since the pages and
    /// pictures under test come from there.
    /// </summary>
    public ServedAddressesTests()
        : base(configure: options => options.ContentPath = Path.Combine(AppContext.BaseDirectory, "content", "service"))
    {
    }

    /// <summary>
    /// Group 1 holds a src or href value, group 2 a single-quoted url('...') value. A value
    /// containing "#" does not match, which leaves out links within a page.
    /// </summary>
    [GeneratedRegex("""(?:src|href)="([^"#]+)"|\burl\('([^']+)'""")]
    private static partial Regex PageLinks();

    [Fact]
    public async Task Every_address_named_in_a_reply_and_every_file_its_pages_load_answers_200()
    {
        // The order matters: the loop below reads the available minigames from index 1.
        var replies = new List<Reply>
        {
            await Client.StartAsync(),
            await Client.PostAsync("/zentrel/minigame/get_available_minigames", new { ApiRequirement = "0.1" }),
            await Client.PostAsync("/zentrel/minigame/get_available_filtered_minigames", new { ApiRequirement = "0.1", Topic = 2, Count = 5 }),
            await Client.PostAsync("/zentrel/duzaviz/start_battle", new { ApiRequirement = "0.1" }),
        };
        // Walks the games inside the second reply, not the list itself, so adding to the list does
        // not disturb the enumeration.
        foreach (var game in replies[1].Data!["AvailableMinigames"]!)
        {
            replies.Add(await Client.PostAsync("/zentrel/minigame/get_minigame_details", new { ApiRequirement = "0.1", GameId = game.Value<int>("GameId") }));
        }

        // The game opens an assignment it created at the player site's play address of its id.
        var created = await Client.PostAsync("/zentrel/assignment/create_assignment", new
        {
            ApiRequirement = "0.0.1",
            Mode = "vlm_generated",
            Activities = new[] { new { Type = "mini_game", MiniGameId = 102, Order = 1, LearningObjectiveId = 4093 } },
        });
        // Built by hand from the new assignment's id, so it is appended to the collected addresses
        // below.
        var assignmentPage = $"{Service.Host.BaseAddress}/assignments/{created.Data!["CreateAssignment"]!.Value<string>("Id")}/play?velmora_embed=1";

        // The hub's address takes the hub protocol, not a page load; its own tests connect to it.
        var named = replies.SelectMany(r => Strings(r.Envelope))
            .Where(s => s.StartsWith(Service.Host.BaseAddress + "/", StringComparison.Ordinal) && !s.EndsWith("/client-bridge", StringComparison.Ordinal))
            .Append(assignmentPage)
            .Append(Service.Host.BaseAddress + "/iframewrapper")
            .Distinct()
            .ToList();
        var failures = new List<string>();
        var pages = 0;
        foreach (var address in named)
        {
            // Shares the player's cookie container, so the addresses are requested within the
            // player's session.
            using var http = new HttpClient(new HttpClientHandler { CookieContainer = Client.Cookies });
            using var response = await http.GetAsync(address);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                failures.Add($"{(int)response.StatusCode} {address}");
                continue;
            }

            // Pictures and other content that is not HTML have no links to follow.
            if (response.Content.Headers.ContentType?.MediaType != "text/html")
            {
                continue;
            }

            pages++;
            var html = await response.Content.ReadAsStringAsync();
            foreach (Match link in PageLinks().Matches(html))
            {
                // Resolves the link as a browser would: "a.css" on ".../assignments/x/play"
                // becomes ".../assignments/x/a.css", while a full address stays as it is.
                var target = new Uri(new Uri(address), link.Groups[1].Success ? link.Groups[1].Value : link.Groups[2].Value);
                using var loaded = await http.GetAsync(target);
                if (loaded.StatusCode != HttpStatusCode.OK)
                {
                    failures.Add($"{(int)loaded.StatusCode} {target} (loaded by {address})");
                }
            }
        }

        Assert.Empty(failures);
        // An empty failure list would also result from finding no addresses, so these checks
        // require a picture, a question card and at least six HTML pages among those visited.
        Assert.Contains(named, a => a.EndsWith("/icon.png", StringComparison.Ordinal));
        Assert.Contains(named, a => a.Contains("/challenge/card?challenge=", StringComparison.Ordinal));
        Assert.True(pages >= 6, $"only {pages} pages among: {string.Join(", ", named)}");
    }

    /// <summary>
    /// The rows are a short upper-case text, a path with encoded slashes, and 65 hexadecimal
    /// digits, which is four runs of 16 plus one.
    /// </summary>
    [Theory]
    [InlineData("/assignments/ABC/play")]
    [InlineData("/assignments/..%2F..%2Fservice.db/play")]
    [InlineData("/assignments/0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0/play")]
    public async Task An_assignment_address_that_is_not_an_id_answers_404(string path)
    {
        Assert.Equal(HttpStatusCode.NotFound, await Client.GetStatusAsync(path));
    }

    /// <summary>
    /// Walks the tree depth first. A string value yields itself; other values have no children and
    /// yield nothing, and property names are not included.
    /// </summary>
    private static IEnumerable<string> Strings(JToken token) =>
        token is JValue { Type: JTokenType.String } value ? [(string)value!] : token.Children().SelectMany(Strings);
}
