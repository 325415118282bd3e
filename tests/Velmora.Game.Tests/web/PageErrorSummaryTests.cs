using Newtonsoft.Json.Linq;
using Qel.Web;

namespace Velmora.Game.Tests.Web;

public class PageErrorSummaryTests
{
    // A page's error report is logged by its kind and codes only: messages may carry a session token or a child's name.
    [Theory]
    [InlineData("""[{"message":"token abc123secret expired for Mila","extensions":{"code":"UNAUTHENTICATED"}}]""", "type Array, codes UNAUTHENTICATED")]
    [InlineData("""{"errors":[{"message":"x","code":401},{"message":"Bearer eyJhbGci","extensions":{"code":"a b<script>"}}]}""", "type Object, codes 401,?")]
    [InlineData("""{"message":"Mila's password is hunter2"}""", "type Object, codes none")]
    [InlineData("\"session=abc\"", "type String, codes none")]
    public void Only_the_kind_and_the_codes_are_kept(string payload, string summary)
    {
        var text = EmbeddedMinigamePlayerBase.ErrorSummary(JToken.Parse(payload));

        Assert.Equal(summary, text);
        Assert.DoesNotContain("Mila", text, StringComparison.Ordinal);
    }
}
