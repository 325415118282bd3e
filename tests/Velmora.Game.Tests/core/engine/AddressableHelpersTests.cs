/*
 * Exercises the asset helpers against the test host's asset service: loading, instantiating,
 * releasing, handle groups, a prefab pool and components copied on spawn. The constructor
 * registers the addresses that the tests share: a text that loads, a text that is set to fail, and
 * a template that builds an object carrying a Slot. Load tests start a request, step the host's
 * frames to deliver it, and then check the callbacks, the handle and the log. Callbacks are
 * gathered in lists where their number matters as much as their value.
 */
using System.Numerics;
using Qel;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class AddressableHelpersTests : VornTestBase
{
    private sealed class Slot : Component;

    private sealed class Config : SpawnComponentCopy<Config>
    {
        public int Value;

        /// <summary>
        /// Runs on the new component with the one it was copied from; the value 42 in the spawn
        /// test reaches the copy through this line.
        /// </summary>
        public override void Initialize(Config source) => Value = source.Value;
    }

    public AddressableHelpersTests()
    {
        Host.Assets.RegisterFactory("data/text", () => "hello");
        Host.Assets.RegisterFactory("data/broken", () => "never");
        // The address has a working factory as well, so a null result comes from the forced
        // failure and not from a missing registration.
        Host.Assets.FailingAddresses.Add("data/broken");
        Host.Assets.RegisterTemplate("prefab/slot", parent =>
        {
            var o = parent is null ? new SceneObject("Slot") : new SceneObject("Slot", parent);
            o.Add<Slot>();
            return o;
        });
    }

    /// <summary>
    /// An empty key and an unknown one both deliver null, but only a key that names something and
    /// fails is logged as an error.
    /// </summary>
    public static TheoryData<string, string?, bool> LoadCases => new()
    {
        // key, expected result, error logged
        { "data/text", "hello", false },
        { "data/broken", null, true },
        { "data/missing", null, true },
        { "", null, false },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Loads_call_back_exactly_once(string key, string? expected, bool logsError)
    {
        var calls = new List<string?>();
        var handle = AddressableHelpers.LoadAsync<string>(new AssetReference<string>(key), calls.Add);
        // Stepping on for several frames would also expose a second callback, which the list
        // comparison below rejects.
        Host.StepFrames(3);
        Assert.Equal(new[] { expected }, calls);
        Assert.Equal(logsError, Logger.Has("error", "Failed to load [" + key + "]"));
        // A failed load still hands out a valid handle that has to be released; only the empty key
        // gives an invalid one, and releasing that is accepted too.
        Assert.Equal(key.Length > 0, handle.IsValid());
        AddressableHelpers.Release(handle);
        Assert.False(handle.IsValid());
    }

    [Fact]
    public void An_empty_key_calls_back_before_returning_and_a_null_callback_is_fine()
    {
        // Starts as a non-null marker, so finding null afterwards proves that the callback ran,
        // and ran without any frame being stepped.
        string? got = "unset";
        // The key is a single space: blank text counts as empty.
        var handle = AddressableHelpers.LoadAsync<string>(new AssetReference<string>(" "), v => got = v);
        Assert.Null(got);
        Assert.False(handle.IsValid());
        AddressableHelpers.Release(handle);
        // There is nothing to assert for a null reference or a null callback; the test passes as
        // long as neither call nor the frames after them throw.
        AddressableHelpers.LoadAsync<string>(null, null);
        AddressableHelpers.LoadAsync<string>(new AssetReference<string>("data/text"), null);
        Host.StepFrames(2);
    }

    [Fact]
    public void A_handle_released_before_delivery_still_gets_one_callback_with_null()
    {
        // With three frames of latency, one step leaves the load pending, so the release falls
        // before delivery; the five steps after it go well past the due frame.
        Host.Assets.LatencyFrames = 3;
        var calls = new List<string?>();
        var handle = AddressableHelpers.LoadAsync<string>(new AssetReference<string>("data/text"), calls.Add);
        Host.Step();
        Assert.Empty(calls);
        AddressableHelpers.Release(handle);
        Host.StepFrames(5);
        Assert.Equal(new string?[] { null }, calls);
        Assert.False(Logger.Has("error", "Failed to load"));
    }

    [Fact]
    public void Instantiation_places_the_copy_under_the_parent_in_its_local_space()
    {
        var parent = new SceneObject("Parent");
        parent.Xform.Position = new Vector3(10, 0, 0);
        var calls = new List<SceneObject?>();
        var handle = AddressableHelpers.InstantiateAsync(new AssetReferenceGameObject("prefab/slot"), new Vector3(1, 2, 3), Quaternion.Identity, parent.Xform, calls.Add);
        // No frame has been stepped, so the instance was delivered before InstantiateAsync
        // returned.
        var made = Assert.Single(calls)!;
        Assert.Same(parent, made.Parent);
        // The position given is local: the parent's (10, 0, 0) plus (1, 2, 3) makes (11, 2, 3) in
        // the world.
        Assert.Equal(new Vector3(11, 2, 3), made.Xform.Position);

        AddressableHelpers.InstantiateAsync(null, parent.Xform, calls.Add);
        Assert.Null(calls[1]);
        Assert.True(Logger.Has("warning", "null scene-object reference"));

        var deadParent = new SceneObject("Dead").Xform;
        // The transform is still referenced after its object is destroyed; such a parent yields a
        // null callback and no instance.
        deadParent.Object.DestroyNow();
        AddressableHelpers.InstantiateAsync(new AssetReferenceGameObject("prefab/slot"), deadParent, calls.Add);
        Assert.Null(calls[2]);
        Assert.Equal(3, calls.Count);

        // The handle owns the instance: releasing it destroys the object, which is checked after
        // one more frame.
        AddressableHelpers.Release(handle);
        Host.Step();
        Assert.False(made.IsAlive());
    }

    [Fact]
    public void DestroyInstance_releases_service_copies_and_destroys_other_objects()
    {
        SceneObject? copy = null;
        AddressableHelpers.InstantiateAsync(new AssetReferenceGameObject("prefab/slot"), null, o => copy = o);
        SceneObject? plain = new SceneObject("Plain");
        // The ref overload sets the variable passed to it to null, so a second reference is needed
        // to see whether the object died.
        var keep = plain;
        AddressableHelpers.DestroyInstance(copy);
        AddressableHelpers.DestroyInstance(ref plain);
        Assert.Null(plain);
        Host.Step();
        Assert.False(copy.IsAlive());
        Assert.False(keep.IsAlive());
        AddressableHelpers.DestroyInstance(keep); // already dead: nothing happens
    }

    [Fact]
    public void A_group_releases_only_valid_handles_and_empties()
    {
        var group = new AddressableHandleGroup<string>();
        var live = AddressableHelpers.LoadAsync<string>(new AssetReference<string>("data/text"), null);
        group.AddHandle(live);
        // Neither this empty handle nor the one from an empty key is valid; the group must pass
        // over both and still release the live one.
        group.AddHandle(AsyncOperationHandle<string>.Empty);
        group.AddHandle(AddressableHelpers.LoadAsync<string>(new AssetReference<string>(""), null));
        Host.StepFrames(2);
        group.ReleaseHandles();
        Assert.Equal(0, group.Count);
        Assert.False(live.IsValid());
    }

    [Fact]
    public void A_pooled_instance_is_parked_inactive_under_the_parent_and_comes_back()
    {
        var parkRoot = new SceneObject("Pool");
        var pool = new PrefabReleasePool<Slot>("prefab/slot", parkRoot.Xform);
        var user = new SceneObject("User");
        var a = pool.Acquire();
        Assert.True(a.Object.IsActive);
        // Moved away from the pool's parent first, so finding it there again shows that Release
        // moved it back.
        a.Xform.Reparent(user.Xform);
        pool.Release(a);
        Assert.Same(parkRoot, a.Object.Parent);
        Assert.False(a.Object.IsActive);
        Assert.Equal(1, pool.IdleCount);
        Assert.Same(a, pool.Acquire());
        Assert.True(a.Object.IsActive);
        // The only idle instance was handed out on the line before, so the pool has to make
        // another.
        Assert.NotSame(a, pool.Acquire());
    }

    [Fact]
    public void A_spawn_component_copies_itself_onto_the_spawned_object()
    {
        var spawnPoint = new SceneObject("Spawn");
        var source = spawnPoint.Add<Config>();
        source.Value = 42;
        var villager = new SceneObject("Villager");
        IComponentCopyable copyable = source;
        var copy = Assert.IsType<Config>(copyable.CopyComponent(villager));
        Assert.Equal(42, copy.Value);
        Assert.True(copy.IsInitialized);
        // Only the copy is marked as initialized; the source on the spawn point stays a template.
        Assert.False(source.IsInitialized);
        Assert.Same(villager, copy.Object);
    }
}
