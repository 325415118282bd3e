/*
 * Ties the loan of a pooled object to a using block: the constructor acquires it and Dispose
 * releases it to the same pool.
 */
using Qel.Core.Assertions;

namespace Qel.Core;

public sealed partial class ReleasePool<T>
{
    /// <summary>Holds one pooled object for a <c>using</c> block; disposing twice gives it back once.</summary>
    public struct AcquireScope : IDisposable
    {
        private ReleasePool<T>? _owner;
        private T _value;

        public AcquireScope(ReleasePool<T>? owner)
        {
            Assert.IsTrue(owner != null, "AcquireScope needs a pool");
            _owner = owner;
            _value = owner != null ? owner.Acquire() : default!;
        }

        public readonly T Value => _value;

        public void Dispose()
        {
            var owner = _owner;
            if (owner == null)
                return;
            // Cleared before the release, so a second Dispose returns early. Release also empties
            // _value, so Value must not be used afterwards.
            _owner = null;
            owner.Release(ref _value);
        }
    }
}
