using Qel.App;

namespace Qel.Tollard;

/// <summary>The maths camp's scene tests (the camp mode itself comes later).</summary>
public static class TollardManager
{
    /// <summary>True for the camp's scenes: welcome, site, bootstrap and practice.</summary>
    public static bool IsTollardScene(VelmoraScene scene) => VelmoraScenes.IsCampScene(scene);
}
