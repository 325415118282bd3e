using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Real input through the window system: pointer moves, clicks and key strokes made by the X test
/// extension, so they reach the game the way a child's mouse and keyboard do.
/// </summary>
public sealed partial class XInput : IDisposable
{
    private const ulong EscapeKeysym = 0xff1b;
    private readonly nint _display;

    public XInput()
    {
        _display = XOpenDisplay(0);
        Assert.True(_display != 0, "The X display could not be opened.");
    }

    /// <summary>Moves the pointer to a point of the game's window, in window pixels.</summary>
    public void MoveTo(Vector2 inWindow)
    {
        var at = Rl.GetWindowPosition() + inWindow;
        Assert.NotEqual(0, XTestFakeMotionEvent(_display, -1, (int)at.X, (int)at.Y, 0));
        _ = XSync(_display, 0);
    }

    public void Press(bool down)
    {
        Assert.NotEqual(0, XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0));
        _ = XSync(_display, 0);
    }

    /// <summary>Presses (or lets go of) the Escape key.</summary>
    public void Escape(bool down)
    {
        var code = XKeysymToKeycode(_display, EscapeKeysym);
        Assert.NotEqual(0u, code);
        Assert.NotEqual(0, XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0));
        _ = XSync(_display, 0);
    }

    /// <summary>Presses (or lets go of) the key of an X keysym (0xff52 the up arrow, 0x20 space, 0x65 "e", 0x30 to 0x39 the digits, 0xff09 Tab, 0xff0d Return).</summary>
    public void Key(ulong keysym, bool down)
    {
        var code = XKeysymToKeycode(_display, keysym);
        Assert.NotEqual(0u, code);
        Assert.NotEqual(0, XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0));
        _ = XSync(_display, 0);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
