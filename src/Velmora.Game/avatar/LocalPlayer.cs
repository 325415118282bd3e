using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Avatar;

/// <summary>The local player's avatar; its transform's position is the player's position.</summary>
public sealed class LocalPlayer : Component
{
    public const string SharedName = "LocalPlayer";
}

/// <summary>Tells waiting code, once, when the local player's avatar appears.</summary>
public static class LocalPlayerSpawner
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public Action<LocalPlayer>? _oneShot;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>Calls <paramref name="action"/> once at the next spawn of the local player.</summary>
    public static void RegisterOnLocalPlayerSpawnedOneShot(Action<LocalPlayer> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ThisRun._oneShot += action;
    }

    /// <summary>Registers the avatar as "LocalPlayer" and tells (then forgets) everyone waiting for it.</summary>
    public static void Spawned(LocalPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        SharedObjectManager.SetSharedObject(LocalPlayer.SharedName, player.Object);
        var waiting = ThisRun._oneShot;
        ThisRun._oneShot = null;
        if (waiting == null) return;
        foreach (var d in waiting.GetInvocationList())
        {
            try
            {
                ((Action<LocalPlayer>)d)(player);
            }
            catch (Exception ex)
            {
                Qel.Core.Log.Exception(ex);
            }
        }
    }

    /// <summary>Forgets every waiting action (a new session or test).</summary>
    public static void Reset() => ThisRun._oneShot = null;
}

/// <summary>
/// The camera that follows the local player. Only what the world's rendering helpers rely on lives
/// here so far: the closest following distance and the main camera's far plane.
/// </summary>
public sealed class CameraFollow : Component
{
    public const string MainCameraName = "MainCamera";

    /// <summary>The camera's smallest following distance from the character.</summary>
    public float MinZoom = 4f;

    /// <summary>Sets the far clip plane of the camera registered as "MainCamera"; nothing when there is none.</summary>
    public static void SetCameraFarPlane(float farPlane)
    {
        if (SharedObjectManager.GetSharedObject<Camera>(MainCameraName) is not { } camera) return;
        if (camera.Far == farPlane) return;
        if (!(farPlane > camera.Near) || float.IsInfinity(farPlane))
        {
            Qel.Core.Log.Warning($"[CameraFollow] Ignored far plane {farPlane}: it must be finite and beyond the near plane {camera.Near}.");
            return;
        }
        camera.Far = farPlane;
    }
}
