/*
 * Exercises two registries keyed by name, SharedObjectManager and SharedValueManager, and the
 * SetSharedObject and GetSharedObject components that drive the first from a scene. Objects under
 * one key queue up: the first registered is what lookups see, and the next moves up only when it
 * is removed. Listeners hear of a change of the front object. A value has no queue; setting it
 * replaces the old one and notifies every time.
 */
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class SharedRegistryTests : VornTestBase
{
    private sealed class Marker : Component;

    private sealed class Other : Component;

    /// <summary>
    /// A fresh name per call keeps tests off each other's entries, and also serves as a name under
    /// which nothing is registered.
    /// </summary>
    private static string Key() => "key-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Registers from within Created, while the scene is still being built. Two calls on each of
    /// two objects make four requests for the manager during one switch.
    /// </summary>
    private sealed class RegistersOnCreation : Component
    {
        protected override void Created()
        {
            SharedObjectManager.SetSharedObject("first-" + Object.Name, this);
            SharedObjectManager.SetSharedObject("second-" + Object.Name, this);
        }
    }

    [Fact]
    public void Registrations_while_a_scene_is_switched_on_share_one_manager_and_raise_no_complaint()
    {
        Host.Scenes.Register("Registering", _ =>
        {
            new SceneObject("A").Add<RegistersOnCreation>();
            new SceneObject("B").Add<RegistersOnCreation>();
        });
        Host.Scenes.Load("Registering");
        Host.StepFrames(3);
        // Every registration in the switch asked for the manager; one was made for all of them.
        Assert.Equal(0, Logger.Count("assert"));
        Assert.NotNull(SharedObjectManager.GetSharedObject<RegistersOnCreation>("second-B"));
    }

    [Fact]
    public void Front_object_stays_until_removed_and_listeners_hear_only_front_changes()
    {
        var key = Key();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var notified = 0;
        SharedObjectManager.RegisterListener(key, () => notified++);

        SharedObjectManager.SetSharedObject(key, a);
        SharedObjectManager.SetSharedObject(key, a);
        // Setting the same front object again is silent, and b only queues behind it, so the count
        // stays at one.
        SharedObjectManager.SetSharedObject(key, b);
        Assert.Equal(1, notified);
        Assert.Same(a, SharedObjectManager.GetSharedObject<SceneObject>(key));

        // Taking b from behind the front changes nothing for listeners; removing a further down
        // moves b up and is the second notice.
        SharedObjectManager.RemoveSharedObject(key, b);
        Assert.Equal(1, notified);
        SharedObjectManager.SetSharedObject(key, b);
        SharedObjectManager.RemoveSharedObject(key, a);
        Assert.Equal(2, notified);
        Assert.Same(b, SharedObjectManager.GetSharedObject<SceneObject>(key));
    }

    [Fact]
    public void A_listener_that_registers_or_removes_listeners_while_notified_leaves_the_walk_intact()
    {
        var key = Key();
        var heard = new List<string>();
        Action? late = null;
        Action? removed = null;
        late = () => heard.Add("late");
        removed = () => heard.Add("removed");
        // Registered before "removed", so it runs first and can take that listener out before its
        // turn in the same walk.
        SharedObjectManager.RegisterListener(key, () =>
        {
            heard.Add("first");
            SharedObjectManager.RegisterListener(key, late);
            SharedObjectManager.UnregisterListener(key, removed);
        });
        SharedObjectManager.RegisterListener(key, removed);

        var a = new SceneObject("A");
        SharedObjectManager.SetSharedObject(key, a);
        // The listener added meanwhile hears the next change; the one removed meanwhile hears nothing.
        Assert.Equal(["first"], heard);
        // B queues silently behind a; removing a then brings it to the front, which is the second
        // change. "late" is registered once more during that walk, yet is heard only once in it.
        SharedObjectManager.SetSharedObject(key, new SceneObject("B"));
        SharedObjectManager.RemoveSharedObject(key, a);
        Assert.Equal(["first", "first", "late"], heard);
    }

    [Fact]
    public void Lookups_convert_between_objects_components_and_transforms()
    {
        var key = Key();
        var go = new SceneObject("Thing");
        var marker = go.Add<Marker>();
        var cam = go.Add<Camera>();
        SharedObjectManager.SetSharedObject(key, marker);

        Assert.Same(marker, SharedObjectManager.GetSharedObject<Marker>(key));
        Assert.Same(go, SharedObjectManager.GetSharedObject<SceneObject>(key));
        Assert.Same(go.Xform, SharedObjectManager.GetSharedObject<Xform>(key));
        // The conversion goes through the owning object: a Marker was stored, but its sibling
        // Camera is found. A component the object lacks, a type that is no scene type, an empty
        // key and an unknown key all give null.
        Assert.Same(cam, SharedObjectManager.GetSharedObject<Camera>(key));
        Assert.Null(SharedObjectManager.GetSharedObject<Other>(key));
        Assert.Null(SharedObjectManager.GetSharedObject<string>(key));
        Assert.Null(SharedObjectManager.GetSharedObject<SceneObject>(""));
        Assert.Null(SharedObjectManager.GetSharedObject<SceneObject>(Key()));
    }

    [Fact]
    public void A_destroyed_front_object_hides_live_ones_behind_it()
    {
        var key = Key();
        var a = new SceneObject("A");
        SharedObjectManager.SetSharedObject(key, a);
        SharedObjectManager.SetSharedObject(key, new SceneObject("B"));
        // The destroyed object keeps its place at the front until it is removed, so the lookup
        // gives null although B is alive behind it.
        a.DestroyNow();
        Assert.Null(SharedObjectManager.GetSharedObject<SceneObject>(key));
        SharedObjectManager.SetSharedObject(Key(), a); // dead objects are ignored
    }

    [Fact]
    public void The_leak_warning_comes_at_the_1001st_registration_and_again_after_dropping_back()
    {
        // Makes sure the manager exists, so that Single finds exactly one.
        SharedObjectManager.Initialize();
        var manager = Host.Scenes.FindAll<SharedObjectManager>().Single();
        var baseCount = manager.ObjectCount;
        var key = Key();
        // Entries already present count towards the limit, so the list is shortened by them. With
        // none present, 1000 objects pass without a warning and the last one is the 1001st.
        var objects = Enumerable.Range(0, 1001 - baseCount).Select(i => new SceneObject("o" + i)).ToList();
        var extra = new SceneObject("extra");
        foreach (var o in objects.Take(objects.Count - 1)) SharedObjectManager.SetSharedObject(key, o);
        Assert.False(Logger.Has("warning", "Too many shared objects"));
        SharedObjectManager.SetSharedObject(key, objects[^1]);
        Assert.Equal(1, Logger.Lines.Count(l => l.Text.Contains("Too many shared objects")));
        // Falling back to 1000 arms the warning again, so the next registration, once more the
        // 1001st, logs it a second time.
        SharedObjectManager.RemoveSharedObject(key, objects[^1]);
        SharedObjectManager.SetSharedObject(key, extra);
        Assert.Equal(2, Logger.Lines.Count(l => l.Text.Contains("Too many shared objects")));
        foreach (var o in objects) SharedObjectManager.RemoveSharedObject(key, o);
        SharedObjectManager.RemoveSharedObject(key, extra);
        Assert.Equal(baseCount, manager.ObjectCount);
    }

    [Fact]
    public void Values_notify_on_every_set_and_mismatched_reads_warn()
    {
        var key = Key();
        var heard = new List<float>();
        Assert.Equal(0f, SharedValueManager.GetSharedValue<float>(key));
        // Asked to report an existing value, but none is set yet: the read above gave the default
        // 0 and created no entry.
        SharedValueManager.RegisterListener<float>(key, v => heard.Add(v), callIfValueExists: true);
        Assert.Empty(heard);
        SharedValueManager.SetSharedValue(key, 0.5f);
        // Setting an equal value still notifies, unlike setting the same shared object twice.
        SharedValueManager.SetSharedValue(key, 0.5f);
        Assert.Equal(new[] { 0.5f, 0.5f }, heard);
        Assert.False(Logger.Has("warning", "invalid conversion"));

        // Reading a float as a bool gives the default false, and the warning names the stored type
        // and then the requested one.
        Assert.False(SharedValueManager.GetSharedValue<bool>(key));
        Assert.True(Logger.Has("warning", "SharedValueManager invalid conversion from Single to Boolean"));

        var late = new List<float>();
        SharedValueManager.RegisterListener<float>(key, v => late.Add(v), callIfValueExists: true);
        // This listener joins after the value was set, so it gets the current value once, at
        // registration.
        Assert.Equal(new[] { 0.5f }, late);
    }

    [Fact]
    public void Scene_components_register_while_enabled_and_bind_each_object_kind()
    {
        var key = Key();
        var cameraObject = new SceneObject("Cam");
        var cam = cameraObject.Add<Camera>();

        var gets = new SceneObject("Getters");
        var seenObject = new List<SceneObject?>();
        var seenXform = new List<Xform?>();
        var seenAny = new List<object?>();
        var seenCamera = new List<Camera?>();
        // Inactive while the getters are added, so that name, type and listener are in place
        // before they become enabled.
        gets.SetActive(false);
        AddGetter(gets, key, GetSharedObject.ObjectType.GameObject).bindActionGameObject.AddListener(seenObject.Add);
        AddGetter(gets, key, GetSharedObject.ObjectType.Transform).bindActionTransform.AddListener(seenXform.Add);
        AddGetter(gets, key, GetSharedObject.ObjectType.Object).bindActionObject.AddListener(seenAny.Add);
        AddGetter(gets, key, GetSharedObject.ObjectType.Camera).bindActionCamera.AddListener(seenCamera.Add);
        gets.SetActive(true);
        // Becoming enabled binds at once, and with nothing registered under the key the getter
        // passes on null.
        Assert.Equal(new SceneObject?[] { null }, seenObject);

        var setter = cameraObject.Add<SetSharedObject>();
        setter.sharedName = key;
        setter.type = SetSharedObject.ObjectType.Component;
        setter.sharedComponent = cam;
        // The setter was added to an active object, so it was enabled before its fields were
        // filled. Switching it off and on registers it with the name and component it has now.
        setter.IsEnabled = false;
        setter.IsEnabled = true;

        // One Camera was registered, and each getter receives it in the form its type asks for:
        // object, transform, or the component itself.
        Assert.Same(cameraObject, seenObject[^1]);
        Assert.Same(cameraObject.Xform, seenXform[^1]);
        Assert.Same(cam, seenAny[^1]);
        Assert.Same(cam, seenCamera[^1]);

        // Disabling the setter takes its registration back, and the getters are told so with a
        // null.
        setter.IsEnabled = false;
        Assert.Null(seenCamera[^1]);
        Assert.Null(SharedObjectManager.GetSharedObject<Camera>(key));
    }

    /// <summary>
    /// Returns the getter so that the caller can attach to the bind action that fits the type. The
    /// object should be inactive at this point, as the fields are set only after the component is
    /// added.
    /// </summary>
    private static GetSharedObject AddGetter(SceneObject on, string key, GetSharedObject.ObjectType type)
    {
        var g = on.Add<GetSharedObject>();
        g.sharedName = key;
        g.type = type;
        return g;
    }
}
