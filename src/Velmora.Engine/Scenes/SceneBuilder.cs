using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// Builds one scene in code. New objects made during <see cref="Build"/> land in the scene being built;
/// their hooks run once the whole scene is built. Return null to finish at once, or an enumerator that
/// yields (null = next frame) to spread a big build over frames.
/// </summary>
public abstract class SceneBuilder
{
    public abstract IEnumerator? Build(Scene scene);
}

/// <summary>A builder from a plain delegate, for small scenes and tests.</summary>
public sealed class DelegateSceneBuilder : SceneBuilder
{
    private readonly Action<Scene> _build;

    public DelegateSceneBuilder(Action<Scene> build) => _build = build ?? throw new ArgumentNullException(nameof(build));

    public override IEnumerator? Build(Scene scene)
    {
        _build(scene);
        return null;
    }
}
