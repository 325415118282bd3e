using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>Calls that differ inside an editor; there is none, so these are the player's behaviour.</summary>
public static class VornEditorUtils
{
    public static bool IsPlayingOrWillChangePlaymode => true;

    public static void RedrawSceneView() { }

    public static void Quit() => global::Velmora.Engine.App.Quit();

    public static void SetDirty(object? target) { }
}
