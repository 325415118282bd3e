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
        NoAutoRepeat();
    }

    /// <summary>Input to another X display (":7"), for a second game on a screen of its own.</summary>
    public XInput(string displayName)
    {
        _display = XOpenNamedDisplay(displayName);
        Assert.True(_display != 0, "The X display " + displayName + " could not be opened.");
        NoAutoRepeat();
    }

    // A child's tap is one press and one release. On a loaded machine a frame can outlast the
    // server's repeat delay while a key is down, and the server would then type the key again
    // ("exaample"); each test has a display of its own, so switching repeat off there touches nothing else.
    private void NoAutoRepeat()
    {
        _ = XAutoRepeatOff(_display);
        _ = XSync(_display, 0);
    }

    /// <summary>Moves the pointer to a point of the display's screen (not of this process's window).</summary>
    public void MoveToScreen(Vector2 onScreen)
    {
        Assert.NotEqual(0, XTestFakeMotionEvent(_display, -1, (int)onScreen.X, (int)onScreen.Y, 0));
        _ = XSync(_display, 0);
    }

    /// <summary>Saves the screen of the display (a rectangle of it from its top-left corner unless told) as a PNG, as a person looking at it would see it.</summary>
    public unsafe void SaveScreen(string path, int width, int height, int left = 0, int top = 0)
    {
        var rgba = ReadScreen(width, height, left, top);
        fixed (byte* data = rgba)
        {
            var picture = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            Assert.True(Rl.ExportImage(picture, path), "The screen could not be saved to " + path);
        }
    }

    /// <summary>A rectangle of the display's screen (its top-left corner unless told) as the window system shows it, as R, G, B, A bytes row by row.</summary>
    public unsafe byte[] ReadScreen(int width, int height, int left = 0, int top = 0)
    {
        _ = XSync(_display, 0);
        var root = XDefaultRootWindow(_display);
        var image = XGetImage(_display, root, left, top, (uint)width, (uint)height, ~0UL, 2);
        Assert.True(image != 0, "The screen could not be read.");
        try
        {
            var data = *(byte**)(image + 16);
            var stride = *(int*)(image + 44);
            var rgba = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var from = data + y * stride + x * 4;
                    var to = (y * width + x) * 4;
                    rgba[to] = from[2];
                    rgba[to + 1] = from[1];
                    rgba[to + 2] = from[0];
                    rgba[to + 3] = 255;
                }
            }

            return rgba;
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    /// <summary>What the window system shows of the game's window, as R, G, B, A bytes row by row.</summary>
    public byte[] ReadWindow(int width, int height)
    {
        var at = Rl.GetWindowPosition();
        return ReadScreen(width, height, (int)at.X, (int)at.Y);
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

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenNamedDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(nint image);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XAutoRepeatOff(nint display);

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
