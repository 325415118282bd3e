/*
 * Checks ReleasePool, its scoped form and the static CollectionCache pools. Release takes the
 * variable by reference and sets it to null, so tests that need the object afterwards keep a
 * second reference first. Misuse such as a double release is reported as an assert line, read
 * through TestLog.Capture, while errors from a caller's hook pass through. The last test runs the
 * pool and the caches from eight threads at once and collects failures for the main thread to
 * check.
 */
using System.Text;
using Qel.Core;
using Velmora.Core.Tests.TestSupport;

namespace Velmora.Core.Tests.core;

public class PoolTests
{
    private sealed class Item
    {
        /// <summary>
        /// Counts runs of the acquire hook in the first test.
        /// </summary>
        public int Uses;
    }

    [Fact]
    public void Pool_is_last_in_first_out_and_empties_the_callers_variable()
    {
        int created = 0;
        var pool = new ReleasePool<Item>(() => { created++; return new Item(); }, i => i.Uses++);
        var a = pool.Acquire();
        var b = pool.Acquire();
        var c = pool.Acquire();
        // Release clears c, so this copy is what identifies the object when it comes out again.
        var last = c;
        pool.Release(ref a);
        pool.Release(ref b);
        pool.Release(ref c);
        Assert.Null(c);
        Assert.Equal(3, pool.IdleCount);
        Assert.Same(last, pool.Acquire());
        // The hook runs on acquiring, not on releasing: once when the object was created and once
        // when it was reused. The creation count stays at 3 because the second time came from the
        // idle stock.
        Assert.Equal(2, last.Uses);
        Assert.Equal(3, created);

        Item? none = null;
        // Releasing null adds nothing, so the count stays at the 2 left after the last Acquire.
        pool.Release(ref none!);
        Assert.Equal(2, pool.IdleCount);
    }

    [Fact]
    public void Releasing_an_object_twice_is_refused_with_an_assert()
    {
        var lines = TestLog.Capture();
        var pool = new ReleasePool<Item>(() => new Item());
        var item = pool.Acquire();
        // Keeps a way to reach the object after the first release has emptied item. The second
        // release clears this variable as well, although it is refused.
        var copy = item;
        pool.Release(ref item);
        pool.Release(ref copy);
        Assert.Null(copy);
        Assert.Equal(1, pool.IdleCount);
        Assert.Single(lines);
        Assert.Contains("already released", lines[0]);
        // The one object goes to one user only.
        var first = pool.Acquire();
        var second = pool.Acquire();
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Missing_alloc_func_and_empty_objects_are_reported_not_thrown()
    {
        var lines = TestLog.Capture();
        // Building the pool without an allocation function and acquiring from it give two assert
        // lines together, and the caller receives null.
        var pool = new ReleasePool<Item>(null);
        Assert.Null(pool.Acquire());
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("A:", l));
    }

    [Fact]
    public void Scope_disposed_twice_gives_back_once()
    {
        var pool = new ReleasePool<Item>(() => new Item());
        var scope = pool.AcquireScoped();
        Assert.NotNull(scope.Value);
        scope.Dispose();
        scope.Dispose();
        Assert.Equal(1, pool.IdleCount);
    }

    [Fact]
    public void Release_hook_error_passes_to_caller_and_object_stays_out()
    {
        // The third argument is the release hook. It fails before the object is put back, so a
        // half-reset object never becomes idle.
        var pool = new ReleasePool<Item>(() => new Item(), null, _ => throw new InvalidOperationException("hook"));
        var item = pool.Acquire();
        Assert.Throws<InvalidOperationException>(() => pool.Release(ref item));
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void Cached_buffers_builders_and_lists_start_empty()
    {
        // These pairs follow one pattern: the first scope leaves content behind and the second
        // must get an empty object, even if it is the same one. The caches are static, so other
        // tests may have filled them already.
        using (var s = CollectionCache.AcquireByteBufferScoped())
            s.Value.WriteInt(5);
        using (var s = CollectionCache.AcquireByteBufferScoped())
        {
            Assert.Equal(0, s.Value.Length);
            Assert.False(s.Value.SyncsAreReading);
        }
        using (var s = CollectionCache.AcquireStringBuilderScoped())
            s.Value.Append('x');
        using (var s = CollectionCache.AcquireStringBuilderScoped())
            Assert.Equal(0, s.Value.Length);
        using (var s = CollectionCache.AcquireListScoped<int>())
            s.Value.Add(1);
        using (var s = CollectionCache.AcquireListScoped<int>())
            Assert.Empty(s.Value);
        using (var s = CollectionCache.AcquireHashSetScoped<string>())
            s.Value.Add("a");
        using (var s = CollectionCache.AcquireHashSetScoped<string>())
            Assert.Empty(s.Value);
    }

    [Fact]
    public void Pools_and_caches_under_eight_threads()
    {
        var lines = TestLog.Capture();
        var pool = new ReleasePool<Item>(() => new Item());
        var holders = new System.Collections.Concurrent.ConcurrentDictionary<Item, int>();
        var errors = new System.Collections.Concurrent.ConcurrentBag<string>();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 10_000; i++)
                {
                    var item = pool.Acquire();
                    // Item has no equality of its own, so the key is the object itself. TryAdd
                    // fails if another thread holds the same object at this moment.
                    if (!holders.TryAdd(item, t))
                        errors.Add("one object held twice");
                    // The mark has to go before the release. Otherwise another thread could
                    // acquire the object while it is still listed here and report a false clash.
                    holders.TryRemove(item, out _);
                    pool.Release(ref item);

                    // The three scopes end with each pass of the loop, so the objects go back to
                    // the caches and are reused 10,000 times per thread.
                    using var buffer = CollectionCache.AcquireByteBufferScoped();
                    if (buffer.Value.Length != 0)
                        errors.Add("buffer not empty");
                    buffer.Value.WriteInt(i);
                    using var list = CollectionCache.AcquireListScoped<int>();
                    list.Value.Add(i);
                    if (list.Value.Count != 1)
                        errors.Add("list shared");
                    using var sb = CollectionCache.AcquireStringBuilderScoped();
                    sb.Value.Append(t);
                }
            }
            catch (Exception e)
            {
                // An exception that left the thread would end the test process, so it is stored as
                // text and asserted on after Join.
                errors.Add(e.ToString());
            }
        })).ToList();
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());
        Assert.Empty(errors);
        Assert.Empty(lines);
        // A thread holds at most one item at a time, so eight at most are created, and they are
        // idle again once the threads end. One is enough if the threads happen never to overlap.
        Assert.InRange(pool.IdleCount, 1, 8);
    }
}
