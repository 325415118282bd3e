using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Tollard.Practice;
using Qel.Velmora.Platform;
using Velmora.Engine.WebView;
using Velmora.Game.Tests.App.Gateway;

namespace Velmora.Game.Tests.Camp.Practice;

/// <summary>
/// The practice bridge in the real browser: every message of a practice game's frame reaches the game
/// as its type with its payload, and the same messages from a frame of no site of the game (the
/// game's page turned into a data page) go nowhere.
/// </summary>
public sealed class PracticeBridgeBrowserTests() : GatewayFixture(withContent: true, webViews: ChromiumWebViews.Factory, shippedServiceContent: true,
    serviceContent: new Dictionary<string, string> { ["minigames/991/index.html"] = RoutesPage })
{
    private const string User = "bridgebo";
    private const string Password = "bridge1pass";

    // Posts each practice message once on 'go', with its name as payload; on 'away' it becomes a data
    // page (an opaque origin) that posts them all again.
    private const string RoutesPage = """
<!DOCTYPE html><html><body><p>Routes</p><script>
  var names = ['init', 'results', 'loadState', 'saveState', 'playStarted', 'playCompleted', 'quitGame', 'updateUserSettings', 'destroyedInstance', 'speakText', 'speakTextRaw'];
  window.go = function () { names.forEach(function (n) { parent.postMessage({ message: n, payload: { from: n } }, location.origin); }); };
  window.away = function () {
    location.href = 'data:text/html,<script>' + encodeURIComponent("['init','results','quitGame'].forEach(function (n) { parent.postMessage({ message: n, payload: { from: n } }, '*'); });") + '</' + 'script>';
  };
</script></body></html>
""";

    private string Site => Service.BaseAddress.TrimEnd('/');

    [Fact]
    public void Each_practice_message_reaches_the_game_as_its_type_and_none_from_another_site()
    {
        RegisterAccount(User, Password);
        RegisterLoginScene();
        Boot(new Velmora.Game.App.AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={User}&pass={Password}" });
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.HasLoggedIn(), "the town");

        var game = TollardPracticeGames.For(Host);
        game.PlayMinigame(Site + "/content/minigames/991/index.html", 991, 1, -1);
        StepUntil(() => game.Browser is { } b && Evaluate(game, "return typeof window.onPostMessageReceived === 'function' && typeof window.adjustFill === 'function' && document.getElementById('activity-frame').contentWindow.go ? 'ready' : '';") == "ready", "the bridge and the game's page");
        var heard = new List<(string Type, JToken? Data)>();
        foreach (var (_, type) in PracticeScripts.Routes) game.Browser!.AddTypeValueListener(type, data => heard.Add((type, data)));

        Evaluate(game, "document.getElementById('activity-frame').contentWindow.go(); return 'ok';");
        StepUntil(() => heard.Count >= PracticeScripts.Routes.Count, "every message");

        Assert.Equal(PracticeScripts.Routes.Select(r => r.Type), heard.Select(h => h.Type));
        foreach (var ((message, type), (_, data)) in PracticeScripts.Routes.Zip(heard))
        {
            // The instance's end carries no data; every other message its payload.
            if (type == Qel.Web.MinigameScripts.DestroyedType) Assert.Null(data);
            else Assert.Equal(message, data?["from"]?.ToString());
        }

        // The game's init started it: the page got its start.
        Assert.True(game.IsPlayingMinigame);
        heard.Clear();
        Evaluate(game, "document.getElementById('activity-frame').contentWindow.away(); return 'ok';");
        StepUntil(() => Evaluate(game, "return String(window.practiceDropped || 0);") == "3", "the data page's messages dropped");
        Host.StepFrames(20);
        Assert.Empty(heard);
        game.QuitMinigame(null);
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !game.IsBusy, "the way back");
    }
}
