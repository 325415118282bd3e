using System.Numerics;
using Qel.Core;
using Velmora.Engine;

namespace Qel.Activities;

/// <summary>An activity's own content file, read and checked as its scene is built.</summary>
public static class ActivityContent
{
    /// <summary>
    /// The statistic's id the file names under "stats" → <paramref name="name"/> (a whole number above
    /// 0), none when it names none; any other value refuses the file with the reason.
    /// </summary>
    public static Qel.Adventure.PlayerStatId StatId(Newtonsoft.Json.Linq.JObject root, string name, string address)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root["stats"]?[name] is not { } token) return Qel.Adventure.PlayerStatId.NONE;
        if (token.Type != Newtonsoft.Json.Linq.JTokenType.Integer || (long)token is <= 0 or > uint.MaxValue)
            throw new InvalidDataException(address + ": stats." + name + " is not a statistic's id");
        return (Qel.Adventure.PlayerStatId)(uint)token;
    }

    /// <summary>
    /// The file at <paramref name="address"/> in the game's content, read by <paramref name="parse"/>;
    /// the built-in settings when it is missing, and (logged with its reason) when it is refused.
    /// </summary>
    public static T Load<T>(GameHost host, string address, Func<string, T> parse, string tag)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(parse);
        var path = host.Assets.ContentRoot is { } root ? Path.Combine(root, address) : null;
        if (path is null || !File.Exists(path)) return new T();
        try
        {
            return parse(File.ReadAllText(path));
        }
        catch (InvalidDataException e)
        {
            Log.Error("[" + tag + "] " + e.Message);
            return new T();
        }
    }

    /// <summary>
    /// An activity scene's camera, registered as the main camera (the scene's pointer and world text
    /// find it by that name): at <paramref name="at"/>, looking at <paramref name="lookAt"/>.
    /// </summary>
    public static Camera MainCamera(Color background, Vector3 at, Vector3 lookAt, float near, float far)
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.SetActive(false);
        var camera = cameraObject.Add<Camera>();
        camera.Background = background;
        camera.Fov = 42;
        camera.Near = near;
        camera.Far = far;
        cameraObject.Xform.Position = at;
        cameraObject.Xform.LookAt(lookAt);
        var shared = cameraObject.Add<Qel.Core.Vorn.SetSharedObject>();
        shared.sharedName = Qel.Avatar.CameraFollow.MainCameraName;
        shared.type = Qel.Core.Vorn.SetSharedObject.ObjectType.LocalGameObject;
        cameraObject.SetActive(true);
        return camera;
    }
}
