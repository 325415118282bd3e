/*
 * Checks remote configuration from two sides. The first class swaps in FakeConfig, which records
 * fetches and publishes values only when a test calls Complete, so fetch timing, typed lookups and
 * the toggle component can be checked without a network. The second class runs the real client
 * against a local service and then points it at an address that fails. In both, the configuration
 * service is registered on the host before GameServicesManager starts, and Cleanup destroys the
 * manager objects after each test.
 */
using Qel.Core.Vorn;
using Newtonsoft.Json.Linq;
using Qel;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;
using Velmora.LocalService;

namespace Velmora.Game.Tests.App.Config;

/// <summary>Remote configuration: when it is fetched, what lookups answer, and the toggle component.</summary>
public sealed class RemoteConfigTests : VornTestBase
{
    private readonly FakeConfig _config = new();

    public RemoteConfigTests()
    {
        // Registered in the constructor, so the fake is in place before a test body makes a fetch
        // or adds a manager.
        Host.Services.Add<IRemoteConfigService>(_config);
    }

    /// <summary>
    /// The managers are reached through static members, so one left alive could still be seen by
    /// the next test.
    /// </summary>
    protected override void Cleanup()
    {
        foreach (var m in Host.Scenes.FindAll<RemoteConfigManager>())
        {
            m.Object.DestroyNow();
        }

        foreach (var m in Host.Scenes.FindAll<GameServicesManager>())
        {
            m.Object.DestroyNow();
        }

    }

    /// <summary>
    /// Messages may land in the captured logger or in the host's own log, so assertions search
    /// both.
    /// </summary>
    private IEnumerable<string> Lines => Logger.Lines.Select(l => l.Text).Concat(Host.Logs.Entries.Select(e => e.Message));

    /// <summary>
    /// The manager needs a few frames to start. The assertion stops a test here, rather than at a
    /// later and less clear failure, if it has not.
    /// </summary>
    private void StartGameServices()
    {
        new SceneObject("GameServicesManager").Add<GameServicesManager>();
        Host.StepFrames(3);
        Assert.True(GameServicesManager.Initialized);
    }

    [Fact]
    public void Before_any_fetch_every_lookup_gives_its_default()
    {
        // Each default below differs from a bare type default where it can (true, 6, 1), which
        // shows that the caller's argument is what comes back.
        Assert.False(RemoteConfigManager.ConfigRetrieved);
        Assert.True(RemoteConfigManager.GetBool("enableAnalytics", true));
        Assert.Equal(6, RemoteConfigManager.GetInt("questionSuccessTrackCount", 6));
        Assert.Equal(1f, RemoteConfigManager.GetFloat("xpMultiplier", 1));
        Assert.Equal("", RemoteConfigManager.GetString("xpMultiplierDescription", ""));
        Assert.Null(RemoteConfigManager.GetJson("whatsNewRelease", null));
        Assert.False(RemoteConfigManager.HasKey("enableAnalytics"));
    }

    [Fact]
    public void Two_session_starts_while_the_game_services_start_send_only_the_second_fetch()
    {
        // No game services exist yet, so both calls must be held back. Only the later one, for
        // user 12, may go out once the services start.
        RemoteConfigManager.FetchConfigs("STAGING", 11, inSchoolHours: true, inAssignment: false);
        RemoteConfigManager.FetchConfigs("STAGING", 12, inSchoolHours: false, inAssignment: true);
        Assert.Empty(_config.Fetches);

        StartGameServices();

        var (user, app, customId) = Assert.Single(_config.Fetches);
        // The expected values are the second call's own: id 12, not in school hours, in an
        // assignment.
        Assert.Equal(new RemoteConfigUserAttributes(12, false, true), user);
        Assert.Equal("STAGING", app.apiEnv);
        Assert.False(app.isEditor);
        Assert.Equal("12", customId);
        Assert.Contains(Lines, l => l.Contains("Skipping a stale fetch for environment STAGING", StringComparison.Ordinal));
        // A log line about fetching must not carry the user id.
        Assert.DoesNotContain(Lines, l => l.Contains("Fetching", StringComparison.Ordinal) && l.Contains("12", StringComparison.Ordinal));

        // Once started, a fetch goes out at once.
        RemoteConfigManager.FetchConfigs("PROD", 13, false, false);
        Assert.Equal(2, _config.Fetches.Count);
    }

    [Fact]
    public void A_logout_before_any_session_start_fetches_for_no_user_and_a_later_one_fetches_nothing()
    {
        // Unlike the previous test, the services are already running here, so the logout's fetch
        // has nothing to wait for.
        StartGameServices();
        new SceneObject("RemoteConfigManager").Add<RemoteConfigManager>();
        Host.Step();

        PlatformConnection.TriggerOnLoggedOut();
        // A user id of -1 stands for nobody signed in. The second logout below must leave the
        // count at one.
        Assert.Equal(-1, Assert.Single(_config.Fetches).User.userId);
        PlatformConnection.TriggerOnLoggedOut();
        Assert.Single(_config.Fetches);
    }

