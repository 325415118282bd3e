/*
 * Drives an Animator on small scene trees and checks what comes out: states entered and left,
 * events called on components, bone poses and float curves. Most tests set ManualUpdate and call
 * Step themselves, so host frames do not move the animation and each result follows from the times
 * given. The controller tests share one JSON graph; its "Log" behaviour has to be registered
 * before the graph is built, and it writes to Receiver.Current, the same list that the event
 * methods write to. The pose tests build machines in code from clips with constant or linear keys,
 * so that expected values can be worked out by hand.
 */
using System.Numerics;
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tests.Animation;

public class AnimatorTests
{
    // Idle loops; a trigger enters Attack, whose swing sends "OnSwing" at 0.3 s and which leaves at its
    // end; any state goes to Tired on a trigger; Tired (clipless) sends its own "OnRest" and leaves.
    private const string Controller = """
        {"parameters":[{"name":"Attack","kind":"Trigger"},{"name":"Tired","kind":"Trigger"},{"name":"Power","kind":"Float"}],
         "layers":[{"name":"Base Layer","entry":"Idle",
           "states":[{"name":"Idle","clip":"Idle","loops":true,"behaviours":["Log"]},
                     {"name":"Attack","clip":"Swing","length":0.5,"events":[{"time":0.1,"method":"OnAim"}],"behaviours":["Log"]},
                     {"name":"Tired","length":0.4,"events":[{"time":0.2,"method":"OnRest"}],"behaviours":["Log"]}],
           "transitions":[{"from":"Idle","to":"Attack","conditions":[{"parameter":"Attack","op":"If"}]},
                          {"from":"Attack","to":"Idle"},
                          {"to":"Tired","conditions":[{"parameter":"Tired","op":"If"}]},
                          {"from":"Tired","to":"Idle","exitTime":1}]}]}
        """;

    /// <summary>
    /// Found by the name "Log" in the graph's behaviours. It has no link to the scene object, so it
    /// reaches the log through Receiver.Current and writes nothing while that is null.
    /// </summary>
    private sealed class LogBehaviour : IStateBehaviour
    {
        public void StateEntered(AnimMachine machine, AnimState state, int layer) => Receiver.Current?.Log.Add("+" + state.Name);

        public void StateExited(AnimMachine machine, AnimState state, int layer) => Receiver.Current?.Log.Add("-" + state.Name);
    }

    /// <summary>
    /// Its public methods are called by the names given in clip and state events. Each notes the
    /// Frame that the test set before the step, which shows when an event fired as well as in which
    /// order.
    /// </summary>
    public sealed class Receiver : Component
    {
        /// <summary>
        /// One value for each thread, so tests running on other threads do not write into this
        /// one's log. A test sets it before stepping and clears it at its end, or later behaviours
        /// on the thread would write to an old receiver.
        /// </summary>
        [ThreadStatic]
        private static Receiver? _current;

        // Tests of one class run one after another on a thread; the behaviours find the receiver here.
        public static Receiver? Current
        {
            get => _current;
            set => _current = value;
        }

        public List<string> Log { get; } = new();

        public int Frame { get; set; }

        public void OnSwing() => Log.Add("OnSwing@" + Frame);

        public void OnAim() => Log.Add("OnAim@" + Frame);

        public void OnRest() => Log.Add("OnRest@" + Frame);

        public void OnKick() => Log.Add("OnKick@" + Frame);
    }

    /// <summary>
    /// Builds new clips and a new dictionary on each call, so a script that removes or overrides a
    /// clip does not affect the next case.
    /// </summary>
    private static Dictionary<string, AnimClip> Clips()
    {
        var swing = new AnimClip("Swing", 0.5f);
        swing.Track("Arm").Rotations = [new(0, Quaternion.Identity), new(0.5f, Rotations.FromEuler(90, 0, 0))];
        swing.AddEvent(0.3f, "OnSwing");
        var kick = new AnimClip("Kick", 0.2f).AddEvent(0.1f, "OnKick");
        return new() { ["Idle"] = new AnimClip("Idle", 1f, loops: true), ["Swing"] = swing, ["Kick"] = kick };
    }

