/*
 * Forwards static reads and writes to the render settings of the current engine context, keeping
 * no state of its own.
 */
namespace Velmora.Engine;

/// <summary>The current host's <see cref="RenderSettings"/>.</summary>
public static class Graphics
{
    /// <summary>
    /// Looked up anew on every access rather than cached, so calls follow whichever context is
    /// current then.
    /// </summary>
    private static RenderSettings S => EngineContext.Require().Render.Settings;

    public static float RenderScale
    {
        get => S.RenderScale;
        set => S.RenderScale = value;
    }

    public static float ShadowDistance
    {
        get => S.ShadowDistance;
        set => S.ShadowDistance = value;
    }

    public static void SetGlobalFloat(string name, float value) => S.SetGlobalFloat(name, value);

    public static float GetGlobalFloat(string name, float fallback = 0f) => S.GetGlobalFloat(name, fallback);
}