    [Fact]
    public void Lookups_read_values_of_their_own_type_and_give_the_default_for_anything_else()
    {
        // No fetch is made in this test: Complete stores the values in the fake, and the static
        // lookups must answer from them without a manager object in the scene.
        _config.Complete(new JObject
        {
            ["b"] = true,
            ["i"] = 7,
            ["big"] = 5_000_000_000L,
            ["whole"] = 3.0,
            ["f"] = 0.25,
            ["s"] = "hello",
            ["j"] = new JObject { ["title"] = "New!" },
            ["js"] = "{}",
            ["textSeven"] = "7",
            ["nothing"] = null,
        });

        Assert.True(RemoteConfigManager.ConfigRetrieved);
        Assert.True(RemoteConfigManager.GetBool("b", false));
        // A number is not read as a truth value, so 7 gives the default false.
        Assert.False(RemoteConfigManager.GetBool("i", false));
        Assert.Equal(7, RemoteConfigManager.GetInt("i", 0));
        // A floating value with no fraction counts as an integer: 3.0 gives 3, while 0.25 below
        // gives the default -1.
        Assert.Equal(3, RemoteConfigManager.GetInt("whole", 0));
        // 5,000,000,000 is above the int limit of 2,147,483,647, so GetInt gives its default
        // instead of a wrapped number, while GetLong reads it whole.
        Assert.Equal(-1, RemoteConfigManager.GetInt("big", -1));
        Assert.Equal(5_000_000_000L, RemoteConfigManager.GetLong("big", 0));
        Assert.Equal(-1, RemoteConfigManager.GetInt("f", -1));
        // Text is not parsed into a number, even when it holds only digits.
        Assert.Equal(-1, RemoteConfigManager.GetInt("textSeven", -1));
        Assert.Equal(0.25f, RemoteConfigManager.GetFloat("f", 1));
        Assert.Equal(7f, RemoteConfigManager.GetFloat("i", 1));
        Assert.Equal("hello", RemoteConfigManager.GetString("s", ""));
        Assert.Equal("", RemoteConfigManager.GetString("i", ""));
        // An object comes back as compact JSON text, while a value that is already a string, as in
        // the next line, comes back unchanged.
        Assert.Equal("{\"title\":\"New!\"}", RemoteConfigManager.GetJson("j", null));
        Assert.Equal("{}", RemoteConfigManager.GetJson("js", null));
        // A key whose value is null is present for HasKey, yet a lookup on it gives the default.
        Assert.Equal("fallback", RemoteConfigManager.GetJson("nothing", "fallback"));
        Assert.True(RemoteConfigManager.HasKey("nothing"));
        Assert.False(RemoteConfigManager.HasKey("missing"));
    }

    /// <summary>
    /// The object is shown when the value in force equals the target. With no value, target true
    /// and default false they differ, so destroy removes it; with value false and target false they
    /// match, so it stays.
    /// </summary>
    [Theory]
    // key value (null: not in the configuration), target, default, destroy → shown, destroyed
    [InlineData(null, true, false, true, false, true)]
    [InlineData(null, true, true, true, true, false)]
    [InlineData(true, true, false, true, true, false)]
    [InlineData(false, true, false, false, false, false)]
    [InlineData(false, false, true, true, true, false)]
    public void The_toggle_shows_or_removes_its_objects_once_by_the_switch(bool? value, bool target, bool defaultValue, bool destroy, bool shown, bool destroyed)
    {
        // A null case leaves the fake without any configuration, so the toggle has to fall back on
        // its default.
        if (value is { } v)
        {
            _config.Complete(new JObject { ["showThing"] = v });
        }

        var thing = new SceneObject("Thing");
        var toggle = new SceneObject("Toggle").Add<RemoteConfigToggle>();
        // The fields are set before the first frame is stepped, so the toggle sees the finished
        // setup when it acts.
        toggle.key = "showThing";
        toggle.targetValue = target;
        toggle.defaultValue = defaultValue;
        toggle.destroyToggleObjs = destroy;
        toggle.toggleObjs.Add(thing);
        Host.StepFrames(2);

        // Shown means alive and active. In the fourth case both flags are false: the object is
        // switched off but still exists.
        Assert.Equal(shown, thing.IsAlive() && thing.IsActive);
        Assert.Equal(destroyed, !thing.IsAlive());
        // The toggle removes itself in every case. The flipped value sent next tells most in the
        // fourth case, where true would match the target and show the hidden object if anything
        // still listened.
        Assert.False(toggle.IsAlive());

        // It acted once: a configuration arriving later changes nothing.
        _config.Complete(new JObject { ["showThing"] = !(value ?? defaultValue) });
        Host.StepFrames(2);
        Assert.Equal(shown, thing.IsAlive() && thing.IsActive);
    }


