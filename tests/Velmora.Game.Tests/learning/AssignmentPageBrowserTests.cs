using Qel.Adventure;
using Qel.App;
using Qel.Assignments;
using Qel.Velmora.Platform;
using Velmora.Engine.WebView;
using Velmora.Game.Tests.App.Gateway;

namespace Velmora.Game.Tests.Learning;

/// <summary>
/// The web play of a quest step in the real browser against the local service's wrapper and
/// assignment page: what the wrapper relays to the game is only what its own frame posts from the
/// game's site, so another sender's "stopped" is dropped and the page's own ends the play.
/// </summary>
public sealed class AssignmentPageBrowserTests() : GatewayFixture(withContent: true, webViews: ChromiumWebViews.Factory, shippedServiceContent: true, serviceTestMode: true)
{
    private const string User = "quester";
    private const string Password = "quester1pass";

    private string? InWrapper(AssignmentPlayMode play, string script)
    {
        if (play.Browser is not { } browser) return null;
        string? answer = null;
        var done = false;
        browser.View.Evaluate("(function () { " + script + " })()", a => { answer = a; done = true; });
        StepUntil(() => done || !ReferenceEquals(play.Browser, browser), "the page's answer to a script");
        return answer;
    }

    // The teacher signs in and sets an assignment of a minigame step, as the teacher command does.
    private string TeacherAssignment(string user, string pass)
    {
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new System.Net.CookieContainer() });
        string Post(string path, string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Service.BaseAddress + "/api/services" + path) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
            using var reply = http.Send(request);
            using var reader = new StreamReader(reply.Content.ReadAsStream());
            return reader.ReadToEnd();
        }

        Post("/auth/login", "{\"Username\":\"" + user + "\",\"Password\":\"" + pass + "\",\"ApiRequirement\":\"0.1\",\"DeviceId\":\"" + Guid.NewGuid() + "\"}");
        var made = Newtonsoft.Json.Linq.JObject.Parse(Post("/zentrel/assignment/create_assignment", "{\"Mode\":\"class\",\"Name\":\"Owl quest\",\"Activities\":[{\"Type\":\"MINI_GAME\",\"Order\":1},{\"Type\":\"EXIT\",\"Order\":2}]}"));
        return made["Data"]!["CreateAssignment"]!.Value<string>("Id")!;
    }

    [Fact]
    public void Only_the_wrappers_own_frame_from_the_games_site_is_heard()
    {
        RegisterAccount(User, Password);
        RegisterLoginScene();
        Boot(new Velmora.Game.App.AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={User}&pass={Password}" });
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.HasLoggedIn() && PlayerLevelController.Instance is { IsInitialized: true }, "the town");
        var teacher = Service.Accounts.CreateAccount("ms.owl", "night watch", "teacher", "Ms Owl")!;
        Service.Store.JoinTeacher(PlatformConnection.GetUserId(), teacher.Id, DateTimeOffset.UtcNow);
        var assignmentId = TeacherAssignment("ms.owl", "night watch");

        var outcomes = new Outcomes();
        var play = AssignmentPlays.For(Host).Web;
        Assert.True(play.Start(assignmentId, null, false, outcomes.Make(), checkMinigameIsReady: false));
        StepUntil(() => InWrapper(play, "var d = document.getElementById('activity-frame').contentWindow.document; return d.querySelector('#question') ? 'yes' : 'no';") == "yes", "the assignment's first question");

        // A message from the wrapper itself, and one from the frame under another site's name: both dropped.
        InWrapper(play, "var f = getIframe(); window.onPostMessageReceived({ source: window, origin: location.origin, data: { messageName: 'vlm-assignment-stopped', payload: {} } });"
            + " window.onPostMessageReceived({ source: f.contentWindow, origin: 'https://games.example', data: { messageName: 'vlm-assignment-stopped', payload: {} } }); return 'ok';");
        for (var i = 0; i < 20; i++) Host.Step();
        Assert.Equal("2", InWrapper(play, "return String(window.activityDropped || 0);"));
        Assert.Empty(outcomes.Called);
        Assert.True(play.IsPlaying);

        // The assignment page's own word ends the play.
        InWrapper(play, "getIframe().contentWindow.eval(\"parent.postMessage({ messageName: 'vlm-assignment-stopped', payload: {} }, location.origin)\"); return 'ok';");
        StepUntil(() => outcomes.Called.Count > 0, "the stop heard");
        Assert.Equal(["stopped"], outcomes.Called);
        Assert.False(play.IsPlaying);
    }
}
