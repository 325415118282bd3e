using System.Numerics;

namespace Velmora.Engine;

/// <summary>Keyboard state of the current host for this frame.</summary>
public static class Keys
{
    private static InputState S => EngineContext.Require().Input;

    public static bool Pressed(Key key) => S.Pressed(key);

    public static bool Held(Key key) => S.Held(key);

    public static bool Released(Key key) => S.Released(key);

    public static bool AnyPressed => S.AnyPressed;

    public static bool AnyHeld => S.AnyHeld;

    public static string Typed => S.Typed;
}

/// <summary>Mouse state of the current host for this frame (pixels, origin top left).</summary>
public static class Mouse
{
    private static InputState S => EngineContext.Require().Input;

    public static Vector2 Position => S.MousePosition;

    public static Vector2 Delta => S.MouseDelta;

    public static float Scroll => S.Scroll;

    public static bool Pressed(MouseButton b) => S.Pressed(b);

    public static bool Held(MouseButton b) => S.Held(b);

    public static bool Released(MouseButton b) => S.Released(b);
}
