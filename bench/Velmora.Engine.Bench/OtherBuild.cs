using System.Reflection;
using System.Runtime.Loader;

namespace Velmora.Engine.Bench;

/// <summary>
/// Another build of this bench (the code before a change, say), loaded beside this one in a load
/// context of its own, so both builds' loads run in one process and can take turns round by round:
/// a burst of load from elsewhere on a shared machine then falls on both alike. It is reached only
/// through what every build of the bench has: <see cref="FrameBench.Scene"/>, the host's
/// <c>Step</c> and <c>MakeCurrent</c>, and <see cref="PhysicsBench"/>'s <c>Setup</c> and <c>Cases</c>.
/// </summary>
internal static class OtherBuild
{
    /// <summary>The other build's loads, named as this build names them.</summary>
    public static List<(string Name, Action Run, Action Current)> Cases(string folder, IReadOnlyList<(int Objects, bool Drawn)> frames)
    {
        var main = Path.GetFullPath(Path.Combine(folder, "Velmora.Engine.Bench.dll"));
        if (!File.Exists(main)) throw new FileNotFoundException($"No build of the engine bench in {folder}.", main);
        var asm = new BuildContext(main).LoadFromAssemblyPath(main);
        var cases = new List<(string, Action, Action)>();
        var scene = asm.GetType("Velmora.Engine.Bench.FrameBench", throwOnError: true)!.GetMethod("Scene", BindingFlags.Public | BindingFlags.Static)!;
        foreach (var (objects, drawn) in frames)
        {
            var host = scene.Invoke(null, [objects, drawn])!;
            var step = host.GetType().GetMethod("Step", [typeof(float)])!.CreateDelegate<Action<float>>(host);
            var current = host.GetType().GetMethod("MakeCurrent", Type.EmptyTypes)!.CreateDelegate<Action>(host);
            cases.Add((FrameName(objects, drawn), () => step(1f / 60f), current));
        }
        var physicsType = asm.GetType("Velmora.Engine.Bench.PhysicsBench", throwOnError: true)!;
        var physics = Activator.CreateInstance(physicsType)!;
        physicsType.GetMethod("Setup")!.Invoke(physics, null);
        foreach (var (name, run) in (IEnumerable<(string, Action)>)physicsType.GetMethod("Cases")!.Invoke(physics, null)!)
            cases.Add((name, run, () => { }));
        return cases;
    }

    // A frame with a camera builds the draw lists and culls them for the null renderer, which draws
    // nothing; a really drawn frame is the window mode's (WindowFrames).
    public static string FrameName(int objects, bool drawn) => $"frame, {objects} objects{(drawn ? ", draw list and culling" : "")}";

    // Everything the other build brought along comes from its own folder; the framework is shared.
    private sealed class BuildContext(string main) : AssemblyLoadContext("other build")
    {
        private readonly AssemblyDependencyResolver _resolver = new(main);

        protected override Assembly? Load(AssemblyName assemblyName) =>
            _resolver.ResolveAssemblyToPath(assemblyName) is { } path ? LoadFromAssemblyPath(path) : null;
    }
}
