/*
 * Checks the order and repeat rules of the DisposableBase hooks, and that Wrapper holds a value
 * reachable from a delegate. Probe overrides the three hooks to record their names in Calls, so a
 * test disposes it and then compares the recorded sequence.
 */
using System.Diagnostics.CodeAnalysis;
using Qel.Core;

namespace Velmora.Core.Tests.core;

public class DisposableTests
{
    private sealed class Probe : DisposableBase
    {
        public readonly List<string> Calls = [];
        public bool FailManaged;

        /// <summary>
        /// Enters the base class with false, the argument a finalizer passes, so the reclamation
        /// path can be run at a known moment instead of waiting for the collector.
        /// </summary>
        public void DisposeAsReclaimed() => Dispose(false);

        protected override void OnDisposeManaged()
        {
            Calls.Add("managed");
            // Throws after recording the call, so a failed attempt still shows up in Calls.
            if (FailManaged)
                throw new InvalidOperationException("hook");
            base.OnDisposeManaged();
        }

        protected override void FreeUnmanaged() => Calls.Add("unmanaged");

        protected override void NullLargeFields() => Calls.Add("null");
    }

    [Fact]
    public void Dispose_twice_runs_each_hook_once_in_order()
    {
        var p = new Probe();
        p.Dispose();
        p.Dispose();
        Assert.Equal(["managed", "unmanaged", "null"], p.Calls);
        Assert.True(p.IsDisposed);
    }

    [Fact]
    [SuppressMessage("Usage", "CA1816:Dispose methods should call SuppressFinalize", Justification = "The probe's finalizer would run the reclamation path a second time after the test has read its calls.")]
    public void Reclamation_path_skips_the_managed_hook()
    {
        var p = new Probe();
        p.DisposeAsReclaimed();
        Assert.Equal(["unmanaged", "null"], p.Calls);
        GC.SuppressFinalize(p);
    }

    [Fact]
    public void A_failing_hook_leaves_the_object_live_so_a_later_dispose_retries()
    {
        var p = new Probe { FailManaged = true };
        Assert.Throws<InvalidOperationException>(() => p.Dispose());
        Assert.False(p.IsDisposed);
        p.FailManaged = false;
        p.Dispose();
        // The first attempt stops at the managed hook, so the other two have not run yet. The
        // retry starts again from the beginning, which is why "managed" appears twice and the rest
        // once; a managed hook must therefore bear being run again.
        Assert.Equal(["managed", "managed", "unmanaged", "null"], p.Calls);
    }

    [Fact]
    public void Wrapper_shares_one_value()
    {
        var counter = new Wrapper<int>();
        Action bump = () => counter.Value++;
        bump();
        bump();
        Assert.Equal(2, counter.Value);
    }
}
