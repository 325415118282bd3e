/*
 * Boots the headless game from GatewayFixture and checks how DeepLinkManager reads a link, how it
 * restarts the app when links arrive while running, and which scene the game starts in. The reader
 * tests set a link directly and query the static accessors. The restart tests first wait for the
 * login scene, then activate links and step frames until the scene changes or log lines show the
 * outcome.
 */
using Qel.Core.Vorn;
using Qel.App;
using Qel.Velmora.Platform;
using Velmora.Game.App;

namespace Velmora.Game.Tests.App.Gateway;

/// <summary>Deep links: the query readers, the restart on a new link while running, and the start scene.</summary>
public sealed class DeepLinkTests : GatewayFixture
{
    /// <summary>
    /// A key without a value is skipped without stopping the search, the last of a repeated key
    /// wins, and a part with two equals signs, such as a=1=2, is not read.
    /// </summary>
    [Theory]
    [InlineData("velmora://open", "user", null)]
    [InlineData("velmora://open?user", "user", null)]
    [InlineData("velmora://open?user&teacher_id=7", "teacher_id", "7")]
    [InlineData("velmora://open?user=ada%20b&pass=x", "user", "ada b")]
    [InlineData("velmora://open?user=a&user=b", "user", "b")]
    [InlineData("velmora://open?user=", "user", null)]
    [InlineData("velmora://open?a=1=2&b=2", "a", null)]
    public void Query_values_are_read_from_the_link_in_force(string link, string key, string? value)
    {
        Boot(new AppStart { StartScene = nameof(VelmoraScene.EmptyScene) });
        var manager = new Velmora.Engine.SceneObject("Links").Add<DeepLinkManager>();
        Host.Step();
        manager.SetDeepLinkURL(link);
        Assert.Equal(value, DeepLinkManager.GetDeepLinkQueryParameter(key));
    }

    /// <summary>
    /// Both the key's value and its letter case must match: Teacher and True count as neither flow.
    /// </summary>
    [Theory]
    [InlineData("experience=teacher", true, false)]
    [InlineData("experience=Teacher", false, false)]
    [InlineData("math-tollard=true", false, true)]
    [InlineData("math-tollard=True", false, false)]
    public void Flow_values_count_only_as_written(string query, bool teacher, bool camp)
    {
        Boot(new AppStart { StartScene = nameof(VelmoraScene.EmptyScene) });
        var manager = new Velmora.Engine.SceneObject("Links").Add<DeepLinkManager>();
        Host.Step();
        manager.SetDeepLinkURL("velmora://open?" + query);
        Assert.Equal((teacher, camp), (DeepLinkManager.IsTeacherExperienceFlow, DeepLinkManager.IsTollardFlow));
    }

    [Fact]
    public void Three_links_during_one_restart_give_one_more_restart_for_the_last()
    {
        RegisterLoginScene();
        Boot();
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene, "the login scene");
        var restarts = 0;
        // Subscribed after the login scene is reached, so the scene changes of the first start are
        // not counted. Each restart passes through EmptyScene once.
        LoadingManager.OnPostSceneChange += scene => { if (scene == VelmoraScene.EmptyScene) restarts++; };
        var links = DeepLinkManager.Instance!;
        links.OnDeepLinkActivated("velmora://open?teacher_id=1");
        // This frame lets the first link's restart get under way. The three links that follow then
        // wait in one place, each replacing the one before.
        Host.Step();
        links.OnDeepLinkActivated("velmora://open?teacher_id=2");
        links.OnDeepLinkActivated("velmora://open?teacher_id=3");
        links.OnDeepLinkActivated("velmora://open?teacher_id=4");
        StepUntil(() => restarts == 2 && !links.IsRestartingApp && !links.HasPendingLink, "both restarts");
        // Further frames would expose a third restart. Link 1 gave the first restart and link 4
        // the second, so the teacher id ends as 4.
        Host.StepFrames(60);
        Assert.Equal(2, restarts);
        Assert.Equal("4", DeepLinkManager.GetTeacherId);
    }

    [Fact]
    public void A_restart_waits_at_most_15_seconds_for_a_token_that_is_never_released()
    {
        RegisterLoginScene();
        Boot();
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene, "the login scene");
        // The overlay must hold no other token, so that Stuck alone delays the restart.
        StepUntil(() => LoadingScreen.Instance!.LoadingTokensCount == 0, "the overlay to clear");
        LoadingScreen.Instance!.RegisterLoadingToken("Stuck");
        DeepLinkManager.Instance!.OnDeepLinkActivated("velmora://open?x=1");
        // 140 frames of 0.1 seconds make 14 seconds, still within the limit; the 20 after them
        // bring it to 16, past the 15.
        Host.StepFrames(140, 0.1f);
        Assert.False(Logged("Beginning RestartAppAsync()"));
        Host.StepFrames(20, 0.1f);
        // The restart has begun; by now it may even have ended at the login scene again, as the
        // session start it makes can be answered within these frames.
        Assert.True(Logged("Beginning RestartAppAsync()"));
    }

    [Fact]
    public void The_start_scene_follows_the_camp_flag_then_school_hours()
    {
        var school = new School();
        Host.Services.Add<StartUpWorld>(school);
        Boot(new AppStart { StartScene = nameof(VelmoraScene.EmptyScene) });
        Assert.Equal(VelmoraScene.RuvaroDiviVived, PlatformConnection.GetStartScene());
        school.InSession = true;
        Assert.Equal(VelmoraScene.Academy, PlatformConnection.GetStartScene());
        // School is still in session here, so the result shows that this flag outranks it.
        PlatformConnection.IsTollardFlow = true;
        Assert.Equal(VelmoraScene.TollardBootstrap, PlatformConnection.GetStartScene());
    }

    /// <summary>
    /// Lets the test switch school hours on and off instead of depending on the real time.
    /// </summary>
    private sealed class School : StartUpWorld
    {
        public bool InSession { get; set; }

        public override bool IsInSchool() => InSession;
    }
}
