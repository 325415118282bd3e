using Velmora.Desktop.Tests.Support;
using Velmora.Engine.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>The connection a window holds to the X server from before it opens until after it closes.</summary>
public sealed class X11DisplayTests
{
    // An X server that loses its last client starts afresh and for a moment turns the next client away;
    // a window opened in that moment took the test host down inside InitWindow now and then. On a screen
    // of its own that starts afresh every time (no -noreset), each connection here is the only client, so
    // every close starts the server afresh and the next connection often lands in that moment.
    [Fact]
    public void A_display_that_starts_afresh_after_its_last_client_leaves_is_reached_every_time()
    {
        var (xvfb, display) = OtherGame.StartScreen(320, 240);
        try
        {
            for (var i = 0; i < 150; i++)
            {
                using var held = X11Display.Hold(display);
                Assert.NotNull(held);
            }
        }
        finally
        {
            OtherGame.Stop(xvfb);
        }
    }
}
