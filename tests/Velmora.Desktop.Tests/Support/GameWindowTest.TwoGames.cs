using System.Diagnostics;
using Velmora.Desktop.Tests.Support;

namespace Velmora.Desktop.Tests;

// Tests of two children playing together: this game's frames run while the other game runs on its own.
public abstract partial class GameWindowTest
{
    /// <summary>
    /// Runs this game's frames until <paramref name="condition"/> holds. With <paramref name="bound"/>
    /// it simply stops there (a wait); otherwise after <paramref name="limit"/> it fails, keeping both
    /// screens and both logs beside the screenshots.
    /// </summary>
    protected void PumpBeside(OtherGame? other, Func<bool> condition, string what, TimeSpan? bound, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        var until = bound ?? limit;
        while (!condition())
        {
            if (watch.Elapsed > until)
            {
                if (bound is not null) return;
                var name = what.Replace(' ', '-');
                Shot("failed-at-" + name);
                other?.SaveScreen(Path.Combine(Shots, "failed-other-at-" + name + ".png"));
                other?.CopyLog(Path.Combine(Shots, "failed-other.log"));
                Assert.Fail("Waited " + until.TotalSeconds + " s for " + what + ". The other game said:\n" + other?.Tail());
            }

            Assert.False(other is { HasExited: true }, "The other game ended early.");
            Host!.RunFrame();
            Thread.Sleep(16);
        }
    }

    /// <summary>Makes the other child's account and the two children friends already, as the friends window makes them; gives both ids.</summary>
    protected (long This, long Other) BefriendNewChild(string user, string pass, string firstName)
    {
        var b = Service.Accounts.CreateStudent(user, pass, firstName, firstName[..1])!;
        var a = Service.Store.GetAccount(Qel.Velmora.Platform.PlatformConnection.GetUserId())!;
        Service.Store.SetInvite(a.Id, b.Id, "ACCEPTED", DateTimeOffset.UtcNow);
        Service.Store.SetInvite(b.Id, a.Id, "ACCEPTED", DateTimeOffset.UtcNow);
        return (a.Id, b.Id);
    }

    /// <summary>An invitation's accept button where the other game draws it: the window at the screen's corner, the invitation in the middle.</summary>
    protected static System.Numerics.Vector2 InviteAcceptOnScreen()
    {
        var at = Qel.Overworld.PvPInviteDisplay.PanelOffset + Qel.Overworld.PvPInviteDisplay.AcceptOffset;
        return new System.Numerics.Vector2(1280 / 2f + at.X, 720 / 2f - at.Y);
    }
}