    /// <summary>
    /// Stands in for the service without answering by itself: a fetch is only recorded, and a
    /// configuration exists from the moment a test calls Complete.
    /// </summary>
    private sealed class FakeConfig : IRemoteConfigService
    {
        /// <summary>
        /// Null means that no configuration has arrived, which is what ConfigRetrieved reports; an
        /// empty object would count as retrieved.
        /// </summary>
        private JObject? _values;
        private string _customId = "";

        public List<(RemoteConfigUserAttributes User, RemoteConfigAppAttributes App, string CustomId)> Fetches { get; } = new();

        public bool ConfigRetrieved => _values is not null;

        public event Action<RemoteConfigFetchStatus, JToken?>? FetchCompleted;

        public void SetCustomUserId(string userId) => _customId = userId;

        /// <summary>
        /// Records the custom id as it stands at this moment, so a caller that sets the id after
        /// fetching would show up with the earlier one.
        /// </summary>
        public void Fetch(RemoteConfigUserAttributes user, RemoteConfigAppAttributes app) => Fetches.Add((user, app, _customId));

        public bool TryGetValue(string key, out JToken value)
        {
            // A key stored with a null value is still found here, with a null token as its value.
            if (_values is not null && _values.TryGetValue(key, out var v))
            {
                value = v;
                return true;
            }

            value = JValue.CreateNull();
            return false;
        }

        /// <summary>
        /// The values are stored before the event is raised, so a handler that looks something up
        /// already gets the new configuration.
        /// </summary>
        public void Complete(JObject values)
        {
            _values = values;
            FetchCompleted?.Invoke(RemoteConfigFetchStatus.Success, values);
        }
    }
}

/// <summary>Remote configuration over the game's own service: the local service on a free port.</summary>
public sealed class ServiceRemoteConfigTests : VornTestBase
{
    private IEnumerable<string> Lines => Logger.Lines.Select(l => l.Text).Concat(Host.Logs.Entries.Select(e => e.Message));

    protected override void Cleanup()
    {
        foreach (var m in Host.Scenes.FindAll<RemoteConfigManager>()) m.Object.DestroyNow();
        foreach (var m in Host.Scenes.FindAll<GameServicesManager>()) m.Object.DestroyNow();
    }

    [Fact]
    public void The_service_configuration_arrives_from_the_local_service_and_a_failed_fetch_keeps_it()
    {
        var content = Path.Combine(Path.GetTempPath(), "velmora-rc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        // The values differ from the defaults passed in the lookups below (6 and false), so a
        // lookup that fell back would fail the test.
        File.WriteAllText(Path.Combine(content, "remote-config.json"), "{\"questionSuccessTrackCount\": 9, \"enableFastRun\": true}");
        var service = StartService(content);
        try
        {
            var host = service.BaseAddress;
            // The address is passed as a function over the local variable, so assigning host later
            // redirects this same client.
            var real = new ServiceRemoteConfig(() => host, Qel.Core.Vorn.GameContext.For(Host).Scheduler);
            Host.Services.Add<IRemoteConfigService>(real);
            new SceneObject("GameServicesManager").Add<GameServicesManager>();
            Host.StepFrames(3);
            Assert.True(GameServicesManager.Initialized);
            new SceneObject("RemoteConfigManager").Add<RemoteConfigManager>();
            Host.Step();
            RemoteConfigManager.FetchConfigs("STAGING", 5, false, false);
            // The first request of a test process compiles the whole HTTP path on both ends, and with
            // every test project running beside it that can take seconds: a generous bound.
            StepUntil(() => RemoteConfigManager.ConfigRetrieved, 30000);

            Assert.Equal(9, RemoteConfigManager.GetInt("questionSuccessTrackCount", 6));
            Assert.True(RemoteConfigManager.GetBool("enableFastRun", false));
            Assert.Contains(Lines, l => l.Contains("Fetch completed: Success", StringComparison.Ordinal));

            // The service goes away: the fetch fails, is logged, and the values stay.
            host = "http://127.0.0.1:9";
            RemoteConfigManager.FetchConfigs("STAGING", 5, false, false);
            // The wait ends on exactly one failure line. The lookup after it must still give 9,
            // not its default of 6.
            StepUntil(() => Lines.Count(l => l.Contains("Fetch failed", StringComparison.Ordinal)) == 1);
            Assert.Equal(9, RemoteConfigManager.GetInt("questionSuccessTrackCount", 6));
        }
        finally
        {
            // The service is stopped before its folder is deleted, because its database and
            // content are in there.
            StopService(service);
            Directory.Delete(content, true);
        }
    }

    // Started off the test thread's frame: the service's own work runs on the thread pool.
    private static LocalServiceHost StartService(string content) =>
        LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(content, "s.db"), ContentPath = content }).GetAwaiter().GetResult();

    private static void StopService(LocalServiceHost service) => service.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
