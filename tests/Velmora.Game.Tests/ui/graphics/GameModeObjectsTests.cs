/*
 * Exercises the rules that show or hide scene objects by game mode and by platform, and the
 * placeholder that swaps itself for a loaded object. A game mode comes from the active scene plus
 * the school schedule read against the host's local clock, so most tests call StartAt, then Enter,
 * then build a rule set with Set. Enabling a set applies its conditions once and schedules the
 * next check, which the tests reach by stepping the host. The active client config is static
 * state, released before and after each test.
 */
using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Ui.Graphics;

public sealed class GameModeObjectsTests : VornTestBase
{
    // 2 March 2026 is a Monday; school runs 08:00 to 15:00 on Monday and Tuesday.
    private static readonly DateTime Monday = new(2026, 3, 2);
    /// <summary>
    /// Only Monday and Tuesday are listed, so a day offset of 5 from Monday, a Saturday, has no
    /// bells and leaves midnight as its next change.
    /// </summary>
    private const string Week = """[{"day":"Monday","start":"08:00","end":"15:00"},{"day":"Tuesday","start":"08:00","end":"15:00"}]""";


    /// <summary>
    /// A config left active by an earlier test would give this one a schedule it did not ask for,
    /// so it is released first. The three scenes are registered with empty builders because Enter
    /// needs only their names to become active, not any content.
    /// </summary>
    public GameModeObjectsTests()
    {
        VelmoraClientConfig.Current?.Release();
        foreach (var scene in new[] { VelmoraScene.RuvaroDiviVived, VelmoraScene.Academy, VelmoraScene.TollardBootstrap })
            Host.Scenes.Register(scene.ToString(), _ => { });
    }

    /// <summary>
    /// The config outlives the host through its static Current, so it has to be let go here as
    /// well.
    /// </summary>
    protected override void Cleanup()
    {
        VelmoraClientConfig.Current?.Release();
    }

    // The host's calendar clock moves with its real time from a chosen local moment, as the re-apply waits in real time.
    private void StartAt(int daysAfterMonday, string time, string? days = Week)
    {
        // Null days activate no config at all. As the constructor has released any earlier one,
        // the test then runs without a schedule.
        if (days != null)
        {
            var config = VelmoraClientConfig.FromJson(Host, "{\"schoolSchedule\":{\"days\":" + days + "}}");
            Assert.True(config.SetActive());
        }
        Host.ManualWallClock.SetLocal(At(daysAfterMonday, time));
    }

