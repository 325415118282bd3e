using Velmora.Engine.Web;

namespace Velmora.Engine.Tests.Web;

public class ScriptedWebViewTests
{
    private sealed class SignInPage : IScriptedPage
    {
        public string? Evaluate(ScriptedWebView view, string script)
        {
            // Posts while the script is still being evaluated, yet the log below expects "result
            // ok" before the message.
            if (script.Contains("getToken")) view.Post("{\"type\":\"token\",\"data\":\"abc\"}");
            return "ok";
        }
    }

    [Fact]
    public void Loads_evaluations_and_messages_arrive_on_the_main_thread_in_order()
    {
        using var host = new TestHost();
        using var view = new ScriptedWebView(host.Inbox);
        view.AddPage("https://sign.in/page", new SignInPage());
        var log = new List<string>();
        view.Started += u => log.Add("started " + u);
        view.Finished += u => log.Add("finished");
        view.Failed += (u, why) => log.Add("failed " + u);
        view.Message += m => log.Add("message " + m);

        view.Load("https://sign.in/page?x=1");
        Assert.Equal(["started https://sign.in/page?x=1"], log);
        host.Step();
        view.Evaluate("getToken()", r => log.Add("result " + r));
        host.StepFrames(2);
        view.Load("https://nowhere/");
        host.Step();
        Assert.Equal(
            ["started https://sign.in/page?x=1", "finished", "result ok", "message {\"type\":\"token\",\"data\":\"abc\"}", "started https://nowhere/", "failed https://nowhere/"],
            log);
        Assert.Equal(["getToken()"], view.Scripts);
    }

    [Fact]
    public void A_superseded_load_reports_nothing()
    {
        using var view = new ScriptedWebView();
        view.AddPage("a", new SignInPage());
        var finished = new List<string>();
        view.Finished += finished.Add;
        view.Failed += (u, _) => finished.Add("failed " + u);
        view.Load("a");
        view.Load("b");
        // Both loads are pending here; "a" has a page and would finish, so the lone "failed b"
        // shows that the second Load cancelled the first.
        view.Deliver();
        Assert.Equal(["failed b"], finished);
    }
}
