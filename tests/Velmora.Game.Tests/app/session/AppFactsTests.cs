/*
 * Checks small, separate facts about the app: how tips are drawn by weight, how alert records read
 * from JSON, which platform the app says it runs on, and which objects stay outside production.
 * The tests share no state of their own; the first seeds the shared random source that
 * GetRandomTip draws from when it is given no number.
 */
using Newtonsoft.Json.Linq;
using Qel.App;
using Velmora.Engine;
using AppInfo = Qel.App.AppInfo;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Session;

public sealed class AppFactsTests : VornTestBase
{
    [Fact]
    public void Tips_come_up_in_proportion_to_their_weights()
    {
        var tips = new VelmoraTips([new Tip("a", 1), new Tip("b", 1), new Tip("c", 2)]);
        // The seed makes the 10,000 draws repeatable. Weights 1, 1 and 2 out of 4 give shares of
        // 0.25, 0.25 and 0.5, and the ranges allow 0.03 either way.
        SharedRandom.Seed(7);
        var counts = Enumerable.Range(0, 10_000).Select(_ => tips.GetRandomTip()!).GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count() / 10_000.0);

        Assert.InRange(counts["a"], 0.22, 0.28);
        Assert.InRange(counts["b"], 0.22, 0.28);
        Assert.InRange(counts["c"], 0.47, 0.53);
    }

    /// <summary>
    /// The draw is a share of the total weight 4: 0.24 is 0.96 and falls within "a", 0.26 is 1.04
    /// and falls in "b". A draw of 0.5 is 2, the exact end of "b", and already gives "c"; a draw of
    /// 1 stays on the last tip.
    /// </summary>
    [Theory]
    [InlineData(0f, "a")]
    [InlineData(0.24f, "a")]
    [InlineData(0.26f, "b")]
    [InlineData(0.5f, "c")]
    [InlineData(1f, "c")]
    public void A_draw_walks_the_weights_in_order_and_stops_at_the_last_tip(float draw, string expected) =>
        Assert.Equal(expected, new VelmoraTips([new Tip("a", 1), new Tip("b", 1), new Tip("c", 2)]).GetRandomTip(draw));

    [Fact]
    public void Zero_weights_give_the_last_tip_and_no_tips_give_none()
    {
        Assert.Equal("y", new VelmoraTips([new Tip("x", 0), new Tip("y", 0)]).GetRandomTip(0.3f));
        Assert.Null(new VelmoraTips([]).GetRandomTip());
        Assert.All(VelmoraTips.Default.Tips, t => Assert.False(string.IsNullOrWhiteSpace(t.Text)));
    }

    [Fact]
    public void Alert_records_read_from_their_json_and_missing_members_stay_unset()
    {
        // The type comes from the argument and not from the JSON, so even an empty object has one.
        var none = GameAlertData.FromJson("{}", AlertType.RELEASE);
        Assert.Null(none.id);
        Assert.Equal(AlertType.RELEASE, none.Type);

        // The enum members are stored as numbers: 1 must read as PARENT_EMAIL_POPUP and 4 as
        // NOT_IN_SCHOOL, so renumbering either enum would change what stored alerts mean.
        var alert = GameAlertData.FromJson("""
            {"id":"r7","title":"What's new","items":[{"title":"Eggs","remoteSprite":{"imageUrl":"https://x/e.png"},"body":"Hatch them"}],"onClose":1,"showConditions":4}
            """, AlertType.EVENT);
        Assert.Equal("r7", alert.id);
        Assert.Equal("https://x/e.png", alert.items!.Single().remoteSprite!.imageUrl);
        Assert.Equal(GameAlertCloseAction.PARENT_EMAIL_POPUP, alert.onClose);
        Assert.Equal(ShowAlertConditions.NOT_IN_SCHOOL, alert.showConditions);

        var seen = UserGameAlertsData.FromJson(JObject.Parse("""{"DataVersion":0,"lastReleaseId":"r6"}"""));
        Assert.Equal("r6", seen.lastReleaseId);
        Assert.Null(seen.lastEventId);
        Assert.Null(UserGameAlertsData.FromJson(null).lastReleaseId);
        // A quoted string is valid JSON but not an object, and it is refused instead of read as an
        // empty alert.
        Assert.Throws<FormatException>(() => GameAlertData.FromJson("\"text\"", AlertType.EVENT));
    }

    [Fact]
    public void Exactly_one_platform_test_holds_on_the_desktop()
    {
        // Counting the flags instead of naming one lets the test pass on whichever desktop it
        // runs.
        Assert.Equal(1, new[] { AppInfo.IsAndroid, AppInfo.IsIOS, AppInfo.IsWebGL, AppInfo.IsOSX, AppInfo.IsWindows, AppInfo.IsLinux }.Count(x => x));
        Assert.False(AppInfo.IsEditor);
        Assert.False(string.IsNullOrEmpty(AppInfo.Version));
    }

    /// <summary>
    /// A gateway that is not ready loses the object even for CUSTOM, and a value outside the enum,
    /// here 7, is treated like production.
    /// </summary>
    [Theory]
    [InlineData(true, Qel.Zentrel.Client.PlatformEnvironment.PROD, false)]
    [InlineData(true, Qel.Zentrel.Client.PlatformEnvironment.STAGING, true)]
    [InlineData(true, Qel.Zentrel.Client.PlatformEnvironment.CUSTOM, true)]
    [InlineData(true, (Qel.Zentrel.Client.PlatformEnvironment)7, false)]
    [InlineData(false, Qel.Zentrel.Client.PlatformEnvironment.CUSTOM, false)]
    public void Environment_only_objects_stay_outside_production_by_default(bool ready, Qel.Zentrel.Client.PlatformEnvironment environment, bool kept)
    {
        var versioning = new SceneObject("Version label").Add<PlatformEnvironmentVersioning>();
        // Without a ready gateway the object has gone at creation.
        Assert.False(versioning.IsAlive());
        // Keeps can still be asked although the object is gone, because the answer follows from
        // the two arguments.
        Assert.Equal(kept, versioning.Keeps(ready, environment));
    }
}