    /// <summary>
    /// Offset 1 with "08:00" gives Tuesday 3 March at 08:00. The invariant culture keeps the parse
    /// the same on any machine.
    /// </summary>
    private static DateTime At(int daysAfterMonday, string time) =>
        Monday.AddDays(daysAfterMonday) + TimeSpan.Parse(time, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the clock through the same call as the schedule code, so expected delays and the
    /// rules' own delays start from one notion of now.
    /// </summary>
    private DateTime LocalNow => SchoolSchedule.LocalNow(Host);

    /// <summary>
    /// Loading is asynchronous, so the host is run until the scene is really active; a condition
    /// evaluated earlier would still see the previous scene. The frames this takes move the
    /// calendar clock slightly, which is why later time checks allow a small margin.
    /// </summary>
    private void Enter(VelmoraScene scene)
    {
        LoadingManager.LoadSceneAsync(scene, null);
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == scene));
    }

    /// <summary>
    /// Flags left out are false, so a condition shows its object only in the modes a test names.
    /// </summary>
    private static GameModeSpecificGameObjects.GameModeCondition Mode(bool town = false, bool during = false, bool after = false, bool camp = false) =>
        new() { _visibleInTown = town, _visibleInSchoolDuringSchoolHours = during, _visibleInSchoolAfterSchoolHours = after, _visibleInTollard = camp };

    /// <summary>
    /// Builds a rule set the way a loaded scene would deliver it: the holder is inactive while the
    /// component is added and its pairs are filled in, then activated. Activation runs the first
    /// Apply, so the pairs must be in place by then, and a CountingSet returned from here already
    /// stands at 1.
    /// </summary>
    private static T Set<T>(params (SceneObject Obj, GameModeSpecificGameObjects.GameModeCondition Condition)[] pairs) where T : GameModeSpecificGameObjects, new()
    {
        var holder = new SceneObject("Rules");
        holder.SetActive(false);
        var set = holder.Add<T>();
        foreach (var (o, c) in pairs) set._gameObjectConditions.Add(new(o, c));
        holder.SetActive(true);
        return set;
    }

    [Theory]
    // scene, school time, town, during, after, camp flags, shown
    [InlineData(VelmoraScene.RuvaroDiviVived, true, true, false, false, false, true)]
    [InlineData(VelmoraScene.RuvaroDiviVived, true, false, true, true, true, false)]
    [InlineData(VelmoraScene.Academy, true, false, true, false, false, true)]
    [InlineData(VelmoraScene.Academy, false, false, true, false, false, false)]
    [InlineData(VelmoraScene.Academy, false, false, false, true, false, true)]
    [InlineData(VelmoraScene.Academy, true, true, false, true, true, false)]
    [InlineData(VelmoraScene.TollardBootstrap, true, false, false, false, true, true)]
    [InlineData(VelmoraScene.TollardBootstrap, false, true, true, true, false, false)]
    public void An_object_shows_in_the_game_modes_its_condition_names(VelmoraScene scene, bool schoolTime, bool town, bool during, bool after, bool camp, bool shown)
    {
        // With the Monday lessons from 08:00 to 15:00, 10:00 lies inside school time and 17:00
        // after it. So the Academy row with only the during flag shows at the first time and hides
        // at the second.
        StartAt(0, schoolTime ? "10:00" : "17:00");
        Enter(scene);
        Assert.Equal(shown, Mode(town, during, after, camp).Evaluate());
    }

    /// <summary>
    /// The delay runs to the nearer of the day's next bell and midnight. From 14:00 the 15:00 bell
    /// is 3600 s away, and from 07:00 the 08:00 bell is too. At 16:00 Monday's bells are over, so
    /// the answer is the 8 hours to midnight, not the 16 to Tuesday's bell. Saturday at 10:00 has
    /// 14 hours left.
    /// </summary>
    [Theory]
    [InlineData(0, "14:00", 60 * 60)]
    [InlineData(0, "07:00", 60 * 60)]
    [InlineData(0, "16:00", 8 * 60 * 60)]
    [InlineData(5, "10:00", 14 * 60 * 60)]
    public void The_next_check_falls_at_the_next_bell_or_else_at_midnight(int day, string time, int seconds)
    {
        StartAt(day, time);
        Assert.Equal(TimeSpan.FromSeconds(seconds), GameModeSpecificGameObjects.DelayUntilNextChange(LocalNow));
    }

    [Fact]
    public void Without_a_schedule_the_next_check_falls_at_midnight()
    {
        StartAt(0, "10:30", days: null);
        // From 10:30 to midnight is 13.5 hours; with no bells to find, the end of the day is the
        // only change left.
        Assert.Equal(TimeSpan.FromHours(13.5), GameModeSpecificGameObjects.DelayUntilNextChange(LocalNow));
    }

    [Fact]
    public void At_the_end_of_school_the_school_objects_go_and_the_after_school_ones_come_a_second_later()
    {
        // The check is due one second past the bell: 3600 s to 15:00 plus 1 s. The steps below are
        // chosen to land on either side of that moment.
        StartAt(0, "14:00");
        Enter(VelmoraScene.Academy);
        var lesson = new SceneObject("Lesson board");
        var playground = new SceneObject("After-school games");
        var set = Set<CountingSet>((lesson, Mode(during: true)), (playground, Mode(after: true)));
        Assert.True(lesson.IsActive);
        Assert.False(playground.IsActive);
        Assert.True(set.HasPendingCheck);

        // Brings the clock to about 15:00:00.5, past the bell but short of the extra second, so
        // the lesson object must still be showing.
        Host.Step(3600.5f);
        Assert.True(lesson.IsActive);
        Host.Step(0.25f);
        Host.Step(0.25f);
        // 15:00:01 has passed (the clock reads 15:00:01.0 or a little after).
        Assert.InRange(LocalNow, At(0, "15:00:01"), At(0, "15:00:01.1"));
        Assert.False(lesson.IsActive);
        Assert.True(playground.IsActive);
        // One Apply came from activation and one from the scheduled check. The check must then
        // have booked a successor, or the objects would freeze in their after-school state.
        Assert.Equal(2, set.Applies);
        Assert.True(set.HasPendingCheck);
    }

    [Fact]
    public void After_school_the_set_re_applies_just_past_midnight_and_then_waits_for_the_morning_bell()
    {
        // Midnight is 2 s away and the check comes 1 s later, so it is due after 3 s. The step of
        // 2.9 s falls just short and the further 0.2 s goes past it.
        StartAt(0, "23:59:58");
        Enter(VelmoraScene.Academy);
        var set = Set<CountingSet>((new SceneObject("Sign"), Mode(town: true)));
        Assert.Equal(1, set.Applies);
        Host.Step(2.9f);
        Assert.Equal(1, set.Applies);
        Host.Step(0.2f);
        Assert.Equal(2, set.Applies);
        // It is now just after midnight on Tuesday, so the 08:00 bell is nearer than the next
        // midnight. No step comes between the two readings of LocalNow, so both sides start from
        // the same moment.
        Assert.Equal(At(1, "08:00") - LocalNow, GameModeSpecificGameObjects.DelayUntilNextChange(LocalNow));
    }

    [Fact]
    public void Enabling_again_replaces_the_pending_check_so_only_one_re_apply_comes()
    {
        // Three applies happen before the bell: activation, enabling again and the direct call.
        // The check is due at 15:00:01, about 3 s on, so a step of 3.5 s must add exactly one. A
        // pending check left over from an earlier enable would push the count beyond 4.
        StartAt(0, "14:59:58");
        Enter(VelmoraScene.Academy);
        var set = Set<CountingSet>((new SceneObject("Board"), Mode(during: true)));
        set.IsEnabled = false;
        set.IsEnabled = true;
        set.Apply();
        Assert.Equal(3, set.Applies);
        Host.Step(3.5f);
        Assert.Equal(4, set.Applies);
    }

    [Fact]
    public void A_set_whose_object_is_inactive_schedules_nothing_but_InvokeApply_still_reaches_it()
    {
        StartAt(0, "10:00");
        Enter(VelmoraScene.Academy);
        var lesson = new SceneObject("Lesson");
        var active = Set<CountingSet>((lesson, Mode(during: true)));
        var parked = Set<CountingSet>((new SceneObject("Other"), Mode(town: true)));
        // Deactivating the object cancels the check that activation had scheduled.
        parked.Object.SetActive(false);
        Assert.False(parked.HasPendingCheck);

        // The player chose home mode: every live set re-applies at once.
        lesson.SetActive(false);
        // The static call goes over the host's live sets, inactive ones included. Lesson was
        // hidden by hand just before, so its return proves that the conditions were really applied
        // again. Reaching the parked set must not give it a pending check.
        GameModeSpecificGameObjects.InvokeApply();
        Assert.True(lesson.IsActive);
        Assert.Equal(2, active.Applies);
        Assert.Equal(2, parked.Applies);
        Assert.False(parked.HasPendingCheck);

        // A destroyed set must leave the live list, or InvokeApply would keep reaching it. The
        // step lets the destruction take effect before the list is read.
        parked.Object.Destroy();
        Host.Step();
        Assert.DoesNotContain(parked, GameModeSpecificGameObjects.LiveSetsOf(Host));
    }

    [Fact]
    public void Pairs_whose_object_was_destroyed_are_skipped()
    {
        StartAt(0, "10:00");
        Enter(VelmoraScene.RuvaroDiviVived);
        var gone = new SceneObject("Gone");
        var kept = new SceneObject("Kept");
        kept.SetActive(false);
        // The object is destroyed at once, before the set is built, and its pair comes first. If
        // that pair threw, the kept object after it would stay hidden.
        gone.DestroyNow();
        Set<CountingSet>((gone, Mode(town: true)), (kept, Mode(town: true)));
        Assert.True(kept.IsActive);
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void Heads_up_buttons_are_hidden_by_their_own_token_and_other_tokens_stay_in_force()
    {
        StartAt(0, "10:00");
        Enter(VelmoraScene.Academy);
        var hud = new SceneObject("HUD").Add<DuzavizHUD>();
        var mapButton = new SceneObject("Map button", hud.Object);
        var item = mapButton.Add<DuzavizHUDItem>();
        item.Type = DuzavizHUDItemType.Map;
        hud.AddItem(item);
        var plain = new SceneObject("Not an item");

        // At 10:00 in the Academy the after-school condition is false for both objects. Only the
        // map button reacts, because this kind of set hides through the heads-up display's item
        // type instead of switching the object itself.
        var set = Set<GameModeSpecificDuzavizHudButtons>((mapButton, Mode(after: true)), (plain, Mode(after: true)));
        Assert.True(hud.IsHidden(DuzavizHUDItemType.Map));
        Assert.False(mapButton.IsActive);
        // The rule touches the display's buttons only, never a plain object.
        Assert.True(plain.IsActive);

        // A second hide under its own token. At 16:00 the rule's condition becomes true and Apply
        // lifts the rule's hide, but the button stays hidden until the Tutorial token is lifted
        // too.
        DuzavizHUD.HUDItemVisibility(DuzavizHUDItemType.Map, false, "Tutorial");
        StartAt(0, "16:00");
        set.Apply();
        Assert.False(mapButton.IsActive);
        DuzavizHUD.HUDItemVisibility(DuzavizHUDItemType.Map, true, "Tutorial");
        Assert.True(mapButton.IsActive);
    }

    [Theory]
    [InlineData(PlatformMask.Android, true)]
    [InlineData(PlatformMask.IOS, true)]
    [InlineData(PlatformMask.Editor, false)]
    [InlineData(PlatformMask.WebGL, false)]
    [InlineData(PlatformMask.Windows, false)]
    [InlineData(PlatformMask.Linux, false)]
    public void A_phone_only_object_shows_on_phones_alone(PlatformMask running, bool shown)
    {
        // The running platform is passed in, so every row gives the same result on any machine.
        // The object shows when the running platform is among the enabled ones.
        Assert.Equal(shown, PlatformSpecificGameObjects.PlatformCondition.IsPlatform(PlatformMask.Android | PlatformMask.IOS, running));
    }

    [Fact]
    public void On_this_desktop_a_phone_only_object_hides_and_a_desktop_one_shows()
    {
        var phoneHint = new SceneObject("Tap to move");
        var keysHint = new SceneObject("Use the arrow keys");
        var holder = new SceneObject("Rules");
        // As in Set, the conditions must be filled in before activation, because that is when they
        // are applied.
        holder.SetActive(false);
        var rules = holder.Add<PlatformSpecificGameObjects>()._gameObjectConditions;
        rules.Add(new(phoneHint, new() { _enabledPlatforms = PlatformMask.Android | PlatformMask.IOS }));
        rules.Add(new(keysHint, new() { _enabledPlatforms = PlatformMask.Windows | PlatformMask.OSX | PlatformMask.Linux }));
        holder.SetActive(true);
        Assert.False(phoneHint.IsActive);
        Assert.True(keysHint.IsActive);
    }

    [Fact]
    public void This_desktop_is_Linux_and_an_unknown_platform_hides_everything_with_a_warning()
    {
        // On Linux the running platform must be Linux itself; elsewhere it must agree with what
        // FromAppInfo reports.
        Assert.Equal(OperatingSystem.IsLinux() ? PlatformMask.Linux : PlatformSpecificGameObjects.FromAppInfo(), PlatformSpecificGameObjects.RunningPlatform);
        // Even a mask with its seven lowest bits set does not match when the running platform is
        // None, so the object stays hidden.
        Assert.False(PlatformSpecificGameObjects.PlatformCondition.IsPlatform((PlatformMask)127, PlatformMask.None));
        Assert.True(Logger.Has("warning", "[RenderSetup] Unhandled platform "));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_placeholder_is_replaced_by_its_object_in_its_place(bool useSpawnerScale)
    {
        var template = new SceneObject("Lamp template");
        // The template is kept inactive and is registered under the address that the placeholder
        // will ask for.
        template.SetActive(false);
        template.Xform.LocalScale = new Vector3(2);
        Host.Assets.RegisterTemplate("props/lamp", template);
        var parent = new SceneObject("Street");
        parent.Xform.Position = new Vector3(10, 0, 0);
        var spot = new SceneObject("Lamp spot", parent);
        // With the parent at (10, 0, 0) this local offset gives the world position (11, 0, 3),
        // where the new object must appear. The spot's scale of 0.5 differs from the template's 2,
        // so the result tells which one was used.
        spot.Xform.LocalPosition = new Vector3(1, 0, 3);
        spot.Xform.LocalScale = new Vector3(0.5f);
        var placeholder = spot.Add<InstantiateAddressable>();
        placeholder.template = new AssetReference<SceneObject>("props/lamp");
        placeholder.useSpawnerScale = useSpawnerScale;
        var made = new List<SceneObject>();
        placeholder.onInstantiated += made.Add;

        // Waits for both halves of the swap, the callback and the removal of the placeholder. The
        // extra frames after it would reveal a second instance, which Assert.Single would refuse.
        Assert.True(Host.RunUntil(() => made.Count > 0 && !spot.IsAlive()));
        Host.StepFrames(3);
        var lamp = Assert.Single(made);
        Assert.Same(parent.Xform, lamp.Xform.Parent);
        Assert.Equal(new Vector3(11, 0, 3), lamp.Xform.Position);
        Assert.Equal(new Vector3(useSpawnerScale ? 0.5f : 2f), lamp.Xform.LocalScale);
    }

    [Fact]
    public void A_placeholder_whose_load_yields_nothing_stays_and_raises_nothing()
    {
        // Nothing is registered under the address, so the load gives no object. The placeholder
        // then survives and the callback stays silent, even after ten frames.
        var placeholder = new SceneObject("Spot").Add<InstantiateAddressable>();
        placeholder.template = new AssetReference<SceneObject>("props/missing");
        var raised = 0;
        placeholder.onInstantiated += _ => raised++;
        Host.StepFrames(10);
        Assert.True(placeholder.IsAlive());
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// Counts each Apply, whatever caused it: activation, the scheduled check, InvokeApply or a
    /// direct call. The base call still does the real work, so tests can check the objects and the
    /// count together.
    /// </summary>
    private sealed class CountingSet : GameModeSpecificGameObjects
    {
        public int Applies { get; private set; }

        public override void Apply()
        {
            Applies++;
            base.Apply();
        }
    }
}