    /// <summary>
    /// The step that enters a state leaves its time at 0, and an event fires in the step that
    /// starts at its time. With "A......" step 0 enters Attack, step 2 runs from 0.1 to 0.2 s and
    /// calls OnAim, step 4 runs from 0.3 to 0.4 s and calls OnSwing, and step 5 reaches 0.5 s and
    /// leaves. The expected lists begin with "-Idle" because entering the entry state is not
    /// logged.
    /// </summary>
    public static TheoryData<string, string, string[]> Scripts => new()
    {
        // Steps of 0.1 s; "A" sets the Attack trigger, "T" the Tired trigger, "0"/"1" the speed,
        // "K" overrides Attack's clip with Kick, "M" loses the Swing clip (a failed load), "." a plain step.
        { "a parameter enters a state", "A", ["-Idle", "+Attack"] },
        { "a clip event fires at its time and the state ends with its clip", "A......", ["-Idle", "+Attack", "OnAim@2", "OnSwing@4", "-Attack", "+Idle"] },
        { "a transition cutting the clip still runs the exit", "A.T....", ["-Idle", "+Attack", "OnAim@2", "-Attack", "+Tired", "OnRest@5", "-Tired", "+Idle"] },
        { "an override replaces the clip and its events", "KA...", ["-Idle", "+Attack", "OnKick@3", "OnAim@3", "-Attack", "+Idle"] },
        { "speed 0 holds the state and its events", "A0......1.....", ["-Idle", "+Attack", "OnAim@9", "OnSwing@11", "-Attack", "+Idle"] },
        { "a missing clip still runs its state's events and exit", "MA......", ["-Idle", "+Attack", "OnAim@3", "-Attack", "+Idle"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_controller_on_a_manual_clock_follows_its_script(string what, string script, string[] expected)
    {
        using var host = new TestHost();
        AnimGraph.RegisterBehaviour("Log", () => new LogBehaviour());
        var o = new SceneObject("Knight");
        _ = new SceneObject("Arm", o);
        var receiver = Receiver.Current = o.Add<Receiver>();
        var animator = o.Add<Animator>();
        // Without this the host's step below could advance the animation too and shift the frame
        // numbers.
        animator.ManualUpdate = true;
        var m = animator.Use(AnimGraph.FromJson(Controller), Clips());
        host.Step();
        for (var i = 0; i < script.Length; i++)
        {
            receiver.Frame = i;
            switch (script[i])
            {
                case 'A': m.SetTrigger("Attack"); break;
                case 'T': m.SetTrigger("Tired"); break;
                // At speed 0 the steps add no time. The switch back at step 8 applies to that same
                // step, so OnAim, due at 0.1 s, comes at step 9.
                case '0': animator.Speed = 0; break;
                case '1': animator.Speed = 1; break;
                // Kick lasts 0.2 s, so Attack now ends after two timed steps although the state's
                // own length is 0.5. Kick's event and the state's OnAim both fall at 0.1 s, and
                // the clip's is called first.
                case 'K': m.ClipOverrides["Attack"] = Clips()["Kick"]; break;
                // Without its clip Attack falls back on its own length of 0.5 s and keeps its own
                // event; OnSwing belonged to the clip and is gone.
                case 'M': m.Clips.Remove("Swing"); break;
            }
            animator.Step(0.1f);
        }
        // Compares the order as well as the content, and prints the whole log on a failure, since
        // one late event shifts much of what follows.
        Assert.True(expected.SequenceEqual(receiver.Log), $"{what}: got {string.Join(", ", receiver.Log)}");
        Receiver.Current = null;
    }

    [Fact]
    public void State_info_and_clip_follow_the_machine_and_hashes_reach_parameters()
    {
        using var host = new TestHost();
        AnimGraph.RegisterBehaviour("Log", () => new LogBehaviour());
        var o = new SceneObject("Knight");
        var arm = new SceneObject("Arm", o);
        var animator = o.Add<Animator>();
        animator.ManualUpdate = true;
        var m = animator.Use(AnimGraph.FromJson(Controller), Clips());
        // The hash of a name stands for the name itself, so this sets the same trigger as
        // SetTrigger("Attack").
        m.SetTrigger(AnimMachine.NameHash("Attack"));
        animator.Step(0.1f);
        Assert.Equal(AnimMachine.NameHash("Attack"), m.CurrentStateHash());
        Assert.Equal(new AnimClipInfo("Swing", 0.5f), animator.CurrentClip());
        // The entering step used no time, so this one brings the state to 0.25 s of 0.5 s.
        animator.Step(0.25f);
        // Halfway through the swing the arm is halfway round (45 degrees).
        Assert.Equal(45f, arm.Xform.LocalEuler.X, 1);
        Assert.Equal(0.5f, animator.StateInfo().NormalizedTime, 3);
        // A state can be named with its layer in front, as here, or alone, as in the later call to
        // Play.
        m.Play("Base Layer.Tired", 0, 0);
        // A state without a clip reports its own length, 0.4 s, under an empty clip name.
        Assert.Equal(new AnimClipInfo("", 0.4f), animator.CurrentClip());
        // An override by the clip's own name (a slot) reaches every state playing it.
        m.ClipOverrides["Swing"] = Clips()["Kick"];
        m.Play("Attack", 0, 0);
        Assert.Equal(new AnimClipInfo("Kick", 0.2f), animator.CurrentClip());
        // The graph declares Attack as a trigger, so it can't be set as a bool.
        Assert.Throws<InvalidOperationException>(() => m.SetBool("Attack", true));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_clips_pose()
    {
        var a = new AnimClip("A", 1, loops: true);
        // An empty path means the animator's own object. With a single key each clip holds one
        // fixed position, so the object's x shows the blend weight directly.
        a.Track("").Positions = [new(0, Vector3.Zero)];
        var b = new AnimClip("B", 1, loops: true);
        b.Track("").Positions = [new(0, new Vector3(10, 0, 0))];
        using var host = new TestHost();
        var o = new SceneObject("Mover");
        var animator = o.Add<Animator>();
        animator.ManualUpdate = true;
        var m = new AnimMachine("A", [new AnimState { Name = "A", Clip = "A" }, new AnimState { Name = "B", Clip = "B" }],
            [new AnimTransition { From = "A", To = "B", Duration = 0.4f, Conditions = [new("Go", ConditionOp.If)] }]);
        // A machine built in code is told the parameter's kind here, where a graph would list it
        // under its parameters.
        m.Declare("Go", AnimParamKind.Bool);
        m.Clips["A"] = a;
        m.Clips["B"] = b;
        animator.Machine = m;
        m.SetBool("Go", true);
        // Starts the fade at weight 0. After 0.1 s of 0.4 s the weight is 0.25, giving x = 2.5
        // between 0 and 10; after 0.3 s more B has taken over fully.
        animator.Step(0);
        animator.Step(0.1f);
        Assert.Equal(2.5f, o.Xform.LocalPosition.X, 3);
        animator.Step(0.3f);
        Assert.Equal(10f, o.Xform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Stands in for a component with animatable values and keeps the last value received under
    /// each name.
    /// </summary>
    public sealed class Face : Component, IAnimatedFloats
    {
        public Dictionary<string, float> Values { get; } = new();

        public void SetAnimatedFloat(string name, float value) => Values[name] = value;
    }

    [Fact]
    public void Named_float_curves_reach_the_components_on_their_path()
    {
        var blink = new AnimClip("Blink", 1, loops: true);
        // The path runs from the animator's object down through child names, so the value must
        // reach the Face on Eyes and not one on the root.
        blink.Floats.Add(new FloatTrack("Head/Eyes", "Lid") { Keys = [new(0, 0), new(0.5f, 1), new(1, 0)] });
        using var host = new TestHost();
        var o = new SceneObject("Villager");
        var eyes = new SceneObject("Eyes", new SceneObject("Head", o)).Add<Face>();
        var animator = o.Add<Animator>();
        animator.ManualUpdate = true;
        var m = new AnimMachine("Idle", [new AnimState { Name = "Idle", Clip = "Blink" }], []);
        m.Clips["Blink"] = blink;
        animator.Machine = m;
        // 0.25 s lies halfway up the rise from 0 to 1, and the later 0.75 s halfway down the fall
        // back to 0, so both give 0.5.
        animator.Step(0.25f);
        Assert.Equal(0.5f, eyes.Values["Lid"], 4);
        animator.Step(0.5f);
        Assert.Equal(0.5f, eyes.Values["Lid"], 4);
    }

    [Fact]
    public void A_layer_covers_the_one_beneath_by_its_weight()
    {
        var low = new AnimClip("Low", 1, loops: true);
        low.Track("").Positions = [new(0, Vector3.Zero)];
        var high = new AnimClip("High", 1, loops: true);
        high.Track("").Positions = [new(0, new Vector3(0, 4, 0))];
        using var host = new TestHost();
        var o = new SceneObject("Rider");
        var animator = o.Add<Animator>();
        animator.ManualUpdate = true;
        // Each tuple gives a layer's name, starting weight, entry state, states and transitions,
        // with the lowest layer first.
        var m = new AnimMachine([
            ("Base Layer", 1f, "Walk", [new AnimState { Name = "Walk", Clip = "Low" }], []),
            ("Sitting", 0.25f, "Sit", [new AnimState { Name = "Sit", Clip = "High" }], []),
        ]);
        m.Clips["Low"] = low;
        m.Clips["High"] = high;
        animator.Machine = m;
        animator.Step(0.1f);
        // A weight of 0.25 takes a quarter of the way from the lower layer's 0 to the upper
        // layer's 4. At weight 1 the lower layer no longer shows.
        Assert.Equal(1f, o.Xform.LocalPosition.Y, 4);
        m.SetLayerWeight(m.LayerIndex("Sitting"), 1);
        animator.Step(0.1f);
        Assert.Equal(4f, o.Xform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_bone_no_playing_clip_names_goes_back_to_its_rest_when_the_layer_that_bent_it_lets_go()
    {
        // Sitting bends the knee on its own layer; standing is the base layer's idle, which leaves the
        // knee alone. Once the sitting layer's weight is 0 the knee is straight again.
        var idle = new AnimClip("Idle", 1, loops: true);
        // Names the hip alone, so no clip of the base layer can set the knee back; the animator
        // has to remember the pose the knee had before it was bent.
        idle.Track("Hip").Rotations = [new(0, Quaternion.Identity)];
        var sit = new AnimClip("Sit", 1, loops: true);
        sit.Track("Hip/Knee").Rotations = [new(0, Rotations.FromEuler(90, 0, 0))];
        using var host = new TestHost();
        var o = new SceneObject("Child");
        o.Xform.LocalPosition = new Vector3(3, 0, 0);
        var knee = new SceneObject("Knee", new SceneObject("Hip", o));
        // A position other than zero shows that the knee returns to its own rest pose and is not
        // simply reset.
        knee.Xform.LocalPosition = new Vector3(0, -0.5f, 0);
        var animator = o.Add<Animator>();
        animator.ManualUpdate = true;
        var m = new AnimMachine([
            ("Base Layer", 1f, "Idle", [new AnimState { Name = "Idle", Clip = "Idle" }], []),
            ("Sitting", 1f, "Sit", [new AnimState { Name = "Sit", Clip = "Sit" }], []),
        ]);
        m.Clips["Idle"] = idle;
        m.Clips["Sit"] = sit;
        animator.Machine = m;
        animator.Step(0.1f);
        Assert.Equal(90f, knee.Xform.LocalEuler.X, 1);
        // The Sit state goes on playing; only its layer's weight drops to 0, and that alone must
        // release the knee.
        m.SetLayerWeight(m.LayerIndex("Sitting"), 0);
        animator.Step(0.1f);
        Assert.Equal(0f, knee.Xform.LocalEuler.X, 1);
        Assert.Equal(new Vector3(0, -0.5f, 0), knee.Xform.LocalPosition);
        // The object itself stays where the game put it.
        Assert.Equal(new Vector3(3, 0, 0), o.Xform.LocalPosition);
    }

    /// <summary>
    /// Each row swaps one piece of the shared controller: a transition's target, a condition's
    /// parameter, an event's method name, a behaviour, a clip, and last a float parameter tested
    /// with If. The third value has to appear in the message, so that whoever edits a graph can
    /// find the wrong name.
    /// </summary>
    [Theory]
    [InlineData("\"to\":\"Idle\"}", "\"to\":\"Nowhere\"}", "Nowhere")]
    [InlineData("\"parameter\":\"Attack\"", "\"parameter\":\"Jump\"", "Jump")]
    [InlineData("\"method\":\"OnAim\"", "\"method\":\"On Aim!\"", "On Aim!")]
    [InlineData("\"behaviours\":[\"Log\"]}", "\"behaviours\":[\"Shouting\"]}", "Shouting")]
    [InlineData("\"clip\":\"Swing\"", "\"clip\":\"Swung\"", "Swung")]
    [InlineData("{\"parameter\":\"Attack\",\"op\":\"If\"}", "{\"parameter\":\"Power\",\"op\":\"If\"}", "Power")]
    public void A_controller_naming_what_is_not_there_is_refused_saying_what_and_where(string from, string to, string named)
    {
        // Registered here as well, so the test does not depend on another having run first and the
        // error is about the swapped name, not about "Log".
        AnimGraph.RegisterBehaviour("Log", () => new LogBehaviour());
        var json = Controller.Replace(from, to, StringComparison.Ordinal);
        // Guards the rows themselves: if the controller's text changes and a row no longer
        // matches, the replacement would do nothing and the graph would be valid.
        Assert.NotEqual(Controller, json);
        // The clips are passed along so that the clip names in the states can be checked while
        // building.
        var ex = Assert.Throws<InvalidDataException>(() => AnimGraph.FromJson(json).Build(Clips()));
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_reads_from_json_and_bad_clips_are_refused()
    {
        var clip = AnimClip.FromJson("""
            {"name":"Wave","length":1,"loops":true,
             "bones":[{"path":"Arm","rotations":[{"time":0,"value":[0,0,0]},{"time":1,"value":[0,0,90]}]}],
             "floats":[{"path":"","property":"Smile","keys":[{"time":0,"value":0},{"time":1,"value":1}]}],
             "events":[{"time":0.5,"method":"OnWave"}]}
            """);
        // Rotations are written as angles in degrees about x, y and z. Halfway between 0 and 90
        // about z gives 45.
        Assert.Equal(45f, Rotations.ToEuler(AnimClip.Sample(clip.Bones[0].Rotations, 0.5f)).Z, 2);
        Assert.Equal(0.25f, AnimClip.Sample(clip.Floats[0].Keys, 0.25f), 4);
        Assert.Equal("OnWave", clip.Events.Single().Method);
        // Refused in turn: a key at 2 s in a clip of 1 s, a position with two numbers instead of
        // three, and a member that clips do not have.
        Assert.Throws<InvalidDataException>(() => AnimClip.FromJson("""{"name":"X","length":1,"bones":[{"path":"A","positions":[{"time":2,"value":[0,0,0]}]}]}"""));
        Assert.Throws<InvalidDataException>(() => AnimClip.FromJson("""{"name":"X","length":1,"bones":[{"path":"A","positions":[{"time":0,"value":[0,0]}]}]}"""));
        Assert.Throws<InvalidDataException>(() => AnimClip.FromJson("""{"name":"X","length":1,"speed":3}"""));
    }

    [Fact]
    public void Destroying_an_animator_exits_its_states()
    {
        using var host = new TestHost();
        AnimGraph.RegisterBehaviour("Log", () => new LogBehaviour());
        var o = new SceneObject("Knight");
        var receiver = Receiver.Current = o.Add<Receiver>();
        var animator = o.Add<Animator>();
        animator.Use(AnimGraph.FromJson(Controller), Clips());
        // ManualUpdate stays off here, so the host's frame runs the animator; no trigger is set
        // and it remains in Idle.
        host.Step();
        // The exit must be reported during this call, as no further frame follows. The receiver
        // goes with the object, but its list can still be read.
        o.DestroyNow();
        Assert.Equal(["-Idle"], receiver.Log);
        Receiver.Current = null;
    }
}
