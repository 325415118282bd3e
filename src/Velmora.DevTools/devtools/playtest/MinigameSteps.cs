/*
 * Supplies three kinds of play-test step: playing web minigames, playing on without a teacher, and
 * travelling by the town map. Each is a pair: a settings class whose CreateStep makes a fresh
 * run-time step, and that step, whose GetStep routine is advanced frame by frame and pauses on
 * whatever it yields. A PlayWait condition given no seconds waits until it holds or the step
 * passes its Bound, which fails it and ends the run. Only the minigame step judges its own outcome
 * and reports data; the other two pass once their routine ends without throwing.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Web;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Minigame;
using Velmora.Engine;

namespace Qel.Core.UnitTests;

/// <summary>Plays each listed web minigame in turn: its page opened as the arcade opens it, left once it shows, and the way back to where the child was.</summary>
public sealed class RuntimeTestPlayMinigamesStep : RuntimeTestStepBase
{
    public int[] gameIds { get; set; } = [];

    public int learningObjectiveId { get; set; } = 1752;

    public override ITestSteppable CreateStep() => new RuntimePlayMinigamesStep(this);
}

public sealed class RuntimePlayMinigamesStep(RuntimeTestPlayMinigamesStep? settings) : RuntimeStepBase
{
    /// <summary>How long a page may take to show before its attempt counts as failed.</summary>
    public const double PageBound = 60;

    private readonly List<LoadAttemptData> _data = new(settings?.gameIds.Length ?? 0);

    public override string StepName => string.Format(CultureInfo.InvariantCulture, "{0} Count: {1}", "RuntimePlayMinigamesStep", settings is null ? "" : settings.gameIds.Length.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Each game may use PageBound twice, once to show and once to return, plus 10 s for the
    /// pauses: 130 s for one game, 390 s for three. Math.Max keeps 130 s when there are no games.
    /// </summary>
    public override TimeSpan Bound => TimeSpan.FromSeconds(Math.Max(1, settings?.gameIds.Length ?? 0) * (2 * PageBound + 10));

    public IReadOnlyList<LoadAttemptData> Attempts => _data;

    // The step passes only when every page showed.
    protected override bool Succeeded => _data.Count == (settings?.gameIds.Length ?? 0) && _data.All(a => a.success);

    /// <summary>
    /// The live list, so a step cut off by its bound still reports the attempts recorded before
    /// then.
    /// </summary>
    protected override object? Data => _data;

    public override IEnumerator GetStep(GameHost host)
    {
        // Without settings nothing is attempted and the step passes, since zero attempts match
        // zero games; an empty gameIds ends the same way.
        if (settings is null) yield break;
        for (var i = 0; i < settings.gameIds.Length; i++)
        {
            var id = settings.gameIds[i];
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Testing minigame id: {0}. {1} / {2}", id, i + 1, settings.gameIds.Length));
            yield return PlayWait.ForCondition(() => StartUpWorld.LocalPlayerOf(host) is not null);
            // Read before the page opens, because the wait after quitting compares the active
            // scene with it.
            var back = LoadingManager.ActiveSceneOf(host);
            // Times the details request as well as the page's own loading.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var attempt = new LoadAttemptData { gameId = id };
            string? failed = null;
            // The callbacks only write to the captured attempt and failed; the routine learns the
            // outcome by polling them below.
            PlatformConnection.GetMinigameDetails(id, settings.learningObjectiveId, new ReferenceCallback<MinigameDetailsResponseData?>(this, details =>
            {
                attempt.gameName = details?.Text ?? "";
                // Setting failed here ends the wait below at once instead of letting it run the
                // full 60 s.
                if (string.IsNullOrEmpty(details?.GameUrl) || WebActivityPlayers.Of(host) is not { } players)
                {
                    failed = "no page for the game";
                    return;
                }

                players.Minigame.PlayMinigame(details.GameUrl, id, settings.learningObjectiveId, ActivityContext.arcade, MinigameDebug.None, 10);
            }), error => failed = error);
            var mode = WebActivityPlayers.Of(host)?.Minigame;
            yield return PlayWait.ForCondition(() => failed is not null || mode?.IsPlayingMinigame == true, PageBound);
            attempt.pageLoad = watch.Elapsed.TotalSeconds;
            // The wait also ends when its time runs out, which leaves failed null, so the page is
            // checked again here.
            attempt.success = failed is null && mode?.IsPlayingMinigame == true;
            if (attempt.success) attempt.gameIsReadyLoad = attempt.pageLoad;
            _data.Add(attempt);
            if (failed is not null) Log.Error("[RuntimePlayMinigamesStep] Minigame " + id.ToString(CultureInfo.InvariantCulture) + ": " + failed);
            yield return PlayWait.ForSeconds(1);
            mode?.QuitMinigame(0);
            // The attempt is already recorded, so running out of time here does not change its
            // success; the loop simply goes on.
            yield return PlayWait.ForCondition(() => LoadingManager.ActiveSceneOf(host) == back && WebActivityPlayers.Of(host)?.IsPlaying != true
                && LoadingScreen.Of(host)?.IsAnyVisible != true, PageBound);
            yield return PlayWait.ForSeconds(1);
        }
    }

    public sealed class LoadAttemptData
    {
        public int gameId { get; set; }

        public string gameName { get; set; } = "";

        public bool success { get; set; }

        public double pageLoad { get; set; }

        /// <summary>
        /// Equals pageLoad when the page showed; otherwise null, and then left out of the report's
        /// JSON.
        /// </summary>
        [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
        public double? gameIsReadyLoad { get; set; }
    }
}

/// <summary>On the teacher choice of a camp start, plays on without a teacher.</summary>
public sealed class RuntimeTestPlayWithoutTeacherStep : RuntimeTestStepBase
{
    public override ITestSteppable CreateStep() => new RuntimePlayWithoutTeacherStep();
}

public sealed class RuntimePlayWithoutTeacherStep : RuntimeStepBase
{
    public const string DisplayName = "TeacherSelectionDisplay";

    public override string StepName => "RuntimePlayWithoutTeacherStep";

    public override IEnumerator GetStep(GameHost host)
    {
        var display = new Found<Component>();
        // An iterator cannot return a value or take out parameters, so the match comes back
        // through the Found holder.
        yield return TestingExtensions.WaitUntilFound(host, DisplayName, null, display);
        // The display's own operation, found by name: nothing is called where the display has none.
        foreach (var c in display.Value!.Object.GetAll<Component>())
        {
            // Type.EmptyTypes selects the overload without parameters. Private methods are found
            // only on the component's own class, not on its base classes.
            var play = c.GetType().GetMethod("PlayWithoutTeacher", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (play is null) continue;
            play.Invoke(c, null);
            break;
        }

        yield return null;
    }
}

/// <summary>Travels from the town by its map: the menu's Map, the destination's button, and yes to the question.</summary>
public sealed class RuntimeTestTownFastTravelStep : RuntimeTestStepBase
{
    /// <summary>The map's button of the destination, e.g. "Destination Academy".</summary>
    public string travelButtonName { get; set; } = "";

    /// <summary>The scene the travel ends in; the step waits for it to open.</summary>
    public VelmoraScene destination { get; set; } = VelmoraScene.None;

    public override ITestSteppable CreateStep() => new RuntimeTownFastTravelStep(this);
}

public sealed class RuntimeTownFastTravelStep(RuntimeTestTownFastTravelStep settings) : RuntimeStepBase
{
    public const string MenuButton = "Menu slot", MapItem = "Map";

    public override string StepName => "RuntimeTownFastTravelStep: " + settings.travelButtonName;

    public override IEnumerator GetStep(GameHost host)
    {
        yield return TestingExtensions.PressWhenShown(host, MenuButton);
        yield return null;
        yield return null;
        yield return TestingExtensions.PressWhenShown(host, MapItem);
        yield return null;
        yield return null;
        yield return TestingExtensions.PressWhenShown(host, settings.travelButtonName);
        yield return null;
        yield return null;
        // The first message on screen is the travel's question: yes.
        MessagePopup? question = null;
        // The condition stores the popup as it tests for it, so question is set once the wait
        // ends. Popups that exist but are not enabled are passed over.
        yield return PlayWait.ForCondition(() => (question = host.Scenes.FindAll<MessagePopup>().FirstOrDefault(p => p.IsEnabledInTree)) is not null);
        question!.OnAffirmativeButton();
        // With None the step ends right after the yes. Otherwise scene and loading screen must
        // both be ready within the default 90 s bound, which the presses above also use up.
        if (settings.destination != VelmoraScene.None)
            yield return PlayWait.ForCondition(() => LoadingManager.ActiveSceneOf(host) == settings.destination && LoadingScreen.Of(host)?.IsAnyVisible != true);
    }
}
