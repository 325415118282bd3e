using System.Collections;
using Newtonsoft.Json;
using Qel.App;
using Qel.Core;
using Velmora.Engine;

namespace Qel.Core.UnitTests;

/// <summary>A play test: per scene, the steps to run once that scene has loaded; steps under <see cref="VelmoraScene.None"/> run at once.</summary>
public sealed class RuntimeTestData
{
    public string testName { get; set; } = "";

    public string testDescription { get; set; } = "";

    public bool active { get; set; } = true;

    public List<RuntimeTestSceneData> sceneSteps { get; } = new();

    /// <summary>Fresh step objects per scene; a scene listed twice logs an error and keeps its later entry.</summary>
    public Dictionary<VelmoraScene, ITestSteppable[]> Assemble()
    {
        var map = new Dictionary<VelmoraScene, ITestSteppable[]>();
        foreach (var entry in sceneSteps)
        {
            var steps = entry.sceneSteps.Select(s => s.CreateStep()).ToArray();
            if (map.ContainsKey(entry.scene))
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Scene {0} found multiple times in test {1}!", entry.scene, testName));
            map[entry.scene] = steps;
        }

        return map;
    }
}

/// <summary>The steps of one scene of a play test.</summary>
public sealed class RuntimeTestSceneData(VelmoraScene scene, params RuntimeTestStepBase[] steps)
{
    public VelmoraScene scene { get; } = scene;

    public List<RuntimeTestStepBase> sceneSteps { get; } = [.. steps];
}

public enum RuntimeTestState
{
    NOT_RUNNING = 0,
    ERRORED = 1,
    STARTED = 2,
    COMPLETED = 3,
}

/// <summary>The settings of one step; makes a fresh run-time step each time a play test is assembled.</summary>
public abstract class RuntimeTestStepBase
{
    public abstract ITestSteppable CreateStep();
}

/// <summary>One step of a running play test.</summary>
public interface ITestSteppable
{
    string StepName { get; }

    /// <summary>
    /// The step's work, a routine the runner steps once a frame: it yields null for the next frame,
    /// a <see cref="PlayWait"/> to wait, or another routine to run first.
    /// </summary>
    IEnumerator GetStep(GameHost host);

    /// <summary>The results of every step so far with this step's own added last.</summary>
    List<object> GetResult();

    void ReceiveLastResult(List<object>? result);

    /// <summary>The longest the step may take: past it the step fails and the run ends, so a play test never hangs.</summary>
    TimeSpan Bound { get; }

    /// <summary>Why the step failed (it ran past its bound, its routine threw); set by the runner.</summary>
    string? Failure { get; set; }
}

/// <summary>A step's record in the report: its name, whether it succeeded, why not and what it found.</summary>
public sealed class StepRecord
{
    [JsonProperty("name")]
    public string Name { get; set; } = "";

    [JsonProperty("success")]
    public bool Success { get; set; }

    [JsonProperty("error", NullValueHandling = NullValueHandling.Ignore)]
    public string? Error { get; set; }

    [JsonProperty("data", NullValueHandling = NullValueHandling.Ignore)]
    public object? Data { get; set; }
}

/// <summary>What every step shares: the results handed on, and a record of its own that fails when the runner says so.</summary>
public abstract class RuntimeStepBase : ITestSteppable
{
    public static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(90);

    protected List<object> PreviousData { get; private set; } = new();

    public abstract string StepName { get; }

    public virtual TimeSpan Bound => DefaultBound;

    public string? Failure { get; set; }

    public virtual void ReceiveLastResult(List<object>? result) => PreviousData = result ?? new List<object>();

    public abstract IEnumerator GetStep(GameHost host);

    public virtual List<object> GetResult()
    {
        PreviousData.Add(new StepRecord { Name = StepName, Success = Failure is null && Succeeded, Error = Failure, Data = Data });
        return PreviousData;
    }

    /// <summary>The step's own verdict once it ran (true unless it checks something).</summary>
    protected virtual bool Succeeded => true;

    /// <summary>Details for the report, or none.</summary>
    protected virtual object? Data => null;
}
